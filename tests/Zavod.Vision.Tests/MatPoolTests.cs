/*
 * Checks who owns a pooled Mat through rent, return and reuse, using object identity, buffer
 * addresses and pixel values. Each test has its own pool with a small capacity, so what the pool
 * keeps or releases follows from the few calls before it.
 */
using OpenCvSharp;

namespace Zavod.Vision.Tests;

public sealed class MatPoolTests
{
    [Fact]
    public void RentedMatIsNotHandedOutAgainUntilReturned()
    {
        using var pool = new MatPool(4);
        var a = pool.Rent(480, 640, MatType.CV_8UC1);
        a.SetTo(Scalar.All(7));
        var b = pool.Rent(480, 640, MatType.CV_8UC1);
        Assert.NotSame(a, b);
        b.SetTo(Scalar.All(9));
        // Writing into the second leaves the first as it was.
        Assert.Equal(7, a.At<byte>(100, 100));

        // Taken before the return, so that the later comparison shows the same shape is served
        // without a new allocation.
        var buffer = a.Data;
        pool.Return(a);
        var c = pool.Rent(480, 640, MatType.CV_8UC1);
        // The returned one is reused, buffer and all.
        Assert.Same(a, c);
        Assert.Equal(buffer, c.Data);
        // Two are out: b, and the first Mat again under the name c.
        Assert.Equal(2, pool.RentedCount);
        pool.Return(b);
        pool.Return(c);
    }

    [Theory]
    [InlineData(480, 640, 240, 320)]
    [InlineData(240, 320, 720, 1280)]
    public void MatReturnedWithOneSizeServesAnother(int rows, int cols, int newRows, int newCols)
    {
        using var pool = new MatPool(2);
        // Returned at once, so the pool holds a Mat of the wrong size and type when the next rent
        // comes.
        pool.Return(pool.Rent(rows, cols, MatType.CV_8UC1));
        var mat = pool.Rent(newRows, newCols, MatType.CV_8UC3);
        // Size takes width first, while Rent takes rows first.
        Assert.Equal(new Size(newCols, newRows), mat.Size());
        Assert.Equal(MatType.CV_8UC3, mat.Type());
        using var source = new Mat(newRows, newCols, MatType.CV_8UC3, Scalar.All(5));
        var copy = pool.RentCopy(source);
        // The infinity norm is the largest single difference, so zero means the copy matches in
        // every pixel.
        Assert.Equal(0, Cv2.Norm(source, copy, NormTypes.INF));
        pool.Return(mat);
        pool.Return(copy);
    }

    [Fact]
    public void ReturningTwiceOrAStrangerThrows()
    {
        using var pool = new MatPool(2);
        var mat = pool.Rent(10, 10, MatType.CV_8UC1);
        pool.Return(mat);
        Assert.Throws<InvalidOperationException>(() => pool.Return(mat));
        using var stranger = new Mat(10, 10, MatType.CV_8UC1);
        Assert.Throws<InvalidOperationException>(() => pool.Return(stranger));
    }

    [Fact]
    public void BeyondCapacityReturnedMatsAreReleased()
    {
        using var pool = new MatPool(1);
        var a = pool.Rent(10, 10, MatType.CV_8UC1);
        var b = pool.Rent(10, 10, MatType.CV_8UC1);
        // The order decides the outcome: a fills the one place, so b finds the pool full and is
        // disposed.
        pool.Return(a);
        pool.Return(b);
        Assert.True(b.IsDisposed);
        Assert.False(a.IsDisposed);
    }
}
