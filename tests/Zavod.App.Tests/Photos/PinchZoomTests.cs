/*
 * Drives the big picture of an opened album one frame at a time with simulated fingers, wheel
 * turns and mouse moves, and checks its scale, its offset from the centre and the index of the
 * picture shown. InitializeAsync opens a three-picture album at index 1, so a swipe finds a
 * neighbour on either side. Tests that need a zoomed picture call Spread first, then usually lift
 * the fingers before the gesture under test. Pinch, drag, flick and double tap all read the same
 * touches, so several tests check that one gesture does not set off another.
 */
using System.Numerics;
using Zavod.App.Content;
using Zavod.App.Photos;
using Zavod.Engine.Input;
using Zavod.Engine.Testing;
using Zavod.Engine.UI;

namespace Zavod.App.Tests.Photos;

/// <summary>The big photo's zoom and swipes, on the middle of three landscape pictures, on a 1080 x 1920 screen.</summary>
public sealed class PinchZoomTests : IClassFixture<PhotoTestServer>, IAsyncLifetime
{
    private readonly PhotoTestServer server;
    private readonly PhotoSceneRig rig;

    public PinchZoomTests(PhotoTestServer server)
    {
        this.server = server;
        server.Use();
        rig = new PhotoSceneRig();
    }

    private Image Frame => rig.Album.bigPhotoImageLandscape;

    private Vector3 Scale => Frame.Transform.LocalScale;

    private Vector2 Position => new(Frame.Transform.LocalPosition.X, Frame.Transform.LocalPosition.Y);

    public async Task InitializeAsync()
    {
        // The fixture's server serves the whole class, while each case opens an album of its own;
        // a new path part per case keeps their picture addresses apart.
        var run = Guid.NewGuid().ToString("N");
        // At 90 x 60 the pictures are wider than high, so the landscape frame, the one Frame
        // reads, is the one that must become active.
        var album = new PhotosAlbum { id = 1, pictures = [.. Enumerable.Range(0, 3).Select(i => server.Picture($"/media/{run}/{i}.png", 90, 60))] };
        await rig.OpenAlbumAndWait(album);
        rig.Sets[0].OpenImage(1);
        rig.Host.Step();
        Assert.True(Frame.GameObject.ActiveInHierarchy);
        Assert.NotNull(Frame.GetComponent<PinchZoom>());
    }

    public Task DisposeAsync()
    {
        rig.Dispose();
        return Task.CompletedTask;
    }

    /// <summary>
    /// Each spreading frame adds 0.2: 5 frames give 1 + 5 x 0.2 = 2 and 25 give 6, while 40 would
    /// give 9 and must be held at 6.
    /// </summary>
    [Theory]
    [InlineData(1, 1.2f)]
    [InlineData(5, 2f)]
    [InlineData(12, 3.4f)]
    [InlineData(25, 6f)]
    [InlineData(40, 6f)]
    public void SpreadingRaisesTheScaleByAFifthPerFrameUpToExactlySix(int frames, float expected)
    {
        var seen = Spread(frames, 6);

        Assert.Equal(expected, Scale.X, 0.0001f);
        Assert.Equal(Scale.X, Scale.Y);
        Assert.Equal(1f, Scale.Z);
        Assert.All(seen, s => Assert.True(s <= PinchZoom.MAXSCALE));
        // After 25 single-precision steps the scale need only be close to 6; with 40 frames the
        // cap has taken effect, so the value must be exact.
        if (frames >= 30)
        {
            Assert.Equal(6f, Scale.X);
        }

        Assert.Equal(Vector2.Zero, Position);
    }

    [Fact]
    public void ClosingStopsAtTheSmallestScaleAndLiftingAFingerSnapsBack()
    {
        // The fingers start 800 pixels apart and close by 40 a frame without crossing. Two steps
        // of 0.2 bring the scale from 1 to 0.6, and the other four must leave it there.
        rig.Fingers(new(140, 960), new(940, 960));
        for (var i = 1; i <= 6; i++)
        {
            rig.Fingers(new(140 + (i * 20), 960), new(940 - (i * 20), 960));
        }

        Assert.Equal(0.6f, Scale.X, 0.0001f);
        Assert.Equal(Scale.X, Scale.Y);

        // Touch 1 lifts: the frame reports it ended beside the resting touch 0.
        rig.Fingers(new Vector2(260, 960));
        Assert.Equal(Vector3.One, Scale);
        Assert.Equal(Vector2.Zero, Position);
        rig.Lift();
    }

    [Fact]
    public void LiftingAFingerAboveScaleOneKeepsTheZoomAndPullsThePictureWithinItsLimits()
    {
        Spread(5, 6);
        // The picture is put out of range by hand. At scale 2 it may move half the screen each
        // way, 540 and 960, so (900, -1200) must come back to (540, -960).
        Frame.Transform.LocalPosition = new Vector3(900, -1200, 0);
        rig.Fingers(new Vector2(200, 960));

        Assert.Equal(2f, Scale.X, 0.0001f);
        Assert.Equal(540, Position.X, 0.01f);
        Assert.Equal(-960, Position.Y, 0.01f);
        rig.Lift();
    }

    /// <summary>
    /// The offset is half of the whole movement, then limited: 3 frames of 100 pixels give 300 / 2
    /// = 150, while 5 frames of 400 give 1000, cut to 540.
    /// </summary>
    [Theory]
    [InlineData(100, 0, 3, 150, 0)]
    [InlineData(60, -60, 2, 60, -60)]
    [InlineData(0, 300, 4, 0, 600)]
    [InlineData(400, 0, 5, 540, 0)]
    [InlineData(-300, -500, 5, -540, -960)]
    public void AtScaleTwoADragAddsHalfTheMovementWithinHalfTheScreen(float dx, float dy, int frames, float x, float y)
    {
        Spread(5, 6);
        Assert.Equal(2f, Scale.X, 0.0001f);
        rig.Lift();

        var start = new Vector2(540, 960);
        rig.Fingers(start);
        for (var i = 1; i <= frames; i++)
        {
            rig.Fingers(start + (new Vector2(dx, dy) * i));
        }

        Assert.Equal(x, Position.X, 0.01f);
        Assert.Equal(y, Position.Y, 0.01f);
        rig.Lift();
        // Steps of 100 pixels or more sideways would count as flicks at scale 1; here they must
        // only drag.
        Assert.Equal(1, rig.Album.displayedPhotoID);
    }

    [Fact]
    public void AtScaleOneADragDoesNotMoveThePicture()
    {
        // The finger moves 20 pixels sideways per frame, well under the 86.4 that make a flick, so
        // neither a drag nor a change of picture is due.
        rig.Fingers(new Vector2(540, 960));
        rig.Fingers(new Vector2(560, 1000));
        rig.Fingers(new Vector2(580, 1040));

        Assert.Equal(Vector2.Zero, Position);
        rig.Lift();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ADoubleTapRestoresScaleOneAndTheCentreButNotWithASecondFingerDown(bool secondFingerDown)
    {
        Spread(8, 6);
        rig.Lift();
        // An offset set by hand lets the test see the position reset as well as the scale.
        Frame.Transform.LocalPosition = new Vector3(300, 200, 0);
        var zoomed = Scale;

        if (secondFingerDown)
        {
            // Touch 0 rests at (300, 300) while touch 1 goes down, up and down again at one spot:
            // a double tap in timing and place, but with another finger on the screen.
            rig.Fingers(new(300, 300), new(700, 900));
            rig.Fingers(new Vector2(300, 300));
            rig.Fingers(new(300, 300), new(700, 900));
        }
        else
        {
            rig.Fingers(new Vector2(700, 900));
            rig.Lift();
            rig.Fingers(new Vector2(700, 900));
        }

        Assert.Equal(secondFingerDown ? zoomed : Vector3.One, Scale);
        Assert.Equal(secondFingerDown ? new Vector2(300, 200) : Vector2.Zero, Position);
        rig.Lift();
    }

    [Theory]
    [InlineData(-87, 1, 2)] // 8.06 % of the width in one frame
    [InlineData(-86, 1, 1)] // 7.96 %
    [InlineData(87, 1, 0)]
    [InlineData(-200, 4, 2)] // one move per touch, however many fast frames
    public void AFlickOfEightPercentOfTheWidthInOneFrameMovesOnePicturePerTouch(float dx, int frames, int shown)
    {
        var start = new Vector2(540, 960);
        rig.Fingers(start);
        for (var i = 1; i <= frames; i++)
        {
            rig.Fingers(start + new Vector2(dx * i, 0));
        }

        Assert.Equal(shown, rig.Album.displayedPhotoID);

        // Lifting the finger ends the swipe too; the touch has had its move.
        rig.Lift();
        // For the 86 pixel case this shows that the lift does not turn the short move into a slow
        // swipe either.
        Assert.Equal(frames == 1 && Math.Abs(dx) < 87 ? 1 : shown, rig.Album.displayedPhotoID);
    }

    [Fact]
    public void ZoomedInOnXFlicksNeverChangeThePicture()
    {
        // A single step, to scale 1.2, is enough zoom to block the flicks of 300 pixels that
        // follow.
        Spread(1, 6);
        rig.Lift();
        var start = new Vector2(540, 960);
        rig.Fingers(start);
        rig.Fingers(start + new Vector2(-300, 0));
        rig.Fingers(start + new Vector2(-600, 0));
        rig.Lift();

        Assert.Equal(1, rig.Album.displayedPhotoID);
    }

    [Theory]
    [InlineData("left", 2)]
    [InlineData("right", 0)]
    [InlineData("up", 1)]
    [InlineData("zoomed", 1)]
    [InlineData("pinch", 1)]
    public void ASlowSwipeMovesOnePictureWhenItIsHorizontalOneFingeredAndNotZoomedIn(string swipe, int shown)
    {
        if (swipe == "zoomed")
        {
            Spread(2, 6);
            rig.Lift();
        }

        // 30 pixels a frame: under the flick's 8 %, but 300 pixels within a quarter of a second is a swipe.
        var step = swipe switch { "right" => new Vector2(30, 0), "up" => new Vector2(0, 30), _ => new Vector2(-30, 0) };
        // The zoomed and pinch cases use the same leftward step as "left", which does reach
        // picture 2, so staying on picture 1 can only come from the zoom or the second finger.
        var start = new Vector2(540, 960);
        var other = new Vector2(200, 600);
        for (var i = 0; i <= 10; i++)
        {
            if (swipe == "pinch")
            {
                rig.Fingers(start + (step * i), other);
            }
            else
            {
                rig.Fingers(start + (step * i));
            }
        }

        rig.Lift();
        Assert.Equal(shown, rig.Album.displayedPhotoID);
    }

    [Fact]
    public void CtrlWheelPinchesAroundThePointerAndTheMouseDoubleClickResets()
    {
        rig.Host.Input.MousePosition = new Vector2(540, 960);
        rig.Host.HoldControl(true);
        for (var i = 0; i < 3; i++)
        {
            rig.Host.Input.Scroll(1);
            rig.Host.Step();
        }

        Assert.Equal(1.6f, Scale.X, 0.0001f);
        // A frame without a wheel turn must not step the scale again, nor reset it while it is
        // above 1.
        rig.Host.Step();
        Assert.Equal(1.6f, Scale.X, 0.0001f);

        // Closing by wheel below 1 snaps back once the wheel stops.
        for (var i = 0; i < 6; i++)
        {
            // From 1.6 the fifth turn reaches 0.6; the sixth must be held there.
            rig.Host.Input.Scroll(-1);
            rig.Host.Step();
        }

        Assert.Equal(0.6f, Scale.X, 0.0001f);
        rig.Host.Step();
        Assert.Equal(Vector3.One, Scale);

        // Ctrl+drag: the mirrored second finger spreads as the pointer moves away from the centre.
        rig.Host.Drag(new Vector2(640, 1060), new Vector2(840, 1260), frames: 4);
        rig.Host.HoldControl(false);
        // The drag starts from scale 1, and its four frames add 0.2 each.
        Assert.Equal(1.8f, Scale.X, 0.0001f);

        rig.Host.Tap(new Vector2(500, 900));
        rig.Host.Tap(new Vector2(500, 900));
        Assert.Equal(Vector3.One, Scale);
    }

    /// <summary>Two fingers about the centre, spreading by <paramref name="pixels"/> each per frame; returns the scale after each frame.</summary>
    private List<float> Spread(int frames, float pixels)
    {
        var seen = new List<float>();
        // This frame only puts the fingers down and adds no step, so the count covers just the
        // moves after it. Both fingers move equally, which keeps their midpoint at (540, 960), the
        // middle of the screen.
        rig.Fingers(new(440, 960), new(640, 960));
        for (var i = 1; i <= frames; i++)
        {
            rig.Fingers(new(440 - (i * pixels), 960), new(640 + (i * pixels), 960));
            seen.Add(Scale.X);
        }

        return seen;
    }
}
