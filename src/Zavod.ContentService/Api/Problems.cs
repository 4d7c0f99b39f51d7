/*
 * Builds the problem-details results that handlers return in place of content, with the status and
 * title fixed by each method and only the detail varying.
 */
namespace Zavod.ContentService.Api;

/// <summary>Problem-details answers shared by the handlers.</summary>
public static class Problems
{
    public static IResult BadRequest(string detail) =>
        TypedResults.Problem(detail: detail, statusCode: StatusCodes.Status400BadRequest, title: "Bad request");

    public static IResult NotFound(string what, int id) =>
        TypedResults.Problem(detail: $"There is no {what} with id {id}.", statusCode: StatusCodes.Status404NotFound, title: "Not found");
}
