/*
 * Maps the search endpoint and takes a request through authentication, the client's rate limit, a
 * header check of the picture, a wait for a search slot, and then decoding and the catalog search.
 * The cheap refusals come first, so the slot, shared through RecognitionService, is held only for
 * the costly part. Handled outcomes leave through Answer in one JSON shape, with the HTTP code
 * telling refusals and failures from completed searches.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Logging;
using OpenCvSharp;
using Zavod.Recognition.Catalog;
using Zavod.Recognition.Protocol;

namespace Zavod.Recognition.Api;

/// <summary>POST /search: one camera frame in, the recognised target (or why not) out.</summary>
public static class SearchApi
{
    public static IEndpointRouteBuilder MapSearchApi(this IEndpointRouteBuilder app)
    {
        app.MapPost("/search", Search);
        return app;
    }

    private static async Task<IResult> Search(HttpContext context, RecognitionService service, ILoggerFactory loggers)
    {
        var logger = loggers.CreateLogger("Zavod.Recognition.Search");
        var (client, body, error, code) = await service.AuthenticateAsync(context, service.Settings.MaxSearchBodyBytes, admin: false);
        // AuthenticateAsync has already logged the refusal and set the headers it needs, so only
        // the answer is left.
        if (client is null || body is null)
        {
            return Answer(RecognitionStatus.UnknownError, error, null, code);
        }

        // The search is counted here, before the picture is looked at, so one refused or failed
        // below still uses up the interval and the daily count.
        var (verdict, retryAfter) = service.Limiter.TryAcquire(client.Key);
        if (verdict != SearchLimiter.Verdict.Allowed)
        {
            var (status, message) = verdict == SearchLimiter.Verdict.TooSoon
                ? (RecognitionStatus.RequestIntervalTooLow, $"Searches must be at least {service.Settings.MinSearchIntervalSeconds:0.###} s apart.")
                : (RecognitionStatus.AccessLimitReached, $"The daily limit of {service.Settings.DailySearchLimit} searches is reached.");
            context.Response.Headers.RetryAfter = retryAfter.ToString(System.Globalization.CultureInfo.InvariantCulture);
            service.LogRefusal(context, StatusCodes.Status429TooManyRequests, $"{message} Retry after {retryAfter} s.", client.Key);
            return Answer(status, message, null, StatusCodes.Status429TooManyRequests);
        }
        try
        {
            // Throws for a bad picture before the wait, so that it takes up no slot; Decode
            // repeats the check.
            ImageInput.Inspect(body, service.Settings.MaxImageSide);
            // Waits outside the inner try: a wait cancelled by the client's disconnect has taken
            // no slot and must not reach the Release.
            await service.Searches.WaitAsync(context.RequestAborted);
            try
            {
                using var gray = ImageInput.Decode(body, service.Settings.MaxImageSide, ImreadModes.Grayscale);
                var found = service.Catalog.Search(gray);
                // Not finding a target is a completed search, hence code 200 and no message.
                if (found is null)
                {
                    return Answer(RecognitionStatus.TargetNotFound, null, null, StatusCodes.Status200OK);
                }

                var (target, match) = found.Value;
                string? image = null;
                if (service.Settings.IncludeTargetImage && service.Catalog.ReadImage(target.Uid) is { } jpeg)
                {
                    image = Convert.ToBase64String(jpeg);
                }

                // Flattens the corners in order: (10, 20), (90, 20) become 10, 20, 90, 20.
                var corners = match.Corners.SelectMany(c => new[] { c.X, c.Y }).ToArray();
                return Answer(RecognitionStatus.TargetFound, null,
                    new SearchTarget(target.Uid, target.Name, target.Metadata, image, target.Width, target.Height, corners), StatusCodes.Status200OK);
            }
            finally
            {
                service.Searches.Release();
            }
        }
        catch (TargetInputException e)
        {
            service.LogRefusal(context, StatusCodes.Status400BadRequest, e.Message, client.Key);
            return Answer(RecognitionStatus.UnknownError, e.Message, null, StatusCodes.Status400BadRequest);
        }
        catch (Exception e) when (e is OpenCVException or OpenCvSharpException or IOException)
        {
            logger.LogError(e, "Search from {Key} failed", client.Key);
            return Answer(RecognitionStatus.UnknownError, "The search failed on the server: " + e.Message, null, StatusCodes.Status500InternalServerError);
        }
    }

    private static IResult Answer(RecognitionStatus status, string? message, SearchTarget? target, int code) =>
        Results.Json(new SearchResponse(status, message, target), SearchResponse.JsonOptions, statusCode: code);
}
