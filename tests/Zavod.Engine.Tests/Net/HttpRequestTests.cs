/*
 * Exercises the frame-driven HttpRequest from sending to outcome: methods and headers, error
 * kinds, textures, file downloads, aborting, engine resets and the shared memory limit. Transfers
 * run in the background, but their outcome is delivered only when the headless host steps a frame,
 * so tests step until IsDone, usually through SendAndWait. HeadlessHost.WaitForTransfers instead
 * waits for the network side without running a frame, which lets a test look at the state in
 * between. The certificate pin and HttpLimits.Current are static and have to be put back after
 * use.
 */
using System.Text;
using Zavod.Engine.Media;
using Zavod.Engine.Net;
using Zavod.Engine.Testing;
using Zavod.Engine.Threading;

namespace Zavod.Engine.Tests.Net;

public sealed class HttpRequestTests : IClassFixture<LoopbackServer>, IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);
    private readonly LoopbackServer server;
    private readonly HeadlessHost host = new();
    /// <summary>
    /// Each test instance gets its own empty directory, so file names cannot clash between cases;
    /// Dispose deletes it with its contents.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("zavod-net-test-").FullName;

    public HttpRequestTests(LoopbackServer server)
    {
        this.server = server;
        HttpTransport.TrustedCertificate = server.CertificateSha256;
    }

    public void Dispose()
    {
        HttpTransport.TrustedCertificate = null;
        host.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    [Theory]
    [InlineData("POST", "application/json", "{\"phrase\":\"Завод\"}")]
    [InlineData("PUT", "text/plain; charset=utf-8", "x")]
    [InlineData("DELETE", null, null)]
    public async Task SendsMethodHeadersAndBodyBytes(string method, string? contentType, string? body)
    {
        using var request = new HttpRequest(server.Url("/echo"), method);
        if (body is not null)
        {
            request.UploadData = Encoding.UTF8.GetBytes(body);
        }

        if (contentType is not null)
        {
            request.SetRequestHeader("Content-Type", contentType);
        }

        request.SetRequestHeader("X-Test", "yes");
        await SendAndWait(request);

        Assert.Equal(HttpRequestResult.Success, request.Result);
        Assert.Equal(200, request.ResponseCode);
        // The server echoes the body as hex, which compares bytes rather than decoded text. The
        // PUT row expects "PUT|text/plain; charset=utf-8|yes|78"; in the DELETE row the null type
        // and body become empty fields, "DELETE||yes|".
        var expectedBody = body is null ? string.Empty : Convert.ToHexString(Encoding.UTF8.GetBytes(body));
        Assert.Equal($"{method}|{contentType}|yes|{expectedBody}", request.Text);
    }

    [Fact]
    public async Task TheOutcomeArrivesOnTheFrameThread()
    {
        using var request = HttpRequest.Get(server.Url("/text"));
        var onFrameThread = false;
        var completions = 0;
        var operation = request.SendRequest();
        // Subscribing after SendRequest misses nothing, because completion is raised by a frame
        // and none has been stepped yet.
        operation.Completed += _ =>
        {
            onFrameThread = MainThread.IsCurrent;
            completions++;
        };

        // Until a frame drains the queue the request does not read as done, whatever the network did.
        HeadlessHost.WaitForTransfers(Patience);
        Assert.False(request.IsDone);
        Assert.True(operation.KeepWaiting);

        await host.StepUntilAsync(() => request.IsDone, Patience);
        Assert.True(onFrameThread);
        // The handler must have run exactly once, not merely at least once.
        Assert.Equal(1, completions);
        Assert.Equal("Завод «Новости»", request.Text);
        Assert.Equal(1f, request.DownloadProgress);
    }

    [Theory]
    [InlineData(400, "HTTP/1.1 400 Bad Request")]
    [InlineData(404, "HTTP/1.1 404 Not Found")]
    [InlineData(500, "HTTP/1.1 500 Internal Server Error")]
    public async Task AnErrorStatusIsAnHttpError(int status, string error)
    {
        using var request = HttpRequest.Get(server.Url($"/status/{status}"));
        await SendAndWait(request);

        Assert.True(request.IsHttpError);
        Assert.False(request.IsNetworkError);
        Assert.Equal(status, request.ResponseCode);
        Assert.Equal(error, request.Error);
        // The body of an error answer stays readable, so a caller can show what the server said.
        Assert.Equal($"page {status}", request.Text);
    }

    [Fact]
    public async Task NoServerIsANetworkErrorWithStatusZero()
    {
        // FreePort has just released this port, so the connection is refused and there is no HTTP
        // status to report.
        using var request = HttpRequest.Get($"https://127.0.0.1:{BlockingHttpClientTests.FreePort()}/text");
        await SendAndWait(request);

        Assert.True(request.IsNetworkError);
        Assert.False(request.IsHttpError);
        Assert.Equal(HttpRequestResult.ConnectionError, request.Result);
        Assert.Equal(0, request.ResponseCode);
        Assert.False(string.IsNullOrEmpty(request.Error));
    }

    [Fact]
    public async Task APictureArrivesAsATexture()
    {
        using var request = HttpRequest.GetTexture(server.Url("/picture"));
        await SendAndWait(request);

        Assert.Equal(HttpRequestResult.Success, request.Result);
        // The handler exposes the decoded texture and the test disposes it, separately from the
        // request.
        using var texture = ((DownloadHandlerTexture)request.DownloadHandler).Texture!;
        Assert.Equal((3, 2), (texture.Width, texture.Height));
        // The reference is decoded from the same PNG bytes the server sends, so the comparison
        // covers the transfer and the handler without repeating pixel values here.
        using var expected = Texture2D.Decode(LoopbackServer.Picture);
        Assert.Equal(expected.Pixels, texture.Pixels);
    }

    [Fact]
    public async Task ABodyThatIsNoPictureFailsTheRequest()
    {
        using var request = HttpRequest.GetTexture(server.Url("/text"));
        await SendAndWait(request);

        // The server answers 200 with plain text, so the transfer itself succeeds and the decoding
        // fails. Such a failure also reads as IsNetworkError, though the network did its part.
        Assert.Equal(HttpRequestResult.DataProcessingError, request.Result);
        Assert.True(request.IsNetworkError);
        Assert.Null(((DownloadHandlerTexture)request.DownloadHandler).Texture);
        Assert.False(string.IsNullOrEmpty(request.Error));
    }

    [Fact]
    public async Task AFileDownloadHoldsTheBodyExactly()
    {
        // The "sub" directory does not exist yet, so the download has to create it.
        var path = Path.Combine(folder, "sub", "video.mp4");
        using var request = HttpRequest.GetFile(server.Url("/big"), path);
        await SendAndWait(request);

        Assert.Equal(HttpRequestResult.Success, request.Result);
        Assert.Equal(LoopbackServer.BigLength, request.DownloadedBytes);
        Assert.Equal(LoopbackServer.BigBody, File.ReadAllBytes(path));
    }

    [Fact]
    public async Task AFailedFileDownloadLeavesNoFile()
    {
        var path = Path.Combine(folder, "missing.mp4");
        using var request = HttpRequest.GetFile(server.Url("/status/404"), path);
        await SendAndWait(request);

        Assert.True(request.IsHttpError);
        // The 404 answer has a body, "page 404", which must not end up on disk as if it were the
        // video.
        Assert.False(File.Exists(path));
    }

    [Fact]
    public async Task AnAbortedFileDownloadIsRemoved()
    {
        var path = Path.Combine(folder, "aborted.mp4");
        var request = HttpRequest.GetFile(server.Url("/slow"), path);
        request.SendRequest();
        // Waiting for the first bytes makes sure that the abort hits a transfer under way, with a
        // file already created.
        await host.StepUntilAsync(() => request.DownloadedBytes > 0, Patience);
        Assert.True(File.Exists(path));
        // One 4096-byte piece of the declared 10,000,000 is about 0.0004, so progress is far from
        // complete here.
        Assert.InRange(request.DownloadProgress, 0f, 0.99f);

        request.Abort();
        // No frame is stepped between Abort and these checks: the result and the removal of the
        // file must be in place when Abort returns.
        Assert.True(request.IsDone);
        Assert.Equal(HttpRequestResult.Aborted, request.Result);
        Assert.True(request.IsNetworkError);
        Assert.False(File.Exists(path));

        // Nor does the writer, winding down in the background, bring it back.
        HeadlessHost.WaitForTransfers(Patience);
        // These frames would run anything the ending transfer had posted, which could otherwise
        // overwrite the Aborted result unnoticed.
        host.Step(3);
        Assert.False(File.Exists(path));
        Assert.Equal(HttpRequestResult.Aborted, request.Result);
    }

    [Theory]
    [InlineData("https:///api/news/all/")]
    [InlineData("https://[bad/api")]
    [InlineData("/api/news/all/")]
    [InlineData("no address")]
    public async Task AMalformedAddressIsANetworkError(string url)
    {
        // Neither building nor sending the request may throw for a bad address; the failure
        // arrives as an ordinary outcome with status 0, so callers need one error path only.
        using var request = HttpRequest.Get(url);
        await SendAndWait(request);

        Assert.Equal(HttpRequestResult.ConnectionError, request.Result);
        Assert.True(request.IsNetworkError);
        Assert.Equal(0, request.ResponseCode);
        Assert.False(string.IsNullOrEmpty(request.Error));
    }

    [Fact]
    public void AnOutcomeArrivingAfterAnEngineResetIsDropped()
    {
        // The 300 ms delay keeps the answer away until the reset below has happened.
        using var request = HttpRequest.Get(server.Url("/delay/300"));
        var completions = 0;
        request.SendRequest().Completed += _ => completions++;

        // The engine starts over while the answer is on its way, as the next test's host or a new session does.
        Engine.Reset();
        HeadlessHost.WaitForTransfers(Patience);
        // Without these frames the check would prove nothing, since an outcome still waiting in
        // the queue would look the same as a dropped one.
        host.Step(3);

        Assert.Equal(0, completions);
        Assert.False(request.IsDone);
    }

    [Fact]
    public void APostOfTheRunUnderWayRunsAndOneOfAnEarlierRunDoesNot()
    {
        var ran = new List<string>();
        // MainThread.Run identifies the current run. Work that began before a reset can pass the
        // value it captured, and its post is then ignored even when made after the reset.
        var earlier = MainThread.Run;
        MainThread.Post(() => ran.Add("posted before the reset"));
        Engine.Reset();
        MainThread.Post(() => ran.Add("begun before the reset"), earlier);
        MainThread.Post(() => ran.Add("begun after the reset"), MainThread.Run);
        MainThread.Post(() => ran.Add("posted after the reset"));
        host.Step();

        // Both survivors run within a single step, in the order they were posted.
        Assert.Equal(["begun after the reset", "posted after the reset"], ran);
    }

    [Fact]
    public void ARequestIsSentOnce()
    {
        using var request = HttpRequest.Get(server.Url("/text"));
        request.SendRequest();
        Assert.Throws<InvalidOperationException>(() => request.SendRequest());
    }

    [Fact]
    public async Task AnswersArrivingAtOnceShareOneMemoryLimit()
    {
        // The limits are static, so the previous value is kept and restored in the finally block
        // even when an assertion fails.
        var limits = HttpLimits.Current;
        HttpLimits.Current = limits with { MaxBufferedBytes = 200_000 };
        try
        {
            // Each body trickles to 10 MB; each alone is allowed far more than the limit they share.
            var requests = Enumerable.Range(0, 2)
                .Select(_ => new HttpRequest(server.Url("/slow"), "GET", new DownloadHandlerBuffer { MaxBytes = 20_000_000 }))
                .ToList();
            // Each answer declares 10,000,000 bytes, under the 20,000,000 its handler allows but
            // over the shared 200,000, so only the shared limit can fail these requests.
            requests.ForEach(r => r.SendRequest());
            await host.StepUntilAsync(() => requests.All(r => r.IsDone), Patience);

            Assert.All(requests, r => Assert.Equal(HttpRequestResult.DataProcessingError, r.Result));
            // One request naming the shared limit is enough, as the two need not fail with the
            // same message.
            Assert.Contains(requests, r => r.Error!.Contains("together", StringComparison.Ordinal));
            HeadlessHost.WaitForTransfers(Patience);
            // The counter is shared by the buffering handlers, and a transfer may still be winding
            // down after its request is done, hence the wait before reading it.
            Assert.Equal(0, DownloadHandlerBuffer.BufferedInFlight);

            // What failed gave its share back: an answer within the limit arrives whole.
            using var small = HttpRequest.Get(server.Url("/big"));
            // The limit now equals the body's 300,000 bytes exactly: a body of just that size must
            // fit, and a single byte still held by the failed requests would make it fail.
            HttpLimits.Current = limits with { MaxBufferedBytes = LoopbackServer.BigLength };
            await SendAndWait(small);
            Assert.Equal(LoopbackServer.BigBody, small.DownloadHandler.Data);
        }
        finally
        {
            HttpLimits.Current = limits;
        }
    }

    private async Task SendAndWait(HttpRequest request)
    {
        request.SendRequest();
        // Stepping is what delivers the outcome; merely awaiting the network would leave IsDone
        // false.
        await host.StepUntilAsync(() => request.IsDone, Patience);
    }
}
