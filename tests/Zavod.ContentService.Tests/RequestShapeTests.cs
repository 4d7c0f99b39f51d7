/*
 * Sends badly formed numbers and HEAD requests to the service's GET routes and checks that they
 * answer alike. A bad number must give the same status and problem type whether it stands for an
 * offset, a limit or an id. HEAD must report the status and content headers that GET gives for the
 * same path.
 */
using System.Net;

namespace Zavod.ContentService.Tests;

/// <summary>Malformed numbers in the path and HEAD requests, the same on every route.</summary>
public sealed class RequestShapeTests(ServiceFixture service) : IClassFixture<ServiceFixture>
{
    /// <summary>
    /// Several of these are forms a lenient parser could take for numbers: "+1", "1e3", "0x10", and
    /// "%20", which decodes to a space. 99999999999 is all digits but exceeds the 32-bit maximum of
    /// 2,147,483,647.
    /// </summary>
    public static TheoryData<string> BadNumbers => new() { "-1", "abc", "1.5", "+1", "99999999999", "%20", "1e3", "0x10" };

    [Theory]
    [MemberData(nameof(BadNumbers))]
    public async Task AValueRefusedAsPagingIsRefusedAsAnIdWithTheSameStatus(string value)
    {
        // The value stands as an offset in the first path, as a limit in the second and as an id
        // in the others. The other paging number stays valid, so only the tested one can cause the
        // refusal.
        string[] paths =
        [
            $"/api/news/all-limited/offset/{value}/limit/10",
            $"/api/gallery/all-videos-limited/offset/0/limit/{value}/",
            $"/api/news/one/{value}/",
            $"/api/article/one-group/{value}/",
            $"/api/article/one/{value}/",
            $"/api/gallery/one-photos-album/{value}/",
            $"/api/gallery/one-videos-album/{value}/",
        ];
        foreach (var path in paths)
        {
            using var response = await service.Client.GetAsync(path);
            Assert.True(response.StatusCode == HttpStatusCode.BadRequest, $"{path}: {response.StatusCode}");
            Assert.Equal("application/problem+json", response.Content.Headers.ContentType?.MediaType);
        }
    }

    [Theory]
    [InlineData("/api/news/all-limited/offset/0/limit/10")]
    [InlineData("/api/news/all/")]
    [InlineData("/api/news/one/1/")]
    [InlineData("/api/news/all-tags/")]
    [InlineData("/api/article/all/")]
    [InlineData("/api/article/one-group/1/")]
    [InlineData("/api/article/one/1/")]
    [InlineData("/api/gallery/all/")]
    [InlineData("/api/gallery/all-photos-albums/")]
    [InlineData("/api/gallery/all-photos-albums-limited/offset/0/limit/10/")]
    [InlineData("/api/gallery/one-photos-album/1/")]
    [InlineData("/api/gallery/all-videos-albums/")]
    [InlineData("/api/gallery/one-videos-album/1/")]
    [InlineData("/api/gallery/all-videos/")]
    [InlineData("/api/gallery/all-videos-limited/offset/0/limit/10/")]
    public async Task HeadAnswersLikeGetWithoutABody(string path)
    {
        // HEAD first: it must not leave a cached answer that GET then serves wrongly.
        using var head = await service.Client.SendAsync(new HttpRequestMessage(HttpMethod.Head, path));
        using var get = await service.Client.GetAsync(path);
        var body = await get.Content.ReadAsByteArrayAsync();

        Assert.Equal(HttpStatusCode.OK, head.StatusCode);
        Assert.Equal(get.Content.Headers.ContentType, head.Content.Headers.ContentType);
        // HEAD must announce the length of the body GET really sends, so the service has to know
        // that length without sending the body.
        Assert.Equal(body.Length, head.Content.Headers.ContentLength);
        Assert.Empty(await head.Content.ReadAsByteArrayAsync());
        // Without this, a route answering both methods with nothing would pass the length check at
        // zero.
        Assert.NotEmpty(body);
    }

    /// <summary>
    /// 9999 is a well-formed id that matches no item, so it gives 404; x is no number, so it gives
    /// 400.
    /// </summary>
    [Theory]
    [InlineData("/api/news/one/9999/", HttpStatusCode.NotFound)]
    [InlineData("/api/news/one/x/", HttpStatusCode.BadRequest)]
    public async Task HeadOfARefusedRequestHasTheStatusOfGet(string path, HttpStatusCode status)
    {
        using var head = await service.Client.SendAsync(new HttpRequestMessage(HttpMethod.Head, path));
        using var get = await service.Client.GetAsync(path);
        Assert.Equal(status, get.StatusCode);
        Assert.Equal(status, head.StatusCode);
    }
}
