/*
 * Requests files under /media/ from the running service and checks byte ranges, caching headers,
 * conditional requests, refused paths and files of unknown type. The expected range bytes are read
 * straight from the fixture's data folder, so the tests hold only while the service serves that
 * same folder. Ordinary requests go through the fixture's HttpClient. The path test uses
 * RawGetAsync instead, which writes the request line itself over TLS and reads the status out of
 * the answer's text.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Security;
using System.Net.Sockets;
using System.Text;

namespace Zavod.ContentService.Tests;

public sealed class MediaTests(ServiceFixture service) : IClassFixture<ServiceFixture>
{
    private const string Video = "/media/videos/video-01.mp4";

    private string VideoFile => Path.Combine(service.DataFolder, "media", "videos", "video-01.mp4");

    [Theory]
    [InlineData(0L, 99L)]
    [InlineData(1000L, 5000L)]
    [InlineData(-1L, 500L)]
    public async Task RangeRequestsAnswerExactlyTheAskedBytes(long from, long to)
    {
        var file = await File.ReadAllBytesAsync(VideoFile);
        var request = new HttpRequestMessage(HttpMethod.Get, Video);
        // A negative from marks a suffix range: (-1, 500) sends bytes=-500, which asks for the
        // last 500 bytes.
        request.Headers.Range = from < 0 ? new RangeHeaderValue(null, to) : new RangeHeaderValue(from, to);

        using var response = await service.Client.SendAsync(request);

        Assert.Equal(HttpStatusCode.PartialContent, response.StatusCode);
        var body = await response.Content.ReadAsByteArrayAsync();
        // A range's last byte is inclusive but a C# slice's end is not, hence the + 1: 0 to 99
        // becomes file[0..100], 100 bytes. The suffix case counts from the end, file[^500..].
        var expected = from < 0 ? file[^(int)to..] : file[(int)from..((int)to + 1)];
        Assert.Equal(expected, body);
        // Content-Range carries the size of the whole file, not of the part sent.
        Assert.Equal(file.Length, response.Content.Headers.ContentRange?.Length);
        Assert.Equal("video/mp4", response.Content.Headers.ContentType?.MediaType);
    }

    [Fact]
    public async Task RangeBeyondTheFileIsUnsatisfiable()
    {
        var length = new FileInfo(VideoFile).Length;
        var request = new HttpRequestMessage(HttpMethod.Get, Video);
        // The last byte is at length - 1, so a range starting at length + 10 overlaps nothing.
        request.Headers.Range = new RangeHeaderValue(length + 10, length + 20);

        using var response = await service.Client.SendAsync(request);

        Assert.Equal(HttpStatusCode.RequestedRangeNotSatisfiable, response.StatusCode);
    }

    [Fact]
    public async Task MediaCarryCachingHeadersAndAnswerConditionalRequests()
    {
        using var first = await service.Client.GetAsync("/media/photos/album-01-01.jpg");
        Assert.Equal(HttpStatusCode.OK, first.StatusCode);
        Assert.Equal("image/jpeg", first.Content.Headers.ContentType?.MediaType);
        Assert.Equal("bytes", Assert.Single(first.Headers.AcceptRanges));
        Assert.NotNull(first.Content.Headers.LastModified);
        Assert.True(first.Headers.CacheControl?.Public);
        var etag = first.Headers.ETag!;

        var again = new HttpRequestMessage(HttpMethod.Get, "/media/photos/album-01-01.jpg");
        // The ETag goes back exactly as received, so an unchanged file must give 304.
        again.Headers.IfNoneMatch.Add(etag);
        using var second = await service.Client.SendAsync(again);

        Assert.Equal(HttpStatusCode.NotModified, second.StatusCode);
    }

    [Theory]
    [InlineData("/media/../content.db")]
    [InlineData("/media/..%2fcontent.db")]
    [InlineData("/media/%2e%2e/content.db")]
    [InlineData("/media/%2e%2e%2fcontent.db")]
    [InlineData("/media/photos/..%2f..%2fcerts/loopback.key.pem")]
    [InlineData("/media/photos/../../certs/loopback.key.pem")]
    [InlineData("/media/..\\content.db")]
    [InlineData("/media/%2fetc%2fpasswd")]
    [InlineData("/media//etc/passwd")]
    [InlineData("/media/photos/%00.jpg")]
    public async Task PathsCannotLeaveTheMediaFolder(string path)
    {
        // Sent as raw bytes: an HTTP client would tidy the dot segments away first.
        var (status, body) = await RawGetAsync(path);

        Assert.True(status is 400 or 404, $"{path} answered {status}");
        // The status alone would not show file content sent along with a refusal, so the text is
        // searched too.
        Assert.DoesNotContain("SQLite format", body, StringComparison.Ordinal);
        Assert.DoesNotContain("PRIVATE KEY", body, StringComparison.Ordinal);
        Assert.DoesNotContain("root:", body, StringComparison.Ordinal);
    }

    [Fact]
    public async Task FilesOfUnknownTypeAreNotServed()
    {
        // The file really exists in the media folder, so the 404 must come from its type and not
        // from its absence.
        await File.WriteAllTextAsync(Path.Combine(service.DataFolder, "media", "notes.db"), "secret");
        using var response = await service.Client.GetAsync("/media/notes.db");
        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
    }

    private async Task<(int Status, string Body)> RawGetAsync(string path)
    {
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(IPAddress.Loopback, service.Service.Port);
        await using var tls = new SslStream(tcp.GetStream(), false, (_, _, _, _) => true);
        await tls.AuthenticateAsClientAsync("127.0.0.1");
        // Connection: close makes the server end the stream after its answer. ReadToEndAsync
        // returns only at that end.
        var request = $"GET {path} HTTP/1.1\r\nHost: 127.0.0.1\r\nConnection: close\r\n\r\n";
        await tls.WriteAsync(Encoding.ASCII.GetBytes(request));
        // Latin-1 maps each byte to one character, so binary content cannot break the decoding.
        using var reader = new StreamReader(tls, Encoding.Latin1);
        var text = await reader.ReadToEndAsync();
        // "HTTP/1.1 404 Not Found" splits into three parts at most, and the second is the number.
        var status = int.Parse(text.Split(' ', 3)[1], System.Globalization.CultureInfo.InvariantCulture);
        return (status, text);
    }
}
