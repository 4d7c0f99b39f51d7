/*
 * Checks how LocalCopy turns a download address into a file name and a path in the data folder,
 * and which addresses it refuses with an ArgumentException. Each test has a temporary data folder
 * of its own, which PathOf resolves against.
 */
using Zavod.App.Photos;

namespace Zavod.App.Tests.Archive;

public sealed class LocalCopyTests : IDisposable
{
    private readonly TemporaryDataFolder data = new();

    public void Dispose() => data.Dispose();

    [Theory]
    [InlineData("https://host/a/b.jpg", "hostgagb.jpg")]
    [InlineData("https://host/v/clip.mp4", "hostgvgclip.mp4")]
    [InlineData("https://127.0.0.1:48620/media/photos/album-01-01.jpg", "127.0.0.1:48620gmediagphotosgalbum-01-01.jpg")]
    [InlineData("http://host/x.png", "ostgx.png")]
    [InlineData("12345678x", "x")]
    public void TheCopyIsNamedAfterTheAddressWithoutItsFirstEightCharactersAndSlashesAsG(string address, string name)
    {
        // Eight characters go whatever the scheme: an http address loses the first letter of its host.
        Assert.Equal(name, LocalCopy.NameOf(address));
        Assert.Equal(Path.Combine(data.Path, name), LocalCopy.PathOf(address));
    }

    /// <summary>
    /// "1234567" is shorter than the eight characters to cut, "12345678" has nothing left after the
    /// cut, and the last two leave only ".." and ".", which are directories and not files.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("http:/")]
    [InlineData("1234567")]
    [InlineData("12345678")]
    [InlineData("https://..")]
    [InlineData("https://.")]
    public void AnAddressThatNamesNoFileIsRefused(string address) =>
        Assert.Throws<ArgumentException>(() => LocalCopy.NameOf(address));

    [Theory]
    [InlineData(255, true)]
    [InlineData(256, false)]
    public void ANameLongerThanTheFileSystemTakesIsRefusedBeforeAnyDownload(int length, bool usable)
    {
        // The cut removes exactly the scheme, so the name is as long as the run of letters. At 255
        // the file is really written, which proves the limit is not set too high.
        var address = "https://" + new string('a', length);
        if (usable)
        {
            File.WriteAllText(LocalCopy.PathOf(address), "fits");
        }
        else
        {
            Assert.Throws<ArgumentException>(() => LocalCopy.PathOf(address));
        }
    }

    [Fact]
    public void CyrillicNamesAreMeasuredInBytes()
    {
        // 128 letters of two bytes each: 256 bytes, one more than a name may have.
        Assert.Throws<ArgumentException>(() => LocalCopy.NameOf("https://" + new string('ж', 128)));
        // 127 letters make 254 bytes and fit. A limit counted in characters would let the 128
        // letters above through as well.
        Assert.Equal(new string('ж', 127), LocalCopy.NameOf("https://" + new string('ж', 127)));
    }
}
