using System.Numerics;
using Zavod.App.News;
using Zavod.App.Scenes;
using Zavod.App.Shell;
using Zavod.Engine.Scenes;
using Zavod.Engine.Testing;
using Zavod.Engine.UI;

namespace Zavod.App.Tests.News;

/// <summary>
/// The three news pages as the menu scene builds them, under one canvas with a page navigator, on the
/// headless host. The feed starts (tag directory, first page) on the first frame.
/// </summary>
internal sealed class NewsSceneRig : IDisposable
{
    public const string SceneName = "news rig";

    public NewsSceneRig()
    {
        Host = new HeadlessHost();
        SceneManager.Register(SceneName, Build);
        Host.LoadScene(SceneName);
    }

    public HeadlessHost Host { get; }

    public MainMenuController Feed { get; private set; } = null!;

    public ArticleViewController Article { get; private set; } = null!;

    public ArticleSearchController Search { get; private set; } = null!;

    public MenuNavigator Navigator { get; private set; } = null!;

    /// <summary>The small cards of the feed, in order (the large card is not among them).</summary>
    public List<NewsArticlePreview> FeedCards =>
        [.. Feed.newsArticlesScrollView.Content!.GameObject.Children.Skip(1).Where(c => !c.IsDestroyed).Select(c => c.GetComponent<NewsArticlePreview>()!)];

    public List<NewsArticlePreview> SearchCards =>
        [.. Search.resultList.Content!.GameObject.Children.Where(c => !c.IsDestroyed).Select(c => c.GetComponent<NewsArticlePreview>()!)];

    /// <summary>Steps frames with the list held at its bottom, as a reader who scrolled all the way down.</summary>
    public void StepAtBottom(int frames, float deltaTime = 1f / 60f, bool search = false)
    {
        for (var i = 0; i < frames; i++)
        {
            (search ? Search.resultList : Feed.newsArticlesScrollView).VerticalNormalizedPosition = 0;
            Host.Step(1, deltaTime);
        }
    }

    public static Vector2 CentreOf(GameObject item)
    {
        var corners = ((RectTransform)item.Transform).GetWorldCorners();
        return new Vector2((corners[0].X + corners[2].X) / 2, (corners[0].Y + corners[2].Y) / 2);
    }

    public void Dispose()
    {
        // The server is shared by the tests of a class: a request still on its way would be counted as the
        // next test's. Every request has been seen by the server once its transfer has ended.
        HeadlessHost.WaitForTransfers(TimeSpan.FromSeconds(30));
        Host.Dispose();
    }

    private void Build(Scene scene)
    {
        var canvas = UiFactory.CreateCanvas("Main Canvas");
        Feed = NewsPages.BuildNewsPage(canvas.Transform);
        Article = NewsPages.BuildArticlePage(canvas.Transform);
        Search = NewsPages.BuildSearchPage(canvas.Transform);
        // As in the menu scene: the feed and the article keep running while hidden (out of view), the search is switched off.
        Article.Transform.LocalPosition = MenuNavigator.HiddenPosition;
        Search.GameObject.SetActive(false);
        var feedPage = Feed.GameObject;
        var articlePage = Article.GameObject;
        Navigator = new GameObject("Navigator").AddComponent<MenuNavigator>(n =>
        {
            n.mainCanvas = canvas;
            n.newsPage = feedPage;
            n.articlePage = Article;
            n.articleSearchPage = Search;
            n.alwaysActivePages = [feedPage, articlePage];
        });
    }
}
