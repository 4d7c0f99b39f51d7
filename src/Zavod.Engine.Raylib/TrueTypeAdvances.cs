using System.Buffers.Binary;

namespace Zavod.Engine.Raylib;

/// <summary>
/// The advance of each character of a TrueType font at a pixel size, read from the font's own tables (character
/// map, horizontal metrics) and rounded exactly as Raylib rounds them when it builds an atlas: what a text measures
/// is known without rasterising a single glyph. Layout measures at the reference size, which is often not a size
/// that is ever drawn, and building an atlas for it would cost tens of milliseconds at start-up for nothing.
/// </summary>
internal sealed class TrueTypeAdvances
{
    private readonly byte[] font;
    private readonly int characterMap;
    private readonly int horizontalMetrics;
    private readonly int metricsCount;
    private readonly int height;

    private TrueTypeAdvances(byte[] font, int characterMap, int horizontalMetrics, int metricsCount, int height)
    {
        this.font = font;
        this.characterMap = characterMap;
        this.horizontalMetrics = horizontalMetrics;
        this.metricsCount = metricsCount;
        this.height = height;
    }

    /// <summary>Reads a font file; null when it is not a TrueType font whose character map this reader knows (formats 4 and 12).</summary>
    public static TrueTypeAdvances? Load(string path)
    {
        try
        {
            var data = File.ReadAllBytes(path);
            var tables = U16(data, 4);
            int cmap = -1, hhea = -1, hmtx = -1;
            for (var i = 0; i < tables; i++)
            {
                var record = 12 + (i * 16);
                var offset = (int)U32(data, record + 8);
                switch (System.Text.Encoding.ASCII.GetString(data, record, 4))
                {
                    case "cmap": cmap = offset; break;
                    case "hhea": hhea = offset; break;
                    case "hmtx": hmtx = offset; break;
                }
            }

            if (cmap < 0 || hhea < 0 || hmtx < 0)
            {
                return null;
            }

            // The same choice of map as stb_truetype (Raylib's font reader): the last Unicode one listed.
            var map = -1;
            var maps = U16(data, cmap + 2);
            for (var i = 0; i < maps; i++)
            {
                var record = cmap + 4 + (i * 8);
                var platform = U16(data, record);
                var encoding = U16(data, record + 2);
                if (platform == 0 || (platform == 3 && encoding is 1 or 10))
                {
                    map = cmap + (int)U32(data, record + 4);
                }
            }

            if (map < 0 || U16(data, map) is not (4 or 12))
            {
                return null;
            }

            var ascent = (short)U16(data, hhea + 4);
            var descent = (short)U16(data, hhea + 6);
            return new TrueTypeAdvances(data, map, hmtx, U16(data, hhea + 34), ascent - descent);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException or ArgumentOutOfRangeException or IndexOutOfRangeException)
        {
            return null;
        }
    }

    /// <summary>
    /// The advances in pixels at <paramref name="pixelSize"/> of the characters the font has; the ones it lacks are
    /// left out, as in an atlas. Null if a character has no advance of its own (an atlas would use its bitmap's width).
    /// </summary>
    public Dictionary<int, float>? At(int pixelSize, IReadOnlyList<int> codepoints)
    {
        var scale = pixelSize / (float)height;
        var advances = new Dictionary<int, float>(codepoints.Count);
        foreach (var codepoint in codepoints)
        {
            var glyph = GlyphIndex(codepoint);
            if (glyph <= 0)
            {
                continue;
            }

            var units = U16(font, horizontalMetrics + (4 * Math.Min(glyph, metricsCount - 1)));
            var advance = (int)(units * scale);
            if (advance == 0)
            {
                return null;
            }

            advances[codepoint] = advance;
        }

        return advances;
    }

    private int GlyphIndex(int codepoint)
    {
        if (U16(font, characterMap) == 12)
        {
            var groups = U32(font, characterMap + 12);
            for (var i = 0; i < groups; i++)
            {
                var group = characterMap + 16 + (i * 12);
                var start = U32(font, group);
                var end = U32(font, group + 4);
                if (codepoint >= start && codepoint <= end)
                {
                    return (int)(U32(font, group + 8) + (codepoint - start));
                }
            }

            return 0;
        }

        if (codepoint > 0xFFFF)
        {
            return 0;
        }

        var segments = U16(font, characterMap + 6) / 2;
        var ends = characterMap + 14;
        var starts = ends + (segments * 2) + 2;
        var deltas = starts + (segments * 2);
        var rangeOffsets = deltas + (segments * 2);
        for (var i = 0; i < segments; i++)
        {
            if (U16(font, ends + (i * 2)) < codepoint)
            {
                continue;
            }

            var start = U16(font, starts + (i * 2));
            if (start > codepoint)
            {
                return 0;
            }

            var delta = U16(font, deltas + (i * 2));
            var rangeOffset = U16(font, rangeOffsets + (i * 2));
            if (rangeOffset == 0)
            {
                return (codepoint + delta) & 0xFFFF;
            }

            var glyph = U16(font, rangeOffsets + (i * 2) + rangeOffset + ((codepoint - start) * 2));
            return glyph == 0 ? 0 : (glyph + delta) & 0xFFFF;
        }

        return 0;
    }

    private static int U16(byte[] data, int offset) => BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(offset, 2));

    private static uint U32(byte[] data, int offset) => BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(offset, 4));
}
