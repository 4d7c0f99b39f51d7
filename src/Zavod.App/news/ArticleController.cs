using Zavod.App.Content;
using Zavod.App.Photos;
using Zavod.Engine.Scenes;
using Zavod.Engine.UI;

namespace Zavod.App.News;

/// <summary>The older article screen: title, the service's text exactly as it came, and the picture.</summary>
public class ArticleController : Component
{
    public Label? titleLabel;
    public Label? contentLabel;
    public RawImage? rawPicture;
    public Article? article;

    /// <summary>Downloads a picture into the screen's picture view; a failure is only logged.</summary>
    public void SetImageFromUrl(string url)
    {
        if (rawPicture is not null)
        {
            StartRoutine(LegacyPicture.IntoRawImage(url, rawPicture, LegacyPicture.LogFailure));
        }
    }

    protected override void Start()
    {
        if (article is null)
        {
            return;
        }

        if (titleLabel is not null)
        {
            titleLabel.Text = article.name;
        }

        if (contentLabel is not null)
        {
            contentLabel.Text = article.text;
        }

        SetImageFromUrl(article.pic);
    }
}
