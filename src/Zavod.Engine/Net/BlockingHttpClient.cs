namespace Zavod.Engine.Net;

/// <summary>
/// A GET that waits on the calling thread until the whole body has arrived. It blocks the frame when
/// called from it, which the content screens accept for their small JSON bodies. One object per call is
/// fine: it is a thin client over the shared handler of <see cref="HttpTransport"/>.
/// </summary>
public sealed class BlockingHttpClient : IDisposable
{
    /// <summary>How long one GET may take before it fails as timed out.</summary>
    public static readonly TimeSpan TimeLimit = TimeSpan.FromSeconds(100);

    private readonly HttpClient client = CreateClient();

    /// <summary>
    /// Downloads the body of <paramref name="url"/> as UTF-8 text. A network or TLS failure, a time-out
    /// and an answer with an error status (400 and above) all raise <see cref="HttpRequestException"/>
    /// (a time-out raises <see cref="TaskCanceledException"/>).
    /// </summary>
    public string GetText(string url)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, url);
        using var response = client.Send(request, HttpCompletionOption.ResponseHeadersRead);
        var status = (int)response.StatusCode;
        if (status >= 400)
        {
            throw new HttpRequestException(
                $"GET {url} answered {status} {response.ReasonPhrase}",
                inner: null,
                statusCode: response.StatusCode);
        }

        using var stream = response.Content.ReadAsStream();
        using var body = new MemoryStream();
        stream.CopyTo(body);
        return Utf8.Decode(body.GetBuffer().AsSpan(0, (int)body.Length));
    }

    /// <summary>One blocking GET with a client of its own.</summary>
    public static string Get(string url)
    {
        using var client = new BlockingHttpClient();
        return client.GetText(url);
    }

    public void Dispose() => client.Dispose();

    private static HttpClient CreateClient()
    {
        var client = HttpTransport.CreateClient();
        client.Timeout = TimeLimit;
        return client;
    }
}
