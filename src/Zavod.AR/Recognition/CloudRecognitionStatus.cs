namespace Zavod.AR.Recognition;

/// <summary>What the cloud recognition service made of a frame, in the order recognizers report it.</summary>
public enum CloudRecognitionStatus
{
    /// <summary>Anything else: no answer, a refused request, a broken answer. The result's message says what.</summary>
    UnknownError = 0,
    TargetFound = 1,
    TargetNotFound = 2,
    AccessLimitReached = 3,
    RequestIntervalTooLow = 4,
}
