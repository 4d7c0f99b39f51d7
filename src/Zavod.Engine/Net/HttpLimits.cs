namespace Zavod.Engine.Net;

/// <summary>
/// How long and how much of an answer the engine waits for and keeps, by kind of transfer. A peer that
/// stalls, trickles or sends without end must cost at most these, not the window nor the memory: a blocking
/// GET holds the frame, so its whole time is bounded; a video may rightly take minutes, so it is bounded by
/// how long it may go without a byte instead. Sizes count the body after decompression.
/// The application sets <see cref="Current"/> from its settings at start-up; each request reads it when it is
/// made, except <see cref="ConnectTimeout"/>, which the shared connection handler reads once, at its first use.
/// </summary>
public sealed record HttpLimits
{
    /// <summary>The limits of this process; set at start-up, before the first request.</summary>
    public static HttpLimits Current { get; set; } = new();

    /// <summary>Name resolution, the TCP connection and the TLS handshake together.</summary>
    public TimeSpan ConnectTimeout { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>A whole text answer (JSON), headers and body: a blocking GET holds the frame at most this.</summary>
    public TimeSpan TextTimeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>A whole picture, headers and body.</summary>
    public TimeSpan PictureTimeout { get; init; } = TimeSpan.FromSeconds(20);

    /// <summary>The longest a file download (a video) may go without receiving anything; it has no total time.</summary>
    public TimeSpan FileStallTimeout { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>The most bytes of a text answer kept in memory.</summary>
    public long MaxTextBytes { get; init; } = 8L * 1024 * 1024;

    /// <summary>The most bytes of an encoded picture kept in memory.</summary>
    public long MaxPictureBytes { get; init; } = 32L * 1024 * 1024;

    /// <summary>
    /// The most bytes all the answers still arriving into memory may hold together: twenty pictures at their
    /// limit at once would otherwise hold 640 MB. An answer that would pass it fails.
    /// </summary>
    public long MaxBufferedBytes { get; init; } = 128L * 1024 * 1024;

    /// <summary>The most bytes written into one downloaded file: a long video in full quality fits.</summary>
    public long MaxFileBytes { get; init; } = 4L * 1024 * 1024 * 1024;
}
