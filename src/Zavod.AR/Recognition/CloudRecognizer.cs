using OpenCvSharp;
using Zavod.AR.Camera;
using Zavod.AR.Session;
using Zavod.Engine.Logging;
using Zavod.Engine.Scenes;
using Zavod.Engine.Threading;

namespace Zavod.AR.Recognition;

/// <summary>
/// Asks the cloud recognition service which photograph a camera picture shows. <see cref="Resolve"/>
/// returns at once; scaling, JPEG encoding and the request run in the background, and the callback
/// runs on the frame thread on a later frame. The service's address and credentials are settings
/// of the scene.
/// </summary>
public sealed class CloudRecognizer : Component
{
    private readonly CancellationTokenSource shutdown = new();
    private ICloudRecognitionClient? client;
    private int requestsSent;

    /// <summary>The service's base address, such as "http://127.0.0.1:5080".</summary>
    public string ServerAddress { get; set; } = string.Empty;

    public string AppKey { get; set; } = string.Empty;

    public string AppSecret { get; set; } = string.Empty;

    /// <summary>Longer side of the picture sent; bigger frames are scaled down to it.</summary>
    public int MaxImageSide { get; set; } = 640;

    public int JpegQuality { get; set; } = 85;

    public TimeSpan RequestTimeout { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>The transport; made from the settings above on first use unless set by code.</summary>
    public ICloudRecognitionClient? Client
    {
        get => client;
        set => client = value;
    }

    /// <summary>Requests sent since the scene started.</summary>
    public int RequestsSent => requestsSent;

    /// <summary>
    /// Sends the picture of <paramref name="inputFrame"/> for recognition. The caller may release the
    /// input frame as soon as this returns. <paramref name="callback"/> runs on the frame thread on a
    /// later frame with the result, also when the service cannot be reached; not after this component
    /// is destroyed.
    /// </summary>
    public void Resolve(InputFrame inputFrame, Action<CloudRecognitionResult> callback)
    {
        ArgumentNullException.ThrowIfNull(inputFrame);
        ArgumentNullException.ThrowIfNull(callback);
        ICloudRecognitionClient transport;
        try
        {
            transport = client ??= new HttpCloudRecognitionClient(ServerAddress, AppKey, AppSecret, RequestTimeout);
        }
        catch (ArgumentException exception)
        {
            Deliver(callback, CloudRecognitionResult.Error(exception.Message));
            return;
        }

        // The encoding runs after the caller let go of the input frame: keep the pixels until then.
        var frame = inputFrame.Frame.Retain();

        requestsSent++;
        var token = shutdown.Token;
        var maxSide = MaxImageSide;
        var quality = JpegQuality;
        _ = Task.Run(
            async () =>
            {
                CloudRecognitionResult result;
                try
                {
                    byte[] jpeg;
                    try
                    {
                        jpeg = Encode(frame, maxSide, quality);
                    }
                    finally
                    {
                        frame.Release();
                    }

                    result = await transport.SearchAsync(jpeg, token).ConfigureAwait(false);
                }
                catch (OperationCanceledException)
                {
                    return;
                }
                catch (Exception exception)
                {
                    result = CloudRecognitionResult.Error($"Cloud recognition failed: {exception.Message}");
                }

                if (!token.IsCancellationRequested)
                {
                    Deliver(callback, result);
                }
            },
            CancellationToken.None);
    }

    /// <summary>The picture scaled to at most <paramref name="maxSide"/> and encoded as JPEG.</summary>
    internal static byte[] Encode(CameraFrame frame, int maxSide, int quality)
    {
        using var bgr = Mat.FromPixelData(frame.Height, frame.Width, MatType.CV_8UC3, frame.Bgr);
        var longSide = Math.Max(frame.Width, frame.Height);
        if (longSide > maxSide && maxSide > 0)
        {
            var scale = (double)maxSide / longSide;
            using var small = new Mat();
            Cv2.Resize(bgr, small, new Size(Math.Round(frame.Width * scale), Math.Round(frame.Height * scale)), 0, 0, InterpolationFlags.Area);
            return EncodeJpeg(small, quality);
        }

        return EncodeJpeg(bgr, quality);
    }

    protected override void OnDestroy() => shutdown.Cancel();

    private static byte[] EncodeJpeg(Mat picture, int quality)
    {
        Cv2.ImEncode(".jpg", picture, out var bytes, new ImageEncodingParam(ImwriteFlags.JpegQuality, Math.Clamp(quality, 10, 100)));
        return bytes;
    }

    private void Deliver(Action<CloudRecognitionResult> callback, CloudRecognitionResult result)
    {
        if (result.Status == CloudRecognitionStatus.UnknownError)
        {
            Log.Warning($"Cloud recognition at {ServerAddress}: {result.UnknownErrorMessage}");
        }

        MainThread.Post(() =>
        {
            if (IsDestroyed)
            {
                result.Target?.Release();
                return;
            }

            callback(result);
        });
    }
}
