using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Zavod.App.Content;
using Zavod.Engine.Net;
using Zavod.Engine.Tests.Net;

namespace Zavod.App.Tests.Testing;

/// <summary>
/// A real HTTPS server on loopback that answers every path with what the test scripted for it (status,
/// body, content type, delay) and records what it received as <typeparamref name="TReceived"/>. Unscripted
/// paths answer "[]". The client trusts its self-signed certificate once <see cref="Use"/> is called.
/// </summary>
public abstract class LoopbackTestServer<TReceived> : IAsyncLifetime
{
    private const string Json = "application/json; charset=utf-8";

    private static readonly Scripted Unscripted = new(200, "[]"u8.ToArray(), Json, 0);

    /// <summary>How long a held answer waits for its release before it goes anyway, so a forgotten one cannot hang a run.</summary>
    private static readonly TimeSpan HeldAtMost = TimeSpan.FromSeconds(30);

    private readonly ConcurrentDictionary<string, Scripted> answers = new(StringComparer.Ordinal);
    private readonly X509Certificate2 certificate;
    private WebApplication? app;

    protected LoopbackTestServer(string certificateName)
    {
        certificate = LoopbackTestCertificate.Make(certificateName);
    }

    public ConcurrentQueue<TReceived> Requests { get; } = new();

    public string BaseAddress { get; private set; } = string.Empty;

    public async Task InitializeAsync() => (app, BaseAddress) = await LoopbackHttps.StartAsync(certificate, Handle);

    public async Task DisposeAsync()
    {
        if (app is not null)
        {
            await app.DisposeAsync();
        }

        certificate.Dispose();

        // Use() pointed the whole process at this server; the next test class starts from the configured host.
        BackendConstants.SetEndpoint(null);
    }

    /// <summary>Points the client at this server and forgets earlier scripts and requests.</summary>
    public void Use()
    {
        answers.Clear();
        Requests.Clear();
        BackendConstants.SetEndpoint(new ContentEndpoint(BaseAddress, Convert.ToHexString(certificate.GetCertHash(HashAlgorithmName.SHA256))));
    }

    /// <summary>What a path (with its query, if any) answers.</summary>
    public void Answer(string path, string body, int status = 200, int delayMilliseconds = 0) =>
        answers[path] = new Scripted(status, Encoding.UTF8.GetBytes(body), Json, delayMilliseconds);

    /// <summary>What a POST of exactly this body to the path answers; takes precedence over the path's own answer.</summary>
    public void AnswerPost(string path, string requestBody, string body, int status = 200, int delayMilliseconds = 0) =>
        answers[PostKey(path, requestBody)] = new Scripted(status, Encoding.UTF8.GetBytes(body), Json, delayMilliseconds);

    public void AnswerBytes(string path, byte[] body, string contentType, int status = 200, int delayMilliseconds = 0) =>
        answers[path] = new Scripted(status, body, contentType, delayMilliseconds);

    /// <summary>What a path answers once the test completes the returned source: the test decides the order of answers, not delays.</summary>
    public TaskCompletionSource AnswerHeld(string path, string body)
    {
        var release = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        answers[path] = new Scripted(200, Encoding.UTF8.GetBytes(body), Json, 0, Release: release.Task);
        return release;
    }

    /// <summary>What a POST of exactly this body answers once the test completes the returned source.</summary>
    public TaskCompletionSource AnswerPostHeld(string path, string requestBody, string body)
    {
        var release = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        answers[PostKey(path, requestBody)] = new Scripted(200, Encoding.UTF8.GetBytes(body), Json, 0, Release: release.Task);
        return release;
    }

    /// <summary>Answers with the headers at once and then the body in pieces, one every <paramref name="pieceDelayMilliseconds"/>.</summary>
    public void AnswerSlowly(string path, byte[] body, string contentType, int pieces, int pieceDelayMilliseconds) =>
        answers[path] = new Scripted(200, body, contentType, 0, pieces, pieceDelayMilliseconds);

    public TReceived Last() => Requests.Last();

    /// <summary>A PNG of one opaque colour.</summary>
    public static byte[] SolidPng(int width, int height, byte red, byte green, byte blue)
    {
        var pixels = new byte[width * height * 4];
        for (var i = 0; i < pixels.Length; i += 4)
        {
            (pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]) = (red, green, blue, 255);
        }

        using var texture = Zavod.Engine.Media.Texture2D.FromPixels(width, height, pixels);
        return texture.EncodeToPng();
    }

    /// <summary>How a request that arrived is kept for the test to look at.</summary>
    protected abstract TReceived Record(string method, string path, string? contentType, byte[] body);

    private static string PostKey(string path, string requestBody) => path + "\n" + requestBody;

    private async Task Handle(HttpContext context)
    {
        using var received = new MemoryStream();
        await context.Request.Body.CopyToAsync(received);
        var body = received.ToArray();
        var path = context.Request.Path.Value + context.Request.QueryString.Value;
        var answer = answers.GetValueOrDefault(PostKey(path, Encoding.UTF8.GetString(body)))
            ?? answers.GetValueOrDefault(path, Unscripted);

        // Recorded as it arrives, so a test can tell the server has it while the answer is still held back.
        Requests.Enqueue(Record(context.Request.Method, path, context.Request.ContentType, body));
        if (answer.DelayMilliseconds > 0)
        {
            await Task.Delay(answer.DelayMilliseconds);
        }

        if (answer.Release is { } release)
        {
            await Task.WhenAny(release, Task.Delay(HeldAtMost));
        }

        context.Response.StatusCode = answer.Status;
        context.Response.ContentType = answer.ContentType;
        context.Response.ContentLength = answer.Body.Length;
        if (answer.Pieces <= 1)
        {
            await context.Response.Body.WriteAsync(answer.Body);
            return;
        }

        var size = (answer.Body.Length + answer.Pieces - 1) / answer.Pieces;
        for (var offset = 0; offset < answer.Body.Length; offset += size)
        {
            await context.Response.Body.WriteAsync(answer.Body.AsMemory(offset, Math.Min(size, answer.Body.Length - offset)));
            await context.Response.Body.FlushAsync();
            await Task.Delay(answer.PieceDelayMilliseconds);
        }
    }

    private sealed record Scripted(int Status, byte[] Body, string ContentType, int DelayMilliseconds, int Pieces = 1, int PieceDelayMilliseconds = 0, Task? Release = null);
}
