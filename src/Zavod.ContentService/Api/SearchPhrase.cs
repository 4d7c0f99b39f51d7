/*
 * Decides whether a search phrase may be used, handing back either true with no problem or false
 * with a ready bad-request answer for the caller to return.
 */
namespace Zavod.ContentService.Api;

/// <summary>Checks the phrase of the album and video searches.</summary>
public static class SearchPhrase
{
    public const int MaxLength = 200;

    public static bool IsValid(string? phrase, out IResult? problem)
    {
        // Length counts UTF-16 units: 200 pass and 201 are refused, while an empty phrase is
        // accepted.
        problem = phrase switch
        {
            null => Problems.BadRequest("The body must carry a \"phrase\"."),
            { Length: > MaxLength } => Problems.BadRequest($"The phrase is longer than {MaxLength} characters."),
            _ => null,
        };
        return problem is null;
    }
}
