using Zavod.App.Content;
using Zavod.App.News;
using Zavod.App.Shell;
using Zavod.Engine.Media;
using Zavod.Engine.Scenes;
using Zavod.Engine.UI;

namespace Zavod.App.Photos;

/// <summary>
/// An album card of the album list: the album's main picture, its name and its text without paragraph tags;
/// tapping it opens the album page. The card's picture view holds the texture it downloaded and releases it with the card.
/// </summary>
public sealed class PhotoAlbumPreview : Component
{
    public Image albumImage = null!;
    public Label albumTitle = null!;
    public Label albumDescription = null!;
    public PhotosAlbum? displayedAlbum;

    private string? pendingPicture;

    /// <summary>Fills the card; the picture follows when it has arrived (the image cache is not used here).</summary>
    public void DisplayPhotoAlbum(PhotosAlbum album)
    {
        // A card made while its list is being switched on wakes a moment later, with the rest of the list.
        if (GameObject.ActiveInHierarchy)
        {
            StartPictureDownload(album.mainPic);
        }
        else
        {
            pendingPicture = album.mainPic;
        }

        albumTitle.Text = album.name;
        albumDescription.Text = WithoutParagraphs(album.text);
        displayedAlbum = album;
    }

    /// <summary>Bound to the card's button.</summary>
    public void OnClick()
    {
        if (displayedAlbum is { } album)
        {
            MenuNavigator.Instance?.GoToPhotoAlbum(album);
        }
    }

    /// <summary>Every "&lt;p&gt;" and then every "&lt;/p&gt;" removed; nothing else is converted.</summary>
    public static string WithoutParagraphs(string text) =>
        (text ?? string.Empty).Replace("<p>", string.Empty, StringComparison.Ordinal).Replace("</p>", string.Empty, StringComparison.Ordinal);

    // Bound here rather than on the template: a copy's button must call its own card.
    protected override void Awake() => NewsWidgets.OnTap(GameObject, OnClick);

    protected override void OnEnable()
    {
        if (pendingPicture is { } url)
        {
            pendingPicture = null;
            StartPictureDownload(url);
        }
    }

    private void StartPictureDownload(string url) => StartRoutine(PictureDownload.Fetch(url, texture => ShowPicture(url, texture)));

    private void ShowPicture(string url, Texture2D texture)
    {
        Engine.Logging.Log.Info(url);
        HeldTexture.Hold(albumImage.GameObject, texture);
        NewsImages.SetImage(albumImage, Sprite.Create(texture, 0, 0, texture.Width, texture.Height, System.Numerics.Vector2.Zero));
    }
}
