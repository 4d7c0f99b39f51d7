using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.Logging;
using Zavod.Recognition.Catalog;
using Zavod.Recognition.Settings;

namespace Zavod.Recognition.Api;

/// <summary>What the endpoints share: settings, the catalog, the credential check, the limits.</summary>
public sealed class RecognitionService
{
    public RecognitionService(RecognitionSettings settings, TargetCatalog catalog, IReadOnlyList<ClientCredential> clients, TimeProvider time,
        ILogger logger)
    {
        Settings = settings;
        Catalog = catalog;
        Clients = clients;
        Logger = logger;
        Replays = new ReplayCache(time, settings.TimestampSkewSeconds, Math.Max(1, settings.ReplayCacheEntries));
        Authenticator = new RequestAuthenticator(clients, time, settings.TimestampSkewSeconds, Replays);
        Limiter = new SearchLimiter(time, settings.MinSearchIntervalSeconds, settings.DailySearchLimit);
        Searches = new SemaphoreSlim(Math.Max(1, settings.MaxConcurrentSearches));
    }

    public RecognitionSettings Settings { get; }

    public TargetCatalog Catalog { get; }

    public IReadOnlyList<ClientCredential> Clients { get; }

    public RequestAuthenticator Authenticator { get; }

    public ReplayCache Replays { get; }

    public SearchLimiter Limiter { get; }

    public SemaphoreSlim Searches { get; }

    /// <summary>Where refused requests are written, one line each, without stack traces.</summary>
    public ILogger Logger { get; }

    /// <summary>
    /// Checks the credentials from the headers before reading anything of the body, refuses a declared
    /// length over <paramref name="maxBytes"/> before reading, then reads the body and checks the
    /// signature over it and that it is not a replay. A request refused before its body is read gets
    /// its connection closed, so its body is neither buffered nor read through.
    /// </summary>
    public async Task<(ClientCredential? Client, byte[]? Body, string? Error, int StatusCode)> AuthenticateAsync(
        HttpContext context, int maxBytes, bool admin)
    {
        var request = context.Request;
        var credentials = Authenticator.CheckHeaders(request);
        if (credentials.Client is null)
        {
            return RefuseUnread(context, credentials.Error!, StatusCodes.Status401Unauthorized);
        }

        if (admin && !credentials.Client.Admin)
        {
            return RefuseUnread(context, "This application key may not manage targets.", StatusCodes.Status403Forbidden);
        }

        if (request.ContentLength > maxBytes)
        {
            return RefuseUnread(context, $"The body of {request.ContentLength} bytes is larger than {maxBytes} bytes.", StatusCodes.Status413PayloadTooLarge);
        }

        if (context.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } size)
        {
            size.MaxRequestBodySize = maxBytes;
        }

        byte[]? body;
        try
        {
            body = await BodyReader.ReadAsync(request, maxBytes, context.RequestAborted);
        }
        catch (BadHttpRequestException e)
        {
            return Refuse(context, $"The body could not be read: {e.Message}", e.StatusCode);
        }
        catch (Exception e) when (e is IOException or OperationCanceledException)
        {
            return Refuse(context, "The client went away before its body had arrived.", StatusCodes.Status400BadRequest);
        }
        if (body is null)
        {
            return RefuseUnread(context, $"The body is larger than {maxBytes} bytes.", StatusCodes.Status413PayloadTooLarge);
        }

        var (error, code) = Authenticator.CheckSignature(request, credentials, body);
        if (error is not null)
        {
            if (code == StatusCodes.Status503ServiceUnavailable)
            {
                context.Response.Headers.RetryAfter = Settings.TimestampSkewSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
            }

            return Refuse(context, error, code);
        }
        return (credentials.Client, body, null, StatusCodes.Status200OK);
    }

    /// <summary>Writes the one log line of a refused request.</summary>
    public void LogRefusal(HttpContext context, int code, string reason, string? key = null) =>
        Logger.LogWarning("{Method} {Path} from {Address}{Key} refused ({Code}): {Reason}", context.Request.Method, context.Request.Path,
            context.Connection.RemoteIpAddress, key is null ? "" : $" (key {key})", code, reason);

    private (ClientCredential?, byte[]?, string?, int) RefuseUnread(HttpContext context, string reason, int code)
    {
        context.Response.Headers.Connection = "close";
        // Kestrel reads an unread body through (discarding it) before closing, so that a client still
        // sending gets the answer instead of a reset connection. That is kept for bodies the size of a
        // camera frame, what a real client with a wrong key sends; a larger or unannounced body is cut
        // off at once (no body allowed any more), as nobody is owed the reading of it.
        bool frameSized = context.Request.ContentLength is { } declared && declared <= Settings.MaxSearchBodyBytes;
        if (!frameSized && context.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } size)
        {
            size.MaxRequestBodySize = 0;
        }

        return Refuse(context, reason, code);
    }

    private (ClientCredential?, byte[]?, string?, int) Refuse(HttpContext context, string reason, int code)
    {
        LogRefusal(context, code, reason);
        return (null, null, reason, code);
    }
}
