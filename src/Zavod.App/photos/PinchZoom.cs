using System.Numerics;
using Zavod.App.Shell;
using Zavod.Engine.Display;
using Zavod.Engine.Input;
using Zavod.Engine.Scenes;
using EngineInput = Zavod.Engine.Input.Input;

namespace Zavod.App.Photos;

/// <summary>
/// The zoom of a big-photo frame, read from the raw touches every frame: two fingers spreading or closing
/// change the scale by a fixed step per frame between 0.6 and 6; one finger drags a zoomed picture within
/// limits that grow with the scale; a double tap restores scale 1 and the centre; lifting a finger of a pinch
/// below scale 1 snaps back. Not zoomed in, a one-finger flick of at least 8 % of the display's width in one
/// frame shows the previous or next picture, once per touch.
/// Movements are screen pixels; they are applied to the frame's position in interface units (pixels divided
/// by the interface scale), so the picture follows the finger alike in a window of any size.
/// </summary>
public sealed class PinchZoom : Component
{
    public const float scale_factor = 0.2f;
    public const float MAXSCALE = 6f;
    public const float MIN_SCALE = 0.6f;

    /// <summary>A flick's least movement in one frame, as a share of the display's width.</summary>
    public const float FlickShare = 0.08f;

    public PhotoAlbumController albumController = null!;
    public bool isMousePressed;
    public Vector2 prevDist;
    public Vector2 curDist;

    /// <summary>Half the screen's width and height in pixels, measured when the component starts.</summary>
    public Vector2 ScreenSize;

    protected override void Start()
    {
        ScreenSize = new Vector2(Screen.Width * 0.5f, Screen.Height * 0.5f);
        isMousePressed = false;
    }

    protected override void Update()
    {
        if (EngineInput.PrimaryButtonPressed)
        {
            isMousePressed = true;
        }
        else if (EngineInput.PrimaryButtonReleased)
        {
            isMousePressed = false;
        }

        var oneTouch = EngineInput.TouchCount == 1 ? EngineInput.GetTouch(0) : (Touch?)null;
        if (oneTouch is { Phase: TouchPhase.Began })
        {
            albumController.swipeStarted = true;
        }

        var scale = Transform.LocalScale;
        if (isMousePressed && oneTouch is { Phase: TouchPhase.Moved } touch && (scale.X > MIN_SCALE || scale.Y > MIN_SCALE))
        {
            var d = touch.DeltaPosition;
            var p = Transform.LocalPosition;
            if (scale.X <= 1)
            {
                CheckNavigation(d);
            }

            var moved = new Vector2(p.X, p.Y) + (0.5f * d / Screen.UiScale);
            var limited = Limit(moved, scale);
            Transform.LocalPosition = new Vector3(limited, p.Z);
            TwoFingerStep();
            return;
        }

        if (oneTouch is { Phase: TouchPhase.Began, TapCount: 2 })
        {
            ResetZoom();
        }

        TwoFingerStep();
    }

    private void TwoFingerStep()
    {
        if (EngineInput.TouchCount != 2)
        {
            return;
        }

        var first = EngineInput.GetTouch(0);
        var second = EngineInput.GetTouch(1);
        if (first.Phase == TouchPhase.Moved && second.Phase == TouchPhase.Moved)
        {
            (curDist, prevDist) = PinchStep.Separations(first, second);
            if (PinchStep.Next(Transform.LocalScale, curDist.Length() - prevDist.Length(), scale_factor, MIN_SCALE, MAXSCALE) is { } next)
            {
                Transform.LocalScale = new Vector3(next, 1);
            }

            return;
        }

        if (IsLifted(first) || IsLifted(second))
        {
            var scale = Transform.LocalScale;
            if (scale.X < 1 || scale.Y < 1)
            {
                ResetZoom();
            }
            else
            {
                var p = Transform.LocalPosition;
                Transform.LocalPosition = new Vector3(Limit(new Vector2(p.X, p.Y), scale), p.Z);
            }
        }
    }

    private static bool IsLifted(Touch touch) => touch.Phase is TouchPhase.Ended or TouchPhase.Canceled;

    private void CheckNavigation(Vector2 d)
    {
        var r = d.X / Screen.CurrentResolution.Width;
        if (r >= FlickShare)
        {
            if (albumController.swipeStarted)
            {
                albumController.swipeStarted = false;
                albumController.PrevPhoto();
            }
        }
        else if (r <= -FlickShare && albumController.swipeStarted)
        {
            albumController.swipeStarted = false;
            albumController.NextPhoto();
        }
    }

    /// <summary>Keeps the picture's edges from coming inside the screen: half the screen times the zoom beyond 1, upper limit first.</summary>
    private Vector2 Limit(Vector2 position, Vector3 scale)
    {
        var half = ScreenSize / Screen.UiScale;
        return new Vector2(LimitAxis(position.X, half.X * (scale.X - 1)), LimitAxis(position.Y, half.Y * (scale.Y - 1)));
    }

    private static float LimitAxis(float value, float limit)
    {
        if (value > limit)
        {
            value = limit;
        }

        if (value < -limit)
        {
            value = -limit;
        }

        return value;
    }

    private void ResetZoom()
    {
        Transform.LocalScale = Vector3.One;
        Transform.LocalPosition = Vector3.Zero;
    }
}
