using OpenCvSharp;
using Zavod.Vision.Tests.Synthetic;

namespace Zavod.Vision.Tests;

/// <summary>
/// An index of a few real photographs among generated ones, so that the real ones compete for votes,
/// with the real textured surfaces to lay the prints on.
/// </summary>
public abstract class RealPhotoIndexFixture : IDisposable
{
    protected RealPhotoIndexFixture(IReadOnlyCollection<string> names, int generatedSeed, int generated = 20, RecognitionOptions? options = null)
    {
        Index = new RecognitionIndex(options);
        foreach (var photo in RealPhotoSet.Photos().Where(p => names.Contains(p.Name)))
        {
            var image = RealPhotoSet.Load(photo.Path);
            Photos[photo.Name] = image;
            using var gray = new Mat();
            Cv2.CvtColor(image, gray, ColorConversionCodes.BGR2GRAY);
            Index.Add(photo.Name, gray);
        }

        for (int i = 0; i < generated; i++)
        {
            using var photo = SyntheticPhotos.Create(generatedSeed + i);
            using var gray = new Mat();
            Cv2.CvtColor(photo, gray, ColorConversionCodes.BGR2GRAY);
            Index.Add($"generated-{i}", gray);
        }

        Surfaces = RealPhotoSet.Surfaces(RealPhotoSet.TexturedKinds).Select(s => RealPhotoSet.Load(s.Path)).ToList();
    }

    public RecognitionIndex Index { get; }

    public Dictionary<string, Mat> Photos { get; } = [];

    public List<Mat> Surfaces { get; }

    public void Dispose()
    {
        foreach (var m in Photos.Values.Concat(Surfaces))
        {
            m.Dispose();
        }

        GC.SuppressFinalize(this);
    }
}
