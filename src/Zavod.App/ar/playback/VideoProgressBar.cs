using System.Numerics;
using Zavod.Engine.Display;
using Zavod.Engine.Media;
using Zavod.Engine.Scenes;
using Zavod.Engine.UI;

namespace Zavod.App.AR.Playback;

/// <summary>
/// The progress bar of the playback controls: the fill of the bar's image shows the position, a handle
/// follows it, and pressing or dragging on the bar seeks to the touched point. The bar plays along with the
/// first video player of the scene.
/// </summary>
public class VideoProgressBar : Component, IPointerDownHandler, IDragHandler
{
    /// <summary>The part of the screen width the handle does not travel: it runs from 500 - W at the start to 0 at the end.</summary>
    public const float HandleInset = 500;

    public RectTransform? progressCircle;
    public VideoPlayer? videoPlayer;
    public Image? progress;

    /// <summary>Where the handle stands for a fill of 0 to 1 on a screen <paramref name="screenWidth"/> wide.</summary>
    public static float HandleX(float fill, float screenWidth) => -screenWidth + HandleInset + (fill * (screenWidth - HandleInset));

    /// <summary>
    /// The screen width in the pixels the interface is laid out in: the window's pixels are the reference
    /// layout scaled, so the handle's travel matches the bar at every window size.
    /// </summary>
    public static float ScreenWidth => Screen.ReferenceSize.Width;

    public void OnPointerDown(PointerEventData eventData) => Seek(eventData.Position);

    public void OnDrag(PointerEventData eventData)
    {
        VideoUI.ResetSec();
        Seek(eventData.Position);
    }

    /// <summary>Seeks to a fraction of the video: the frame count times it, cut to a whole frame.</summary>
    public void SkipToPercent(float pct)
    {
        if (videoPlayer is null)
        {
            return;
        }

        videoPlayer.Frame = (long)(videoPlayer.FrameCount * pct);
    }

    public void SetStartFrame() => SkipToPercent(0);

    protected override void Start()
    {
        videoPlayer = FindObjectOfType<VideoPlayer>();
        progress = GetComponent<Image>();
        videoPlayer?.Prepare();
    }

    protected override void Update()
    {
        if (videoPlayer is null || progress is null)
        {
            return;
        }

        // Before the video is prepared there is no length to divide by: the bar stays empty, the handle at the start.
        var count = videoPlayer.FrameCount;
        progress.FillAmount = count == 0 ? 0 : videoPlayer.Frame / (float)count;
        var fill = progress.FillAmount;
        if (progressCircle is not null)
        {
            progressCircle.AnchoredPosition = new Vector2(HandleX(fill, ScreenWidth), 0);
        }
    }

    /// <summary>Seeks to the point of the bar under a screen position (bottom-left origin).</summary>
    public void Seek(Vector2 screenPosition)
    {
        if (progress is null || !progress.RectTransform.ScreenPointToLocal(screenPosition, out var local))
        {
            return;
        }

        var bounds = progress.RectTransform.Rect;
        if (bounds.Width <= 0)
        {
            return;
        }

        var pct = Math.Clamp((local.X - bounds.X) / bounds.Width, 0, 1);
        SkipToPercent(pct);
    }
}
