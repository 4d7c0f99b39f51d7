/*
 * Changes a page in one named way, lets the engine lay out a frame, and compares the result with a
 * layout forced over everything. The theory takes its names from Changes and hands each to Apply,
 * so a new case needs an entry in both. Page.Build creates the same page each time and returns
 * handles to the parts that Apply alters, and Snapshot turns the rectangles into lines of text
 * that can be compared and read in a failure. A separate test counts layouts through
 * LaidOutLastFrame, to show that unchanged frames and scrolling cost none.
 */
using System.Numerics;
using Zavod.Engine.Display;
using Zavod.Engine.Scenes;
using Zavod.Engine.Testing;
using Zavod.Engine.UI;

namespace Zavod.Engine.Tests.UI;

/// <summary>
/// The layout redoes only what was marked as changed. Each case changes a page in one way and checks that the
/// frame's layout left it exactly where a layout of everything from scratch puts it: a change the marks missed
/// shows as a stale rectangle.
/// </summary>
public sealed class LayoutDirtyTests : IDisposable
{
    /// <summary>
    /// Too long for one line of a column, so the title's height depends on the column's width and a
    /// missed width change shows up in the rows below it.
    /// </summary>
    private const string LongText = "Завод выпускает трубы большого диаметра для газопроводов и нефтепроводов страны";

    private readonly HeadlessHost host = new(1080, 1920);

    /// <summary>The change, and whether the page looks different afterwards (a row a container places and that is moved by hand is put back).</summary>
    public static TheoryData<string, bool> Changes => new()
    {
        { "page resized", true },
        { "window turned landscape", true },
        { "row moved to the other column", true },
        { "row switched off", true },
        { "hidden row switched on", true },
        { "preferred height changed", true },
        { "label text changed", true },
        { "label text changed while its column was off", true },
        { "rows reordered", true },
        { "row ignores the layout", true },
        { "spacing changed", true },
        { "row copied from a template", true },
        { "row destroyed", true },
        { "placed row moved by hand", false },
        { "layout element added", true },
        { "fitter fits the width too", true },
        { "group switched off", true },
    };

    public void Dispose() => host.Dispose();

    [Theory]
    [MemberData(nameof(Changes))]
    public void OneFrameAfterAChangeTheLayoutIsWhatAFullLayoutGives(string change, bool looksDifferent)
    {
        var page = Page.Build();
        host.Step(2);
        var before = Snapshot(page.Canvas.GameObject);

        Apply(page, change);

        // An object is destroyed at the end of the frame, after that frame's layout.
        host.Step(change == "row destroyed" ? 2 : 1);
        var incremental = Snapshot(page.Canvas.GameObject);

        // This comes after the incremental snapshot on purpose: marking everything earlier would
        // lay out whatever the change failed to mark and hide the mistake.
        LayoutSystem.MarkAllDirty();
        host.Step();
        var full = Snapshot(page.Canvas.GameObject);

        Assert.Equal(full, incremental);
        // Guards against a case that does nothing: without a visible change the two layouts would
        // agree trivially.
        Assert.Equal(looksDifferent, !before.SequenceEqual(incremental));
    }

    [Fact]
    public void AFrameWithNothingChangedLaysNothingOutAndAScrollMoveNeedsNoLayout()
    {
        var canvas = Ui.Canvas();
        var scroll = Ui.ScrollView(canvas.Transform, new Vector2(800, 600), out var content);
        Ui.FillRows(content, 40, 100);
        host.Step(2);
        Assert.Equal(0, LayoutSystem.LaidOutLastFrame);

        // Scrolling only moves the content, so it must not mark anything for layout.
        scroll.VerticalNormalizedPosition = 0.5f;
        host.Step();
        Assert.Equal(0, LayoutSystem.LaidOutLastFrame);

        // One row grows from 100 to 300, so the content grows by 200 to 4200, and exactly one
        // layout is expected for it.
        content.GetChild(3).GetComponent<RectTransform>()!.SizeDelta = new Vector2(100, 300);
        host.Step();
        Assert.Equal(1, LayoutSystem.LaidOutLastFrame);
        Assert.Equal(40 * 100 + 200, content.Size.Y);
    }

    private static void Apply(Page page, string change)
    {
        // The strings must match those in Changes letter for letter; a name without a case throws,
        // so a misspelt one fails instead of passing with no change made.
        switch (change)
        {
            case "page resized":
                // The page is stretched over the canvas, so its SizeDelta is what it falls short
                // by. Going from -100 to -500 makes it 400 narrower and each column 200 narrower,
                // and the title has to wrap again.
                page.Root.SizeDelta = new Vector2(-500, -200);
                break;
            case "window turned landscape":
                Screen.SetSize(1920, 1080);
                break;
            case "row moved to the other column":
                // Two containers are affected: the left column has to close the gap and the right
                // one has to make room.
                page.Rows[1].SetParent(page.Right);
                break;
            case "row switched off":
                page.Rows[0].GameObject.SetActive(false);
                break;
            case "hidden row switched on":
                page.Hidden.GameObject.SetActive(true);
                break;
            case "preferred height changed":
                page.Rows[1].GetComponent<LayoutElement>()!.PreferredHeight = 333;
                break;
            case "label text changed":
                page.Title.Text = LongText + " " + LongText;
                break;
            case "label text changed while its column was off":
                // No frame runs between these three lines, so the text changes while the label is
                // inactive, and the layout has to notice it once the column is back on.
                page.Left.GameObject.SetActive(false);
                page.Title.Text = LongText + " " + LongText;
                page.Left.GameObject.SetActive(true);
                break;
            case "rows reordered":
                // Row 2 goes ahead of all its siblings, the title included, so everything else in
                // the left column moves down.
                page.Rows[2].GameObject.SetAsFirstSibling();
                break;
            case "row ignores the layout":
                page.Rows[0].GetComponent<LayoutElement>()!.IgnoreLayout = true;
                break;
            case "spacing changed":
                page.Left.GetComponent<VerticalLayoutGroup>()!.Spacing = 40;
                break;
            case "row copied from a template":
                // The copy brings a preferred height of 210, so the left column gains that and
                // another spacing of 12.
                EngineObject.Instantiate(page.Template, page.Left);
                break;
            case "row destroyed":
                EngineObject.Destroy(page.Rows[0].GameObject);
                break;
            case "placed row moved by hand":
                // The vertical group decides where its rows stand, so the offset of 70 has to be
                // undone by the very next layout, which happens only if moving a row marks its
                // container.
                page.Rows[1].AnchoredPosition += new Vector2(70, 70);
                break;
            case "layout element added":
                page.Title.GameObject.AddComponent<LayoutElement>(e => e.MinHeight = 400);
                break;
            case "fitter fits the width too":
                // The column's width now comes from its content and no longer from its anchors,
                // which changes the wrapping of the title as well.
                page.Left.GetComponent<ContentSizeFitter>()!.HorizontalFit = FitMode.PreferredSize;
                break;
            case "group switched off":
                // The horizontal group added to the same object takes over from the vertical one,
                // so the row is placed by different rules and the fitter measures a different
                // group.
                page.Right.GetComponent<VerticalLayoutGroup>()!.Enabled = false;
                page.Right.GameObject.AddComponent<HorizontalLayoutGroup>();
                break;
            default:
                throw new ArgumentException(change, nameof(change));
        }
    }

    /// <summary>Every active rectangle's size and corner on the screen, in hierarchy order.</summary>
    private static List<string> Snapshot(GameObject root) =>
        [.. root.SelfAndDescendants()
            .Where(o => o.ActiveInHierarchy && o.Transform is RectTransform)
            .Select(o =>
            {
                var rect = (RectTransform)o.Transform;
                // One corner together with the size is enough to tell where an unrotated rectangle
                // lies.
                var corner = rect.GetWorldCorners()[0];
                // Two decimals hide the tiny float differences that can arise when the same place
                // is reached by different steps.
                return $"{o.Name}: {rect.Size.X:F2} x {rect.Size.Y:F2} at {corner.X:F2}, {corner.Y:F2}";
            })];

    /// <summary>
    /// A page of two columns stacked by vertical groups that fit their height: a wrapped title whose height
    /// follows the column's width, rows with preferred heights, a row of two labels, a hidden row.
    /// </summary>
    private sealed record Page(Canvas Canvas, RectTransform Root, RectTransform Left, RectTransform Right, Label Title, List<RectTransform> Rows, RectTransform Hidden, GameObject Template)
    {
        public static Page Build()
        {
            var canvas = Ui.Canvas();
            // Stretched over the whole canvas less 100 each way, so a change of the window's size
            // reaches the columns through the anchors.
            var root = RectTransform.Create("Page", canvas.Transform, Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(-100, -100));
            var left = Column(root, "Left", 0, 0.5f);
            var right = Column(root, "Right", 0.5f, 1);
            var title = RectTransform.Create("Title", left, Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero).GameObject.AddComponent<Label>();
            title.Text = LongText;
            var rows = new List<RectTransform> { Row(left, "Row 0", 120), Row(left, "Row 1", 80), Row(left, "Row 2", 150) };
            var pair = Row(right, "Pair", -1);
            pair.GameObject.AddComponent<HorizontalLayoutGroup>(g => g.Spacing = 10);
            foreach (var name in new[] { "Name", "Value" })
            {
                RectTransform.Create(name, pair, Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero).GameObject.AddComponent<Label>().Text = LongText;
            }

            var hidden = Row(right, "Hidden", 90);
            // Switched off before the first frame, so the first layout leaves it out and the case
            // that switches it on makes it appear for the first time.
            hidden.GameObject.SetActive(false);
            // The template is not placed under the canvas, so it stays out of the snapshots until
            // a copy is made.
            var template = GameObject.CreateTemplate("Copied row");
            template.AddComponent<RectTransform>();
            template.AddComponent<LayoutElement>(e => e.PreferredHeight = 210);
            return new Page(canvas, root, left, right, title, rows, hidden, template);
        }

        /// <summary>
        /// The two fractions anchor the column across part of the page: on a page 980 wide, 0 to
        /// 0.5 less the 20 in the size gives 470. Anchors and pivot sit at the top edge, so the
        /// column grows downwards when the fitter changes its height.
        /// </summary>
        private static RectTransform Column(RectTransform parent, string name, float from, float to)
        {
            var column = RectTransform.Create(name, parent, new Vector2(from, 1), new Vector2(to, 1), Vector2.Zero, new Vector2(-20, 0));
            column.Pivot = new Vector2(0.5f, 1);
            column.GameObject.AddComponent<VerticalLayoutGroup>(g =>
            {
                g.Spacing = 12;
                g.Padding = new RectOffset(8, 8, 8, 8);
                g.ChildForceExpandHeight = false;
            });
            column.GameObject.AddComponent<ContentSizeFitter>(f => f.VerticalFit = FitMode.PreferredSize);
            return column;
        }

        private static RectTransform Row(RectTransform column, string name, float height)
        {
            // The row starts with no size of its own; its height comes from the preferred height
            // and its place from the column's group.
            var row = RectTransform.Create(name, column, Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero);
            row.GameObject.AddComponent<LayoutElement>(e => e.PreferredHeight = height);
            return row;
        }
    }
}
