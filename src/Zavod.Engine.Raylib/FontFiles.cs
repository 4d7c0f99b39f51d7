namespace Zavod.Engine.Raylib;

/// <summary>
/// Where the window finds its fonts: $ZAVOD_FONT_DIR, else DejaVu Sans as Debian's fonts-dejavu-core
/// installs it. A missing font is an error at start, never a screen of "?" boxes.
/// </summary>
public static class FontFiles
{
    private const string DebianFolder = "/usr/share/fonts/truetype/dejavu";

    public static string Regular => Find("DejaVuSans.ttf");

    public static string Bold => Find("DejaVuSans-Bold.ttf");

    private static string Find(string fileName)
    {
        var folder = Environment.GetEnvironmentVariable("ZAVOD_FONT_DIR");
        var path = Path.Combine(string.IsNullOrEmpty(folder) ? DebianFolder : folder, fileName);
        if (!File.Exists(path))
        {
            throw new FileNotFoundException(
                $"The font {path} is missing. Install it with 'apt-get install fonts-dejavu-core' (the README's run command does), or set ZAVOD_FONT_DIR to a folder holding {fileName}.",
                path);
        }

        return path;
    }
}
