using Microsoft.AspNetCore.Http;
using Zavod.Recognition.Catalog;
using Zavod.Recognition.Settings;

namespace Zavod.Recognition.Api;

/// <summary>What the endpoints share: settings, the catalog, the credential check, the limits.</summary>
public sealed class RecognitionService
{
    public RecognitionService(RecognitionSettings settings, TargetCatalog catalog, IReadOnlyList<ClientCredential> clients, TimeProvider time)
    {
        Settings = settings;
        Catalog = catalog;
        Clients = clients;
        Authenticator = new RequestAuthenticator(clients, time, settings.TimestampSkewSeconds);
        Limiter = new SearchLimiter(time, settings.MinSearchIntervalSeconds, settings.DailySearchLimit);
        Searches = new SemaphoreSlim(Math.Max(1, settings.MaxConcurrentSearches));
    }

    public RecognitionSettings Settings { get; }

    public TargetCatalog Catalog { get; }

    public IReadOnlyList<ClientCredential> Clients { get; }

    public RequestAuthenticator Authenticator { get; }

    public SearchLimiter Limiter { get; }

    public SemaphoreSlim Searches { get; }

    /// <summary>Reads the body within <paramref name="maxBytes"/> and checks the credentials over it.</summary>
    public async Task<(ClientCredential? Client, byte[]? Body, string? Error, int StatusCode)> AuthenticateAsync(
        HttpContext context, int maxBytes, bool admin)
    {
        var body = await BodyReader.ReadAsync(context.Request, maxBytes, context.RequestAborted);
        if (body is null)
            return (null, null, $"The body is larger than {maxBytes} bytes.", StatusCodes.Status413PayloadTooLarge);
        var (client, error) = Authenticator.Check(context.Request, body);
        if (client is null)
            return (null, null, error, StatusCodes.Status401Unauthorized);
        if (admin && !client.Admin)
            return (null, null, "This application key may not manage targets.", StatusCodes.Status403Forbidden);
        return (client, body, null, StatusCodes.Status200OK);
    }
}
