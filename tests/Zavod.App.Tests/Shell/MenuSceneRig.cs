using System.Numerics;
using Zavod.App.Scenes;
using Zavod.App.Shell;
using Zavod.Engine.Input;
using Zavod.Engine.Scenes;
using Zavod.Engine.Testing;
using Zavod.Engine.UI;

namespace Zavod.App.Tests.Shell;

/// <summary>
/// The real "Main Menu" scene on the headless host, on a 1080 x 1920 screen so that screen pixels and
/// reference units are the same. The content service is not running: the feed logs its failure and
/// stays empty, which the menu must survive. Addresses the pages open are recorded, never opened.
/// </summary>
public sealed class MenuSceneRig : IDisposable
{
    public MenuSceneRig()
    {
        Host = new HeadlessHost(1080, 1920);
        AppSettings.Current = new AppSettings();
        Opener = new RecordingOpener();
        SceneCatalog.RegisterAll();
        Host.LoadScene(SceneNames.MainMenu);
        Host.Step();
    }

    public HeadlessHost Host { get; }

    public RecordingOpener Opener { get; }

    public MenuNavigator Navigator => MenuNavigator.Instance ?? throw new InvalidOperationException("No navigator in the scene.");

    public SidebarController Sidebar => Navigator.sidebarPage!;

    public GameObject Page(string name) => Host.Scene.AllObjects().First(o => o.Name == name);

    public RectTransform Rect(GameObject item) => (RectTransform)item.Transform;

    public ScrollRect Scroll(GameObject page) => page.GetComponentInChildren<ScrollRect>() ?? throw new InvalidOperationException($"{page} has no scroll view.");

    public void PressBack() => Host.PressKey(Key.Escape);

    /// <summary>Lets a slide of the side menu finish.</summary>
    public void Settle() => Host.Step(20, 1f / 60f);

    /// <summary>Taps the centre of a widget as a finger would: down in one frame, up in the next.</summary>
    public void Tap(GameObject item)
    {
        var corners = Rect(item).GetWorldCorners();
        var centre = (corners[0] + corners[2]) / 2;
        Host.Tap(new Vector2(centre.X, centre.Y));
    }

    public void Dispose()
    {
        Opener.Dispose();
        Host.Dispose();
        AppSettings.Current = new AppSettings();
    }
}
