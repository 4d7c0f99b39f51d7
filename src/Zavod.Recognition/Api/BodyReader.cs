using Microsoft.AspNetCore.Http;

namespace Zavod.Recognition.Api;

/// <summary>Reads a request body into memory up to a limit, refusing larger ones without buffering them.</summary>
public static class BodyReader
{
    /// <summary>The body, or null when it is longer than <paramref name="maxBytes"/>.</summary>
    public static async Task<byte[]?> ReadAsync(HttpRequest request, int maxBytes, CancellationToken cancel)
    {
        if (request.ContentLength is long declared)
        {
            if (declared > maxBytes)
            {
                return null;
            }
            // The declared length is within the limit: read exactly that, into one array.
            var body = new byte[declared];
            await request.Body.ReadExactlyAsync(body, cancel);
            return body;
        }
        using var buffer = new MemoryStream(16 * 1024);
        var chunk = new byte[64 * 1024];
        while (true)
        {
            int read = await request.Body.ReadAsync(chunk, cancel);
            if (read == 0)
            {
                break;
            }

            if (buffer.Length + read > maxBytes)
            {
                return null;
            }

            buffer.Write(chunk, 0, read);
        }
        return buffer.ToArray();
    }
}
