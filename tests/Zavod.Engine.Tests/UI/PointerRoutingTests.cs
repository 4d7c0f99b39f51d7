/*
 * Drives taps and drags through a headless 1080 x 1920 host and checks which button handlers run.
 * xUnit builds a new instance for each test case, so each starts with its own host and an empty
 * clicks list, and Dispose ends the host. A test builds its canvases with the Ui helpers, steps
 * the host once so that a frame has laid them out, sends pointer input and compares the recorded
 * names. Canvas positions are offsets from the centre, so a button at zero is tapped at (540,
 * 960).
 */
using System.Numerics;
using Zavod.Engine.Rendering;
using Zavod.Engine.Scenes;
using Zavod.Engine.Testing;
using Zavod.Engine.UI;

namespace Zavod.Engine.Tests.UI;

public sealed class PointerRoutingTests : IDisposable
{
    /// <summary>
    /// The Ui helpers are not handed this host, yet its Step and Tap act on what they build: the
    /// link runs through engine-wide state.
    /// </summary>
    private readonly HeadlessHost host = new(1080, 1920);
    /// <summary>
    /// Names in the order the handlers ran, so comparing the whole list also catches a stray or
    /// repeated click.
    /// </summary>
    private readonly List<string> clicks = [];

    public void Dispose() => host.Dispose();

    [Theory]
    [InlineData(5, 1, "top")]
    [InlineData(1, 5, "bottom")]
    public void TheCanvasWithTheHigherSortingOrderTakesTheTap(int topOrder, int bottomOrder, string expected)
    {
        // Both buttons cover the same rectangle, so only SortingOrder can decide. Top is created
        // first in both cases, and swapping 5 and 1 rules out creation order as the reason.
        Ui.Button(Ui.Canvas("Top", topOrder).Transform, "A", Vector2.Zero, new Vector2(400, 200), () => clicks.Add("top"));
        Ui.Button(Ui.Canvas("Bottom", bottomOrder).Transform, "B", Vector2.Zero, new Vector2(400, 200), () => clicks.Add("bottom"));
        host.Step();
        host.Tap(new Vector2(540, 960));

        Assert.Equal([expected], clicks);
    }

    [Fact]
    public void AButtonCoveredByAnotherCanvasIsNotClickedUntilThatCanvasIsHidden()
    {
        Ui.Button(Ui.Canvas("Menu").Transform, "News", Vector2.Zero, new Vector2(400, 200), () => clicks.Add("news"));
        var overlay = Ui.Canvas("Overlay", 10);
        // Alpha 0 makes the shade invisible, yet it must still stop the tap: being hit does not
        // depend on being seen.
        Ui.Image(overlay.Transform, "Shade", Vector2.Zero, new Vector2(1080, 1920), Color.Black.WithAlpha(0));
        host.Step();
        host.Tap(new Vector2(540, 960));
        Assert.Empty(clicks);
        // The button spans 340 to 740 by 860 to 1060, so at (10, 10) only the full-screen shade
        // can count as UI. The same point reads false once the overlay is hidden.
        Assert.True(EventSystem.IsPointerOverUI(new Vector2(10, 10)));

        overlay.Visible = false;
        host.Tap(new Vector2(540, 960));
        Assert.Equal(["news"], clicks);
        Assert.False(EventSystem.IsPointerOverUI(new Vector2(10, 10)));
    }

    [Fact]
    public void LaterSiblingsAreOnTopAndChildrenOverTheirParent()
    {
        var canvas = Ui.Canvas().Transform;
        var card = Ui.Button(canvas, "Card", Vector2.Zero, new Vector2(600, 600), () => clicks.Add("card"));
        Ui.Button(card.Transform, "Share", new Vector2(200, 200), new Vector2(100, 100), () => clicks.Add("share"));
        Ui.Button(canvas, "Cover", new Vector2(-250, -250), new Vector2(100, 100), () => clicks.Add("cover"));
        host.Step();

        // All three points lie on the card, which reaches 300 each way from the centre. The first
        // is also on its child Share and the second on its later sibling Cover, so a wrong order
        // would record the card there instead.
        host.Tap(new Vector2(540 + 200, 960 + 200));
        host.Tap(new Vector2(540 - 250, 960 - 250));
        host.Tap(new Vector2(540, 960));

        Assert.Equal(["share", "cover", "card"], clicks);
    }

    [Fact]
    public void ClickNeedsDownAndUpOnTheSameButtonWithoutADrag()
    {
        var canvas = Ui.Canvas().Transform;
        var first = Ui.Button(canvas, "First", new Vector2(0, 300), new Vector2(400, 200), () => clicks.Add("first"));
        Ui.Button(canvas, "Second", new Vector2(0, -300), new Vector2(400, 200), () => clicks.Add("second"));
        host.Step();

        // Input is set by hand because press and release must fall on different buttons. Screen Y
        // grows upward, so First at offset 300 is pressed at 960 + 300 = 1260 and the release at
        // 660 lands on Second.
        host.Input.MousePosition = new Vector2(540, 1260);
        host.Input.PrimaryButtonDown = true;
        host.Step();
        Assert.True(first.IsPressed);
        Assert.NotEqual(Color.White, first.GetComponent<Image>()!.StateTint);
        host.Input.MousePosition = new Vector2(540, 660);
        host.Input.PrimaryButtonDown = false;
        host.Step();
        Assert.False(first.IsPressed);
        Assert.Empty(clicks);

        // A button inside a scroll view gives the press up to the scroll's drag.
        var scroll = Ui.ScrollView(Ui.Canvas("List", 1).Transform, new Vector2(1000, 600), out var content);
        // Ten rows of 150 make 1500 in a view of 600, which leaves 900 to scroll.
        Ui.FillRows(content, 10, 150);
        var row = content.GameObject.Children[0].AddComponent<Button>();
        row.OnClick.AddListener(() => clicks.Add("row"));
        host.Step();
        var rowCentre = Ui.ScreenCentre((RectTransform)row.Transform);
        host.Drag(rowCentre, rowCentre + new Vector2(0, 100), frames: 5);
        Assert.Empty(clicks);
        Assert.False(row.IsPressed);
        Assert.True(content.AnchoredPosition.Y > 50);

        // Scrolled partly out of the view, the row's hidden part takes no tap; back at the top a tap clicks it.
        host.Step(120);
        // The 120 frames let the glide die down before the centre is read. The row is 150 tall, so
        // 70 above its centre is 5 below its top edge, and the list has moved up by more than 50,
        // which puts that point above the viewport.
        host.Tap(Ui.ScreenCentre((RectTransform)row.Transform) + new Vector2(0, 70));
        Assert.Empty(clicks);
        scroll.VerticalNormalizedPosition = 1;
        host.Step();
        host.Tap(Ui.ScreenCentre((RectTransform)row.Transform));
        Assert.Equal(["row"], clicks);
    }

    [Fact]
    public void SwitchedOffButtonsAndGroupsDoNotReact()
    {
        var canvas = Ui.Canvas().Transform;
        var button = Ui.Button(canvas, "Play", Vector2.Zero, new Vector2(400, 200), () => clicks.Add("play"));
        host.Step();

        // Each switch is turned back on before the next is tried, so each refused tap has a single
        // cause. Of the four taps only the last may be recorded.
        button.Interactable = false;
        host.Tap(new Vector2(540, 960));
        button.Interactable = true;
        button.Enabled = false;
        host.Tap(new Vector2(540, 960));
        button.Enabled = true;
        var group = button.GameObject.AddComponent<CanvasGroup>(g => g.Interactable = false);
        host.Tap(new Vector2(540, 960));
        group.Interactable = true;
        host.Tap(new Vector2(540, 960));

        Assert.Equal(["play"], clicks);
    }

    [Fact]
    public void CopiesOfAButtonTemplateCallOnlyTheirOwnHandlers()
    {
        var template = GameObject.CreateTemplate("Chip");
        template.AddComponent<RectTransform>().SizeDelta = new Vector2(200, 100);
        template.AddComponent<Image>();
        // This handler must stay behind when the template is instantiated. If the copy shared the
        // listener list, the tap would record template as well.
        template.AddComponent<Button>().OnClick.AddListener(() => clicks.Add("template"));
        var canvas = Ui.Canvas().Transform;
        var copy = EngineObject.Instantiate(template, canvas);
        copy.GetComponent<Button>()!.OnClick.AddListener(() => clicks.Add("copy"));
        host.Step();

        host.Tap(new Vector2(540, 960));

        Assert.Equal(["copy"], clicks);
    }

    [Fact]
    public void ACanvasUnderAPlainFolderObjectIsFittedDrawnAndTapped()
    {
        var folder = new GameObject("[UI]");
        var player = new GameObject("Player Canvas", folder.Transform);
        // The added RectTransform becomes the object's Transform, which the cast in the last
        // assertion relies on.
        player.AddComponent<RectTransform>();
        player.AddComponent<Canvas>(c => c.SortingOrder = 3);
        Ui.Button(player.Transform, "Pause", Vector2.Zero, new Vector2(300, 300), () => clicks.Add("pause"));
        Ui.Button(Ui.Canvas("Menu").Transform, "Menu", Vector2.Zero, new Vector2(300, 300), () => clicks.Add("menu"));
        host.Step();

        host.Tap(new Vector2(540, 960));

        Assert.Equal(["pause"], clicks);
        // No code here sets this size, so it shows that the canvas was fitted to the screen
        // although its parent has no rectangle.
        Assert.Equal(new Vector2(1080, 1920), ((RectTransform)player.Transform).Size);
    }

    [Fact]
    public void ScreenPointToLocalFollowsTheRectangle()
    {
        var bar = Ui.Rect(Ui.Canvas().Transform, "Progress", new Vector2(100, 0), new Vector2(800, 40));
        host.Step();

        // The bar's centre is at 540 + 100 = 640 and half its width is 400, so its ends are at 240
        // and 1040. The result is in the same coordinates as Rect, and 970 is 10 above the middle,
        // hence Y 10.
        Assert.True(bar.ScreenPointToLocal(new Vector2(540 + 100 - 400, 960), out var left));
        Assert.Equal(bar.Rect.X, left.X, 2);
        Assert.True(bar.ScreenPointToLocal(new Vector2(540 + 100 + 400, 970), out var right));
        Assert.Equal(bar.Rect.XMax, right.X, 2);
        Assert.Equal(10, right.Y, 2);
    }
}
