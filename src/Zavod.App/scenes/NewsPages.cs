/*
 * Builds three page trees in code and returns the controller that runs each one. A builder lays a
 * full-size page, then a masked scroll view with a vertical stack inside, then fills the stack or
 * prepares a template, and adds the controller with references to the pieces it works on. Objects
 * made with CreateTemplate are not put under the page; the controller's reference leads to them.
 * Listeners that call a controller are attached once it exists. Apart from constants and colours
 * the class keeps no state, so each call builds a separate page.
 */
using System.Numerics;
using Zavod.App.News;
using Zavod.App.Shell;
using Zavod.Engine.Rendering;
using Zavod.Engine.Scenes;
using Zavod.Engine.UI;

namespace Zavod.App.Scenes;

/// <summary>
/// Builds the news pages of the menu scene under a page container: the feed, the article page and the
/// tag search, with their templates, layout, texts and which control calls which operation.
/// Sizes are reference pixels of the 1080 x 1920 portrait screen.
/// </summary>
public static class NewsPages
{
    /// <summary>
    /// Also fixes the card width: 1080 - 2 * 32 = 1016. The title columns, and so the title limits
    /// below, are worked out from that width and must be checked again when this changes.
    /// </summary>
    public const float Margin = 32;

    // The small card's title: 38 px bold in a 620 px column holds about 25 Cyrillic letters a line, and
    // the card has room for two lines. Up to 40 units fit whole even when a long word wraps early; a
    // longer title keeps words worth 34 units and its "...", so it still ends on the second line.
    public const int CardTitleLimit = 40;
    public const int CardTitleCutoff = 34;

    // The large card: 50 px bold across 968 px holds about 30 letters a line, on two lines.
    public const int MainCardTitleLimit = 56;
    public const int MainCardTitleCutoff = 48;

    /// <summary>
    /// The 222 px picture is centred in it, which leaves 24 px above and below.
    /// </summary>
    public const float CardHeight = 270;

    /// <summary>The search input's bar at the top of a search page.</summary>
    public const float SearchBarHeight = 170;
    /// <summary>
    /// The title box of the large card ends 830 px down, so 30 px stay free under it.
    /// </summary>
    public const float MainCardHeight = 860;

    private static readonly Color Placeholder = Color.FromHex("#D9E1EC");
    private static readonly Color ChipFill = Color.FromHex("#E8EEF8");

    /// <summary>The news feed page; its object is the page. The feed starts when the page first runs.</summary>
    public static MainMenuController BuildNewsPage(Transform parent)
    {
        var page = CreatePage("News Page", parent);
        var (scroll, content) = CreateScrollView(page, topInset: 0, padding: new RectOffset(Margin, Margin, Margin, Margin), spacing: 24);

        var main = BuildCard("Main News Card", content, large: true);
        // Built without a parent, so the template itself does not take a place in the feed's
        // stack.
        var template = BuildCard("News Card", null, large: false);
        return page.GameObject.AddComponent<MainMenuController>(c =>
        {
            c.mainNewsArticlePreview = main;
            c.newsArticlesScrollView = scroll;
            c.newsArticlePreviewTemplate = template;
        });
    }

    /// <summary>The article page: picture, date, title, text, hashtag rows, then the share and VK buttons.</summary>
    public static ArticleViewController BuildArticlePage(Transform parent)
    {
        var page = CreatePage("Article Page", parent);
        // The side padding of 48 leaves 1080 - 96 = 984 px for the texts; with no padding at the
        // top the picture starts at the page's upper edge.
        var (_, content) = CreateScrollView(page, topInset: 0, padding: new RectOffset(48, 48, 0, 80), spacing: 28);

        // Anchors, position and size are all zero because the content's layout group places its
        // children; the height comes from the LayoutElement.
        var slot = RectTransform.Create("Picture Slot", content, Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        slot.GameObject.AddComponent<LayoutElement>(e => e.PreferredHeight = 600);
        var picture = AddPicture(slot);

        var date = AddFittedLabel(content, "Date", 34, Palette.MutedText, bold: false);
        var title = AddFittedLabel(content, "Title", 54, Palette.Text, bold: true);
        var text = AddFittedLabel(content, "Text", 40, Palette.Text, bold: false);
        text.LineSpacing = 1.15f;

        // Starts empty. The controller receives it together with the row template, and it has no
        // fixed height because the number of rows depends on the article.
        var hashtags = RectTransform.Create("Hashtags", content, Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        hashtags.GameObject.AddComponent<VerticalLayoutGroup>(g =>
        {
            g.Spacing = 16;
            g.ChildForceExpandHeight = false;
        });

        var buttons = RectTransform.Create("Buttons", content, Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        buttons.GameObject.AddComponent<LayoutElement>(e => e.PreferredHeight = 130);
        buttons.GameObject.AddComponent<HorizontalLayoutGroup>(g => g.Spacing = 24);
        var shareButton = AddButton(buttons, "Share Button", "Поделиться", Palette.Brand, Color.White);
        var vkButton = AddButton(buttons, "VK Button", "ВКонтакте", Palette.BrandDark, Color.White);

        var rowTemplate = BuildHashtagRowTemplate();
        var controller = page.GameObject.AddComponent<ArticleViewController>(c =>
        {
            // Read once, while the page is built; a later change of the settings does not reach a
            // page that already exists.
            c.vkUrl = AppSettings.Current.VkUrl;
            c.articleImage = picture;
            c.articleDate = date;
            c.articleTitle = title;
            c.articleText = text;
            c.hashtagsContainer = hashtags;
            c.hashtagContainerTemplate = rowTemplate;
        });
        // The buttons are built before the controller, as part of the stack, so their listeners
        // can only be added here.
        shareButton.OnClick.AddListener(controller.Share);
        vkButton.OnClick.AddListener(controller.OpenVK);
        return controller;
    }

    /// <summary>The tag search: the input at the top (editing ends on Enter or a tap elsewhere), the result cards below.</summary>
    public static ArticleSearchController BuildSearchPage(Transform parent)
    {
        var page = CreatePage("Article Search Page", parent);
        var input = CreateSearchBar(page, "Теги через пробел: #завод #история");
        // The inset equals the bar's height, so the results scroll below the bar and are clipped
        // at its lower edge instead of passing under it.
        var (scroll, _) = CreateScrollView(page, topInset: SearchBarHeight, padding: new RectOffset(Margin, Margin, 8, Margin), spacing: 24);
        var template = BuildCard("Search Result Card", null, large: false);
        var controller = page.GameObject.AddComponent<ArticleSearchController>(c =>
        {
            c.searchInput = input;
            c.resultList = scroll;
            c.cardTemplate = template;
        });
        // The event's argument is dropped, since the controller already holds this same input in
        // searchInput.
        input.OnEndEdit.AddListener(_ => controller.InputFinished());
        return controller;
    }

    /// <summary>A news card: the large one at the top of the feed, or the template of the smaller ones.</summary>
    private static NewsArticlePreview BuildCard(string name, Transform? parent, bool large)
    {
        RectTransform card;
        if (parent is null)
        {
            // A null parent means a template: its RectTransform is added by hand, since
            // RectTransform.Create is used here only for objects that have a parent.
            card = GameObject.CreateTemplate(name).AddComponent<RectTransform>();
        }
        else
        {
            card = RectTransform.Create(name, parent, Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        }

        card.GameObject.AddComponent<LayoutElement>(e => e.PreferredHeight = large ? MainCardHeight : CardHeight);
        var background = card.GameObject.AddComponent<Image>(i => i.Color = Palette.Card);
        // The whole card is the tap target. No listener is added, and one added to a template
        // would be missing from its copies.
        card.GameObject.AddComponent<Button>(b => b.TargetGraphic = background);

        Image picture;
        Label date;
        Label title;
        if (large)
        {
            // The anchors span the card's top edge, so the position is the centre of the box
            // measured downwards: 24 px of margin plus half of 580 gives 314, and the picture
            // covers 24 to 604. The date then covers 615 to 665 and the title 690 to 830.
            var slot = RectTransform.Create("Picture Slot", card, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -24 - 290), new Vector2(-48, 580));
            picture = AddPicture(slot);
            date = AddLabel(card, "Date", 34, Palette.MutedText, false, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -640), new Vector2(-48, 50));
            title = AddLabel(card, "Title", 50, Palette.Text, true, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -760), new Vector2(-48, 140));
        }
        else
        {
            // Picture 320 wide on the left (24 from the edge), the texts in the column right of it.
            const float column = 24 + 320 + 28;
            var slot = RectTransform.Create("Picture Slot", card, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(24 + 160, 0), new Vector2(320, 222));
            picture = AddPicture(slot);
            // The text box runs from 372 to 24 px before the card's right edge: 1016 - 396 = 620
            // px wide. Its centre lies (372 - 24) / 2 = 174 px right of the card's centre, which
            // is what the anchors measure from.
            date = AddLabel(card, "Date", 30, Palette.MutedText, false, new Vector2(0, 1), new Vector2(1, 1), new Vector2((column - 24) / 2, -50), new Vector2(-(column + 24), 44));
            title = AddLabel(card, "Title", 38, Palette.Text, true, new Vector2(0, 1), new Vector2(1, 1), new Vector2((column - 24) / 2, -150), new Vector2(-(column + 24), 140));
        }

        return card.GameObject.AddComponent<NewsArticlePreview>(p =>
        {
            p.articleImage = picture;
            p.articleDate = date;
            p.articleTitle = title;
            p.shortenArticleTitle = true;
            // These limits hold only for the font sizes and column widths set above; change them
            // together, or a title may need a third line that the box has no room for.
            p.titleCharacterLimit = large ? MainCardTitleLimit : CardTitleLimit;
            p.titleCharacterCutoff = large ? MainCardTitleCutoff : CardTitleCutoff;
        });
    }

    /// <summary>A search input across the top of a page, <see cref="SearchBarHeight"/> tall, with a hint while it is empty.</summary>
    internal static InputField CreateSearchBar(RectTransform page, string hint)
    {
        // Anchored to the top edge with its centre half its height down, so it covers exactly the
        // first 170 px of the page.
        var bar = RectTransform.Create("Search Bar", page, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -SearchBarHeight / 2), new Vector2(0, SearchBarHeight));
        bar.GameObject.AddComponent<Image>(i => i.Color = Palette.Page);
        // Stretched over the bar and then shrunk, 32 px at each side and 28 px above and below,
        // which leaves a field of 1016 x 114.
        var fieldBox = RectTransform.Create("Search Box", bar, Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(-2 * Margin, -2 * 28));
        fieldBox.GameObject.AddComponent<Image>(i => i.Color = Color.White);
        // The text does not wrap, so a long query grows past the box; the mask cuts it off at the
        // edge.
        fieldBox.GameObject.AddComponent<Mask>();
        var fieldText = RectTransform.Create("Text", fieldBox, Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(-48, 0));
        var textLabel = fieldText.GameObject.AddComponent<Label>(l => SetLabel(l, 40, Palette.Text, bold: false, TextAlignment.MiddleLeft, wrap: false));
        // Has the same box, size and alignment as the typed text, so the hint stands where the
        // text will begin.
        var placeholder = RectTransform.Create("Placeholder", fieldBox, Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(-48, 0)).GameObject.AddComponent<Label>(l =>
        {
            SetLabel(l, 40, Palette.MutedText, bold: false, TextAlignment.MiddleLeft, wrap: false);
            l.Text = hint;
        });
        // The input sits on the text object, not on the white box around it, so the returned
        // component's GameObject is the inner one.
        return fieldText.GameObject.AddComponent<InputField>(i =>
        {
            i.TextComponent = textLabel;
            i.Placeholder = placeholder;
        });
    }

    private static HashtagContainer BuildHashtagRowTemplate()
    {
        // Built before the row, because the row's container needs the finished Hashtag component
        // as its template.
        var chip = GameObject.CreateTemplate("Hashtag");
        var chipRect = chip.AddComponent<RectTransform>();
        chip.AddComponent<LayoutElement>(e =>
        {
            e.PreferredHeight = 96;
            // The row does not force its children to expand, so this flexible width is what lets a
            // chip take more than its preferred width.
            e.FlexibleWidth = 1;
        });
        var chipBackground = chip.AddComponent<Image>(i => i.Color = ChipFill);
        chip.AddComponent<Button>(b => b.TargetGraphic = chipBackground);
        var chipLabel = RectTransform.Create("Name", chipRect, Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(-32, 0)).GameObject.AddComponent<Label>(l =>
            SetLabel(l, 36, Palette.Brand, bold: true, TextAlignment.MiddleCenter, wrap: false));
        var hashtag = chip.AddComponent<Hashtag>(h => h.tagName = chipLabel);

        // Each chip takes half the row, so a row with one chip leaves the other half empty.
        var row = GameObject.CreateTemplate("Hashtag Row");
        row.AddComponent<RectTransform>();
        row.AddComponent<HorizontalLayoutGroup>(g =>
        {
            g.Spacing = 16;
            g.ChildForceExpandWidth = false;
            g.ChildForceExpandHeight = false;
            g.Padding = new RectOffset(0, 0, 0, 0);
        });
        // Takes the count from the article controller's constant, so both work with the same
        // number of chips in a row.
        row.AddComponent<NewsChipRowWidth>(w => w.chipsPerRow = ArticleViewController.ChipsPerRow);
        return row.AddComponent<HashtagContainer>(c => c.hashtagTemplate = hashtag);
    }

    internal static RectTransform CreatePage(string name, Transform parent)
    {
        var page = RectTransform.Create(name, parent, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        page.GameObject.AddComponent<Image>(i => i.Color = Palette.Page);
        return page;
    }

    internal static (ScrollRect Scroll, RectTransform Content) CreateScrollView(RectTransform page, float topInset, RectOffset padding, float spacing)
    {
        // Shrinks the view by the inset and moves its centre down by half of it, so only the top
        // edge moves. With 170 the centre goes down 85 px and the bottom edge stays at the page's
        // end.
        var viewport = RectTransform.Create("Scroll View", page, Vector2.Zero, Vector2.One, new Vector2(0, -topInset / 2), new Vector2(0, -topInset));
        viewport.GameObject.AddComponent<Image>(i => i.Color = Palette.Page);
        viewport.GameObject.AddComponent<Mask>();
        var content = RectTransform.Create("Content", viewport, new Vector2(0, 1), new Vector2(1, 1), Vector2.Zero, Vector2.Zero);
        // The fitter below changes the height as items come and go. With the pivot on the top edge
        // the content grows downwards only; a centred pivot would push half of the growth above
        // the view.
        content.Pivot = new Vector2(0.5f, 1);
        content.GameObject.AddComponent<VerticalLayoutGroup>(g =>
        {
            g.Padding = padding;
            g.Spacing = spacing;
            // Items keep their preferred heights; forced expansion would stretch them whenever the
            // content is taller than their sum.
            g.ChildForceExpandHeight = false;
        });
        content.GameObject.AddComponent<ContentSizeFitter>(f => f.VerticalFit = FitMode.PreferredSize);
        var scroll = viewport.GameObject.AddComponent<ScrollRect>(s =>
        {
            s.Content = content;
            s.Viewport = viewport;
        });
        return (scroll, content);
    }

    /// <summary>
    /// Fills a slot with a masked picture. The mask cuts off whatever part of the picture reaches
    /// beyond the slot, and NewsPictureSlot gets the picture to work on.
    /// </summary>
    internal static Image AddPicture(RectTransform slot)
    {
        slot.GameObject.AddComponent<Image>(i => i.Color = Placeholder);
        slot.GameObject.AddComponent<Mask>();
        var picture = RectTransform.Create("Picture", slot, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero).GameObject.AddComponent<Image>(i =>
        {
            i.Color = Placeholder;
            // Lets a tap on the picture pass through it, so that it can reach the button of the
            // card beneath.
            i.RaycastTarget = false;
        });
        slot.GameObject.AddComponent<NewsPictureSlot>(s => s.picture = picture);
        return picture;
    }

    private static void SetLabel(Label label, float size, Color color, bool bold, TextAlignment alignment, bool wrap)
    {
        label.FontSize = size;
        label.Color = color;
        label.Bold = bold;
        label.Wrap = wrap;
        label.Alignment = alignment;

        // News texts are shown as the service wrote them: a tag the article page does not convert stays visible.
        label.RichText = false;
    }

    /// <summary>
    /// Wraps and aligns to the upper left, so a title of one line stays at the top of its two-line
    /// box.
    /// </summary>
    internal static Label AddLabel(RectTransform parent, string name, float size, Color color, bool bold, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 sizeDelta) =>
        RectTransform.Create(name, parent, anchorMin, anchorMax, position, sizeDelta).GameObject.AddComponent<Label>(l =>
            SetLabel(l, size, color, bold, TextAlignment.UpperLeft, wrap: true));

    /// <summary>
    /// For labels in a vertical stack: the stack gives the width, the fitter sets the height from
    /// the wrapped text, and so the zero rectangle is only a start.
    /// </summary>
    private static Label AddFittedLabel(RectTransform stack, string name, float size, Color color, bool bold)
    {
        var label = AddLabel(stack, name, size, color, bold, Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        label.GameObject.AddComponent<ContentSizeFitter>(f => f.VerticalFit = FitMode.PreferredSize);
        return label;
    }

    /// <summary>
    /// Sized by the row it is put in; the caller attaches the click listener to the returned
    /// button.
    /// </summary>
    private static Button AddButton(RectTransform parent, string name, string caption, Color fill, Color ink)
    {
        var rect = RectTransform.Create(name, parent, Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        var background = rect.GameObject.AddComponent<Image>(i => i.Color = fill);
        RectTransform.Create("Caption", rect, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero).GameObject.AddComponent<Label>(l =>
        {
            SetLabel(l, 42, ink, bold: true, TextAlignment.MiddleCenter, wrap: false);
            l.Text = caption;
        });
        return rect.GameObject.AddComponent<Button>(b => b.TargetGraphic = background);
    }

}
