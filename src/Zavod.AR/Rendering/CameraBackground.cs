using System.Numerics;
using Zavod.AR.Camera;
using Zavod.AR.Session;
using Zavod.AR.Tracking;
using Zavod.Engine.Display;
using Zavod.Engine.Media;
using Zavod.Engine.Rendering;
using Zavod.Engine.Scenes;

namespace Zavod.AR.Rendering;

/// <summary>
/// Draws the AR session's camera picture behind everything, and says where points of the picture and
/// of the AR world land on the screen, so that what is drawn on a photograph follows the camera's lens.
/// </summary>
public sealed class CameraBackground : Component, ISceneDrawable
{
    private Texture2D? texture;
    private CameraFrame? shown;

    public ARSession? Session { get; set; }

    public CameraFitMode FitMode { get; set; } = CameraFitMode.Cover;

    public int DrawOrder { get; set; } = -1000;

    /// <summary>The picture on screen now; null while the camera is off.</summary>
    public CameraFrame? Frame => Session?.CurrentFrame;

    /// <summary>Screen pixels per picture pixel, for the current picture and window.</summary>
    public float Scale => Placement(Frame).Scale;

    /// <summary>Where a picture pixel lands in drawing coordinates (pixels from the window's top-left).</summary>
    public Vector2 FrameToScreen(Vector2 framePixel)
    {
        var (scale, offset) = Placement(Frame);
        return (framePixel * scale) + offset;
    }

    /// <summary>Where a point of the AR world lands on the screen; null behind the camera or with no picture.</summary>
    public Vector2? WorldToScreen(Vector3 world)
    {
        if (Frame is not { } frame || ArPose.Project(world, frame.Intrinsics) is not { } pixel)
        {
            return null;
        }

        return FrameToScreen(pixel);
    }

    /// <summary>
    /// The screen quad of a rectangle in an object's local x-y plane, centred on its origin (a
    /// photograph is one unit wide): top-left, top-right, bottom-right, bottom-left.
    /// </summary>
    public Quad? ProjectLocalRect(Transform transform, float width, float height)
    {
        var matrix = transform.LocalToWorld;
        Vector2? Corner(float x, float y) => WorldToScreen(Vector3.Transform(new Vector3(x, y, 0), matrix));
        var halfW = width / 2;
        var halfH = height / 2;
        if (Corner(-halfW, halfH) is { } tl && Corner(halfW, halfH) is { } tr && Corner(halfW, -halfH) is { } br && Corner(-halfW, -halfH) is { } bl)
        {
            return new Quad(tl, tr, br, bl);
        }

        return null;
    }

    public void DrawScene(IRenderBackend renderer)
    {
        if (Frame is not { } frame)
        {
            return;
        }

        if (texture is null || !ReferenceEquals(frame, shown))
        {
            shown = frame;
            if (texture is null)
            {
                texture = Texture2D.FromPixels(frame.Width, frame.Height, frame.Rgba);
            }
            else
            {
                texture.SetPixels(frame.Width, frame.Height, frame.Rgba);
            }
        }

        if (texture is null)
        {
            return;
        }

        var topLeft = FrameToScreen(Vector2.Zero);
        var bottomRight = FrameToScreen(new Vector2(frame.Width, frame.Height));
        var quad = new Quad(topLeft, new Vector2(bottomRight.X, topLeft.Y), bottomRight, new Vector2(topLeft.X, bottomRight.Y));
        renderer.DrawTexture(texture, quad, UvRect.Full, Color.White);
    }

    protected override void Awake() => Session ??= FindObjectOfType<ARSession>();

    /// <summary>The picture is taken up while drawing; a new camera frame is a change of the screen to draw.</summary>
    protected override void Update()
    {
        if (!ReferenceEquals(Frame, shown))
        {
            ScreenChanges.Mark();
        }
    }

    protected override void OnDestroy()
    {
        texture?.Dispose();
        texture = null;
    }

    private (float Scale, Vector2 Offset) Placement(CameraFrame? frame)
    {
        if (frame is null)
        {
            return (1, Vector2.Zero);
        }

        var sx = (float)Screen.Width / frame.Width;
        var sy = (float)Screen.Height / frame.Height;
        var scale = FitMode == CameraFitMode.Cover ? Math.Max(sx, sy) : Math.Min(sx, sy);
        var offset = new Vector2((Screen.Width - (frame.Width * scale)) / 2, (Screen.Height - (frame.Height * scale)) / 2);
        return (scale, offset);
    }
}
