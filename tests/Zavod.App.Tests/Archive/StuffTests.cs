/*
 * Checks Stuff, which downloads a picture, cuts a sprite from it and shows it on a SpriteRenderer.
 * The constructor registers a small scene whose callback fills the stuff and renderer fields when
 * the scene loads, so both are ready before a test begins. One test calls SpriteOf directly, and
 * the others run StartDownload against the scripted server and step frames until the result or the
 * failure appears.
 */
using System.Numerics;
using Zavod.App.Photos;
using Zavod.App.Tests.News;
using Zavod.Engine.Media;
using Zavod.Engine.Scenes;
using Zavod.Engine.Testing;

namespace Zavod.App.Tests.Archive;

public sealed class StuffTests : IClassFixture<NewsTestServer>, IDisposable
{
    private const string SceneName = "stuff rig";
    private readonly NewsTestServer server;
    private readonly HeadlessHost host = new(1080, 1920);
    private Stuff stuff = null!;
    private SpriteRenderer renderer = null!;

    public StuffTests(NewsTestServer server)
    {
        this.server = server;
        server.Use();
        SceneManager.Register(SceneName, _ =>
        {
            var item = new GameObject("Sprite");
            // The middle of the 1080 x 1920 screen, on which the expected bounds further down
            // depend.
            item.Transform.LocalPosition = new Vector3(540, 960, 0);
            renderer = item.AddComponent<SpriteRenderer>();
            stuff = item.AddComponent<Stuff>(s => s.spriteRenderer = renderer);
        });
        host.LoadScene(SceneName);
        host.Step();
    }

    public void Dispose()
    {
        // Transfers are awaited while the host still exists, so none is left running into the next
        // test.
        HeadlessHost.WaitForTransfers(TimeSpan.FromSeconds(30));
        host.Dispose();
    }

    /// <summary>
    /// The cut needs both sides to reach 600. 800 x 700 becomes 600 x 600, but 900 x 599 stays
    /// whole, because its height is one short.
    /// </summary>
    [Theory]
    [InlineData(800, 700, 600, 600)]
    [InlineData(600, 600, 600, 600)]
    [InlineData(300, 200, 300, 200)]
    [InlineData(900, 599, 900, 599)]
    public void TheSpriteIsTheTopLeftSquareOf600OrTheWholePictureWhenSmaller(int width, int height, float spriteWidth, float spriteHeight)
    {
        using var texture = new Texture2D(width, height);
        var sprite = Stuff.SpriteOf(texture);
        Assert.Equal((0f, 0f, spriteWidth, spriteHeight), (sprite.X, sprite.Y, sprite.Width, sprite.Height));
        Assert.Equal(new Vector2(0.5f, 0.5f), sprite.Pivot);
    }

    [Fact]
    public void ADownloadedPictureIsShownCentredOnTheSpriteRenderer()
    {
        var address = server.Picture("/stuff/big.png", 10, 200, 10, width: 700, height: 640);

        stuff.StartDownload(address);
        ArchiveRig.WaitFor(host, () => renderer.Sprite is not null, "the picture arrives");

        Assert.Same(stuff.targetSprite, renderer.Sprite);
        // A sprite of 600 x 600 with its pivot in the middle at (540, 960) starts at 540 - 300 =
        // 240 and 960 - 300 = 660.
        Assert.Equal((240f, 660f, 600f, 600f), renderer.ScreenBounds);
    }

    [Fact]
    public void AFailedDownloadIsLoggedAndShowsNothing()
    {
        server.Answer("/stuff/missing.png", "gone", status: 404);

        stuff.StartDownload(server.BaseAddress + "/stuff/missing.png");
        ArchiveRig.WaitFor(host, () => host.LogContains("404"), "the failure is logged");

        Assert.Null(renderer.Sprite);
        // The failure must leave the component's own sprite unset too, not just the renderer's.
        Assert.Null(stuff.targetSprite);
    }
}
