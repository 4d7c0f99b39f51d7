using Zavod.AR.Recognition;

namespace Zavod.App.AR.Scanner;

/// <summary>The state of the recognition loop: how many results came, whether a request is out, and what the last one said.</summary>
public sealed class ResolveInfo
{
    /// <summary>Number of results received.</summary>
    public int Index { get; set; }

    /// <summary>A request is out and its result has not arrived.</summary>
    public bool Running { get; set; }

    /// <summary>Seconds since application start when the last request was sent.</summary>
    public float ResolveTime { get; set; }

    /// <summary>Seconds between the last request and its result.</summary>
    public float CostTime { get; set; }

    /// <summary>Name of the last recognised target, "-" when none.</summary>
    public string TargetName { get; set; } = "-";

    public string? UnknownErrorMessage { get; set; }

    public CloudRecognitionStatus CloudStatus { get; set; }
}
