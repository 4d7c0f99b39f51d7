/*
 * Lays out one static page by fixed numbers: helpers imported from GalleryFactory take a parent, a
 * name and a position and size, and Build calls them roughly from the top down, from the header at
 * 0 to the list that ends at 1880. AddChips builds the one part whose widths come from its text.
 * The class keeps no scene state in fields; its own changing value is the click count, held by the
 * news button's listener.
 */
using System.Numerics;
using Zavod.Engine.Media;
using Zavod.Engine.Rendering;
using Zavod.Engine.Scenes;
using Zavod.Engine.UI;
using static Zavod.DevScenes.Gallery.GalleryFactory;

namespace Zavod.DevScenes.Gallery;

/// <summary>
/// A scene that shows every widget of the toolkit with Russian text, for people changing the toolkit and for
/// the screenshot tests: labels (plain, rich, wrapped), buttons, an input field, a progress fill, a raw image,
/// a masked picture slot, a grid, and a scroll view with its scrollbar.
/// </summary>
public static class WidgetGallery
{
    /// <summary>
    /// Also colours the hashtag captions in AddChips, so a change here shows in both places.
    /// </summary>
    public static readonly Color HeaderColor = new(0.11f, 0.27f, 0.53f);
    public static readonly Color ButtonColor = new(0.16f, 0.55f, 0.33f);
    public static readonly Color BackgroundColor = new(0.96f, 0.95f, 0.9f);
    public static readonly Color Ink = new(0.13f, 0.13f, 0.13f);

    public static void Build(Scene scene)
    {
        // The scene is not read: the objects below are given only a name and, except for the root,
        // a parent.
        _ = scene;
        var root = new GameObject("Gallery Canvas");
        root.AddComponent<RectTransform>();
        root.AddComponent<Canvas>();
        var canvas = root.Transform;

        var background = new GameObject("Background", canvas).AddComponent<RectTransform>();
        background.Stretch();
        background.GameObject.AddComponent<Image>(i => i.Color = BackgroundColor);

        var header = Panel(canvas, "Header", 0, 0, 1080, 160, HeaderColor);
        Text(header.Transform, "Title", "Галерея виджетов", 60, Color.White, TextAlignment.MiddleCenter, bold: true);

        TextAt(canvas, "Plain", "Обычный текст: съешь ещё этих мягких булок.", 40, 190, 1000, 60, 36, Ink);
        TextAt(canvas, "Rich", "<b>Жирный</b>, <color=#D32F2F>красный</color> и <size=26>мелкий</size> текст", 40, 250, 1000, 60, 40, Ink);
        TextAt(canvas, "Wrapped", "Длинный абзац переносится по словам в пределах ширины своего прямоугольника.\nЯвный перевод строки тоже.", 40, 320, 1000, 150, 34, Ink);

        var news = Button(canvas, "News Button", "Новости", 40, 490, 480, 120, ButtonColor);
        var status = TextAt(canvas, "Clicks", "Нажатий: 0", 560, 490, 480, 60, 40, Ink);
        AddChips(canvas, ["#завод", "#история", "#люди"], 560, 555, 480, 56);
        // The listener captures this variable itself, not a copy, so the count outlives Build. The
        // prefix increment makes the first press write 1 over the initial 0.
        var clicks = 0;
        news.OnClick.AddListener(() => status.Text = $"Нажатий: {++clicks}");
        var disabled = Button(canvas, "Disabled Button", "Недоступно", 40, 630, 480, 120, ButtonColor);
        disabled.Interactable = false;

        var field = Panel(canvas, "Search Field", 560, 630, 480, 120, Color.White);
        // Clips typed text that grows wider than the panel. Both labels below start 20 in from the
        // left edge, so the placeholder and the typed text begin at the same place.
        field.GameObject.AddComponent<Mask>();
        var fieldText = Text(field.Transform, "Text", string.Empty, 40, Ink);
        fieldText.RectTransform.OffsetMin = new Vector2(20, 0);
        var placeholder = Text(field.Transform, "Placeholder", "Поиск по тегам", 40, new Color(0.55f, 0.55f, 0.55f));
        placeholder.RectTransform.OffsetMin = new Vector2(20, 0);
        field.GameObject.AddComponent<InputField>(f =>
        {
            f.TextComponent = fieldText;
            f.Placeholder = placeholder;
        });

        var track = Panel(canvas, "Progress Track", 40, 780, 760, 50, new Color(0.85f, 0.85f, 0.85f));
        // The fill has the track's full size and is cut by FillAmount, 0.6 of it. The caption's
        // 60% is written by hand, so change the two together.
        Panel(track.Transform, "Progress Fill", 0, 0, 760, 50, new Color(0.96f, 0.62f, 0.04f)).FillAmount = 0.6f;
        TextAt(canvas, "Progress Text", "Загрузка 60%", 820, 775, 220, 60, 36, Ink);

        Rect(canvas, "Raw Image", 40, 860, 300, 300).GameObject.AddComponent<RawImage>(r =>
            r.Texture = Pattern(128, 128, new Color(0.2f, 0.4f, 0.9f), new Color(0.9f, 0.3f, 0.5f)));

        // The picture overhangs its slot equally on opposite sides: (600 - 300) / 2 = 150 across
        // and (400 - 300) / 2 = 50 down, hence the negative position. Its 600 x 400 keeps the 3:2
        // shape of the 192 x 128 pattern.
        var slot = Panel(canvas, "Picture Slot", 370, 860, 300, 300, Color.White);
        slot.GameObject.AddComponent<Mask>();
        // Larger than its slot: the mask shows only the part inside.
        Rect(slot.Transform, "Picture", -150, -50, 600, 400).GameObject.AddComponent<Image>(i =>
            i.Sprite = Sprite.Whole(Pattern(192, 128, new Color(0.1f, 0.6f, 0.3f), new Color(0.95f, 0.9f, 0.2f))));

        var grid = Rect(canvas, "Grid", 700, 860, 340, 300);
        // The numbers fill the 340 x 300 grid exactly: three columns take 3 * 100 + 2 * 20 = 340
        // and two rows take 2 * 140 + 20 = 300. That is room for six swatches; a seventh would
        // need a third row.
        grid.GameObject.AddComponent<GridLayoutGroup>(g =>
        {
            g.CellSize = new Vector2(100, 140);
            g.Spacing = new Vector2(20, 20);
        });
        Color[] swatches = [new(0.9f, 0.3f, 0.3f), new(0.3f, 0.7f, 0.4f), new(0.3f, 0.5f, 0.9f), new(0.95f, 0.75f, 0.2f), new(0.6f, 0.4f, 0.8f), new(0.2f, 0.7f, 0.8f)];
        foreach (var swatch in swatches)
        {
            // No size or position is set here, because the grid's layout group gives each cell
            // both.
            new GameObject("Cell", grid).AddComponent<RectTransform>().GameObject.AddComponent<Image>(i => i.Color = swatch);
        }

        var scroll = ScrollView(canvas, "List", 40, 1190, 960, 690, 12, out var content);
        for (var i = 1; i <= 20; i++)
        {
            // The rows share position 0, 0, so stacking them is left to the content's layout.
            // Twenty rows of 110 make at least 2200, well over the 690 view, so the list has
            // something to scroll.
            var row = Panel(content, $"Row {i}", 0, 0, 100, 110, i % 2 == 0 ? Color.White : new Color(0.86f, 0.91f, 0.98f));
            Text(row.Transform, "Caption", $"Строка списка № {i}", 38, Ink, TextAlignment.MiddleCenter);
        }

        // Starts 10 to the right of the list's edge at 40 + 960 = 1000, with the same top and
        // height, so move both together.
        scroll.VerticalScrollbar = Scrollbar(canvas, 1010, 1190, 30, 690);
    }

    /// <summary>A row of hashtag chips, each as wide as its text: a horizontal layout of chips that each lay out their label.</summary>
    private static void AddChips(Transform canvas, string[] tags, float x, float y, float width, float height)
    {
        var row = Rect(canvas, "Hashtags", x, y, width, height);
        row.GameObject.AddComponent<HorizontalLayoutGroup>(g =>
        {
            g.Spacing = 12;
            // Without this the layout would share the row's spare width among the chips, and they
            // would no longer be as wide as their text.
            g.ChildForceExpandWidth = false;
        });
        foreach (var tag in tags)
        {
            // The width of 0 is only a start: the row's layout sets it from the label's width plus
            // the 18 + 18 of padding.
            var chip = Panel(row, tag, 0, 0, 0, height, new Color(0.85f, 0.9f, 0.98f));
            chip.GameObject.AddComponent<HorizontalLayoutGroup>(g => g.Padding = new RectOffset(18, 18, 4, 4));
            var label = new GameObject("Text", chip.Transform).AddComponent<RectTransform>();
            label.GameObject.AddComponent<Label>(l =>
            {
                l.Text = tag;
                l.FontSize = 34;
                l.Color = HeaderColor;
                l.Alignment = TextAlignment.MiddleCenter;
                // Keeps the tag on one line, so the width the label asks for is that of the whole
                // text.
                l.Wrap = false;
            });
        }
    }
}
