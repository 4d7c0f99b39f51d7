namespace Zavod.Engine.Net;

/// <summary>Collects the whole body in memory, at most <see cref="DownloadHandler.MaxBytes"/> of it (a text answer's limit by default).</summary>
public class DownloadHandlerBuffer : DownloadHandler
{
    private MemoryStream buffer = new();
    private byte[]? data;

    public DownloadHandlerBuffer()
        : this(HttpLimits.Current.MaxTextBytes)
    {
    }

    private protected DownloadHandlerBuffer(long maxBytes)
        : base(maxBytes)
    {
    }

    public override byte[]? Data => data;

    internal override TimeSpan DefaultTimeout(HttpLimits limits) => limits.TextTimeout;

    internal override void Begin(long? contentLength)
    {
        // The declared length is only a hint for the first allocation: the limit was checked against it already.
        var capacity = contentLength is > 0 ? (int)Math.Min(contentLength.Value, Math.Min(MaxBytes, 64 * 1024 * 1024)) : 0;
        buffer = new MemoryStream(capacity);
    }

    internal override void Receive(ReadOnlySpan<byte> data)
    {
        buffer.Write(data);
        Received(buffer.GetBuffer().AsSpan(0, (int)buffer.Length));
    }

    internal override void Complete()
    {
        data = buffer.ToArray();
        buffer = new MemoryStream();
        Process(data);
    }

    internal override void Fail(bool aborted) => buffer = new MemoryStream();

    /// <summary>Looks at the body received so far, after each piece; may throw to refuse it before the rest arrives.</summary>
    private protected virtual void Received(ReadOnlySpan<byte> soFar)
    {
    }

    /// <summary>Turns the received bytes into what the handler offers; may throw to report a data error.</summary>
    private protected virtual void Process(byte[] body)
    {
    }
}
