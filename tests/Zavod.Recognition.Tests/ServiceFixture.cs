/*
 * Starts a recognition service for a test class and gives its tests helpers that sign a request,
 * send it and return the status code with the parsed answer. xUnit calls InitializeAsync before
 * the first test and DisposeAsync after the last, and Host and Signer can be used only between the
 * two. Derived fixtures change the service settings through the protected constructor.
 */
using System.Text;
using System.Text.Json;
using Zavod.Recognition.Hosting;
using Zavod.Recognition.Protocol;
using Zavod.Recognition.Settings;

namespace Zavod.Recognition.Tests;

/// <summary>A real service on loopback over its own temporary data folder, deleted afterwards.</summary>
public class ServiceFixture : IAsyncLifetime
{
    /// <summary>
    /// Shared by the clients of all fixtures, which is why they are created with disposeHandler
    /// false: disposing one fixture must not break requests of another.
    /// </summary>
    private static readonly SocketsHttpHandler SharedHandler = new() { PooledConnectionLifetime = TimeSpan.FromMinutes(1) };

    private readonly Action<RecognitionSettings>? configure;

    /// <summary>
    /// The tests search in quick succession, so the default fixture turns the minimum interval off.
    /// </summary>
    public ServiceFixture()
        : this(s => s.MinSearchIntervalSeconds = 0)
    {
    }

    /// <summary>
    /// The given action replaces the default one, so a derived fixture that wants no minimum
    /// interval must set it to 0 itself. It is protected because xUnit accepts only one public
    /// constructor on a class fixture.
    /// </summary>
    protected ServiceFixture(Action<RecognitionSettings>? configure) => this.configure = configure;

    public string DataDirectory { get; } = Path.Combine(Path.GetTempPath(), "zavod-recognition-" + Guid.NewGuid().ToString("N"));

    public RecognitionServiceHost Host { get; private set; } = null!;

    public HttpClient Http { get; } = new(SharedHandler, disposeHandler: false);

    public RequestSigner Signer => Host.CreateSigner();

    public async Task InitializeAsync() => Host = await RecognitionServiceHost.StartAsync(DataDirectory, 0, configure);

    public async Task DisposeAsync()
    {
        // The host goes first, so the service is no longer using the folder when it is deleted.
        await Host.DisposeAsync();
        Http.Dispose();
        if (Directory.Exists(DataDirectory))
        {
            Directory.Delete(DataDirectory, recursive: true);
        }
    }

    /// <summary>
    /// Without a signer the request is signed by the service's own; a test passes another to send
    /// different credentials.
    /// </summary>
    public async Task<(int Code, SearchResponse Body)> SearchAsync(byte[] body, RequestSigner? signer = null)
    {
        using var request = (signer ?? Signer).CreateSearchRequest(Host.BaseAddress, body);
        // The service refuses an oversize body from its headers without reading it: a client that waits
        // for "100 Continue" reads that answer instead of writing into a connection the service has closed.
        request.Headers.ExpectContinue = true;
        using var response = await Http.SendAsync(request);
        var text = await response.Content.ReadAsStringAsync();
        return ((int)response.StatusCode, SearchResponse.Parse(text)!);
    }

    /// <summary>A search's status and its Retry-After in seconds (null when the answer has none).</summary>
    public async Task<(int Code, double? RetryAfterSeconds)> SearchRetryAfterAsync(byte[] body)
    {
        using var request = Signer.CreateSearchRequest(Host.BaseAddress, body);
        using var response = await Http.SendAsync(request);
        // Delta is set only when the header gives seconds, so a Retry-After written as a date also
        // yields null.
        return ((int)response.StatusCode, response.Headers.RetryAfter?.Delta?.TotalSeconds);
    }

    public async Task<(int Code, JsonElement Body)> AdminAsync(HttpMethod method, string path, object? json = null, RequestSigner? signer = null)
    {
        // Without json the request has neither a body nor a content type.
        var body = json is null ? null : Encoding.UTF8.GetBytes(JsonSerializer.Serialize(json));
        using var request = (signer ?? Signer).CreateRequest(method, new Uri(Host.BaseAddress, path), body, json is null ? null : "application/json");
        using var response = await Http.SendAsync(request);
        var text = await response.Content.ReadAsStringAsync();
        // Clone detaches the element from its document, so it can be returned. An empty answer
        // gives a default element, on which GetProperty throws.
        var parsed = text.Length == 0 ? default : JsonDocument.Parse(text).RootElement.Clone();
        return ((int)response.StatusCode, parsed);
    }

    /// <summary>
    /// Adds a target whose picture is generated from the seed, so a frame made with the same seed
    /// shows it. The 201 is asserted here, which makes a failed setup show up before any search.
    /// </summary>
    public async Task<string> AddTargetAsync(string name, int photoSeed, string videoUrl)
    {
        var (code, body) = await AdminAsync(HttpMethod.Post, "targets",
            new { name, videoUrl, image = Convert.ToBase64String(TestPictures.PhotoJpeg(photoSeed)) });
        Assert.Equal(201, code);
        return body.GetProperty("target").GetProperty("uid").GetString()!;
    }
}
