using Zavod.App.AR;
using Zavod.DevScenes.ArCheck;
using Zavod.DevScenes.Gallery;
using Zavod.DevScenes.VideoCheck;
using Zavod.Engine.Logging;
using Zavod.Engine.Media;
using Zavod.Engine.Scenes;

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
        SceneManager.Register(ArCheckScene.Name, BuildArCheck);
        SceneManager.Register(VideoCheckScene.Name, scene =>
        {
            if (arguments.Count == 0)
            {
                Log.Error("video-check needs a file or an address: --scene video-check FILE_OR_URL");
            }

            VideoCheckScene.Build(scene, arguments.Count > 0 ? arguments[0] : string.Empty);
            AddPlaybackControls(scene);
        });
    }

    /// <summary>The playback controls of the full-screen player on the check's player, along the bottom under its buttons.</summary>
    private static void AddPlaybackControls(Scene scene)
    {
        var player = scene.FindRoot("Video")?.GetComponent<VideoPlayer>();
        var canvas = UiFactory.CreateCanvas("Playback Controls", FullScreenPlayerTemplate.CanvasSortingOrder);
        FullScreenPlayerTemplate.BuildControls(canvas.Transform, player, wholeScreenBringsBack: false);
    }

    /// <summary>
    /// The AR check against the embedded recognition service, the simulated print being one of its
    /// targets. It opens at once on the preparing card and builds the check when the service can answer.
    /// </summary>
    private static void BuildArCheck(Scene scene)
    {
        var canvas = UiFactory.CreateCanvas("Preparing Canvas");
        canvas.FitToScreen();
        UiFactory.CreateFill("Background", canvas.Transform, Palette.Page).RaycastTarget = false;
        var preparing = ScannerPreparing.Build(canvas.Transform);
        canvas.GameObject.AddComponent<ArCheckStarter>(s =>
        {
            s.preparing = preparing;
            s.scene = scene;
        });
    }
}
