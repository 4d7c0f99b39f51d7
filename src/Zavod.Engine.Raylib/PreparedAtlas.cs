using Raylib_cs;

namespace Zavod.Engine.Raylib;

/// <summary>
/// A font atlas made the way <c>LoadFontEx</c> makes it, split in two: the glyphs rasterised and packed into an
/// image, which needs no window and runs on a worker thread, and the texture made from that image, which needs the
/// window's context and runs on the frame thread. The native memory belongs to this object until
/// <see cref="ToFont"/> hands it to the font (freed with <c>UnloadFont</c>) or <see cref="Free"/> lets it go.
/// </summary>
internal sealed unsafe class PreparedAtlas
{
    // What LoadFontEx uses: four pixels between glyphs, the default packing.
    private const int GlyphPadding = 4;
    private const int PackMethod = 0;

    private Image image;
    private GlyphInfo* glyphs;
    private Rectangle* recs;
    private readonly int count;
    private readonly int size;

    private PreparedAtlas(Image image, GlyphInfo* glyphs, Rectangle* recs, int count, int size)
    {
        this.image = image;
        this.glyphs = glyphs;
        this.recs = recs;
        this.count = count;
        this.size = size;
    }

    /// <summary>Rasterises the font file's glyphs for these characters at a pixel size; on any thread. Null when the file holds no usable font.</summary>
    public static PreparedAtlas? Rasterise(string path, int size, int[] codepoints)
    {
        var dataSize = 0;
        var data = Raylib_cs.Raylib.LoadFileData(path, ref dataSize);
        if (data is null)
        {
            return null;
        }

        GlyphInfo* glyphs;
        try
        {
            fixed (int* points = codepoints)
            {
                glyphs = Raylib_cs.Raylib.LoadFontData(data, dataSize, size, points, codepoints.Length, FontType.Default);
            }
        }
        finally
        {
            Raylib_cs.Raylib.UnloadFileData(data);
        }

        if (glyphs is null)
        {
            return null;
        }

        Rectangle* recs = null;
        var image = Raylib_cs.Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, size, GlyphPadding, PackMethod);
        return new PreparedAtlas(image, glyphs, recs, codepoints.Length, size);
    }

    /// <summary>Makes the atlas's texture and gives the glyphs to the font; on the frame thread, with the window open. Once.</summary>
    public Font ToFont()
    {
        ObjectDisposedException.ThrowIf(glyphs is null, this);
        var font = new Font
        {
            BaseSize = size,
            GlyphCount = count,
            GlyphPadding = GlyphPadding,
            Texture = Raylib_cs.Raylib.LoadTextureFromImage(image),
            Recs = recs,
            Glyphs = glyphs,
        };
        Raylib_cs.Raylib.UnloadImage(image);
        image = default;
        glyphs = null;
        recs = null;
        return font;
    }

    /// <summary>Lets go of what was not handed to a font; on any thread.</summary>
    public void Free()
    {
        if (glyphs is null)
        {
            return;
        }

        Raylib_cs.Raylib.UnloadImage(image);
        Raylib_cs.Raylib.UnloadFontData(glyphs, count);
        Raylib_cs.Raylib.MemFree(recs);
        image = default;
        glyphs = null;
        recs = null;
    }
}
