using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Zavod.App.Content;
using Zavod.Engine.Media;
using Zavod.Engine.Net;

namespace Zavod.App.Tests.News;

/// <summary>
/// A real HTTPS server on loopback for the news screens' cases the real service never produces: pages of a
/// chosen size, empty pages, error statuses, slow answers, two items with one picture. Paths answer what the
/// test scripted (text or bytes); unscripted paths answer "[]". Records every request it received.
/// </summary>
public sealed class NewsTestServer : IAsyncLifetime
{
    private readonly ConcurrentDictionary<string, Scripted> answers = new(StringComparer.Ordinal);
    private readonly X509Certificate2 certificate = MakeCertificate();
    private WebApplication? app;

    public ConcurrentQueue<Received> Requests { get; } = new();

    public string BaseAddress { get; private set; } = string.Empty;

    public async Task InitializeAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0, l => l.UseHttps(certificate)));
        app = builder.Build();
        app.Run(Handle);
        await app.StartAsync();
        BaseAddress = "https://127.0.0.1:" + new Uri(app.Urls.First()).Port;
    }

    public async Task DisposeAsync()
    {
        if (app is not null)
        {
            await app.DisposeAsync();
        }

        certificate.Dispose();

        // Use() pointed the whole process at this server; the next test class starts from the configured host.
        BackendConstants.SetHost(null);
        HttpTransport.TrustedCertificate = null;
    }

    /// <summary>Points the client at this server and forgets earlier scripts and requests.</summary>
    public void Use()
    {
        answers.Clear();
        Requests.Clear();
        BackendConstants.SetHost(BaseAddress);
        HttpTransport.TrustedCertificate = Convert.ToHexString(certificate.GetCertHash(HashAlgorithmName.SHA256));
    }

    public void Answer(string path, string body, int status = 200, int delayMilliseconds = 0) =>
        answers[path] = new Scripted(status, Encoding.UTF8.GetBytes(body), "application/json; charset=utf-8", delayMilliseconds);

    /// <summary>What a POST of exactly this body to the path answers; takes precedence over the path's own answer.</summary>
    public void AnswerPost(string path, string requestBody, string body, int status = 200, int delayMilliseconds = 0) =>
        answers[path + "\n" + requestBody] = new Scripted(status, Encoding.UTF8.GetBytes(body), "application/json; charset=utf-8", delayMilliseconds);

    public void AnswerBytes(string path, byte[] body, string contentType, int status = 200, int delayMilliseconds = 0) =>
        answers[path] = new Scripted(status, body, contentType, delayMilliseconds);

    /// <summary>Serves a small generated picture of one colour at the path and gives its address.</summary>
    public string Picture(string path, byte red, byte green, byte blue, int width = 64, int height = 40)
    {
        var pixels = new byte[width * height * 4];
        for (var i = 0; i < pixels.Length; i += 4)
        {
            (pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]) = (red, green, blue, 255);
        }

        using var texture = Texture2D.FromPixels(width, height, pixels);
        AnswerBytes(path, texture.EncodeToPng(), "image/png");
        return BaseAddress + path;
    }

    public string[] PathsOf(string prefix) => [.. Requests.Select(r => r.Path).Where(p => p.StartsWith(prefix, StringComparison.Ordinal))];

    /// <summary>The tag directory: ids 1.. with the given names.</summary>
    public void Tags(params string[] names) =>
        Answer(TagsController.allTags, "[" + string.Join(',', names.Select((n, i) => $"{{\"id\":{i + 1},\"name\":\"{n}\"}}")) + "]");

    /// <summary>A JSON array of news items numbered from <paramref name="firstId"/>, without pictures unless given.</summary>
    public string NewsPage(int firstId, int count, Func<int, string>? picture = null, string tags = "[1,2]")
    {
        var items = Enumerable.Range(firstId, count).Select(id =>
            "{" + $"\"id\":{id.ToString(CultureInfo.InvariantCulture)},\"date\":\"{id:00}.03.2025\",\"tags\":{tags}," +
            $"\"name\":\"Новость номер {id}\",\"text\":\"<p>Текст {id}</p>\"," +
            $"\"mainPic\":\"{picture?.Invoke(id) ?? BaseAddress}\",\"video\":\"\",\"otherPics\":[]" + "}");
        return "[" + string.Join(',', items) + "]";
    }

    private async Task Handle(HttpContext context)
    {
        using var body = new MemoryStream();
        await context.Request.Body.CopyToAsync(body);
        var path = context.Request.Path.Value + context.Request.QueryString.Value;
        var text = Encoding.UTF8.GetString(body.ToArray());
        var answer = answers.GetValueOrDefault(path + "\n" + text) ?? answers.GetValueOrDefault(path, new Scripted(200, "[]"u8.ToArray(), "application/json", 0));
        Requests.Enqueue(new Received(context.Request.Method, path, text));
        if (answer.DelayMilliseconds > 0)
        {
            await Task.Delay(answer.DelayMilliseconds);
        }

        context.Response.StatusCode = answer.Status;
        context.Response.ContentType = answer.ContentType;
        context.Response.ContentLength = answer.Body.Length;
        await context.Response.Body.WriteAsync(answer.Body);
    }

    private static X509Certificate2 MakeCertificate()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest("CN=News test server", key, HashAlgorithmName.SHA256);
        var names = new SubjectAlternativeNameBuilder();
        names.AddIpAddress(IPAddress.Loopback);
        request.CertificateExtensions.Add(names.Build());
        using var created = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(7));
        return X509CertificateLoader.LoadPkcs12(created.Export(X509ContentType.Pkcs12), null);
    }

    public sealed record Received(string Method, string Path, string Body);

    private sealed record Scripted(int Status, byte[] Body, string ContentType, int DelayMilliseconds);
}
