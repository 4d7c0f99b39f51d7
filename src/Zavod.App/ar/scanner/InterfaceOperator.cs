using Zavod.Engine.Scenes;

namespace Zavod.App.AR.Scanner;

/// <summary>Shows and hides the scan interface and the player canvas; scene controls may also switch any object through it.</summary>
public class InterfaceOperator : Component
{
    /// <summary>The scan interface object.</summary>
    public GameObject? ARScan { get; set; }

    /// <summary>The player canvas object; empty until the binder finds the canvas.</summary>
    public GameObject? playerCanvas { get; set; }

    /// <summary>The download abort button.</summary>
    public GameObject? abortButton { get; set; }

    public void EnableScan() => Activate(ARScan);

    public void DisableScan() => Deactivate(ARScan);

    public void EnablePlayer() => Activate(playerCanvas);

    public void DisablePlayer() => Deactivate(playerCanvas);

    public void Activate(GameObject? target)
    {
        if (target.IsAlive())
        {
            target.SetActive(true);
        }
    }

    public void Deactivate(GameObject? target)
    {
        if (target.IsAlive())
        {
            target.SetActive(false);
        }
    }
}
