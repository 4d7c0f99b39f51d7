using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Threading.Channels;
using LibVLCSharp.Shared;
using Zavod.Engine.Logging;
using Zavod.Engine.Threading;
using VlcMedia = LibVLCSharp.Shared.Media;

namespace Zavod.Engine.Media.Video;

/// <summary>
/// One opened video: the LibVLC media and player of a <see cref="VideoPlayer"/>. Every LibVLC call runs
/// on the session's own worker, in the order the frame thread asked, so a slow open, seek or stop
/// never holds up a frame. Results come back through <see cref="MainThread.Post"/>; pictures through
/// the <see cref="FrameExchange"/>.
/// </summary>
/// <remarks>
/// A seek restarts playback at the wanted time instead of moving LibVLC's position: a moved position
/// still shows a frame or two from before the move, which would spoil the frame count, while a fresh
/// start delivers exactly the wanted frame first. A pause while LibVLC redraws the same picture is told
/// apart by comparing the picture with the last one.
/// </remarks>
internal sealed class VideoSession : IDisposable
{
    private const int ParseTimeoutMilliseconds = 15000;
    private const int AudioRate = 48000;
    private static int sessionCount;

    private readonly Channel<Action> commands = Channel.CreateUnbounded<Action>(new UnboundedChannelOptions { SingleReader = true });
    private readonly string address;
    private readonly Action<MediaInfo> onPrepared;
    private readonly Action<string> onFailed;
    private readonly Action onEnded;
    private readonly AudioCapture? audioCapture;
    private readonly TaskCompletionSource released = new(TaskCreationOptions.RunContinuationsAsynchronously);

    // Delegates handed to native code live as long as the session.
    private readonly MediaPlayer.LibVLCVideoLockCb lockCallback;
    private readonly MediaPlayer.LibVLCVideoDisplayCb displayCallback;
    private readonly MediaPlayer.LibVLCAudioPlayCb audioPlayCallback;

    private LibVLC? libVlc;
    private VlcMedia? media;
    private MediaPlayer? player;
    private MediaInfo? info;
    private FrameExchange? frames;
    private volatile bool disposed;

    // Written by the worker before a start, read by the video thread.
    private volatile int generation;
    private long startFrame;
    private volatile bool pauseOnFirstFrame;

    // A start that shows one frame and stays there: LibVLC goes on rendering until the posted pause
    // takes effect, and those pictures must not replace the one asked for.
    private volatile bool holdFirstFrame;
    private volatile bool paused;
    private long periodTicks;

    // Video thread only.
    private int callbackGeneration = -1;
    private long deliveredInGeneration;
    private long lastIndex;
    private long lastDeliveryTicks;

    private StartRequest? pendingStart;
    private int wantedAudioTrack = -1;
    private int wantedVolume = 100;
    private volatile bool audioRouted;
    private long playTicks;
    private Uri? relayed;

    public VideoSession(string address, Action<MediaInfo> onPrepared, Action<string> onFailed, Action onEnded, AudioCapture? audioCapture)
    {
        this.address = address;
        this.onPrepared = onPrepared;
        this.onFailed = onFailed;
        this.onEnded = onEnded;
        this.audioCapture = audioCapture;
        lockCallback = OnLock;
        displayCallback = OnDisplay;
        audioPlayCallback = OnAudio;
        Interlocked.Increment(ref sessionCount);
        _ = Task.Run(RunWorker);
        Post(Open);
    }

    /// <summary>Sessions not yet released, process-wide; for leak checks.</summary>
    public static int OpenSessions => Volatile.Read(ref sessionCount);

    /// <summary>The pictures; null until the video is prepared.</summary>
    public FrameExchange? Frames => Volatile.Read(ref frames);

    /// <summary>Completes when every native resource of the session is released.</summary>
    public Task Released => released.Task;

    /// <summary>Milliseconds from the last start to its first picture, or -1 while it is awaited.</summary>
    public double LastStartLatencyMilliseconds { get; private set; } = -1;

    public void Start(StartRequest request)
    {
        // Only the newest start matters: a drag over the progress bar asks for one every frame.
        lock (commands)
        {
            var queued = pendingStart is not null;
            pendingStart = request;
            if (queued)
            {
                return;
            }
        }

        Post(RunPendingStart);
    }

    public void Pause() => Post(() =>
    {
        paused = true;
        pauseOnFirstFrame = true;
        if (DeliveredInGeneration > 0)
        {
            player?.SetPause(true);
        }
    });

    public void Resume() => Post(() =>
    {
        // Not gated on LibVLC's state: a pause asked a moment ago may not have taken effect yet, and
        // un-pausing a playing player changes nothing.
        pauseOnFirstFrame = false;
        holdFirstFrame = false;
        player?.SetPause(false);
        paused = false;
    });

    public void Stop()
    {
        // A start asked after this stop is queued after it, so only earlier ones are dropped.
        lock (commands)
        {
            pendingStart = null;
        }

        Post(() => player?.Stop());
    }

    public void SetAudio(int track, int volume) => Post(() =>
    {
        wantedAudioTrack = track;
        wantedVolume = volume;
        ApplyAudio();
    });

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        Post(Close);
        commands.Writer.TryComplete();
    }

    private long DeliveredInGeneration => Interlocked.Read(ref deliveredInGeneration);

    private void Post(Action command) => commands.Writer.TryWrite(command);

    private async Task RunWorker()
    {
        await foreach (var command in commands.Reader.ReadAllAsync().ConfigureAwait(false))
        {
            try
            {
                command();
            }
            catch (Exception exception)
            {
                Log.Exception(exception, $"Video '{address}': LibVLC call failed");
            }

            if (command == Close)
            {
                break;
            }
        }
    }

    private void Open()
    {
        if (disposed)
        {
            return;
        }

        var problem = CheckAddress();
        if (problem is not null)
        {
            Fail(problem);
            return;
        }

        try
        {
            libVlc = VlcRuntime.Instance;
            media = CreateMedia();
        }
        catch (Exception exception) when (exception is not OutOfMemoryException)
        {
            // Without Debian's libvlc5, libvlc-dev and vlc-plugin-base the native library is missing.
            Fail($"LibVLC could not start: {exception.Message}");
            return;
        }

        // The session's own worker, whose commands run in order: the next one needs the parsed media, and
        // the parse ends within its time-out.
#pragma warning disable RS0030
        var status = media.Parse(MediaParseOptions.ParseLocal | MediaParseOptions.ParseNetwork, ParseTimeoutMilliseconds).GetAwaiter().GetResult();
#pragma warning restore RS0030
        if (disposed)
        {
            return;
        }

        if (status != MediaParsedStatus.Done)
        {
            Fail(HttpProbe.Explain(address) ?? (status == MediaParsedStatus.Timeout
                ? $"no answer within {ParseTimeoutMilliseconds / 1000} s"
                : "LibVLC could not read it as a video"));
            return;
        }

        var video = media.Tracks.FirstOrDefault(t => t.TrackType == TrackType.Video);
        if (video.TrackType != TrackType.Video || video.Data.Video.Width == 0 || video.Data.Video.Height == 0)
        {
            Fail("no video track");
            return;
        }

        var width = (int)video.Data.Video.Width;
        var height = (int)video.Data.Video.Height;
        var rate = video.Data.Video.FrameRateDen == 0 ? 0 : video.Data.Video.FrameRateNum / (double)video.Data.Video.FrameRateDen;
        if (rate <= 0 || double.IsNaN(rate))
        {
            rate = 25;
            Log.Warning($"Video '{address}' does not state its frame rate; counting frames at 25 per second.");
        }

        info = new MediaInfo(width, height, rate, media.Duration / 1000.0, media.Tracks.Count(t => t.TrackType == TrackType.Audio));
        periodTicks = (long)(Stopwatch.Frequency / rate);
        Volatile.Write(ref frames, new FrameExchange(width, height));
        player = CreatePlayer(width, height);
        var prepared = info;
        MainThread.Post(() =>
        {
            if (!disposed)
            {
                onPrepared(prepared);
            }
        });
    }

    private string? CheckAddress()
    {
        if (string.IsNullOrWhiteSpace(address))
        {
            return "the address is empty";
        }

        if (Uri.TryCreate(address, UriKind.Absolute, out var uri) && !uri.IsFile)
        {
            return uri.Scheme is "http" or "https" ? null : $"the scheme '{uri.Scheme}' is not supported (only files, http and https)";
        }

        var path = LocalPath();
        if (Directory.Exists(path))
        {
            return "it is a folder, not a file";
        }

        return File.Exists(path) ? null : "file not found";
    }

    private string LocalPath() =>
        Uri.TryCreate(address, UriKind.Absolute, out var uri) && uri.IsFile ? uri.LocalPath : Path.GetFullPath(address);

    private VlcMedia CreateMedia(params string[] options)
    {
        var vlc = libVlc ?? throw new InvalidOperationException("LibVLC is not loaded.");
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || uri.IsFile)
        {
            return new VlcMedia(vlc, LocalPath(), FromType.FromPath, options);
        }

        if (LoopbackRelay.Wants(uri))
        {
            relayed ??= LoopbackRelay.Register(uri);
            return new VlcMedia(vlc, relayed, options);
        }

        return new VlcMedia(vlc, uri, options);
    }

    private MediaPlayer CreatePlayer(int width, int height)
    {
        var created = new MediaPlayer(libVlc!);
        created.SetVideoFormat("RV32", (uint)width, (uint)height, (uint)(width * 4));
        created.SetVideoCallbacks(lockCallback, null, displayCallback);
        if (audioCapture is not null)
        {
            created.SetAudioFormat("S16N", AudioRate, 1);
            created.SetAudioCallbacks(audioPlayCallback, null, null, null, null);
        }

        created.EndReached += OnEndReached;
        created.EncounteredError += OnEncounteredError;
        created.ESAdded += OnTrackAdded;
        created.Playing += OnPlaying;
        return created;
    }

    private void OnEndReached(object? sender, EventArgs e) => MainThread.Post(() =>
    {
        if (!disposed)
        {
            onEnded();
        }
    });

    private void OnEncounteredError(object? sender, EventArgs e) => Post(() => Fail(HttpProbe.Explain(address) ?? "LibVLC stopped with an error while playing"));

    private void OnTrackAdded(object? sender, MediaPlayerESAddedEventArgs e)
    {
        if (e.Type == TrackType.Audio)
        {
            Post(ApplyAudio);
        }
    }

    private void OnPlaying(object? sender, EventArgs e) => Post(ApplyAudio);

    private void RunPendingStart()
    {
        StartRequest request;
        lock (commands)
        {
            if (pendingStart is not { } pending)
            {
                return;
            }

            request = pending;
            pendingStart = null;
        }

        if (player is null || info is null || disposed)
        {
            return;
        }

        player.Stop();
        audioRouted = false;
        // LibVLC decodes from the key frame before the start time and shows the last picture before it
        // first, so starting half a frame after frame N shows N first. Frame 0 plays from the start:
        // half a frame in, LibVLC now and then dropped it.
        var seconds = request.Frame == 0 ? 0 : (request.Frame + 0.5) / info.FrameRate;
        var options = new List<string>
        {
            ":start-time=" + seconds.ToString("0.######", CultureInfo.InvariantCulture),

            // LibVLC would start the file's default track and only then take the routed one; asking for
            // the routed track (or one that does not exist) from the start keeps other tracks silent.
            ":audio-track=" + (wantedAudioTrack >= 0 ? wantedAudioTrack : 9999).ToString(CultureInfo.InvariantCulture),
        };
        var next = CreateMedia(options.ToArray());
        Interlocked.Exchange(ref startFrame, request.Frame);
        pauseOnFirstFrame = request.PauseOnFirstFrame;
        holdFirstFrame = request.PauseOnFirstFrame;
        paused = false;
        generation = request.Generation;
        player.Media = next;
        media?.Dispose();
        media = next;
        LastStartLatencyMilliseconds = -1;
        playTicks = Stopwatch.GetTimestamp();
        player.Play();
    }

    private void ApplyAudio()
    {
        if (player is not { } p || disposed)
        {
            return;
        }

        // LibVLC numbers audio tracks with its own ids; the engine counts them from 0 in file order.
        var tracks = p.AudioTrackDescription.Where(d => d.Id >= 0).ToArray();
        if (wantedAudioTrack >= 0 && tracks.Length <= wantedAudioTrack && info is { } known && wantedAudioTrack < known.AudioTrackCount)
        {
            // The wanted track is in the file but LibVLC has not created it yet; the next track event retries.
            if (p.AudioTrack >= 0)
            {
                p.SetAudioTrack(-1);
            }

            return;
        }

        var id = wantedAudioTrack >= 0 && wantedAudioTrack < tracks.Length ? tracks[wantedAudioTrack].Id : -1;
        if (tracks.Length > 0 && p.AudioTrack != id)
        {
            p.SetAudioTrack(id);
        }

        if (tracks.Length > 0)
        {
            audioRouted = p.AudioTrack == id;
            if (p.Volume != wantedVolume)
            {
                p.Volume = wantedVolume;
            }
        }
    }

    private IntPtr OnLock(IntPtr opaque, IntPtr planes)
    {
        // The buffer's number, plus one, is the picture's identity that LibVLC hands back to OnDisplay.
        var buffer = frames!.Acquire(out var address);
        Marshal.WriteIntPtr(planes, address);
        return buffer + 1;
    }

    private void OnDisplay(IntPtr opaque, IntPtr picture)
    {
        var exchange = frames!;
        var buffer = (int)picture - 1;
        if (buffer < 0)
        {
            return;
        }

        var now = Stopwatch.GetTimestamp();
        var current = generation;
        if (current != callbackGeneration)
        {
            callbackGeneration = current;
            Interlocked.Exchange(ref deliveredInGeneration, 0);
        }

        var delivered = Interlocked.Read(ref deliveredInGeneration);
        if (delivered > 0 && holdFirstFrame)
        {
            exchange.Discard(buffer);
            return;
        }

        if (delivered > 0)
        {
            // While paused, or after a stall, LibVLC shows the same picture again: that is no new frame.
            var mayRepeat = paused || pauseOnFirstFrame || now - lastDeliveryTicks > periodTicks * 3 / 2;
            if (mayRepeat && exchange.RepeatsLastShown(buffer))
            {
                exchange.Discard(buffer);
                return;
            }
        }

        var index = delivered == 0 ? Interlocked.Read(ref startFrame) : lastIndex + 1;
        lastIndex = index;
        lastDeliveryTicks = now;
        Interlocked.Increment(ref deliveredInGeneration);
        exchange.Publish(buffer, index, current);
        if (delivered == 0)
        {
            LastStartLatencyMilliseconds = Stopwatch.GetElapsedTime(playTicks, now).TotalMilliseconds;
            if (pauseOnFirstFrame)
            {
                Post(PauseAtFirstFrame);
            }
        }
    }

    private void PauseAtFirstFrame()
    {
        if (pauseOnFirstFrame && player is { } p && p.State is not (VLCState.Ended or VLCState.Stopped or VLCState.Error))
        {
            paused = true;
            p.SetPause(true);
        }
    }

    private void OnAudio(IntPtr opaque, IntPtr samples, uint count, long pts)
    {
        if (audioCapture is { } capture && audioRouted && count > 0)
        {
            var copy = new short[count];
            Marshal.Copy(samples, copy, 0, (int)count);
            capture(copy, AudioRate);
        }
    }

    private void Fail(string reason) => MainThread.Post(() =>
    {
        if (!disposed)
        {
            onFailed(reason);
        }
    });

    private void Close()
    {
        try
        {
            if (player is { } closing)
            {
                closing.Stop();
                closing.EndReached -= OnEndReached;
                closing.EncounteredError -= OnEncounteredError;
                closing.ESAdded -= OnTrackAdded;
                closing.Playing -= OnPlaying;
                closing.Dispose();
            }

            media?.Dispose();
        }
        finally
        {
            if (relayed is not null)
            {
                LoopbackRelay.Forget(relayed);
            }

            player = null;
            media = null;
            Volatile.Write(ref frames, null);
            Interlocked.Decrement(ref sessionCount);
            released.TrySetResult();
        }
    }
}
