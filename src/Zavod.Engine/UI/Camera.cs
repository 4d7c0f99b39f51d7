using Zavod.Engine.Display;
using Zavod.Engine.Rendering;
using Zavod.Engine.Scenes;

namespace Zavod.Engine.UI;

/// <summary>
/// A camera: what the scene layer (the camera picture, a video on the near plane, objects on a photograph)
/// draws into. It keeps its viewport as fractions of the screen, so it follows the window when it is resized;
/// <see cref="PixelRect"/> reads and writes it in pixels. Canvases draw over every camera, in screen space.
/// </summary>
public sealed class Camera : Component
{
    private static readonly List<Camera> EnabledCameras = [];
    private PixelRect viewport = new(0, 0, 1, 1);
    private Color backgroundColor = Color.Black;

    /// <summary>The viewport as fractions of the screen, bottom-left origin.</summary>
    public PixelRect Rect
    {
        get => viewport;
        set => SetLookValue(ref viewport, value);
    }

    /// <summary>The viewport in screen pixels, bottom-left origin.</summary>
    public PixelRect PixelRect
    {
        get => new(viewport.X * Screen.Width, viewport.Y * Screen.Height, viewport.Width * Screen.Width, viewport.Height * Screen.Height);
        set => Rect = new PixelRect(
            value.X / Math.Max(1, Screen.Width),
            value.Y / Math.Max(1, Screen.Height),
            value.Width / Math.Max(1, Screen.Width),
            value.Height / Math.Max(1, Screen.Height));
    }

    /// <summary>Cameras draw from the lowest depth up.</summary>
    public int Depth { get; set; }

    public Color BackgroundColor
    {
        get => backgroundColor;
        set => SetLookValue(ref backgroundColor, value);
    }

    /// <summary>The viewport in drawing coordinates (top-left origin, y down), for backends.</summary>
    public ScreenRect ScreenRect
    {
        get
        {
            var pixels = PixelRect;
            return new ScreenRect(pixels.X, Screen.Height - pixels.YMax, pixels.Width, pixels.Height);
        }
    }

    /// <summary>The enabled camera of the active scene with the lowest depth (the first enabled among equals); null when there is none.</summary>
    public static Camera? Main
    {
        get
        {
            // Cameras of an unloaded scene may never have been switched off; forget them here.
            EnabledCameras.RemoveAll(static c => c.IsDestroyed || c.GameObject.Scene is null or { IsUnloaded: true });
            Camera? best = null;
            foreach (var camera in EnabledCameras)
            {
                if (camera.IsActiveAndEnabled && camera.GameObject.Scene == SceneManager.ActiveScene && (best is null || camera.Depth < best.Depth))
                {
                    best = camera;
                }
            }

            return best;
        }
    }

    protected override void OnEnable() => EnabledCameras.Add(this);

    protected override void OnDisable() => EnabledCameras.Remove(this);
}
