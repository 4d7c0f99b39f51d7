/*
 * Taps the tiles of the main menu page in the real scene and checks where each one leads and how
 * the grid is laid out. The scene starts on the news page, so the constructor first moves to the
 * main menu and steps the host before a test reads corners or taps. Tiles are looked up by object
 * name under the main menu page, and a tap lands on the centre of the rectangle found.
 */
using Zavod.App.Scenes;
using Zavod.App.Shell;
using Zavod.Engine.Scenes;
using Zavod.Engine.UI;

namespace Zavod.App.Tests.Shell;

public sealed class MainMenuPageTests : IDisposable
{
    private readonly MenuSceneRig rig = new();

    public MainMenuPageTests()
    {
        rig.Navigator.GoToMainMenu();
        rig.Host.Step(2);
    }

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// Tile name, name of the page object, header text. Only "Соцсети" gets a header that differs
    /// from its tile.
    /// </summary>
    public static TheoryData<string, string, string> Tiles => new()
    {
        { "Новости", "News Page", "Новости" },
        { "История", "History Page", "История" },
        { "Предприятия", "Factories Page", "Предприятия" },
        { "Соцсети", "Social Media Page", "Мы в соцсетях" },
        { "Фотографии", "Photo Albums Page", "Фотографии" },
        { "Видео", "Video List Page", "Видео" },
    };

    [Theory]
    [MemberData(nameof(Tiles))]
    public void EachTileOpensItsSectionAndTheHeaderNamesIt(string tile, string page, string title)
    {
        rig.Tap(Tile(tile));
        rig.Host.Step();

        Assert.Equal(page, rig.Navigator.currentPage!.Name);
        Assert.False(rig.Navigator.mainMenuPage!.ActiveSelf);
        Assert.Equal(title, rig.Page("Header").GetComponentInChildren<Label>()!.Text);
    }

    [Fact]
    public void TheArTileLoadsTheScannerAndTheBookTileOpensTheBook()
    {
        // The book goes first: it leaves the menu in place, while the scanner tile replaces the
        // scene and the navigator with it.
        rig.Tap(Tile("Онлайн-книга"));
        Assert.Equal([AppSettings.Current.BookUrl], rig.Opener.Addresses);
        Assert.Same(rig.Navigator.mainMenuPage, rig.Navigator.currentPage);

        rig.Tap(Tile("AR-сканер"));
        Assert.Equal(SceneNames.ARScene, rig.Host.Scene.Name);
    }

    [Fact]
    public void TheGridLaysOutTwoTilesARowBelowTheWelcomeCard()
    {
        // Corners run bottom left, top left, top right, bottom right, with Y growing upwards, so
        // news[1].Y is the top edge and news[0].Y the bottom edge.
        var news = rig.Rect(Tile("Новости")).GetWorldCorners();
        var history = rig.Rect(Tile("История")).GetWorldCorners();
        var factories = rig.Rect(Tile("Предприятия")).GetWorldCorners();
        var welcome = rig.Rect(rig.Page("Welcome")).GetWorldCorners();

        Assert.Equal(news[1].Y, history[1].Y, 0.5f);
        Assert.True(history[0].X > news[3].X, "the second tile stands right of the first");
        Assert.True(factories[1].Y < news[0].Y, "the next row starts below the first");
        Assert.True(news[1].Y < welcome[0].Y, "the grid starts below the welcome card");
        Assert.True(news[2].X - news[1].X > 400, "a tile takes about half the width");
    }

    private GameObject Tile(string title) =>
        rig.Navigator.mainMenuPage!.SelfAndDescendants().First(o => o.Name == title);
}
