using System.Net.Http.Headers;
using Zavod.Engine.Net;

namespace Zavod.Engine.Media.Video;

/// <summary>
/// Asks an http server for the first byte of a video LibVLC could not open, because LibVLC only says
/// that it failed while the server's answer says why (404, refused, certificate...).
/// </summary>
internal static class HttpProbe
{
    /// <summary>Why the address cannot be fetched, or null when it is no http address or the server serves it.</summary>
    public static string? Explain(string address)
    {
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https"))
        {
            return null;
        }

        try
        {
            using var client = HttpTransport.CreateClient();
            client.Timeout = TimeSpan.FromSeconds(8);
            using var request = new HttpRequestMessage(HttpMethod.Get, uri);
            request.Headers.Range = new RangeHeaderValue(0, 0);
            using var response = client.Send(request, HttpCompletionOption.ResponseHeadersRead);
            return response.IsSuccessStatusCode ? null : $"HTTP {(int)response.StatusCode} {response.ReasonPhrase}";
        }
        catch (Exception exception) when (exception is HttpRequestException or TaskCanceledException or IOException)
        {
            return exception.InnerException is { } inner ? $"{exception.Message} ({inner.Message})" : exception.Message;
        }
    }
}
