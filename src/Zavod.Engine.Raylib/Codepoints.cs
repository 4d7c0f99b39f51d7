namespace Zavod.Engine.Raylib;

/// <summary>The characters the application shows: Latin, Latin-1, Cyrillic and the punctuation of Russian text.</summary>
public static class Codepoints
{
    public static readonly int[] All = Build();

    private static readonly HashSet<int> Set = [.. All];

    public static bool IsDrawn(int codepoint) => Set.Contains(codepoint);

    private static int[] Build()
    {
        var list = new List<int>();
        list.AddRange(Enumerable.Range(0x20, 0x7F - 0x20));
        list.AddRange(Enumerable.Range(0xA0, 0x100 - 0xA0));
        // Cyrillic without the combining marks U+0483-0489, which have no advance of their own.
        list.AddRange(Enumerable.Range(0x400, 0x500 - 0x400).Where(c => c is < 0x483 or > 0x489));
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201A, 0x201C, 0x201D, 0x201E, 0x2022, 0x2026, 0x2039, 0x203A, 0x2116, 0x20BD, 0x2190, 0x2192, 0x2191, 0x2193, 0x2715, 0x25B6, 0x2630]);
        return [.. list.Distinct()];
    }
}
