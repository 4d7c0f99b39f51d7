/*
 * Builds the paged help that lies over the scanner: a picture, a caption and a marker for each
 * page, plus buttons to skip, go back and go on. One HelpMenu component ties it together: the
 * buttons call its handlers, and its lists are filled in page order, so entry i belongs to page i
 * + 1. The static HelpMenu.currentPage decides which page is laid out as shown. The scan interface
 * and the abort button have to be built first, because the menu keeps references to both.
 */
using System.Numerics;
using Zavod.App.AR.Tutorial;
using Zavod.Engine.Display;
using Zavod.Engine.Media;
using Zavod.Engine.Rendering;
using Zavod.Engine.Scenes;
using Zavod.Engine.UI;

namespace Zavod.App.Scenes;

/// <summary>The help overlay: three pages that show how to scan a print, on screen when the scene opens.</summary>
public static partial class ARScene
{
    public const string HelpTitle = "Как сканировать";
    public const string SkipCaption = "ПРОПУСТИТЬ";

    /// <summary>
    /// Read by index in the page loop, alongside the pictures: entry 0 is page 1. There must be at
    /// least HelpMenu.pages entries, or the loop runs past the end, and a caption that moves needs
    /// its picture moved with it.
    /// </summary>
    public static readonly string[] HelpCaptions =
    [
        "Наведите камеру на фотографию\nиз книги о заводе",
        "Фотография узнана — видео\nзагрузится и заиграет прямо на ней",
        "Уберите камеру с фотографии —\nвидео откроется на весь экран",
    ];

    /// <summary>Where the pictures' middle sits above the centre, and their size, in layout units.</summary>
    private const float PictureY = 150;
    private const float PictureSize = 860;

    private static HelpMenu BuildHelpOverlay(Transform uiRoot, Camera mainCamera, GameObject scan, GameObject abort)
    {
        var root = UiFactory.CreateRect("Help Menu", uiRoot);
        root.Stretch();
        root.GameObject.AddComponent<Image>(i => i.Color = Palette.BrandDark);
        var help = root.GameObject.AddComponent<HelpMenu>();
        help.helpMenu = root.GameObject;
        help.mainCamera = mainCamera;
        help.arScan = scan;
        help.abortButton = abort;
        help.previousPage = HelpMenu.currentPage;

        // The scene opens with the overlay on the page where it was last closed (the first on a first visit).
        var shown = Math.Clamp(HelpMenu.currentPage, 1, HelpMenu.pages);
        mainCamera.PixelRect = new PixelRect(0.9f, 0, Screen.Width, Screen.Height);

        // Under the top row, where the scene's menu button sits on the left and the skip button on the right.
        var title = UiFactory.CreateLabel("Title", root, HelpTitle, MenuWidgets.HeadingSize, Color.White, TextAlignment.MiddleCenter, bold: true);
        // Anchored to both ends of the top edge, the title is 120 units narrower than the overlay,
        // 60 on each side. Its top lies 200 units down, clear of the skip button, which spans 40
        // to 160.
        title.RectTransform.AnchorMin = new Vector2(0, 1);
        title.RectTransform.AnchorMax = new Vector2(1, 1);
        title.RectTransform.Pivot = new Vector2(0.5f, 1);
        title.RectTransform.SizeDelta = new Vector2(-2 * 60, 120);
        title.RectTransform.AnchoredPosition = new Vector2(0, -200);
        title.RaycastTarget = false;

        var skip = UiFactory.CreateRect("Skip Button", root);
        skip.AnchorMin = skip.AnchorMax = new Vector2(1, 1);
        skip.Pivot = new Vector2(1, 1);
        skip.SizeDelta = new Vector2(380, 120);
        skip.AnchoredPosition = new Vector2(-30, -40);
        // The face has the same colour as the overlay behind it, so only the caption is seen; it
        // serves as the button's target graphic, and the caption leaves touches to it.
        var skipFace = skip.GameObject.AddComponent<Image>(i => i.Color = Palette.BrandDark);
        var skipLabel = UiFactory.CreateLabel("Caption", skip, SkipCaption, MenuWidgets.BodySize, Palette.Accent, TextAlignment.MiddleRight, bold: true);
        skipLabel.RectTransform.SizeDelta = new Vector2(-30, 0);
        skipLabel.RaycastTarget = false;
        skip.GameObject.AddComponent<Button>(b => b.TargetGraphic = skipFace).OnClick.AddListener(help.Skip);
        help.skipButton = skipLabel;

        Texture2D[] pictures = [ScanHelpPictures.Aim, ScanHelpPictures.OnPrint, ScanHelpPictures.FullScreen];
        for (var i = 0; i < HelpMenu.pages; i++)
        {
            var page = i + 1;
            // The pictures lie side by side, one reference width apart, with the shown one in the
            // middle. With page 2 shown they start at -1, 0 and +1 widths.
            var picture = UiFactory.CreateImage($"Picture {page}", root, new Vector2(0.5f, 0.5f), new Vector2((page - shown) * Screen.ReferenceWidth, PictureY), new Vector2(PictureSize, PictureSize), Color.White, Sprite.Whole(pictures[i]));
            picture.RaycastTarget = false;
            help.helpPictures.Add(picture.Transform);

            // The captions share one position, so only alpha tells them apart: 1 for the shown
            // page, 0 for the others. The animator's activated flag below has to agree with it.
            var caption = UiFactory.CreateLabel($"Caption {page}", root, HelpCaptions[i], 46, Color.White with { A = page == shown ? 1 : 0 }, TextAlignment.MiddleCenter);
            caption.RectTransform.AnchorMin = caption.RectTransform.AnchorMax = new Vector2(0.5f, 0.5f);
            caption.RectTransform.SizeDelta = new Vector2(960, 170);
            caption.RectTransform.AnchoredPosition = new Vector2(0, -400);
            caption.LineSpacing = 1.15f;
            caption.RaycastTarget = false;
            var fade = caption.GameObject.AddComponent<TextAnimator>();
            fade.text = caption;
            fade.activated = page == shown;
            help.texts.Add(fade);

            // This puts three markers at -90, 0 and 90; another number of pages would need a
            // different middle to stay centred.
            var marker = UiFactory.CreateImage($"Marker {page}", root, new Vector2(0.5f, 0.5f), new Vector2((i - 1) * 90, -570), new Vector2(34, 34), Palette.Accent);
            marker.RaycastTarget = false;
            var square = marker.GameObject.AddComponent<SquareAnimator>();
            square.activated = page == shown;
            help.squares.Add(square);
        }

        var previous = UiFactory.CreateRect("Previous Button", root);
        previous.AnchorMin = previous.AnchorMax = new Vector2(0.5f, 0.5f);
        previous.SizeDelta = new Vector2(120, 120);
        previous.AnchoredPosition = new Vector2(-300, -570);
        var previousFace = previous.GameObject.AddComponent<Image>(i => i.Color = Palette.BrandDark);
        UiFactory.CreateLabel("Caption", previous, "‹", 80, Color.White, TextAlignment.MiddleCenter, bold: true).RaycastTarget = false;
        previous.GameObject.AddComponent<Button>(b => b.TargetGraphic = previousFace).OnClick.AddListener(help.TurnLeft);

        var next = UiFactory.CreateRect("Next Button", root);
        next.AnchorMin = next.AnchorMax = new Vector2(0.5f, 0);
        next.Pivot = new Vector2(0.5f, 0);
        next.SizeDelta = new Vector2(760, 150);
        next.AnchoredPosition = new Vector2(0, 130);
        var button = MenuWidgets.MakeButton(next, "ДАЛЕЕ", Palette.Accent, Palette.BrandDark, help.TurnRight);
        // Comes after MakeButton because it looks up the caption and the face's sprite on the
        // finished button.
        AddPressHighlight(button, Color.FromHex("#D08F00"), Color.White);
        // Relies on MakeButton leaving a label under the button, as the result is used without a
        // null check.
        button.GameObject.GetComponentInChildren<Label>(includeInactive: true)!.GameObject.AddComponent<TextChanger>();
        return help;
    }
}
