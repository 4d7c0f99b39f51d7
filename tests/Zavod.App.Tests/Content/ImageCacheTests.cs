/*
 * Checks ImageCache as a table from address to picture: addresses match exactly, an address can be
 * added once, an unknown one raises, and entries survive a change of scene. The tests share one
 * static cache and do not clear it, so each gets a fresh address from Address and a small picture
 * from Picture. Results are compared by reference, which shows that the cache hands back the very
 * objects it was given.
 */
using Zavod.App.Content;
using Zavod.Engine.Media;
using Zavod.Engine.Scenes;
using Zavod.Engine.Testing;

namespace Zavod.App.Tests.Content;

public sealed class ImageCacheTests
{
    // The cache lives for the process, so each case uses addresses of its own.
    private static string Address(string name) => $"https://127.0.0.1:5001/media/{Guid.NewGuid():N}/{name}.jpg";

    /// <summary>
    /// Returns the texture along with the sprite made from it, because AddImage takes both and each
    /// has its own getter.
    /// </summary>
    private static (Sprite Sprite, Texture2D Texture) Picture()
    {
        var texture = new Texture2D(2, 2);
        return (Sprite.Whole(texture), texture);
    }

    [Fact]
    public void AnAddedAddressIsHeldExactly()
    {
        // The capital letter matters: the rest of the address is lower case, so without it
        // ToLowerInvariant would give the same address and the check below would find the picture.
        var url = Address("Cover");
        var (sprite, texture) = Picture();
        ImageCache.AddImage(url, sprite, texture);

        Assert.True(ImageCache.HasCachedImage(url));
        Assert.False(ImageCache.HasCachedImage(url.ToLowerInvariant()));
        Assert.False(ImageCache.HasCachedImage(url.ToUpperInvariant()));
        Assert.False(ImageCache.HasCachedImage(url + " "));
        Assert.Same(sprite, ImageCache.GetCachedImage(url));
        Assert.Same(texture, ImageCache.GetCachedTexture(url));
    }

    [Fact]
    public void ASecondAddOfTheSameAddressFailsAndTheFirstStays()
    {
        var url = Address("twice");
        var first = Picture();
        var second = Picture();
        ImageCache.AddImage(url, first.Sprite, first.Texture);

        // The second call brings different objects, so the two checks after it would notice if the
        // failed add had replaced either the sprite or the texture.
        Assert.Throws<ArgumentException>(() => ImageCache.AddImage(url, second.Sprite, second.Texture));
        Assert.Same(first.Sprite, ImageCache.GetCachedImage(url));
        Assert.Same(first.Texture, ImageCache.GetCachedTexture(url));
    }

    [Fact]
    public void AnAddressInOtherCaseIsAnotherPicture()
    {
        var url = Address("Case");
        var upper = Picture();
        var lower = Picture();
        // The two addresses differ only in the "C" of "Case". A cache that ignored case would
        // raise on the second add.
        ImageCache.AddImage(url, upper.Sprite, upper.Texture);
        ImageCache.AddImage(url.ToLowerInvariant(), lower.Sprite, lower.Texture);

        Assert.Same(upper.Sprite, ImageCache.GetCachedImage(url));
        Assert.Same(lower.Sprite, ImageCache.GetCachedImage(url.ToLowerInvariant()));
    }

    [Fact]
    public void AnAddressNotHeldIsAMissingKey()
    {
        var url = Address("missing");
        Assert.False(ImageCache.HasCachedImage(url));
        // Both getters raise rather than return null, so a caller has to ask HasCachedImage first.
        Assert.Throws<KeyNotFoundException>(() => ImageCache.GetCachedImage(url));
        Assert.Throws<KeyNotFoundException>(() => ImageCache.GetCachedTexture(url));
    }

    [Fact]
    public void PicturesOutliveASceneChange()
    {
        using var host = new HeadlessHost();
        SceneManager.Register("Cache test A", _ => { });
        SceneManager.Register("Cache test B", _ => { });
        host.LoadScene("Cache test A");
        var url = Address("kept");
        var (sprite, texture) = Picture();
        ImageCache.AddImage(url, sprite, texture);

        SceneManager.LoadScene("Cache test B");
        // Frames are stepped after each request so that the scene change can run before the next
        // one is made.
        host.Step(2);
        SceneManager.LoadScene("Cache test A");
        host.Step(2);

        Assert.Equal("Cache test A", host.Scene.Name);
        Assert.Same(sprite, ImageCache.GetCachedImage(url));
    }
}
