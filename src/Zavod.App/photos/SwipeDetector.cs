using Zavod.Engine.Input;
using Zavod.Engine.Logging;
using Zavod.Engine.Scenes;

namespace Zavod.App.Photos;

/// <summary>Logs "swipe" for every finger swipe that began over the user interface.</summary>
public sealed class SwipeDetector : Component
{
    private bool subscribed;

    // Subscribed once, however often the object is shown again, so one swipe is logged once.
    protected override void OnEnable()
    {
        if (subscribed)
        {
            return;
        }

        subscribed = true;
        Gestures.FingerSwipe += OnSwipe;
    }

    private static void OnSwipe(Swipe swipe)
    {
        if (swipe.StartedOverUI)
        {
            Log.Info("swipe");
        }
    }
}
