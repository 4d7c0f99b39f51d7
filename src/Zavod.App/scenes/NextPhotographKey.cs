using Zavod.AR.Camera;
using Zavod.Engine.Input;
using Zavod.Engine.Logging;
using Zavod.Engine.Scenes;

namespace Zavod.App.Scenes;

/// <summary>With the simulated camera, the Right arrow key lays the next print of the list on the desk, so several photographs can be tried.</summary>
public sealed class NextPhotographKey : Component
{
    private int shown;

    public CameraDevice? camera { get; set; }

    public IReadOnlyList<string> photographs { get; set; } = [];

    /// <summary>Lays the next print on the desk; nothing without the simulated camera or with fewer than two prints.</summary>
    public void ShowNext()
    {
        if (camera?.SimulatedDesk is not { } desk || photographs.Count < 2)
        {
            return;
        }

        shown = (shown + 1) % photographs.Count;
        try
        {
            desk.ReplacePhotograph(photographs[shown]);
            Log.Info($"Simulated desk: print {shown + 1} of {photographs.Count}, {Path.GetFileName(photographs[shown])}");
        }
        catch (Exception exception) when (exception is IOException or InvalidDataException or ObjectDisposedException)
        {
            Log.Error($"Simulated desk: the print {photographs[shown]} could not be shown: {exception.Message}");
        }
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.Right))
        {
            ShowNext();
        }
    }
}
