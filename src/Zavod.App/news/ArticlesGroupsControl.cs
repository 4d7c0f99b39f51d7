using Zavod.App.Content;
using Zavod.App.Shell;
using Zavod.Engine.Scenes;

namespace Zavod.App.News;

/// <summary>The older list of article groups: one button per group, rebuilt from the service each time it is shown.</summary>
public class ArticlesGroupsControl : Component
{
    public Transform? contentPanel;
    public GameObject? groupButtonTemplate;

    /// <summary>The buttons this list made.</summary>
    public List<GameObject> articleGroups = [];

    // A failed fetch ends here, before any button is made; the engine logs it.
    protected override void OnEnable() =>
        LegacyList.Fill(GetRequests.GetAllArticleGroups(), groupButtonTemplate, contentPanel, articleGroups, g => g.name, (button, group) =>
        {
            if (button.GetComponentInChildren<ArticlesControl>() is { } control)
            {
                control.articleGroup = group;
            }
        });

    protected override void OnDisable() => LegacyList.Clear(articleGroups);
}
