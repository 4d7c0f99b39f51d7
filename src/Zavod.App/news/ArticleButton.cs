using Zavod.App.Content;
using Zavod.Engine.Scenes;

namespace Zavod.App.News;

/// <summary>An article's button in a group's panel: opens the article's screen.</summary>
public class ArticleButton : Component
{
    public GameObject? articleScreenTemplate;
    public Article? article;

    /// <summary>The article screen at the top level of the scene.</summary>
    public GameObject OpenArticle()
    {
        var screen = Instantiate(articleScreenTemplate ?? throw new InvalidOperationException("The article button's articleScreenTemplate is not set in the scene."));
        if (screen.GetComponentInChildren<ArticleController>() is { } controller)
        {
            controller.article = article;
        }

        return screen;
    }

    protected override void Awake() => NewsWidgets.OnTap(GameObject, () => OpenArticle());
}
