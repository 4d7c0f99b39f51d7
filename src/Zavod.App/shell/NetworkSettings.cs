using Zavod.Engine.Net;

namespace Zavod.App.Shell;

/// <summary>
/// How long the application waits for a peer and how much of its answer it keeps (the "network" key of the
/// settings file). A stalled or hostile peer costs at most these: the blocking content GETs hold the window at
/// most <see cref="TextTimeoutSeconds"/>. Values that are not positive keep the default.
/// </summary>
public sealed class NetworkSettings
{
    private static readonly HttpLimits Defaults = new();

    public double ConnectTimeoutSeconds { get; set; } = Defaults.ConnectTimeout.TotalSeconds;

    /// <summary>A whole JSON answer of the content service (a blocking GET, a search).</summary>
    public double TextTimeoutSeconds { get; set; } = Defaults.TextTimeout.TotalSeconds;

    public double PictureTimeoutSeconds { get; set; } = Defaults.PictureTimeout.TotalSeconds;

    /// <summary>A video download may go this long without a byte before it fails; it has no total time.</summary>
    public double VideoStallSeconds { get; set; } = Defaults.FileStallTimeout.TotalSeconds;

    public long MaxTextBytes { get; set; } = Defaults.MaxTextBytes;

    public long MaxPictureBytes { get; set; } = Defaults.MaxPictureBytes;

    public long MaxVideoBytes { get; set; } = Defaults.MaxFileBytes;

    /// <summary>The engine's limits these settings make.</summary>
    public HttpLimits ToLimits() => new()
    {
        ConnectTimeout = Seconds(ConnectTimeoutSeconds, Defaults.ConnectTimeout),
        TextTimeout = Seconds(TextTimeoutSeconds, Defaults.TextTimeout),
        PictureTimeout = Seconds(PictureTimeoutSeconds, Defaults.PictureTimeout),
        FileStallTimeout = Seconds(VideoStallSeconds, Defaults.FileStallTimeout),
        MaxTextBytes = MaxTextBytes > 0 ? MaxTextBytes : Defaults.MaxTextBytes,
        MaxPictureBytes = MaxPictureBytes > 0 ? MaxPictureBytes : Defaults.MaxPictureBytes,
        MaxFileBytes = MaxVideoBytes > 0 ? MaxVideoBytes : Defaults.MaxFileBytes,
    };

    private static TimeSpan Seconds(double value, TimeSpan fallback) =>
        value > 0 && double.IsFinite(value) && value < TimeSpan.MaxValue.TotalSeconds ? TimeSpan.FromSeconds(value) : fallback;
}
