using Zavod.App.Content;
using Zavod.Engine.Scenes;
using Zavod.Engine.UI;

namespace Zavod.App.News;

/// <summary>An article group's button: opens a panel listing the group's articles.</summary>
public class ArticlesControl : Component
{
    public GameObject? articlesPanelTemplate;
    public GameObject? articleButtonTemplate;
    public ArticleGroup? articleGroup;

    /// <summary>The panel at the top level of the scene, one button per article in the panel's first vertical column.</summary>
    public GameObject OpenArticles()
    {
        var panel = Instantiate(Require(articlesPanelTemplate, nameof(articlesPanelTemplate)));
        var column = panel.GetComponentInChildren<VerticalLayoutGroup>()?.Transform;
        foreach (var article in articleGroup?.items ?? [])
        {
            var button = Instantiate(Require(articleButtonTemplate, nameof(articleButtonTemplate)), column);
            if (button.GetComponentInChildren<Label>() is { } label)
            {
                label.Text = article.name;
            }

            if (button.GetComponentInChildren<ArticleButton>() is { } opener)
            {
                opener.article = article;
            }
        }

        return panel;
    }

    protected override void Awake() => NewsWidgets.OnTap(GameObject, () => OpenArticles());

    private static GameObject Require(GameObject? template, string field) =>
        template ?? throw new InvalidOperationException($"The article group button's {field} is not set in the scene.");
}
