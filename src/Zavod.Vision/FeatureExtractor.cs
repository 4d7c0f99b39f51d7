/*
 * Turns a grey picture into corner positions and 256-bit ORB descriptors held in flat arrays.
 * Detection asks for more corners than wanted, the spreading step thins them by grid cell and
 * strength, and descriptors are computed only for the survivors. The adaptive entry point runs
 * that whole path once, and a second time with a lower threshold when the first yield is poor. No
 * state is kept between calls.
 */
using OpenCvSharp;

namespace Zavod.Vision;

/// <summary>ORB features over an image pyramid, spread over a grid.</summary>
public static class FeatureExtractor
{
    public static ImageFeatures Extract(ImageFrame frame, FeatureOptions options)
    {
        using var gray = frame.ToGrayMat();
        return Extract(gray, options);
    }

    /// <summary>
    /// As <see cref="Extract(Mat, FeatureOptions, Mat?)"/>, but a picture that keeps fewer than half the
    /// wanted corners above the threshold (dark, pale, blurred) is searched again at half the threshold.
    /// </summary>
    public static ImageFeatures ExtractAdaptive(Mat gray, FeatureOptions options, Mat? mask = null)
    {
        var features = Extract(gray, options, mask);
        // With the defaults, 500 features are enough. At a threshold of 5 or less a retry could
        // not go lower, since 5 is its floor; 12 retries at 6.
        if (features.Count >= options.MaxFeatures / 2 || options.FastThreshold <= 5)
        {
            return features;
        }

        var weak = Extract(gray, options with { FastThreshold = Math.Max(5, options.FastThreshold / 2) }, mask);
        return weak.Count > features.Count ? weak : features;
    }

    public static ImageFeatures Extract(Mat gray, FeatureOptions options, Mat? mask = null)
    {
        if (gray.Empty())
        {
            return ImageFeatures.Empty(0, 0);
        }

        // Three times the wanted count gives Spread a surplus to choose from in quiet areas.
        using var orb = ORB.Create(options.MaxFeatures * 3, options.ScaleFactor, options.Levels, 31, 0, 2,
            ORBScoreType.Harris, 31, options.FastThreshold);
        KeyPoint[] detected = orb.Detect(gray, mask);
        KeyPoint[] spread = Spread(detected, gray.Cols, gray.Rows, options);
        if (spread.Length == 0)
        {
            return ImageFeatures.Empty(gray.Cols, gray.Rows);
        }

        using var descriptors = new Mat();
        // Compute may drop keypoints it cannot describe and replaces the array, so the count must
        // be read afterwards to keep positions and descriptor rows aligned.
        orb.Compute(gray, ref spread, descriptors);
        int n = spread.Length;
        if (n == 0 || descriptors.Rows != n)
        {
            return ImageFeatures.Empty(gray.Cols, gray.Rows);
        }

        var x = new float[n];
        var y = new float[n];
        for (int i = 0; i < n; i++)
        {
            x[i] = spread[i].Pt.X;
            y[i] = spread[i].Pt.Y;
        }
        var words = new ulong[n * ImageFeatures.WordsPerDescriptor];
        var bytes = new byte[n * 32];
        System.Runtime.InteropServices.Marshal.Copy(descriptors.Data, bytes, 0, bytes.Length);
        Buffer.BlockCopy(bytes, 0, words, 0, bytes.Length);
        return new ImageFeatures(x, y, words, gray.Cols, gray.Rows);
    }

    private static KeyPoint[] Spread(KeyPoint[] points, int width, int height, FeatureOptions options)
    {
        if (points.Length <= options.MaxFeatures)
        {
            return points;
        }

        int cols = Math.Max(1, options.GridColumns), rows = Math.Max(1, options.GridRows);
        var cells = new List<KeyPoint>[cols * rows];
        for (int i = 0; i < cells.Length; i++)
        {
            cells[i] = [];
        }

        foreach (var p in points)
        {
            // At width 640 with 8 columns, x = 200 gives 2.5, so column 2. The clamp keeps border
            // points in the grid.
            int cx = Math.Clamp((int)(p.Pt.X * cols / width), 0, cols - 1);
            int cy = Math.Clamp((int)(p.Pt.Y * rows / height), 0, rows - 1);
            cells[cy * cols + cx].Add(p);
        }
        // By default 1000 / 48 gives 20 per cell, at most 960 in the first pass.
        int quota = Math.Max(1, options.MaxFeatures / cells.Length);
        var chosen = new List<KeyPoint>(options.MaxFeatures);
        var rest = new List<KeyPoint>();
        foreach (var cell in cells)
        {
            cell.Sort((a, b) => b.Response.CompareTo(a.Response));
            for (int i = 0; i < cell.Count; i++)
            {
                (i < quota ? chosen : rest).Add(cell[i]);
            }
        }
        // Places left by sparse cells or the rounded-down quota go to the strongest leftovers,
        // wherever they lie.
        if (chosen.Count < options.MaxFeatures)
        {
            rest.Sort((a, b) => b.Response.CompareTo(a.Response));
            chosen.AddRange(rest.Take(options.MaxFeatures - chosen.Count));
        }
        return [.. chosen];
    }
}
