/*
 * Serves files from one folder to the media tests, over plain TCP or TLS, and counts the range
 * requests it gets. The constructor binds a free port and starts ServeAsync, which hands each
 * accepted connection to its own AnswerAsync task. That task reads one request head, picks out the
 * method, path and Range header, and lets RespondAsync write the reply before the connection
 * closes. Dispose stops the accept loop and waits for it, but not for replies still being written.
 */
using System.Globalization;
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using System.Text.RegularExpressions;

namespace Zavod.Engine.Tests.Media;

/// <summary>
/// A loopback http (or, with a certificate, https) server for one folder that answers range requests,
/// as the content service does for its media. One request per connection.
/// </summary>
public sealed partial class RangeFileServer : IDisposable
{
    /// <summary>
    /// Port 0 asks the system for any free port, so servers in different tests do not collide.
    /// </summary>
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly string folder;
    private readonly X509Certificate2? certificate;
    private readonly CancellationTokenSource stopping = new();
    private readonly Task serving;
    /// <summary>
    /// Connection tasks run in parallel with the test that reads this count, hence the Interlocked
    /// increment and the Volatile read.
    /// </summary>
    private int rangeRequests;

    public RangeFileServer(string folder, X509Certificate2? certificate = null)
    {
        this.folder = folder;
        this.certificate = certificate;
        // The listener must be started before its endpoint is read, because the real port is not
        // known until it is bound.
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        BaseAddress = $"{(certificate is null ? "http" : "https")}://127.0.0.1:{port}/";
        // Started last, so the loop and its connection tasks see the folder and certificate
        // already set.
        serving = Task.Run(ServeAsync);
    }

    public string BaseAddress { get; }

    public int RangeRequests => Volatile.Read(ref rangeRequests);

    public void Dispose()
    {
        // Cancelling ends the pending accept, which lets ServeAsync return; the token source is
        // disposed after that, since the loop still reads it.
        stopping.Cancel();
        listener.Stop();
        try
        {
            serving.GetAwaiter().GetResult();
        }
        catch (OperationCanceledException)
        {
        }

        stopping.Dispose();
    }

    /// <summary>
    /// Matches a single range such as "bytes=10-19", "bytes=10-" or "bytes=-5". A list such as
    /// "bytes=0-1,5-6" does not match and is answered with the whole file.
    /// </summary>
    [GeneratedRegex(@"^bytes=(\d*)-(\d*)$")]
    private static partial Regex RangePattern();

    private async Task ServeAsync()
    {
        while (!stopping.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync(stopping.Token);
            }
            catch (Exception exception) when (exception is SocketException or ObjectDisposedException or OperationCanceledException)
            {
                // Stopping the server surfaces here as one of these exceptions and is the normal
                // way out of the loop.
                return;
            }

            // Not awaited, so a client can open a new connection while an earlier reply is still
            // being sent.
            _ = Task.Run(() => AnswerAsync(client));
        }
    }

    private async Task AnswerAsync(TcpClient client)
    {
        using var connection = client;
        try
        {
            Stream stream = client.GetStream();
            if (certificate is not null)
            {
                var tls = new SslStream(stream);
                // The handshake must finish before the request is read, as the HTTP bytes travel
                // inside the TLS stream.
                await tls.AuthenticateAsServerAsync(certificate);
                stream = tls;
            }

            await using (stream)
            {
                var head = await ReadHeadAsync(stream);
                var lines = head.Split("\r\n");
                var parts = lines[0].Split(' ');
                // Splits at the first colon alone, so colons inside a value survive. Header names
                // are compared without case, the first Range header counts, and the result is null
                // when there is none.
                var range = lines.Skip(1).Select(l => l.Split(':', 2)).Where(p => p.Length == 2 && p[0].Trim().Equals("Range", StringComparison.OrdinalIgnoreCase))
                    .Select(p => p[1].Trim()).FirstOrDefault();
                await RespondAsync(stream, parts[0], Uri.UnescapeDataString(parts[1]), range);
            }
        }
        catch (Exception exception) when (exception is IOException or SocketException or ObjectDisposedException or System.Security.Authentication.AuthenticationException)
        {
            // The client went away (a seek closes the connection), or refused the certificate.
        }
    }

    private async Task RespondAsync(Stream stream, string method, string path, string? range)
    {
        // The last path segment alone is looked up, so "/a/b/clip.mp4" finds clip.mp4 directly in
        // the folder. A path ending in a slash has no file name and gets a 404.
        var file = Path.Combine(folder, Path.GetFileName(path));
        if (Path.GetFileName(path).Length == 0 || !File.Exists(file))
        {
            await WriteHeadAsync(stream, "404 Not Found", ("Content-Length", "0"));
            return;
        }

        var bytes = await File.ReadAllBytesAsync(file);
        long from = 0;
        // Both ends are inclusive, as in the Range header, so a length is to - from + 1.
        long to = bytes.Length - 1;
        var status = "200 OK";
        if (range is not null && RangePattern().Match(range) is { Success: true } match)
        {
            // Counted before the bounds are checked, so a range answered with 416 is included.
            Interlocked.Increment(ref rangeRequests);
            if (match.Groups[1].Value.Length > 0)
            {
                from = long.Parse(match.Groups[1].Value, CultureInfo.InvariantCulture);
                if (match.Groups[2].Value.Length > 0)
                {
                    // An end past the file is pulled back: for 100 bytes, "bytes=90-500" becomes
                    // 90 to 99, which is 10 bytes.
                    to = Math.Min(to, long.Parse(match.Groups[2].Value, CultureInfo.InvariantCulture));
                }
            }
            else
            {
                // With no start, the number is a count from the end: for 100 bytes, "bytes=-30"
                // gives 70 to 99. A count larger than the file starts at 0.
                from = Math.Max(0, bytes.Length - long.Parse(match.Groups[2].Value, CultureInfo.InvariantCulture));
            }

            // Reached when the start is at or past the end of the file, such as "bytes=100-" for
            // 100 bytes (100 > 99), or when the range runs backwards.
            if (from > to)
            {
                await WriteHeadAsync(stream, "416 Range Not Satisfiable", ("Content-Range", $"bytes */{bytes.Length}"), ("Content-Length", "0"));
                return;
            }

            status = "206 Partial Content";
        }

        var headers = new List<(string, string)> { ("Content-Type", "video/mp4"), ("Accept-Ranges", "bytes"), ("Content-Length", (to - from + 1).ToString(CultureInfo.InvariantCulture)) };
        if (status.StartsWith("206", StringComparison.Ordinal))
        {
            headers.Add(("Content-Range", $"bytes {from}-{to}/{bytes.Length}"));
        }

        await WriteHeadAsync(stream, status, [.. headers]);
        // HEAD gets the same status and headers as GET, including the length, but no body.
        if (method != "HEAD")
        {
            await stream.WriteAsync(bytes.AsMemory((int)from, (int)(to - from + 1)));
        }
    }

    private static async Task WriteHeadAsync(Stream stream, string status, params (string Name, string Value)[] headers)
    {
        // "Connection: close" tells the client not to send a second request on this connection,
        // since AnswerAsync reads just one.
        var text = new StringBuilder($"HTTP/1.1 {status}\r\nConnection: close\r\n");
        foreach (var (name, value) in headers)
        {
            text.Append(CultureInfo.InvariantCulture, $"{name}: {value}\r\n");
        }

        text.Append("\r\n");
        await stream.WriteAsync(Encoding.ASCII.GetBytes(text.ToString()));
    }

    private static async Task<string> ReadHeadAsync(Stream stream)
    {
        // Also the size limit: a head that fills 16384 bytes without a blank line is refused
        // below.
        var buffer = new byte[16384];
        var length = 0;
        while (length < buffer.Length)
        {
            var read = await stream.ReadAsync(buffer.AsMemory(length));
            if (read == 0)
            {
                throw new IOException("The client closed the connection before its request ended.");
            }

            length += read;
            // All bytes so far are searched again after each read, because the blank line that
            // ends the head may be split between two reads.
            var text = Encoding.ASCII.GetString(buffer, 0, length);
            var end = text.IndexOf("\r\n\r\n", StringComparison.Ordinal);
            if (end >= 0)
            {
                // The blank line is left out, so the caller's split gives the request line
                // followed by the headers.
                return text[..end];
            }
        }

        throw new IOException("The request head is too long.");
    }
}
