using System.Numerics;
using Zavod.App.Content;
using Zavod.App.Photos;
using Zavod.App.Tests.Shell;
using Zavod.Engine.Input;
using Zavod.Engine.Scenes;
using Zavod.Engine.Testing;
using Zavod.Engine.UI;

namespace Zavod.App.Tests.Photos;

/// <summary>
/// The real "Main Menu" scene on a 1080 x 1920 headless screen, fed by whatever content service the test
/// pointed the client at, with shortcuts to the two photo pages.
/// </summary>
internal sealed class PhotoSceneRig : IDisposable
{
    public PhotoSceneRig() => Menu = new MenuSceneRig();

    public MenuSceneRig Menu { get; }

    public HeadlessHost Host => Menu.Host;

    public PhotoAlbumsListController List => Menu.Navigator.photoAlbumsListPage!.GetComponent<PhotoAlbumsListController>()!;

    public PhotoAlbumController Album => (PhotoAlbumController)Menu.Navigator.photoAlbumPage!;

    public List<PhotoAlbumPreview> Cards =>
        [.. List.resultList.Content!.GameObject.Children.Where(c => !c.IsDestroyed).Select(c => c.GetComponent<PhotoAlbumPreview>()!)];

    public List<PhotoAlbumImageSet> Sets =>
        [.. Album.grid.Content!.GameObject.Children.Where(c => !c.IsDestroyed).Select(c => c.GetComponent<PhotoAlbumImageSet>()!)];

    public Image ShownFrame => Album.bigPhotoImageLandscape.GameObject.ActiveSelf ? Album.bigPhotoImageLandscape : Album.bigPhotoImagePortrait;

    /// <summary>Opens the section as the reader does: the side menu, then its "Фотографии".</summary>
    public void OpenSection()
    {
        Menu.Navigator.OpenSidebar();
        Menu.Settle();
        Menu.Tap(Menu.Sidebar.GameObject.SelfAndDescendants().First(o => o.Name == "Фотографии"));
        Menu.Settle();
    }

    /// <summary>Shows an album through the navigator, as a card does, and steps until its chain has ended.</summary>
    public async Task OpenAlbumAndWait(PhotosAlbum album)
    {
        Menu.Navigator.GoToPhotoAlbum(album);
        await WaitForChain(album);
    }

    /// <summary>Steps until the album's download chain has ended (every picture arrived or failed).</summary>
    public Task WaitForChain(PhotosAlbum album) =>
        Host.StepUntilAsync(() => !Album.IsDownloading, TimeSpan.FromSeconds(30));

    public void StepAtBottom(int frames, float deltaTime = 1f / 60f)
    {
        for (var i = 0; i < frames; i++)
        {
            List.resultList.VerticalNormalizedPosition = 0;
            Host.Step(1, deltaTime);
        }
    }

    /// <summary>Puts fingers on the screen at these points (screen pixels) for one frame.</summary>
    public void Fingers(params Vector2[] positions)
    {
        Host.Input.TouchPoints.Clear();
        for (var i = 0; i < positions.Length; i++)
        {
            Host.Input.TouchPoints.Add(new PointerPoint(i, positions[i]));
        }

        Host.Step();
    }

    /// <summary>Lifts every finger: one frame reports them ended, the next has none.</summary>
    public void Lift()
    {
        Host.Input.TouchPoints.Clear();
        Host.Step(2);
    }

    public void Dispose()
    {
        HeadlessHost.WaitForTransfers(TimeSpan.FromSeconds(30));
        Menu.Dispose();
    }
}
