using Zavod.Engine.Os;
using Zavod.Engine.Scenes;

namespace Zavod.App.Info;

/// <summary>One company of the group: call, write, open its website, open its details page.</summary>
public class FactoryCard : Component
{
    public string phoneNumber = string.Empty;
    public string email = string.Empty;
    public string websiteUrl = string.Empty;
    public string detailsUrl = string.Empty;

    /// <summary>The number goes to the dialler exactly as stored; the scheme is written "tel://".</summary>
    public void PhoneNumber() => SystemOpener.OpenUrl("tel://" + phoneNumber);

    public void Email() => SystemOpener.OpenUrl("mailto:" + email);

    public void GoToWebsite() => SystemOpener.OpenUrl(websiteUrl);

    public void GoToDetails() => SystemOpener.OpenUrl(detailsUrl);
}
