namespace Zavod.Engine.Raylib;

/// <summary>
/// How far each character moves the pen at one pixel size. Characters the font lacks take the advance of a blank,
/// except private-use marks (the article text's markers), which take no room. A no-break space is as wide as a
/// space and drawn as one: Raylib's atlas gives it no width at all, which ran "на 15 %" together.
/// </summary>
internal sealed class GlyphAdvances
{
    private readonly Dictionary<int, float> advances;
    private readonly float blankAdvance;

    public GlyphAdvances(Dictionary<int, float> advances, int baseSize)
    {
        this.advances = advances;
        BaseSize = baseSize;
        blankAdvance = advances.TryGetValue(' ', out var space) ? space : baseSize / 3f;
        advances[NoBreakSpace] = blankAdvance;
    }

    public const int NoBreakSpace = 0xA0;

    /// <summary>The pixel size the advances are for.</summary>
    public int BaseSize { get; }

    public bool Has(int codepoint) => advances.ContainsKey(codepoint);

    public float Advance(int codepoint) =>
        advances.TryGetValue(codepoint, out var advance) ? advance : IsPrivateUse(codepoint) ? 0 : blankAdvance;

    public static bool IsPrivateUse(int codepoint) =>
        codepoint is >= 0xE000 and <= 0xF8FF or >= 0xF0000 and <= 0x10FFFF;
}
