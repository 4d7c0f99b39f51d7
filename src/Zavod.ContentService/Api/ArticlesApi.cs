using Zavod.ContentService.Model;

namespace Zavod.ContentService.Api;

/// <summary>The history article endpoints: all groups, one group, one article.</summary>
public static class ArticlesApi
{
    public static IEndpointRouteBuilder MapArticlesApi(this IEndpointRouteBuilder app)
    {
        var articles = app.MapGroup("/api/article");
        articles.MapGet("/all/", GetAllGroups);
        articles.MapGet("/one-group/{id:int}/", GetGroup);
        articles.MapGet("/one/{id:int}/", GetArticle);
        return app;
    }

    private static IResult GetAllGroups(ContentResponses content) =>
        content.Cached("article-groups", urls => content.Repository.GetArticleGroups(urls), ContentJsonContext.Wire.ArticleGroupArray);

    private static IResult GetGroup(int id, ContentResponses content) =>
        content.Cached($"article-group:{id}", urls => content.Repository.GetArticleGroup(id, urls),
            ContentJsonContext.Wire.ArticleGroup, () => Problems.NotFound("article group", id));

    private static IResult GetArticle(int id, ContentResponses content) =>
        content.Cached($"article:{id}", urls => content.Repository.GetArticle(id, urls),
            ContentJsonContext.Wire.Article, () => Problems.NotFound("article", id));
}
