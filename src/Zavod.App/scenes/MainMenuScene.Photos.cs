/*
 * Builds the album list page and the album page, together with the templates their controllers
 * receive for a card and for a set of four photos. Each page method creates the parts, hands them
 * to its controller, and then binds buttons and inputs to the controller's methods, since those
 * need the controller to exist. The templates are made with CreateTemplate and belong to no page
 * here. Both page methods return the controller rather than the page object.
 */
using System.Numerics;
using Zavod.App.News;
using Zavod.App.Photos;
using Zavod.Engine.Rendering;
using Zavod.Engine.Scenes;
using Zavod.Engine.UI;

namespace Zavod.App.Scenes;

public static partial class MainMenuScene
{
    public const float AlbumCardHeight = 300;
    public const float AlbumSlotGap = 24;
    public const float BigPhotoButtonSize = 150;

    public const string AlbumSearchHint = "Поиск по альбомам";

    private static readonly Color BigPhotoBackdrop = Color.FromHex("#101317");

    /// <summary>
    /// The photo album list: the search input at the top with its clear button, the album cards below
    /// (picture at the left, name and description beside it). Sizes are reference pixels of the portrait screen.
    /// </summary>
    private static PhotoAlbumsListController BuildPhotoAlbumsListPage(Transform pages)
    {
        var page = NewsPages.CreatePage("Photo Albums Page", pages);
        page.GameObject.AddComponent<PageTitle>(t => t.title = "Фотографии");
        // The inset of 100 (150 / 1.5) keeps the typed text out from under the clear button, which
        // has the same width.
        var input = NewsPages.CreateSearchBar(page, AlbumSearchHint, rightInset: BigPhotoButtonSize / 1.5f);
        // The top inset equals the height of the search bar, so the list starts below it.
        var (scroll, _) = NewsPages.CreateScrollView(page, topInset: NewsPages.SearchBarHeight, padding: new RectOffset(NewsPages.Margin, NewsPages.Margin, 8, NewsPages.Margin), spacing: 24);
        var controller = page.GameObject.AddComponent<PhotoAlbumsListController>(c =>
        {
            c.searchInput = input;
            c.resultList = scroll;
            c.cardTemplate = BuildAlbumCardTemplate();
        });
        // The listener ignores the text it is given; the controller has the input itself in
        // searchInput.
        input.OnEndEdit.AddListener(_ => controller.InputFinished());

        // The clear button sits at the right end of the input box: it empties the phrase and lists all albums again.
        var box = (RectTransform)input.Transform.Parent!;
        // Centred 50 from the right edge and 100 wide, the button exactly fills the strip left
        // free by the input's right inset. Both sizes come from BigPhotoButtonSize and must change
        // together.
        var clear = RectTransform.Create("Clear Button", box, new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-BigPhotoButtonSize / 3, 0), new Vector2(BigPhotoButtonSize / 1.5f, BigPhotoButtonSize / 1.5f));
        MenuWidgets.MakeButton(clear, "✕", Color.White, Palette.MutedText, () =>
        {
            // The phrase is emptied first, so that the reset and the new request run with an empty
            // input.
            input.Text = string.Empty;
            controller.ResetSearch();
            controller.GetPhotoAlbums();
        });
        return controller;
    }

    /// <summary>
    /// Makes one card with its references already set in PhotoAlbumPreview, so the code that fills
    /// it in needs no search by name. The button gets no listener here.
    /// </summary>
    private static PhotoAlbumPreview BuildAlbumCardTemplate()
    {
        var card = GameObject.CreateTemplate("Album Card").AddComponent<RectTransform>();
        card.GameObject.AddComponent<LayoutElement>(e => e.PreferredHeight = AlbumCardHeight);
        var background = card.GameObject.AddComponent<Image>(i => i.Color = Palette.Card);
        card.GameObject.AddComponent<Button>(b => b.TargetGraphic = background);

        // Picture 360 wide on the left (24 from the edge), the texts in the column right of it.
        const float column = 24 + 360 + 28;
        // The slot covers 24 to 384 across and, at 252 of the card's 300, leaves 24 above and
        // below. The gap of 28 then brings the text column to 412.
        var slot = RectTransform.Create("Picture Slot", card, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(24 + 180, 0), new Vector2(360, 252));
        var picture = NewsPages.AddPicture(slot);
        // With the column at 412 the centre shifts by 194 and the width shrinks by 436, so the
        // title runs from 412 to 24 short of the right edge, and from 24 to 124 below the top.
        var title = NewsPages.AddLabel(card, "Title", 40, Palette.Text, true, new Vector2(0, 1), new Vector2(1, 1), new Vector2((column - 24) / 2, -74), new Vector2(-(column + 24), 100));
        // Uses the same horizontal sums as the title. Vertically it starts 144 below the top, 20
        // under the title, and ends 24 above the bottom: 132 high in a card of 300.
        var texts = RectTransform.Create("Description Box", card, new Vector2(0, 0), new Vector2(1, 1), new Vector2((column - 24) / 2, -60), new Vector2(-(column + 24), -168));
        // Cuts off a description too long for the box, which would otherwise run out over the
        // card's edge. The image below gives the mask its shape and is itself not drawn.
        texts.GameObject.AddComponent<Mask>(m => m.ShowMaskGraphic = false);
        texts.GameObject.AddComponent<Image>(i => i.RaycastTarget = false);
        var description = NewsPages.AddLabel(texts, "Description", 32, Palette.MutedText, false, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        description.RaycastTarget = false;
        title.RaycastTarget = false;
        return card.GameObject.AddComponent<PhotoAlbumPreview>(p =>
        {
            p.albumImage = picture;
            p.albumTitle = title;
            p.albumDescription = description;
        });
    }

    /// <summary>
    /// The album page: the grid of sets of four (two by two) in a scroll view, and over it the big-photo view
    /// with its two frames (both zoom), previous and next at the bottom corners and the close button at the top.
    /// </summary>
    private static PhotoAlbumController BuildPhotoAlbumPage(Transform pages)
    {
        var page = NewsPages.CreatePage("Photo Album Page", pages);
        page.GameObject.AddComponent<PageTitle>(t => t.title = "Фотоальбом");
        var (grid, _) = NewsPages.CreateScrollView(page, topInset: 0, padding: new RectOffset(NewsPages.Margin, NewsPages.Margin, NewsPages.Margin, NewsPages.Margin), spacing: AlbumSlotGap);
        page.GameObject.AddComponent<SwipeDetector>();

        var big = UiFactory.CreateFill("Big Photo", page, BigPhotoBackdrop).RectTransform;
        // Clips the photos to the view when zooming makes them larger than it.
        big.GameObject.AddComponent<Mask>();
        var landscape = BigPhotoFrame("Landscape Frame", big, 0);
        // Takes 190 off the top and bottom each. The corner buttons reach 180 from the edge, so an
        // unzoomed portrait photo stays 10 clear of them; the landscape frame uses the full
        // height.
        var portrait = BigPhotoFrame("Portrait Frame", big, 2 * (BigPhotoButtonSize + 40));

        var controller = page.GameObject.AddComponent<PhotoAlbumController>(c =>
        {
            c.grid = grid;
            c.imageSetTemplate = BuildImageSetTemplate();
            c.bigPhoto = big.GameObject;
            c.bigPhotoImageLandscape = landscape;
            c.bigPhotoImagePortrait = portrait;
        });
        // The zoom components refer to the controller and the controller to the frames, so they
        // are added only once both exist.
        foreach (var frame in new[] { landscape, portrait })
        {
            frame.GameObject.AddComponent<PinchZoom>(z => z.albumController = controller);
        }

        // Assigned after the controller is created, because each button needs one of its methods
        // as the action. The close button is not stored in the controller.
        controller.prevPhotoButton = BigPhotoButton("Previous Button", big, new Vector2(0, 0), "←", controller.PrevPhoto);
        controller.nextPhotoButton = BigPhotoButton("Next Button", big, new Vector2(1, 0), "→", controller.NextPhoto);
        BigPhotoButton("Close Button", big, new Vector2(1, 1), "✕", controller.CloseBigPhoto);
        big.GameObject.AddComponent<BigPhotoSwipes>(s =>
        {
            s.album = controller;
            s.frames = [landscape, portrait];
        });
        // The view starts hidden so that the page opens on the grid; the controller holds the
        // object in bigPhoto.
        big.GameObject.SetActive(false);
        return controller;
    }

    /// <summary>
    /// The masks and images arrays run in parallel: index i in both is the same slot, counted left
    /// to right and then down.
    /// </summary>
    private static PhotoAlbumImageSet BuildImageSetTemplate()
    {
        const int capacity = 4;
        var width = 1080 - (2 * NewsPages.Margin);
        var set = GameObject.CreateTemplate("Image Set").AddComponent<RectTransform>();
        // The set is as high as it is wide, which makes its four quarters square.
        set.GameObject.AddComponent<LayoutElement>(e => e.PreferredHeight = width);
        var masks = new GameObject[capacity];
        var images = new Image[capacity];
        for (var i = 0; i < capacity; i++)
        {
            var (column, row) = (i % 2, i / 2);
            // Anchors measure from the bottom, so row 0 takes the upper half. Slot 2 (column 1,
            // row 0) spans (0.5, 0.5) to (1, 1), and slot 4 spans (0.5, 0) to (1, 0.5). Taking 24
            // off the size leaves 12 on each side, hence 24 between neighbours.
            var slot = RectTransform.Create($"Slot {i + 1}", set, new Vector2(column * 0.5f, 0.5f - (row * 0.5f)), new Vector2((column + 1) * 0.5f, 1 - (row * 0.5f)), Vector2.Zero, new Vector2(-AlbumSlotGap, -AlbumSlotGap));
            images[i] = NewsPages.AddPicture(slot);
            var fill = slot.GameObject.GetComponent<Image>()!;
            slot.GameObject.AddComponent<Button>(b => b.TargetGraphic = fill);
            // Slots start inactive, so a slot shows only after it is switched on, and a set with
            // fewer than four photos can leave the rest hidden.
            slot.GameObject.SetActive(false);
            masks[i] = slot.GameObject;
        }

        return set.GameObject.AddComponent<PhotoAlbumImageSet>(s =>
        {
            s.imageMasks = masks;
            s.images = images;
        });
    }

    /// <summary>A frame over the whole view but for equal margins at the top and bottom, centred, so that position zero is the centre.</summary>
    private static Image BigPhotoFrame(string name, RectTransform big, float verticalMargins)
    {
        // The argument is the total for both margins: the frame is stretched over the view and
        // shortened by it about the centre, so 380 takes 190 from each end.
        var frame = RectTransform.Create(name, big, Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(0, -verticalMargins));
        return frame.GameObject.AddComponent<Image>(i =>
        {
            i.Color = Color.White;
            // A photo whose proportions differ from the frame's is fitted inside it, not
            // stretched.
            i.PreserveAspect = true;
            i.RaycastTarget = false;
        });
    }

    private static GameObject BigPhotoButton(string name, RectTransform big, Vector2 corner, string caption, Action action)
    {
        // Moves the centre inwards from the corner by 75 + 30 = 105, leaving 30 between button and
        // edge. Corner (1, 1) gives (-105, -105) and corner (0, 0) gives (105, 105).
        var inset = new Vector2(corner.X < 0.5f ? 1 : -1, corner.Y < 0.5f ? 1 : -1) * ((BigPhotoButtonSize / 2) + 30);
        var rect = RectTransform.Create(name, big, corner, corner, inset, new Vector2(BigPhotoButtonSize, BigPhotoButtonSize));
        var button = MenuWidgets.MakeButton(rect, caption, new Color(1, 1, 1, 0.16f), Color.White, action);
        // The caption is a single symbol, so it is enlarged to suit the button; if no label is
        // found, the button stays as MakeButton made it.
        if (button.GetComponentInChildren<Label>() is { } label)
        {
            label.FontSize = 72;
        }

        return rect.GameObject;
    }
}
