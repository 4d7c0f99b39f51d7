using Zavod.App.Content;
using Zavod.App.Shell;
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
    public GameObject OpenArticles() =>
        LegacyList.Open<VerticalLayoutGroup>(articlesPanelTemplate, nameof(articlesPanelTemplate), column =>
            LegacyList.Fill(articleGroup?.items ?? [], articleButtonTemplate, column.Transform, [], a => a.name, (button, article) =>
            {
                if (button.GetComponentInChildren<ArticleButton>() is { } opener)
                {
                    opener.article = article;
                }
            }));

    protected override void Awake() => NewsWidgets.OnTap(GameObject, () => OpenArticles());
}
