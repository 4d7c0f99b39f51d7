using Zavod.AR.Tracking;
using Zavod.Engine.Media;
using Zavod.Engine.Rendering;
using Zavod.Engine.Scenes;

namespace Zavod.AR.Rendering;

/// <summary>
/// The mesh that shows a picture on a tracked photograph: the print's own rectangle (one unit wide,
/// as high as the print's aspect, in the plane of the image target above this object), drawn in
/// perspective through the camera from the target's pose of this frame. It shows
/// <see cref="VideoPlayer"/>'s texture while the player renders into it, or else <see cref="Texture"/>.
/// Switching the component off hides the mesh; the object stays as it is.
/// </summary>
/// <remarks>
/// The rectangle is the target's, not this object's: whatever offset, turn or scale the object is
/// given under the target, the picture covers the print exactly, so it never floats in front of a
/// tilted print or spills over its edges.
/// </remarks>
public sealed class MeshRenderer : Component, ISceneDrawable
{
    /// <summary>The player whose texture is shown; its picture wins over <see cref="Texture"/>.</summary>
    public VideoPlayer? VideoPlayer { get; set; }

    public Texture2D? Texture { get; set; }

    public Color Tint { get; set; } = Color.White;

    /// <summary>Above the camera picture; the video's near plane and the canvases draw over it.</summary>
    public int DrawOrder { get; set; }

    public CameraBackground? Camera { get; set; }

    /// <summary>The texture drawn now: the player's while it renders into its texture, else the fixed one.</summary>
    public Texture2D? ShownTexture =>
        VideoPlayer is { IsDestroyed: false, RenderMode: VideoRenderMode.RenderTexture, Texture: { IsDisposed: false } video } ? video : Texture;

    /// <summary>Where the mesh is drawn this frame (drawing coordinates); null with no picture, pose or target.</summary>
    public Quad? ScreenQuad
    {
        get
        {
            Camera ??= FindObjectOfType<CameraBackground>();
            var target = GetComponentInParent<ImageTargetController>();
            if (Camera is null || target is null)
            {
                return null;
            }

            return Camera.ProjectLocalRect(target.Transform, 1f, target.Aspect);
        }
    }

    public void DrawScene(IRenderBackend renderer)
    {
        if (ShownTexture is { IsDisposed: false } texture && ScreenQuad is { } quad)
        {
            renderer.DrawTexturePerspective(texture, quad, UvRect.Full, Tint);
        }
    }

    protected override void Awake()
    {
        VideoPlayer ??= GetComponent<VideoPlayer>();
        Camera ??= FindObjectOfType<CameraBackground>();
    }
}
