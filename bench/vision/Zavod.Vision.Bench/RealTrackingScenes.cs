using OpenCvSharp;

namespace Zavod.Vision.Bench;

/// <summary>
/// Prints and desks for the tracking sequences from <c>testdata</c>: the real photographs of one half
/// of the set, each laid on one of the real surfaces in turn.
/// </summary>
internal static class RealTrackingScenes
{
    /// <summary>The photographs of <paramref name="half"/> ("report" or "tune"), in the index's order.</summary>
    public static IReadOnlyList<string> Photos(string half)
    {
        var folder = Path.Combine(TestData(), "real-photos");
        return File.ReadLines(Path.Combine(folder, "index.tsv"))
            .Where(line => !line.StartsWith('#'))
            .Select(line => line.Split('\t'))
            .Where(cells => cells.Length >= 3 && cells[2] == half)
            .Select(cells => Path.Combine(folder, cells[0]))
            .ToList();
    }

    public static TrackingBench.Scene Scene(IReadOnlyList<string> photos)
    {
        var surfaces = Directory.GetFiles(Path.Combine(TestData(), "surfaces"), "*.jpg").Order(StringComparer.Ordinal).ToList();
        return (run, frameSize) =>
        {
            var photo = Cv2.ImRead(photos[run % photos.Count], ImreadModes.Color);
            using var surface = Cv2.ImRead(surfaces[run % surfaces.Count], ImreadModes.Color);
            if (photo.Empty() || surface.Empty())
            {
                throw new InvalidDataException($"Cannot read {photos[run % photos.Count]} or {surfaces[run % surfaces.Count]}.");
            }

            return (photo, Cover(surface, frameSize));
        };
    }

    public static string Name(IReadOnlyList<string> photos, int run) => Path.GetFileName(photos[run % photos.Count]);

    /// <summary>The surface scaled to cover the frame and cropped to it, as a camera close to it would see it.</summary>
    private static Mat Cover(Mat surface, Size frame)
    {
        double scale = Math.Max((double)frame.Width / surface.Cols, (double)frame.Height / surface.Rows);
        using var scaled = new Mat();
        Cv2.Resize(surface, scaled, new Size(Math.Ceiling(surface.Cols * scale), Math.Ceiling(surface.Rows * scale)), 0, 0, InterpolationFlags.Area);
        var x = (scaled.Cols - frame.Width) / 2;
        var y = (scaled.Rows - frame.Height) / 2;
        return new Mat(scaled, new Rect(x, y, frame.Width, frame.Height)).Clone();
    }

    private static string TestData()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "testdata");
            if (Directory.Exists(Path.Combine(candidate, "real-photos")))
            {
                return candidate;
            }
        }
        throw new DirectoryNotFoundException("No testdata/real-photos above " + AppContext.BaseDirectory);
    }
}
