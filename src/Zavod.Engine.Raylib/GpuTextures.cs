namespace Zavod.Engine.Raylib;

/// <summary>
/// How many engine textures have a copy on the GPU now, so that a long run can see them come and go;
/// fonts are not among them. Changed on the frame thread, read from anywhere.
/// </summary>
public static class GpuTextures
{
    private static int alive;

    public static int Alive => Volatile.Read(ref alive);

    internal static void Created() => Interlocked.Increment(ref alive);

    internal static void Released() => Interlocked.Decrement(ref alive);
}
