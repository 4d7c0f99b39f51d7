/*
 * Opens the menu scene and checks that the social media page, the factory cards and the book link
 * carry the addresses from AppSettings. The cards are compared in order, so card and factory must
 * line up one to one.
 */
using Zavod.App.Info;
using Zavod.App.Shell;
using Zavod.App.Tests.Shell;

namespace Zavod.App.Tests.Info;

public sealed class MenuSettingsTests
{
    [Fact]
    public void TheMenusPagesTakeTheirAddressesFromTheSettings()
    {
        using var rig = new MenuSceneRig();
        var settings = AppSettings.Current;
        var social = rig.Navigator.socialMediaPage!.GetComponent<SocialMediaController>()!;
        var cards = rig.Navigator.factoriesPage!.GetComponentsInChildren<FactoryCard>(includeInactive: true);

        Assert.Equal((settings.VkUrl, settings.TelegramUrl, settings.YoutubeUrl), (social.vkUrl, social.telegramUrl, social.youtubeUrl));
        Assert.Equal(settings.Factories.Select(f => f.PhoneNumber), cards.Select(c => c.phoneNumber));
        Assert.Equal(settings.BookUrl, rig.Sidebar.bookURL);
        // The top-level domain .invalid is reserved and never resolves, so a configured link
        // cannot lead to a real site.
        Assert.All([settings.BookUrl, settings.VkUrl, settings.TelegramUrl, settings.YoutubeUrl, .. settings.Factories.SelectMany(f => new[] { f.WebsiteUrl, f.DetailsUrl })],
            address => Assert.EndsWith(".invalid", new Uri(address).Host, StringComparison.Ordinal));
    }
}
