/*
 * Serves the files of one folder over http on a loopback port picked at construction, honouring
 * single byte ranges. The constructor starts the listener and then one accept loop, which hands
 * each request to its own task, so a long transfer doesn't hold up the next request. Those tasks
 * share only the folder path and the range counter. Disposing stops the listener, which ends the
 * accept loop, and waits for that loop but not for answers still being sent.
 */
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;

namespace Zavod.Bench.Video;

/// <summary>A loopback http server for one folder that answers range requests, as the content service does for its media.</summary>
public sealed partial class LoopbackFileServer : IDisposable
{
    private readonly HttpListener listener = new();
    private readonly string folder;
    private readonly Task serving;
    private int rangeRequests;

    public LoopbackFileServer(string folder)
    {
        this.folder = folder;
        // An HttpListener prefix needs a concrete port, so a socket bound to port 0 lets the
        // system pick a free one. It must be stopped before the listener can bind that port.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        BaseAddress = $"http://127.0.0.1:{port}/";
        listener.Prefixes.Add(BaseAddress);
        listener.Start();
        // Started only after the listener: the loop checks IsListening first and would end at once
        // otherwise.
        serving = Task.Run(ServeAsync);
    }

    public string BaseAddress { get; }

    /// <summary>
    /// Counts requests whose Range header matched the pattern, including those then answered with
    /// 416.
    /// </summary>
    public int RangeRequests => Volatile.Read(ref rangeRequests);

    public void Dispose()
    {
        listener.Stop();
        listener.Close();
        try
        {
            serving.GetAwaiter().GetResult();
        }
        catch (ObjectDisposedException)
        {
        }
    }

    [GeneratedRegex(@"^bytes=(\d*)-(\d*)$")]
    private static partial Regex RangePattern();

    private async Task ServeAsync()
    {
        while (listener.IsListening)
        {
            HttpListenerContext context;
            try
            {
                context = await listener.GetContextAsync();
            }
            catch (Exception exception) when (exception is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                // Stopping the listener makes the pending wait throw; returning here lets Dispose
                // finish its own wait.
                return;
            }

            _ = Task.Run(() => AnswerAsync(context));
        }
    }

    private async Task AnswerAsync(HttpListenerContext context)
    {
        var response = context.Response;
        try
        {
            // Only the last path segment is used, so subfolders are not reachable and "/" gives an
            // empty name and a 404.
            var name = Path.GetFileName(context.Request.Url!.AbsolutePath);
            var path = Path.Combine(folder, name);
            if (name.Length == 0 || !File.Exists(path))
            {
                response.StatusCode = 404;
                return;
            }

            var bytes = await File.ReadAllBytesAsync(path);
            long from = 0;
            long to = bytes.Length - 1;
            response.ContentType = "video/mp4";
            response.AddHeader("Accept-Ranges", "bytes");
            // For a 1000-byte file, "bytes=200-" gives 200 to 999, "bytes=200-5000" is cut to 999,
            // and "bytes=-300" gives the last 300 bytes, 700 to 999. A list of ranges doesn't
            // match and gets the whole file with status 200.
            if (context.Request.Headers["Range"] is { } range && RangePattern().Match(range) is { Success: true } match)
            {
                Interlocked.Increment(ref rangeRequests);
                if (match.Groups[1].Value.Length > 0)
                {
                    from = long.Parse(match.Groups[1].Value, CultureInfo.InvariantCulture);
                    if (match.Groups[2].Value.Length > 0)
                    {
                        to = Math.Min(to, long.Parse(match.Groups[2].Value, CultureInfo.InvariantCulture));
                    }
                }
                else
                {
                    from = Math.Max(0, bytes.Length - long.Parse(match.Groups[2].Value, CultureInfo.InvariantCulture));
                }

                if (from > to)
                {
                    response.StatusCode = 416;
                    response.AddHeader("Content-Range", $"bytes */{bytes.Length}");
                    return;
                }

                response.StatusCode = 206;
                response.AddHeader("Content-Range", $"bytes {from}-{to}/{bytes.Length}");
            }

            // Both ends are inclusive, hence the plus one. HEAD gets the same headers without a
            // body.
            response.ContentLength64 = to - from + 1;
            if (context.Request.HttpMethod != "HEAD")
            {
                await response.OutputStream.WriteAsync(bytes.AsMemory((int)from, (int)(to - from + 1)));
            }
        }
        catch (Exception exception) when (exception is HttpListenerException or IOException or ObjectDisposedException)
        {
            // The player closed the connection, as it does when it seeks.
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
}
