using Zavod.ContentService.Model;

namespace Zavod.ContentService.Api;

/// <summary>The news endpoints: pages, single items, tags and the searches by tag.</summary>
public static class NewsApi
{
    public static IEndpointRouteBuilder MapNewsApi(this IEndpointRouteBuilder app)
    {
        var news = app.MapGroup("/api/news");
        // Routing treats the final slash as optional, so both forms of each path answer.
        news.MapGetAndHead("/all-limited/offset/{offset}/limit/{limit}", GetAllLimited);
        news.MapGetAndHead("/all/", GetAll);
        news.MapGetAndHead("/one/{id}/", GetOne);
        news.MapGetAndHead("/all-tags/", GetAllTags);
        news.MapPost("/by-tag/", SearchByTags);
        news.MapPost("/by-tag-limited/offset/{offset}/limit/{limit}/", SearchByTagsLimited);
        return app;
    }

    private static Task<IResult> GetAllLimited(string offset, string limit, HttpContext context, ContentResponses content)
    {
        if (!Paging.TryParse(offset, limit, out var skip, out var take, out var problem))
        {
            return Task.FromResult(problem!);
        }

        return content.CachedArray(context, $"news:{skip}:{take}",
            (urls, cancel) => content.Repository.NewsPage(skip, take, urls, cancel), ContentJsonContext.Wire.News);
    }

    private static Task<IResult> GetAll(HttpContext context, ContentResponses content) =>
        content.CachedArray(context, "news:all", (urls, cancel) => content.Repository.NewsPage(0, -1, urls, cancel), ContentJsonContext.Wire.News);

    private static Task<IResult> GetOne(string id, HttpContext context, ContentResponses content) =>
        content.CachedById(context, id, "news:one", "news item", content.Repository.GetNews, ContentJsonContext.Wire.News);

    private static Task<IResult> GetAllTags(HttpContext context, ContentResponses content) =>
        content.Cached(context, "tags", _ => content.Repository.GetTags(), ContentJsonContext.Wire.TagArray);

    private static IResult SearchByTags(RequestSearchNewsByTags body, ContentResponses content) =>
        content.Streamed((urls, cancel) => content.Repository.NewsByTags(body.Tags ?? [], 0, -1, urls, cancel), ContentJsonContext.Wire.News);

    private static IResult SearchByTagsLimited(string offset, string limit, RequestSearchNewsByTags body, ContentResponses content)
    {
        if (!Paging.TryParse(offset, limit, out var skip, out var take, out var problem))
        {
            return problem!;
        }

        return ContentResponses.Json(
            content.Repository.SearchNewsByTags(body.Tags ?? [], skip, take, content.Urls), ContentJsonContext.Wire.NewsArray);
    }
}
