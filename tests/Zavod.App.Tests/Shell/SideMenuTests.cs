/*
 * Checks the sliding side menu: its movement, its buttons, the backdrop that closes it and the way
 * back from the AR scene. Positions are compared with closedX, taken in the constructor while the
 * menu is still closed; the open position lies one screen width to the right. Most tests open the
 * menu through the header button, let the slide finish and then tap an item, because a tap is
 * aimed at where the item stands at that moment.
 */
using Zavod.App.Scenes;
using Zavod.App.Shell;
using Zavod.Engine.Display;
using Zavod.Engine.Scenes;

namespace Zavod.App.Tests.Shell;

public sealed class SideMenuTests : IDisposable
{
    private readonly MenuSceneRig rig = new();
    private readonly float closedX;

    /// <summary>
    /// Runs after the rig has loaded and stepped the scene, so the menu already has its closed
    /// position.
    /// </summary>
    public SideMenuTests() => closedX = rig.Sidebar.Transform.Position.X;

    private MenuNavigator Nav => rig.Navigator;

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// Caption of the menu button and name of the page object it must show.
    /// </summary>
    public static TheoryData<string, string> SectionButtons => new()
    {
        { "Главное меню", "Main Menu Page" },
        { "Новости", "News Page" },
        { "История", "History Page" },
        { "Предприятия", "Factories Page" },
        { "Мы в соцсетях", "Social Media Page" },
        { "Фотографии", "Photo Albums Page" },
        { "Видео", "Video List Page" },
    };

    [Fact]
    public void OpeningSlidesOneScreenWidthRightInAFifthOfASecondAtConstantSpeedAndClosingSlidesBack()
    {
        var sidebar = rig.Sidebar.Transform;
        var closed = sidebar.Position.X;

        // Closed, the menu's centre lies one screen width left of the screen's centre.
        Assert.Equal(540 - 1080, closed, 0.01f);

        Nav.OpenSidebar();
        var track = new List<float>();
        for (var i = 0; i < 4; i++)
        {
            // Four steps of 0.05 s make up the 0.2 s slide. At constant speed each covers 1080 / 4
            // = 270 pixels.
            rig.Host.Step(1, 0.05f);
            track.Add(sidebar.Position.X - closed);
        }

        Assert.Equal([270f, 540f, 810f, 1080f], track.Select(x => MathF.Round(x, 2)));
        // Further frames must not carry the menu past its open position.
        rig.Host.Step(3, 0.05f);
        Assert.Equal(closed + 1080, sidebar.Position.X, 0.01f);

        Nav.CloseSidebar();
        // Two steps are 0.1 s, half of the slide, so the menu is 540 pixels from either end.
        rig.Host.Step(2, 0.05f);
        Assert.Equal(closed + 540, sidebar.Position.X, 0.01f);
        rig.Host.Step(4, 0.05f);
        Assert.Equal(closed, sidebar.Position.X, 0.01f);
        Assert.False(Nav.sidebarOpen);
    }

    [Fact]
    public void ASecondOpenOrCloseInTheSameStateStartsNoSlide()
    {
        // The menu is closed already. A slide started here would carry it another screen width to
        // the left.
        Nav.CloseSidebar();
        rig.Settle();
        Assert.Equal(closedX, rig.Sidebar.Transform.Position.X, 0.01f);

        Nav.OpenSidebar();
        // Called before the first slide has moved. If it started a slide of its own, the menu
        // could end beyond one screen width.
        Nav.OpenSidebar();
        rig.Settle();
        Assert.Equal(closedX + 1080, rig.Sidebar.Transform.Position.X, 0.01f);
    }

    [Fact]
    public void AfterTheWindowIsResizedTheMenuStillOpensExactlyOverThePages()
    {
        Screen.SetSize(1440, 1920);
        rig.Host.Step(2);

        Nav.OpenSidebar();
        rig.Settle();
        // Half of the new width of 1440, so the open menu is centred on the screen and the slide
        // follows the current width, not the 1080 it started with.
        Assert.Equal(720, rig.Sidebar.Transform.Position.X, 0.01f);

        Screen.SetSize(1080, 1920);
        rig.Host.Step(2);
        // The menu is still open while the window shrinks and must be centred again, at 1080 / 2,
        // without another call to open it.
        Assert.Equal(540, rig.Sidebar.Transform.Position.X, 0.01f);
        Nav.CloseSidebar();
        rig.Settle();
        Assert.Equal(closedX, rig.Sidebar.Transform.Position.X, 0.01f);
    }

    [Theory]
    [MemberData(nameof(SectionButtons))]
    public void EachSectionButtonClosesTheMenuAndShowsItsPage(string button, string page)
    {
        OpenByTheHeaderButton();

        rig.Tap(MenuItem(button));
        rig.Settle();

        Assert.False(Nav.sidebarOpen);
        Assert.Equal(page, Nav.currentPage!.Name);
        Assert.True(Nav.currentPage.ActiveInHierarchy);
        Assert.Equal(closedX, rig.Sidebar.Transform.Position.X, 0.01f);
    }

    [Fact]
    public void TheNewsButtonOnTheNewsPageClosesTheMenuAndShowsTheNewsAgain()
    {
        OpenByTheHeaderButton();
        // Calls the button's handler directly. The news page is already current, so it is hidden
        // and shown again and must end in view, not at the hidden position.
        rig.Sidebar.News();
        rig.Settle();

        Assert.False(Nav.sidebarOpen);
        Assert.Same(Nav.newsPage, Nav.currentPage);
        Assert.Equal(System.Numerics.Vector3.Zero, Nav.newsPage!.Transform.LocalPosition);
    }

    [Fact]
    public void TheArButtonLoadsTheScannerSceneWithoutClosingTheMenu()
    {
        OpenByTheHeaderButton();
        rig.Tap(MenuItem("AR-сканер"));

        Assert.Equal(SceneNames.ARScene, rig.Host.Scene.Name);
        Assert.True(rig.Host.LogContains("Scene 'AR Scene' loaded"));
    }

    [Fact]
    public void TheBookButtonOpensTheConfiguredBookAndTheMenuStaysOpen()
    {
        OpenByTheHeaderButton();
        rig.Tap(MenuItem("Онлайн-книга"));

        Assert.Equal([AppSettings.Current.BookUrl], rig.Opener.Addresses);
        Assert.Equal("xdg-open", rig.Opener.Launches[0].Program);
        Assert.True(Nav.sidebarOpen);
    }

    [Fact]
    public void ATapOnTheDimmedBackdropClosesTheMenuAndReachesNothingUnderIt()
    {
        // Puts a page with tiles under the backdrop, so a tap that got through would change the
        // current page.
        Nav.GoToMainMenu();
        OpenByTheHeaderButton();

        // The right edge of the screen: the backdrop there covers the main menu's right-hand tiles.
        rig.Host.Tap(new System.Numerics.Vector2(1040, 1200));
        rig.Settle();

        Assert.False(Nav.sidebarOpen);
        Assert.Same(Nav.mainMenuPage, Nav.currentPage);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheArScenesWayBackReturnsToTheMenu(bool byTheMenuButton)
    {
        Nav.GoToAR();
        rig.Host.Step();
        Assert.Equal(SceneNames.ARScene, rig.Host.Scene.Name);
        if (byTheMenuButton)
        {
            // Over the camera picture once the help overlay has gone.
            Component.FindObjectOfType<Zavod.App.AR.Tutorial.HelpMenu>()!.Skip();
            rig.Host.Step(90);
            // The lookup covers the loaded scene, so this is the AR scene's button, not the header
            // button of the same name in the menu.
            rig.Tap(rig.Page("Menu Button"));
        }
        else
        {
            rig.PressBack();
        }

        rig.Host.Step();
        Assert.Equal(SceneNames.MainMenu, rig.Host.Scene.Name);
        Assert.NotNull(MenuNavigator.Instance);
    }

    private void OpenByTheHeaderButton()
    {
        rig.Tap(rig.Page("Menu Button"));
        // The items move during the slide, so callers may tap them only after it has finished.
        rig.Settle();
        Assert.True(Nav.sidebarOpen);
    }

    /// <summary>
    /// Searches under the side menu only, since tiles of the main menu page carry some of the same
    /// names, such as "Новости".
    /// </summary>
    private GameObject MenuItem(string caption) =>
        rig.Sidebar.GameObject.SelfAndDescendants().First(o => o.Name == caption);
}
