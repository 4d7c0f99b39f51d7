namespace Zavod.AR.Tracking;

/// <summary>How an image-target component shows and hides its object as the photograph comes and goes.</summary>
public enum ActiveControlStrategy
{
    HideWhenNotTracking = 0,
    HideBeforeFirstFound = 1,
    None = 2,
}
