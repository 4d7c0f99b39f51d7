namespace Zavod.Engine.Rendering;

/// <summary>
/// A component that draws into the scene behind every canvas: the camera picture, a video on the
/// camera's near plane, objects placed on a tracked photograph. Lower <see cref="DrawOrder"/> draws first.
/// </summary>
public interface ISceneDrawable
{
    int DrawOrder { get; }

    void DrawScene(IRenderBackend renderer);
}
