/*
 * Plays misbehaving clients against a running service and checks the status, the state of the
 * connection, the catalogue and the log. Most tests take genuine signature headers from a
 * RequestSigner and send them over a raw connection, where they decide which bytes go out and when
 * to hang up; the others use HttpClient to see what an ordinary client gets. The service and its
 * CapturedLog are shared by the class, so log checks compare the number of refusals for a path
 * before and after. The log may be written after the answer, so they wait for it.
 */
using System.Text;
using System.Text.Json;
using Microsoft.Extensions.Logging;
using Zavod.Recognition.Api;
using Zavod.Recognition.Hosting;
using Zavod.Recognition.Protocol;
using Zavod.Recognition.Settings;

namespace Zavod.Recognition.Tests;

/// <summary>
/// Peers that send big bodies without credentials, promise more than the limit, replay what they
/// overheard or hang up halfway: refused from the headers, bodies never buffered, one log line each.
/// </summary>
public sealed class HostilePeerTests : IClassFixture<HostilePeerTests.Service>
{
    private const string ScannerSecret = "scanner-secret-for-tests";
    private const string AdminSecret = "admin-secret-for-tests";
    private const long TwentyFourMiB = 24L * 1024 * 1024;
    /// <summary>
    /// Upper limit for each wait on an answer, a closed connection or a log line. Waits end as soon
    /// as the event comes, so a generous value slows down failures only.
    /// </summary>
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(20);

    private readonly Service service;

    public HostilePeerTests(Service service) => this.service = service;

    public sealed class Service : IAsyncLifetime
    {
        public string DataDirectory { get; } = Path.Combine(Path.GetTempPath(), "zavod-recognition-hostile-" + Guid.NewGuid().ToString("N"));

        public CapturedLog Log { get; } = new();

        public RecognitionServiceHost Host { get; private set; } = null!;

        public async Task InitializeAsync() => Host = await RecognitionServiceHost.StartAsync(DataDirectory, 0, s =>
        {
            s.MinSearchIntervalSeconds = 0;
            s.Clients =
            [
                new ClientCredential { Key = "scanner", Secret = ScannerSecret, Admin = false },
                new ClientCredential { Key = "admin", Secret = AdminSecret, Admin = true },
            ];
        }, logging: l => l.AddProvider(Log));

        public async Task DisposeAsync()
        {
            // The host stops before its data folder is deleted, so it is not still using the
            // files.
            await Host.DisposeAsync();
            Directory.Delete(DataDirectory, recursive: true);
        }
    }

    /// <summary>
    /// Builds 23 cases: five kinds for each of four routes, and the admin refusal for the three
    /// routes other than /search, which the scanner key may use.
    /// </summary>
    public static TheoryData<string, string, string, int> RefusedFromTheHeaders()
    {
        var data = new TheoryData<string, string, string, int>();
        string[] routes = ["POST /search", "POST /targets", $"PUT /targets/{Guid.NewGuid()}", "POST /rate"];
        foreach (var route in routes)
        {
            var (method, path) = (route.Split(' ')[0], route.Split(' ')[1]);
            data.Add(method, path, "no credentials", 401);
            data.Add(method, path, "unknown key", 401);
            data.Add(method, path, "stale timestamp", 401);
            data.Add(method, path, "malformed signature", 401);
            data.Add(method, path, "declared length over the limit", 413);
            if (path != "/search")
            {
                data.Add(method, path, "scanner key on an admin route", 403);
            }
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(RefusedFromTheHeaders))]
    public async Task ARefusalComesBeforeAnyOfTheBodyIsSentAndClosesTheConnection(string method, string path, string kind, int status)
    {
        var admin = path != "/search";
        var signer = kind switch
        {
            "unknown key" => new RequestSigner("nobody", ScannerSecret),
            "stale timestamp" => new RequestSigner(admin ? "admin" : "scanner", admin ? AdminSecret : ScannerSecret, new ShiftedClock(TimeSpan.FromMinutes(-2))),
            "scanner key on an admin route" => new RequestSigner("scanner", ScannerSecret),
            _ => new RequestSigner(admin ? "admin" : "scanner", admin ? AdminSecret : ScannerSecret),
        };
        // The signature covers ten bytes that are not sent. The service cannot compare it with a
        // body, so the expected status has to come from the headers alone.
        var headers = Credentials(signer, method, path, Encoding.ASCII.GetBytes("never sent"));
        if (kind == "no credentials")
        {
            headers.Clear();
        }

        if (kind == "malformed signature")
        {
            headers[RequestSigner.SignatureHeader] = "not base64 at all";
        }

        // The 413 case has good credentials and declares 104,857,600 bytes; the others declare
        // 25,165,824 and must fail on their credentials or rights.
        long length = kind == "declared length over the limit" ? 100L * 1024 * 1024 : TwentyFourMiB;
        headers["Content-Length"] = length.ToString();
        int before = Refusals(path).Count;

        // An HTTP client would go on to send the body. Over the raw connection only the head goes
        // out, so a service that waited for the body first would run into the time limit here.
        await using var raw = await RawHttp.ConnectAsync(service.Host.BaseAddress);
        await raw.SendAsync(RawHttp.Head(method, path, headers));
        var (answer, head) = await raw.ReadHeadAsync(Bound);

        Assert.Equal(status, answer);
        Assert.Contains("Connection: close", head, StringComparison.OrdinalIgnoreCase);
        // The declared body never arrives, so the connection cannot be used for another request:
        // the service could not tell where the next one begins.
        Assert.True(await raw.ClosedWithinAsync(Bound), "the connection stays open for a body that will not be read");
        await service.Log.WaitUntilAsync(() => Refusals(path).Count == before + 1, Bound);
        // Looks at the whole shared log, so an exception logged during an earlier test of this
        // class fails this one too.
        Assert.DoesNotContain(service.Log.Lines, l => l.HasException);
    }

    [Theory]
    [InlineData("search")]
    [InlineData("add target")]
    public async Task ARequestReplayedAsItIsIsRefusedAndChangesNothing(string kind)
    {
        var (signer, method, path) = kind == "search"
            ? (new RequestSigner("scanner", ScannerSecret), "POST", "/search")
            : (new RequestSigner("admin", AdminSecret), "POST", "/targets");
        var body = kind == "search"
            ? TestPictures.FrameJpeg(null, 5)
            : JsonSerializer.SerializeToUtf8Bytes(new { name = "Повтор", meta = "bWV0YQ==", image = Convert.ToBase64String(TestPictures.PhotoJpeg(7)) });
        var headers = Credentials(signer, method, path, body);
        headers["Content-Length"] = body.Length.ToString();
        headers["Content-Type"] = kind == "search" ? "image/jpeg" : "application/json";
        // Head and body are joined once and sent unchanged four times, with the same timestamp and
        // signature. Each send uses a new connection, so the service has to recognise the repeat
        // across connections.
        byte[] request = [.. RawHttp.Head(method, path, headers), .. body];
        int targetsBefore = service.Host.Catalog.List().Count;

        var answers = new List<int>();
        for (int i = 0; i < 4; i++)
        {
            await using var raw = await RawHttp.ConnectAsync(service.Host.BaseAddress);
            await raw.SendAsync(request);
            answers.Add((await raw.ReadHeadAsync(Bound)).Status);
        }

        Assert.Equal(kind == "search" ? 200 : 201, answers[0]);
        Assert.Equal([401, 401, 401], answers.Skip(1));
        // Four sends of the add request may create one target only; a search creates none.
        Assert.Equal(targetsBefore + (kind == "search" ? 0 : 1), service.Host.Catalog.List().Count);
    }

    [Fact]
    public async Task TheSameBodySignedAfreshIsNoReplay()
    {
        using var http = new HttpClient();
        var signer = new RequestSigner("scanner", ScannerSecret);
        var frame = TestPictures.FrameJpeg(null, 6);
        for (int i = 0; i < 3; i++)
        {
            // The request is signed again in each round while the frame stays the same. All three
            // must pass, so a replay may not be recognised by the body alone.
            using var request = signer.CreateSearchRequest(service.Host.BaseAddress, frame);
            using var response = await http.SendAsync(request);
            Assert.Equal(200, (int)response.StatusCode);
        }
    }

    [Fact]
    public async Task AClientWithAWrongKeyStillSendingItsFrameGetsTheRefusalNotAReset()
    {
        using var http = new HttpClient();
        // 1,572,864 bytes are enough for the client to be still sending when the refusal comes. If
        // the service closed at once, the client could see a connection reset instead of the 401.
        var frame = new byte[1536 * 1024];
        new Random(3).NextBytes(frame);
        // Whether the answer or a reset arrives first is a matter of timing, so one success would
        // prove little; the attempt is repeated 20 times.
        for (int i = 0; i < 20; i++)
        {
            using var request = new RequestSigner("nobody", ScannerSecret).CreateSearchRequest(service.Host.BaseAddress, frame);
            using var response = await http.SendAsync(request);
            Assert.Equal(401, (int)response.StatusCode);
            Assert.Equal(RecognitionStatus.UnknownError, SearchResponse.Parse(await response.Content.ReadAsStringAsync())!.Status);
        }
    }

    [Fact]
    public async Task ABodyCutOffHalfwayIsOneLogLineWithoutAStackTrace()
    {
        var signer = new RequestSigner("scanner", ScannerSecret);
        var body = TestPictures.FrameJpeg(null, 5);
        var headers = Credentials(signer, "POST", "/search", body);
        headers["Content-Length"] = body.Length.ToString();
        int before = Refusals("/search").Count;

        await using (var raw = await RawHttp.ConnectAsync(service.Host.BaseAddress))
        {
            // The headers are valid and declare the full length, but half of the body follows.
            // Leaving the block closes the connection while the service still waits for the rest.
            await raw.SendAsync([.. RawHttp.Head("POST", "/search", headers), .. body.AsSpan(0, body.Length / 2)]);
        }

        await service.Log.WaitUntilAsync(() => Refusals("/search").Count == before + 1, Bound);
        Assert.DoesNotContain(service.Log.Lines, l => l.HasException);
    }

    /// <summary>
    /// Picks the log lines that mention the path and "refused". The spaces around the path keep
    /// "/targets" from also matching "/targets/" followed by a uid.
    /// </summary>
    private List<string> Refusals(string path) =>
        service.Log.Lines.Where(l => l.Line.Contains($" {path} ", StringComparison.Ordinal) && l.Line.Contains("refused", StringComparison.Ordinal))
            .Select(l => l.Line).ToList();

    /// <summary>
    /// Builds a real signed request just to take its X-Zavod- headers, so the raw tests use the
    /// same signing as ordinary clients. Content headers are not among them; callers add
    /// Content-Length and Content-Type themselves.
    /// </summary>
    private Dictionary<string, string> Credentials(RequestSigner signer, string method, string path, byte[] body)
    {
        using var request = signer.CreateRequest(new HttpMethod(method), new Uri(service.Host.BaseAddress, path.TrimStart('/')), body);
        return request.Headers.Where(h => h.Key.StartsWith("X-Zavod-", StringComparison.Ordinal))
            .ToDictionary(h => h.Key, h => h.Value.Single());
    }

    private sealed class ShiftedClock(TimeSpan shift) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => DateTimeOffset.UtcNow + shift;
    }
}
