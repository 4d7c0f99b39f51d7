using System.Net.Http.Headers;
using System.Text.Json;
using Zavod.AR.Tracking;
using Zavod.Engine.Net;

namespace Zavod.AR.Recognition;

/// <summary>
/// The recognition service over HTTP: POST /search with the JPEG frame as the body, signed with the
/// application's key and secret (<see cref="CloudRequestSigner"/>); the answer, also of a refusal, is
/// JSON: "status" (a status name), "message" and, when found, "target" with "uid", "name", "meta" and
/// "image" (the target picture as Base64 JPEG).
/// </summary>
public sealed class HttpCloudRecognitionClient : ICloudRecognitionClient
{
    /// <summary>Bigger answers are refused: a target picture is well under this.</summary>
    private const int MaxAnswerBytes = 16 * 1024 * 1024;

    private readonly Uri searchAddress;
    private readonly string appKey;
    private readonly string appSecret;
    private readonly TimeSpan timeout;

    public HttpCloudRecognitionClient(string serverAddress, string appKey, string appSecret, TimeSpan? timeout = null)
    {
        if (string.IsNullOrWhiteSpace(serverAddress) ||
            !Uri.TryCreate(serverAddress.Trim().TrimEnd('/') + "/search", UriKind.Absolute, out var address) ||
            (address.Scheme != Uri.UriSchemeHttp && address.Scheme != Uri.UriSchemeHttps))
        {
            throw new ArgumentException($"\"{serverAddress}\" is not an http or https address of a recognition service.", nameof(serverAddress));
        }

        searchAddress = address;
        this.appKey = appKey ?? string.Empty;
        this.appSecret = appSecret ?? string.Empty;
        this.timeout = timeout ?? TimeSpan.FromSeconds(10);
    }

    public async Task<CloudRecognitionResult> SearchAsync(byte[] jpeg, CancellationToken cancellation)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, searchAddress) { Content = new ByteArrayContent(jpeg) };
        request.Content.Headers.ContentType = new MediaTypeHeaderValue("image/jpeg");
        CloudRequestSigner.Sign(request, appKey, appSecret, jpeg, DateTimeOffset.UtcNow);
        using var timeoutSource = CancellationTokenSource.CreateLinkedTokenSource(cancellation);
        timeoutSource.CancelAfter(timeout);
        try
        {
            using var client = HttpTransport.CreateClient();
            using var response = await client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, timeoutSource.Token).ConfigureAwait(false);
            if (response.Content.Headers.ContentLength > MaxAnswerBytes)
            {
                return CloudRecognitionResult.Error($"The recognition service's answer of {response.Content.Headers.ContentLength} bytes is too big.");
            }

            var body = await ReadBoundedAsync(response.Content, timeoutSource.Token).ConfigureAwait(false);
            return body is null
                ? CloudRecognitionResult.Error($"The recognition service's answer is over {MaxAnswerBytes} bytes.")
                : Parse(body, (int)response.StatusCode);
        }
        catch (OperationCanceledException) when (!cancellation.IsCancellationRequested)
        {
            return CloudRecognitionResult.Error($"The recognition service at {searchAddress} did not answer within {timeout.TotalSeconds:0} s.");
        }
        catch (HttpRequestException exception)
        {
            return CloudRecognitionResult.Error($"The recognition service at {searchAddress} could not be reached: {exception.Message}");
        }
    }

    /// <summary>Reads the service's JSON answer; anything unreadable is an unknown error with the reason.</summary>
    internal static CloudRecognitionResult Parse(byte[] body, int httpStatus)
    {
        try
        {
            using var document = JsonDocument.Parse(body);
            var root = document.RootElement;
            var message = root.TryGetProperty("message", out var m) && m.ValueKind == JsonValueKind.String ? m.GetString() : null;
            var status = root.TryGetProperty("status", out var s) ? ParseStatus(s) : null;
            if (status is null)
            {
                return CloudRecognitionResult.Error(message ?? $"The recognition service answered {httpStatus} without a status.");
            }

            ImageTarget? target = null;
            if (status == CloudRecognitionStatus.TargetFound)
            {
                if (!root.TryGetProperty("target", out var t) || t.ValueKind != JsonValueKind.Object)
                {
                    return CloudRecognitionResult.Error("The recognition service found a target but sent none.");
                }

                target = new ImageTarget(
                    Text(t, "uid") ?? throw new JsonException("the target has no uid"),
                    Text(t, "name") ?? string.Empty,
                    Text(t, "meta") ?? string.Empty,
                    Convert.FromBase64String(Text(t, "image") ?? string.Empty));
            }

            return new CloudRecognitionResult(status.Value, message, target);
        }
        catch (Exception exception) when (exception is JsonException or FormatException or ArgumentException or InvalidOperationException)
        {
            return CloudRecognitionResult.Error($"The recognition service's answer ({httpStatus}) could not be read: {exception.Message}");
        }
    }

    /// <summary>The body, or null when it is longer than the limit (a service without a length header is read only that far).</summary>
    private static async Task<byte[]?> ReadBoundedAsync(HttpContent content, CancellationToken cancellation)
    {
        await using var stream = await content.ReadAsStreamAsync(cancellation).ConfigureAwait(false);
        using var copy = new MemoryStream();
        var buffer = new byte[81920];
        int read;
        while ((read = await stream.ReadAsync(buffer, cancellation).ConfigureAwait(false)) > 0)
        {
            if (copy.Length + read > MaxAnswerBytes)
            {
                return null;
            }

            copy.Write(buffer, 0, read);
        }

        return copy.ToArray();
    }

    private static string? Text(JsonElement element, string name) =>
        element.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString() : null;

    private static CloudRecognitionStatus? ParseStatus(JsonElement value)
    {
        if (value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var number) && Enum.IsDefined(typeof(CloudRecognitionStatus), number))
        {
            return (CloudRecognitionStatus)number;
        }

        if (value.ValueKind != JsonValueKind.String)
        {
            return null;
        }

        // Names with or without separators: "FoundTarget", "found_target", "found-target".
        var text = value.GetString()!.Replace("_", string.Empty, StringComparison.Ordinal).Replace("-", string.Empty, StringComparison.Ordinal);
        return Enum.TryParse<CloudRecognitionStatus>(text, ignoreCase: true, out var status) && !int.TryParse(text, out _) ? status : null;
    }
}
