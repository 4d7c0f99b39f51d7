using Zavod.Engine.Scenes;

namespace Zavod.App.Shell;

/// <summary>
/// The archive page's own back rule: the back key closes the top-most panel or screen opened from the page,
/// and only when none is open acts as on the other main pages. Leaving the page closes what it opened.
/// </summary>
public class ArchivePage : Component
{
    /// <summary>The panels and screens open over the page, the top-most (the last made) first.</summary>
    public static IEnumerable<ArchiveOverlay> OpenOverlays()
    {
        var roots = SceneManager.ActiveScene.RootObjects;
        for (var i = roots.Count - 1; i >= 0; i--)
        {
            if (roots[i] is { IsDestroyed: false, ActiveSelf: true } root && root.GetComponent<ArchiveOverlay>() is { IsDestroyed: false } overlay)
            {
                yield return overlay;
            }
        }
    }

    public void GoBack()
    {
        var navigator = MenuNavigator.Instance;
        if (navigator is { sidebarOpen: false } && OpenOverlays().FirstOrDefault() is { } top)
        {
            top.Close();
        }
        else
        {
            navigator?.OpenSidebar();
        }
    }

    protected override void OnDisable()
    {
        // The navigator switches the page itself off when another page is shown; a player that hides the
        // whole menu canvas leaves the page switched on, and what the page opened stays for its return.
        if (GameObject.ActiveSelf || GameObject.IsDestroyed)
        {
            return;
        }

        foreach (var overlay in OpenOverlays().ToArray())
        {
            Destroy(overlay.GameObject);
        }
    }
}
