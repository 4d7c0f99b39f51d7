/*
 * Copies a video player's state into a picture and a label on every Update, keeping nothing
 * between frames but the references and box size that VideoCheckScene assigns. Nothing happens
 * until the player, picture and label are all there; the background is optional.
 */
using System.Globalization;
using System.Numerics;
using Zavod.Engine.Media;
using Zavod.Engine.Scenes;
using Zavod.Engine.UI;

namespace Zavod.DevScenes.VideoCheck;

/// <summary>Keeps the video check scene's picture and status line up to date.</summary>
public sealed class VideoCheckPanel : Component
{
    public VideoPlayer? Player { get; set; }

    public RawImage? Picture { get; set; }

    /// <summary>The black box behind the picture; hidden when the video is drawn over the whole screen.</summary>
    public Image? PictureBackground { get; set; }

    public Label? Status { get; set; }

    /// <summary>The box the picture is fitted into, aspect kept.</summary>
    public Vector2 PictureBox { get; set; }

    protected override void Update()
    {
        if (!Player.IsAlive() || Picture is null || Status is null)
        {
            return;
        }

        var player = Player;
        Picture.Texture = player.Texture;
        Picture.Enabled = player.RenderMode == VideoRenderMode.RenderTexture;
        if (PictureBackground is not null)
        {
            PictureBackground.Enabled = Picture.Enabled;
        }
        // Until the size is known the old one is kept, which also avoids dividing by zero.
        if (player.Width > 0 && player.Height > 0)
        {
            // The smaller ratio makes both sides fit. A 1080 x 1920 video in a 1040 x 585 box gets
            // min(0.963, 0.305), so about 329 x 585.
            var scale = Math.Min(PictureBox.X / player.Width, PictureBox.Y / player.Height);
            Picture.RectTransform.SizeDelta = new Vector2(player.Width * scale, player.Height * scale);
        }

        // The order matters: an error hides the other states, and a stopped player that is still
        // prepared reads as "paused".
        var state = player.LastError is { } error ? "failed: " + error
            : !player.IsPrepared ? "preparing"
            : player.IsPlaying ? "playing" : "paused";
        // Checks tracks 0 and 1 even when fewer are reported, so a route set before the count is
        // known still shows.
        var routed = Enumerable.Range(0, Math.Max(2, (int)player.AudioTrackCount))
            .Where(t => player.GetTargetAudioSource((ushort)t) is not null)
            .Select(t => t.ToString(CultureInfo.InvariantCulture))
            .DefaultIfEmpty("none");
        Status.Text = string.Create(CultureInfo.InvariantCulture,
            $"{state} | frame {player.Frame} of {player.FrameCount} | {player.Time:0.00} s of {player.Length:0.00} s\n" +
            $"{player.Width} x {player.Height} at {player.FrameRate:0.###} fps | audio tracks {player.AudioTrackCount}, routed {string.Join(", ", routed)} | {player.RenderMode}");
    }
}
