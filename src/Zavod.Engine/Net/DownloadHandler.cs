namespace Zavod.Engine.Net;

/// <summary>
/// Where the body of a successful answer goes. The request feeds it on a background thread; its results
/// are read on the frame thread once the request is done.
/// </summary>
public abstract class DownloadHandler
{
    private protected DownloadHandler(long maxBytes) => MaxBytes = maxBytes;

    /// <summary>
    /// The most body bytes taken (after decompression); a longer answer, or one that declares more, fails the
    /// request with <see cref="HttpRequestResult.DataProcessingError"/>. Defaults to the kind's limit of <see cref="HttpLimits"/>.
    /// </summary>
    public long MaxBytes { get; set; }

    /// <summary>The body's bytes, for handlers that keep them in memory; null otherwise.</summary>
    public virtual byte[]? Data => null;

    /// <summary>The body as UTF-8 text, for handlers that keep it in memory; null otherwise.</summary>
    public virtual string? Text => Data is { } data ? Utf8.Decode(data) : null;

    /// <summary>The whole transfer's time when the request sets none; <see cref="Timeout.InfiniteTimeSpan"/> for no limit.</summary>
    internal abstract TimeSpan DefaultTimeout(HttpLimits limits);

    /// <summary>The longest wait for the next bytes when the request sets none; <see cref="Timeout.InfiniteTimeSpan"/> for no limit.</summary>
    internal virtual TimeSpan DefaultStallTimeout(HttpLimits limits) => Timeout.InfiniteTimeSpan;

    /// <summary>Headers have arrived with a success status; the body follows. Background thread.</summary>
    internal abstract void Begin(long? contentLength);

    /// <summary>The next piece of the body. Background thread.</summary>
    internal abstract void Receive(ReadOnlySpan<byte> data);

    /// <summary>The whole body has arrived; a handler that processes it does so here and may throw. Background thread.</summary>
    internal abstract void Complete();

    /// <summary>The transfer failed or was aborted after <see cref="Begin"/> may have run. Background thread.</summary>
    internal abstract void Fail(bool aborted);

    /// <summary>The request was aborted on the frame thread; the transfer may still be winding down.</summary>
    internal virtual void AbortRequested()
    {
    }
}
