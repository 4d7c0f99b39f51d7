using OpenCvSharp;

namespace Zavod.Vision.Tests.Synthetic;

/// <summary>One real photograph of the repository's test set.</summary>
public sealed record RealPhoto(string Name, string Kind, string Half, string Path);

/// <summary>One real surface (grass, gravel, brick, wood, paper, fabric ...) a print can lie on.</summary>
public sealed record RealSurface(string Name, string Kind, string Path);

/// <summary>
/// The real photographs and surfaces under testdata/ at the repository's root, as their index files
/// list them. Settings are chosen on the tune half; figures are reported on the report half only.
/// </summary>
public static class RealPhotoSet
{
    public const string Tune = "tune";
    public const string Report = "report";
    public const string Distractor = "-";

    /// <summary>Surfaces a print lies on in the open: what the issue of textured surfaces is about.</summary>
    public static readonly string[] TexturedKinds = ["grass", "gravel", "stone", "brick", "ground", "fabric"];

    /// <summary>Surfaces of a desk, on which other pictures and papers lie about.</summary>
    public static readonly string[] DeskKinds = ["wood", "paper"];

    private static readonly Lazy<string> Root = new(FindRoot);

    public static string Folder => Root.Value;

    public static IReadOnlyList<RealPhoto> Photos(string? half = null) =>
        ReadIndex(System.IO.Path.Combine(Folder, "real-photos", "index.tsv"))
            .Select(c => new RealPhoto(System.IO.Path.GetFileNameWithoutExtension(c[0]), c[1], c[2], System.IO.Path.Combine(Folder, "real-photos", c[0])))
            .Where(p => half is null || p.Half == half)
            .ToList();

    public static IReadOnlyList<RealSurface> Surfaces(params string[] kinds) =>
        ReadIndex(System.IO.Path.Combine(Folder, "surfaces", "index.tsv"))
            .Select(c => new RealSurface(System.IO.Path.GetFileNameWithoutExtension(c[0]), c[1], System.IO.Path.Combine(Folder, "surfaces", c[0])))
            .Where(s => kinds.Length == 0 || kinds.Contains(s.Kind))
            .ToList();

    /// <summary>A BGR picture; the caller disposes it.</summary>
    public static Mat Load(string path)
    {
        var image = Cv2.ImRead(path, ImreadModes.Color);
        if (image.Empty())
        {
            image.Dispose();
            throw new FileNotFoundException($"Cannot read the test picture {path}.", path);
        }
        return image;
    }

    private static IEnumerable<string[]> ReadIndex(string path) =>
        File.ReadAllLines(path).Where(l => l.Length > 0 && !l.StartsWith('#')).Select(l => l.Split('\t'));

    private static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = System.IO.Path.Combine(dir.FullName, "testdata");
            if (File.Exists(System.IO.Path.Combine(candidate, "real-photos", "index.tsv")))
            {
                return candidate;
            }
        }
        throw new DirectoryNotFoundException("No testdata/real-photos/index.tsv above " + AppContext.BaseDirectory);
    }
}
