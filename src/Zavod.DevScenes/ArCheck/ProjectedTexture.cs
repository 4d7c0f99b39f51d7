using System.Numerics;
using Zavod.AR.Rendering;
using Zavod.AR.Tracking;
using Zavod.Engine.Media;
using Zavod.Engine.Rendering;
using Zavod.Engine.Scenes;

namespace Zavod.DevScenes.ArCheck;

/// <summary>
/// A picture (a video frame, an overlay) drawn on a rectangle of its object's local x-y plane,
/// projected through the camera, so that under an image-target object it lies on the photograph.
/// It is drawn in perspective; a backend that can only draw affinely falls back to plain quads,
/// which bend a tilted picture, so the rectangle can also be cut into a grid of cells whose corners
/// are each projected.
/// </summary>
public sealed class ProjectedTexture : Component, ISceneDrawable
{
    public Texture2D? Texture { get; set; }

    /// <summary>Size of the rectangle in local units; a photograph is one unit wide.</summary>
    public float Width { get; set; } = 1f;

    public float Height { get; set; } = 1f;

    /// <summary>Cells along each side; 1 draws one quad, exact where the backend draws in perspective.</summary>
    public int Subdivisions { get; set; } = 1;

    public Color Tint { get; set; } = Color.White;

    public int DrawOrder { get; set; }

    public CameraBackground? Camera { get; set; }

    /// <summary>Draws only while the image target above it is tracked, so a lost print leaves no picture hanging where it was.</summary>
    public bool OnlyWhileTracked { get; set; }

    public void DrawScene(IRenderBackend renderer)
    {
        Camera ??= FindObjectOfType<CameraBackground>();
        if (Texture is not { IsDisposed: false } texture || Camera is null)
        {
            return;
        }

        if (OnlyWhileTracked && GetComponentInParent<ImageTargetController>() is { IsTracked: false })
        {
            return;
        }

        var n = Math.Clamp(Subdivisions, 1, 64);
        var matrix = Transform.LocalToWorld;
        var points = new Vector2[(n + 1) * (n + 1)];
        for (var row = 0; row <= n; row++)
        {
            for (var column = 0; column <= n; column++)
            {
                // Texture rows run from the top, the object's y axis up.
                var local = new Vector3(((float)column / n - 0.5f) * Width, (0.5f - ((float)row / n)) * Height, 0);
                if (Camera.WorldToScreen(Vector3.Transform(local, matrix)) is not { } screen)
                {
                    return;
                }

                points[(row * (n + 1)) + column] = screen;
            }
        }

        var cell = 1f / n;
        for (var row = 0; row < n; row++)
        {
            for (var column = 0; column < n; column++)
            {
                var i = (row * (n + 1)) + column;
                var quad = new Quad(points[i], points[i + 1], points[i + n + 2], points[i + n + 1]);
                renderer.DrawTexturePerspective(texture, quad, new UvRect(column * cell, row * cell, cell, cell), Tint);
            }
        }
    }
}
