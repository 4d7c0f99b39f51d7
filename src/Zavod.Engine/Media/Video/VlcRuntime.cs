using LibVLCSharp.Shared;
using Zavod.Engine.Logging;
using VlcLogLevel = LibVLCSharp.Shared.LogLevel;

namespace Zavod.Engine.Media.Video;

/// <summary>
/// The one LibVLC instance of the process, made on first use. It picks the audio output once: a
/// machine with no sound device gets the dummy output and one warning, instead of the default
/// output's endless retries and errors.
/// </summary>
internal static class VlcRuntime
{
    /// <summary>Overrides the LibVLC audio output module ("adummy", "pulse", "alsa"...).</summary>
    public const string AudioOutputVariable = "ZAVOD_AUDIO_OUTPUT";

    private static readonly object Gate = new();
    private static LibVLC? instance;
    private static string lastError = string.Empty;
    private static long lastErrorStamp;

    /// <summary>Raised on a LibVLC thread for every error line LibVLC logs.</summary>
    public static event Action<string>? ErrorLogged;

    public static LibVLC Instance
    {
        get
        {
            lock (Gate)
            {
                return instance ??= Create();
            }
        }
    }

    /// <summary>The latest error LibVLC logged after the given stamp (from <see cref="Stamp"/>), or empty.</summary>
    public static string LastErrorSince(long stamp)
    {
        lock (Gate)
        {
            return lastErrorStamp > stamp ? lastError : string.Empty;
        }
    }

    public static long Stamp()
    {
        lock (Gate)
        {
            return lastErrorStamp;
        }
    }

    private static LibVLC Create()
    {
        Core.Initialize();
        var options = new List<string>
        {
            "--no-video-title-show",

            // Keeps LibVLC's decoders from writing their own messages to the console.
            "--quiet",
            "--no-osd",
            "--no-snapshot-preview",
            "--no-stats",
            "--no-lua",

            // Every picture is shown, late or not, so that counting them gives the current frame.
            "--no-drop-late-frames",
            "--no-skip-frames",
        };
        var output = ChooseAudioOutput();
        if (output is not null)
        {
            options.Add("--aout=" + output);
        }

        var libVlc = new LibVLC(options.ToArray());
        libVlc.Log += OnLog;
        return libVlc;
    }

    private static string? ChooseAudioOutput()
    {
        var chosen = Environment.GetEnvironmentVariable(AudioOutputVariable);
        if (!string.IsNullOrWhiteSpace(chosen))
        {
            return chosen.Trim();
        }

        if (HasAudioDevice())
        {
            return null;
        }

        Log.Warning("No audio device found: videos play without sound.");
        return "adummy";
    }

    private static bool HasAudioDevice()
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER")))
        {
            return true;
        }

        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        if (!string.IsNullOrEmpty(runtime) &&
            (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0"))))
        {
            return true;
        }

        try
        {
            return Directory.Exists("/dev/snd") && Directory.EnumerateFiles("/dev/snd", "pcmC*p").Any();
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private static void OnLog(object? sender, LogEventArgs e)
    {
        if (e.Level != VlcLogLevel.Error || IsSetupNoise(e.Message))
        {
            return;
        }

        var message = $"{e.Module}: {e.Message}";
        lock (Gate)
        {
            lastError = message;
            lastErrorStamp++;
        }

        ErrorLogged?.Invoke(message);
    }

    // The video output tries several converter chains before it settles on one; those attempts
    // log errors on every successful start and say nothing about a failure.
    private static bool IsSetupNoise(string message) =>
        message.Contains("video converter", StringComparison.Ordinal) ||
        message.Contains("level of recursion", StringComparison.Ordinal) ||
        message.Contains("adapt decoder format", StringComparison.Ordinal) ||
        message.Contains("video output creation failed", StringComparison.Ordinal) ||
        message.Contains("failed to create video output", StringComparison.Ordinal);
}
