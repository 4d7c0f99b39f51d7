using Zavod.App.News;
using Zavod.App.Photos;
using Zavod.App.Scenes;
using Zavod.App.Shell;
using Zavod.App.Videos;
using Zavod.Engine.Scenes;
using Zavod.Engine.Testing;
using Zavod.Engine.UI;

namespace Zavod.App.Tests.Archive;

/// <summary>
/// The real "Main Menu" scene on a 1080 x 1920 headless screen, with a persistent data folder of its own,
/// fed by whatever service the test pointed the client at. The archive page is shown on request.
/// </summary>
internal sealed class ArchiveRig : IDisposable
{
    public ArchiveRig(int width = 1080, int height = 1920)
    {
        Data = new TemporaryDataFolder();
        Host = new HeadlessHost(width, height);
        AppSettings.Current = new AppSettings();
        SceneCatalog.RegisterAll();
        Host.LoadScene(SceneNames.MainMenu);
        Host.Step();
    }

    public HeadlessHost Host { get; }

    public TemporaryDataFolder Data { get; }

    public MenuNavigator Navigator => MenuNavigator.Instance ?? throw new InvalidOperationException(
        "No navigator in the scene:\n" + string.Join('\n', Host.LogEntries.Select(e => e.Message)));

    public ArchivePage Page => Navigator.archivePage!;

    public ArticlesGroupsControl Groups => Page.GetComponentInChildren<ArticlesGroupsControl>(includeInactive: true)!;

    public NewsControl News => Page.GetComponentInChildren<NewsControl>(includeInactive: true)!;

    public PhotoGalleryControl Photos => Page.GetComponentInChildren<PhotoGalleryControl>(includeInactive: true)!;

    public VideoGalleryControl Videos => Page.GetComponentInChildren<VideoGalleryControl>(includeInactive: true)!;

    public FrontendStuff Toggler => Host.Scene.FindObjectOfType<FrontendStuff>()!;

    /// <summary>Shows the archive page, whose four lists are then fetched.</summary>
    public void OpenArchive()
    {
        Navigator.GoToArchive();
        Host.Step();
    }

    /// <summary>The panels and screens at the top level, the top-most first.</summary>
    public List<ArchiveOverlay> Overlays => [.. ArchivePage.OpenOverlays()];

    public PhotosController OpenPhotoPanel(int album)
    {
        var panel = Photos.albumsList[album].GetComponent<PhotosGroupButton>()!.OpenPhotoPanel();
        Host.Step(2);
        return panel.GetComponent<PhotosController>()!;
    }

    public VideosController OpenVideoPanel(int album)
    {
        var panel = Videos.albumsList[album].GetComponent<VideosGroupButton>()!.OpenVideoPanel();
        Host.Step(2);
        return panel.GetComponent<VideosController>()!;
    }

    public static List<Button> CellButtons(Transform content) =>
        [.. content.GameObject.Children.Where(c => !c.IsDestroyed).Select(c => c.GetComponentInChildren<Button>(includeInactive: true)!)];

    /// <summary>Steps frames until the condition holds, for at most half a minute of real time: downloads run on other threads.</summary>
    public void WaitFor(Func<bool> condition, string because) => WaitFor(Host, condition, because);

    public static void WaitFor(HeadlessHost host, Func<bool> condition, string because)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline)
            {
                throw new TimeoutException($"Not reached within 30 s: {because}.");
            }

            host.Step();
            Thread.Yield();
        }
    }

    /// <summary>Lets every transfer end and its outcome reach the frame.</summary>
    public void Settle()
    {
        HeadlessHost.WaitForTransfers(TimeSpan.FromSeconds(30));
        Host.Step(3);
    }

    public void Dispose()
    {
        // Routines end with the scene; a transfer still on its way would write into the next test's folder.
        Host.Dispose();
        HeadlessHost.WaitForTransfers(TimeSpan.FromSeconds(30));
        AppSettings.Current = new AppSettings();
        Data.Dispose();
    }
}
