/*
 * Checks tweens by stepping a headless engine a known number of frames and comparing positions,
 * colours, scales and viewports with values worked out by hand. xUnit creates a fresh instance of
 * the class for each test case, so a case gets its own host and Dispose ends it afterwards. Tests
 * start tweens and then call Step with a frame count and a frame length in seconds; the product of
 * the two, set against the tween's duration, decides whether the tween is still running or has
 * come to rest. TweenWaiter is a component that lets one test see when a routine waiting on a
 * tween resumes.
 */
using System.Collections;
using System.Numerics;
using Zavod.Engine.Rendering;
using Zavod.Engine.Scenes;
using Zavod.Engine.Testing;
using Zavod.Engine.Tests.UI;
using Zavod.Engine.Tweens;
using Zavod.Engine.UI;

namespace Zavod.Engine.Tests.Tweens;

public sealed class TweenTests : IDisposable
{
    private readonly HeadlessHost host = new(1080, 1920);

    public void Dispose() => host.Dispose();

    [Fact]
    public void LinearMoveOf1080PixelsIsHalfwayAfterHalfTheTime()
    {
        var panel = Ui.Rect(Ui.Canvas().Transform, "Side menu", Vector2.Zero, new Vector2(100, 100));
        host.Step();
        // The expected values are offsets from this reading, so the test does not depend on where
        // the canvas puts the panel on the screen.
        var start = panel.Position.X;
        panel.MoveXBy(1080, 0.2f, Ease.Linear);

        // Six frames of 0.1 / 6 s make 0.1 s, half of the 0.2 s move, so a linear ease has covered
        // 1080 * 0.5 = 540.
        host.Step(6, 0.1f / 6);
        Assert.Equal(start + 540, panel.Position.X, 2);

        host.Step(6, 0.1f / 6);
        Assert.Equal(start + 1080, panel.Position.X, 2);
        // These frames run past the end of the tween: a finished move must add nothing more.
        host.Step(3, 0.1f / 6);
        Assert.Equal(start + 1080, panel.Position.X, 2);
    }

    [Fact]
    public void ConcurrentRelativeMovesAddUp()
    {
        var picture = Ui.Rect(Ui.Canvas().Transform, "Picture", Vector2.Zero, new Vector2(100, 100));
        picture.LocalMoveBy(new Vector3(-1080, 0, 0), 0.6f);
        host.Step(10, 0.03f);
        // The second move starts after 10 * 0.03 = 0.3 s, while the first is only half way through
        // its 0.6 s. The sum -1080 - 1080 = -2160 comes out only if each tween adds its own share;
        // two tweens writing absolute positions would overwrite each other.
        picture.LocalMoveBy(new Vector3(-1080, 0, 0), 0.6f);
        host.Step(40, 0.03f);

        Assert.Equal(-2160, picture.LocalPosition.X, 2);
    }

    [Fact]
    public void ElementHiddenWhileSlidingInEndsWhereItStarted()
    {
        var element = Ui.Rect(Ui.Canvas().Transform, "Control", new Vector2(0, -300), new Vector2(100, 100));
        var start = element.LocalPosition;
        element.LocalMoveBy(new Vector3(0, 300, 0), 0.5f);
        host.Step(7, 0.03f);
        Assert.NotEqual(start.Y, element.LocalPosition.Y);

        // Only 0.21 s of the first 0.5 s slide has passed here. The opposite move cancels it
        // exactly because both are relative and the first one still runs to its end: 300 - 300 = 0
        // from the start.
        element.LocalMoveBy(new Vector3(0, -300, 0), 0.5f);
        host.Step(30, 0.03f);

        Assert.Equal(start.Y, element.LocalPosition.Y, 2);
    }

    [Theory]
    [InlineData(1.5f, 1f)]
    [InlineData(-0.5f, 0f)]
    [InlineData(0.698f, 0.698f)]
    public void FadesEndClampedToTheVisibleRange(float requested, float expected)
    {
        var image = Ui.Image(Ui.Canvas().Transform, "Overlay", Vector2.Zero, new Vector2(10, 10), Color.White.WithAlpha(0.5f));
        image.FadeTo(requested, 0.5f);
        host.Step(10, 0.1f);

        Assert.Equal(expected, image.Color.A, 3);
        Assert.Equal(1f, image.Color.R);
    }

    [Fact]
    public void LabelFadeAndAdditiveColourChangesAddUp()
    {
        var canvas = Ui.Canvas().Transform;
        var label = Ui.Rect(canvas, "Caption", Vector2.Zero, new Vector2(200, 50)).GameObject.AddComponent<Label>(l => l.Color = Color.White.WithAlpha(0));
        label.FadeTo(1, 0.3f);
        host.Step(3, 0.05f);
        // Half of the fade has passed (0.15 of 0.3 s). The wide range accepts different ease
        // curves but still fails if the label jumps to either end.
        Assert.InRange(label.Color.A, 0.3f, 0.95f);
        host.Step(10, 0.05f);
        Assert.Equal(1f, label.Color.A, 3);

        // Two additive changes at once both land; an absolute one would leave only the last.
        var line = Ui.Image(canvas, "Scan line", Vector2.Zero, new Vector2(10, 10), new Color(0, 0, 0, 0));
        // From transparent black, red and green each end at 1. The two alpha changes would add up
        // to 2, and the expected colour holds 1.
        line.BlendColorTo(new Color(1, 0, 0, 1), 0.8f);
        line.BlendColorTo(new Color(0, 1, 0, 1), 0.8f);
        host.Step(20, 0.05f);
        Assert.Equal(new Color(1, 1, 0, 1), line.Color);

        // The argument is a colour to arrive at, not an amount to add: from (1, 1, 0, 1) the
        // change is (0, 0, 1, -1). Adding (1, 1, 1, 0) instead would leave the alpha at 1.
        line.BlendColorTo(new Color(1, 1, 1, 0), 0.8f);
        host.Step(20, 0.05f);
        Assert.Equal(new Color(1, 1, 1, 0), line.Color);
    }

    [Fact]
    public void DefaultEaseStartsFastAndEndsSlow()
    {
        var rect = Ui.Rect(Ui.Canvas().Transform, "Thing", Vector2.Zero, new Vector2(10, 10));
        rect.LocalMoveXBy(100, 1f);
        // Halfway through the second a linear ease would stand at 50, so the lower bound of 60
        // rules out linear and slow-starting curves. A quadratic ease-out, for example, gives 100
        // * (1 - 0.25) = 75.
        host.Step(5, 0.1f);

        Assert.InRange(rect.LocalPosition.X, 60, 90);
    }

    [Fact]
    public void ScaleRotateAndCameraRectangleReachTheirTargets()
    {
        var marker = Ui.Rect(Ui.Canvas().Transform, "Marker", Vector2.Zero, new Vector2(40, 40));
        marker.LocalRotationZ = 10;
        marker.ScaleTo(new Vector3(1.5f, 1.5f, 1), 1f);
        // Two quarter-way turns at once must add up: 10 - 45 - 45 = -80 degrees.
        marker.RotateBy(-45, 1f);
        marker.RotateBy(-45, 1f);
        var camera = new GameObject("Main Camera").AddComponent<Camera>();
        camera.PixelRectTo(new PixelRect(0.9f, 0, 1080, 1920), 1f);
        // The rectangle is changed after the tween was created, and the tween must still end on
        // its own target.
        camera.PixelRect = new PixelRect(0, 0, 540, 960);
        host.Step(25, 0.05f);

        Assert.Equal(new Vector3(1.5f, 1.5f, 1), marker.LocalScale);
        Assert.Equal(-80, marker.LocalRotationZ, 2);
        Assert.Equal(0.9f, camera.PixelRect.X, 3);
        Assert.Equal(1080, camera.PixelRect.Width, 2);
        Assert.Same(camera, Camera.Main);

        // The viewport is kept as fractions of the screen, so it follows the window.
        Zavod.Engine.Display.Screen.SetSize(540, 960);
        Assert.Equal(540, camera.PixelRect.Width, 2);
        camera.GameObject.SetActive(false);
        Assert.Null(Camera.Main);
    }

    [Fact]
    public void CancelStopsWhereItIsAndCompleteJumpsToTheEndOnce()
    {
        var rect = Ui.Rect(Ui.Canvas().Transform, "Thing", Vector2.Zero, new Vector2(10, 10));
        var completions = 0;
        // The cancelled move would add 100 and the completed one adds 1, so the single total of 1
        // shows both that cancelling reports no completion and that completing twice reports one.
        var cancelled = rect.LocalMoveXBy(100, 1f, Ease.Linear).OnComplete(() => completions += 100);
        host.Step(5, 0.1f);
        cancelled.Cancel();
        host.Step(10, 0.1f);
        Assert.Equal(50, rect.LocalPosition.X, 2);

        // This move starts from the 50 where the cancelled one stopped, so jumping to its end
        // gives 150, although only 0.2 s of it has been played.
        var completed = rect.LocalMoveXBy(100, 1f, Ease.Linear).OnComplete(() => completions++);
        host.Step(2, 0.1f);
        completed.Complete();
        completed.Complete();
        host.Step(10, 0.1f);

        Assert.Equal(150, rect.LocalPosition.X, 2);
        Assert.Equal(1, completions);
        Assert.False(completed.IsActive);
    }

    [Fact]
    public void RoutineWaitsForATweenAndTweenOfDestroyedObjectEndsQuietly()
    {
        var rect = Ui.Rect(Ui.Canvas().Transform, "Thing", Vector2.Zero, new Vector2(10, 10));
        var waiter = rect.GameObject.AddComponent<TweenWaiter>();
        host.Step();
        Assert.False(waiter.Resumed);
        // Nine frames bring the time to 0.45 s, just short of the 0.5 s tween; the next two carry
        // it to 0.55 s and the routine goes on.
        host.Step(9, 0.05f);
        Assert.False(waiter.Resumed);
        host.Step(2, 0.05f);
        Assert.True(waiter.Resumed);
        Assert.Equal(10, rect.LocalPosition.X, 2);

        var doomed = Ui.Rect(Ui.Canvas().Transform, "Doomed", Vector2.Zero, new Vector2(10, 10));
        // The 1.5 s stepped below is longer than the 1 s move, so a tween that outlived its object
        // would reach this callback and fail the test.
        var tween = doomed.LocalMoveXBy(10, 1f).OnComplete(() => throw new InvalidOperationException("must not complete"));
        EngineObject.Destroy(doomed.GameObject);
        host.Step(30, 0.05f);
        Assert.False(tween.IsActive);
        Assert.False(tween.IsCompleted);
    }

    private sealed class TweenWaiter : Component
    {
        public bool Resumed { get; private set; }

        protected override void Start() => StartRoutine(Wait());

        private IEnumerator Wait()
        {
            // Yielding the tween holds the routine here until the tween has ended, so Resumed
            // marks the moment the wait is over.
            yield return Transform.LocalMoveXBy(10, 0.5f);
            Resumed = true;
        }
    }
}
