using System.Numerics;
using Zavod.App.Content;
using Zavod.App.News;
using Zavod.Engine.Display;
using Zavod.Engine.Input;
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

    /// <summary>The back key: where it leads is fixed by the page shown.</summary>
    public void GoBack()
    {
        var page = currentPage;
        if (page is null)
        {
            return;
        }

        if (page == mainMenuPage || page == newsPage || page == historyPage || page == factoriesPage
            || page == socialMediaPage || page == photoAlbumsListPage)
        {
            OpenSidebar();
        }
        else if (photoAlbumPage is not null && page == photoAlbumPage.GameObject)
        {
            photoAlbumPage.GoBack();
        }
        else if (archivePage is not null && page == archivePage.GameObject)
        {
            archivePage.GoBack();
        }
        else if (page == videoListPage)
        {
            page.GetComponent<IVideoListPage>()?.GoBack();
        }
        else if (articlePage is not null && page == articlePage.GameObject)
        {
            GoToNews();
        }
        else if (articleSearchPage is not null && page == articleSearchPage.GameObject && articlePage is not null)
        {
            // Back to the article the search came from, as it was: it is not displayed again.
            Hide(page);
            currentPage = articlePage.GameObject;
            Show(currentPage);
            ScrollToTop();
        }
    }

    public void OpenSidebar()
    {
        if (sidebarOpen)
        {
            return;
        }

        sidebarOpen = true;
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
        if (currentPage is null || currentPage != historyPage || currentPage.Transform is not RectTransform rect)
        {
            return;
        }

        if (EngineInput.TouchCount >= 2)
        {
            Zoom(rect);
            return;
        }

        if (EngineInput.TouchCount == 1 && EngineInput.GetTouch(0).Phase == TouchPhase.Moved)
        {
            var pivotX = Math.Clamp(rect.Pivot.X - (EngineInput.GetTouch(0).DeltaPosition.X / Screen.Width), 0, 1);
            rect.Pivot = new Vector2(pivotX, rect.Pivot.Y);
        }

        if (isZooming)
        {
            if (FirstScrollView(currentPage) is { } scroll)
            {
                scroll.Enabled = true;
            }

            isZooming = false;
        }
    }

    private void Zoom(RectTransform rect)
    {
        var first = EngineInput.GetTouch(0);
        var second = EngineInput.GetTouch(1);
        if (first.Phase != TouchPhase.Moved || second.Phase != TouchPhase.Moved)
        {
            return;
        }

        if (!isZooming)
        {
            if (FirstScrollView(rect.GameObject) is { } scroll)
            {
                scroll.Enabled = false;
            }

            isZooming = true;
        }

        var p0 = first.Position;
        var p1 = second.Position;
        var centre = new Vector2((p0.X + p1.X) / 2, (p0.Y + p1.Y) / 2);
        var (now, before) = PinchStep.Separations(first, second);
        if (PinchStep.Next(rect.LocalScale, now.Length() - before.Length(), scale_factor, MIN_SCALE, MAXSCALE) is not { } scale)
        {
            return;
        }

        rect.Pivot = new Vector2(centre.X / Screen.Width, centre.Y / Screen.Height);
        rect.LocalScale = new Vector3(scale, 1);
    }
}
