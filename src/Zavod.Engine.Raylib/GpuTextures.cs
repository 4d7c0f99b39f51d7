using System.Diagnostics;
using Zavod.Engine.Media;
using RlTexture = Raylib_cs.Texture2D;

namespace Zavod.Engine.Raylib;

/// <summary>
/// The GPU copies of the engine's textures (fonts are not among them): counted, and let go when their
/// texture has not been drawn for <see cref="IdleRelease"/> (the texture keeps its pixels and is uploaded
/// again when it is next drawn) or was dropped without being disposed. A kiosk's cached pictures then
/// hold GPU memory only while they are on screen. Changed on the frame thread; the count is read anywhere.
/// </summary>
public static class GpuTextures
{

    private static readonly List<GpuCopy> Copies = [];
    private static int alive;
    private static long sweptAt = Stopwatch.GetTimestamp();

    public static int Alive => Volatile.Read(ref alive);

    /// <summary>A copy not drawn for this long is let go; a software renderer keeps it in the process's memory.</summary>
    public static TimeSpan IdleRelease { get; set; } = TimeSpan.FromSeconds(60);

    /// <summary>How often the copies are looked over.</summary>
    internal static TimeSpan SweepInterval { get; set; } = TimeSpan.FromSeconds(2);

    internal static GpuCopy Track(Texture2D texture, RlTexture handle)
    {
        var copy = new GpuCopy(texture, handle);
        Copies.Add(copy);
        Interlocked.Increment(ref alive);
        return copy;
    }

    internal static void Released() => Interlocked.Decrement(ref alive);

    /// <summary>After the frame was drawn: lets go of the copies of textures gone or not drawn for a while.</summary>
    internal static void Sweep()
    {
        var now = Stopwatch.GetTimestamp();
        if (Stopwatch.GetElapsedTime(sweptAt, now) < SweepInterval)
        {
            return;
        }

        sweptAt = now;
        Copies.RemoveAll(copy =>
        {
            if (copy.Released)
            {
                return true;
            }

            // Gone without being disposed, or disposed with its release lost (posted before an engine reset).
            if (!copy.Owner.TryGetTarget(out var texture) || texture.IsDisposed)
            {
                copy.Release();
                return true;
            }

            if (Stopwatch.GetElapsedTime(copy.DrawnAt, now) < IdleRelease || !ReferenceEquals(texture.Native, copy))
            {
                return false;
            }

            texture.Native = null;
            texture.NativeVersion = -1;
            copy.Release();
            return true;
        });
    }
}
