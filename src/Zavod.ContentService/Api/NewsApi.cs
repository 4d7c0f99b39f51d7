using Zavod.ContentService.Model;

namespace Zavod.ContentService.Api;

/// <summary>The news endpoints: pages, single items, tags and the searches by tag.</summary>
public static class NewsApi
{
    public static IEndpointRouteBuilder MapNewsApi(this IEndpointRouteBuilder app)
    {
        var news = app.MapGroup("/api/news");
        // Routing treats the final slash as optional, so both forms of each path answer.
        news.MapGet("/all-limited/offset/{offset}/limit/{limit}", GetAllLimited);
        news.MapGet("/all/", GetAll);
        news.MapGet("/one/{id:int}/", GetOne);
        news.MapGet("/all-tags/", GetAllTags);
        news.MapPost("/by-tag/", SearchByTags);
        news.MapPost("/by-tag-limited/offset/{offset}/limit/{limit}/", SearchByTagsLimited);
        return app;
    }

    private static IResult GetAllLimited(string offset, string limit, ContentResponses content)
    {
        if (!Paging.TryParse(offset, limit, out var skip, out var take, out var problem))
            return problem!;
        return content.Cached($"news:{skip}:{take}",
            urls => content.Repository.GetNewsPage(skip, take, urls), ContentJsonContext.Wire.NewsArray);
    }

    private static IResult GetAll(ContentResponses content) =>
        content.Cached("news:all", urls => content.Repository.GetNewsPage(0, -1, urls), ContentJsonContext.Wire.NewsArray);

    private static IResult GetOne(int id, ContentResponses content) =>
        content.Cached($"news:one:{id}", urls => content.Repository.GetNews(id, urls), ContentJsonContext.Wire.News,
            () => Problems.NotFound("news item", id));

    private static IResult GetAllTags(ContentResponses content) =>
        content.Cached("tags", _ => content.Repository.GetTags(), ContentJsonContext.Wire.TagArray);

    private static IResult SearchByTags(RequestSearchNewsByTags body, ContentResponses content) =>
        ContentResponses.Json(
            content.Repository.SearchNewsByTags(body.Tags ?? [], 0, -1, content.Urls), ContentJsonContext.Wire.NewsArray);

    private static IResult SearchByTagsLimited(string offset, string limit, RequestSearchNewsByTags body, ContentResponses content)
    {
        if (!Paging.TryParse(offset, limit, out var skip, out var take, out var problem))
            return problem!;
        return ContentResponses.Json(
            content.Repository.SearchNewsByTags(body.Tags ?? [], skip, take, content.Urls), ContentJsonContext.Wire.NewsArray);
    }
}
