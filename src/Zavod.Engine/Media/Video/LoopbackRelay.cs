using System.Net;
using System.Security.Cryptography;
using Zavod.Engine.Logging;
using Zavod.Engine.Net;

namespace Zavod.Engine.Media.Video;

/// <summary>
/// Hands https videos of a loopback server (the embedded content service, whose certificate is
/// self-signed) to LibVLC through a plain http relay on 127.0.0.1. The relay fetches with the engine's
/// own HTTP layer, so the certificate is checked exactly as for every other request (trusted by the
/// system, or the one pinned loopback certificate); LibVLC's TLS would either refuse the certificate or
/// need a blanket "accept" that would trust any. Each address gets an unguessable path, and the relay
/// serves nothing else. Range requests pass through, so seeking works as against the server itself.
/// </summary>
internal static class LoopbackRelay
{
    private static readonly object Gate = new();
    private static readonly Dictionary<string, Uri> Targets = [];
    private static HttpListener? listener;
    private static string prefix = string.Empty;

    /// <summary>Whether LibVLC should fetch this address through the relay.</summary>
    public static bool Wants(Uri address) => address.Scheme == Uri.UriSchemeHttps && HttpTransport.IsLoopback(address.Host);

    /// <summary>The relay's plain http address for an https address; valid until <see cref="Forget"/>.</summary>
    public static Uri Register(Uri address)
    {
        lock (Gate)
        {
            EnsureListening();
            var token = Convert.ToHexString(RandomNumberGenerator.GetBytes(16)).ToLowerInvariant();
            Targets[token] = address;
            return new Uri($"{prefix}{token}/{Uri.EscapeDataString(Path.GetFileName(address.AbsolutePath))}");
        }
    }

    public static void Forget(Uri relayed)
    {
        lock (Gate)
        {
            Targets.Remove(TokenOf(relayed.AbsolutePath));
        }
    }

    private static string TokenOf(string path) => path.TrimStart('/').Split('/')[0];

    private static void EnsureListening()
    {
        if (listener is { IsListening: true })
        {
            return;
        }

        for (var attempt = 0; ; attempt++)
        {
            var port = Random.Shared.Next(20000, 60000);
            var candidate = new HttpListener();
            candidate.Prefixes.Add($"http://127.0.0.1:{port}/");
            try
            {
                candidate.Start();
                listener = candidate;
                prefix = $"http://127.0.0.1:{port}/";
                _ = Task.Run(() => ServeAsync(candidate));
                return;
            }
            catch (HttpListenerException) when (attempt < 20)
            {
                candidate.Close();
            }
        }
    }

    private static async Task ServeAsync(HttpListener running)
    {
        while (running.IsListening)
        {
            HttpListenerContext context;
            try
            {
                context = await running.GetContextAsync().ConfigureAwait(false);
            }
            catch (Exception exception) when (exception is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }

            _ = Task.Run(() => RelayAsync(context));
        }
    }

    private static async Task RelayAsync(HttpListenerContext context)
    {
        var response = context.Response;
        try
        {
            Uri? target;
            lock (Gate)
            {
                Targets.TryGetValue(TokenOf(context.Request.Url?.AbsolutePath ?? string.Empty), out target);
            }

            if (target is null || !IPAddress.IsLoopback(context.Request.RemoteEndPoint.Address))
            {
                response.StatusCode = 404;
                return;
            }

            using var client = HttpTransport.CreateClient();
            client.Timeout = Timeout.InfiniteTimeSpan;
            using var request = new HttpRequestMessage(context.Request.HttpMethod == "HEAD" ? HttpMethod.Head : HttpMethod.Get, target);
            if (context.Request.Headers["Range"] is { } range)
            {
                request.Headers.TryAddWithoutValidation("Range", range);
            }

            using var answer = await client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead).ConfigureAwait(false);
            response.StatusCode = (int)answer.StatusCode;
            if (answer.Content.Headers.ContentType is { } type)
            {
                response.ContentType = type.ToString();
            }

            if (answer.Content.Headers.ContentLength is { } length)
            {
                response.ContentLength64 = length;
            }

            if (answer.Content.Headers.ContentRange is { } contentRange)
            {
                response.AddHeader("Content-Range", contentRange.ToString());
            }

            response.AddHeader("Accept-Ranges", "bytes");
            if (request.Method == HttpMethod.Get)
            {
                await using var body = await answer.Content.ReadAsStreamAsync().ConfigureAwait(false);
                await body.CopyToAsync(response.OutputStream).ConfigureAwait(false);
            }
        }
        catch (HttpRequestException exception)
        {
            Log.Warning($"Video relay could not fetch {context.Request.Url?.AbsolutePath}: {exception.Message}");
            TrySetStatus(response, 502);
        }
        catch (Exception exception) when (exception is HttpListenerException or IOException or ObjectDisposedException or TaskCanceledException)
        {
            // LibVLC closed the connection, as it does when it seeks.
        }
        finally
        {
            try
            {
                response.Close();
            }
            catch (Exception exception) when (exception is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
            }
        }
    }

    private static void TrySetStatus(HttpListenerResponse response, int status)
    {
        try
        {
            response.StatusCode = status;
        }
        catch (InvalidOperationException)
        {
            // The answer has already begun.
        }
    }
}
