/*
 * Maps the routes under /api/news. The GET handlers go through the cache in ContentResponses, each
 * with its own key, while the two tag searches are POSTs that read the database on each request.
 * The unlimited search is written row by row, and the limited one is built in memory as a single
 * body.
 */
using Zavod.ContentService.Model;

namespace Zavod.ContentService.Api;

/// <summary>The news endpoints: pages, single items, tags and the searches by tag.</summary>
public static class NewsApi
{
    public static IEndpointRouteBuilder MapNewsApi(this IEndpointRouteBuilder app)
    {
        // Taken once: a service given to each request as a parameter costs every request a scope of its own.
        var content = app.ServiceProvider.GetRequiredService<ContentResponses>();
        var news = app.MapGroup("/api/news");
        // Routing treats the final slash as optional, so both forms of each path answer.
        news.MapGetAndHead("/all-limited/offset/{offset}/limit/{limit}", (string offset, string limit, HttpContext context) => GetAllLimited(offset, limit, context, content));
        news.MapGetAndHead("/all/", (HttpContext context) => GetAll(context, content));
        news.MapGetAndHead("/one/{id}/", (string id, HttpContext context) => GetOne(id, context, content));
        news.MapGetAndHead("/all-tags/", (HttpContext context) => GetAllTags(context, content));
        news.MapPost("/by-tag/", (RequestSearchNewsByTags body) => SearchByTags(body, content));
        news.MapPost("/by-tag-limited/offset/{offset}/limit/{limit}/", (string offset, string limit, RequestSearchNewsByTags body) => SearchByTagsLimited(offset, limit, body, content));
        return app;
    }

    private static Task<IResult> GetAllLimited(string offset, string limit, HttpContext context, ContentResponses content)
    {
        if (!Paging.TryParse(offset, limit, out var skip, out var take, out var problem))
        {
            return Task.FromResult(problem!);
        }

        // Offset "0" with limit "20" gives the key news:0:20, which can't meet news:all or
        // news:one:5, since the parts here are both numbers.
        return content.CachedPage(context, $"news:{skip}:{take}", skip, take, content.Repository.NewsPage, ContentJsonContext.Wire.News);
    }

    private static Task<IResult> GetAll(HttpContext context, ContentResponses content) =>
        content.CachedArray(context, "news:all", (urls, cancel) => content.Repository.NewsPage(0, -1, urls, cancel), ContentJsonContext.Wire.News);

    private static Task<IResult> GetOne(string id, HttpContext context, ContentResponses content) =>
        content.CachedById(context, id, "news:one", "news item", content.Repository.GetNews, ContentJsonContext.Wire.News);

    /// <summary>
    /// Tags are read without the media addresses, so the argument is ignored.
    /// </summary>
    private static Task<IResult> GetAllTags(HttpContext context, ContentResponses content) =>
        content.Cached(context, "tags", _ => content.Repository.GetTags(), ContentJsonContext.Wire.TagArray);

    /// <summary>
    /// A body without tags is passed on as an empty list, so the repository isn't handed null.
    /// </summary>
    private static IResult SearchByTags(RequestSearchNewsByTags body, ContentResponses content) =>
        content.Streamed((urls, cancel) => content.Repository.NewsByTags(body.Tags ?? [], 0, -1, urls, cancel), ContentJsonContext.Wire.News);

    /// <summary>
    /// Paging is checked before the thread switch, so a refused request costs neither a switch nor
    /// a read.
    /// </summary>
    private static async Task<IResult> SearchByTagsLimited(string offset, string limit, RequestSearchNewsByTags body, ContentResponses content)
    {
        if (!Paging.TryParse(offset, limit, out var skip, out var take, out var problem))
        {
            return problem!;
        }

        // The cached handlers read inside a build that already runs on the pool. This one reads
        // directly, so it must leave the socket thread first, or the query would hold up other
        // connections.
        await PoolThread.EnterAsync();
        // The page is serialized whole before it is sent, which stays modest because Paging caps
        // take at 100.
        return ContentResponses.Json(
            content.Repository.SearchNewsByTags(body.Tags ?? [], skip, take, content.Urls), ContentJsonContext.Wire.NewsArray);
    }
}
