using System.Numerics;
using Zavod.App.News;
using Zavod.App.Shell;
using Zavod.App.Shell.Widgets;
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
    public const float Margin = 32;

    // The small card's title: 38 px bold in a 620 px column holds about 25 Cyrillic letters a line, and
    // the card has room for two lines. Up to 40 units fit whole even when a long word wraps early; a
    // longer title keeps words worth 34 units and its "...", so it still ends on the second line.
    public const int CardTitleLimit = 40;
    public const int CardTitleCutoff = 34;

    // The large card: 50 px bold across 968 px holds about 30 letters a line, on two lines.
    public const int MainCardTitleLimit = 56;
    public const int MainCardTitleCutoff = 48;

    public const float CardHeight = 270;
    public const float MainCardHeight = 860;

    private static readonly Color Placeholder = Color.FromHex("#D9E1EC");
    private static readonly Color ChipFill = Color.FromHex("#E8EEF8");

    /// <summary>The news feed page; its object is the page. The feed starts when the page first runs.</summary>
    public static MainMenuController BuildNewsPage(Transform parent)
    {
        var page = CreatePage("News Page", parent);
        var (scroll, content) = CreateScrollView(page, topInset: 0);
        content.GetComponent<VerticalStack>()!.spacing = 24;

        var main = BuildCard("Main News Card", content, large: true);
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
        var (_, content) = CreateScrollView(page, topInset: 0);
        var stack = content.GetComponent<VerticalStack>()!;
        stack.spacing = 28;
        stack.paddingLeft = stack.paddingRight = 48;
        stack.paddingBottom = 80;

        var slot = Rect("Picture Slot", content, new Vector2(0, 1), new Vector2(1, 1), Vector2.Zero, new Vector2(0, 600));
        var picture = AddPicture(slot);

        var date = AddFittedLabel(content, "Date", 34, Palette.MutedText, bold: false);
        var title = AddFittedLabel(content, "Title", 54, Palette.Text, bold: true);
        var text = AddFittedLabel(content, "Text", 40, Palette.Text, bold: false);
        text.LineSpacing = 1.15f;

        var hashtags = Rect("Hashtags", content, new Vector2(0, 1), new Vector2(1, 1), Vector2.Zero, new Vector2(0, 0));
        hashtags.GameObject.AddComponent<VerticalStack>(s => s.spacing = 16);

        var buttons = Rect("Buttons", content, new Vector2(0, 1), new Vector2(1, 1), Vector2.Zero, new Vector2(0, 130));
        var shareButton = AddButton(buttons, "Share Button", "Поделиться", new Vector2(0, 0), new Vector2(0.5f, 1), Palette.Brand, Color.White);
        var vkButton = AddButton(buttons, "VK Button", "ВКонтакте", new Vector2(0.5f, 0), new Vector2(1, 1), Palette.BrandDark, Color.White);
        ((RectTransform)shareButton.Transform).SizeDelta = new Vector2(-12, 0);
        ((RectTransform)shareButton.Transform).AnchoredPosition = new Vector2(-6, 0);
        ((RectTransform)vkButton.Transform).SizeDelta = new Vector2(-12, 0);
        ((RectTransform)vkButton.Transform).AnchoredPosition = new Vector2(6, 0);

        var rowTemplate = BuildHashtagRowTemplate();
        var controller = page.GameObject.AddComponent<ArticleViewController>(c =>
        {
            c.vkUrl = AppSettings.Current.VkUrl;
            c.articleImage = picture;
            c.articleDate = date;
            c.articleTitle = title;
            c.articleText = text;
            c.hashtagsContainer = hashtags;
            c.hashtagContainerTemplate = rowTemplate;
        });
        shareButton.AddListener(controller.Share);
        vkButton.AddListener(controller.OpenVK);
        return controller;
    }

    /// <summary>The tag search: the input at the top, the result cards below.</summary>
    public static ArticleSearchController BuildSearchPage(Transform parent)
    {
        const float inputBar = 170;
        var page = CreatePage("Article Search Page", parent);

        var bar = Rect("Search Bar", page, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -inputBar / 2), new Vector2(0, inputBar));
        bar.GameObject.AddComponent<Image>(i => i.Color = Palette.Page);
        var field = Rect("Search Input", bar, Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(-2 * Margin, -2 * 28));
        field.GameObject.AddComponent<Image>(i => i.Color = Color.White);
        field.GameObject.AddComponent<TapButton>();
        var fieldText = Rect("Text", field, Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(-48, 0));
        var fieldLabel = fieldText.GameObject.AddComponent<Label>(l =>
        {
            l.FontSize = 40;
            l.Color = Palette.Text;
            l.Alignment = TextAlignment.MiddleLeft;
            l.Wrap = false;
        });
        var input = field.GameObject.AddComponent<NewsSearchInput>(i =>
        {
            i.textLabel = fieldLabel;
            i.placeholder = "Теги через пробел: #завод #история";
            i.textColor = Palette.Text;
            i.placeholderColor = Palette.MutedText;
        });

        var (scroll, content) = CreateScrollView(page, topInset: inputBar);
        content.GetComponent<VerticalStack>()!.spacing = 24;
        var template = BuildCard("Search Result Card", null, large: false);
        var controller = page.GameObject.AddComponent<ArticleSearchController>(c =>
        {
            c.searchInput = input;
            c.resultList = scroll;
            c.cardTemplate = template;
        });
        input.onEndEdit.Add(_ => controller.InputFinished());
        return controller;
    }

    /// <summary>A news card: the large one at the top of the feed, or the template of the smaller ones.</summary>
    private static NewsArticlePreview BuildCard(string name, Transform? parent, bool large)
    {
        RectTransform card;
        if (parent is null)
        {
            var root = GameObject.CreateTemplate(name);
            card = root.AddComponent<RectTransform>();
        }
        else
        {
            card = Rect(name, parent, new Vector2(0, 1), new Vector2(1, 1), Vector2.Zero, Vector2.Zero);
        }

        card.SizeDelta = new Vector2(0, large ? MainCardHeight : CardHeight);
        card.GameObject.AddComponent<Image>(i => i.Color = Palette.Card);
        card.GameObject.AddComponent<TapButton>();

        Image picture;
        Label date;
        Label title;
        if (large)
        {
            var slot = Rect("Picture Slot", card, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -24 - 290), new Vector2(-48, 580));
            picture = AddPicture(slot);
            date = AddLabel(card, "Date", 34, Palette.MutedText, false, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -640), new Vector2(-48, 50));
            title = AddLabel(card, "Title", 50, Palette.Text, true, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -760), new Vector2(-48, 140));
        }
        else
        {
            var slot = Rect("Picture Slot", card, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(24 + 160, 0), new Vector2(320, 222));
            picture = AddPicture(slot);
            date = AddLabel(card, "Date", 30, Palette.MutedText, false, new Vector2(0, 1), new Vector2(1, 1), new Vector2(174, -50), new Vector2(-(24 + 320 + 28 + 24), 44));
            title = AddLabel(card, "Title", 38, Palette.Text, true, new Vector2(0, 1), new Vector2(1, 1), new Vector2(174, -150), new Vector2(-(24 + 320 + 28 + 24), 140));
        }

        return card.GameObject.AddComponent<NewsArticlePreview>(p =>
        {
            p.articleImage = picture;
            p.articleDate = date;
            p.articleTitle = title;
            p.shortenArticleTitle = true;
            p.titleCharacterLimit = large ? MainCardTitleLimit : CardTitleLimit;
            p.titleCharacterCutoff = large ? MainCardTitleCutoff : CardTitleCutoff;
        });
    }

    private static HashtagContainer BuildHashtagRowTemplate()
    {
        var chip = GameObject.CreateTemplate("Hashtag");
        var chipRect = chip.AddComponent<RectTransform>();
        chipRect.SizeDelta = new Vector2(480, 96);
        chip.AddComponent<Image>(i => i.Color = ChipFill);
        chip.AddComponent<TapButton>();
        var chipLabel = Rect("Name", chipRect, Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(-32, 0)).GameObject.AddComponent<Label>(l =>
        {
            l.FontSize = 36;
            l.Bold = true;
            l.Color = Palette.Brand;
            l.Alignment = TextAlignment.MiddleCenter;
            l.Wrap = false;
        });
        var hashtag = chip.AddComponent<Hashtag>(h => h.tagName = chipLabel);

        var row = GameObject.CreateTemplate("Hashtag Row");
        var rowRect = row.AddComponent<RectTransform>();
        rowRect.SizeDelta = new Vector2(0, 96);
        row.AddComponent<NewsRowLayout>(l =>
        {
            l.spacing = 16;
            l.rowHeight = 96;
        });
        return row.AddComponent<HashtagContainer>(c => c.hashtagTemplate = hashtag);
    }

    private static RectTransform CreatePage(string name, Transform parent)
    {
        var page = Rect(name, parent, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        page.GameObject.AddComponent<Image>(i => i.Color = Palette.Page);
        return page;
    }

    private static (PageScrollView Scroll, RectTransform Content) CreateScrollView(RectTransform page, float topInset)
    {
        var viewport = Rect("Scroll View", page, Vector2.Zero, Vector2.One, new Vector2(0, -topInset / 2), new Vector2(0, -topInset));
        viewport.GameObject.AddComponent<Image>(i => i.Color = Palette.Page);
        var content = Rect("Content", viewport, new Vector2(0, 1), new Vector2(1, 1), Vector2.Zero, Vector2.Zero);
        content.Pivot = new Vector2(0.5f, 1);
        content.GameObject.AddComponent<VerticalStack>(s =>
        {
            s.paddingLeft = s.paddingRight = Margin;
            s.paddingTop = Margin;
            s.paddingBottom = Margin;
        });
        var scroll = viewport.GameObject.AddComponent<PageScrollView>(s => s.content = content);
        return (scroll, content);
    }

    private static Image AddPicture(RectTransform slot)
    {
        slot.GameObject.AddComponent<Image>(i => i.Color = Placeholder);
        var picture = Rect("Picture", slot, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero).GameObject.AddComponent<Image>(i =>
        {
            i.Color = Placeholder;
            i.RaycastTarget = false;
        });
        slot.GameObject.AddComponent<NewsPictureSlot>(s => s.picture = picture);
        return picture;
    }

    private static Label AddLabel(RectTransform parent, string name, float size, Color color, bool bold, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 sizeDelta) =>
        Rect(name, parent, anchorMin, anchorMax, position, sizeDelta).GameObject.AddComponent<Label>(l =>
        {
            l.FontSize = size;
            l.Color = color;
            l.Bold = bold;
            l.Wrap = true;
            l.Alignment = TextAlignment.UpperLeft;
        });

    private static Label AddFittedLabel(RectTransform stack, string name, float size, Color color, bool bold)
    {
        var label = AddLabel(stack, name, size, color, bold, new Vector2(0, 1), new Vector2(1, 1), Vector2.Zero, new Vector2(0, size * 1.2f));
        label.GameObject.AddComponent<FitText>(f => f.minHeight = size * 1.2f);
        return label;
    }

    private static TapButton AddButton(RectTransform parent, string name, string caption, Vector2 anchorMin, Vector2 anchorMax, Color fill, Color ink)
    {
        var rect = Rect(name, parent, anchorMin, anchorMax, Vector2.Zero, Vector2.Zero);
        rect.GameObject.AddComponent<Image>(i => i.Color = fill);
        var label = Rect("Caption", rect, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero).GameObject.AddComponent<Label>(l =>
        {
            l.Text = caption;
            l.FontSize = 42;
            l.Bold = true;
            l.Color = ink;
            l.Alignment = TextAlignment.MiddleCenter;
        });
        _ = label;
        return rect.GameObject.AddComponent<TapButton>();
    }

    private static RectTransform Rect(string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 sizeDelta)
    {
        var item = new GameObject(name, parent);
        return item.AddComponent<RectTransform>(r =>
        {
            r.AnchorMin = anchorMin;
            r.AnchorMax = anchorMax;
            r.AnchoredPosition = position;
            r.SizeDelta = sizeDelta;
        });
    }
}
