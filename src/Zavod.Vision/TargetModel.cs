using OpenCvSharp;

namespace Zavod.Vision;

/// <summary>
/// What the vision code keeps of one target picture: its features from the frontal view and from a
/// few tilted views, all placed in the frontal picture's coordinates, so that a match from any view
/// votes for the same homography.
/// </summary>
public sealed class TargetModel
{
    /// <summary>
    /// Longer side of the small picture kept for the appearance check (at half this size) and the
    /// dense alignment of the corners.
    /// </summary>
    internal const int ThumbnailLongSide = 128;

    private TargetModel(string id, ImageFeatures features, int modelWidth, int modelHeight, int imageWidth, int imageHeight, byte[] thumbnail, int thumbWidth, int thumbHeight)
    {
        Thumbnail = thumbnail;
        ThumbnailWidth = thumbWidth;
        ThumbnailHeight = thumbHeight;
        Id = id;
        Features = features;
        ModelWidth = modelWidth;
        ModelHeight = modelHeight;
        ImageWidth = imageWidth;
        ImageHeight = imageHeight;
    }

    public string Id { get; }

    /// <summary>Size of the picture the target was made from; homographies start in its pixels.</summary>
    public int ImageWidth { get; }

    public int ImageHeight { get; }

    internal int ModelWidth { get; }

    internal int ModelHeight { get; }

    internal ImageFeatures Features { get; }

    /// <summary>A small gray copy of the picture: enough to tell it from a chance match, cheap to keep for thousands.</summary>
    internal byte[] Thumbnail { get; }

    internal int ThumbnailWidth { get; }

    internal int ThumbnailHeight { get; }

    /// <summary>Approximate managed memory this model holds.</summary>
    public long MemoryBytes => Features.Count * (ImageFeatures.WordsPerDescriptor * 8L + 8L) + Thumbnail.Length + 128;

    /// <summary>Maps model pixels to the original picture's pixels.</summary>
    internal Homography ModelToImage => Homography.Scale((double)ImageWidth / ModelWidth, (double)ImageHeight / ModelHeight);

    /// <summary>A model read back from storage, exactly as it was built.</summary>
    internal static TargetModel Restore(string id, ImageFeatures features, int modelWidth, int modelHeight, int imageWidth, int imageHeight,
        byte[] thumbnail, int thumbWidth, int thumbHeight) =>
        new(id, features, modelWidth, modelHeight, imageWidth, imageHeight, thumbnail, thumbWidth, thumbHeight);

    internal TargetModel WithoutDescriptors() => WithFeatures(new ImageFeatures(Features.X, Features.Y, [], Features.Width, Features.Height));

    internal TargetModel WithFeatures(ImageFeatures features) =>
        new(Id, features, ModelWidth, ModelHeight, ImageWidth, ImageHeight, Thumbnail, ThumbnailWidth, ThumbnailHeight);

    public static TargetModel Create(string id, ImageFrame image, TargetModelOptions options)
    {
        using var gray = image.ToGrayMat();
        return Create(id, gray, options);
    }

    public static TargetModel Create(string id, Mat gray, TargetModelOptions options)
    {
        ArgumentException.ThrowIfNullOrEmpty(id);
        if (gray.Empty() || gray.Channels() != 1)
        {
            throw new ArgumentException("A target model is made from a non-empty gray picture.", nameof(gray));
        }

        double scale = (double)options.ModelLongSide / Math.Max(gray.Cols, gray.Rows);
        int mw = Math.Max(1, (int)Math.Round(gray.Cols * scale)), mh = Math.Max(1, (int)Math.Round(gray.Rows * scale));
        using var model = new Mat();
        Cv2.Resize(gray, model, new Size(mw, mh), 0, 0, scale < 1 ? InterpolationFlags.Area : InterpolationFlags.Linear);

        var xs = new List<float>();
        var ys = new List<float>();
        var words = new List<ulong>();
        using var equalised = ContrastNormalizer.Normalize(model, options.ContrastClip);
        var frontal = FeatureExtractor.Extract(equalised, options.FrontalFeatures);
        Append(frontal, Homography.Identity, mw, mh, xs, ys, words);

        foreach (var (tiltX, tiltY) in options.TiltedViews)
        {
            var toView = ViewSynthesis.Tilted(mw, mh, tiltX, tiltY, 0, options.ModelLongSide, out var size);
            using var hm = toView.ToMat(MatType.CV_64F);
            using var view = new Mat();
            using var mask = new Mat();
            Cv2.WarpPerspective(equalised, view, hm, size, InterpolationFlags.Linear, BorderTypes.Constant, Scalar.All(0));
            using (var ones = new Mat(model.Size(), MatType.CV_8UC1, Scalar.All(255)))
            {
                Cv2.WarpPerspective(ones, mask, hm, size, InterpolationFlags.Nearest, BorderTypes.Constant, Scalar.All(0));
            }

            using (var eroded = new Mat())
            {
                Cv2.Erode(mask, eroded, null, iterations: 4);
                eroded.CopyTo(mask);
            }
            var viewFeatures = FeatureExtractor.Extract(view, options.TiltedFeatures, mask);
            Append(viewFeatures, toView.Inverse(), mw, mh, xs, ys, words);
        }
        var features = new ImageFeatures([.. xs], [.. ys], [.. words], mw, mh);
        double ts = (double)ThumbnailLongSide / Math.Max(mw, mh);
        int tw = Math.Max(8, (int)Math.Round(mw * ts)), th = Math.Max(8, (int)Math.Round(mh * ts));
        using var thumb = new Mat();
        Cv2.Resize(model, thumb, new Size(tw, th), 0, 0, InterpolationFlags.Area);
        var thumbBytes = new byte[tw * th];
        thumb.GetArray(out byte[] raw);
        Array.Copy(raw, thumbBytes, thumbBytes.Length);
        return new TargetModel(id, features, mw, mh, gray.Cols, gray.Rows, thumbBytes, tw, th);
    }

    private static void Append(ImageFeatures f, Homography toFrontal, int w, int h, List<float> xs, List<float> ys, List<ulong> words)
    {
        for (int i = 0; i < f.Count; i++)
        {
            var p = toFrontal.Transform(new System.Numerics.Vector2(f.X[i], f.Y[i]));
            if (p.X < 0 || p.Y < 0 || p.X > w || p.Y > h)
            {
                continue;
            }

            xs.Add(p.X);
            ys.Add(p.Y);
            for (int k = 0; k < ImageFeatures.WordsPerDescriptor; k++)
            {
                words.Add(f.Descriptors[i * ImageFeatures.WordsPerDescriptor + k]);
            }
        }
    }
}
