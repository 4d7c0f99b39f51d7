using System.Diagnostics;
using Zavod.Engine.Threading;
using Zavod.Engine.Timing;

namespace Zavod.Engine.Net;

/// <summary>
/// A GET that waits on the calling thread until the whole body has arrived. It blocks the frame when
/// called from it, which the content screens accept for their small JSON bodies, so a peer that stalls or
/// sends without end must not hold it: the whole call, connection, headers and body, is bounded by
/// <see cref="HttpLimits.TextTimeout"/>, on the frame thread all the GETs of one frame together, and the body
/// by <see cref="HttpLimits.MaxTextBytes"/> (after decompression). One object per call is fine: it is a thin client over the shared handler of <see cref="HttpTransport"/>.
/// </summary>
public sealed class BlockingHttpClient : IDisposable
{
    // The frame thread's wait for blocking GETs, per frame: a screen whose start makes several GETs to a
    // stalled service must hold the frame one time limit in all, not one per GET.
    private static (int Run, long Frame) budgetFrame = (-1, -1);
    private static long budgetEnds;

    private readonly HttpClient client = CreateClient();

    /// <summary>How long one GET may take, as the limits of this process say.</summary>
    public static TimeSpan TimeLimit => HttpLimits.Current.TextTimeout;

    /// <summary>
    /// Downloads the body of <paramref name="url"/> as UTF-8 text. A network or TLS failure, an answer with an
    /// error status (400 and above) and a body over the limit raise <see cref="HttpRequestException"/> (the
    /// last with <see cref="HttpRequestError.ConfigurationLimitExceeded"/>); running out of time raises
    /// <see cref="TimeoutException"/>.
    /// </summary>
    public string GetText(string url)
    {
        var limits = HttpLimits.Current;
        var allowed = TimeAllowed(limits.TextTimeout);
        if (allowed <= TimeSpan.Zero)
        {
            throw new TimeoutException($"GET {url} not sent: this frame has already waited {limits.TextTimeout.TotalSeconds:0.#} s for answers.");
        }

        using var deadline = new CancellationTokenSource(allowed);
        try
        {
            return Read(url, limits.MaxTextBytes, deadline.Token);
        }
        catch (Exception exception) when (deadline.IsCancellationRequested && exception is OperationCanceledException or IOException or ObjectDisposedException or HttpRequestException)
        {
            throw new TimeoutException($"GET {url} got no whole answer within {allowed.TotalSeconds:0.#} s.", exception);
        }
    }

    /// <summary>One blocking GET with a client of its own.</summary>
    public static string Get(string url)
    {
        using var client = new BlockingHttpClient();
        return client.GetText(url);
    }

    public void Dispose() => client.Dispose();

    /// <summary>
    /// The time limit, or on the frame thread what is left of it in this frame: the first GET of a frame
    /// starts the frame's one time limit, and the later ones share what is left of it.
    /// </summary>
    private static TimeSpan TimeAllowed(TimeSpan limit)
    {
        if (!MainThread.IsCurrent)
        {
            return limit;
        }

        var now = Stopwatch.GetTimestamp();
        var frame = (MainThread.Run, Time.FrameCount);
        if (frame != budgetFrame)
        {
            budgetFrame = frame;
            budgetEnds = now + (long)(limit.TotalSeconds * Stopwatch.Frequency);
        }

        var left = TimeSpan.FromSeconds((double)(budgetEnds - now) / Stopwatch.Frequency);
        return left < limit ? left : limit;
    }

    private string Read(string url, long maxBytes, CancellationToken deadline)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, url);
        using var response = client.Send(request, HttpCompletionOption.ResponseHeadersRead, deadline);
        var status = (int)response.StatusCode;
        if (status >= 400)
        {
            throw new HttpRequestException(
                $"GET {url} answered {status} {response.ReasonPhrase}",
                inner: null,
                statusCode: response.StatusCode);
        }

        var declared = response.Content.Headers.ContentLength;
        if (declared > maxBytes)
        {
            throw TooLarge($"GET {url} answered with {declared} bytes; at most {maxBytes} are taken.");
        }

        using var stream = response.Content.ReadAsStream(deadline);

        // A synchronous read takes no token: when the time is up, closing the stream breaks the read that waits on it.
        using var breaker = deadline.Register(static s => ((Stream)s!).Dispose(), stream);
        using var body = new MemoryStream((int)Math.Min(declared ?? 0, maxBytes));
        var buffer = new byte[81920];
        while (ReadSome(stream, buffer, url, deadline) is var read and > 0)
        {
            if (body.Length + read > maxBytes)
            {
                throw TooLarge($"GET {url} answered with more than the {maxBytes} bytes taken.");
            }

            body.Write(buffer, 0, read);
        }

        return Utf8.Decode(body.GetBuffer().AsSpan(0, (int)body.Length));
    }

    /// <summary>A connection that breaks mid-body is a failed request like one that breaks before the headers.</summary>
    private static int ReadSome(Stream stream, byte[] buffer, string url, CancellationToken deadline)
    {
        try
        {
            return stream.Read(buffer);
        }
        catch (IOException exception) when (!deadline.IsCancellationRequested)
        {
            throw new HttpRequestException(HttpRequestError.ResponseEnded, $"GET {url}: the connection broke in the middle of the answer ({exception.Message}).", exception);
        }
    }

    private static HttpRequestException TooLarge(string message) =>
        new(HttpRequestError.ConfigurationLimitExceeded, message);

    private static HttpClient CreateClient()
    {
        var client = HttpTransport.CreateClient();

        // The deadline of each call bounds it; the client's own time-out would only cover the headers.
        client.Timeout = Timeout.InfiniteTimeSpan;
        return client;
    }
}
