/*
 * Builds the menu's archive page, four lists in one scrolling column, together with the templates
 * for everything the lists open. No records are loaded here: each list gets a control component,
 * the column to fill and a row template. The templates nest, a row holding the panel or screen it
 * opens and a panel's cells holding the next one, so building the page builds the whole tree. The
 * screens share one shell, made by ArchiveOverlay, which supplies the canvas, title bar, close
 * button and body. Objects are created from back to front and before the components that refer to
 * them, so the order of statements matters.
 */
using System.Numerics;
using Zavod.App.News;
using Zavod.App.Photos;
using Zavod.App.Shell;
using Zavod.App.Videos;
using Zavod.Engine.Rendering;
using Zavod.Engine.Scenes;
using Zavod.Engine.UI;

namespace Zavod.App.Scenes;

public static partial class MainMenuScene
{
    /// <summary>Panels and screens opened from the archive draw over the pages and the header, under the side menu.</summary>
    public const int ArchiveOverlayOrder = 5;

    public const float ArchiveRowHeight = 130;
    public const float ArchiveNewsRowHeight = 200;

    /// <summary>A strip page: the move of one swipe on a 1080-wide screen, and three quarters of it high.</summary>
    public const float StripPageWidth = Picturer.PageMoveAt1080;
    /// <summary>
    /// A literal, not computed from StripPageWidth: if the width changes, this has to be changed
    /// with it to keep the three-to-four shape.
    /// </summary>
    public const float StripPageHeight = 713;

    /// <summary>
    /// The ground behind pictures in the news rows, the news strip, the article screen and the
    /// photo grid, so a slot is visible before it has a picture.
    /// </summary>
    private static readonly Color PictureSlotColor = Color.FromHex("#D9E1EC");
    private static readonly Color VideoSlotColor = Color.FromHex("#2B3440");

    /// <summary>
    /// The archive page: the older screens' four lists, each rebuilt from the service whenever the page is
    /// shown: history article groups, photo albums, video albums and, longest, all news. What they open are separate
    /// screens over the whole window, each with its close button.
    /// </summary>
    private static ArchivePage BuildArchivePage(Transform pages, Canvas mainCanvas, SidebarController sidebar)
    {
        var page = MenuWidgets.Page("Archive Page", pages, "Архив");
        var archive = page.AddComponent<ArchivePage>();
        MenuWidgets.ScrollColumn(page.Transform, out var column);
        var intro = MenuWidgets.Card("Introduction", column);
        MenuWidgets.Text("Heading", intro, "Архив", MenuWidgets.HeadingSize, Palette.Text, bold: true);
        MenuWidgets.Text("Text", intro, "Статьи по истории, фотоальбомы, видеоальбомы и все новости завода в прежнем виде.", MenuWidgets.BodySize, Palette.MutedText);

        // The menu's full-screen player; its close button also closes it on the back key.
        var player = FullScreenPlayerTemplate.Build(arVideo: false);
        // Found by name: FullScreenPlayerTemplate.BuildControls creates a "Close Button" because
        // Build passes it a helper as the closer. Renaming that object there makes First throw
        // here, and the archive page is not built.
        var closePlayer = player.SelfAndDescendants().First(o => o.Name == "Close Button").GetComponent<Button>();
        // This is the Shell component, not the method of the same name below, which builds a whole
        // screen and adds the component itself. The player is built elsewhere, so it gets the
        // component here.
        player.AddComponent<Shell.ArchiveOverlay>(o => o.closeButton = closePlayer);

        // The control sits on the same object as the column it is given to fill, and the other
        // three sections follow this pattern. The sections stack in the order they are created,
        // which is why the long news list is made last.
        var groups = ArchiveSection("Article Groups", column, "Статьи по истории");
        groups.GameObject.AddComponent<ArticlesGroupsControl>(c =>
        {
            c.contentPanel = groups;
            c.groupButtonTemplate = ArticleGroupButton();
        });

        var photos = ArchiveSection("Photo Albums", column, "Фотоальбомы");
        photos.GameObject.AddComponent<PhotoGalleryControl>(c =>
        {
            c.content = photos;
            c.photoGroupRef = PhotoAlbumButton();
        });

        var videos = ArchiveSection("Video Albums", column, "Видеоальбомы");
        videos.GameObject.AddComponent<VideoGalleryControl>(c =>
        {
            c.content = videos;
            // One player template is handed down through VideoAlbumButton and VideosPanel to each
            // cell's VideoActivator, so the albums share it and no list row builds its own.
            c.videoGroupRef = VideoAlbumButton(player);
        });

        var news = ArchiveSection("All News", column, "Все новости");
        news.GameObject.AddComponent<NewsControl>(c =>
        {
            c.contentPanel = news;
            c.newsButtonTemplate = LegacyNewsButton();
        });

        // The menu hides while an older album's video plays. Entry 2 is free; entry 3 takes the open album panel.
        var sideMenuCanvas = sidebar.GameObject.GetComponentInParent<Canvas>()?.GameObject;
        // Places in this array carry meaning, so keep its length and order: index 0 is the canvas
        // of the pages, index 1 that of the side menu, which is null when the sidebar lies under
        // no canvas. The object has no parent and so stands at the scene's root, not inside the
        // page.
        new GameObject("Frontend Stuff").AddComponent<FrontendStuff>(f => f.canvases = [mainCanvas.GameObject, sideMenuCanvas, null, null]);
        return archive;
    }

    /// <summary>A button in a column that opens the archive page.</summary>
    private static void ArchiveLink(Transform column, string caption) =>
        MenuWidgets.Button("Archive Link", column, caption, ButtonFill, Palette.Brand, 130, () => MenuNavigator.Instance?.GoToArchive());

    /// <summary>A heading and, under it, the column the list's buttons go into.</summary>
    private static RectTransform ArchiveSection(string name, RectTransform column, string heading)
    {
        // The heading is a sibling of the list, not its child, so it stays out of the rows the
        // list's own layout arranges.
        MenuWidgets.Text(name + " Heading", column, heading, 46, Palette.Brand, bold: true);
        var list = UiFactory.CreateRect(name, column);
        list.GameObject.AddComponent<VerticalLayoutGroup>(g =>
        {
            g.Spacing = 16;
            // Rows keep the preferred height set in ArchiveRow instead of being stretched to share
            // spare height.
            g.ChildForceExpandHeight = false;
        });
        return list;
    }

    /// <summary>
    /// Templates three levels deep: the group button holds the articles panel and the article row,
    /// and the row in turn holds the article screen. The row is finished before the button's
    /// ArticlesControl is added, because that component takes the reference.
    /// </summary>
    private static GameObject ArticleGroupButton()
    {
        var button = ArchiveRow("Article Group Button", ArchiveRowHeight);
        var row = ArchiveRow("Article Button", ArchiveRowHeight);
        row.AddComponent<ArticleButton>(b => b.articleScreenTemplate = ArticleScreen());
        button.AddComponent<ArticlesControl>(c =>
        {
            c.articlesPanelTemplate = ArticlesPanel();
            c.articleButtonTemplate = row;
        });
        return button;
    }

    private static GameObject LegacyNewsButton()
    {
        // The caption starts at 300 to clear the picture slot, which begins 24 from the left and
        // is 256 wide: it ends at 280, leaving a gap of 20.
        var button = ArchiveRow("News Button", ArchiveNewsRowHeight, captionLeft: 300);
        var slot = UiFactory.CreateRect("Picture Slot", button.Transform);
        slot.AnchorMin = slot.AnchorMax = new Vector2(0, 0.5f);
        slot.Pivot = new Vector2(0, 0.5f);
        // In a row 200 high, a slot of 144 centred on the middle leaves 28 above and 28 below. A
        // change to ArchiveNewsRowHeight alters those margins, not the slot.
        slot.SizeDelta = new Vector2(256, 144);
        slot.AnchoredPosition = new Vector2(24, 0);
        var picture = RawPictureIn(slot);
        button.AddComponent<NewsButton>(b =>
        {
            b.rawPicture = picture;
            b.newsScreenTemplate = NewsScreen();
        });
        return button;
    }

    private static GameObject PhotoAlbumButton()
    {
        var button = ArchiveRow("Photo Album Button", ArchiveRowHeight);
        button.AddComponent<PhotosGroupButton>(b => b.photosPanel = PhotosPanel());
        return button;
    }

    private static GameObject VideoAlbumButton(GameObject player)
    {
        var button = ArchiveRow("Video Album Button", ArchiveRowHeight);
        // The player is passed in, not built, while the videos panel is made here and belongs to
        // this one row template.
        button.AddComponent<VideosGroupButton>(b => b.videosPanel = VideosPanel(player));
        return button;
    }

    /// <summary>A white row template that is a button with one caption, the record's name.</summary>
    private static GameObject ArchiveRow(string name, float height, float captionLeft = 40)
    {
        var row = GameObject.CreateTemplate(name);
        row.AddComponent<RectTransform>();
        // The list's layout reads the row's height from this element; the row sets no size of its
        // own.
        row.AddComponent<LayoutElement>(e => e.PreferredHeight = height);
        var fill = row.AddComponent<Image>(i => i.Color = Palette.Card);
        row.AddComponent<Button>(b =>
        {
            // The fill is created before the button so that it can be the graphic the pressed
            // colour acts on.
            b.TargetGraphic = fill;
            b.PressedColor = new Color(0.9f, 0.93f, 0.97f);
        });
        var caption = UiFactory.CreateLabel("Caption", row.Transform, string.Empty, 40, Palette.Text, TextAlignment.MiddleLeft);
        caption.RaycastTarget = false;
        // The label is stretched over the row, so its size is what it loses and its position
        // shifts the centre. With captionLeft 300 it is 340 narrower, 170 a side, and moves right
        // by 130: the left inset becomes 300 and the right one 40. With the default 40 it loses 80
        // and does not move.
        caption.RectTransform.SizeDelta = new Vector2(-(captionLeft + 40), 0);
        caption.RectTransform.AnchoredPosition = new Vector2((captionLeft - 40) / 2, 0);
        return row;
    }

    /// <summary>
    /// A screen over the whole window: the page colour, a bar with its title and a close button that
    /// destroys it, and the body under the bar.
    /// </summary>
    private static (GameObject Root, RectTransform Body, Button Close) ArchiveOverlay(string name, string title)
    {
        var root = GameObject.CreateTemplate(name);
        root.AddComponent<RectTransform>();
        // A canvas of its own lets the screen sort independently of the pages; its order of 5 also
        // keeps it below the full-screen player, whose canvas is at 20.
        root.AddComponent<Canvas>(c => c.SortingOrder = ArchiveOverlayOrder);
        var helper = root.AddComponent<UIHelper>(h => h.arVideo = false);
        UiFactory.CreateFill("Background", root.Transform, Palette.Page);

        var bar = UiFactory.CreateRect("Bar", root.Transform);
        bar.AnchorMin = new Vector2(0, 1);
        bar.AnchorMax = new Vector2(1, 1);
        bar.Pivot = new Vector2(0.5f, 1);
        bar.SizeDelta = new Vector2(0, HeaderHeight);
        bar.GameObject.AddComponent<Image>(i => i.Color = Palette.Brand);
        var heading = UiFactory.CreateLabel("Title", bar, title, 52, Color.White, TextAlignment.MiddleCenter, bold: true);
        heading.RaycastTarget = false;
        // The close button takes a square of HeaderHeight at the right end. The same width is
        // given up on the left too, so the title stays centred on the screen without running under
        // the button.
        heading.RectTransform.SizeDelta = new Vector2(-2 * HeaderHeight, 0);

        var closeRect = UiFactory.CreateRect("Close Button", bar);
        closeRect.AnchorMin = closeRect.AnchorMax = new Vector2(1, 0.5f);
        closeRect.Pivot = new Vector2(1, 0.5f);
        closeRect.SizeDelta = new Vector2(HeaderHeight, HeaderHeight);
        var close = MenuWidgets.MakeButton(closeRect, "×", Palette.BrandDark, Color.White);
        // The label is made inside MakeButton, so it has to be looked up afterwards to enlarge the
        // sign; includeInactive lets the search find it even where the template's objects are not
        // active.
        closeRect.GameObject.GetComponentInChildren<Label>(includeInactive: true)!.FontSize = 96;
        // The target must be the root: without one the binding falls back to its own object and
        // would remove just the close button. endsVideo stays false, so closing destroys the
        // screen without calling UIHelper.CanvasControl.
        closeRect.GameObject.AddComponent<CloseButtonBinding>(b =>
        {
            b.helper = helper;
            b.target = root;
        });
        root.AddComponent<Shell.ArchiveOverlay>(o => o.closeButton = close);

        var body = UiFactory.CreateRect("Body", root.Transform);
        body.Stretch();
        // The stretched body loses HeaderHeight and its centre moves down by half of that, so its
        // top meets the bar's lower edge and its bottom stays on the window's. For example, a bar
        // of 100 in a window of 1000 gives a body of 900 moved down 50, covering 100 to 1000 from
        // the top.
        body.SizeDelta = new Vector2(0, -HeaderHeight);
        body.AnchoredPosition = new Vector2(0, -HeaderHeight / 2);
        return (root, body, close);
    }

    private static GameObject ArticlesPanel()
    {
        var (root, body, _) = ArchiveOverlay("Articles Panel", "Статьи");
        // The column is discarded and no component on the panel keeps a reference to it, so code
        // that fills a copy has to find the column inside that copy. Take care when changing the
        // panel's structure.
        MenuWidgets.ScrollColumn(body, out _);
        return root;
    }

    private static GameObject ArticleScreen()
    {
        var (root, body, _) = ArchiveOverlay("Article Screen", "Статья");
        MenuWidgets.ScrollColumn(body, out var column);
        // Creation order is reading order in the column: picture, title, then text.
        var picture = RawPicture(column, 666);
        var title = MenuWidgets.Text("Title", column, string.Empty, MenuWidgets.HeadingSize, Palette.Text, bold: true);
        var text = PlainText(column);
        root.AddComponent<ArticleController>(c =>
        {
            c.titleLabel = title;
            c.contentLabel = text;
            c.rawPicture = picture;
        });
        return root;
    }

    private static GameObject NewsScreen()
    {
        var (root, body, _) = ArchiveOverlay("News Screen", "Новость");
        MenuWidgets.ScrollColumn(body, out var column);
        var title = MenuWidgets.Text("Title", column, string.Empty, MenuWidgets.HeadingSize, Palette.Text, bold: true);

        var holder = UiFactory.CreateRect("Picture Strip", column);
        // The scrolling column gets the strip's height from this element; the viewport inside has
        // a fixed size and does not report one.
        holder.GameObject.AddComponent<LayoutElement>(e => e.PreferredHeight = StripPageHeight);
        var viewport = UiFactory.CreateRect("Viewport", holder);
        viewport.SizeDelta = new Vector2(StripPageWidth, StripPageHeight);
        viewport.GameObject.AddComponent<Image>(i => i.Color = PictureSlotColor);
        viewport.GameObject.AddComponent<Mask>();
        var strip = UiFactory.CreateRect("Strip", viewport);
        strip.SizeDelta = new Vector2(StripPageWidth, StripPageHeight);
        strip.GameObject.AddComponent<HorizontalLayoutGroup>(g =>
        {
            // The layout places the pictures side by side but leaves their sizes alone. If it
            // controlled or expanded them, they would be fitted to the strip's single-page width
            // instead of running on past the viewport, where the mask cuts them off.
            g.ChildControlWidth = false;
            g.ChildControlHeight = false;
            g.ChildForceExpandWidth = false;
            g.ChildForceExpandHeight = false;
        });

        // The template carries no size, and the strip's layout sets none, so the size is left to
        // the code that makes the copies.
        var cell = GameObject.CreateTemplate("Other Picture");
        cell.AddComponent<RectTransform>();
        cell.AddComponent<Image>(i =>
        {
            i.Color = PictureSlotColor;
            i.PreserveAspect = true;
            i.RaycastTarget = false;
        });

        // Switched on by the news screen once it has handed over the pictures.
        var picturer = root.AddComponent<Picturer>(p =>
        {
            p.otherPicsRef = cell;
            p.content = strip;
        });
        // Switched off on the template so that copies start that way; the NewsController below is
        // given the reference.
        picturer.Enabled = false;

        var text = PlainText(column);
        root.AddComponent<NewsController>(c =>
        {
            c.titleLabel = title;
            c.contentLabel = text;
            c.picturer = picturer;
        });
        return root;
    }

    private static GameObject PhotosPanel()
    {
        // Three cells of 320 and two gaps of 20 make 1000, to which the grid adds PagePadding on
        // both sides. Check that sum against the screen's width before enlarging the cell.
        const float cell = 320;
        var (root, body, _) = ArchiveOverlay("Photos Panel", "Фотоальбом");
        var column = ScrollGrid(body, cell);

        var photo = GameObject.CreateTemplate("Photo");
        photo.AddComponent<RectTransform>();
        photo.AddComponent<Image>(i =>
        {
            i.Color = PictureSlotColor;
            i.PreserveAspect = true;
        });
        photo.AddComponent<Photo>();
        // The button is a transparent child covering the photo, not a component on the photo's own
        // object. The clear fill is there to receive the touch.
        var tap = UiFactory.CreateFill("Button", photo.Transform, Color.Clear);
        tap.GameObject.AddComponent<Button>(b => b.TargetGraphic = tap);

        // Added after the grid, so the big view draws over it, and inside the body, so the title
        // bar and its close button stay uncovered.
        var background = UiFactory.CreateFill("Big View Background", body, new Color(0.05f, 0.06f, 0.08f, 0.96f));
        var big = UiFactory.CreateRect("Big Image", body);
        big.Stretch();
        // Leaves 20 at each side and 180 above and below. The buttons are 140 high with centres
        // 110 from the bottom, so they span 40 to 180 and the picture ends just where they begin;
        // move one and the other has to follow.
        big.SizeDelta = new Vector2(-40, -360);
        big.GameObject.AddComponent<Image>(i =>
        {
            i.PreserveAspect = true;
            i.RaycastTarget = false;
        });
        var back = BigViewButton(body, "Back Button", "Назад", new Vector2(0.5f, 0), new Vector2(0, 110), 360);
        var previous = BigViewButton(body, "Prev Button", "‹", new Vector2(0, 0), new Vector2(150, 110), 200);
        var next = BigViewButton(body, "Next Button", "›", new Vector2(1, 0), new Vector2(-150, 110), 200);
        previous.GetComponentInChildren<Label>(includeInactive: true)!.FontSize = 96;
        next.GetComponentInChildren<Label>(includeInactive: true)!.FontSize = 96;

        var controller = root.AddComponent<PhotosController>(c =>
        {
            c.photoRef = photo;
            c.content = column;
            c.bigImage = big.GameObject;
            c.background = background.GameObject;
            c.backButton = back.GameObject;
            c.prevButton = previous.GameObject;
            c.nextButton = next.GameObject;
        });
        // Added after the controller and the three buttons, since it takes references to all of
        // them.
        root.AddComponent<PhotoPanelButtons>(b =>
        {
            b.controller = controller;
            b.back = back;
            b.previous = previous;
            b.next = next;
        });
        // ArchiveOverlay added this component before the Back button existed, so the button is
        // handed over at this point.
        root.GetComponent<Shell.ArchiveOverlay>()!.innerBackButton = back;
        // The panel opens on the grid, so the five parts of the big view start hidden. They are
        // the same five objects given to PhotosController; a part added to the big view belongs in
        // this list too, or it covers the grid from the start.
        foreach (var view in new[] { background.GameObject, big.GameObject, back.GameObject, previous.GameObject, next.GameObject })
        {
            view.SetActive(false);
        }

        return root;
    }

    private static GameObject VideosPanel(GameObject player)
    {
        var (root, body, _) = ArchiveOverlay("Videos Panel", "Видеоальбом");
        MenuWidgets.ScrollColumn(body, out var column);

        var cell = GameObject.CreateTemplate("Video");
        cell.AddComponent<RectTransform>();
        // Of these 560, the play strip takes the lowest 140 and leaves 420 of the preview in view.
        cell.AddComponent<LayoutElement>(e => e.PreferredHeight = 560);
        cell.AddComponent<Image>(i => i.Color = VideoSlotColor);
        var preview = UiFactory.CreateRect("Preview", cell.Transform);
        preview.Stretch();
        preview.GameObject.AddComponent<RawImage>(r => r.RaycastTarget = false);
        var mark = UiFactory.CreateLabel("Mark", cell.Transform, "▶", 200, new Color(1, 1, 1, 0.8f));
        mark.RaycastTarget = false;
        // Shorter by the play strip's 140 and raised by half of it, the mark is centred in the
        // part of the preview above the strip: from 140 to 560, not from 0 to 560.
        mark.RectTransform.SizeDelta = new Vector2(0, -140);
        mark.RectTransform.AnchoredPosition = new Vector2(0, 70);
        var play = UiFactory.CreateRect("Play", cell.Transform);
        play.AnchorMin = new Vector2(0, 0);
        play.AnchorMax = new Vector2(1, 0);
        play.Pivot = new Vector2(0.5f, 0);
        play.SizeDelta = new Vector2(0, 140);
        // The caption starts empty because ReadyCaption, added to the cell below, holds this
        // button, its label and the two texts for it.
        var button = MenuWidgets.MakeButton(play, string.Empty, Palette.Brand, Color.White);
        // Despite its name, cameraRef receives the root of the full-screen player template, not a
        // camera.
        play.GameObject.AddComponent<VideoActivator>(a => a.cameraRef = player);
        var caption = play.GameObject.GetComponentInChildren<Label>(includeInactive: true)!;
        cell.AddComponent<ReadyCaption>(r =>
        {
            r.button = button;
            r.label = caption;
            r.ready = "▶ Смотреть";
            r.waiting = "Загружается…";
        });

        root.AddComponent<VideosController>(c =>
        {
            c.videoRef = cell;
            c.content = column;
        });
        return root;
    }

    /// <summary>A clipped scroll view over the parent whose content is a grid of square cells, three to a row.</summary>
    private static RectTransform ScrollGrid(RectTransform parent, float cell)
    {
        MenuWidgets.ScrollView(parent, out var grid);
        grid.GameObject.AddComponent<GridLayoutGroup>(g =>
        {
            g.CellSize = new Vector2(cell, cell);
            g.Spacing = new Vector2(20, 20);
            // The column count is fixed, so a wider or narrower screen changes the space beside
            // the cells, not how many stand in a row.
            g.Constraint = GridConstraint.FixedColumnCount;
            g.ConstraintCount = 3;
            g.Padding = new RectOffset(MenuWidgets.PagePadding, MenuWidgets.PagePadding, MenuWidgets.PagePadding, MenuWidgets.PagePadding);
        });
        return grid;
    }

    private static Button BigViewButton(RectTransform parent, string name, string caption, Vector2 anchor, Vector2 position, float width)
    {
        var rect = UiFactory.CreateRect(name, parent);
        // Both anchors are one point, so the button keeps its size on any screen and position is
        // measured from that point. Prev, at 150 from the left edge and 200 wide, covers 50 to
        // 250; Next mirrors it from the right.
        rect.AnchorMin = rect.AnchorMax = anchor;
        rect.AnchoredPosition = position;
        rect.SizeDelta = new Vector2(width, 140);
        return MenuWidgets.MakeButton(rect, caption, Palette.Brand, Color.White);
    }

    private static RawImage RawPicture(RectTransform column, float height)
    {
        var slot = UiFactory.CreateRect("Picture Slot", column);
        // Needed for a slot standing in a column, which takes its height from here. The news row's
        // slot has a fixed size instead and calls RawPictureIn directly.
        slot.GameObject.AddComponent<LayoutElement>(e => e.PreferredHeight = height);
        return RawPictureIn(slot);
    }

    /// <summary>A raw picture over a pale slot, which shows until (and unless) the picture arrives.</summary>
    private static RawImage RawPictureIn(RectTransform slot)
    {
        slot.GameObject.AddComponent<Image>(i =>
        {
            i.Color = PictureSlotColor;
            i.RaycastTarget = false;
        });
        // The picture is a child of the slot, so it draws over the slot's pale image and, being
        // stretched, takes the slot's size.
        var picture = UiFactory.CreateRect("Raw Picture", slot);
        picture.Stretch();
        return picture.GameObject.AddComponent<RawImage>(r => r.RaycastTarget = false);
    }

    /// <summary>The service's text as it came: tags and entities are shown, not read.</summary>
    private static Label PlainText(RectTransform column)
    {
        var text = MenuWidgets.Text("Text", column, string.Empty, MenuWidgets.BodySize, Palette.Text);
        text.RichText = false;
        return text;
    }
}
