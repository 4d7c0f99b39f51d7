namespace Zavod.Recognition.Protocol;

/// <summary>The answer of a search, in the order cloud recognizers report it.</summary>
public enum RecognitionStatus
{
    UnknownError = 0,
    TargetFound = 1,
    TargetNotFound = 2,
    AccessLimitReached = 3,
    RequestIntervalTooLow = 4,
}
