using Zavod.AR.Rendering;
using Zavod.Engine.Input;
using Zavod.Engine.Logging;
using Zavod.Engine.Scenes;

namespace Zavod.AR.Camera;

/// <summary>
/// Moves the simulated camera's photograph with the mouse: drag to slide it over the desk, the wheel
/// to bring it closer or farther, Shift and drag to tilt it, Space to take it off the desk and put it back.
/// </summary>
public sealed class SimulatedCameraControls : Component
{
    /// <summary>Degrees of tilt per screen pixel dragged.</summary>
    private const float TiltPerPixel = 0.3f;

    public CameraDevice? Camera { get; set; }

    public CameraBackground? Background { get; set; }

    protected override void Awake()
    {
        Camera ??= FindObjectOfType<CameraDevice>();
        Background ??= FindObjectOfType<CameraBackground>();
    }

    protected override void Update()
    {
        if (Camera?.SimulatedDesk is not { } desk)
        {
            return;
        }

        var pose = desk.Pose;
        var changed = false;
        if (Input.GetKeyDown(Key.Space))
        {
            pose = pose with { OnDesk = !pose.OnDesk };
            changed = true;
            Log.Info(pose.OnDesk ? "Simulated photograph put back on the desk" : "Simulated photograph taken off the desk");
        }

        if (Input.TouchCount > 0 && Input.GetTouch(0) is { Phase: TouchPhase.Moved } touch)
        {
            var delta = touch.DeltaPosition;
            if (Input.ShiftHeld)
            {
                pose = pose with
                {
                    TiltX = Math.Clamp(pose.TiltX - (delta.Y * TiltPerPixel), -70, 70),
                    TiltY = Math.Clamp(pose.TiltY + (delta.X * TiltPerPixel), -70, 70),
                };
            }
            else
            {
                // Screen pixels to picture pixels to metres at the photograph's distance; screen y is up, the picture's down.
                var scale = Background?.Frame is not null ? Background.Scale : 1f;
                var metresPerPixel = pose.Distance / desk.Intrinsics.Fx / scale;
                pose = pose with { OffsetX = pose.OffsetX + (delta.X * metresPerPixel), OffsetY = pose.OffsetY - (delta.Y * metresPerPixel) };
            }

            changed = true;
        }

        if (Input.WheelDelta != 0)
        {
            pose = pose with { Distance = Math.Clamp(pose.Distance * MathF.Pow(0.9f, Input.WheelDelta), 0.12f, 1.5f) };
            changed = true;

            // One line per notch, so whoever drives the simulation (a person, a window test) sees it taken.
            Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"Simulated photograph at {pose.Distance:0.00} m"));
        }

        if (changed)
        {
            desk.Pose = pose;
        }
    }
}
