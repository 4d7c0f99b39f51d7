/*
 * Builds the history page from HistoryContent.Entries and wires its scrolling. Two loops over the
 * entries fill index-matched arrays: the first makes the cards and empty pictures, the second the
 * year rows, so index i means the same year everywhere. A scroll of the timeline reaches
 * HistorySidebar and the side bar, and a move of the side bar or a tap on a year reaches
 * HistorySidebar. HistoryYearMarks is added last, because it takes the finished cards, the
 * pictures and the pending paintings.
 */
using System.Numerics;
using Zavod.App.Info;
using Zavod.App.Shell.Widgets;
using Zavod.Engine.Media;
using Zavod.Engine.Rendering;
using Zavod.Engine.Scenes;
using Zavod.Engine.UI;

namespace Zavod.App.Scenes;

public static partial class MainMenuScene
{
    public const float YearsColumnWidth = 200;
    public const float YearRowHeight = 100;

    /// <summary>
    /// The history page: a timeline of cards (year, heading, picture, story) and, at its right, the
    /// column of years with its own scrollbar. Each year's threshold and jump position come from where
    /// its card lies in the measured timeline.
    /// </summary>
    private static GameObject BuildHistoryPage(Transform pages)
    {
        var page = MenuWidgets.Page("History Page", pages, "История");
        // The right padding of 260 keeps the cards clear of the year column, which takes 200 plus
        // its 24 inset from the page edge and so leaves a gap of 36.
        var scroll = MenuWidgets.ScrollColumn(page.Transform, out var column, rightPadding: YearsColumnWidth + 60);

        var hero = MenuWidgets.Card("Introduction", column);
        MenuWidgets.Text("Heading", hero, HistoryContent.PageTitle, 60, Palette.Text, bold: true);
        MenuWidgets.Text("Text", hero, HistoryContent.Introduction, MenuWidgets.BodySize, Palette.MutedText);

        var entries = HistoryContent.Entries;
        // The painting is started here and not awaited, so the page is built without waiting for
        // it. The result goes to HistoryYearMarks together with the Image components, which have
        // no sprite until then.
        var paintings = HistoryPictures.PaintAllAsync(entries.Count);
        var cards = new RectTransform[entries.Count];
        var pictures = new Image[entries.Count];
        for (var i = 0; i < entries.Count; i++)
        {
            var entry = entries[i];
            var card = MenuWidgets.Card($"Year {entry.Year}", column, spacing: 20);
            MenuWidgets.Text("Year", card, entry.Year, 76, Palette.Brand, bold: true);
            MenuWidgets.Text("Heading", card, entry.Title, MenuWidgets.HeadingSize, Palette.Text, bold: true);
            pictures[i] = MenuWidgets.Picture("Picture", card, null, 330);
            MenuWidgets.Text("Story", card, entry.Text, MenuWidgets.BodySize, Palette.Text);

            // Pivot at the top: the card's position is its top edge, where the year column lines up.
            card.Pivot = new Vector2(0.5f, 1);
            cards[i] = card;
        }

        ArchiveLink(column, "Статьи по истории в архиве");

        // Room below the last card, so that a tap on the last year can bring it to the top.
        var pageHeight = ((RectTransform)page.Transform).Size.Y;
        // Relies on ScrollColumn having put a VerticalLayoutGroup on the column; without one the
        // next line throws.
        var layout = column.GameObject.GetComponent<VerticalLayoutGroup>()!;
        // Padding is replaced as a whole, with the other three sides copied by the with
        // expression. A page 2000 high gets 1200 below the archive link.
        layout.Padding = layout.Padding with { Bottom = pageHeight * 0.6f };

        var side = UiFactory.CreateRect("Years", page.Transform);
        side.AnchorMin = side.AnchorMax = new Vector2(1, 1);
        side.Pivot = new Vector2(1, 1);
        // The 40 is 20 above the first row and 20 below the last: ten entries give 1040, with rows
        // from 20 down to 1020.
        side.SizeDelta = new Vector2(YearsColumnWidth, (entries.Count * YearRowHeight) + 40);
        side.AnchoredPosition = new Vector2(-24, HistorySidebar.PinnedY);
        side.GameObject.AddComponent<Image>(i => i.Color = new Color(1, 1, 1, 0.92f));

        // The sidebar receives this array before it is filled; the loop below puts in one element
        // per entry, so its length must stay equal to the number of cards.
        var years = new HighlightableYear[entries.Count];
        var sidebar = side.GameObject.AddComponent<HistorySidebar>(s =>
        {
            s.scrollView = scroll;
            s.myRect = side;
            // Needs at least one entry, since an empty list makes cards[0] throw.
            s.firstYearInScrollView = cards[0].GameObject;
            s.years = years;
            s.highlightedColor = Palette.Brand;
            s.normalColor = Palette.MutedText.WithAlpha(0.7f);
        });

        for (var i = 0; i < entries.Count; i++)
        {
            var row = UiFactory.CreateRect($"Year {entries[i].Year}", side);
            row.AnchorMin = new Vector2(0, 1);
            row.AnchorMax = new Vector2(1, 1);
            row.Pivot = new Vector2(0.5f, 1);
            // The row is 30 narrower than the column and shifted 15 left, so it covers 0 to 170 of
            // the 200 and ends just before the scrollbar track, which starts at 172.
            row.SizeDelta = new Vector2(-30, YearRowHeight);
            row.AnchoredPosition = new Vector2(-15, -20 - (i * YearRowHeight));
            // The transparent image gives the button a surface over the whole row; the dash and
            // the label ignore raycasts so that they don't take the tap from it.
            var rowFill = row.GameObject.AddComponent<Image>(r => r.Color = Color.Clear);
            var dash = UiFactory.CreateImage("Dash", row, new Vector2(0, 0.5f), new Vector2(30, 0), new Vector2(24, 8), Palette.MutedText);
            dash.RaycastTarget = false;
            var label = UiFactory.CreateLabel("Date", row, entries[i].Year, 44, Palette.MutedText, TextAlignment.MiddleLeft, bold: true);
            label.RaycastTarget = false;
            label.RectTransform.SizeDelta = new Vector2(-60, 0);
            label.RectTransform.AnchoredPosition = new Vector2(30, 0);

            years[i] = new HighlightableYear { date = label, dash = dash };
            // The copy gives each listener its own number. A captured i would be shared by the
            // whole loop and equal entries.Count by the time of a tap.
            var index = i;
            row.GameObject.AddComponent<Button>(b => b.TargetGraphic = rowFill).OnClick.AddListener(() => sidebar.GoToYear(index));
        }

        var track = UiFactory.CreateRect("Side Scrollbar", side);
        track.AnchorMin = new Vector2(1, 0);
        track.AnchorMax = new Vector2(1, 1);
        track.Pivot = new Vector2(1, 0.5f);
        track.SizeDelta = new Vector2(22, -40);
        track.AnchoredPosition = new Vector2(-6, 0);
        track.GameObject.AddComponent<Image>(i => i.Color = Palette.Page);
        var handle = UiFactory.CreateRect("Handle", track);
        handle.SizeDelta = new Vector2(22, 120);
        handle.GameObject.AddComponent<Image>(i =>
        {
            i.Color = Palette.Brand;
            i.RaycastTarget = false;
        });
        // The bar can be handed to the sidebar only now, because its track is a child of the
        // sidebar's own rectangle.
        var bar = track.GameObject.AddComponent<ValueBar>(b => b.handle = handle);
        sidebar.sideScrollbar = bar;

        bar.onValueChanged.Add(_ => sidebar.OnSideScrollbarScrolled());
        scroll.OnValueChanged.AddListener(sidebar.OnScroll);
        // The two scales run in opposite directions: a scroll value of 1 puts the bar at 0, and
        // 0.25 puts it at 0.75. Setting it without notification keeps this update from coming back
        // through onValueChanged as if the user had moved the bar.
        scroll.OnValueChanged.AddListener(value => bar.SetValueWithoutNotify(1 - value.Y));
        page.AddComponent<HistoryYearMarks>(m =>
        {
            m.sidebar = sidebar;
            m.cards = cards;
            m.pictures = pictures;
            m.paintings = paintings;
        });
        return page;
    }
}
