/*
 * Turns the player's state into calls on its video session and brings the session's pictures and
 * events back to the player. Prepare hands the session three callbacks: OnPrepared records the
 * video's facts and sizes the texture, OnEnded loops or stops, and Fail logs the reason and closes
 * the video. New playback and seeks in a prepared video go through StartAt, which raises
 * generation; TakeNewestPicture drops pictures bearing another number, so a frame decoded before a
 * seek cannot overwrite the new position. LateUpdate applies the audio routing and then takes a
 * picture, which DrawNearPlane can draw on the screen.
 */
using System.Numerics;
using Zavod.Engine.Display;
using Zavod.Engine.Logging;
using Zavod.Engine.Media.Video;
using Zavod.Engine.Rendering;
using Zavod.Engine.Scenes;

namespace Zavod.Engine.Media;

public sealed partial class VideoPlayer
{
    private void Seek(long requested)
    {
        var target = Clamp(requested);
        frame = target;
        startFrame = target;
        // Before preparation only the wish is stored; OnPrepared clamps it once the length is
        // known.
        if (info is null)
        {
            return;
        }

        if (IsPlaying)
        {
            StartAt(target, pause: false);
        }
        else if (started)
        {
            // Paused: show the new frame and stay paused there.
            StartAt(target, pause: true);
        }
    }

    private long Clamp(long requested)
    {
        if (info is null)
        {
            return Math.Max(0, requested);
        }

        // A video of 10 s at 25 fps has 250 frames, so a request for 300 gives 249. With a frame
        // count of 0 the end is unknown, and only negative requests are changed.
        var last = (long)FrameCount - 1;
        var clamped = last < 0 ? Math.Max(0, requested) : Math.Clamp(requested, 0, last);
        if (clamped != requested)
        {
            Log.Warning($"Video '{url}': frame {requested} is outside 0..{Math.Max(last, 0)}; showing frame {clamped}.");
        }

        return clamped;
    }

    private void StartAt(long target, bool pause)
    {
        if (session is null)
        {
            return;
        }

        started = true;
        ended = false;
        heldAtSoughtFrame = pause;
        frame = target;
        startFrame = target;
        generation++;

        // The routing goes first, so the new start already knows which track to play.
        appliedAudio = (-2, -1);
        ApplyAudio();
        session.Start(new StartRequest(target, pause, generation));
    }

    private void OnPrepared(MediaInfo prepared)
    {
        if (IsDestroyed)
        {
            return;
        }

        info = prepared;
        if (targetTexture is not null)
        {
            FitTexture(targetTexture);
        }
        else if (ownTexture is null)
        {
            ownTexture = new Texture2D(prepared.Width, prepared.Height);
        }
        else
        {
            FitTexture(ownTexture);
        }

        startFrame = Clamp(startFrame);
        frame = startFrame;
        Log.Info($"Video '{url}' prepared: {prepared.Width} x {prepared.Height}, {prepared.FrameRate:0.###} fps, {prepared.LengthSeconds:0.###} s, {prepared.AudioTrackCount} audio track(s).");
        Raise(PrepareCompleted);
        // The handlers just raised may have paused, stopped or destroyed the player, so its state
        // is read again here.
        if (IsPlaying && !IsDestroyed)
        {
            StartAt(startFrame, pause: false);
        }
    }

    private void OnEnded()
    {
        // The state is settled before the event is raised: handlers of a looping video find it
        // already restarted, and otherwise a Play from a handler starts again at frame 0.
        if (IsLooping && IsPlaying)
        {
            StartAt(0, pause: false);
        }
        else
        {
            IsPlaying = false;
            ended = true;
        }

        Raise(LoopPointReached);
    }

    private void Fail(string reason)
    {
        Log.Error($"Video '{url}' cannot be played: {reason}");
        LastError = reason;
        var hadSession = session is not null;
        Close();
        // Must follow Close, which clears this flag. While it is set, Prepare and Play do nothing;
        // assigning Url lifts it.
        failed = true;
        if (hadSession || reason.Length > 0)
        {
            var handlers = ErrorReceived;
            try
            {
                handlers?.Invoke(this, reason);
            }
            catch (Exception exception)
            {
                Log.Exception(exception, $"Error handler of the video player on '{Name}' failed");
            }
        }
    }

    /// <summary>Releases the video and forgets everything learned about it; the address and the texture stay.</summary>
    private void Close()
    {
        session?.Dispose();
        session = null;
        Opened.Remove(this);
        generation++;
        ForgetPlayback();
    }

    /// <summary>Forgets what was learned about the video and how far it played, as a fresh player knows it.</summary>
    private void ForgetPlayback()
    {
        info = null;
        IsPlaying = false;
        // heldAtSoughtFrame needs no reset, because Play reads it only when started is true and
        // StartAt sets both.
        started = false;
        ended = false;
        failed = false;
        hasPicture = false;
        frame = 0;
        startFrame = 0;
        appliedAudio = (-2, -1);
    }

    private void FitTexture(Texture2D texture)
    {
        if (info is { } known && (texture.Width != known.Width || texture.Height != known.Height))
        {
            // Four bytes per pixel, all zero, so the old content is gone until the next picture
            // arrives.
            texture.SetPixels(known.Width, known.Height, new byte[known.Width * known.Height * 4]);
        }
    }

    private void ApplyAudio()
    {
        if (session is null)
        {
            return;
        }

        var route = (Track: -1, Volume: 0);
        foreach (var (track, source) in audioTargets)
        {
            // The dictionary has no promised order, so the lowest track is searched for; with 1
            // and 2 routed and the source of 1 dead, 2 wins. With no live source, track -1 at
            // volume 0 is sent.
            if (source.IsAlive() && (route.Track < 0 || track < route.Track))
            {
                route = (track, source.EffectiveVolume);
            }
        }

        // This runs every frame to follow volume changes, but the session hears only of
        // differences.
        if (route != appliedAudio)
        {
            appliedAudio = route;
            session.SetAudio(route.Track, route.Volume);
        }
    }

    private void TakeNewestPicture()
    {
        if (session?.Frames is not { } exchange || !exchange.TryTake(out var bgra, out var index, out var pictureGeneration))
        {
            return;
        }

        if (pictureGeneration != generation || Texture is not { IsDisposed: false } texture)
        {
            return;
        }

        if (texture.Width != exchange.Width || texture.Height != exchange.Height)
        {
            FitTexture(texture);
        }

        PixelSwizzle.BgraToRgba(bgra, texture.Pixels);
        texture.MarkChanged();
        frame = index;
        hasPicture = true;
        Raise(FrameReady);
    }

    private void DrawNearPlane(IRenderBackend renderer)
    {
        if (RenderMode != VideoRenderMode.CameraNearPlane || !hasPicture || Texture is not { IsDisposed: false } texture)
        {
            return;
        }

        var area = TargetCamera.IsAlive() ? TargetCamera.ScreenRect : new ScreenRect(0, 0, Screen.Width, Screen.Height);
        if (area.Width <= 0 || area.Height <= 0)
        {
            return;
        }

        renderer.FillQuad(Rectangle(area.X, area.Y, area.Width, area.Height), Color.Black);
        // The smaller ratio keeps the whole picture visible: 640 x 480 in 1920 x 1080 scales by
        // 2.25 to 1440 x 1080, leaving 240 black pixels on each side.
        var scale = Math.Min(area.Width / texture.Width, area.Height / texture.Height);
        var width = texture.Width * scale;
        var height = texture.Height * scale;
        renderer.DrawTexture(texture, Rectangle(area.X + ((area.Width - width) / 2), area.Y + ((area.Height - height) / 2), width, height), UvRect.Full, Color.White);
    }

    private static Quad Rectangle(float left, float top, float width, float height) =>
        new(new Vector2(left, top), new Vector2(left + width, top), new Vector2(left + width, top + height), new Vector2(left, top + height));

    /// <summary>
    /// A handler's exception is logged and goes no further, so the caller's remaining steps still
    /// run, such as the start in OnPrepared.
    /// </summary>
    private void Raise(Action<VideoPlayer>? handlers)
    {
        try
        {
            handlers?.Invoke(this);
        }
        catch (Exception exception)
        {
            Log.Exception(exception, $"Video player event handler on '{Name}' failed");
        }
    }
}
