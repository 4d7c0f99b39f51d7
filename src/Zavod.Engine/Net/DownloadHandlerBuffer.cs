namespace Zavod.Engine.Net;

/// <summary>Collects the whole body in memory, at most <see cref="DownloadHandler.MaxBytes"/> of it (a text answer's limit by default).</summary>
public class DownloadHandlerBuffer : DownloadHandler
{
    /// <summary>What all buffers still receiving hold, against <see cref="HttpLimits.MaxBufferedBytes"/>.</summary>
    private static long bufferedInFlight;

    private MemoryStream buffer = new();
    private byte[]? data;
    private long counted;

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

    /// <summary>What all buffers still receiving hold together.</summary>
    internal static long BufferedInFlight => Interlocked.Read(ref bufferedInFlight);

    internal override void Receive(ReadOnlySpan<byte> data)
    {
        counted += data.Length;
        var together = Interlocked.Add(ref bufferedInFlight, data.Length);
        var most = HttpLimits.Current.MaxBufferedBytes;
        if (together > most)
        {
            throw new InvalidDataException($"The answers arriving at once would hold more than the {most} bytes taken in memory together; this one is dropped.");
        }

        buffer.Write(data);
        Received(buffer.GetBuffer().AsSpan(0, (int)buffer.Length));
    }

    internal override void Complete()
    {
        data = buffer.ToArray();
        buffer = new MemoryStream();
        Release();
        Process(data);
    }

    internal override void Fail(bool aborted)
    {
        buffer = new MemoryStream();
        Release();
    }

    private void Release()
    {
        Interlocked.Add(ref bufferedInFlight, -counted);
        counted = 0;
    }

    /// <summary>Looks at the body received so far, after each piece; may throw to refuse it before the rest arrives.</summary>
    private protected virtual void Received(ReadOnlySpan<byte> soFar)
    {
    }

    /// <summary>Turns the received bytes into what the handler offers; may throw to report a data error.</summary>
    private protected virtual void Process(byte[] body)
    {
    }
}
