using Zavod.Engine.Os;
using Zavod.Engine.Scenes;

namespace Zavod.App.Info;

/// <summary>The social page: three buttons that open the plant's channels, addresses unchanged.</summary>
public class SocialMediaController : Component
{
    public string vkUrl = string.Empty;
    public string telegramUrl = string.Empty;
    public string youtubeUrl = string.Empty;

    public void OpenVK() => SystemOpener.OpenUrl(vkUrl);

    public void OpenTelegram() => SystemOpener.OpenUrl(telegramUrl);

    public void OpenYoutube() => SystemOpener.OpenUrl(youtubeUrl);
}
