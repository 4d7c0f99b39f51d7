using OpenCvSharp;
using Zavod.Vision.Tests.Synthetic;

namespace Zavod.Vision.Tests;

public sealed class TargetQualityTests
{
    [Fact]
    public void DetailedPhotographRatesWellWithoutWarnings()
    {
        using var photo = SyntheticPhotos.Create(31, 640, 480);
        var report = TargetQuality.Rate(ImageFrame.FromMat(photo));
        Assert.False(report.IsPoor, string.Join(" ", report.Warnings));
        Assert.True(report.Rating >= 3);
    }

    [Theory]
    [InlineData("flat")]
    [InlineData("gradient")]
    [InlineData("one corner")]
    public void PlainPicturesArePoorAndSayWhy(string kind)
    {
        using var image = new Mat(480, 640, MatType.CV_8UC3, Scalar.All(120));
        if (kind == "gradient")
        {
            using var corners = new Mat(2, 2, MatType.CV_8UC3);
            corners.Set(0, 0, new Vec3b(0, 0, 0));
            corners.Set(1, 1, new Vec3b(255, 255, 255));
            Cv2.Resize(corners, image, image.Size());
        }
        else if (kind == "one corner")
        {
            // All the detail squeezed into one corner: many features, badly spread.
            using var detail = SyntheticPhotos.Create(32, 140, 100);
            detail.CopyTo(image[new Rect(0, 0, 140, 100)]);
        }
        var report = TargetQuality.Rate(ImageFrame.FromMat(image));
        Assert.True(report.IsPoor, $"{kind} rated {report.Rating}");
        Assert.NotEmpty(report.Warnings);
    }

    /// <summary>
    /// Real photographs: fine stripes and a night shot with one thin band of detail are missed in most
    /// camera frames, a bright photograph with detail all over is not; the rating says which is which.
    /// </summary>
    [Theory]
    [InlineData("gnome-wood-l", true)]
    [InlineData("plasma-darkesthour", true)]
    [InlineData("plasma-colorfulcups", false)]
    [InlineData("mate-raindrops", false)]
    public void RealPhotographsOftenMissedAreRatedPoorWithTheTrialsThatFailed(string name, bool poor)
    {
        var photo = RealPhotoSet.Photos().Single(p => p.Name == name);
        using var image = RealPhotoSet.Load(photo.Path);
        var report = TargetQuality.Rate(ImageFrame.FromMat(image));
        Assert.Equal(poor, report.IsPoor);
        if (poor)
        {
            Assert.Contains(report.Warnings, w => w.Contains("trial views", StringComparison.Ordinal));
        }
        else
        {
            Assert.True(report.FoundInTrials >= 0.75, $"{name} found in {report.FoundInTrials:P0} of its trial views");
        }
    }
}
