/*
 * Presses the contact and social media buttons and compares the addresses that reach the system
 * opener. RecordingOpener collects them in order, so a test fails on a missing, extra or reordered
 * address as well as on a changed one. Components get their addresses in the AddComponent
 * callback, as plain field values.
 */
using Zavod.App.Info;
using Zavod.App.Tests.Shell;
using Zavod.Engine.Scenes;
using Zavod.Engine.Testing;

namespace Zavod.App.Tests.Info;

public sealed class ContactLinksTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly RecordingOpener opener = new();

    public void Dispose()
    {
        opener.Dispose();
        host.Dispose();
    }

    [Fact]
    public void TheCardsActionsOpenTheirAddressesByPlainConcatenation()
    {
        // The number keeps its spaces and brackets and the query keeps its '&': nothing is escaped
        // on the way, the scheme is just put in front.
        var card = new GameObject("Card").AddComponent<FactoryCard>(c =>
        {
            c.phoneNumber = "+7 (000) 000-00-01";
            c.email = "info@stanok.zavod.invalid";
            c.websiteUrl = "https://stanok.zavod.invalid";
            c.detailsUrl = "https://stanok.zavod.invalid/o-zavode?id=1&lang=ru";
        });

        card.PhoneNumber();
        card.Email();
        card.GoToWebsite();
        card.GoToDetails();

        Assert.Equal(
            ["tel://+7 (000) 000-00-01", "mailto:info@stanok.zavod.invalid", "https://stanok.zavod.invalid", "https://stanok.zavod.invalid/o-zavode?id=1&lang=ru"],
            opener.Addresses);
    }

    [Fact]
    public void EmptyContactsOpenTheBareSchemeOrAreRefusedWhenNoAddressIsLeft()
    {
        // No contacts are set here. Phone and e-mail still leave a scheme to open, but the website
        // has no prefix, so its empty address is refused with a log entry and never reaches the
        // recorder.
        var card = new GameObject("Card").AddComponent<FactoryCard>();

        card.PhoneNumber();
        card.Email();
        card.GoToWebsite();

        Assert.Equal(["tel://", "mailto:"], opener.Addresses);
        Assert.True(host.LogContains("Refused to open ''"));
    }

    [Fact]
    public void TheSocialButtonsOpenExactlyTheConfiguredAddresses()
    {
        var social = new GameObject("Social").AddComponent<SocialMediaController>(s =>
        {
            s.vkUrl = "https://vk.zavod.invalid/zavod";
            s.telegramUrl = "https://telegram.zavod.invalid/zavod?start=app";
            s.youtubeUrl = "https://youtube.zavod.invalid/@zavod";
        });

        social.OpenVK();
        social.OpenTelegram();
        social.OpenYoutube();

        Assert.Equal([social.vkUrl, social.telegramUrl, social.youtubeUrl], opener.Addresses);
    }
}
