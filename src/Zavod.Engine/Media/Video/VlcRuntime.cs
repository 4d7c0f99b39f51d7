using LibVLCSharp.Shared;
using Zavod.Engine.Logging;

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

            // One decoder thread per core (15 here) buys nothing for the sizes the app plays, and
            // costs a picture buffer and a frame of delay per thread.
            "--avcodec-threads=" + Math.Clamp(Environment.ProcessorCount / 2, 1, 4),
        };
        var output = ChooseAudioOutput();
        if (output is not null)
        {
            options.Add("--aout=" + output);
        }

        // No log callback: LibVLC sends hundreds of debug lines per video through it, and marshalling
        // them cost CPU and kept native memory. Failures are explained by the session's own checks.
        return new LibVLC(options.ToArray());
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
}
