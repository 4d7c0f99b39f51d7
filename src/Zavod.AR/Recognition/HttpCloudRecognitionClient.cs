using System.Net.Http.Headers;
using System.Text.Json;
using Zavod.AR.Tracking;
using Zavod.Engine.Media;
using Zavod.Engine.Net;
using Zavod.Recognition.Protocol;

namespace Zavod.AR.Recognition;

/// <summary>
/// The recognition service over HTTP: POST /search with the JPEG frame as the body, signed with the
/// application's key and secret (<see cref="RequestSigner"/>); the answer, also of a refusal, is
/// JSON: "status" (a status name), "message" and, when found, "target" with "uid", "name", "meta" and
/// "image" (the target picture as Base64 JPEG); the records are <see cref="SearchResponse"/>.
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
            !Uri.TryCreate(serverAddress.Trim().TrimEnd('/') + "/" + RequestSigner.SearchPath, UriKind.Absolute, out var address) ||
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
        RequestSigner.Sign(request, appKey, appSecret, jpeg, DateTimeOffset.UtcNow);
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
            var answer = SearchResponse.Parse(body) ?? throw new JsonException("the answer is null");
            var status = ToCloudStatus(answer.Status);
            if (status == CloudRecognitionStatus.UnknownError)
            {
                return CloudRecognitionResult.Error(answer.Message ?? $"The recognition service answered {httpStatus} without a status.");
            }

            ImageTarget? target = null;
            if (status == CloudRecognitionStatus.TargetFound)
            {
                if (answer.Target is not { } found)
                {
                    return CloudRecognitionResult.Error("The recognition service found a target but sent none.");
                }

                var image = Convert.FromBase64String(found.Image ?? string.Empty);
                if (RefusedPicture(image) is { } refusal)
                {
                    return CloudRecognitionResult.Error($"The recognition service's target picture is refused: {refusal}");
                }

                target = new ImageTarget(
                    string.IsNullOrEmpty(found.Uid) ? throw new JsonException("the target has no uid") : found.Uid,
                    found.Name ?? string.Empty,
                    found.Meta ?? string.Empty,
                    image);
            }

            return new CloudRecognitionResult(status, answer.Message, target);
        }
        catch (Exception exception) when (exception is JsonException or FormatException or ArgumentException or InvalidOperationException)
        {
            return CloudRecognitionResult.Error($"The recognition service's answer ({httpStatus}) could not be read: {exception.Message}");
        }
    }

    /// <summary>
    /// Why the target picture must not reach the tracker's decoder, or null when it may: its header is read
    /// first, so a picture declaring 16384 x 16384 pixels in a small answer costs nothing.
    /// </summary>
    internal static string? RefusedPicture(byte[] image)
    {
        if (Texture2D.ReadSize(image) is not { } size)
        {
            return $"the {image.Length} bytes are not a picture";
        }

        return size.Width > DownloadHandlerTexture.DefaultMaxSide || size.Height > DownloadHandlerTexture.DefaultMaxSide
            || (long)size.Width * size.Height > DownloadHandlerTexture.DefaultMaxPixels
            ? $"it is {size.Width} x {size.Height} pixels, more than a target picture may have"
            : null;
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

    /// <summary>The wire's status as the SDK reports it; the two lists name the same answers.</summary>
    private static CloudRecognitionStatus ToCloudStatus(RecognitionStatus status) => status switch
    {
        RecognitionStatus.TargetFound => CloudRecognitionStatus.TargetFound,
        RecognitionStatus.TargetNotFound => CloudRecognitionStatus.TargetNotFound,
        RecognitionStatus.AccessLimitReached => CloudRecognitionStatus.AccessLimitReached,
        RecognitionStatus.RequestIntervalTooLow => CloudRecognitionStatus.RequestIntervalTooLow,
        _ => CloudRecognitionStatus.UnknownError,
    };
}
