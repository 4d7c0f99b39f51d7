using System.Diagnostics;
using Zavod.Engine.Media;
using RlTexture = Raylib_cs.Texture2D;

namespace Zavod.Engine.Raylib;

/// <summary>An engine texture's copy on the GPU, as the texture holds it; frame thread only.</summary>
internal sealed class GpuCopy(Texture2D owner, RlTexture handle)
{
    /// <summary>Weak, so that a texture dropped without being disposed can still have its copy let go.</summary>
    public WeakReference<Texture2D> Owner { get; } = new(owner);

    public RlTexture Handle { get; set; } = handle;

    public long DrawnAt { get; set; } = Stopwatch.GetTimestamp();

    public bool Released { get; private set; }

    public void Release()
    {
        if (Released)
        {
            return;
        }

        Released = true;
        Raylib_cs.Raylib.UnloadTexture(Handle);
        GpuTextures.Released();
    }
}
