using Zavod.App.Content;
using Zavod.App.Photos;
using Zavod.Engine.Logging;
using Zavod.Engine.Scenes;
using Zavod.Engine.UI;

namespace Zavod.App.Videos;

/// <summary>
/// The older video album panel: one cell per video, each tappable once its file is stored on the device,
/// and then playing the stored file. A file stored in an earlier visit makes its cell tappable at once.
/// </summary>
public class VideosController : Component
{
    public VideosAlbum? album;
    public GameObject? videoRef;
    public RectTransform? content;

    protected override void Start()
    {
        var videos = album?.videos ?? [];
        for (var k = 0; k < videos.Length; k++)
        {
            AddCell(k, videos[k]);
        }
    }

    private static void SwitchOn(Button? button)
    {
        if (button.IsAlive())
        {
            button.Enabled = true;
        }
    }

    private void AddCell(int k, string address)
    {
        var cell = Instantiate(videoRef ?? throw new InvalidOperationException("The album panel's videoRef is not set in the scene."), content);
        var button = cell.GetComponentInChildren<Button>(includeInactive: true);
        if (button is not null)
        {
            button.Enabled = false;
        }

        // The cell's raw image: on its own object, or just under it where the cell has a backdrop of its own.
        if (cell.GetComponentInChildren<RawImage>(includeInactive: true) is { } preview)
        {
            // The video's own address asked for as a picture; what cannot be shown leaves the template's look.
            StartRoutine(LegacyPicture.IntoRawImage(address, preview, LegacyPicture.LogFailure));
        }

        string path;
        try
        {
            path = LocalCopy.PathOf(address);
        }
        catch (ArgumentException exception)
        {
            // This video cannot be stored, so its cell stays inert; the videos after it still get theirs.
            Log.Warning($"Video {k + 1} of album {album?.id}: {exception.Message}");
            return;
        }

        if (cell.GetComponentInChildren<VideoActivator>(includeInactive: true) is { } activator)
        {
            activator.video = path;
        }

        if (File.Exists(path))
        {
            SwitchOn(button);
        }
        else
        {
            StartRoutine(LocalCopy.Download(address, path, () => SwitchOn(button)));
        }
    }
}
