/*
 * Checks the page switching of the menu: what the back key does on each page, how pages are hidden
 * and shown, and which operations scroll to the top. Tests name an operation by a string, which Go
 * turns into a navigator call, and PageNamed turns a field name into the page object to compare
 * with currentPage. Each test builds its own rig, so it starts on the news page with the side menu
 * closed. Nav looks the navigator up on each use, which matters once a test changes the scene.
 */
using Zavod.App.Content;
using Zavod.App.Scenes;
using Zavod.App.Shell;
using Zavod.Engine.Scenes;
using Zavod.Engine.UI;
using NewsItem = Zavod.App.Content.News;

namespace Zavod.App.Tests.Shell;

public sealed class MenuNavigatorTests : IDisposable
{
    private readonly MenuSceneRig rig = new();

    /// <summary>
    /// Goes through the static Instance each time and throws while there is none, as in the AR
    /// scene.
    /// </summary>
    private MenuNavigator Nav => rig.Navigator;

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// Names of public methods without parameters, which Go calls by reflection. Pages that need an
    /// argument have their own words there, such as "Article".
    /// </summary>
    public static TheoryData<string> PagesWhoseBackOpensTheSideMenu => new()
    {
        nameof(MenuNavigator.GoToMainMenu),
        nameof(MenuNavigator.GoToNews),
        nameof(MenuNavigator.GoToHistory),
        nameof(MenuNavigator.GoToFactories),
        nameof(MenuNavigator.GoToSocialMedia),
        nameof(MenuNavigator.GoToPhotoAlbumsList),
    };

    /// <summary>Every page of the menu, what back leads to from it and whether the side menu is then open.</summary>
    public static TheoryData<string, string, bool> WhereBackLeads => new()
    {
        { nameof(MenuNavigator.GoToMainMenu), nameof(MenuNavigator.mainMenuPage), true },
        { nameof(MenuNavigator.GoToNews), nameof(MenuNavigator.newsPage), true },
        { nameof(MenuNavigator.GoToHistory), nameof(MenuNavigator.historyPage), true },
        { nameof(MenuNavigator.GoToFactories), nameof(MenuNavigator.factoriesPage), true },
        { nameof(MenuNavigator.GoToSocialMedia), nameof(MenuNavigator.socialMediaPage), true },
        { nameof(MenuNavigator.GoToPhotoAlbumsList), nameof(MenuNavigator.photoAlbumsListPage), true },
        { "Album", nameof(MenuNavigator.photoAlbumsListPage), false },
        { nameof(MenuNavigator.GoToArchive), nameof(MenuNavigator.archivePage), true },
        { nameof(MenuNavigator.GoToVideoList), nameof(MenuNavigator.videoListPage), true },
        { "Article", nameof(MenuNavigator.newsPage), false },
        { "Search", nameof(MenuNavigator.articlePage), false },
    };

    /// <summary>
    /// The side menu flag tells two outcomes apart: with true the page stays and the menu opens
    /// over it, with false the key moves to another page. For example "Album" ends on the albums
    /// list with the menu closed.
    /// </summary>
    [Theory]
    [MemberData(nameof(WhereBackLeads))]
    public void BackKeyOnEachPageLeadsWhereItsRuleSays(string operation, string expectedPage, bool sidebarOpen)
    {
        Go(operation);

        rig.PressBack();

        Assert.Same(PageNamed(expectedPage), Nav.currentPage);
        Assert.Equal(sidebarOpen, Nav.sidebarOpen);
    }

    [Fact]
    public void BackKeyWithTheShareSheetOpenClosesTheSheetAndLeavesThePage()
    {
        Nav.GoToArticle(new Zavod.App.Content.News { id = 1, name = "Статья" });
        rig.Host.Step();
        Zavod.Engine.Os.ShareSheet.Show(new Zavod.Engine.Os.ShareSheetRequest { Subject = "Статья", Text = "Текст" });

        // The sheet takes this first press, so the article must still be current. Only the second
        // press below reaches the article's own rule and leads to the news.
        rig.PressBack();

        Assert.Null(Zavod.Engine.Os.ShareSheet.Current);
        Assert.Same(Nav.articlePage!.GameObject, Nav.currentPage);
        Assert.False(Nav.sidebarOpen);

        rig.PressBack();
        Assert.Same(Nav.newsPage, Nav.currentPage);
    }

    [Fact]
    public void MenuStartsOnTheNewsPageWithEveryOtherPageHidden()
    {
        Assert.Same(Nav.newsPage, Nav.currentPage);
        Assert.True(Nav.newsPage!.ActiveInHierarchy);
        Assert.Equal(System.Numerics.Vector3.Zero, Nav.newsPage.Transform.LocalPosition);
        Assert.False(Nav.sidebarOpen);

        // These pages are hidden by deactivation. The article page is checked separately because
        // it stays active and is only moved away.
        GameObject[] hidden = [Nav.mainMenuPage!, Nav.articleSearchPage!.GameObject, Nav.historyPage!, Nav.factoriesPage!, Nav.socialMediaPage!, Nav.photoAlbumsListPage!, Nav.photoAlbumPage!.GameObject, Nav.videoListPage!];
        Assert.All(hidden, page => Assert.False(page.ActiveInHierarchy, page.Name));

        // The article page keeps running while hidden, out of view.
        Assert.Contains(Nav.articlePage!.GameObject, Nav.alwaysActivePages);
        Assert.True(Nav.articlePage.GameObject.ActiveInHierarchy);
        Assert.Equal(MenuNavigator.HiddenPosition, Nav.articlePage.Transform.LocalPosition);
    }

    [Theory]
    [MemberData(nameof(PagesWhoseBackOpensTheSideMenu))]
    public void BackKeyOpensTheSideMenuAndAgainClosesIt(string operation)
    {
        Go(operation);
        var page = Nav.currentPage;
        // Read before the first press, while the menu is closed. Open, it must lie 1080 further
        // right, one screen width in the rig.
        var closedX = rig.Sidebar.Transform.Position.X;

        rig.PressBack();
        rig.Settle();
        Assert.True(Nav.sidebarOpen);
        Assert.Equal(closedX + 1080, rig.Sidebar.Transform.Position.X, 0.01f);

        // The same key now closes the menu, because an open menu comes before the page's rule. The
        // page itself must not change in either press.
        rig.PressBack();
        rig.Settle();
        Assert.False(Nav.sidebarOpen);
        Assert.Equal(closedX, rig.Sidebar.Transform.Position.X, 0.01f);
        Assert.Same(page, Nav.currentPage);
    }

    [Theory]
    [InlineData(nameof(MenuNavigator.GoToNews))]
    [InlineData(nameof(MenuNavigator.GoToHistory))]
    [InlineData("Search")]
    public void BackKeyOnTheArticleGoesToTheNewsWhateverLedThere(string before)
    {
        // Opens the search straight from the news, unlike Go("Search"), which passes through an
        // article first. The article opened next is thus the first one shown.
        if (before == "Search")
        {
            Nav.GoToArticleSearch(new Tag { id = 1, name = "завод" });
        }
        else
        {
            Go(before);
        }

        Nav.GoToArticle(Item("Первая"));
        Assert.Same(Nav.articlePage!.GameObject, Nav.currentPage);

        rig.PressBack();

        Assert.Same(Nav.newsPage, Nav.currentPage);
        Assert.False(Nav.sidebarOpen);
        // The article page is always active, so leaving it shows in its position and not in its
        // active flag.
        Assert.Equal(MenuNavigator.HiddenPosition, Nav.articlePage.Transform.LocalPosition);
        Assert.Equal(System.Numerics.Vector3.Zero, Nav.newsPage!.Transform.LocalPosition);
    }

    [Fact]
    public void BackKeyOnTheSearchShowsTheSameArticleAgainAtTheTopWithoutDisplayingItAgain()
    {
        // Sixty paragraphs make the text taller than the view, so that the scroll position can
        // really leave the top.
        var item = Item("Статья с длинным текстом", string.Concat(Enumerable.Repeat("<p>Абзац о заводе и его людях.</p>", 60)));
        Nav.GoToArticle(item);
        rig.Host.Step(3);
        var article = Nav.articlePage!;
        // Displaying an article writes its title, so this text survives only if back shows the
        // page without filling it again.
        article.articleTitle.Text = "marker: not displayed again";
        var scroll = rig.Scroll(article.GameObject);
        // Zero is the bottom and one the top. Starting from the bottom makes the final check for 1
        // prove that back scrolled the page.
        scroll.VerticalNormalizedPosition = 0;

        Nav.GoToArticleSearch(new Tag { id = 3, name = "история" });
        Assert.Same(Nav.articleSearchPage!.GameObject, Nav.currentPage);
        rig.PressBack();

        Assert.Same(article.GameObject, Nav.currentPage);
        Assert.False(Nav.articleSearchPage.GameObject.ActiveSelf);
        Assert.Equal(System.Numerics.Vector3.Zero, article.Transform.LocalPosition);
        Assert.Same(item, article.displayedArticle);
        Assert.Equal("marker: not displayed again", article.articleTitle.Text);
        Assert.Equal(1, scroll.VerticalNormalizedPosition);
    }

    [Fact]
    public void BackKeyOnTheAlbumPageRunsItsOwnBackAndOnTheVideoListItsOwn()
    {
        // Back on the album leads to the albums list without the side menu, while on the video
        // list it keeps the page and opens the menu. Running both in one test also shows that the
        // first back leaves nothing behind that changes the second.
        Nav.GoToPhotoAlbum(new PhotosAlbum { id = 4, name = "Цех сборки" });
        Assert.Same(Nav.photoAlbumPage!.GameObject, Nav.currentPage);
        rig.PressBack();
        Assert.Same(Nav.photoAlbumsListPage, Nav.currentPage);
        Assert.False(Nav.sidebarOpen);

        Nav.GoToVideoList();
        rig.PressBack();
        Assert.Same(Nav.videoListPage, Nav.currentPage);
        Assert.True(Nav.sidebarOpen);
    }

    [Fact]
    public void BackKeyOnAPageWithoutARuleDoesNothing()
    {
        // Set directly, since no operation leads to this object. Back finds no rule for it and
        // must neither move nor open the menu.
        var stray = new GameObject("Stray Page");
        Nav.currentPage = stray;

        rig.PressBack();

        Assert.Same(stray, Nav.currentPage);
        Assert.False(Nav.sidebarOpen);
    }

    [Theory]
    [InlineData(nameof(MenuNavigator.GoToMainMenu), true)]
    [InlineData(nameof(MenuNavigator.GoToFactories), true)]
    [InlineData(nameof(MenuNavigator.GoToHistory), true)]
    [InlineData("Article", true)]
    [InlineData(nameof(MenuNavigator.GoToNews), false)]
    [InlineData(nameof(MenuNavigator.GoToSocialMedia), false)]
    public void PageOperationsScrollToTheTopOnlyWhereMarked(string operation, bool scrollsToTop)
    {
        // The first call only reaches the page. The second, made on the same page after scrolling,
        // is the one under test.
        Go(operation);
        var page = Nav.currentPage!;
        // Without overflow a scroll view has no range to hold 0.25, and the cases that expect the
        // position to be kept would prove nothing.
        MakeTall(page);
        rig.Host.Step();
        var scroll = rig.Scroll(page);
        scroll.VerticalNormalizedPosition = 0.25f;
        // Confirms that the position took hold before the operation runs again.
        Assert.Equal(0.25f, scroll.VerticalNormalizedPosition, 0.001f);

        Go(operation);

        Assert.Same(page, Nav.currentPage);
        // For example GoToNews must leave 0.25 as it was, while GoToHistory must bring it to 1.
        Assert.Equal(scrollsToTop ? 1f : 0.25f, scroll.VerticalNormalizedPosition, 0.001f);
    }

    [Fact]
    public void GoingToTheCurrentPageHidesAndShowsItAgain()
    {
        Nav.GoToVideoList();
        // The page is already active, so adding the probe enables it at once and the count starts
        // at 1. The second call then adds one disable and one enable.
        var probe = Nav.videoListPage!.AddComponent<EnableCounter>();
        Assert.Equal(1, probe.Enables);

        Nav.GoToVideoList();

        Assert.Equal(1, probe.Disables);
        Assert.Equal(2, probe.Enables);
        Assert.True(Nav.videoListPage.ActiveInHierarchy);
        Assert.Same(Nav.videoListPage, Nav.currentPage);
    }

    [Fact]
    public void AnAlwaysActivePageIsMovedOutOfViewInsteadOfDeactivated()
    {
        // Added while the news page is active. A disable count still at 0 after leaving and
        // returning proves the page was only moved.
        var probe = Nav.newsPage!.AddComponent<EnableCounter>();

        Nav.GoToHistory();
        Assert.True(Nav.newsPage.ActiveInHierarchy);
        Assert.Equal(MenuNavigator.HiddenPosition, Nav.newsPage.Transform.LocalPosition);
        Assert.True(Nav.historyPage!.ActiveInHierarchy);

        Nav.GoToNews();
        Assert.Equal(System.Numerics.Vector3.Zero, Nav.newsPage.Transform.LocalPosition);
        Assert.Equal(0, probe.Disables);
        // The history page is not always active, so leaving it does switch it off.
        Assert.False(Nav.historyPage.ActiveSelf);
    }

    [Fact]
    public void MainCanvasIsSwitchedOffAndOnForAFullScreenVideo()
    {
        Nav.DisableMainCanvas();
        Assert.False(Nav.mainCanvas!.GameObject.ActiveSelf);
        // The news page goes dark through its parent canvas, so switching the canvas on again is
        // enough to bring it back.
        Assert.False(Nav.newsPage!.ActiveInHierarchy);

        Nav.EnableMainCanvas();
        Assert.True(Nav.mainCanvas.GameObject.ActiveSelf);
        Assert.True(Nav.newsPage.ActiveInHierarchy);
    }

    [Fact]
    public void InstanceIsNothingInTheArSceneAndTheNewNavigatorAfterComingBack()
    {
        // Kept in a local because Nav would throw in the AR scene and return the new navigator
        // after the menu is loaded again.
        var first = Nav;

        first.GoToAR();
        rig.Host.Step();
        Assert.Equal(SceneNames.ARScene, rig.Host.Scene.Name);
        Assert.Null(MenuNavigator.Instance);

        rig.Host.LoadScene(SceneNames.MainMenu);
        rig.Host.Step();
        var second = MenuNavigator.Instance;
        Assert.NotNull(second);
        Assert.NotSame(first, second);
        Assert.Same(second!.newsPage, second.currentPage);
    }

    /// <summary>
    /// The id is the length of the name, so "Новость" gets 7 and two names of equal length share an
    /// id.
    /// </summary>
    private static NewsItem Item(string name, string text = "<p>Текст</p>") =>
        new() { id = name.Length, name = name, date = "01.02.2025", text = text, tags = [] };

    /// <summary>Gives the page's scroll view more content than fits, so its position can be read back.</summary>
    private static void MakeTall(GameObject page)
    {
        var content = page.GetComponentInChildren<ScrollRect>()!.Content!;
        var filler = new GameObject("Filler", content);
        filler.AddComponent<RectTransform>();
        // More than twice the 1920 screen height, so the content overflows the view on each page
        // it is used for.
        filler.AddComponent<LayoutElement>(e => e.PreferredHeight = 4000);
        // Lays out at once from two levels above the page, so the page must have at least two
        // ancestors.
        LayoutSystem.LayoutTree(page.Transform.Parent!.Parent!.GameObject);
    }

    /// <summary>
    /// The article and archive fields hold components, so their object is taken explicitly. Other
    /// names are read by reflection and cast to GameObject, which would throw for a field that
    /// holds a component, such as photoAlbumPage. A new component page therefore needs its own arm.
    /// </summary>
    private GameObject? PageNamed(string field) => field switch
    {
        nameof(MenuNavigator.articlePage) => Nav.articlePage!.GameObject,
        nameof(MenuNavigator.archivePage) => Nav.archivePage!.GameObject,
        _ => (GameObject?)typeof(MenuNavigator).GetField(field)!.GetValue(Nav),
    };

    private void Go(string operation)
    {
        switch (operation)
        {
            case "Article":
                Nav.GoToArticle(Item("Новость"));
                break;
            case "Album":
                Nav.GoToPhotoAlbum(new PhotosAlbum { id = 4, name = "Цех сборки" });
                break;
            case "Search":
                // The article comes first because back on the search returns to the article page.
                Nav.GoToArticle(Item("Новость"));
                Nav.GoToArticleSearch(new Tag { id = 1, name = "завод" });
                break;
            default:
                // The name must belong to a public method with no parameters and no overloads. An
                // unknown name fails here with a null reference, and an exception inside the
                // method arrives wrapped by reflection.
                typeof(MenuNavigator).GetMethod(operation)!.Invoke(Nav, null);
                break;
        }
    }

    /// <summary>
    /// Counts how often its object is switched on and off, which the active flag alone cannot show
    /// once a page has been hidden and shown again within one call.
    /// </summary>
    private sealed class EnableCounter : Component
    {
        public int Enables { get; private set; }

        public int Disables { get; private set; }

        protected override void OnEnable() => Enables++;

        protected override void OnDisable() => Disables++;
    }
}
