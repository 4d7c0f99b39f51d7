using Zavod.App.Content;
using Zavod.App.News;
using Zavod.App.Shell;
using Zavod.Engine.Display;
using Zavod.Engine.Media;
using Zavod.Engine.Scenes;
using Zavod.Engine.UI;

namespace Zavod.App.Videos;

/// <summary>
/// A card of the video list: the video's preview picture, date and name. Tapping it plays the video full
/// screen over the menu, in a copy of the player template at the scene root, with the screen free to rotate.
/// </summary>
public sealed class VideoPreview : Component
{
    public Image previewImage = null!;
    public Label dateText = null!;
    public Label titleText = null!;

    /// <summary>The full-screen player: a video player and the controls that close it.</summary>
    public GameObject playerTemplate = null!;

    public VideoItem? displayedVideo;

    private string? pendingPreview;

    /// <summary>Fills the card; the picture follows when it has arrived, a failed one leaves the template's.</summary>
    public void DisplayVideo(VideoItem video)
    {
        if (ImageCache.HasCachedImage(video.preview))
        {
            NewsImages.SetImage(previewImage, ImageCache.GetCachedImage(video.preview));
        }
        else if (GameObject.ActiveInHierarchy)
        {
            StartPreviewDownload(video.preview);
        }
        else
        {
            // Cards made while the page is being switched on are switched on right after it: the download starts then.
            pendingPreview = video.preview;
        }

        dateText.Text = video.date;
        titleText.Text = video.name;
        displayedVideo = video;
    }

    /// <summary>Bound to the card's button.</summary>
    public void OnClick()
    {
        if (displayedVideo is not { } video)
        {
            return;
        }

        var player = Instantiate(playerTemplate);
        if (player.GetComponentInChildren<VideoPlayer>() is { } videoPlayer)
        {
            videoPlayer.Url = video.video;
            videoPlayer.TargetCamera = FindObjectOfType<Camera>();
            videoPlayer.Play();
        }

        MenuNavigator.Instance?.DisableMainCanvas();
        Screen.AutorotateToLandscapeLeft = true;
        Screen.AutorotateToLandscapeRight = true;
        Screen.AutorotateToPortrait = true;
        Screen.AutorotateToPortraitUpsideDown = true;
        Screen.Orientation = ScreenOrientation.AutoRotation;
    }

    // Bound here rather than on the template: a copy's button must call its own card.
    protected override void Awake() => GetComponent<Button>()?.OnClick.AddListener(OnClick);

    protected override void OnEnable()
    {
        if (pendingPreview is { } address)
        {
            pendingPreview = null;
            StartPreviewDownload(address);
        }
    }

    private void StartPreviewDownload(string address)
    {
        var view = previewImage;
        StartRoutine(NewsImages.Download(address, string.Empty, url => NewsImages.SetImage(view, ImageCache.GetCachedImage(url))));
    }
}
