using Zavod.App.Content;
using Zavod.App.Shell;
using Zavod.Engine.Scenes;

namespace Zavod.App.News;

/// <summary>An article's button in a group's panel: opens the article's screen.</summary>
public class ArticleButton : Component
{
    public GameObject? articleScreenTemplate;
    public Article? article;

    /// <summary>The article screen at the top level of the scene.</summary>
    public GameObject OpenArticle() =>
        LegacyList.Open<ArticleController>(articleScreenTemplate, nameof(articleScreenTemplate), c => c.article = article);

    protected override void Awake() => NewsWidgets.OnTap(GameObject, () => OpenArticle());
}
