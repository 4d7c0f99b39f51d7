using System.Numerics;
using Zavod.App.AR.Playback;
using Zavod.App.AR.Scanner;
using Zavod.App.Scenes;
using Zavod.Engine.Media;
using Zavod.Engine.Scenes;
using Zavod.Engine.Testing;
using Zavod.Engine.UI;

namespace Zavod.App.Tests.Videos;

/// <summary>
/// A copy of the full-screen player template alone in a scene on the headless host, on a 1080 x 1920 screen
/// (screen pixels are reference units), its player pointed at a clip but not started. The controls start
/// shown, as they do on their first frame.
/// </summary>
internal sealed class ControlsRig : IDisposable
{
    public const string SceneName = "controls rig";

    /// <param name="withSettings">Adds the scanner's settings component, with an overlay in <see cref="Overlay"/>.</param>
    public ControlsRig(string clip, bool withSettings = false)
    {
        Host = new HeadlessHost(1080, 1920);
        SceneManager.Register(SceneName, _ =>
        {
            if (withSettings)
            {
                var canvas = UiFactory.CreateCanvas("Overlay Canvas");
                Overlay = UiFactory.CreateFill("Overlay", canvas.Transform, Engine.Rendering.Color.Black).GameObject;
                var overlay = Overlay;
                new GameObject("Settings").AddComponent<GeneralSettings>(g => g.button = overlay);
            }

            var copy = EngineObject.Instantiate(FullScreenPlayerTemplate.Build());
            Player = copy.GetComponent<VideoPlayer>()!;
            Player.Url = clip;
            UI = copy.GetComponentInChildren<VideoUI>(includeInactive: true)!;
            Bar = copy.GetComponentInChildren<VideoProgressBar>(includeInactive: true)!;
        });
        Host.LoadScene(SceneName);
        Host.Step();
        ShownPositions = [.. UI.objs.Select(o => o.Transform.LocalPosition)];
    }

    public HeadlessHost Host { get; }

    public VideoPlayer Player { get; private set; } = null!;

    public GameObject? Overlay { get; private set; }

    public VideoUI UI { get; private set; } = null!;

    public VideoProgressBar Bar { get; private set; } = null!;

    /// <summary>Where each element of the controls stands while they are shown.</summary>
    public IReadOnlyList<Vector3> ShownPositions { get; }

    public GameObject Element(int index) => UI.objs[index];

    public float Opacity(int index) => Element(index).GetComponent<Image>()!.Color.A;

    public void StepSeconds(float seconds, float deltaTime = 1f / 60) => Host.Step((int)MathF.Round(seconds / deltaTime), deltaTime);

    /// <summary>A point of the bar, from 0 at its left edge to 1 at its right edge, in screen pixels.</summary>
    public Vector2 BarPoint(float fraction)
    {
        var corners = Bar.progress!.RectTransform.GetWorldCorners();
        return new Vector2(corners[0].X + (fraction * (corners[2].X - corners[0].X)), (corners[0].Y + corners[2].Y) / 2);
    }

    public void Dispose() => Host.Dispose();
}
