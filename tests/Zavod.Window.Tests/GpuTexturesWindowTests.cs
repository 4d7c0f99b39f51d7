using Raylib_cs;
using Zavod.Engine.Raylib;
using Zavod.Engine.Rendering;
using Texture2D = Zavod.Engine.Media.Texture2D;

namespace Zavod.Window.Tests;

/// <summary>The GPU copies of textures in a real (hidden) window: counted, let go when idle or dropped, uploaded again when drawn.</summary>
public sealed class GpuTexturesWindowTests
{
    private static readonly Quad Square = new(new(0, 0), new(16, 0), new(16, 16), new(0, 16));

    [Fact]
    public void AnIdleCopyIsLetGoAndUploadedAgainADroppedTexturesCopyIsLetGoAndADisposedOnesAtOnce()
    {
        Assert.True(AppProcess.HasDisplay, "Window tests need an X display: run them through ./test.sh, which uses xvfb-run.");
        HiddenRaylibWindow.Run(() =>
        {
            var idleBefore = GpuTextures.IdleRelease;
            var sweepBefore = GpuTextures.SweepInterval;
            try
            {
                using var renderer = new RaylibRenderer();
                GpuTextures.SweepInterval = TimeSpan.Zero;
                var start = GpuTextures.Alive;
                var kept = Picture();
                var disposed = Picture();
                Draw(renderer, kept, disposed);
                DrawDropped(renderer);
                Assert.Equal(start + 3, GpuTextures.Alive);

                // Drawn just now: nothing is idle yet.
                GpuTextures.IdleRelease = TimeSpan.FromHours(1);
                GpuTextures.Sweep();
                Assert.Equal(start + 3, GpuTextures.Alive);

                disposed.Dispose();
                Assert.Equal(start + 2, GpuTextures.Alive);

                // The dropped texture is collected: its copy goes with the next look.
                GC.Collect();
                GC.WaitForPendingFinalizers();
                GC.Collect();
                GpuTextures.Sweep();
                Assert.Equal(start + 1, GpuTextures.Alive);

                // Idle: the copy goes, the pixels stay, and the next draw uploads them again.
                GpuTextures.IdleRelease = TimeSpan.Zero;
                GpuTextures.Sweep();
                Assert.Equal(start, GpuTextures.Alive);
                Assert.False(kept.IsDisposed);
                Assert.Equal(255, kept.Pixels[3]);
                Draw(renderer, kept);
                Assert.Equal(start + 1, GpuTextures.Alive);
                kept.Dispose();
                Assert.Equal(start, GpuTextures.Alive);
            }
            finally
            {
                GpuTextures.IdleRelease = idleBefore;
                GpuTextures.SweepInterval = sweepBefore;
            }
        });
    }

    private static Texture2D Picture()
    {
        var pixels = new byte[4 * 4 * 4];
        Array.Fill(pixels, (byte)255);
        return Texture2D.FromPixels(4, 4, pixels);
    }

    private static void Draw(RaylibRenderer renderer, params Texture2D[] textures)
    {
        Raylib_cs.Raylib.BeginDrawing();
        foreach (var texture in textures)
        {
            renderer.DrawTexture(texture, Square, UvRect.Full, Zavod.Engine.Rendering.Color.White);
        }

        Raylib_cs.Raylib.EndDrawing();
    }

    // Out of the test's frame, so that nothing keeps the texture reachable.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static void DrawDropped(RaylibRenderer renderer) => Draw(renderer, Picture());
}
