using System.Globalization;

namespace Zavod.ContentService.Api;

/// <summary>
/// Numbers from the path (offset, limit, id): plain non-negative decimal integers, the limit
/// at most <see cref="MaxLimit"/>. Anything else is the caller's mistake (400), the same for
/// every kind of number, so that a value refused as an offset is refused as an id too.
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

    public static bool TryParseId(string idText, out int id, out IResult? problem)
    {
        problem = TryParseCount(idText, out id) ? null : Problems.BadRequest($"id must be a non-negative integer, got \"{idText}\".");
        return problem is null;
    }

    private static bool TryParseCount(string text, out int value) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value);
}
