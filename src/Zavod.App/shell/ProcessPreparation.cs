using Zavod.App.Scenes;
using Zavod.Engine.Display;
using Zavod.Engine.Files;
using Zavod.Engine.Logging;
using Zavod.Engine.Net;
using Zavod.Engine.Raylib;

namespace Zavod.App.Shell;

/// <summary>
/// What the process makes beside its opening window, on a thread of its own: the log's sinks and first line, the
/// logo's mark, the settings (read at once for another first scene, after the logo's first frame for the launch) and
/// the embedded services, held until then. The window waits for it before building its first scene.
/// </summary>
internal sealed class ProcessPreparation(bool launching, Task firstFrameShown, Task windowOpened) : IDisposable
{
    private FileLogSink? file;

    /// <summary>The settings read and the connection limits set from them; null until the preparation has run.</summary>
    public Task? LimitsSet { get; private set; }

    /// <summary>Starts the preparation on a thread of its own, not the pool's: the first pool thread starts from it, not from the window's.</summary>
    public Task Start() =>
        Task.Factory.StartNew(Prepare, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);

    public void Dispose() => file?.Dispose();

    private void Prepare()
    {
        Log.AddSink(new ConsoleLogSink());
        file = new FileLogSink(AppFolders.LogFilePath);
        Log.AddSink(file);
        Log.Info($"Zavod starting; log at {file.Path}");
        StartupTrace.Mark("logging");

        // Before the first request: the shared connection handler reads its connect time-out once. Reading the
        // settings file takes a while on a cold start (JSON's first use); the logo needs nothing of it, so there it
        // is read once the logo's first frame is on the screen, and the services start after it: on a busy
        // machine the reading took its share of the cores the window opened on. A first scene other than the
        // logo reads them now, and the window waits for them, since its services may ask before the window is open.
        if (launching)
        {
            // At the scale of the window about to open: its default size.
            LogoMark.Prepare(LaunchScene.LogoPixels(Screen.UiScale));
            LimitsSet = SetLimitsAfterAsync(firstFrameShown);
        }
        else
        {
            SetLimits();
            LimitsSet = Task.CompletedTask;
        }

        // The services start beside the logo, once its first frame is on the screen and the settings are read,
        // so that the window opens and draws at once; the menu's first request waits for them (it comes after the
        // logo's wait). Another first scene may wait for them in its first frame: there they start as soon as the
        // window is open, not before, since the recognition service's OpenCV brings GTK and GL libraries of its own.
        EmbeddedServices.Start(after: launching ? LimitsSet : windowOpened);
        StartupTrace.Mark("process prepared");
    }

    private static void SetLimits()
    {
        StartupTrace.Mark("settings: reading");
        HttpLimits.Current = AppSettings.Current.Network.ToLimits();
        StartupTrace.Mark("settings: read");
    }

    /// <summary>Reads the settings once the first frame is shown; cancelled with it (no window), and closes the window if they cannot be read.</summary>
    private static async Task SetLimitsAfterAsync(Task firstFrameShown)
    {
        await firstFrameShown.ConfigureAwait(false);
        try
        {
            await Task.Run(SetLimits).ConfigureAwait(false);
        }
        catch
        {
            WindowHost.RequestClose();
            throw;
        }
    }
}
