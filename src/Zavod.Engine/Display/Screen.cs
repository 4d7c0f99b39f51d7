namespace Zavod.Engine.Display;

/// <summary>
/// The screen the application draws on: on a desktop, the window's client area in pixels.
/// Setting the orientation asks the window for a shape: portrait is tall, landscape wide;
/// auto-rotation keeps whatever shape the user gives the window.
/// Screen coordinates start at the bottom-left corner with y growing upwards.
/// </summary>
public static class Screen
{
    public const int DefaultPortraitWidth = 540;
    public const int DefaultPortraitHeight = 960;

    /// <summary>The size the application lays out against, in portrait.</summary>
    public const int ReferenceWidth = 1080;
    public const int ReferenceHeight = 1920;

    private static ScreenOrientation orientation = ScreenOrientation.Portrait;

    /// <summary>Raised when the application asks for a new orientation, so the window can reshape.</summary>
    public static event Action<ScreenOrientation>? OrientationRequested;

    public static int Width { get; private set; } = DefaultPortraitWidth;

    public static int Height { get; private set; } = DefaultPortraitHeight;

    public static Resolution CurrentResolution { get; private set; } = new(DefaultPortraitWidth, DefaultPortraitHeight, 60);

    public static bool AutorotateToPortrait { get; set; } = true;

    public static bool AutorotateToPortraitUpsideDown { get; set; } = true;

    public static bool AutorotateToLandscapeLeft { get; set; } = true;

    public static bool AutorotateToLandscapeRight { get; set; } = true;

    public static ScreenOrientation Orientation
    {
        get => orientation;
        set
        {
            orientation = value;
            OrientationRequested?.Invoke(value);
        }
    }

    /// <summary>Counts the changes of the window's size, so that what depends on it is redone only then.</summary>
    public static int Version { get; private set; }

    public static bool IsLandscape => Width > Height;

    /// <summary>The reference size in the window's current shape (swapped in landscape).</summary>
    public static (int Width, int Height) ReferenceSize =>
        IsLandscape ? (ReferenceHeight, ReferenceWidth) : (ReferenceWidth, ReferenceHeight);

    /// <summary>Pixels per reference unit: the reference layout scaled into the window, letterboxed.</summary>
    public static float UiScale => UiScaleAt(Width, Height);

    /// <summary>What <see cref="UiScale"/> is in a window of this size; also before the window exists.</summary>
    public static float UiScaleAt(int width, int height)
    {
        var (referenceWidth, referenceHeight) = width > height ? (ReferenceHeight, ReferenceWidth) : (ReferenceWidth, ReferenceHeight);
        return Math.Min(width / (float)referenceWidth, height / (float)referenceHeight);
    }

    /// <summary>The window size that an orientation asks for; null keeps the present shape.</summary>
    public static (int Width, int Height)? ShapeFor(ScreenOrientation requested, int currentWidth, int currentHeight)
    {
        var longSide = Math.Max(currentWidth, currentHeight);
        var shortSide = Math.Min(currentWidth, currentHeight);
        return requested switch
        {
            ScreenOrientation.Portrait or ScreenOrientation.PortraitUpsideDown => (shortSide, longSide),
            ScreenOrientation.LandscapeLeft or ScreenOrientation.LandscapeRight => (longSide, shortSide),
            _ => null,
        };
    }

    /// <summary>Called by the window (or the headless host) when the drawable area changes.</summary>
    public static void SetSize(int width, int height, int refreshRate = 60)
    {
        if (width != Width || height != Height)
        {
            Version++;
            Rendering.ScreenChanges.Mark();
        }

        Width = width;
        Height = height;
        CurrentResolution = new Resolution(width, height, refreshRate);
    }

    internal static void Reset()
    {
        OrientationRequested = null;
        orientation = ScreenOrientation.Portrait;
        AutorotateToPortrait = AutorotateToPortraitUpsideDown = AutorotateToLandscapeLeft = AutorotateToLandscapeRight = true;
        SetSize(DefaultPortraitWidth, DefaultPortraitHeight);
    }
}
