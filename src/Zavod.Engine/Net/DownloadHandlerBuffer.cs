namespace Zavod.Engine.Net;

/// <summary>Collects the whole body in memory.</summary>
public class DownloadHandlerBuffer : DownloadHandler
{
    private MemoryStream buffer = new();
    private byte[]? data;

    public override byte[]? Data => data;

    internal override void Begin(long? contentLength)
    {
        var capacity = contentLength is > 0 and < 64 * 1024 * 1024 ? (int)contentLength.Value : 0;
        buffer = new MemoryStream(capacity);
    }

    internal override void Receive(ReadOnlySpan<byte> data) => buffer.Write(data);

    internal override void Complete()
    {
        data = buffer.ToArray();
        buffer = new MemoryStream();
        Process(data);
    }

    internal override void Fail(bool aborted) => buffer = new MemoryStream();

    /// <summary>Turns the received bytes into what the handler offers; may throw to report a data error.</summary>
    private protected virtual void Process(byte[] body)
    {
    }
}
