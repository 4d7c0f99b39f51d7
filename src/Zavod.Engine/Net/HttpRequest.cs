using Zavod.Engine.Threading;

namespace Zavod.Engine.Net;

/// <summary>
/// An asynchronous HTTP request: method, headers, an optional body of bytes and a handler for the answer.
/// The transfer runs in the background over the shared handler of <see cref="HttpTransport"/>; its outcome
/// (<see cref="Result"/>, <see cref="ResponseCode"/>, <see cref="Error"/>, the handler's data) is handed to
/// the frame thread through <see cref="MainThread"/> and reads as done from that frame on.
/// Build and read it on the frame thread; only the progress is updated while it runs.
/// </summary>
public sealed class HttpRequest : IDisposable
{
    /// <summary>How much of an error answer's body is kept for <see cref="Text"/>.</summary>
    private const int MaxErrorBody = 64 * 1024;

    private static int transfersInFlight;

    private readonly List<KeyValuePair<string, string>> requestHeaders = [];
    private readonly CancellationTokenSource cancellation = new();
    private Dictionary<string, string> responseHeaders = new(StringComparer.OrdinalIgnoreCase);
    private HttpRequestOperation? operation;
    private long receivedBytes;
    private long expectedBytes = -1;
    private string? errorBody;

    public HttpRequest(string url, string method = "GET", DownloadHandler? downloadHandler = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(url);
        ArgumentException.ThrowIfNullOrEmpty(method);
        Url = url;
        Method = method;
        DownloadHandler = downloadHandler ?? new DownloadHandlerBuffer();
    }

    public string Url { get; }

    public string Method { get; }

    /// <summary>The body sent with the request; null sends none.</summary>
    public byte[]? UploadData { get; set; }

    public DownloadHandler DownloadHandler { get; set; }

    /// <summary>
    /// Time allowed for the whole transfer, headers and body; null takes the limit of the handler's kind from
    /// <see cref="HttpLimits.Current"/> (a text answer, a picture; a file has none), and
    /// <see cref="System.Threading.Timeout.InfiniteTimeSpan"/> sets none.
    /// </summary>
    public TimeSpan? Timeout { get; set; }

    /// <summary>
    /// The longest wait for the headers and then for each next piece of the body; null takes the handler kind's
    /// (a file's <see cref="HttpLimits.FileStallTimeout"/>; none for the others, whose whole time is bounded).
    /// </summary>
    public TimeSpan? StallTimeout { get; set; }

    public bool IsDone { get; private set; }

    public HttpRequestResult Result { get; private set; } = HttpRequestResult.InProgress;

    /// <summary>No usable answer: connection failure, abort, or a body that could not be kept.</summary>
    public bool IsNetworkError => Result is HttpRequestResult.ConnectionError or HttpRequestResult.Aborted or HttpRequestResult.DataProcessingError;

    /// <summary>The server answered with a status of 400 or above.</summary>
    public bool IsHttpError => Result == HttpRequestResult.ProtocolError;

    /// <summary>The answer's status code, 0 when no answer arrived.</summary>
    public long ResponseCode { get; private set; }

    /// <summary>What went wrong, for the log; null after a success.</summary>
    public string? Error { get; private set; }

    /// <summary>The body as text: the handler's on success, the server's error page after an error status.</summary>
    public string? Text => Result == HttpRequestResult.ProtocolError ? errorBody : DownloadHandler.Text;

    /// <summary>0 to 1 while the body arrives; stays 0 when the server does not say the length; 1 when done.</summary>
    public float DownloadProgress
    {
        get
        {
            if (IsDone)
            {
                return 1f;
            }

            var expected = Interlocked.Read(ref expectedBytes);
            return expected > 0 ? Math.Clamp((float)Interlocked.Read(ref receivedBytes) / expected, 0f, 1f) : 0f;
        }
    }

    public long DownloadedBytes => Interlocked.Read(ref receivedBytes);

    /// <summary>Transfers whose background part has not ended yet (their outcome is not yet posted).</summary>
    internal static int TransfersInFlight => Volatile.Read(ref transfersInFlight);

    /// <summary>A GET whose body is kept in memory.</summary>
    public static HttpRequest Get(string url) => new(url);

    /// <summary>A GET of a picture, decoded into a texture that the caller then owns.</summary>
    public static HttpRequest GetTexture(string url) => new(url, "GET", new DownloadHandlerTexture());

    /// <summary>A GET written straight into the file at <paramref name="path"/>; the file is removed if the request is aborted.</summary>
    public static HttpRequest GetFile(string url, string path) =>
        new(url, "GET", new DownloadHandlerFile(path) { RemoveFileOnAbort = true });

    public void SetRequestHeader(string name, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        requestHeaders.RemoveAll(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase));
        requestHeaders.Add(new(name, value));
    }

    public string? GetRequestHeader(string name) =>
        requestHeaders.FirstOrDefault(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase)).Value;

    public string? GetResponseHeader(string name) => responseHeaders.GetValueOrDefault(name);

    /// <summary>Starts the transfer; yield the result from a frame routine to wait for the end.</summary>
    public HttpRequestOperation SendRequest()
    {
        if (operation is not null)
        {
            throw new InvalidOperationException($"The request to {Url} was already sent.");
        }

        operation = new HttpRequestOperation(this);

        // An outcome that arrives after an engine reset belongs to the run that sent the request, not the next one.
        var sentInRun = MainThread.Run;
        HttpRequestMessage message;
        try
        {
            message = BuildMessage();
        }
        catch (Exception exception) when (exception is UriFormatException or ArgumentException or FormatException)
        {
            // A malformed address or header is this request's failure, reported like any other.
            var outcome = new Outcome(HttpRequestResult.ConnectionError, 0, $"Cannot send to {Url}: {exception.Message}", null, null);
            MainThread.Post(() => Finish(outcome), sentInRun);
            return operation;
        }

        var token = cancellation.Token;
        var limits = HttpLimits.Current;
        var deadlines = new Deadlines(Timeout ?? DownloadHandler.DefaultTimeout(limits), StallTimeout ?? DownloadHandler.DefaultStallTimeout(limits));
        Interlocked.Increment(ref transfersInFlight);
        _ = Task.Run(() => TransferAsync(message, deadlines, token, sentInRun), CancellationToken.None);
        return operation;
    }

    /// <summary>Stops the transfer; the request is done at once with <see cref="HttpRequestResult.Aborted"/>.</summary>
    public void Abort()
    {
        if (IsDone)
        {
            return;
        }

        cancellation.Cancel();
        DownloadHandler.AbortRequested();
        Finish(new Outcome(HttpRequestResult.Aborted, ResponseCode, "Request aborted", null, responseHeaders));
    }

    public void Dispose() => Abort();

    private HttpRequestMessage BuildMessage()
    {
        var message = new HttpRequestMessage(new HttpMethod(Method), Url);
        if (UploadData is { } body)
        {
            message.Content = new ByteArrayContent(body);
        }

        foreach (var (name, value) in requestHeaders)
        {
            if (message.Headers.TryAddWithoutValidation(name, value))
            {
                continue;
            }

            // Content-Type and the other content headers belong to the body.
            message.Content ??= new ByteArrayContent([]);
            message.Content.Headers.Remove(name);
            if (!message.Content.Headers.TryAddWithoutValidation(name, value))
            {
                throw new ArgumentException($"The header {name} cannot be sent with a request.");
            }
        }

        return message;
    }

    private async Task TransferAsync(HttpRequestMessage message, Deadlines deadlines, CancellationToken token, int sentInRun)
    {
        try
        {
            var outcome = await TransferOutcomeAsync(message, deadlines, token).ConfigureAwait(false);
            MainThread.Post(() => Finish(outcome), sentInRun);
        }
        finally
        {
            Interlocked.Decrement(ref transfersInFlight);
        }
    }

    private async Task<Outcome> TransferOutcomeAsync(HttpRequestMessage message, Deadlines deadlines, CancellationToken token)
    {
        Outcome outcome;
        var handlerBegun = false;

        // Three ways for the transfer to stop early: the caller's abort, the whole time, and a peer that goes quiet.
        using var whole = CancellationTokenSource.CreateLinkedTokenSource(token);
        if (deadlines.Total != System.Threading.Timeout.InfiniteTimeSpan)
        {
            whole.CancelAfter(deadlines.Total);
        }

        using var quiet = CancellationTokenSource.CreateLinkedTokenSource(whole.Token);
        var stall = new Stall(quiet, deadlines.Stall);
        try
        {
            using (message)
            using (var client = HttpTransport.CreateClient())
            {
                client.Timeout = System.Threading.Timeout.InfiniteTimeSpan;
                stall.Rearm();
                using var response = await client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, quiet.Token).ConfigureAwait(false);
                var status = (long)response.StatusCode;
                var headers = CollectHeaders(response);
                await using var stream = await response.Content.ReadAsStreamAsync(quiet.Token).ConfigureAwait(false);
                var declared = response.Content.Headers.ContentLength;
                if (status >= 400)
                {
                    var page = await ReadErrorBodyAsync(stream, stall).ConfigureAwait(false);
                    var error = $"HTTP/{response.Version.Major}.{response.Version.Minor} {status} {response.ReasonPhrase}".TrimEnd();
                    outcome = new Outcome(HttpRequestResult.ProtocolError, status, error, page, headers);
                }
                else if (declared > DownloadHandler.MaxBytes)
                {
                    // Refused from the headers: nothing of the body is read.
                    outcome = new Outcome(HttpRequestResult.DataProcessingError, status, TooLarge(declared.Value), null, headers);
                }
                else
                {
                    Interlocked.Exchange(ref expectedBytes, declared ?? -1);
                    handlerBegun = true;
                    RunHandler(() => DownloadHandler.Begin(declared));
                    outcome = await CopyBodyAsync(stream, stall).ConfigureAwait(false)
                        ? CompleteHandler(status, headers)
                        : new Outcome(HttpRequestResult.DataProcessingError, status, TooLarge(null), null, headers);
                }
            }
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
            outcome = new Outcome(HttpRequestResult.Aborted, 0, "Request aborted", null, null);
        }
        catch (OperationCanceledException) when (whole.IsCancellationRequested)
        {
            outcome = new Outcome(HttpRequestResult.ConnectionError, 0, $"Request timeout: no whole answer from {Url} within {deadlines.Total.TotalSeconds:0.#} s", null, null);
        }
        catch (OperationCanceledException) when (quiet.IsCancellationRequested)
        {
            outcome = new Outcome(HttpRequestResult.ConnectionError, 0, $"Request timeout: {Url} sent nothing for {deadlines.Stall.TotalSeconds:0.#} s", null, null);
        }
        catch (TaskCanceledException)
        {
            outcome = new Outcome(HttpRequestResult.ConnectionError, 0, "Request timeout", null, null);
        }
        catch (HandlerFailure failure)
        {
            var inner = failure.InnerException!;
            outcome = new Outcome(HttpRequestResult.DataProcessingError, 0, $"{inner.GetType().Name}: {inner.Message}", null, null);
        }
        catch (Exception exception)
        {
            // HttpRequestException (name, connection, TLS), IOException (the connection broke mid-body) and the like.
            outcome = new Outcome(HttpRequestResult.ConnectionError, 0, Describe(exception), null, null);
        }

        if (outcome.Result != HttpRequestResult.Success && handlerBegun)
        {
            try
            {
                DownloadHandler.Fail(outcome.Result == HttpRequestResult.Aborted);
            }
            catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
            {
                // Cleaning up a partial body must not hide the original failure.
            }
        }

        return outcome;
    }

    private Outcome CompleteHandler(long status, Dictionary<string, string> headers)
    {
        RunHandler(DownloadHandler.Complete);
        return new Outcome(HttpRequestResult.Success, status, null, null, headers);
    }

    private string TooLarge(long? declared) => declared is { } length
        ? $"The answer from {Url} declares {length} bytes; at most {DownloadHandler.MaxBytes} are taken"
        : $"The answer from {Url} is longer than the {DownloadHandler.MaxBytes} bytes taken";

    /// <summary>Feeds the body to the handler; false, with the rest left unread, once it passes the handler's limit.</summary>
    private async Task<bool> CopyBodyAsync(Stream stream, Stall stall)
    {
        var buffer = new byte[81920];
        var limit = DownloadHandler.MaxBytes;
        var total = 0L;
        while (true)
        {
            stall.Rearm();
            var read = await stream.ReadAsync(buffer, stall.Token).ConfigureAwait(false);
            if (read == 0)
            {
                return true;
            }

            total += read;
            if (total > limit)
            {
                return false;
            }

            var piece = new ReadOnlyMemory<byte>(buffer, 0, read);
            RunHandler(() => DownloadHandler.Receive(piece.Span));
            Interlocked.Add(ref receivedBytes, read);
        }
    }

    private static async Task<string> ReadErrorBodyAsync(Stream stream, Stall stall)
    {
        var buffer = new byte[MaxErrorBody];
        var total = 0;
        while (total < buffer.Length)
        {
            stall.Rearm();
            var read = await stream.ReadAsync(buffer.AsMemory(total), stall.Token).ConfigureAwait(false);
            if (read == 0)
            {
                break;
            }

            total += read;
        }

        return Utf8.Decode(buffer.AsSpan(0, total));
    }

    private static void RunHandler(Action step)
    {
        try
        {
            step();
        }
        catch (Exception exception) when (exception is not OutOfMemoryException)
        {
            throw new HandlerFailure(exception);
        }
    }

    private static Dictionary<string, string> CollectHeaders(HttpResponseMessage response)
    {
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var header in response.Headers.Concat<KeyValuePair<string, IEnumerable<string>>>(response.Content.Headers))
        {
            headers[header.Key] = string.Join(", ", header.Value);
        }

        return headers;
    }

    private static string Describe(Exception exception)
    {
        var text = exception.Message;
        for (var inner = exception.InnerException; inner is not null; inner = inner.InnerException)
        {
            text += " (" + inner.Message + ")";
        }

        return text;
    }

    private void Finish(Outcome outcome)
    {
        if (IsDone)
        {
            return;
        }

        Result = outcome.Result;
        ResponseCode = outcome.Status;
        Error = outcome.Error;
        errorBody = outcome.ErrorBody;
        if (outcome.Headers is { } headers)
        {
            responseHeaders = headers;
        }

        IsDone = true;
        operation?.RaiseCompleted();
    }

    /// <summary>The whole time and the stall time a transfer was sent with, fixed when it was sent.</summary>
    private readonly record struct Deadlines(TimeSpan Total, TimeSpan Stall);

    /// <summary>Cancels its source when the peer sends nothing for the stall time; every read starts the wait afresh.</summary>
    private readonly struct Stall(CancellationTokenSource source, TimeSpan limit)
    {
        public CancellationToken Token => source.Token;

        public void Rearm()
        {
            if (limit != System.Threading.Timeout.InfiniteTimeSpan)
            {
                source.CancelAfter(limit);
            }
        }
    }

    private sealed record Outcome(HttpRequestResult Result, long Status, string? Error, string? ErrorBody, Dictionary<string, string>? Headers);

    /// <summary>Marks an exception of the download handler, which is a data error and not a network one.</summary>
    private sealed class HandlerFailure(Exception inner) : Exception(inner.Message, inner);
}
