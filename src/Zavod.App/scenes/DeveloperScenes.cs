using Zavod.AR.Check;
using Zavod.Engine.Logging;
using Zavod.Engine.Media;
using Zavod.Engine.Scenes;
using Zavod.Engine.UI.Gallery;

namespace Zavod.App.Scenes;

/// <summary>Scenes for people changing the engine: started with --scene, never reached from the app's own screens.</summary>
public static class DeveloperScenes
{
    public const string Gallery = "gallery";
    public const string CardList = "card-list";

    /// <param name="arguments">The words after the options, such as the video address of "video-check".</param>
    public static void RegisterAll(IReadOnlyList<string> arguments)
    {
        SceneManager.Register(Gallery, WidgetGallery.Build);
        SceneManager.Register(CardList, CardListScene.Build);
        SceneManager.Register(ArCheckScene.Name, ArCheckScene.Build);
        SceneManager.Register(VideoCheckScene.Name, scene =>
        {
            if (arguments.Count == 0)
            {
                Log.Error("video-check needs a file or an address: --scene video-check FILE_OR_URL");
            }

            VideoCheckScene.Build(scene, arguments.Count > 0 ? arguments[0] : string.Empty);
        });
    }
}
