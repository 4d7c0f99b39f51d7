/*
 * Builds the player with its camera and sound, then a canvas of controls around it. Buttons and
 * the seek bar act on the player alone; VideoCheckPanel and VideoCheckSeekBar read it back each
 * frame, so no button has to refresh the display. Playback starts as the last step, once
 * everything is wired.
 */
using System.Numerics;
using Zavod.Engine.Media;
using Zavod.Engine.Rendering;
using Zavod.Engine.Scenes;
using Zavod.Engine.UI;

namespace Zavod.DevScenes.VideoCheck;

/// <summary>
/// The video check scene: plays a file or an http/https address with play, pause, stop, seek (buttons
/// and a bar), audio track and render mode buttons, and a status line with the frame, time and rate.
/// </summary>
public static class VideoCheckScene
{
    public const string Name = "video-check";

    private static readonly Color Panel = new(0.12f, 0.13f, 0.15f);
    private static readonly Color ButtonColor = new(0.22f, 0.45f, 0.75f);

    public static void Build(Scene scene, string address)
    {
        // The scene is only checked for null; the objects below are not handed it.
        ArgumentNullException.ThrowIfNull(scene);
        var camera = new GameObject("Main Camera").AddComponent<Camera>();
        var video = new GameObject("Video").AddComponent<VideoPlayer>(p =>
        {
            p.Url = address;
            p.TargetCamera = camera;
            p.IsLooping = true;
        });
        var sound = video.GameObject.AddComponent<AudioSource>();
        // Gives track 0 its output before Play is called, matching what the "Track 0" button sets
        // later.
        video.SetTargetAudioSource(0, sound);

        var canvasObject = new GameObject("Video Check Canvas");
        canvasObject.AddComponent<RectTransform>();
        canvasObject.AddComponent<Canvas>();
        var root = canvasObject.Transform;

        // Anchor x of 0 selects the left-aligned branch in Text, which replaces the x given here
        // with 20.
        var title = Text("Title", root, $"Video check: {address}", 34, new Vector2(0, 1), new Vector2(0, -70), new Vector2(1040, 110));
        title.Alignment = TextAlignment.MiddleCenter;

        var picture = Rect("Picture", root, new Vector2(0.5f, 1), new Vector2(0, -520), new Vector2(1040, 585));
        // Stays at the full box size while VideoCheckPanel resizes only the image inside it, so
        // black shows beside a video of another shape.
        var pictureBackground = picture.GameObject.AddComponent<Image>(i => i.Color = Color.Black);
        var rawImage = Rect("Video Image", picture, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1040, 585)).GameObject.AddComponent<RawImage>();

        var barBack = Rect("Seek Bar", root, new Vector2(0.5f, 1), new Vector2(0, -870), new Vector2(1000, 60));
        barBack.GameObject.AddComponent<Image>(i => i.Color = Panel);
        var fillRect = Rect("Seek Fill", barBack, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1000, 60));
        var fill = fillRect.GameObject.AddComponent<Image>(i =>
        {
            i.Color = ButtonColor;
            // Lets presses through to the bar's own image, whose object carries the seek handler.
            i.RaycastTarget = false;
        });
        barBack.GameObject.AddComponent<VideoCheckSeekBar>(b =>
        {
            b.Player = video;
            b.Fill = fill;
        });

        var status = Text("Status", root, string.Empty, 32, new Vector2(0.5f, 1), new Vector2(0, -1000), new Vector2(1040, 160));
        // Each inner array is one row of buttons, and its order sets their places on the screen.
        // The five-second steps are turned into whole frames by cutting the fraction: at 29.97
        // fps, 149.85 becomes 149.
        var rows = new (string Label, Action<VideoPlayer> Act)[][]
        {
            [
                ("Play", p => p.Play()),
                ("Pause", p => p.Pause()),
                ("Stop", p => p.Stop()),
                ("|<", p => p.Frame = 0),
            ],
            [
                ("-5 s", p => p.Frame -= (long)(5 * p.FrameRate)),
                ("+5 s", p => p.Frame += (long)(5 * p.FrameRate)),
                ("-1 fr", p => p.Frame -= 1),
                ("+1 fr", p => p.Frame += 1),
            ],
            [
                ("Track 0", p => Route(p, sound, 0)),
                ("Track 1", p => Route(p, sound, 1)),
                ("No sound", p => Route(p, null, 0)),
                ("Mode", p => p.RenderMode = p.RenderMode == VideoRenderMode.RenderTexture ? VideoRenderMode.CameraNearPlane : VideoRenderMode.RenderTexture),
            ],
        };
        for (var row = 0; row < rows.Length; row++)
        {
            for (var column = 0; column < rows[row].Length; column++)
            {
                // Declared inside the loop, so each button's lambda captures its own action; a
                // variable shared by the loop would leave all buttons running the last one.
                var (label, act) = rows[row][column];
                // Columns fall at x = -390, -130, 130 and 390, centred on the anchor. Steps of 260
                // and 150 around 240 x 120 buttons leave gaps of 20 and 30.
                MakeButton(root, label, new Vector2(-390 + (column * 260), -1180 - (row * 150)), () => act(video));
            }
        }

        canvasObject.AddComponent<VideoCheckPanel>(panel =>
        {
            panel.Player = video;
            panel.Picture = rawImage;
            panel.PictureBackground = pictureBackground;
            panel.Status = status;
            panel.PictureBox = new Vector2(1040, 585);
        });
        video.Play();
    }

    private static void Route(VideoPlayer player, AudioSource? source, ushort track)
    {
        // Clears all routes first, so the source never stays on the previous track as well. The
        // minimum of 2 covers both tracks the buttons offer even while the player reports none.
        for (ushort i = 0; i < Math.Max((ushort)2, player.AudioTrackCount); i++)
        {
            player.SetTargetAudioSource(i, null);
        }

        // A null source stops here with all tracks cleared, which is how "No sound" works; the
        // track number is then ignored.
        if (source is not null)
        {
            player.SetTargetAudioSource(track, source);
        }
    }

    private static void MakeButton(Transform parent, string label, Vector2 position, Action onClick)
    {
        var rect = Rect(label, parent, new Vector2(0.5f, 1), position, new Vector2(240, 120));
        rect.GameObject.AddComponent<Image>(i => i.Color = ButtonColor);
        rect.GameObject.AddComponent<Button>().OnClick.AddListener(onClick);
        var text = Text("Label", rect, label, 40, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(240, 120));
        text.Alignment = TextAlignment.MiddleCenter;
        // The label covers the whole button, so it must not catch the clicks meant for the
        // button's image.
        text.RaycastTarget = false;
    }

    /// <summary>
    /// Passing one point for both anchors gives a rectangle of fixed size that does not stretch
    /// with its parent.
    /// </summary>
    private static RectTransform Rect(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size) =>
        RectTransform.Create(name, parent, anchor, anchor, position, size);

    private static Label Text(string name, Transform parent, string text, float size, Vector2 anchor, Vector2 position, Vector2 box)
    {
        var rect = Rect(name, parent, anchor, position, box);
        // With a left anchor the pivot moves to the left edge, so x becomes a margin of 20 and
        // only the y of the given position is kept. Other anchors leave the pivot as created.
        if (anchor.X == 0)
        {
            rect.Pivot = new Vector2(0, 0.5f);
            rect.AnchoredPosition = position with { X = 20 };
        }

        return rect.GameObject.AddComponent<Label>(l =>
        {
            l.Text = text;
            l.FontSize = size;
            l.Color = Color.White;
            l.RaycastTarget = false;
        });
    }
}
