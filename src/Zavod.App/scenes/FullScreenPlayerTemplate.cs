using System.Numerics;
using Zavod.App.AR.Playback;
using Zavod.App.Shell;
using Zavod.Engine.Media;
using Zavod.Engine.Rendering;
using Zavod.Engine.Scenes;
using Zavod.Engine.UI;

namespace Zavod.App.Scenes;

/// <summary>
/// The full-screen video player and its playback controls, built in code.
/// <para>
/// <see cref="Build"/> makes a template (not in any scene) to copy at the scene root with
/// <c>Instantiate(template)</c>. The copy holds a <see cref="VideoPlayer"/> that draws on its camera's near
/// plane over the whole window (find it with <c>GetComponentInChildren&lt;VideoPlayer&gt;()</c>, set its
/// <c>Url</c> and <c>TargetCamera</c> and call <c>Play</c>), a camera of its own for scenes that have none,
/// and the controls on a canvas above the scene's other canvases. The close button ends the video through
/// <see cref="UIHelper.CanvasControl"/> (menu shown again; with <c>arVideo</c> false, portrait again) and
/// removes the copy.
/// </para>
/// <para>
/// <see cref="BuildControls"/> makes the controls alone under a canvas, for a player that lives elsewhere.
/// </para>
/// Sizes are reference pixels; the controls are anchored to the bottom of the screen and follow its shape.
/// </summary>
public static class FullScreenPlayerTemplate
{
    public const string Name = "Full Screen Player";

    /// <summary>Above the menu's pages (0) and its side menu (10).</summary>
    public const int CanvasSortingOrder = 20;

    /// <summary>The strip at the bottom that the controls sit on.</summary>
    public const float ControlsHeight = 330;

    public const float BarRowY = 250;
    public const float ButtonRowY = 110;
    public const float ButtonSize = 140;
    public const float BigButtonSize = 260;

    public static readonly Color Ink = Color.White;
    public static readonly Color ButtonFill = Color.FromHex("#1F4E9A");
    public static readonly Color Track = Color.FromHex("#5F6B7A");
    public static readonly Color Fill = Color.FromHex("#F2A900");
    public static readonly Color CloseFill = Color.FromHex("#B91C1C");

    /// <summary>
    /// The player template: the video player (near plane, sound of <paramref name="audioTrack"/>), a camera,
    /// and the controls with a close button bound to a <see cref="UIHelper"/> with the given <paramref name="arVideo"/>.
    /// </summary>
    public static GameObject Build(bool arVideo = false, ushort audioTrack = 0)
    {
        var root = GameObject.CreateTemplate(Name);
        var player = root.AddComponent<VideoPlayer>(p => p.RenderMode = VideoRenderMode.CameraNearPlane);
        var sound = root.AddComponent<AudioSource>();
        player.SetTargetAudioSource(audioTrack, sound);
        root.AddComponent<WideVideoWindow>(w => w.videoPlayer = player);
        new GameObject("Player Camera", root.Transform).AddComponent<Camera>();
        var helper = root.AddComponent<UIHelper>(h => h.arVideo = arVideo);

        var canvas = new GameObject("Player Canvas", root.Transform);
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>(c => c.SortingOrder = CanvasSortingOrder);
        BuildControls(canvas.Transform, player, helper, root);
        return root;
    }

    /// <summary>
    /// The controls under <paramref name="canvas"/>, acting on <paramref name="player"/>: returns their
    /// <see cref="VideoUI"/>. A close button is made when <paramref name="closer"/> is given; it runs
    /// <see cref="UIHelper.CanvasControl"/> and then removes <paramref name="closeTarget"/>, if any.
    /// </summary>
    public static VideoUI BuildControls(Transform canvas, VideoPlayer? player, UIHelper? closer = null, GameObject? closeTarget = null)
    {
        // Under everything else: while the controls are hidden a tap anywhere brings them back.
        var foregroundRect = Rect("Foreground", canvas, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        foregroundRect.GameObject.AddComponent<Image>(i => i.Color = Color.Clear);
        var foreground = foregroundRect.GameObject.AddComponent<Button>(b => b.Enabled = false);

        var controls = Rect("Controls", canvas, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);

        var background = Rect(VideoUI.BackgroundName, controls, Vector2.Zero, new Vector2(1, 0), new Vector2(0, ControlsHeight / 2), new Vector2(0, ControlsHeight));
        background.GameObject.AddComponent<Image>(i =>
        {
            i.Color = Color.Black with { A = VideoUI.BackgroundOpacity };
            i.RaycastTarget = true;
        });

        var (bar, progressBar) = BuildBar(controls);
        var timeCurrent = TimeLabel(controls, "Time Current", new Vector2(0, 0), new Vector2(125, BarRowY));
        var timeEnd = TimeLabel(controls, "Time End", new Vector2(1, 0), new Vector2(-125, BarRowY));
        var rewindBack = IconButton(controls, "Rewind Back", new Vector2(0.5f, 0), new Vector2(-280, ButtonRowY), ButtonSize, "« 10");
        var rewindForward = IconButton(controls, "Rewind Forward", new Vector2(0.5f, 0), new Vector2(280, ButtonRowY), ButtonSize, "10 »");
        var start = IconButton(controls, "Start Button", new Vector2(0, 0), new Vector2(220, ButtonRowY), ButtonSize, "В начало", width: 300);
        var play = IconButton(controls, "Play Button", new Vector2(0.5f, 0), new Vector2(0, ButtonRowY), ButtonSize, "▶");
        var pause = PauseButton(controls, "Pause Button", new Vector2(0.5f, 0), new Vector2(0, ButtonRowY), ButtonSize);
        var playB = IconButton(controls, "Play Button B", new Vector2(0.5f, 0.5f), Vector2.Zero, BigButtonSize, "▶");
        var pauseB = PauseButton(controls, "Pause Button B", new Vector2(0.5f, 0.5f), Vector2.Zero, BigButtonSize);

        // Playing at first: the pause buttons are the ones shown.
        play.GameObject.SetActive(false);
        playB.GameObject.SetActive(false);

        Button? close = null;
        if (closer is not null)
        {
            close = IconButton(canvas, "Close Button", new Vector2(1, 1), new Vector2(-200, -100), 120, "✕  Закрыть", width: 340, fill: CloseFill);
        }

        // The controls' own button: where the scene has the scanner's settings, a tap on it shows their overlay.
        controls.GameObject.AddComponent<Button>();
        var ui = controls.GameObject.AddComponent<VideoUI>(u =>
        {
            u.videoPlayer = player;
            u.playButton = play.GameObject;
            u.playButtonB = playB.GameObject;
            u.pauseButton = pause.GameObject;
            u.pauseButtonB = pauseB.GameObject;
            u.background = background.GameObject;
            u.foreground = foreground;
            u.timeCurrent = timeCurrent;
            u.timeEnd = timeEnd;
            u.objs =
            [
                bar.GameObject, timeCurrent.GameObject, timeEnd.GameObject, rewindBack.GameObject, rewindForward.GameObject, start.GameObject,
                play.GameObject, pause.GameObject, background.GameObject, playB.GameObject, pauseB.GameObject,
            ];
        });
        controls.GameObject.AddComponent<PlayerControlBindings>(b =>
        {
            b.videoUI = ui;
            b.progressBar = progressBar;
            b.playButtons = [play, playB];
            b.pauseButtons = [pause, pauseB];
            b.rewindBack = rewindBack;
            b.rewindForward = rewindForward;
            b.startButton = start;
            b.closeButton = close;
            b.uiHelper = closer;
            b.closeTarget = closeTarget;
        });
        return ui;
    }

    /// <summary>
    /// The bar runs 250 px in from both sides, so its length is the screen width less 500; the handle is
    /// anchored at the bar's right end, where the progress bar's handle position 0 puts it.
    /// </summary>
    private static (RectTransform Bar, VideoProgressBar Progress) BuildBar(RectTransform controls)
    {
        var bar = Rect("Progress Bar", controls, Vector2.Zero, new Vector2(1, 0), new Vector2(0, BarRowY), new Vector2(-2 * (VideoProgressBar.HandleInset / 2), 90));
        var track = Rect("Track", bar, new Vector2(0, 0.5f), new Vector2(1, 0.5f), Vector2.Zero, new Vector2(0, 18));
        track.GameObject.AddComponent<Image>(i =>
        {
            i.Color = Track;
            i.RaycastTarget = false;
        });
        var fill = Rect("Progress", bar, new Vector2(0, 0.5f), new Vector2(1, 0.5f), Vector2.Zero, new Vector2(0, 18));
        fill.GameObject.AddComponent<Image>(i =>
        {
            i.Color = Fill;
            i.RaycastTarget = false;
            i.FillAmount = 0;
        });

        // The bar is thin; the finger may land anywhere in its row.
        var hit = Rect("Touch Area", fill, new Vector2(0, 0.5f), new Vector2(1, 0.5f), Vector2.Zero, new Vector2(0, 90));
        hit.GameObject.AddComponent<Image>(i => i.Color = Color.Clear);

        var handle = Rect("Handle", bar, new Vector2(1, 0.5f), new Vector2(1, 0.5f), Vector2.Zero, new Vector2(44, 44));
        handle.GameObject.AddComponent<Image>(i =>
        {
            i.Color = Color.White;
            i.RaycastTarget = false;
        });
        var progress = fill.GameObject.AddComponent<VideoProgressBar>(p => p.progressCircle = handle);
        return (bar, progress);
    }

    private static Label TimeLabel(RectTransform parent, string name, Vector2 anchor, Vector2 position)
    {
        var rect = Rect(name, parent, anchor, anchor, position, new Vector2(220, 70));
        return rect.GameObject.AddComponent<Label>(l =>
        {
            l.Text = "00:00";
            l.FontSize = 44;
            l.Bold = true;
            l.Color = Ink;
            l.Alignment = TextAlignment.MiddleCenter;
            l.RaycastTarget = false;
        });
    }

    private static Button IconButton(Transform parent, string name, Vector2 anchor, Vector2 position, float size, string caption, float? width = null, Color? fill = null)
    {
        var rect = Rect(name, parent, anchor, anchor, position, new Vector2(width ?? size, size));
        var plate = rect.GameObject.AddComponent<Image>(i => i.Color = fill ?? ButtonFill);
        var label = UiFactory.CreateLabel("Caption", rect, caption, size * 0.4f, Ink, TextAlignment.MiddleCenter, bold: true);
        label.RaycastTarget = false;
        return rect.GameObject.AddComponent<Button>(b => b.TargetGraphic = plate);
    }

    /// <summary>A button with the two bars of a pause sign, which the font has no glyph for.</summary>
    private static Button PauseButton(Transform parent, string name, Vector2 anchor, Vector2 position, float size)
    {
        var rect = Rect(name, parent, anchor, anchor, position, new Vector2(size, size));
        var plate = rect.GameObject.AddComponent<Image>(i => i.Color = ButtonFill);
        foreach (var side in new[] { -1, 1 })
        {
            Rect(side < 0 ? "Left Bar" : "Right Bar", rect, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(side * size * 0.13f, 0), new Vector2(size * 0.14f, size * 0.45f))
                .GameObject.AddComponent<Image>(i =>
                {
                    i.Color = Ink;
                    i.RaycastTarget = false;
                });
        }

        return rect.GameObject.AddComponent<Button>(b => b.TargetGraphic = plate);
    }

    private static RectTransform Rect(string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size) =>
        RectTransform.Create(name, parent, anchorMin, anchorMax, position, size);
}
