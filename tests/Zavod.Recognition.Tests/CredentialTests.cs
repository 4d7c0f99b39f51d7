/*
 * Sends signed requests to a running service that knows two clients, an ordinary one and an admin,
 * and checks which are refused. Each refusal case starts from a request that differs from a good
 * one in a single respect, either in how it is signed or by a change made after signing. The
 * service is shared by all tests of the class, and the admin test counts on an empty catalogue, so
 * no test here may leave a target behind.
 */
using System.Net.Http.Headers;
using Zavod.Recognition.Protocol;
using Zavod.Recognition.Settings;

namespace Zavod.Recognition.Tests;

/// <summary>Every request is signed; wrong, stale or missing credentials are refused and change nothing.</summary>
public sealed class CredentialTests : IClassFixture<CredentialTests.TwoClients>
{
    private readonly TwoClients service;

    public CredentialTests(TwoClients service) => this.service = service;

    public sealed class TwoClients : ServiceFixture
    {
        public TwoClients()
            : base(s =>
            {
                // The scanner key searches many times in quick succession across the cases; with a
                // minimum interval a good request could be held back for its timing.
                s.MinSearchIntervalSeconds = 0;
                s.Clients =
                [
                    new ClientCredential { Key = "scanner", Secret = "scanner-secret-for-tests", Admin = false },
                    new ClientCredential { Key = "admin", Secret = "admin-secret-for-tests", Admin = true },
                ];
            })
        {
        }
    }

    /// <summary>
    /// Moves only the signer's clock; the service keeps the real time, so the request arrives with
    /// a timestamp that is too old or too far ahead.
    /// </summary>
    private sealed class ShiftedClock(TimeSpan shift) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => DateTimeOffset.UtcNow + shift;
    }

    /// <summary>
    /// Each name is matched as text in the test below. One that is neither in the switch nor in an
    /// if block would send a good request and fail on the expected 401.
    /// </summary>
    public static TheoryData<string> Refusals => ["no headers", "unknown key", "wrong secret", "stale timestamp", "future timestamp", "body changed after signing", "path changed after signing"];

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task BadCredentialsAreRefused(string kind)
    {
        var frame = TestPictures.FrameJpeg(null, 3);
        var good = new RequestSigner("scanner", "scanner-secret-for-tests");
        HttpRequestMessage request = kind switch
        {
            "unknown key" => new RequestSigner("nobody", "scanner-secret-for-tests").CreateSearchRequest(service.Host.BaseAddress, frame),
            "wrong secret" => new RequestSigner("scanner", "guessed").CreateSearchRequest(service.Host.BaseAddress, frame),
            "stale timestamp" => new RequestSigner("scanner", "scanner-secret-for-tests", new ShiftedClock(TimeSpan.FromMinutes(-10)))
                .CreateSearchRequest(service.Host.BaseAddress, frame),
            "future timestamp" => new RequestSigner("scanner", "scanner-secret-for-tests", new ShiftedClock(TimeSpan.FromMinutes(10)))
                .CreateSearchRequest(service.Host.BaseAddress, frame),
            _ => good.CreateSearchRequest(service.Host.BaseAddress, frame),
        };
        if (kind == "no headers")
        {
            request.Headers.Remove(RequestSigner.KeyHeader);
            request.Headers.Remove(RequestSigner.SignatureHeader);
        }
        if (kind == "body changed after signing")
        {
            // A copy is changed because the same frame is sent again, unspoilt, at the end.
            // Flipping bits in one byte keeps the length, so only a check over the content can
            // notice it.
            var changed = (byte[])frame.Clone();
            changed[^10] ^= 0x55;
            request.Content = new ByteArrayContent(changed);
            // New content carries no Content-Type, so it is set again; otherwise the request would
            // differ in more than its body.
            request.Content.Headers.ContentType = MediaTypeHeaderValue.Parse("image/jpeg");
        }
        if (kind == "path changed after signing")
        {
            // The added query still leads to the search route, so the refusal shows that the
            // signature covers the query as well.
            request.RequestUri = new Uri(service.Host.BaseAddress, "search?x=1");
        }

        using (request)
        using (var response = await service.Http.SendAsync(request))
        {
            Assert.Equal(401, (int)response.StatusCode);
            var body = SearchResponse.Parse(await response.Content.ReadAsStringAsync())!;
            Assert.Equal(RecognitionStatus.UnknownError, body.Status);
            Assert.False(string.IsNullOrEmpty(body.Message));
        }
        // The same key works straight after the refusal, so a bad request under its name does not
        // lock it out. The frame holds no photograph, hence "not found".
        var (code, answer) = await service.SearchAsync(frame, good);
        Assert.Equal(200, code);
        Assert.Equal(RecognitionStatus.TargetNotFound, answer.Status);
    }

    [Fact]
    public async Task OnlyAdminKeysManageTargets()
    {
        var scanner = new RequestSigner("scanner", "scanner-secret-for-tests");
        var admin = new RequestSigner("admin", "admin-secret-for-tests");
        var (refused, _) = await service.AdminAsync(HttpMethod.Get, "targets", signer: scanner);
        Assert.Equal(403, refused);
        var (added, _) = await service.AdminAsync(HttpMethod.Post, "targets",
            new { name = "x", meta = "m", image = Convert.ToBase64String(TestPictures.PhotoJpeg(1)) }, scanner);
        // The body is a complete target, so the key's missing admin right is the only ground for
        // 403; the empty list below confirms that nothing was stored.
        Assert.Equal(403, added);
        var (listed, list) = await service.AdminAsync(HttpMethod.Get, "targets", signer: admin);
        Assert.Equal(200, listed);
        Assert.Equal(0, list.GetArrayLength());
    }
}
