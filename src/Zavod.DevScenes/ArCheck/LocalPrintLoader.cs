using Zavod.AR.Camera;
using Zavod.AR.Tracking;
using Zavod.Engine.Scenes;

namespace Zavod.DevScenes.ArCheck;

/// <summary>
/// With no recognition service configured, hands the simulated camera's own print straight to the
/// check's tracker, so that tracking and pose can still be checked.
/// </summary>
public sealed class LocalPrintLoader : Component
{
    protected override void Start()
    {
        var driver = GetComponent<ArCheckDriver>();
        var desk = driver?.Session?.CameraDevice?.SimulatedDesk;
        if (driver is null || desk is null)
        {
            return;
        }

        driver.LoadTarget(new ImageTarget("simulated-print", "simulated print", string.Empty, desk.EncodePhotograph()));
    }
}
