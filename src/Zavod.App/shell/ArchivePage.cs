using Zavod.Engine.Scenes;
using Zavod.Engine.UI;

namespace Zavod.App.Shell;

/// <summary>
/// The archive page's own back rule: the back key closes the top-most panel or screen opened from the page,
/// and only when none is open acts as on the other main pages. Leaving the page closes what it opened;
/// while a video hides the menu, what the page opened is hidden with it and comes back with it.
/// </summary>
public class ArchivePage : Component
{
    private readonly List<Canvas> hiddenWithPage = [];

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

    protected override void OnEnable()
    {
        foreach (var canvas in hiddenWithPage)
        {
            if (canvas.IsAlive())
            {
                canvas.Visible = true;
            }
        }

        hiddenWithPage.Clear();
    }

    protected override void OnDisable()
    {
        if (GameObject.IsDestroyed)
        {
            return;
        }

        // A player that hides the whole menu canvas leaves the page itself switched on. What the page opened
        // would cover a video drawn behind every canvas, so it is made invisible, not switched off: an album
        // panel switched off would lose its cells for good.
        if (GameObject.ActiveSelf)
        {
            foreach (var overlay in OpenOverlays())
            {
                if (overlay.GetComponent<Canvas>() is { Visible: true } canvas)
                {
                    canvas.Visible = false;
                    hiddenWithPage.Add(canvas);
                }
            }

            return;
        }

        // The navigator switched the page off to show another one.
        foreach (var overlay in OpenOverlays().ToArray())
        {
            Destroy(overlay.GameObject);
        }
    }
}
