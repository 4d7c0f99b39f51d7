using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Zavod.ContentService.Storage;

namespace Zavod.ContentService.Api;

/// <summary>
/// The base address written into records: the configured public address, or else
/// the address the server listens on (known only once it has started, port 0 included).
/// </summary>
public sealed class PublicAddress(IServer server, string? configured)
{
    private MediaAddresses? media;

    public MediaAddresses Media => media ??= new MediaAddresses(
        string.IsNullOrWhiteSpace(configured) ? FromServer() : configured);

    private string FromServer()
    {
        var addresses = server.Features.Get<IServerAddressesFeature>()?.Addresses ?? [];
        var chosen = addresses.FirstOrDefault(a => a.StartsWith("https://", StringComparison.OrdinalIgnoreCase))
            ?? addresses.FirstOrDefault()
            ?? throw new InvalidOperationException("The server has no address yet.");
        return ReachableForm(chosen);
    }

    /// <summary>A wildcard listening address is not one a client can fetch from; use loopback instead.</summary>
    public static string ReachableForm(string listening)
    {
        var uri = new UriBuilder(listening.Replace("://+", "://localhost").Replace("://*", "://localhost"));
        uri.Host = uri.Host switch
        {
            "0.0.0.0" => "127.0.0.1",
            "[::]" or "::" => "[::1]",
            _ => uri.Host,
        };
        return uri.Uri.GetLeftPart(UriPartial.Authority);
    }
}
