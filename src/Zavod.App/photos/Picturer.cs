using System.Globalization;
using System.Numerics;
using Zavod.Engine.Display;
using Zavod.Engine.Input;
using Zavod.Engine.Logging;
using Zavod.Engine.Scenes;
using Zavod.Engine.Tweens;
using Zavod.Engine.UI;

namespace Zavod.App.Photos;

/// <summary>
/// The picture strip of the older news screen: a row of pictures paged by horizontal swipes anywhere on the
/// screen. Its owner writes <see cref="pictures"/> and <see cref="picturesAmount"/> before the strip starts:
/// the owner's template keeps the strip switched off and switches it on once the list is filled.
/// </summary>
public class Picturer : Component
{
    /// <summary>One page's move on a 1080-pixel-wide screen, in screen pixels.</summary>
    public const float PageMoveAt1080 = 950.7f;

    public const float PageMoveSeconds = 0.6f;

    /// <summary>Largest |y| of a normalized swipe that still counts as horizontal.</summary>
    public const float MaxVertical = 0.3f;

    public List<string> pictures = [];

    /// <summary>Number of pages; the owner sets it to the number of pictures.</summary>
    public int picturesAmount = 3;

    /// <summary>The page shown, counted from 1.</summary>
    public int currentPicture = 1;

    public GameObject? otherPicsRef;
    public RectTransform? content;

    private bool subscribed;

    /// <summary>How far one page moves on a screen W pixels wide.</summary>
    public static float PageMove(float screenWidth) => PageMoveAt1080 / (1080f / screenWidth);

    protected override void Start()
    {
        Gestures.FingerSwipe += OnSwipe;
        subscribed = true;
        if (content is null || otherPicsRef is null)
        {
            return;
        }

        var size = content.Size;
        foreach (var address in pictures)
        {
            var cell = Instantiate(otherPicsRef, content);
            ((RectTransform)cell.Transform).SizeDelta = size;
            if (cell.GetComponentInChildren<Image>() is { } image)
            {
                StartRoutine(LegacyPicture.IntoImage(address, image));
            }
        }
    }

    protected override void OnDestroy()
    {
        if (subscribed)
        {
            Gestures.FingerSwipe -= OnSwipe;
        }
    }

    private void OnSwipe(Swipe swipe)
    {
        if (IsDestroyed || swipe.ScreenDelta == Vector2.Zero)
        {
            return;
        }

        var d = Vector2.Normalize(swipe.ScreenDelta);
        Log.Info("normalized x = " + d.X.ToString(CultureInfo.InvariantCulture));
        Log.Info("normalized y = " + d.Y.ToString(CultureInfo.InvariantCulture));
        if (MathF.Abs(d.Y) > MaxVertical || content is null)
        {
            return;
        }

        if (d.X < 0 && currentPicture != picturesAmount)
        {
            currentPicture++;
            content.Transform.MoveBy(new Vector3(-PageMove(Screen.Width), 0, 0), PageMoveSeconds);
        }
        else if (d.X > 0 && currentPicture != 1)
        {
            currentPicture--;
            content.Transform.MoveBy(new Vector3(PageMove(Screen.Width), 0, 0), PageMoveSeconds);
        }
    }
}
