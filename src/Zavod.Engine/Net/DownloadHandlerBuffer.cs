using System.Buffers;

namespace Zavod.Engine.Net;

/// <summary>
/// Collects the whole body in memory, at most <see cref="DownloadHandler.MaxBytes"/> of it (a text answer's limit
/// by default). The body arrives into pooled pieces and is joined once, when whole: a body that fails part-way
/// (too long, cut off, stalled) leaves no large garbage behind, and one that arrives costs one copy, not the
/// doubling a growing array makes.
/// </summary>
public class DownloadHandlerBuffer : DownloadHandler
{
    private const int PieceBytes = 64 * 1024;

    /// <summary>What all buffers still receiving hold, against <see cref="HttpLimits.MaxBufferedBytes"/>.</summary>
    private static long bufferedInFlight;

    private readonly List<byte[]> pieces = [];
    private long length;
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

    /// <summary>What all buffers still receiving hold together.</summary>
    internal static long BufferedInFlight => Interlocked.Read(ref bufferedInFlight);

    internal override TimeSpan DefaultTimeout(HttpLimits limits) => limits.TextTimeout;

    internal override void Begin(long? contentLength) => Release();

    internal override void Receive(ReadOnlySpan<byte> data)
    {
        var together = Interlocked.Add(ref bufferedInFlight, data.Length);
        length += data.Length;
        var most = HttpLimits.Current.MaxBufferedBytes;
        if (together > most)
        {
            throw new InvalidDataException($"The answers arriving at once would hold more than the {most} bytes taken in memory together; this one is dropped.");
        }

        var at = (int)((length - data.Length) % PieceBytes);
        while (!data.IsEmpty)
        {
            if (at == 0)
            {
                pieces.Add(ArrayPool<byte>.Shared.Rent(PieceBytes));
            }

            var room = Math.Min(PieceBytes - at, data.Length);
            data[..room].CopyTo(pieces[^1].AsSpan(at));
            data = data[room..];
            at = (at + room) % PieceBytes;
        }

        if (pieces.Count > 0)
        {
            Received(pieces[0].AsSpan(0, (int)Math.Min(length, PieceBytes)));
        }
    }

    internal override void Complete()
    {
        var body = new byte[length];
        for (var i = 0; i < pieces.Count; i++)
        {
            var start = (long)i * PieceBytes;
            pieces[i].AsSpan(0, (int)Math.Min(PieceBytes, length - start)).CopyTo(body.AsSpan((int)start));
        }

        data = body;
        Release();
        Process(body);
    }

    internal override void Fail(bool aborted) => Release();

    /// <summary>
    /// Looks at the first piece of the body received so far (up to 64 KiB), after each piece; may throw to refuse
    /// it before the rest arrives.
    /// </summary>
    private protected virtual void Received(ReadOnlySpan<byte> start)
    {
    }

    /// <summary>Turns the received bytes into what the handler offers; may throw to report a data error.</summary>
    private protected virtual void Process(byte[] body)
    {
    }

    private void Release()
    {
        Interlocked.Add(ref bufferedInFlight, -length);
        length = 0;
        foreach (var piece in pieces)
        {
            ArrayPool<byte>.Shared.Return(piece);
        }

        pieces.Clear();
    }
}
