/*
 * Checks what reaches the screen by installing a recording renderer and reading back the texts,
 * quads and clips it collected, together with the DrawPass counters for the last frame. The
 * recording grows until Clear is called, so tests that count entries step once to settle the
 * layout, clear, and step again to hold a single frame. Expected rectangles are in screen pixels
 * on the 1080 by 1920 host, with Y running down from the top, while positions given to the UI
 * helpers are offsets from the middle with Y running up.
 */
using System.Numerics;
using Zavod.Engine.Rendering;
using Zavod.Engine.Testing;
using Zavod.Engine.UI;

namespace Zavod.Engine.Tests.UI;

public sealed class DrawingTests : IDisposable
{
    private readonly HeadlessHost host = new(1080, 1920);
    private readonly RecordingRenderer renderer = new();

    /// <summary>
    /// The field initializers run before this body, so the host already exists when the renderer is
    /// put in place.
    /// </summary>
    public DrawingTests() => Engine.Renderer = renderer;

    public void Dispose() => host.Dispose();

    [Fact]
    public void RichTextDrawsStyledRunsAndShowsUnknownTagsAsWritten()
    {
        var label = Ui.Rect(Ui.Canvas().Transform, "Prompt", Vector2.Zero, new Vector2(1000, 300)).GameObject.AddComponent<Label>(l =>
        {
            // Text outside a size tag is drawn at 36. The colour's last byte is its alpha, hex 80
            // = 128, hence 128 / 255. The u tag is not a known one, so it stays in the text and
            // joins the space before it in one run.
            l.Text = "Наведите <b>камеру</b> <color=#FF000080>на</color> <size=20>фото</size> <u>x</u>";
            l.Color = Color.White;
        });
        host.Step();

        var runs = renderer.Texts.Select(t => (t.Text, t.Bold, t.Size, t.Color)).ToList();
        Assert.Equal(
            [
                ("Наведите ", false, 36f, Color.White),
                ("камеру", true, 36f, Color.White),
                (" ", false, 36f, Color.White),
                ("на", false, 36f, new Color(1, 0, 0, 128 / 255f)),
                (" ", false, 36f, Color.White),
                ("фото", false, 20f, Color.White),
                (" <u>x</u>", false, 36f, Color.White),
            ],
            runs);
        Assert.Equal("Наведите камеру на фото <u>x</u>", RichText.Strip(label.Text));
    }

    [Fact]
    public void WrappingBreaksBetweenWordsAndKeepsLineFeeds()
    {
        var label = Ui.Rect(Ui.Canvas().Transform, "Caption", Vector2.Zero, new Vector2(300, 300)).GameObject.AddComponent<Label>(l =>
        {
            // At size 30 the first two words do not fit together into 300 pixels, so the line
            // breaks at the space between them; the line feed then forces the third line.
            l.Text = "Отсутствует подключение\nк Интернету";
            l.FontSize = 30;
        });
        host.Step();

        var lines = label.Lines(300, renderer.Metrics);
        Assert.Equal(["Отсутствует", "подключение", "к Интернету"], lines);
        var tops = renderer.Texts.Select(t => t.TopLeft.Y).ToList();
        Assert.Equal(3, tops.Count);
        Assert.True(tops[0] < tops[1] && tops[1] < tops[2]);
    }

    [Fact]
    public void ScrolledAwayCardsAreNotDrawnAndTheViewportClips()
    {
        var scroll = Ui.ScrollView(Ui.Canvas().Transform, new Vector2(1000, 1000), out var content);
        Ui.FillRows(content, 100, rowHeight: 200);
        host.Step();
        renderer.Clear();
        host.Step();

        // The view shows five rows of a hundred (six while one is cut at the edge), plus the view's own background.
        Assert.InRange(DrawPass.DrawnLastFrame, 6, 7);
        Assert.InRange(DrawPass.CulledLastFrame, 93, 95);
        var clip = Assert.Single(renderer.ClipsPushed);
        // A 1000 by 1000 view in the middle of the screen starts at (1080 - 1000) / 2 = 40 and
        // (1920 - 1000) / 2 = 460.
        Assert.Equal(new ScreenRect(40, 460, 1000, 1000), clip);

        scroll.VerticalNormalizedPosition = 0;
        host.Step();
        renderer.Clear();
        host.Step();
        Assert.InRange(DrawPass.DrawnLastFrame, 6, 7);
    }

    [Fact]
    public void AGroupFadesEverythingBelowItAndCanLetThePointerThrough()
    {
        var canvas = Ui.Canvas().Transform;
        var clicks = 0;
        Ui.Button(canvas, "Behind", Vector2.Zero, new Vector2(400, 400), () => clicks++);
        var panel = Ui.Image(canvas, "Controls", Vector2.Zero, new Vector2(600, 600), Color.White.WithAlpha(0.5f));
        Ui.Image(panel.Transform, "Play", Vector2.Zero, new Vector2(100, 100), Color.Red);
        var group = panel.GameObject.AddComponent<CanvasGroup>(g => g.Alpha = 0.5f);
        host.Step();
        renderer.Clear();
        host.Step();

        // In drawing order: the button outside the group keeps 1, the panel has its own 0.5 times
        // the group's 0.5 = 0.25, and the red child has 1 * 0.5 = 0.5. The child takes the group's
        // alpha but not that of the panel's image.
        Assert.Equal([1f, 0.25f, 0.5f], renderer.Quads.Select(q => q.Color.A));
        // The middle of the screen lies over both the button and the larger panel, so the click
        // count tells which of them took the tap.
        host.Tap(new Vector2(540, 960));
        Assert.Equal(0, clicks);

        group.BlocksRaycasts = false;
        host.Tap(new Vector2(540, 960));
        Assert.Equal(1, clicks);

        group.Alpha = 0;
        renderer.Clear();
        host.Step();
        // At a group alpha of 0 the panel and its child add no quads at all; the one left is the
        // button.
        Assert.Single(renderer.Quads);
    }

    [Fact]
    public void TextSpillingOutOfARectangleAboveTheScreenStillDraws()
    {
        // The screen's top edge is 960 above the middle. A 40 high rectangle centred at 990 spans
        // 970 to 1010, so culling by the rectangle alone would drop text that is partly visible.
        Ui.Rect(Ui.Canvas().Transform, "Article", new Vector2(0, 990), new Vector2(1000, 40)).GameObject.AddComponent<Label>(l =>
            l.Text = "строка 1\nстрока 2\nстрока 3\nстрока 4");
        host.Step();
        renderer.Clear();
        host.Step();

        // The rectangle lies above the top edge; its lower lines hang into view (the second in part) and only those are drawn.
        Assert.Equal(["строка 2", "строка 3", "строка 4"], renderer.Texts.Select(t => t.Text));
        // The label counts once, however many of its lines are drawn.
        Assert.Equal(1, DrawPass.DrawnLastFrame);
    }

    [Fact]
    public void ImageFillAndAspectShapeTheQuad()
    {
        var texture = new Zavod.Engine.Media.Texture2D(200, 100);
        var image = Ui.Image(Ui.Canvas().Transform, "Photo", Vector2.Zero, new Vector2(400, 400));
        image.Sprite = Zavod.Engine.Media.Sprite.Whole(texture);
        image.PreserveAspect = true;
        host.Step();
        renderer.Clear();
        host.Step();
        var bounds = renderer.Quads.Single(q => q.Texture == texture).Quad.Bounds;
        // The 200 by 100 texture keeps its 2:1 shape inside 400 by 400, giving 400 by 200. Centred
        // on (540, 960), that starts at 540 - 200 = 340 and 960 - 100 = 860.
        Assert.Equal(new ScreenRect(340, 860, 400, 200), bounds);

        image.PreserveAspect = false;
        // A fill above 1 is held at 1. With 0.25 the quad's width shrinks to 400 * 0.25 = 100.
        image.FillAmount = 7f;
        Assert.Equal(1f, image.FillAmount);
        image.FillAmount = 0.25f;
        renderer.Clear();
        host.Step();
        Assert.Equal(100, renderer.Quads.Single(q => q.Texture == texture).Quad.Bounds.Width, 2);

        image.SetNativeSize();
        Assert.Equal(new Vector2(200, 100), image.RectTransform.Size);
    }
}
