/*
 * Checks how ImageCache keeps its pictures within BudgetBytes: the least recently used go first
 * and are disposed, a picture that a view shows stays, and one that was dropped is downloaded
 * again. Two of the tests start from EmptyTheCache, set a budget and call Add, because adding a
 * picture is what makes older ones go. The third lets real news scenes fill the cache and counts
 * the download lines in the host's log. The budget is static, so it is saved when a test object is
 * built and put back by Dispose.
 */
using Zavod.App.Content;
using Zavod.App.Tests.News;
using Zavod.Engine.Logging;
using Zavod.Engine.Media;
using Zavod.Engine.Scenes;
using Zavod.Engine.Testing;
using Zavod.Engine.UI;

namespace Zavod.App.Tests.Content;

/// <summary>The image cache under its byte budget: what goes, what a view keeps, and what is downloaded again.</summary>
[Collection(ContentServiceCollection.Name)]
public sealed class ImageCacheBudgetTests : IDisposable
{
    /// <summary>A 10 x 10 picture: 400 bytes of pixels.</summary>
    private const int Side = 10;
    private const long PictureBytes = Side * Side * 4;

    /// <summary>
    /// xUnit builds a new object for each test and field initializers run first, so this holds the
    /// budget as it was before the test changed it.
    /// </summary>
    private readonly long budgetBefore = ImageCache.BudgetBytes;
    private readonly ContentServiceFixture service;

    public ImageCacheBudgetTests(ContentServiceFixture service)
    {
        this.service = service;
        service.Use();
    }

    /// <summary>
    /// The ways a picture can be held in the theory below. ImageSwitchedOff is an Image on an
    /// inactive object, which must hold its picture just as a visible one does.
    /// </summary>
    public enum View
    {
        Image,
        ImageSwitchedOff,
        RawImage,
    }

    public void Dispose() => ImageCache.BudgetBytes = budgetBefore;

    [Fact]
    public void TheLeastRecentlyUsedPicturesGoFirstDisposedAndTheNewestAlwaysStays()
    {
        using var host = new HeadlessHost();
        EmptyTheCache();
        // Room for exactly three pictures, 3 x 400 = 1200 bytes. The 4-byte picture left by
        // EmptyTheCache is the oldest entry, so it goes when the third picture brings the total to
        // 1204.
        ImageCache.BudgetBytes = 3 * PictureBytes;
        var a = Add("a");
        var b = Add("b");
        var c = Add("c");
        // Reading a picture counts as using it. This makes "b" the oldest; without this read "a"
        // would be the one to go.
        Assert.Same(a.Sprite, ImageCache.GetCachedImage(a.Url));

        var d = Add("d");

        // Adding "d" brings the total to 1600 bytes. Dropping "b" alone brings it back to 1200,
        // which equals the budget and is therefore within it.
        Assert.False(ImageCache.HasCachedImage(b.Url));
        Assert.True(b.Texture.IsDisposed);
        Assert.All([a, c, d], p => Assert.Same(p.Texture, ImageCache.GetCachedTexture(p.Url)));
        Assert.All([a, c, d], p => Assert.False(p.Texture.IsDisposed));
        Assert.Equal(3 * PictureBytes, ImageCache.HeldBytes);

        // A picture larger than the whole budget stays alone: its caller shows it right away.
        var large = Add("large", side: 2 * Side);
        // The large picture takes 20 x 20 x 4 = 1600 bytes, so the cache is over 1200 even after
        // the other three are gone. The picture just added is still kept.
        Assert.Equal(1, ImageCache.Count);
        Assert.Same(large.Sprite, ImageCache.GetCachedImage(large.Url));
        Assert.All([a, c, d], p => Assert.True(p.Texture.IsDisposed));
    }

    [Theory]
    [InlineData(View.Image)]
    [InlineData(View.ImageSwitchedOff)]
    [InlineData(View.RawImage)]
    public void APictureAViewHoldsStaysOverTheBudgetUntilTheViewIsGone(View kind)
    {
        using var host = new HeadlessHost();
        SceneManager.Register("cache view", _ => { });
        host.LoadScene("cache view");
        EmptyTheCache();
        var held = Add("held");
        var view = new GameObject("view");
        if (kind == View.RawImage)
        {
            view.AddComponent<RawImage>().Texture = held.Texture;
        }
        else
        {
            view.AddComponent<Image>().Sprite = held.Sprite;
        }

        // The view gets its picture first and is switched off afterwards, so this case covers a
        // view that goes inactive while it holds a picture.
        view.SetActive(kind != View.ImageSwitchedOff);
        // With no budget at all, a picture can stay only because a view holds it or because it is
        // the newest.
        ImageCache.BudgetBytes = 0;
        var other = Add("other");
        // The newest picture survives its own adding, so "other" can go only once this one
        // arrives.
        Add("another");

        Assert.Same(held.Sprite, ImageCache.GetCachedImage(held.Url));
        Assert.False(held.Texture.IsDisposed);
        Assert.True(other.Texture.IsDisposed);

        // Destroy takes effect at the end of a frame, hence the step. The cache lets the picture
        // go only at the next Add, so all three calls are needed, in this order.
        EngineObject.Destroy(view);
        host.Step();
        Add("after");
        Assert.False(ImageCache.HasCachedImage(held.Url));
        Assert.True(held.Texture.IsDisposed);
    }

    [Fact]
    public async Task TheCardAndItsArticleShareOneDownloadAndAPictureLetGoIsDownloadedAgain()
    {
        ImageCache.BudgetBytes = 0;
        string url;
        Texture2D first;
        using (var rig = new NewsSceneRig())
        {
            // Waits for all the cards, not just the first, because the check below covers each
            // card that has a picture.
            await rig.Host.StepUntilAsync(() => rig.FeedCards.Count > 0 && rig.FeedCards.All(Shown), TimeSpan.FromSeconds(30));
            var card = rig.FeedCards.First(c => c.displayedArticle!.HasImage());
            // The address and the texture are kept outside the using block to be compared after
            // this scene is gone.
            url = card.displayedArticle!.mainPic;
            first = card.articleImage.Sprite!.Texture;

            // Every card keeps its picture, though the budget holds none that no view shows.
            Assert.All(rig.FeedCards.Where(c => c.displayedArticle!.HasImage()), c => Assert.False(c.articleImage.Sprite!.Texture.IsDisposed));

            rig.Navigator.GoToArticle(card.displayedArticle);
            rig.Host.Step(3);
            // The same texture object in the card and in the article, together with a single
            // download line, shows that the article took its picture from the cache.
            Assert.Same(first, rig.Article.articleImage.Sprite?.Texture);
            Assert.Same(first, rig.Article.storedImageTexture);
            Assert.Equal(1, Downloads(rig.Host, url));
        }

        // The scene is gone, and with it every view: the next picture added lets the old ones go.
        using (var elsewhere = new HeadlessHost())
        {
            // The budget is still zero here, so this Add drops the pictures whose views went away
            // with the first rig.
            Add("elsewhere");
            Assert.True(first.IsDisposed);
            Assert.False(ImageCache.HasCachedImage(url));
        }

        using (var rig = new NewsSceneRig())
        {
            await rig.Host.StepUntilAsync(() => rig.FeedCards.Count > 0 && rig.FeedCards.All(Shown), TimeSpan.FromSeconds(30));
            // This is the second rig's own host, so the single line is the new download and not
            // the one from the first scene.
            Assert.Equal(1, Downloads(rig.Host, url));
            var again = rig.FeedCards.First(c => c.displayedArticle!.mainPic == url).articleImage.Sprite!.Texture;
            Assert.NotSame(first, again);
            Assert.Same(again, ImageCache.GetCachedTexture(url));
        }

        service.Use();
    }

    /// <summary>
    /// A card without an article is not ready yet, and a card whose article has no picture is ready
    /// at once. Otherwise the card needs a sprite whose texture has not been disposed.
    /// </summary>
    private static bool Shown(Zavod.App.News.NewsArticlePreview card) =>
        card.displayedArticle is { } item && (!item.HasImage() || card.articleImage.Sprite is { Texture.IsDisposed: false });

    /// <summary>
    /// Counts Information lines that are either the bare address or the address after "Downloading
    /// image: ". The whole message must match, so other lines that merely mention the address are
    /// not counted.
    /// </summary>
    private static int Downloads(HeadlessHost host, string url) =>
        host.LogEntries.Count(e => e.Level == LogLevel.Information && (e.Message == url || e.Message == "Downloading image: " + url));

    /// <summary>Lets go of what earlier tests left, none of which a view of this test holds.</summary>
    private static void EmptyTheCache()
    {
        // With a zero budget, adding one picture drops all the unheld ones and leaves only itself,
        // hence the count of one.
        ImageCache.BudgetBytes = 0;
        Add("empty", side: 1);
        Assert.Equal(1, ImageCache.Count);
        // Lifts the limit so that the pictures a test adds next stay until it sets a budget of its
        // own.
        ImageCache.BudgetBytes = long.MaxValue;
    }

    /// <summary>
    /// Adds a picture straight to the cache without any download. The new GUID keeps each address
    /// unique, since adding the same address twice raises. The sprite and texture are returned so
    /// that a test can check identity and disposal even after the cache has dropped them.
    /// </summary>
    private static (string Url, Sprite Sprite, Texture2D Texture) Add(string name, int side = Side)
    {
        var url = $"https://127.0.0.1:5001/media/{Guid.NewGuid():N}/{name}.jpg";
        var texture = new Texture2D(side, side);
        var sprite = Sprite.Whole(texture);
        ImageCache.AddImage(url, sprite, texture);
        return (url, sprite, texture);
    }
}
