using System.Collections;
using Zavod.App.Content;
using Zavod.App.Shell;
using Zavod.Engine.Files;
using Zavod.Engine.Logging;
using Zavod.Engine.Media;
using Zavod.Engine.Net;
using Zavod.Engine.Os;
using Zavod.Engine.Routines;
using Zavod.Engine.Scenes;
using Zavod.Engine.UI;

namespace Zavod.App.News;

/// <summary>
/// The article page: one news item in full (picture, date, title, converted text, hashtag chips in rows
/// of two), sharing through the share sheet and the plant's VK page. The same page shows every item.
/// </summary>
public sealed class ArticleViewController : Component
{
    public const string SharedImageFile = "shared img.png";
    public const string SharedVideoFile = "shared video.mp4";

    /// <summary>Chips per row of hashtags.</summary>
    public const int ChipsPerRow = 2;

    public string vkUrl = AppSettings.Current.VkUrl;
    public Image articleImage = null!;
    public Label articleDate = null!;
    public Label articleTitle = null!;
    public Label articleText = null!;
    public Transform hashtagsContainer = null!;
    public HashtagContainer hashtagContainerTemplate = null!;
    public Texture2D? storedImageTexture;
    public Content.News? displayedArticle;

    /// <summary>The address <see cref="storedImageTexture"/> came from, so a share knows whose picture it holds.</summary>
    private string? storedImageUrl;

    public static string SharedImagePath => Path.Combine(AppFolders.TemporaryCachePath, SharedImageFile);

    public static string SharedVideoPath => Path.Combine(AppFolders.TemporaryCachePath, SharedVideoFile);

    public void DisplayNewsArticle(Content.News item)
    {
        if (item.HasImage())
        {
            if (ImageCache.HasCachedImage(item.mainPic))
            {
                NewsImages.SetImage(articleImage, ImageCache.GetCachedImage(item.mainPic));
                StoreTexture(item.mainPic);
            }
            else
            {
                StartRoutine(NewsImages.Download(item.mainPic, "Downloading image: ", ShowDownloaded));
            }
        }

        articleDate.Text = item.date;
        articleTitle.Text = item.name;
        DisplayArticleText(item.text);
        DisplayHashtags(item.tags);
        displayedArticle = item;
    }

    public void DisplayArticleText(string text)
    {
        articleText.Text = string.Empty;
        articleText.Text = ArticleText.ToLabelText(text);
        StartRoutine(ResetContentFitter());
    }

    /// <summary>Rows of two chips; a tag the directory does not know gets no chip. No list, no row.</summary>
    public void DisplayHashtags(int[]? tags)
    {
        NewsWidgets.RemoveChildren(hashtagsContainer);
        if (tags is not null)
        {
            var row = Instantiate(hashtagContainerTemplate, hashtagsContainer);
            var count = 0;
            foreach (var id in tags)
            {
                if (TagsController.GetTagByID(id) is not { } tag)
                {
                    continue;
                }

                row.AddTag(tag, SearchTag);
                count++;
                if (count == ChipsPerRow)
                {
                    row = Instantiate(hashtagContainerTemplate, hashtagsContainer);
                    count = 0;
                }
            }
        }

        StartRoutine(ResetContentFitter());
    }

    public void SearchTag(Tag tag) => MenuNavigator.Instance?.GoToArticleSearch(tag);

    /// <summary>Bound to the share button: the video if the item has one, else its picture, else the text alone.</summary>
    public void Share()
    {
        if (displayedArticle is not { } item)
        {
            return;
        }

        if (!string.IsNullOrEmpty(item.video))
        {
            StartRoutine(ShareVideo(item));
            return;
        }

        string? attachment = null;
        if (item.HasImage())
        {
            // The cache first: the item's picture may be there while the stored one is still an earlier item's.
            if (ImageCache.HasCachedImage(item.mainPic))
            {
                StoreTexture(item.mainPic);
            }

            if (storedImageTexture is { IsDisposed: false } texture && storedImageUrl == item.mainPic)
            {
                attachment = SharedImagePath;
                File.WriteAllBytes(attachment, texture.EncodeToPng());
            }
            else
            {
                Log.Warning($"Share: the picture of news {item.id} has not arrived; sharing the text without a file");
            }
        }

        ShowShareSheet(item, attachment);
    }

    /// <summary>Bound to the VK button.</summary>
    public void OpenVK() => SystemOpener.OpenUrl(vkUrl);

    private void ShowDownloaded(string url)
    {
        // A late picture of an item the reader has left stays in the cache, off this page.
        if (displayedArticle is { } shown && shown.mainPic != url)
        {
            return;
        }

        NewsImages.SetImage(articleImage, ImageCache.GetCachedImage(url));
        StoreTexture(url);
    }

    private void StoreTexture(string url)
    {
        storedImageTexture = ImageCache.GetCachedTexture(url);
        storedImageUrl = url;
    }

    // The video goes straight into a file, bounded like every video download, rather than through memory:
    // a video is far larger than the answers kept in memory may be. It replaces the earlier share only whole.
    private IEnumerator ShareVideo(Content.News item)
    {
        var partial = SharedVideoPath + ".part";
        using var request = HttpRequest.GetFile(item.video, partial);
        yield return request.SendRequest();
        if (request.IsNetworkError || request.IsHttpError)
        {
            Log.Error(request.Error ?? $"No body from {item.video}");
            yield break;
        }

        try
        {
            File.Move(partial, SharedVideoPath, overwrite: true);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            Log.Error($"The video to share could not be stored as {SharedVideoPath}: {exception.Message}");
            yield break;
        }

        ShowShareSheet(item, SharedVideoPath);
    }

    private void ShowShareSheet(Content.News item, string? attachment) =>
        ShareSheet.Show(new ShareSheetRequest
        {
            Subject = item.name,
            Text = item.text,
            AttachmentPath = attachment,
            Preview = attachment == SharedImagePath ? storedImageTexture : null,
        });

    /// <summary>Switches the labels' size-to-content off and, at the end of the frame, on again, so they are measured anew.</summary>
    private IEnumerator ResetContentFitter()
    {
        NewsWidgets.SetFitted(articleTitle, false);
        NewsWidgets.SetFitted(articleText, false);
        yield return WaitForEndOfFrame.Instance;
        NewsWidgets.SetFitted(articleTitle, true);
        NewsWidgets.SetFitted(articleText, true);
    }
}
