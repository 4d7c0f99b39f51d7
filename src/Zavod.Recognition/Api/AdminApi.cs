/*
 * Serves the target catalog over HTTP to admin clients. Each handler first authenticates the
 * request, through ReadBody or, where the body is not needed, through Refusal, and returns a
 * refusal before it touches the catalog. The helpers that read the input report bad data as
 * TargetInputException, which the handler catches, logs and answers with 409 for a duplicate
 * picture or 400 otherwise. Errors leave as a JSON object with a single "error" field.
 */
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Zavod.Recognition.Catalog;

namespace Zavod.Recognition.Api;

/// <summary>Target management for applications whose key is marked admin: list, read, add, update, remove, rate.</summary>
public static class AdminApi
{
    /// <summary>
    /// Used for both reading and writing: the web defaults write camel-case names and ignore case
    /// when matching them on input. One shared instance also keeps the serializer's cached type
    /// metadata.
    /// </summary>
    private static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);

    /// <summary>
    /// The {uid} in a route is bound by name to the handler's uid parameter, so the two must be
    /// renamed together.
    /// </summary>
    public static IEndpointRouteBuilder MapAdminApi(this IEndpointRouteBuilder app)
    {
        app.MapGet("/targets", List);
        app.MapGet("/targets/{uid}", Get);
        app.MapGet("/targets/{uid}/image", Image);
        app.MapPost("/targets", Add);
        app.MapPut("/targets/{uid}", Update);
        app.MapDelete("/targets/{uid}", Remove);
        app.MapPost("/rate", Rate);
        return app;
    }

    private static async Task<IResult> List(HttpContext context, RecognitionService service)
    {
        if (await Refusal(context, service) is { } refused)
        {
            return refused;
        }

        // ToList reads the catalog here; a lazy sequence would be read only later, while the
        // response is being written.
        return Results.Json(service.Catalog.List().Select(TargetInfo.From).ToList(), Json);
    }

    private static async Task<IResult> Get(string uid, HttpContext context, RecognitionService service)
    {
        if (await Refusal(context, service) is { } refused)
        {
            return refused;
        }

        return service.Catalog.Find(uid) is { } r ? Results.Json(TargetInfo.From(r), Json) : NotFound(uid);
    }

    private static async Task<IResult> Image(string uid, HttpContext context, RecognitionService service)
    {
        if (await Refusal(context, service) is { } refused)
        {
            return refused;
        }

        return service.Catalog.ReadImage(uid) is { } jpeg ? Results.Bytes(jpeg, "image/jpeg") : NotFound(uid);
    }

    private static async Task<IResult> Add(HttpContext context, RecognitionService service)
    {
        var (body, refused) = await ReadBody(context, service);
        if (refused is not null)
        {
            return refused;
        }

        try
        {
            var input = Parse(body!);
            // Thrown inside the try so that a missing picture is logged and answered with 400 like
            // other bad input.
            if (input.Image is null)
            {
                throw new TargetInputException("A new target needs its picture (\"image\", Base64).");
            }

            // A name or metadata left out becomes an empty string, while a missing uid is passed
            // on as null.
            var change = service.Catalog.Add(input.Name ?? "", Metadata(input) ?? "", DecodeImage(input.Image), input.Uid);
            return Results.Json(TargetChangeInfo.From(change), Json, statusCode: StatusCodes.Status201Created);
        }
        catch (TargetInputException e)
        {
            int code = e is DuplicatePictureException ? StatusCodes.Status409Conflict : StatusCodes.Status400BadRequest;
            service.LogRefusal(context, code, e.Message);
            return Error(e.Message, code);
        }
    }

    private static async Task<IResult> Update(string uid, HttpContext context, RecognitionService service)
    {
        var (body, refused) = await ReadBody(context, service);
        if (refused is not null)
        {
            return refused;
        }

        try
        {
            var input = Parse(body!);
            // Fields left out stay null here, unlike in Add, so {} and {"name": ""} reach the
            // catalog as different requests. The arguments are evaluated before the call, so a bad
            // image answers 400 even when the uid does not exist.
            var change = service.Catalog.Update(uid, input.Name, Metadata(input), input.Image is null ? null : DecodeImage(input.Image));
            return change is null ? NotFound(uid) : Results.Json(TargetChangeInfo.From(change), Json);
        }
        catch (TargetInputException e)
        {
            int code = e is DuplicatePictureException ? StatusCodes.Status409Conflict : StatusCodes.Status400BadRequest;
            service.LogRefusal(context, code, e.Message);
            return Error(e.Message, code);
        }
    }

    private static async Task<IResult> Remove(string uid, HttpContext context, RecognitionService service)
    {
        if (await Refusal(context, service) is { } refused)
        {
            return refused;
        }

        return service.Catalog.Remove(uid) ? Results.NoContent() : NotFound(uid);
    }

    private static async Task<IResult> Rate(HttpContext context, RecognitionService service)
    {
        var (body, refused) = await ReadBody(context, service);
        if (refused is not null)
        {
            return refused;
        }

        try
        {
            // The body goes to the catalog as the bytes received, not as JSON with a Base64
            // picture as in Add and Update.
            return Results.Json(QualityInfo.From(service.Catalog.Rate(body!)), Json);
        }
        catch (TargetInputException e)
        {
            int code = e is DuplicatePictureException ? StatusCodes.Status409Conflict : StatusCodes.Status400BadRequest;
            service.LogRefusal(context, code, e.Message);
            return Error(e.Message, code);
        }
    }

    /// <summary>
    /// Runs the same authentication as ReadBody, with the same body limit, and drops the body; null
    /// means the request may go on.
    /// </summary>
    private static async Task<IResult?> Refusal(HttpContext context, RecognitionService service) => (await ReadBody(context, service)).Refused;

    private static async Task<(byte[]? Body, IResult? Refused)> ReadBody(HttpContext context, RecognitionService service)
    {
        var (client, body, error, code) = await service.AuthenticateAsync(context, service.Settings.MaxAdminBodyBytes, admin: true);
        // A null client marks a refusal. Refused is null only when a client was found, which is
        // what lets callers use body! after checking it.
        return client is null ? (null, Error(error ?? "Refused.", code)) : (body, null);
    }

    private static TargetInput Parse(byte[] body)
    {
        try
        {
            // The JSON literal null deserializes to a null reference, so it is turned into an
            // input error here instead of reaching the handler.
            return JsonSerializer.Deserialize<TargetInput>(body, Json) ?? throw new TargetInputException("The body is empty: send a JSON object.");
        }
        catch (JsonException e)
        {
            // Rethrown as the one exception type the handlers catch; a JsonException would pass
            // through them and miss the 400 answer.
            throw new TargetInputException("The body is not valid JSON: " + e.Message);
        }
    }

    private static string? Metadata(TargetInput input)
    {
        // Both fields fill the same metadata text, so only one may be given. The test is for null,
        // so an empty "meta" beside a "videoUrl" is refused too. With neither, the result is null:
        // Add stores that as empty text and Update passes it on.
        if (input.Meta is not null && input.VideoUrl is not null)
        {
            throw new TargetInputException("Give either \"meta\" or \"videoUrl\", not both.");
        }

        return input.VideoUrl is not null ? VideoMetadata.FromVideoUrl(input.VideoUrl) : input.Meta;
    }

    private static byte[] DecodeImage(string base64)
    {
        try
        {
            return Convert.FromBase64String(base64);
        }
        catch (FormatException)
        {
            // Converted for the same reason as in Parse: the handlers catch TargetInputException,
            // not FormatException.
            throw new TargetInputException("\"image\" is not valid Base64.");
        }
    }

    private static IResult NotFound(string uid) => Error($"There is no target {uid}.", StatusCodes.Status404NotFound);

    private static IResult Error(string message, int code) => Results.Json(new { error = message }, Json, statusCode: code);
}
