/*
 * Runs a Kestrel server inside the test process as an xUnit class fixture, so HTTP tests meet real
 * TLS, headers and streaming. InitializeAsync maps the endpoints, starts listening and then fills
 * in BaseAddress, on which Url depends. Tests pin CertificateSha256 to be let through, and compare
 * what they receive with the static Picture and BigBody, the same arrays the endpoints send.
 */
using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Zavod.Engine.Media;

namespace Zavod.Engine.Tests.Net;

/// <summary>
/// A real HTTPS server on a free loopback port, with a self-signed certificate made for the test run,
/// and a few endpoints that answer the way the HTTP layer's cases need.
/// </summary>
public sealed class LoopbackServer : IAsyncLifetime
{
    public const int BigLength = 300_000;

    public X509Certificate2 Certificate { get; } = LoopbackTestCertificate.Make("Zavod engine test");

    /// <summary>
    /// Gives 64 upper-case hex digits for the 32-byte hash, the form in which
    /// HttpTransport.TrustedCertificate reads back.
    /// </summary>
    public string CertificateSha256 => Convert.ToHexString(Certificate.GetCertHash(HashAlgorithmName.SHA256));

    public string BaseAddress { get; private set; } = string.Empty;

    public static byte[] Picture { get; } = MakePicture();

    /// <summary>
    /// The cast keeps the low byte, so i = 37 gives 259 and is stored as 3. The pattern repeats
    /// only after 256 bytes, which makes lost or shifted pieces show up in a comparison.
    /// </summary>
    public static byte[] BigBody { get; } = Enumerable.Range(0, BigLength).Select(i => (byte)(i * 7)).ToArray();

    private WebApplication? app;

    public async Task InitializeAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 has the system choose a free port, so test classes running side by side do not
        // collide.
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0, l => l.UseHttps(Certificate)));
        app = builder.Build();
        app.MapGet("/text", () => Results.Bytes(Encoding.UTF8.GetBytes("Завод «Новости»"), "text/plain"));
        app.MapGet("/bom", () => Results.Bytes([0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("[]")], "application/json"));
        app.MapGet("/empty", () => Results.Bytes([], "application/json"));
        app.MapGet("/status/{code:int}", (int code) => Results.Text($"page {code}", "text/plain", Encoding.UTF8, code));
        app.MapMethods("/echo", ["GET", "POST", "PUT", "DELETE"], async (HttpContext context) =>
        {
            using var body = new MemoryStream();
            await context.Request.Body.CopyToAsync(body);
            // Fields are method, content type, X-Test and body in hex; a header that was not sent
            // leaves its field empty.
            var text = $"{context.Request.Method}|{context.Request.ContentType}|{context.Request.Headers["X-Test"]}|{Convert.ToHexString(body.ToArray())}";
            return Results.Text(text, "text/plain");
        });
        app.MapGet("/picture", () => Results.Bytes(Picture, "image/png"));
        app.MapGet("/big", () => Results.Bytes(BigBody, "application/octet-stream"));
        app.MapGet("/delay/{ms:int}", async (int ms) =>
        {
            await Task.Delay(ms);
            return Results.Text(ms.ToString(System.Globalization.CultureInfo.InvariantCulture));
        });
        app.MapGet("/slow", async (HttpContext context) =>
        {
            // A body that trickles until the client gives up.
            context.Response.ContentLength = 10_000_000;
            var piece = new byte[4096];
            // At 25 ms a piece, 2400 pieces take at least a minute, longer than the tests wait, so
            // a client always meets this body unfinished.
            for (var i = 0; i < 2400 && !context.RequestAborted.IsCancellationRequested; i++)
            {
                await context.Response.Body.WriteAsync(piece, context.RequestAborted);
                // Flushing sends each piece at once; otherwise the client might see no bytes until
                // a buffer filled.
                await context.Response.Body.FlushAsync(context.RequestAborted);
                await Task.Delay(25, context.RequestAborted);
            }
        });
        await app.StartAsync();
        // The address lists the real port only after StartAsync, so this cannot move up.
        var address = app.Urls.First();
        BaseAddress = "https://127.0.0.1:" + new Uri(address).Port;
    }

    public async Task DisposeAsync()
    {
        // The field is still null if initialization failed before Build.
        if (app is not null)
        {
            await app.DisposeAsync();
        }

        // Disposed after the server, which uses the certificate for its handshakes.
        Certificate.Dispose();
    }

    public string Url(string path) => BaseAddress + path;

    private static byte[] MakePicture()
    {
        var pixels = new byte[3 * 2 * 4];
        for (var i = 0; i < pixels.Length; i++)
        {
            // Six pixels of four bytes make 24 values, from 0 up to 230, so each byte differs and
            // none wraps.
            pixels[i] = (byte)(i * 10);
        }

        using var texture = Texture2D.FromPixels(3, 2, pixels);
        return texture.EncodeToPng();
    }
}
