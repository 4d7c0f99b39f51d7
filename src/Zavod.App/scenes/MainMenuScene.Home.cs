/*
 * Builds the main menu page from a table of sections, each with a title, a line, an icon and an
 * action. BuildHomePage lays the table out in rows of two cells, and Tile turns a cell into a
 * button that runs the section's action. Seven actions look up MenuNavigator.Instance at the
 * moment of the tap and do nothing if it is null; the book's action goes to the sidebar controller
 * passed in.
 */
using System.Numerics;
using Zavod.App.Shell;
using Zavod.Engine.Media;
using Zavod.Engine.Rendering;
using Zavod.Engine.Scenes;
using Zavod.Engine.UI;

namespace Zavod.App.Scenes;

public static partial class MainMenuScene
{
    public const float TileHeight = 330;

    /// <summary>The main menu page: a welcome card over a two-column grid of the sections.</summary>
    private static GameObject BuildHomePage(Transform pages, SidebarController sidebar)
    {
        var page = MenuWidgets.Page("Main Menu Page", pages, "Главное меню");
        MenuWidgets.ScrollColumn(page.Transform, out var column);

        var welcome = MenuWidgets.Card("Welcome", column, fill: Palette.BrandDark);
        MenuWidgets.Text("Heading", welcome, $"Добро пожаловать на «{PlantName}»", MenuWidgets.HeadingSize, Color.White, bold: true);
        MenuWidgets.Text("Line", welcome, "Новости завода, его история, предприятия группы и AR-сканер фотографий — всё в одном месте.", MenuWidgets.BodySize, new Color(1, 1, 1, 0.85f));

        (string Title, string Line, Texture2D Icon, Action Action)[] sections =
        [
            ("Новости", "Свежие события", MenuIcons.News, () => MenuNavigator.Instance?.GoToNews()),
            ("История", "С 1931 года", MenuIcons.History, () => MenuNavigator.Instance?.GoToHistory()),
            ("Предприятия", "Контакты группы", MenuIcons.Factories, () => MenuNavigator.Instance?.GoToFactories()),
            ("Соцсети", "Наши каналы", MenuIcons.Social, () => MenuNavigator.Instance?.GoToSocialMedia()),
            ("Фотографии", "Альбомы завода", MenuIcons.Photos, () => MenuNavigator.Instance?.GoToPhotoAlbumsList()),
            ("Видео", "Ролики о заводе", MenuIcons.Videos, () => MenuNavigator.Instance?.GoToVideoList()),
            ("AR-сканер", "Оживить фотографию", MenuIcons.AR, () => MenuNavigator.Instance?.GoToAR()),
            ("Онлайн-книга", "Книга о заводе", MenuIcons.Book, sidebar.ReadBook),
        ];
        // The eight sections make four rows. The division drops a remainder, so the table must
        // keep an even length: a ninth section would get no tile.
        for (var row = 0; row < sections.Length / 2; row++)
        {
            var cells = MenuWidgets.Row($"Row {row + 1}", column, 2, TileHeight, 32);
            for (var i = 0; i < 2; i++)
            {
                // The table is read row by row: row 2, cell 1 is index 5, the videos.
                var (title, line, icon, action) = sections[(row * 2) + i];
                Tile(cells[i], title, line, icon, action);
            }
        }

        ArchiveLink(column, "Архив: статьи, все новости, альбомы");

        return page;
    }

    /// <summary>
    /// Fills an existing cell instead of creating an object, so the cell's place and size stay with
    /// the row. The background image takes the taps for the whole tile, and the parts drawn over it
    /// have RaycastTarget off.
    /// </summary>
    private static void Tile(RectTransform cell, string title, string line, Texture2D icon, Action action)
    {
        cell.GameObject.Name = title;
        var fill = cell.GameObject.AddComponent<Image>(i => i.Color = Palette.Card);
        var accent = UiFactory.CreateRect("Accent", cell);
        // Both anchors and the pivot lie on the bottom edge, so the strip stretches across the
        // tile and grows 8 upwards from that edge at whatever size the row gives the cell.
        accent.AnchorMin = new Vector2(0, 0);
        accent.AnchorMax = new Vector2(1, 0);
        accent.Pivot = new Vector2(0.5f, 0);
        accent.SizeDelta = new Vector2(0, 8);
        accent.GameObject.AddComponent<Image>(i =>
        {
            i.Color = Palette.Accent;
            i.RaycastTarget = false;
        });
        var picture = UiFactory.CreateImage("Icon", cell, new Vector2(0, 1), new Vector2(100, -100), new Vector2(120, 120), Color.White, Sprite.Whole(icon));
        picture.RaycastTarget = false;
        var heading = UiFactory.CreateLabel("Title", cell, title, 46, Palette.Text, TextAlignment.UpperLeft, bold: true);
        heading.RaycastTarget = false;
        // Holds the title to the lower half of the tile, 165 of the 330, which leaves the upper
        // half to the icon. The width is reduced by 72, or 36 on each side.
        heading.RectTransform.AnchorMax = new Vector2(1, 0.5f);
        heading.RectTransform.SizeDelta = new Vector2(-72, -20);
        var caption = UiFactory.CreateLabel("Line", cell, line, MenuWidgets.SmallSize, Palette.MutedText, TextAlignment.UpperLeft);
        caption.RaycastTarget = false;
        caption.RectTransform.AnchorMax = new Vector2(1, 0.5f);
        // The caption shares the title's half but is 72 shorter (92 against 20). Together with the
        // shift of -36, half of that difference, this keeps both lower edges level and starts the
        // caption 72 below the top of the title. A larger title font needs both numbers changed.
        caption.RectTransform.SizeDelta = new Vector2(-72, -92);
        caption.RectTransform.AnchoredPosition = new Vector2(0, -36);
        // The button is added to the cell itself and tints the background through TargetGraphic,
        // so a press anywhere on the tile darkens it slightly.
        cell.GameObject.AddComponent<Button>(b =>
        {
            b.TargetGraphic = fill;
            b.PressedColor = new Color(0.9f, 0.93f, 0.97f);
        }).OnClick.AddListener(action);
    }
}
