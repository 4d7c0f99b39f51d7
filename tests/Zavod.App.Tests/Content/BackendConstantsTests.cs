/*
 * Checks how the content client's base address follows from an endpoint, a plain host or the
 * ContentHost setting, and how the pinned certificate in HttpTransport changes along with it.
 * Address, pin and settings are process-wide statics, so each test first sets the state it depends
 * on and Dispose undoes it. The last theory shows what the base address means to a news record: a
 * picture field holding just that address counts as no picture.
 */
using Zavod.App.Content;
using Zavod.App.Shell;
using Zavod.Engine.Net;
using NewsItem = Zavod.App.Content.News;

namespace Zavod.App.Tests.Content;

public sealed class BackendConstantsTests : IDisposable
{
    /// <summary>
    /// Read when the instance is built, before a test body replaces the settings; xUnit builds a
    /// new instance for each test case.
    /// </summary>
    private readonly AppSettings settings = AppSettings.Current;

    /// <summary>
    /// 64 hex digits, the length of a SHA-256 hash, in the upper case that TrustedCertificate is
    /// expected to return.
    /// </summary>
    private const string Pin = "00112233445566778899AABBCCDDEEFF00112233445566778899AABBCCDDEEFF";

    public void Dispose()
    {
        // The settings go back first, so that clearing the endpoint falls back to the restored
        // ContentHost and not to one a test has set.
        AppSettings.Current = settings;
        BackendConstants.SetEndpoint(null);
    }

    [Fact]
    public void AnEndpointSetsTheAddressAndItsCertificateTogether()
    {
        AppSettings.Current = new AppSettings { ContentHost = "news.plant.example" };

        // The trailing slash and the lower-case pin are deliberate: the slash must be dropped and
        // the pin stored in upper case.
        BackendConstants.SetEndpoint(new ContentEndpoint("https://127.0.0.1:5001/", Pin.ToLowerInvariant()));
        Assert.Equal(("https://127.0.0.1:5001", Pin), (BackendConstants.SCHEME_DOMAIN, HttpTransport.TrustedCertificate));

        // Another address never keeps the earlier service's certificate, and clearing goes back to the setting.
        BackendConstants.SetHost("127.0.0.1:6001");
        Assert.Equal(("https://127.0.0.1:6001", (string?)null), (BackendConstants.SCHEME_DOMAIN, HttpTransport.TrustedCertificate));
        BackendConstants.SetEndpoint(new ContentEndpoint("127.0.0.1:5001", Pin));
        BackendConstants.SetEndpoint(null);
        Assert.Equal(("https://news.plant.example", (string?)null), (BackendConstants.SCHEME_DOMAIN, HttpTransport.TrustedCertificate));
    }

    [Fact]
    public void AnEndpointWithABadCertificateChangesNothing()
    {
        BackendConstants.SetEndpoint(new ContentEndpoint("127.0.0.1:5001", Pin));

        // The address is valid here and differs from the current one, so the pin has to be checked
        // before either value is stored; otherwise port 6001 would show up below.
        Assert.Throws<ArgumentException>(() => BackendConstants.SetEndpoint(new ContentEndpoint("127.0.0.1:6001", "not a hash")));
        Assert.Equal(("https://127.0.0.1:5001", Pin), (BackendConstants.SCHEME_DOMAIN, HttpTransport.TrustedCertificate));
    }

    [Theory]
    [InlineData("content.example.org", "https://content.example.org")]
    [InlineData("127.0.0.1:5001", "https://127.0.0.1:5001")]
    [InlineData("https://127.0.0.1:5001", "https://127.0.0.1:5001")]
    [InlineData("https://content.example.org/", "https://content.example.org")]
    [InlineData(" content.example.org ", "https://content.example.org")]
    public void TheBaseAddressIsSchemeAndHostWithoutSlash(string host, string baseAddress)
    {
        BackendConstants.SetHost(host);
        Assert.Equal(baseAddress, BackendConstants.SCHEME_DOMAIN);
        Assert.Equal("https:", BackendConstants.SCHEME);
        Assert.Equal(baseAddress["https:".Length..], BackendConstants.DOMAIN);
    }

    [Theory]
    [InlineData("http://content.example.org")]
    [InlineData("content.example.org/api")]
    [InlineData("content.example.org?x=1")]
    public void AHostWithAnotherSchemeOrAPathIsRefused(string host)
    {
        Assert.Throws<ArgumentException>(() => BackendConstants.SetHost(host));
    }

    [Fact]
    public void WithoutAResolvedHostTheSettingIsUsed()
    {
        AppSettings.Current = new AppSettings { ContentHost = "news.plant.example:8443" };
        BackendConstants.SetHost(null);
        Assert.Equal("https://news.plant.example:8443", BackendConstants.SCHEME_DOMAIN);
    }

    [Theory]
    [InlineData("", false)]
    [InlineData("https://127.0.0.1:5001", false)]
    [InlineData("https://127.0.0.1:5001/", true)]
    [InlineData("https://127.0.0.1:5001/media/news/1.jpg", true)]
    [InlineData("HTTPS://127.0.0.1:5001", true)]
    [InlineData("https://cdn.example.org/1.jpg", true)]
    public void HasImageIsFalseOnlyForNothingOrTheBareBaseAddress(string mainPic, bool hasImage)
    {
        // With this base the comparison is exact: one added slash or an upper-case scheme already
        // counts as a picture.
        BackendConstants.SetHost("127.0.0.1:5001");
        Assert.Equal(hasImage, new NewsItem { mainPic = mainPic }.HasImage());
    }
}
