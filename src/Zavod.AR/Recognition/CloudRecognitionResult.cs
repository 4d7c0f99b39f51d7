using Zavod.AR.Tracking;

namespace Zavod.AR.Recognition;

/// <summary>
/// The answer to one cloud recognition: the status, the service's message when it gave one, and the
/// recognised target when there is one. The receiver owns the target and releases it when done.
/// </summary>
public sealed record CloudRecognitionResult(CloudRecognitionStatus Status, string? UnknownErrorMessage, ImageTarget? Target)
{
    public static CloudRecognitionResult Error(string message) => new(CloudRecognitionStatus.UnknownError, message, null);
}
