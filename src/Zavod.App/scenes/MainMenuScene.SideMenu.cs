/*
 * Builds the menu scene's sliding section menu and returns the SidebarController that Build passes
 * on to the home page and the navigator. The order of creation matters: the canvas, the backdrop,
 * the sliding root with its controller, and only then the buttons, whose listeners are methods of
 * that controller. The brand band and the section rows hang under the root through the panel, so
 * moving the root carries them all while the backdrop, its sibling, stays in place.
 */
using System.Numerics;
using Zavod.App.Shell;
using Zavod.Engine.Display;
using Zavod.Engine.Media;
using Zavod.Engine.Rendering;
using Zavod.Engine.UI;

namespace Zavod.App.Scenes;

public static partial class MainMenuScene
{
    public const float SideMenuWidth = 820;
    public const float SideMenuItemHeight = 132;

    /// <summary>
    /// Kept in a static field so that a later build of the scene reuses the painted mark instead of
    /// creating another.
    /// </summary>
    private static Texture2D? sideMenuMark;

    /// <summary>
    /// The side menu on its own canvas: a white panel of sections at the left over a dimmed backdrop
    /// that closes it when tapped. It waits one screen width to the left, out of view, until opened.
    /// </summary>
    private static SidebarController BuildSideMenu(AppSettings settings)
    {
        var canvas = UiFactory.CreateCanvas("Side Menu Canvas", SideMenuSortingOrder);
        canvas.FitToScreen();
        // The backdrop does not slide with the panel: it dims the whole page from the first frame of
        // the slide and fades, so no bright strip trails the panel.
        var backdrop = UiFactory.CreateFill("Backdrop", canvas.Transform, new Color(0, 0, 0, 0));
        // Starts inactive, so the closed menu neither dims the page nor takes its taps; the
        // controller receives the backdrop below.
        backdrop.GameObject.SetActive(false);
        var root = UiFactory.CreateRect("Side Menu", canvas.Transform);
        root.Stretch();
        // Anchored positions are in canvas units, so the pixel width is divided by the UI scale:
        // 1080 pixels at a scale of 2 would give -540. Without the division the root would not sit
        // exactly one screen width away.
        root.AnchoredPosition = new Vector2(-Screen.Width / Screen.UiScale, 0);
        var sidebar = root.GameObject.AddComponent<SidebarController>(s =>
        {
            s.bookURL = settings.BookUrl;
            s.backdrop = backdrop;
        });
        // Comes after the controller because the listener is the controller's own GoBack, while
        // the controller in turn needed the backdrop to exist first.
        backdrop.GameObject.AddComponent<Button>(b => b.PressedColor = Color.White).OnClick.AddListener(sidebar.GoBack);

        var panel = UiFactory.CreateRect("Panel", root);
        // Both anchors lie on the left edge and span the full height, so SizeDelta gives an
        // absolute width but adds nothing to the height.
        panel.AnchorMin = new Vector2(0, 0);
        panel.AnchorMax = new Vector2(0, 1);
        panel.Pivot = new Vector2(0, 0.5f);
        panel.SizeDelta = new Vector2(SideMenuWidth, 0);
        panel.GameObject.AddComponent<Image>(i => i.Color = Palette.Card);

        var top = UiFactory.CreateRect("Brand", panel);
        top.AnchorMin = new Vector2(0, 1);
        top.AnchorMax = new Vector2(1, 1);
        top.Pivot = new Vector2(0.5f, 1);
        top.SizeDelta = new Vector2(0, 300);
        top.GameObject.AddComponent<Image>(i => i.Color = Palette.Brand);
        sideMenuMark ??= LogoMark.Create(160);
        UiFactory.CreateImage("Mark", top, new Vector2(0, 0.5f), new Vector2(130, 10), new Vector2(160, 160), Color.White, Sprite.Whole(sideMenuMark)).RaycastTarget = false;
        var name = UiFactory.CreateLabel("Plant", top, PlantName, 50, Color.White, TextAlignment.MiddleLeft, bold: true);
        // The label starts right of the mark: 270 narrower than the band and shifted by half of
        // that, it runs from 270 to the panel's right edge at 820. The two offsets must change
        // together.
        name.RectTransform.SizeDelta = new Vector2(-270, 0);
        name.RectTransform.AnchoredPosition = new Vector2(135, 30);
        var line = UiFactory.CreateLabel("Line", top, "Завод и его люди", 34, new Color(1, 1, 1, 0.8f), TextAlignment.MiddleLeft);
        line.RectTransform.SizeDelta = new Vector2(-270, 0);
        line.RectTransform.AnchoredPosition = new Vector2(135, -34);

        (string Caption, Texture2D Icon, Action Action)[] items =
        [
            ("Главное меню", MenuIcons.Home, sidebar.MainMenu),
            ("Новости", MenuIcons.News, sidebar.News),
            ("История", MenuIcons.History, sidebar.History),
            ("Предприятия", MenuIcons.Factories, sidebar.Factories),
            ("Мы в соцсетях", MenuIcons.Social, sidebar.SocialMedia),
            ("Фотографии", MenuIcons.Photos, sidebar.Photos),
            ("Видео", MenuIcons.Videos, sidebar.Videos),
            ("AR-сканер", MenuIcons.AR, sidebar.AR),
            ("Онлайн-книга", MenuIcons.Book, sidebar.ReadBook),
        ];
        for (var i = 0; i < items.Length; i++)
        {
            var (caption, icon, action) = items[i];
            var item = UiFactory.CreateRect(caption, panel);
            item.AnchorMin = new Vector2(0, 1);
            item.AnchorMax = new Vector2(1, 1);
            item.Pivot = new Vector2(0.5f, 1);
            item.SizeDelta = new Vector2(0, SideMenuItemHeight);
            // Rows hang from the panel's top, leaving 30 below the 300-high brand band. Row 0
            // starts at 330 and row 8 at 330 + 8 * 132 = 1386, so the list ends at 1518. The panel
            // has no scroll view, so another section needs another 132 of height.
            item.AnchoredPosition = new Vector2(0, -330 - (i * SideMenuItemHeight));
            var fill = item.GameObject.AddComponent<Image>(b => b.Color = Palette.Card);
            UiFactory.CreateImage("Icon", item, new Vector2(0, 0.5f), new Vector2(90, 0), new Vector2(84, 84), Color.White, Sprite.Whole(icon)).RaycastTarget = false;
            var label = UiFactory.CreateLabel("Caption", item, caption, 44, Palette.Text, TextAlignment.MiddleLeft);
            label.RaycastTarget = false;
            label.RectTransform.SizeDelta = new Vector2(-190, 0);
            label.RectTransform.AnchoredPosition = new Vector2(95, 0);
            var rule = UiFactory.CreateRect("Rule", item);
            rule.AnchorMin = new Vector2(0, 0);
            rule.AnchorMax = new Vector2(1, 0);
            rule.Pivot = new Vector2(0.5f, 0);
            // The same trick as the caption's: 180 narrower and moved by 90, the line runs from
            // 180 to the right edge and leaves the icon column clear.
            rule.SizeDelta = new Vector2(-180, 2);
            rule.AnchoredPosition = new Vector2(90, 0);
            rule.GameObject.AddComponent<Image>(r =>
            {
                r.Color = Palette.Page;
                r.RaycastTarget = false;
            });
            item.GameObject.AddComponent<Button>(b =>
            {
                b.TargetGraphic = fill;
                b.PressedColor = new Color(0.9f, 0.93f, 0.97f);
            }).OnClick.AddListener(action);
        }

        return sidebar;
    }
}
