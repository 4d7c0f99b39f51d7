namespace Zavod.Engine.Media;

/// <summary>Where a <see cref="VideoPlayer"/> shows its pictures.</summary>
public enum VideoRenderMode
{
    /// <summary>Into its texture, which a raw image or a mesh shows.</summary>
    RenderTexture,

    /// <summary>Over the whole screen on its camera's near plane, behind the canvases, aspect kept (letterboxed).</summary>
    CameraNearPlane,
}
