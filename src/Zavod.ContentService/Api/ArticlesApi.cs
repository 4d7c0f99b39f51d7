using Zavod.ContentService.Model;

namespace Zavod.ContentService.Api;

/// <summary>The history article endpoints: all groups, one group, one article.</summary>
public static class ArticlesApi
{
    public static IEndpointRouteBuilder MapArticlesApi(this IEndpointRouteBuilder app)
    {
        var articles = app.MapGroup("/api/article");
        articles.MapGetAndHead("/all/", GetAllGroups);
        articles.MapGetAndHead("/one-group/{id}/", GetGroup);
        articles.MapGetAndHead("/one/{id}/", GetArticle);
        return app;
    }

    private static Task<IResult> GetAllGroups(HttpContext context, ContentResponses content) =>
        content.Cached(context, "article-groups", urls => content.Repository.GetArticleGroups(urls), ContentJsonContext.Wire.ArticleGroupArray);

    private static Task<IResult> GetGroup(string id, HttpContext context, ContentResponses content)
    {
        if (!Paging.TryParseId(id, out var number, out var problem))
        {
            return Task.FromResult(problem!);
        }

        return content.Cached(context, $"article-group:{number}", urls => content.Repository.GetArticleGroup(number, urls),
            ContentJsonContext.Wire.ArticleGroup, () => Problems.NotFound("article group", number));
    }

    private static Task<IResult> GetArticle(string id, HttpContext context, ContentResponses content)
    {
        if (!Paging.TryParseId(id, out var number, out var problem))
        {
            return Task.FromResult(problem!);
        }

        return content.Cached(context, $"article:{number}", urls => content.Repository.GetArticle(number, urls),
            ContentJsonContext.Wire.Article, () => Problems.NotFound("article", number));
    }
}
