using System.IO.Compression;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Zavod.App.Content;
using Zavod.Engine.Tests.Media;
using Zavod.Engine.Tests.Net;

namespace Zavod.App.Tests.Testing;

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

    public async Task StartAsync() => (app, BaseAddress) = await LoopbackHttps.StartAsync(certificate, Handle);

    public async ValueTask DisposeAsync()
    {
        if (app is not null)
        {
            await app.DisposeAsync();
        }

        certificate.Dispose();
        BackendConstants.SetEndpoint(null);
    }

    /// <summary>The SHA-256 of the peer's self-signed certificate, which a client pins to reach it.</summary>
    public string CertificateSha256 => Convert.ToHexString(certificate.GetCertHash(HashAlgorithmName.SHA256));

    /// <summary>Points the content client at this peer, trusting its certificate.</summary>
    public void Use() => BackendConstants.SetEndpoint(new ContentEndpoint(BaseAddress, CertificateSha256));

    /// <summary>A picture address on this peer.</summary>
    public string PictureAddress(string name) => $"{BaseAddress}/media/{name}.png";

    private static bool AsksForPicture(HttpContext context) => context.Request.Path.StartsWithSegments("/media");

    private static byte[] Start(HttpContext context) =>
        AsksForPicture(context) ? HeaderOnlyPng.Make(64, 64) : Encoding.UTF8.GetBytes("[{\"id\":1,\"name\":\"");

    /// <summary>The stall: holds the answer until the client gives up on it, or at most <see cref="StallFor"/>.</summary>
    private async Task UntilTheClientLeaves(CancellationToken clientGone)
    {
        var left = new TaskCompletionSource();
        await using (clientGone.Register(left.SetResult))
        {
            try
            {
                await left.Task.WaitAsync(StallFor);
            }
            catch (TimeoutException)
            {
                // Stalled its whole time: the answer ends as it stands.
                return;
            }
        }

        clientGone.ThrowIfCancellationRequested();
    }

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
                    await UntilTheClientLeaves(token);
                    break;
                case HostileFault.StallMidBody:
                    context.Response.ContentLength = 1_000_000;
                    await WriteAsync(context, Start(context));
                    await UntilTheClientLeaves(token);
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
