/*
 * Checks that the engine draws a frame only when something visible has changed. The constructor
 * builds a small scene, switches on drawing by change and steps until the first picture is out, so
 * each test starts from a settled screen. Tests then change something, step the host and read
 * Engine.DrewLastFrame, either directly or counted over many frames by DrawnFrames. Apply turns
 * the names listed in Changes into the actual edits.
 */
using System.Numerics;
using Zavod.Engine.Display;
using Zavod.Engine.Media;
using Zavod.Engine.Rendering;
using Zavod.Engine.Scenes;
using Zavod.Engine.Testing;
using Zavod.Engine.Tests.UI;
using Zavod.Engine.Tweens;
using Zavod.Engine.UI;

namespace Zavod.Engine.Tests.Rendering;

/// <summary>
/// With drawing only on change, a frame whose picture stands still draws nothing, and every kind of change draws
/// the frame it happens in. A change that is not marked shows as a frame that did not draw.
/// </summary>
public sealed class ScreenChangesTests : IDisposable
{
    private readonly HeadlessHost host = new(1080, 1920);
    /// <summary>
    /// Recording is off because the tests ask only whether a frame was drawn, not what was in it.
    /// </summary>
    private readonly RecordingRenderer renderer = new() { Record = false };
    private readonly Label label;
    private readonly Image image;
    private readonly RawImage picture;
    private readonly CanvasGroup group;
    /// <summary>
    /// Sixteen zero bytes: 2 × 2 pixels at four bytes each.
    /// </summary>
    private readonly Texture2D texture = Texture2D.FromPixels(2, 2, new byte[16]);

    public ScreenChangesTests()
    {
        var canvas = Ui.Canvas();
        // The label is a child of the card and the canvas group sits on the card itself, while the
        // raw image is a separate child of the canvas added after it.
        image = Ui.Image(canvas.Transform, "Card", Vector2.Zero, new Vector2(400, 300));
        group = image.GameObject.AddComponent<CanvasGroup>();
        label = Ui.Rect(image.Transform, "Title", Vector2.Zero, new Vector2(400, 100)).GameObject.AddComponent<Label>(l => l.Text = "Новости");
        picture = Ui.Rect(canvas.Transform, "Picture", new Vector2(0, 500), new Vector2(200, 200)).GameObject.AddComponent<RawImage>(r => r.Texture = texture);
        Engine.Renderer = renderer;
        Engine.DrawOnlyChanges = true;
        // These frames draw the new scene. Without them its first drawing would be counted against
        // the test.
        host.Step(2);
    }

    /// <summary>
    /// Each name must have a case in Apply, which throws ArgumentException for one it doesn't know.
    /// </summary>
    public static TheoryData<string> Changes =>
    [
        "label text",
        "colour",
        "rectangle moved",
        "object switched off",
        "component switched off",
        "canvas group faded",
        "image filled",
        "texture got new pixels",
        "texture got new pixels on another thread",
        "window resized",
        "object added",
        "sibling order",
    ];

    public void Dispose()
    {
        texture.Dispose();
        host.Dispose();
    }

    [Fact]
    public void AStillPictureIsNotDrawnAgain()
    {
        host.Step(30);
        Assert.False(Engine.DrewLastFrame);
        Assert.Equal(0, DrawnFrames(30));
    }

    [Theory]
    [MemberData(nameof(Changes))]
    public void AChangeDrawsTheFrameItHappensInAndNoMore(string change)
    {
        Apply(change);
        host.Step();
        Assert.True(Engine.DrewLastFrame, change);
        // The change must be used up by the frame that drew it; a mark left set would show here as
        // further drawn frames.
        Assert.Equal(0, DrawnFrames(5));
    }

    [Fact]
    public void ATweenDrawsEveryFrameWhileItRunsAndThenStops()
    {
        image.Transform.LocalMoveXBy(300, 0.5f);
        // Half a second fills exactly 30 frames, as a default step is 1/60 s. The next 30 must be
        // still, so the finished tween can't go on marking changes.
        Assert.Equal(30, DrawnFrames(30));
        Assert.Equal(0, DrawnFrames(30));
    }

    [Fact]
    public void AScrollDrawsWhileItsInertiaCarriesIt()
    {
        var scroll = Ui.ScrollView(image.Transform, new Vector2(400, 300), out var content);
        Ui.FillRows(content, 30, 100);
        host.Step(2);
        // Setting the velocity directly starts the inertia without simulating a drag.
        scroll.Velocity = new Vector2(0, 2000);
        Assert.Equal(20, DrawnFrames(20));
        // How long the scroll coasts isn't fixed here, so the test steps until a frame goes
        // undrawn and then checks that it stays at rest.
        host.StepUntil(() => !Engine.DrewLastFrame, because: "the scroll comes to rest");
        Assert.Equal(0, DrawnFrames(10));
    }

    [Fact]
    public void AFocusedFieldDrawsItsCaretBlinkingNotEveryFrame()
    {
        var field = image.GameObject.AddComponent<InputField>(f => f.TextComponent = label);
        // The tap gives the field its focus, and the two steps after it let the drawing caused by
        // that pass before counting starts.
        host.Tap(Ui.ScreenCentre(image.RectTransform));
        host.Step(2);

        // About 1.1 s apart at the phase changes of a 1 s blink: on for 0.55 s, off for 0.45 s.
        var drawn = DrawnFrames(66);
        // A 1.1 s window holds one full blink cycle with its two changes, and perhaps a third in
        // the remaining 0.1 s; the upper bound leaves room for one more. Redrawing in every frame
        // would give 66.
        Assert.InRange(drawn, 2, 4);

        host.Input.Type("ц");
        Assert.True(DrawnFrames(2) >= 1);
        Assert.Equal("ц", field.Text);
    }

    private void Apply(string change)
    {
        switch (change)
        {
            case "label text":
                label.Text = "Статьи";
                break;
            case "colour":
                image.Color = new Color(0.2f, 0.4f, 0.6f);
                break;
            case "rectangle moved":
                image.RectTransform.AnchoredPosition = new Vector2(10, 0);
                break;
            case "object switched off":
                label.GameObject.SetActive(false);
                break;
            case "component switched off":
                // Only the component is disabled here; its object and the label below it stay
                // active.
                image.Enabled = false;
                break;
            case "canvas group faded":
                group.Alpha = 0.5f;
                break;
            case "image filled":
                image.FillAmount = 0.3f;
                break;
            case "texture got new pixels":
                // The new pixels equal the old ones, all zero, so the frame must draw because of
                // the call and not because of a difference in content.
                texture.SetPixels(2, 2, new byte[16]);
                break;
            case "texture got new pixels on another thread":
                // Waiting makes sure the mark is set before the test steps the next frame.
                Task.Run(texture.MarkChanged).Wait();
                break;
            case "window resized":
                Screen.SetSize(720, 1280);
                break;
            case "object added":
                Ui.Image(image.Transform, "Badge", Vector2.Zero, new Vector2(20, 20));
                break;
            case "sibling order":
                // The raw image comes after the card, so moving it to the front really alters the
                // order.
                picture.GameObject.SetAsFirstSibling();
                break;
            default:
                throw new ArgumentException(change, nameof(change));
        }
    }

    /// <summary>
    /// Steps one frame at a time because DrewLastFrame tells only about the latest frame; a single
    /// Step(frames) would hide the earlier ones.
    /// </summary>
    private int DrawnFrames(int frames)
    {
        var drawn = 0;
        for (var i = 0; i < frames; i++)
        {
            host.Step();
            drawn += Engine.DrewLastFrame ? 1 : 0;
        }

        return drawn;
    }
}
