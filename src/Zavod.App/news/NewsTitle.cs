using System.Text;

namespace Zavod.App.News;

/// <summary>The shortened title of a news card.</summary>
public static class NewsTitle
{
    /// <summary>
    /// A title longer than <paramref name="limit"/> units keeps its first words while their letters (blanks
    /// not counted) fit in <paramref name="cutoff"/>, then "..." right after the last word kept.
    /// </summary>
    public static string Shorten(string title, int limit, int cutoff, bool shorten = true)
    {
        title ??= string.Empty;
        if (!shorten || title.Length <= limit)
        {
            return title;
        }

        var result = new StringBuilder();
        var kept = 0;
        foreach (var word in title.Split(' '))
        {
            if (result.Length + word.Length > cutoff)
            {
                result.Append("...");
                break;
            }

            if (kept > 0)
            {
                result.Append(' ');
            }

            result.Append(word);
            kept++;
        }

        return result.ToString();
    }
}
