/*
 * Checks how CameraFramePool passes pixel buffers from one camera frame to the next. A rented
 * frame counts its holders; the buffers stay with it while one is left, and the last release
 * returns them for a later rent of the same size. The tests rent and release in a chosen order,
 * then compare array identity, lengths, free counts and pixel values.
 */
using OpenCvSharp;
using Zavod.AR.Camera;
using Zavod.AR.Session;

namespace Zavod.AR.Tests;

public sealed class CameraFramePoolTests
{
    private static readonly CameraIntrinsics Lens = CameraIntrinsics.FromFieldOfView(640, 480, 60f);

    [Fact]
    public void PixelsGoToAnotherFrameOnlyAfterEveryHolderLetGo()
    {
        var pool = new CameraFramePool();
        var first = pool.Rent(0, 0, 640, 480, Lens);
        var pixels = first.Bgr;
        // Rent already counts as one hold and this adds a second, so two releases are needed
        // before the pixels are free.
        first.Retain();

        // Still held once: the next frame gets buffers of its own.
        first.Release();
        var second = pool.Rent(1, 0, 640, 480, Lens);
        Assert.NotSame(pixels, second.Bgr);
        Assert.True(first.IsReadable);

        // The last hold goes here: reading, retaining or releasing again must throw, and the next
        // rent gets the very same array.
        first.Release();
        Assert.False(first.IsReadable);
        Assert.Throws<ObjectDisposedException>(() => first.Bgr);
        Assert.Throws<InvalidOperationException>(() => first.Retain());
        Assert.Throws<InvalidOperationException>(first.Release);
        var third = pool.Rent(2, 0, 640, 480, Lens);
        Assert.Same(pixels, third.Bgr);
    }

    [Fact]
    public void FramesOfChangingSizeGetBuffersOfTheirSize()
    {
        var pool = new CameraFramePool();
        var small = pool.Rent(0, 0, 320, 240, Lens);
        small.Release();
        Assert.Equal(1, pool.FreeCount);

        var big = pool.Rent(1, 0, 640, 480, Lens);
        Assert.Equal((640 * 480 * 3, 640 * 480 * 4), (big.Bgr.Length, big.Rgba.Length));
        // The big buffers are rented and the small ones were not kept once the size changed, so
        // nothing is free.
        Assert.Equal(0, pool.FreeCount);

        // A frame of the old size coming back late is not kept for the new size.
        var late = new CameraFramePool();
        var old = late.Rent(0, 0, 320, 240, Lens);
        late.Rent(1, 0, 640, 480, Lens).Release();
        old.Release();
        Assert.Equal(1, late.FreeCount);
        Assert.Equal(640 * 480 * 3, late.Rent(2, 0, 640, 480, Lens).Bgr.Length);
    }

    [Fact]
    public void ConvertedFrameKeptByAnInputFrameKeepsItsPictureWhileTheCameraGoesOn()
    {
        var pool = new CameraFramePool(capacity: 2);
        using var grey = new Mat(480, 640, MatType.CV_8UC3, new Scalar(10, 20, 30));
        var frame = FrameConverter.FromBgr(grey, 0, 0, pool: pool);
        Assert.Equal([10, 20, 30], frame.Bgr[..3]);
        Assert.Equal([30, 20, 10, 255], frame.Rgba[..4]);
        using var input = new OutputFrame(frame).InputFrame();
        frame.Release();

        using var white = new Mat(480, 640, MatType.CV_8UC3, Scalar.All(255));
        // Five white frames go through the pool; had the release above freed the grey frame's
        // buffers, white pixels could overwrite them.
        for (var i = 1; i < 6; i++)
        {
            FrameConverter.FromBgr(white, i, i / 30.0, pool: pool).Release();
        }

        Assert.Equal([10, 20, 30], input.Frame.Bgr[..3]);
        Assert.Equal([30, 20, 10, 255], input.Frame.Rgba[^4..]);
    }
}
