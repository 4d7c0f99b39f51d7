using System.IO.Compression;
using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Zavod.App.Content;
using Zavod.Engine.Tests.Media;
using Zavod.Engine.Tests.Net;

namespace Zavod.App.Tests.Testing;

/// <summary>What the hostile peer does to every request it gets.</summary>
public enum HostileFault
{
    /// <summary>Takes the request and sends nothing, not even the headers.</summary>
    StallBeforeHeaders,

    /// <summary>Sends the headers and the start of the body, then nothing.</summary>
    StallMidBody,

    /// <summary>Sends the headers and the start of the body, then breaks the connection.</summary>
    Reset,

    /// <summary>A body that never ends, without a declared length.</summary>
    EndlessBody,

    /// <summary>Declares a body of a terabyte, then sends without end.</summary>
    DeclaresHugeLength,

    /// <summary>A gzip body of a few kilobytes a second that inflates without end.</summary>
    GzipBomb,

    /// <summary>A JSON array of 100,000 items, whatever was asked for.</summary>
    OversizeArray,

    /// <summary>A PNG whose header declares 16384 x 16384 pixels, its pixel data without end.</summary>
    OversizePicture,

    /// <summary>A PNG cut off in the middle of its pixels.</summary>
    TruncatedPicture,
}

/// <summary>
/// A content service that answers every request with the fault it is set to: a real HTTPS server on a
/// loopback port, so the client meets the fault through its real sockets, TLS and decompression. Stalls last
/// <see cref="StallFor"/> unless the client gives up first; endless bodies last until the client goes away.
/// </summary>
public sealed class HostilePeer : IAsyncDisposable
{
    private static readonly byte[] ManyItems = Encoding.UTF8.GetBytes(
        "[" + string.Join(",", Enumerable.Range(1, 100_000).Select(i => $"{{\"id\":{i}}}")) + "]");

    private static readonly byte[] TruncatedPng = MakeTruncatedPng();

    private readonly X509Certificate2 certificate = LoopbackTestCertificate.Make("Hostile peer");
    private WebApplication? app;
    private int requests;

    public HostileFault Fault { get; set; }

    public TimeSpan StallFor { get; set; } = TimeSpan.FromSeconds(130);

    public string BaseAddress { get; private set; } = string.Empty;

    /// <summary>Requests that arrived, in all.</summary>
    public int Requests => Volatile.Read(ref requests);

    public async Task StartAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0, l => l.UseHttps(certificate)));
        app = builder.Build();
        app.Run(Handle);
        await app.StartAsync();
        BaseAddress = "https://127.0.0.1:" + new Uri(app.Urls.First()).Port;
    }

    public async ValueTask DisposeAsync()
    {
        if (app is not null)
        {
            await app.DisposeAsync();
        }

        certificate.Dispose();
        BackendConstants.SetEndpoint(null);
    }

    /// <summary>Points the content client at this peer, trusting its certificate.</summary>
    public void Use() =>
        BackendConstants.SetEndpoint(new ContentEndpoint(BaseAddress, Convert.ToHexString(certificate.GetCertHash(HashAlgorithmName.SHA256))));

    /// <summary>A picture address on this peer.</summary>
    public string PictureAddress(string name) => $"{BaseAddress}/media/{name}.png";

    private static bool AsksForPicture(HttpContext context) => context.Request.Path.StartsWithSegments("/media");

    private static byte[] Start(HttpContext context) =>
        AsksForPicture(context) ? HeaderOnlyPng.Make(64, 64) : Encoding.UTF8.GetBytes("[{\"id\":1,\"name\":\"");

    private async Task Handle(HttpContext context)
    {
        Interlocked.Increment(ref requests);
        var token = context.RequestAborted;
        await context.Request.Body.CopyToAsync(Stream.Null, token);
        context.Response.ContentType = AsksForPicture(context) ? "image/png" : "application/json; charset=utf-8";
        try
        {
            switch (Fault)
            {
                case HostileFault.StallBeforeHeaders:
                    await Task.Delay(StallFor, token);
                    break;
                case HostileFault.StallMidBody:
                    context.Response.ContentLength = 1_000_000;
                    await WriteAsync(context, Start(context));
                    await Task.Delay(StallFor, token);
                    break;
                case HostileFault.Reset:
                    context.Response.ContentLength = 1_000_000;
                    await WriteAsync(context, Start(context));
                    context.Abort();
                    break;
                case HostileFault.EndlessBody:
                    await WriteAsync(context, Start(context));
                    await EndlessAsync(context.Response.Body, token);
                    break;
                case HostileFault.DeclaresHugeLength:
                    context.Response.ContentLength = 1L << 40;
                    await WriteAsync(context, Start(context));
                    await EndlessAsync(context.Response.Body, token);
                    break;
                case HostileFault.GzipBomb:
                    context.Response.Headers.ContentEncoding = "gzip";
                    await using (var bomb = new GZipStream(context.Response.Body, CompressionLevel.SmallestSize, leaveOpen: true))
                    {
                        await bomb.WriteAsync(Start(context), token);
                        await EndlessAsync(bomb, token);
                    }

                    break;
                case HostileFault.OversizeArray:
                    await WriteAsync(context, ManyItems);
                    break;
                case HostileFault.OversizePicture:
                    await WriteAsync(context, HeaderOnlyPng.Make(16384, 16384));
                    await EndlessAsync(context.Response.Body, token);
                    break;
                case HostileFault.TruncatedPicture:
                    await WriteAsync(context, TruncatedPng);
                    break;
            }
        }
        catch (Exception exception) when (exception is OperationCanceledException or IOException)
        {
            // The client gave up, as it should.
        }
    }

    private static async Task WriteAsync(HttpContext context, byte[] body)
    {
        await context.Response.Body.WriteAsync(body, context.RequestAborted);
        await context.Response.Body.FlushAsync(context.RequestAborted);
    }

    /// <summary>Spaces (valid inside the JSON string started) until the client goes away.</summary>
    private static async Task EndlessAsync(Stream body, CancellationToken token)
    {
        var piece = new byte[64 * 1024];
        piece.AsSpan().Fill((byte)' ');
        while (!token.IsCancellationRequested)
        {
            await body.WriteAsync(piece, token);
        }
    }

    private static byte[] MakeTruncatedPng()
    {
        // A real picture of noise (so it does not compress away), cut in the middle of its pixel data.
        var pixels = new byte[256 * 256 * 4];
        new Random(7).NextBytes(pixels);
        using var texture = Zavod.Engine.Media.Texture2D.FromPixels(256, 256, pixels);
        var whole = texture.EncodeToPng();
        return whole[..(whole.Length / 2)];
    }
}
