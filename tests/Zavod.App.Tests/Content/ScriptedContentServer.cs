using System.Collections.Concurrent;
using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Zavod.App.Content;
using Zavod.Engine.Net;

namespace Zavod.App.Tests.Content;

/// <summary>
/// A real HTTPS server on loopback that answers every path with what the test scripted for it (status,
/// body, delay) and records what it received, for the client's cases the real service never produces:
/// empty bodies, broken JSON, error statuses, slow answers.
/// </summary>
public sealed class ScriptedContentServer : IAsyncLifetime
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

    /// <summary>What a path (with its query, if any) answers; unscripted paths answer "[]".</summary>
    public void Answer(string path, string body, int status = 200, int delayMilliseconds = 0) =>
        answers[path] = new Scripted(status, body, delayMilliseconds);

    public Received Last() => Requests.Last();

    private async Task Handle(HttpContext context)
    {
        using var body = new MemoryStream();
        await context.Request.Body.CopyToAsync(body);
        var path = context.Request.Path.Value + context.Request.QueryString.Value;
        var answer = answers.GetValueOrDefault(path, new Scripted(200, "[]", 0));

        // Recorded as it arrives, so a test can tell the server has it while the answer is still held back.
        Requests.Enqueue(new Received(context.Request.Method, path, context.Request.ContentType, body.ToArray()));
        if (answer.DelayMilliseconds > 0)
        {
            await Task.Delay(answer.DelayMilliseconds);
        }

        context.Response.StatusCode = answer.Status;
        context.Response.ContentType = "application/json; charset=utf-8";
        var bytes = Encoding.UTF8.GetBytes(answer.Body);
        context.Response.ContentLength = bytes.Length;
        await context.Response.Body.WriteAsync(bytes);
    }

    private static X509Certificate2 MakeCertificate()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest("CN=Scripted content service", key, HashAlgorithmName.SHA256);
        var names = new SubjectAlternativeNameBuilder();
        names.AddIpAddress(IPAddress.Loopback);
        request.CertificateExtensions.Add(names.Build());
        using var created = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(7));
        return X509CertificateLoader.LoadPkcs12(created.Export(X509ContentType.Pkcs12), null);
    }

    public sealed record Received(string Method, string Path, string? ContentType, byte[] Body)
    {
        public string Text => Encoding.UTF8.GetString(Body);
    }

    private sealed record Scripted(int Status, string Body, int DelayMilliseconds);
}
