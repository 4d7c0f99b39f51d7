using System.Numerics;
using Zavod.Engine.Display;
using Zavod.Engine.Os;
using Zavod.Engine.Scenes;
using Zavod.Engine.Tweens;
using Zavod.Engine.UI;

namespace Zavod.App.Shell;

/// <summary>
/// The side menu: its section buttons close it and then ask the navigator for the section, in the same
/// frame, so the page changes behind the menu while it slides out. It slides by one screen width.
/// </summary>
public class SidebarController : Component
{
    public const float SlideSeconds = 0.2f;

    /// <summary>How dark the page behind the open menu gets.</summary>
    public const float BackdropAlpha = 0.45f;

    /// <summary>Address of the online book.</summary>
    public string bookURL = string.Empty;

    /// <summary>The page's dimming: still while the panel slides, fading in and out with it; off while closed.</summary>
    public Image? backdrop;

    private Tween? slide;
    private Tween? fade;
    private (int Width, int Height) screenSeen;

    public void GoBack() => MenuNavigator.Instance?.CloseSidebar();

    public void MainMenu()
    {
        GoBack();
        MenuNavigator.Instance?.GoToMainMenu();
    }

    public void News()
    {
        GoBack();
        MenuNavigator.Instance?.GoToNews();
    }

    public void History()
    {
        GoBack();
        MenuNavigator.Instance?.GoToHistory();
    }

    public void Factories()
    {
        GoBack();
        MenuNavigator.Instance?.GoToFactories();
    }

    public void SocialMedia()
    {
        GoBack();
        MenuNavigator.Instance?.GoToSocialMedia();
    }

    public void Photos()
    {
        GoBack();
        MenuNavigator.Instance?.GoToPhotoAlbumsList();
    }

    public void Videos()
    {
        GoBack();
        MenuNavigator.Instance?.GoToVideoList();
    }

    /// <summary>The scene is replaced, so the menu is not closed first.</summary>
    public void AR() => MenuNavigator.Instance?.GoToAR();

    /// <summary>Opens the book in the browser; the side menu stays open.</summary>
    public void ReadBook() => SystemOpener.OpenUrl(bookURL);

    /// <summary>Slides right by the screen width from wherever the menu is now, linearly.</summary>
    public void SlideIn()
    {
        slide = Transform.MoveXBy(Screen.Width, SlideSeconds, Ease.Linear);
        if (backdrop is not null)
        {
            fade?.Cancel();
            backdrop.GameObject.SetActive(true);
            fade = backdrop.FadeTo(BackdropAlpha, SlideSeconds, Ease.Linear);
        }
    }

    public void SlideOut()
    {
        slide = Transform.MoveXBy(-Screen.Width, SlideSeconds, Ease.Linear);
        if (backdrop is not null)
        {
            fade?.Cancel();
            var dimming = backdrop;
            fade = dimming.FadeTo(0, SlideSeconds, Ease.Linear).OnComplete(() => dimming.GameObject.SetActive(false));
        }
    }

    /// <summary>
    /// The window can be resized on a desktop: once the menu rests, it is put back where it belongs for
    /// the new size (open over the pages, or one screen width to the left), so the next slide lands right.
    /// </summary>
    protected override void LateUpdate()
    {
        var size = (Screen.Width, Screen.Height);
        if (size == screenSeen || slide is { IsActive: true } || Transform is not RectTransform rect)
        {
            return;
        }

        screenSeen = size;
        var open = MenuNavigator.Instance?.sidebarOpen ?? false;
        rect.AnchoredPosition = new Vector2(open ? 0 : -Screen.Width / Screen.UiScale, rect.AnchoredPosition.Y);
    }
}
