using Zavod.Engine.Scenes;
using Zavod.Engine.UI;

namespace Zavod.App.Shell;

/// <summary>Marks a panel or screen opened over the archive page, and says how the back key closes it.</summary>
public class ArchiveOverlay : Component
{
    /// <summary>The button that closes the whole panel or screen.</summary>
    public Button? closeButton;

    /// <summary>A view inside the panel that the back key closes first while it is shown (the big photo's back button).</summary>
    public Button? innerBackButton;

    /// <summary>Closes what is shown on top: the inner view if it is open, otherwise the whole panel, as their buttons would.</summary>
    public void Close()
    {
        if (innerBackButton.IsAlive() && innerBackButton.GameObject.ActiveInHierarchy)
        {
            innerBackButton.Press();
        }
        else if (closeButton.IsAlive())
        {
            closeButton.Press();
        }
        else
        {
            Destroy(GameObject);
        }
    }
}
