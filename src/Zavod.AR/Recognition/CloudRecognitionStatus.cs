namespace Zavod.AR.Recognition;

/// <summary>What the cloud recognition service made of a frame.</summary>
public enum CloudRecognitionStatus
{
    /// <summary>Anything else: no answer, a refused request, a broken answer. The result's message says what.</summary>
    UnknownError = 0,
    FoundTarget = 1,
    TargetNotFound = 2,
    ReachedAccessLimit = 3,
    RequestIntervalTooLow = 4,
}
