namespace Zavod.Engine.Raylib;

public sealed record WindowOptions
{
    public string Title { get; init; } = "Zavod";

    public required string StartScene { get; init; }

    /// <summary>Where to save a screenshot, taken once after <see cref="ScreenshotAfterSeconds"/>.</summary>
    public string? ScreenshotPath { get; init; }

    public double ScreenshotAfterSeconds { get; init; } = 1;

    /// <summary>Closes the window after this many seconds; for scripted runs and benchmarks.</summary>
    public double? ExitAfterSeconds { get; init; }

    /// <summary>
    /// When the application itself started (a <see cref="System.Diagnostics.Stopwatch"/> timestamp taken
    /// first thing in Main): the process may have begun earlier as a launcher script that replaced itself,
    /// build included.
    /// </summary>
    public long StartedAt { get; init; } = System.Diagnostics.Stopwatch.GetTimestamp();

    /// <summary>
    /// Completed once the first frame is on the screen, cancelled if the window closes before: work the first
    /// picture does not need (services, warming) waits for it instead of competing with it.
    /// </summary>
    public TaskCompletionSource? FirstFrameShown { get; init; }

    /// <summary>
    /// Completed once the window is open, cancelled if none opens. Native libraries that talk to the X server
    /// and load GL themselves (OpenCV's GTK, in the recognition service) load after it: loaded while the window
    /// opened, the process now and then died at a null function pointer on the window's thread.
    /// </summary>
    public TaskCompletionSource? WindowOpened { get; init; }

    /// <summary>
    /// Work the first scene needs that is not the window's (the application's logging, pictures drawn ahead), done on
    /// another thread while the window opens: the window waits for it once it is open, before building the first
    /// scene, and before logging that it cannot open at all. Its failure closes the window and is rethrown.
    /// </summary>
    public Task? Prepared { get; init; }

    /// <summary>
    /// The text the first scene draws, as its labels give it (size in layout units, weight, the characters): font
    /// atlases holding just those characters are made on worker threads while the window opens, instead of whole
    /// alphabets in the first frame; the whole atlases follow once the first frame is shown.
    /// </summary>
    public IReadOnlyList<(float Size, bool Bold, string Characters)> FirstSceneText { get; init; } = [];

    public int Width { get; init; } = Display.Screen.DefaultPortraitWidth;

    public int Height { get; init; } = Display.Screen.DefaultPortraitHeight;
}
