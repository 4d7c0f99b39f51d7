/*
 * Checks the geometry and image helpers of the vision library against results worked out
 * independently: a pose that is known beforehand, a point mapped step by step, a colour conversion
 * by OpenCV and a bit count done in a loop. The tests share no state, and those that need random
 * input use fixed seeds, so a failure can be repeated.
 */
using System.Numerics;
using OpenCvSharp;
using Zavod.Vision.Tests.Synthetic;

namespace Zavod.Vision.Tests;

public sealed class GeometryTests
{
    /// <summary>
    /// The first three numbers are rotations in degrees about x, y and z, and the last is the
    /// distance along the camera axis.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 0.5)]
    [InlineData(30, -20, 15, 0.8)]
    [InlineData(-45, 10, -60, 1.2)]
    public void PoseFromProjectedCornersMatchesThePoseThatMadeThem(double rx, double ry, double rz, double distance)
    {
        var camera = CameraIntrinsics.FromFieldOfView(640, 480, 60);
        var rotation = Matrix4x4.CreateFromYawPitchRoll((float)(ry * Math.PI / 180), (float)(rx * Math.PI / 180), (float)(rz * Math.PI / 180));
        var translation = new Vector3(0.05f, -0.03f, (float)distance);
        const float w = 0.3f, h = 0.2f;
        // The corners lie in the plane z = 0 around the centre and go round the rectangle from
        // (-w/2, -h/2). The estimator receives their projections in this order.
        Vector3[] model = [new(-w / 2, -h / 2, 0), new(w / 2, -h / 2, 0), new(w / 2, h / 2, 0), new(-w / 2, h / 2, 0)];
        var corners = model.Select(p =>
        {
            // Pinhole projection: move the corner into camera space, divide by depth, scale by the
            // focal length and add the image centre. In the first case the first corner is (-0.15
            // + 0.05, -0.1 - 0.03, 0.5) = (-0.1, -0.13, 0.5), which gives x = Cx - 0.2 * Fx and y
            // = Cy - 0.26 * Fy.
            var c = Vector3.Transform(p, rotation) + translation;
            return new Vector2((float)(camera.Fx * c.X / c.Z + camera.Cx), (float)(camera.Fy * c.Y / c.Z + camera.Cy));
        }).ToArray();

        var pose = PoseEstimator.Estimate(corners, w, h, camera);

        Assert.NotNull(pose);
        Assert.True(Vector3.Distance(translation, pose.Translation) < 1e-3, $"translation {pose.Translation}");
        Assert.True(pose.ReprojectionError < 0.01);
        // Vector3.Transform uses row vectors: its matrix is the transpose of camera = R * target.
        for (int i = 0; i < 3; i++)
        {
            for (int j = 0; j < 3; j++)
            {
                // The estimated rotation is stored row by row, hence i * 3 + j, while i and j are
                // swapped on the matrix side. The final 3 is the number of decimal places
                // compared.
                Assert.Equal(Get(rotation, j, i), pose.Rotation[i * 3 + j], 3);
            }
        }
    }

    /// <summary>
    /// Reads a matrix element by indexes counted from 0, so (0, 2) is M13. An index outside 0 to 2
    /// falls through to the third row or column.
    /// </summary>
    private static double Get(Matrix4x4 m, int row, int col) => row switch
    {
        0 => col switch { 0 => m.M11, 1 => m.M12, _ => m.M13 },
        1 => col switch { 0 => m.M21, 1 => m.M22, _ => m.M23 },
        _ => col switch { 0 => m.M31, 1 => m.M32, _ => m.M33 },
    };

    [Fact]
    public void HomographyInverseAndCompositionAgreeWithPointMapping()
    {
        var h = ScenePoses.Centered(new Size(400, 300), 25, -15, 30, 350, 320, 240);
        var p = new Vector2(123, 45);
        // Mapping a point forth and back must return it to within a thousandth of a unit.
        var back = h.Inverse().Transform(h.Transform(p));
        Assert.True(Vector2.Distance(p, back) < 1e-3);
        var twice = h.After(h);
        Assert.True(Vector2.Distance(twice.Transform(p), h.Transform(h.Transform(p))) < 1e-2);
    }

    [Fact]
    public void OneEuroFilterCalmsAStillSignalAndFollowsAJump()
    {
        // Corner noise of a still camera: a few tenths of a pixel at 30 frames a second.
        var filter = new OneEuroFilter(0.5, 2.0);
        var random = new Random(5);
        var inputs = new List<double>();
        var outputs = new List<double>();
        for (int i = 0; i < 120; i++)
        {
            // Noise of up to 0.2 either way around 100.
            inputs.Add(100 + (random.NextDouble() - 0.5) * 0.4);
            outputs.Add(filter.Filter(inputs[^1], i / 30.0));
        }
        static double Rms(IEnumerable<double> v) => Math.Sqrt(v.Select(x => (x - 100) * (x - 100)).Average());
        // The first 30 samples, one second of signal, are left out so that the filter's settling
        // does not count.
        double before = Rms(inputs.Skip(30)), after = Rms(outputs.Skip(30));
        Assert.True(after < before / 2, $"noise {before:F3} became {after:F3}");

        double value = 0;
        // The time stamps carry on from frame 120, so the filter sees no gap before the jump. Six
        // frames are 0.2 seconds, in which the output has to cover more than 90 of the 100 units.
        for (int i = 120; i < 126; i++)
        {
            value = filter.Filter(200, i / 30.0);
        }

        Assert.True(value > 190, $"after six frames of a 100-unit jump the output is {value:F1}");
    }

    [Fact]
    public void FrameWithStrideAndColourBecomesTheSameGrayPicture()
    {
        using var bgr = SyntheticPhotos.Create(9, 64, 48);
        using var expected = new Mat();
        Cv2.CvtColor(bgr, expected, ColorConversionCodes.BGR2GRAY);
        // Copy into rows padded to 200 bytes, as camera buffers often are.
        var padded = new byte[200 * 48];
        var packed = ImageFrame.FromMat(bgr).Pixels.ToArray();
        for (int y = 0; y < 48; y++)
        {
            // A packed row is 64 * 3 = 192 bytes, so 8 bytes of padding follow it in each row of
            // 200. A reader that ignored the stride would shift every row after the first.
            Array.Copy(packed, y * 64 * 3, padded, y * 200, 64 * 3);
        }

        using var gray = new ImageFrame(padded, 64, 48, FramePixelFormat.Bgr24, 200).ToGrayMat();
        using var diff = new Mat();
        Cv2.Absdiff(gray, expected, diff);
        Assert.Equal(0, Cv2.CountNonZero(diff));
        // 100 bytes cannot hold 64 * 48 * 3 = 9216, and the constructor must refuse them before
        // any pixel is read.
        Assert.Throws<ArgumentException>(() => new ImageFrame(new byte[100], 64, 48, FramePixelFormat.Bgr24));
    }

    [Fact]
    public void PopcountDistanceEqualsBitCount()
    {
        var random = new Random(2);
        var a = new ulong[8];
        var b = new ulong[8];
        for (int i = 0; i < 8; i++)
        {
            a[i] = (ulong)random.NextInt64();
            b[i] = (ulong)random.NextInt64();
        }
        // A descriptor is four 64-bit words, 256 bits, and the index counts descriptors: d = 1
        // compares words 4 to 7 of both arrays.
        for (int d = 0; d < 2; d++)
        {
            int expected = 0;
            for (int k = 0; k < 4; k++)
            {
                for (int bit = 0; bit < 64; bit++)
                {
                    // XOR leaves a 1 where the two words differ, and the shift brings the bits to
                    // the lowest place one by one to be counted.
                    expected += (int)(((a[d * 4 + k] ^ b[d * 4 + k]) >> bit) & 1);
                }
            }

            Assert.Equal(expected, HammingMatcher.Distance(a, d, b, d));
        }
    }
}
