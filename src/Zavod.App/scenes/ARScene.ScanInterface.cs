using System.Numerics;
using Zavod.App.AR.Scanner;
using Zavod.App.AR.Tutorial;
using Zavod.Engine.Display;
using Zavod.Engine.Media;
using Zavod.Engine.Rendering;
using Zavod.Engine.Scenes;
using Zavod.Engine.UI;

namespace Zavod.App.Scenes;

/// <summary>The scanner's own interface: the scan prompt and hint, the help button, the abort button and the loading panel.</summary>
public static partial class ARScene
{
    public const string AbortCaption = "ОТМЕНИТЬ";

    /// <summary>
    /// Drawing order of the scanner's canvases: the scan interface at the bottom, the help over it but under the
    /// scene's own controls (order 5), so the way back to the menu stays in view over the help.
    /// </summary>
    public const int ScanCanvasOrder = 1;
    public const int HelpCanvasOrder = 4;

    /// <summary>The viewfinder's size and the height of its middle above the screen's, in layout units.</summary>
    private static readonly Vector2 ViewfinderSize = new(900, 1200);
    private const float ViewfinderY = 80;

    /// <summary>The translucent ink behind texts over the camera picture.</summary>
    public static readonly Color Scrim = Color.FromHex("#0E1A2ECC");

    /// <summary>
    /// Builds, in two canvases of their own under the scene's interface root (a plain object): the help overlay
    /// (on screen, drawn over everything), the scan interface with its help button ("Help Button") and the abort
    /// button (one reference width to the right, where the overlay's closing slides them in from), and the
    /// inactive loading panel template, whose copies go beside it (into its parent). Starts watching whether the
    /// recognition service can be reached, and binds the player canvas to the interface switcher once both exist.
    /// </summary>
    internal static ScannerInterface BuildScannerInterface(Transform uiRoot, Camera mainCamera)
    {
        new GameObject("Reachability", uiRoot).AddComponent<RecognitionReachabilityWatch>();
        new GameObject("Player Canvas Binder", uiRoot).AddComponent<helper>();

        var scanCanvas = UiFactory.CreateCanvas("Scan Canvas", ScanCanvasOrder);
        scanCanvas.GameObject.SetParent(uiRoot.GameObject);
        var displaced = GeneralSettings.referenceResolution.X;
        var scan = BuildScanInterface(scanCanvas.Transform, displaced, out var helpButton);
        var loadingLayer = UiFactory.CreateRect("Loading Layer", scanCanvas.Transform);
        loadingLayer.Stretch();
        var template = BuildLoadingPanel(loadingLayer);
        var abort = BuildAbortButton(scanCanvas.Transform, displaced);

        var helpCanvas = UiFactory.CreateCanvas("Help Canvas", HelpCanvasOrder);
        helpCanvas.GameObject.SetParent(uiRoot.GameObject);
        var help = BuildHelpOverlay(helpCanvas.Transform, mainCamera, scan, abort);
        helpButton.OnClick.AddListener(help.GoToHelp);
        return new ScannerInterface(scan, abort, template.GameObject, help);
    }

    private static GameObject BuildScanInterface(Transform uiRoot, float displaced, out Button helpButton)
    {
        var root = UiFactory.CreateRect("AR Scan", uiRoot);
        root.Stretch();
        root.AnchoredPosition = new Vector2(displaced, 0);
        var scan = root.GameObject.AddComponent<ARScan>();

        // Viewfinder corners around the middle of the picture, where the print should be; the scan line sweeps
        // from just above them to just below them.
        var frame = UiFactory.CreateRect("Viewfinder", root);
        frame.SizeDelta = ViewfinderSize;
        frame.AnchoredPosition = new Vector2(0, ViewfinderY);
        foreach (var (x, y) in new[] { (-1, 1), (1, 1), (-1, -1), (1, -1) })
        {
            var corner = new Vector2(x * ViewfinderSize.X / 2, y * ViewfinderSize.Y / 2);
            UiFactory.CreateImage("Corner", frame, new Vector2(0.5f, 0.5f), corner - new Vector2(x * 60, 0), new Vector2(120, 14), Color.White).RaycastTarget = false;
            UiFactory.CreateImage("Corner", frame, new Vector2(0.5f, 0.5f), corner - new Vector2(0, y * 60), new Vector2(14, 120), Color.White).RaycastTarget = false;
        }

        var line = UiFactory.CreateImage("Scan Line", root, new Vector2(0.5f, 0.5f), new Vector2(0, ViewfinderY + (ARScan.sweep * Screen.ReferenceHeight / 2)), new Vector2(940, 10), new Color(1, 1, 1, 0));
        line.RaycastTarget = false;
        scan.scanLine = line;

        var panel = UiFactory.CreateImage("Prompt", root, new Vector2(0.5f, 0), new Vector2(0, 250), new Vector2(920, 220), Scrim);
        panel.RaycastTarget = false;
        var prompt = UiFactory.CreateLabel("Text", panel.Transform, ARScan.Prompt, 54, Color.White, TextAlignment.MiddleCenter, bold: true);
        prompt.RaycastTarget = false;
        prompt.LineSpacing = 1.1f;
        scan.text = prompt;

        helpButton = RoundButton("Help Button", root, new Vector2(1, 1), new Vector2(-110, -110), "?", Palette.Brand);
        return root.GameObject;
    }

    private static GameObject BuildAbortButton(Transform uiRoot, float displaced)
    {
        var rect = UiFactory.CreateRect("Abort Button", uiRoot);
        rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 0);
        rect.SizeDelta = new Vector2(640, 150);
        rect.AnchoredPosition = new Vector2(displaced, 260);
        var button = MenuWidgets.MakeButton(rect, AbortCaption, Color.FromHex("#B91C1C"), Color.White);
        AddPressHighlight(button, Color.FromHex("#7F1D1D"), Palette.Accent);

        // Shown by the download while it runs.
        rect.GameObject.SetActive(false);
        return rect.GameObject;
    }

    private static RectTransform BuildLoadingPanel(Transform parent)
    {
        var panel = UiFactory.CreateRect("Loading Panel", parent);
        panel.SizeDelta = new Vector2(860, 520);
        panel.AnchoredPosition = new Vector2(0, 60);
        panel.GameObject.AddComponent<Image>(i => i.Color = Palette.Card);
        var loading = panel.GameObject.AddComponent<Loading>();

        var icon = UiFactory.CreateImage("Icon", panel, new Vector2(0.5f, 1), new Vector2(0, -120), new Vector2(120, 120), Palette.Brand, Sprite.Whole(ScanHelpPictures.LoadingRing));
        icon.RaycastTarget = false;
        icon.GameObject.AddComponent<LoadingIconRotator>();

        var title = UiFactory.CreateLabel("Title", panel, Loading.LoadingTitle, MenuWidgets.HeadingSize, Palette.Text, TextAlignment.MiddleCenter, bold: true);
        Place(title.RectTransform, new Vector2(0, -255), new Vector2(780, 80));
        title.RaycastTarget = false;
        loading.title = title;

        var track = UiFactory.CreateImage("Bar", panel, new Vector2(0.5f, 1), new Vector2(0, -350), new Vector2(740, 36), MenuWidgets.PictureSlot);
        track.RaycastTarget = false;
        var fill = UiFactory.CreateFill("Fill", track.Transform, Palette.Accent);
        fill.FillAmount = 0;
        fill.RaycastTarget = false;
        loading.logo = fill;

        var percentage = UiFactory.CreateLabel("Percents", panel, "0%", MenuWidgets.BodySize, Palette.MutedText, TextAlignment.MiddleCenter, bold: true);
        Place(percentage.RectTransform, new Vector2(0, -430), new Vector2(300, 60));
        percentage.RaycastTarget = false;
        loading.text = percentage;

        panel.GameObject.SetActive(false);
        return panel;
    }

    /// <summary>A round button with a one-character caption and a press highlight.</summary>
    private static Button RoundButton(string name, Transform parent, Vector2 anchor, Vector2 position, string caption, Color fill)
    {
        var rect = UiFactory.CreateRect(name, parent);
        rect.AnchorMin = rect.AnchorMax = anchor;
        rect.AnchoredPosition = position;
        rect.SizeDelta = new Vector2(140, 140);
        var disc = rect.GameObject.AddComponent<Image>(i =>
        {
            i.Sprite = Sprite.Whole(ScanHelpPictures.Disc);
            i.Color = fill;
        });
        var label = UiFactory.CreateLabel("Caption", rect, caption, 72, Color.White, TextAlignment.MiddleCenter, bold: true);
        label.RaycastTarget = false;
        var button = rect.GameObject.AddComponent<Button>(b => b.TargetGraphic = disc);
        AddPressHighlight(button, Palette.BrandDark, Palette.Accent);
        return button;
    }

    /// <summary>A darker face under the caption that fades in while the button is pressed, and a caption that takes a colour.</summary>
    private static void AddPressHighlight(Button button, Color pressedFace, Color pressedInk)
    {
        var rect = (RectTransform)button.Transform;
        var glow = UiFactory.CreateFill("Highlight", rect, pressedFace with { A = 0 });
        glow.RaycastTarget = false;
        glow.GameObject.SetAsFirstSibling();
        if (button.GetComponent<Image>()?.Sprite is { } shape)
        {
            glow.Sprite = shape;
        }

        var caption = rect.GameObject.GetComponentInChildren<Label>(includeInactive: true);
        button.GameObject.AddComponent<ColorChanger>(c =>
        {
            c.image = glow;
            c.textMesh = caption;
            c.needColor = pressedInk;
        });
    }

    private static void Place(RectTransform rect, Vector2 topCentre, Vector2 size)
    {
        rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 1);
        rect.AnchoredPosition = topCentre;
        rect.SizeDelta = size;
    }
}
