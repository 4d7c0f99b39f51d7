using Zavod.App.Content;
using Zavod.App.Shell;
using Zavod.Engine.Scenes;
using Zavod.Engine.UI;

namespace Zavod.App.News;

/// <summary>
/// A news card: the item's picture, date and shortened title; tapping it opens the article page.
/// Used by the news feed and by the tag search.
/// </summary>
public sealed class NewsArticlePreview : Component
{
    public Image articleImage = null!;
    public Label articleDate = null!;
    public Label articleTitle = null!;
    public bool shortenArticleTitle = true;

    /// <summary>Titles longer than this many units are shortened; set by the scene.</summary>
    public int titleCharacterLimit;

    /// <summary>Length budget of the words kept in a shortened title; set by the scene.</summary>
    public int titleCharacterCutoff;

    public Content.News? displayedArticle;

    /// <summary>Fills the card with an item.</summary>
    public void DisplayNewsArticle(Content.News article)
    {
        if (article.HasImage())
        {
            if (ImageCache.HasCachedImage(article.mainPic))
            {
                NewsImages.SetImage(articleImage, ImageCache.GetCachedImage(article.mainPic));
            }
            else
            {
                var view = articleImage;
                StartRoutine(NewsImages.Download(article.mainPic, string.Empty, url => NewsImages.SetImage(view, ImageCache.GetCachedImage(url))));
            }
        }

        articleDate.Text = article.date;
        DisplayArticleTitle(article.name);
        displayedArticle = article;
    }

    public void DisplayArticleTitle(string title) =>
        articleTitle.Text = NewsTitle.Shorten(title, titleCharacterLimit, titleCharacterCutoff, shortenArticleTitle);

    /// <summary>Bound to the card's button: opens the article page with this card's item.</summary>
    public void OnClick()
    {
        if (displayedArticle is { } article)
        {
            MenuNavigator.Instance?.GoToArticle(article);
        }
    }

    // Bound here rather than on the template: a copy's button must call its own card.
    protected override void Awake() => NewsWidgets.OnTap(GameObject, OnClick);
}
