/*
 * Checks the layout groups, the grid and the content fitter by building small trees with known
 * sizes, stepping a frame so the layout runs, and comparing the resulting rectangles with sums
 * done by hand. Rectangles are read in the parent's space, where Y runs up, so the tests turn them
 * into distances from the top edge before comparing. Two tests also change a tree that has already
 * been laid out, by switching a fitter off and on and by copying a template into a list.
 * FitterRefresher is the component that does the switching from a routine.
 */
using System.Collections;
using System.Numerics;
using Zavod.Engine.Scenes;
using Zavod.Engine.Testing;
using Zavod.Engine.UI;

namespace Zavod.Engine.Tests.UI;

public sealed class LayoutTests : IDisposable
{
    private readonly HeadlessHost host = new(1080, 1920);

    public void Dispose() => host.Dispose();

    [Fact]
    public void VerticalGroupStacksChildrenFromTheTopWithPaddingAndSpacing()
    {
        var column = Ui.Rect(Ui.Canvas().Transform, "Column", Vector2.Zero, new Vector2(600, 1000));
        column.GameObject.AddComponent<VerticalLayoutGroup>(g =>
        {
            // The sides take 20 each, leaving 600 - 40 = 560 for the children, and the first child
            // starts 30 below the top. With the children keeping their height of 100, each next
            // top lies 100 + 10 lower: 30, 140, 250 and so on.
            g.Padding = new RectOffset(20, 20, 30, 0);
            g.Spacing = 10;
            g.ChildControlHeight = false;
            g.ChildForceExpandHeight = false;
        });
        var children = Enumerable.Range(0, 5).Select(i => Ui.Rect(column, $"Item {i}", Vector2.Zero, new Vector2(50, 100))).ToList();
        host.Step();

        // Each child's top edge, measured down from the column's top edge.
        var top = column.Rect.YMax;
        var tops = children.Select(c => top - (c.LocalPosition.Y + c.Rect.YMax)).ToList();
        Assert.Equal([30f, 140f, 250f, 360f, 470f], tops);
        Assert.All(children, c => Assert.Equal(560, c.Size.X));
        // The column's origin is its middle, so its left edge is at -300 and the padding moves the
        // children 20 in from there.
        Assert.All(children, c => Assert.Equal(-300 + 20, c.LocalPosition.X + c.Rect.X));
    }

    [Fact]
    public void HorizontalGroupSharesSpareRoomByFlexibility()
    {
        var row = Ui.Rect(Ui.Canvas().Transform, "Row", Vector2.Zero, new Vector2(1000, 100));
        row.GameObject.AddComponent<HorizontalLayoutGroup>(g =>
        {
            g.Spacing = 100;
            g.ChildForceExpandWidth = false;
        });
        var fixedOne = Ui.Rect(row, "Fixed", Vector2.Zero, Vector2.Zero);
        fixedOne.GameObject.AddComponent<LayoutElement>(e => e.PreferredWidth = 300);
        var stretchy = Ui.Rect(row, "Stretchy", Vector2.Zero, Vector2.Zero);
        stretchy.GameObject.AddComponent<LayoutElement>(e =>
        {
            e.PreferredWidth = 100;
            e.FlexibleWidth = 1;
        });
        host.Step();

        Assert.Equal(300, fixedOne.Size.X);
        Assert.Equal(600, stretchy.Size.X);
        Assert.Equal(100, stretchy.Size.Y);
    }

    [Fact]
    public void GridPlacesCellsRowByRow()
    {
        var grid = Ui.Rect(Ui.Canvas().Transform, "Grid", Vector2.Zero, new Vector2(1000, 1000));
        grid.GameObject.AddComponent<GridLayoutGroup>(g =>
        {
            // Three cells and two gaps take 3 * 300 + 2 * 20 = 940 of the 1000; a fourth would
            // need 1260, so it starts the next row at 200 + 10 = 210.
            g.CellSize = new Vector2(300, 200);
            g.Spacing = new Vector2(20, 10);
        });
        var cells = Enumerable.Range(0, 5).Select(i => Ui.Rect(grid, $"Cell {i}", Vector2.Zero, Vector2.Zero)).ToList();
        host.Step();

        // Adding half the grid's size moves the origin from the middle to the top left corner, and
        // the subtraction makes Y run down.
        var corners = cells.Select(c => (c.LocalPosition.X + c.Rect.X + 500, 500 - (c.LocalPosition.Y + c.Rect.YMax))).ToList();
        Assert.Equal([(0f, 0f), (320f, 0f), (640f, 0f), (0f, 210f), (320f, 210f)], corners);
        Assert.All(cells, c => Assert.Equal(new Vector2(300, 200), c.Size));
    }

    [Fact]
    public void LabelInAFitterGrowsWithItsText()
    {
        var label = Ui.Rect(Ui.Canvas().Transform, "Text", Vector2.Zero, new Vector2(500, 10)).GameObject.AddComponent<Label>(l => l.FontSize = 40);
        label.GameObject.AddComponent<ContentSizeFitter>(f => f.VerticalFit = FitMode.PreferredSize);
        label.Text = "Короткий";
        host.Step();
        var oneLine = label.RectTransform.Size.Y;

        label.Text = string.Join(' ', Enumerable.Repeat("Завод выпускает трубы", 10));
        host.Step();
        var many = label.RectTransform.Size.Y;

        // The headless metrics give a line 1.17 times the font size.
        Assert.Equal(46.8f, oneLine, 2);
        Assert.True(many >= oneLine * 5, $"{many} should hold many lines of {oneLine}");
        // The height must be a whole number of lines, so rounding the quotient and multiplying
        // back has to give the same value.
        Assert.Equal(MathF.Round(many / oneLine) * oneLine, many, 2);
    }

    [Fact]
    public void SwitchingTheFitterOffKeepsTheSizeAndOnAgainMeasuresAnew()
    {
        var column = Ui.Rect(Ui.Canvas().Transform, "Content", Vector2.Zero, new Vector2(600, 100));
        // The column leaves the child's height alone, so the label's own fitter sets it and the
        // column's fitter follows.
        column.GameObject.AddComponent<VerticalLayoutGroup>(g => g.ChildControlHeight = false);
        column.GameObject.AddComponent<ContentSizeFitter>(f => f.VerticalFit = FitMode.PreferredSize);
        var label = Ui.Rect(column, "Article", Vector2.Zero, new Vector2(600, 10)).GameObject.AddComponent<Label>(l => l.Text = "Первая строка");
        var fitter = label.GameObject.AddComponent<ContentSizeFitter>(f => f.VerticalFit = FitMode.PreferredSize);
        host.Step();
        var before = label.RectTransform.Size.Y;

        var refresher = label.GameObject.AddComponent<FitterRefresher>(r => r.Fitter = fitter);
        label.Text = "Первая строка\nвторая\nтретья";
        // The routine runs up to its first yield inside this call, which is why the fitter is
        // already off on the next line.
        refresher.Refresh();
        Assert.False(fitter.Enabled);

        // The frame's layout ran with the fitter off; it came back on at the frame's end.
        host.Step();
        Assert.True(fitter.Enabled);
        Assert.Equal(before, label.RectTransform.Size.Y);

        // This is the first layout with the fitter on again, so only now do the three lines count,
        // and the column around the label grows with them.
        host.Step();
        Assert.Equal(3 * before, label.RectTransform.Size.Y, 2);
        Assert.Equal(3 * before, column.Size.Y, 2);
    }

    [Fact]
    public void ATemplateCopiedIntoAListAppearsLast()
    {
        var scroll = Ui.ScrollView(Ui.Canvas().Transform, new Vector2(1000, 1000), out var content);
        Ui.FillRows(content, 3, rowHeight: 100);
        var template = GameObject.CreateTemplate("Card");
        template.AddComponent<RectTransform>().SizeDelta = new Vector2(100, 250);
        template.AddComponent<Image>();
        host.Step();

        var card = EngineObject.Instantiate(template, content);
        host.Step();

        Assert.Same(card, content.GameObject.Children[^1]);
        var cardRect = (RectTransform)card.Transform;
        // The three rows of 100 fill the content down to 300 below its top, where the card begins;
        // with its own 250 the content comes to 550.
        Assert.Equal(-300, cardRect.LocalPosition.Y + cardRect.Rect.YMax, 2);
        Assert.Equal(550, content.Size.Y, 2);
        // The content is shorter than the 1000 high view, so there is nothing to scroll and the
        // position reads 0.
        Assert.Equal(0f, scroll.VerticalNormalizedPosition);
    }

    private sealed class FitterRefresher : Component
    {
        /// <summary>
        /// Has to be set before Refresh is called, since the routine uses it without a null check.
        /// </summary>
        public ContentSizeFitter? Fitter { get; set; }

        public void Refresh() => StartRoutine(Run());

        private IEnumerator Run()
        {
            Fitter!.Enabled = false;
            // Waiting for the end of the frame lets that frame's layout pass with the fitter off;
            // turning it back on at once would leave the layout nothing to notice.
            yield return new Zavod.Engine.Routines.WaitForEndOfFrame();
            Fitter.Enabled = true;
        }
    }
}
