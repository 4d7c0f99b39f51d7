using System.Numerics;
using Zavod.App.Shell;
using Zavod.Engine.Rendering;
using Zavod.Engine.Scenes;
using Zavod.Engine.UI;

namespace Zavod.App.Scenes;

/// <summary>
/// The menu scene: the header bar with its menu button over the pages' area, every page of the reader
/// (only the news page shown at first), the side menu closed one screen width to the left on its own
/// canvas above the pages, and the page navigator that ties them together.
/// </summary>
public static partial class MainMenuScene
{
    public const float HeaderHeight = 180;

    public const int SideMenuSortingOrder = 10;

    public const string PlantName = "Северный станок";

    public static void Build(Scene scene)
    {
        var settings = AppSettings.Current;
        var canvas = UiFactory.CreateCanvas("Main Canvas");

        // Sized now, so that the pages can be measured while they are built.
        canvas.FitToScreen();
        UiFactory.CreateFill("Background", canvas.Transform, Palette.Page);

        var pages = UiFactory.CreateRect("Pages", canvas.Transform);
        pages.Stretch();
        pages.SizeDelta = new Vector2(0, -HeaderHeight);
        pages.AnchoredPosition = new Vector2(0, -HeaderHeight / 2);

        var sidebar = BuildSideMenu(settings);

        var mainMenuPage = BuildHomePage(pages, sidebar);
        var newsPage = NewsPages.BuildNewsPage(pages).GameObject;
        newsPage.AddComponent<PageTitle>(t => t.title = "Новости");
        var articlePage = NewsPages.BuildArticlePage(pages);
        articlePage.GameObject.AddComponent<PageTitle>(t => t.title = "Новость");
        var searchPage = NewsPages.BuildSearchPage(pages);
        searchPage.GameObject.AddComponent<PageTitle>(t => t.title = "Поиск по тегам");
        var historyPage = BuildHistoryPage(pages);
        var factoriesPage = BuildFactoriesPage(pages, settings);
        var socialPage = BuildSocialPage(pages, settings);
        var photoAlbumsPage = BuildPlaceholderPage(pages, "Photo Albums Page", "Фотографии", "Фотоальбомы завода появятся здесь.");
        var photoAlbumPage = MenuWidgets.Page("Photo Album Page", pages, "Фотоальбом");
        var albumHeading = MenuWidgets.Placeholder(photoAlbumPage.Transform, "Фотоальбом", "Снимки альбома появятся здесь.");
        var albumController = photoAlbumPage.AddComponent<PlaceholderAlbumPage>(p => p.heading = albumHeading);
        var videoListPage = BuildVideoListPage(pages);

        BuildHeader(canvas.Transform);

        // The feed and the article keep running while hidden: the feed's re-arming wait and its cards'
        // picture downloads would end for good if it were deactivated, and the article's picture keeps
        // loading while the reader looks at a hashtag search, to come back to the article unchanged.
        var alwaysActive = new List<GameObject> { newsPage, articlePage.GameObject };
        GameObject[] hiddenAtStart =
        [
            mainMenuPage, articlePage.GameObject, searchPage.GameObject, historyPage, factoriesPage, socialPage,
            photoAlbumsPage, photoAlbumPage, videoListPage,
        ];
        foreach (var page in hiddenAtStart)
        {
            if (alwaysActive.Contains(page))
            {
                page.Transform.LocalPosition = MenuNavigator.HiddenPosition;
            }
            else
            {
                page.SetActive(false);
            }
        }

        var navigator = new GameObject("Menu Navigator");
        navigator.AddComponent<MenuNavigator>(n =>
        {
            n.mainCanvas = canvas;
            n.sidebarPage = sidebar;
            n.mainMenuPage = mainMenuPage;
            n.newsPage = newsPage;
            n.articlePage = articlePage;
            n.articleSearchPage = searchPage;
            n.factoriesPage = factoriesPage;
            n.historyPage = historyPage;
            n.photoAlbumsListPage = photoAlbumsPage;
            n.photoAlbumPage = albumController;
            n.videoListPage = videoListPage;
            n.socialMediaPage = socialPage;
            n.alwaysActivePages = alwaysActive;
        });
    }

    private static void BuildHeader(Transform canvas)
    {
        var header = UiFactory.CreateRect("Header", canvas);
        header.AnchorMin = new Vector2(0, 1);
        header.AnchorMax = new Vector2(1, 1);
        header.Pivot = new Vector2(0.5f, 1);
        header.SizeDelta = new Vector2(0, HeaderHeight);
        header.GameObject.AddComponent<Image>(i => i.Color = Palette.Brand);
        var component = header.GameObject.AddComponent<Header>();

        var title = UiFactory.CreateLabel("Title", header, "Новости", 56, Color.White, TextAlignment.MiddleCenter, bold: true);
        title.RaycastTarget = false;
        title.RectTransform.SizeDelta = new Vector2(-2 * HeaderHeight, 0);
        header.GameObject.AddComponent<HeaderTitle>(h =>
        {
            h.label = title;
            h.fallback = PlantName;
        });

        var button = UiFactory.CreateRect("Menu Button", header);
        button.AnchorMin = button.AnchorMax = new Vector2(0, 0.5f);
        button.Pivot = new Vector2(0, 0.5f);
        button.SizeDelta = new Vector2(HeaderHeight, HeaderHeight);
        button.AnchoredPosition = new Vector2(0, 0);
        var buttonFill = button.GameObject.AddComponent<Image>(i => i.Color = Palette.BrandDark);
        for (var i = 0; i < 3; i++)
        {
            var bar = UiFactory.CreateRect($"Bar {i + 1}", button);
            bar.SizeDelta = new Vector2(76, 10);
            bar.AnchoredPosition = new Vector2(0, 26 - (i * 26));
            bar.GameObject.AddComponent<Image>(b =>
            {
                b.Color = Color.White;
                b.RaycastTarget = false;
            });
        }

        button.GameObject.AddComponent<Button>(b => b.TargetGraphic = buttonFill).OnClick.AddListener(component.OpenSidebar);
    }

    private static GameObject BuildPlaceholderPage(Transform pages, string name, string title, string line)
    {
        var page = MenuWidgets.Page(name, pages, title);
        MenuWidgets.Placeholder(page.Transform, title, line);
        return page;
    }
}
