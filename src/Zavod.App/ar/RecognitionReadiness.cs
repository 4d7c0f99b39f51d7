namespace Zavod.App.AR;

/// <summary>
/// How far the scanner's recognition service is: targets searchable now of all it will hold, and
/// whether it can answer frames. A service that could not start counts as ready with
/// <see cref="Failed"/> set, so the scanner is not held back forever and reports its errors as usual.
/// </summary>
public readonly record struct RecognitionReadiness(int Ready, int Total, bool IsReady, bool Failed = false)
{
    /// <summary>A service elsewhere (a recognition host in the settings) is taken to be answering.</summary>
    public static RecognitionReadiness Remote { get; } = new(0, 0, true);

    /// <summary>The part ready, 0 to 1; 0 while the total is not known yet.</summary>
    public float Fraction => Total > 0 ? Math.Clamp((float)Ready / Total, 0, 1) : 0;
}
