/*
 * Maps the GET and HEAD routes under /api/article and answers them through ContentResponses, which
 * looks for a kept body under the handler's key and reads the repository only on a miss.
 * ContentResponses must be registered before MapArticlesApi runs, or GetRequiredService throws.
 */
using Zavod.ContentService.Model;

namespace Zavod.ContentService.Api;

/// <summary>The history article endpoints: all groups, one group, one article.</summary>
public static class ArticlesApi
{
    public static IEndpointRouteBuilder MapArticlesApi(this IEndpointRouteBuilder app)
    {
        // Taken once: a service given to each request as a parameter costs every request a scope of its own.
        var content = app.ServiceProvider.GetRequiredService<ContentResponses>();
        var articles = app.MapGroup("/api/article");
        articles.MapGetAndHead("/all/", (HttpContext context) => GetAllGroups(context, content));
        articles.MapGetAndHead("/one-group/{id}/", (string id, HttpContext context) => GetGroup(id, context, content));
        articles.MapGetAndHead("/one/{id}/", (string id, HttpContext context) => GetArticle(id, context, content));
        return app;
    }

    private static Task<IResult> GetAllGroups(HttpContext context, ContentResponses content) =>
        content.Cached(context, "article-groups", urls => content.Repository.GetArticleGroups(urls), ContentJsonContext.Wire.ArticleGroupArray);

    /// <summary>
    /// The id stays a string so that CachedById can refuse a malformed one with a 400 problem. "7"
    /// and "007" both parse to 7, so they share the key article-group:7.
    /// </summary>
    private static Task<IResult> GetGroup(string id, HttpContext context, ContentResponses content) =>
        content.CachedById(context, id, "article-group", "article group", content.Repository.GetArticleGroup, ContentJsonContext.Wire.ArticleGroup);

    private static Task<IResult> GetArticle(string id, HttpContext context, ContentResponses content) =>
        content.CachedById(context, id, "article", "article", content.Repository.GetArticle, ContentJsonContext.Wire.Article);
}
