using Zavod.App.Photos;
using Zavod.Engine.Input;
using Zavod.Engine.Scenes;
using Zavod.Engine.UI;
using EngineInput = Zavod.Engine.Input.Input;

namespace Zavod.App.Scenes;

/// <summary>
/// Binds the finger swipes to the big photo while it is shown: a mostly horizontal swipe to the right shows the
/// previous picture, to the left the next one, through the album page's swipe flag, so one touch moves at most
/// one picture (a flick the zoom already turned into a move is not counted twice). A picture zoomed in on x is
/// being dragged, not swiped; two fingers make a pinch, never a swipe.
/// </summary>
public sealed class BigPhotoSwipes : Component
{
    public PhotoAlbumController album = null!;

    /// <summary>The big photo's frames; the one shown tells whether the picture is zoomed in.</summary>
    public Image[] frames = [];

    private bool subscribed;

    protected override void OnEnable()
    {
        if (!subscribed)
        {
            subscribed = true;
            Gestures.FingerSwipe += OnSwipe;
        }
    }

    protected override void Update()
    {
        if (EngineInput.TouchCount >= 2)
        {
            album.swipeStarted = false;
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
        if (!IsActiveAndEnabled || MathF.Abs(swipe.ScreenDelta.X) <= MathF.Abs(swipe.ScreenDelta.Y) || IsZoomedIn())
        {
            return;
        }

        if (swipe.ScreenDelta.X > 0)
        {
            album.SwipePrev();
        }
        else
        {
            album.SwipeNext();
        }
    }

    private bool IsZoomedIn()
    {
        foreach (var frame in frames)
        {
            if (frame.GameObject.ActiveSelf && frame.Transform.LocalScale.X > 1)
            {
                return true;
            }
        }

        return false;
    }
}
