using Zavod.App.Photos;
using Zavod.App.Shell;
using Zavod.Engine.Logging;
using Zavod.Engine.Scenes;
using Zavod.Engine.UI;

namespace Zavod.App.News;

/// <summary>A news item's button in the older list: shows the item's main picture and opens its screen.</summary>
public class NewsButton : Component
{
    public GameObject? newsScreenTemplate;
    public RawImage? rawPicture;
    public Content.News? news;

    /// <summary>The news screen at the top level of the scene.</summary>
    public GameObject OpenNews() =>
        LegacyList.Open<NewsController>(newsScreenTemplate, nameof(newsScreenTemplate), c => c.news = news);

    /// <summary>Downloads a picture into a view; the address is logged with the outcome.</summary>
    public void SetImageFromUrl(RawImage view, string url) =>
        StartRoutine(LegacyPicture.IntoRawImage(
            url,
            view,
            failed: error =>
            {
                Log.Info(url);
                Log.Info(error);
            },
            arrived: () => Log.Error(url)));

    protected override void Awake() => NewsWidgets.OnTap(GameObject, () => OpenNews());

    protected override void Start()
    {
        if (news is not null && rawPicture is not null)
        {
            SetImageFromUrl(rawPicture, news.mainPic);
        }
    }
}
