using System.Net;
using System.Text.RegularExpressions;

namespace Zavod.ContentService.Storage;

/// <summary>
/// What phrase searches compare against: the visible text (markup removed, entities
/// decoded) in lower case. SQLite's own lower() knows only ASCII, so Cyrillic is
/// folded here, once, when content is written.
/// </summary>
public static partial class SearchText
{
    public static string Of(params string[] parts)
    {
        var joined = string.Join('\n', parts);
        var withoutTags = MarkupTag().Replace(joined, " ");
        return Fold(WebUtility.HtmlDecode(withoutTags));
    }

    /// <summary>The case folding applied to both the stored text and the searched phrase.</summary>
    public static string Fold(string text) => text.ToLowerInvariant().Replace('\u00A0', ' ');

    [GeneratedRegex("<[^>]*>")]
    private static partial Regex MarkupTag();
}
