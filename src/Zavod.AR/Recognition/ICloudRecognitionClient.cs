namespace Zavod.AR.Recognition;

/// <summary>Sends one encoded frame to a recognition service and reads its answer; called off the frame thread.</summary>
public interface ICloudRecognitionClient
{
    /// <summary>The service's answer; failures to reach or understand it are an <see cref="CloudRecognitionStatus.UnknownError"/> result, not an exception.</summary>
    Task<CloudRecognitionResult> SearchAsync(byte[] jpeg, CancellationToken cancellation);
}
