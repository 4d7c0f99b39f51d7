using Zavod.Engine.Media;
using Zavod.Engine.Rendering;
using Zavod.Engine.Scenes;

namespace Zavod.AR.Rendering;

/// <summary>
/// A picture (a video frame, an overlay) drawn on a rectangle of its object's local x-y plane,
/// projected through the camera, so that under an image-target object it lies on the photograph.
/// Drawn as one affine textured quad: close to perspective-correct while the photograph is not
/// strongly tilted.
/// </summary>
public sealed class ProjectedTexture : Component, ISceneDrawable
{
    public Texture2D? Texture { get; set; }

    /// <summary>Size of the rectangle in local units; a photograph is one unit wide.</summary>
    public float Width { get; set; } = 1f;

    public float Height { get; set; } = 1f;

    public Color Tint { get; set; } = Color.White;

    public int DrawOrder { get; set; }

    public CameraBackground? Camera { get; set; }

    public void DrawScene(IRenderBackend renderer)
    {
        Camera ??= FindObjectOfType<CameraBackground>();
        if (Texture is not { IsDisposed: false } texture || Camera is null)
        {
            return;
        }

        if (Camera.ProjectLocalRect(Transform, Width, Height) is { } quad)
        {
            renderer.DrawTexture(texture, quad, UvRect.Full, Tint);
        }
    }
}
