using System.Numerics;
using Zavod.App.Content;
using Zavod.App.News;
using Zavod.Engine.Logging;
using Zavod.Engine.Os;
using Zavod.Engine.Scenes;
using Zavod.Engine.UI;
using EngineInput = Zavod.Engine.Input.Input;

namespace Zavod.App.Shell;

/// <summary>
/// The menu scene's page navigator: shows one page at a time, answers the back key with a fixed rule
/// per page (there is no history), opens and closes the side menu, switches the pages' canvas off
/// while a video plays full screen, and gives the history page a two-finger zoom and a one-finger pan.
/// </summary>
public class MenuNavigator : Component
{
    /// <summary>Scale change per frame in which both fingers move, whatever the distance.</summary>
    public const float scale_factor = 0.05f;

    public const float MAXSCALE = 2f;

    public const float MIN_SCALE = 1f;

    /// <summary>Where an always-active page waits while hidden: far out of view, still running.</summary>
    public static readonly Vector3 HiddenPosition = new(10000, 10000, 10000);

    /// <summary>
    /// Where back leads, by the page shown; the first row naming the page wins, and a page with no row
    /// does nothing. There is no history: the main pages open the side menu, the article goes to the news
    /// whatever led there, and the pages with panels of their own close those first.
    /// </summary>
    private static readonly (Func<MenuNavigator, GameObject?> Page, Action<MenuNavigator> Back)[] BackRule =
    [
        (n => n.mainMenuPage, n => n.OpenSidebar()),
        (n => n.newsPage, n => n.OpenSidebar()),
        (n => n.historyPage, n => n.OpenSidebar()),
        (n => n.factoriesPage, n => n.OpenSidebar()),
        (n => n.socialMediaPage, n => n.OpenSidebar()),
        (n => n.photoAlbumsListPage, n => n.OpenSidebar()),
        (n => n.photoAlbumPage?.GameObject, n => n.photoAlbumPage!.GoBack()),
        (n => n.archivePage?.GameObject, n => n.archivePage!.GoBack()),
        (n => n.videoListPage, n => n.videoListPage!.GetComponent<IVideoListPage>()?.GoBack()),
        (n => n.articlePage?.GameObject, n => n.GoToNews()),
        (n => n.articleSearchPage?.GameObject, n => n.BackToTheArticle()),
    ];

    private static MenuNavigator? _instance;

    public Canvas? mainCanvas;
    public SidebarController? sidebarPage;
    public bool sidebarOpen;
    public GameObject? mainMenuPage;
    public GameObject? newsPage;
    public ArticleViewController? articlePage;
    public ArticleSearchController? articleSearchPage;
    public GameObject? factoriesPage;
    public GameObject? historyPage;
    public GameObject? photoAlbumsListPage;
    public IPhotoAlbumPage? photoAlbumPage;
    public GameObject? videoListPage;
    public GameObject? socialMediaPage;
    public ArchivePage? archivePage;

    /// <summary>Pages that hiding moves out of view instead of deactivating, so their frame work and routines go on.</summary>
    public List<GameObject> alwaysActivePages = [];

    public GameObject? currentPage;
    public bool isZooming;

    /// <summary>The navigator of the current scene; null where there is none (the AR scene).</summary>
    public static MenuNavigator? Instance
    {
        get
        {
            if (!_instance.IsAlive())
            {
                _instance = FindObjectOfType<MenuNavigator>();
            }

            return _instance;
        }
    }

    public void GoToNews() => SwitchTo(Require(newsPage, nameof(newsPage)));

    public void GoToMainMenu()
    {
        SwitchTo(Require(mainMenuPage, nameof(mainMenuPage)));
        ScrollToTop();
    }

    public void GoToArticle(Content.News article)
    {
        var page = Require(articlePage, nameof(articlePage));
        HideCurrent();
        Show(page.GameObject);
        page.DisplayNewsArticle(article);
        currentPage = page.GameObject;
        ScrollToTop();
    }

    public void GoToArticleSearch(Tag searchTag)
    {
        var page = Require(articleSearchPage, nameof(articleSearchPage));
        HideCurrent();
        Show(page.GameObject);
        page.SearchByTag(searchTag);
        currentPage = page.GameObject;
    }

    public void GoToPhotoAlbumsList() => SwitchTo(Require(photoAlbumsListPage, nameof(photoAlbumsListPage)));

    public void GoToPhotoAlbum(PhotosAlbum album)
    {
        var page = Require(photoAlbumPage, nameof(photoAlbumPage));
        HideCurrent();
        Show(page.GameObject);
        page.DisplayAlbumImages(album);
        currentPage = page.GameObject;
    }

    public void GoToVideoList() => SwitchTo(Require(videoListPage, nameof(videoListPage)));

    public void GoToFactories()
    {
        SwitchTo(Require(factoriesPage, nameof(factoriesPage)));
        ScrollToTop();
    }

    public void GoToHistory()
    {
        SwitchTo(Require(historyPage, nameof(historyPage)));
        ScrollToTop();
    }

    public void GoToSocialMedia() => SwitchTo(Require(socialMediaPage, nameof(socialMediaPage)));

    public void GoToArchive()
    {
        SwitchTo(Require(archivePage, nameof(archivePage)).GameObject);
        ScrollToTop();
    }

    /// <summary>Replaces the menu scene by the scanner; the pages are left as they are.</summary>
    public void GoToAR() => SceneManager.LoadScene(SceneNames.ARScene);

    /// <summary>The back key: where it leads is fixed by the page shown, by the first row of <see cref="BackRule"/> naming it.</summary>
    public void GoBack()
    {
        if (currentPage is not { } page)
        {
            return;
        }

        foreach (var (rowPage, back) in BackRule)
        {
            if (rowPage(this) is { } shown && shown == page)
            {
                back(this);
                return;
            }
        }
    }

    public void OpenSidebar()
    {
        if (sidebarOpen)
        {
            return;
        }

        sidebarOpen = true;
        Log.Info("Side menu opened");
        Require(sidebarPage, nameof(sidebarPage)).SlideIn();
        if (currentPage?.Transform is RectTransform rect)
        {
            rect.Pivot = new Vector2(0.5f, 0.5f);
            rect.LocalScale = Vector3.One;
        }
    }

    public void CloseSidebar()
    {
        if (!sidebarOpen)
        {
            return;
        }

        sidebarOpen = false;
        Log.Info("Side menu closed");
        Require(sidebarPage, nameof(sidebarPage)).SlideOut();
    }

    public void DisableMainCanvas() => Require(mainCanvas, nameof(mainCanvas)).GameObject.SetActive(false);

    public void EnableMainCanvas() => Require(mainCanvas, nameof(mainCanvas)).GameObject.SetActive(true);

    /// <summary>The news page is the first page shown; nothing is hidden at creation.</summary>
    protected override void Awake() => GoToNews();

    protected override void Update()
    {
        if (EngineInput.BackKeyReleased)
        {
            // An open share sheet covers the page: back closes it, as a phone's back closes its sheet.
            if (ShareSheet.Current.IsAlive())
            {
                ShareSheet.Current.Close();
            }
            else if (sidebarOpen)
            {
                // The side menu covers the page the same way: back closes it, the page stays.
                CloseSidebar();
            }
            else
            {
                GoBack();
            }
        }

        ZoomAndPan();
    }

    /// <summary>Back from the search to the article it came from, as it was: the article is not displayed again.</summary>
    private void BackToTheArticle()
    {
        if (articlePage is null || currentPage is null)
        {
            return;
        }

        Hide(currentPage);
        currentPage = articlePage.GameObject;
        Show(currentPage);
        ScrollToTop();
    }

    private static T Require<T>(T? value, string field)
        where T : class =>
        value ?? throw new InvalidOperationException($"The menu navigator's {field} is not set in the scene.");

    private static ScrollRect? FirstScrollView(GameObject page) => page.GetComponentInChildren<ScrollRect>();

    private void SwitchTo(GameObject page)
    {
        HideCurrent();
        Show(page);
        currentPage = page;
    }

    private void HideCurrent()
    {
        if (currentPage is not null)
        {
            Hide(currentPage);
        }
    }

    private void Show(GameObject page)
    {
        if (alwaysActivePages.Contains(page))
        {
            page.Transform.LocalPosition = Vector3.Zero;
        }
        else
        {
            page.SetActive(true);
        }
    }

    private void Hide(GameObject page)
    {
        if (alwaysActivePages.Contains(page))
        {
            page.Transform.LocalPosition = HiddenPosition;
        }
        else
        {
            page.SetActive(false);
        }
    }

    private void ScrollToTop()
    {
        if (currentPage is not null && FirstScrollView(currentPage) is { } scroll)
        {
            scroll.VerticalNormalizedPosition = 1;
        }
    }

    private void ZoomAndPan()
    {
        if (currentPage is not null && currentPage == historyPage && currentPage.Transform is RectTransform rect)
        {
            isZooming = HistoryZoom.Step(rect, isZooming, scale_factor, MIN_SCALE, MAXSCALE);
        }
    }

    /// <summary>Back to a fresh process: part of <see cref="AppState.Reset"/>.</summary>
    internal static void ResetStatics() => _instance = null;
}
