using System.Globalization;

namespace Zavod.ContentService.Api;

/// <summary>
/// Offset and limit from the path: plain non-negative decimal integers, the limit
/// at most <see cref="MaxLimit"/>. Anything else is the caller's mistake (400).
/// </summary>
public static class Paging
{
    public const int MaxLimit = 100;

    public static bool TryParse(string offsetText, string limitText, out int offset, out int limit, out IResult? problem)
    {
        limit = 0;
        problem = null;
        if (!TryParseCount(offsetText, out offset))
        {
            problem = Problems.BadRequest($"offset must be a non-negative integer, got \"{offsetText}\".");
            return false;
        }
        if (!TryParseCount(limitText, out limit) || limit > MaxLimit)
        {
            problem = Problems.BadRequest($"limit must be an integer from 0 to {MaxLimit}, got \"{limitText}\".");
            return false;
        }
        return true;
    }

    private static bool TryParseCount(string text, out int value) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value);
}
