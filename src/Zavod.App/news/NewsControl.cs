using Zavod.App.Content;
using Zavod.App.Shell;
using Zavod.Engine.Scenes;

namespace Zavod.App.News;

/// <summary>The older news list: every news item of the service as a button, rebuilt each time it is shown.</summary>
public class NewsControl : Component
{
    public Transform? contentPanel;
    public GameObject? newsButtonTemplate;

    /// <summary>The buttons this list made.</summary>
    public List<GameObject> allNews = [];

    // A failed fetch ends here, before any button is made; the engine logs it.
    protected override void OnEnable() =>
        LegacyList.Fill(GetRequests.GetAllNews(), newsButtonTemplate, contentPanel, allNews, n => n.name, (button, item) =>
        {
            if (button.GetComponentInChildren<NewsButton>() is { } opener)
            {
                opener.news = item;
            }
        });

    protected override void OnDisable() => LegacyList.Clear(allNews);
}
