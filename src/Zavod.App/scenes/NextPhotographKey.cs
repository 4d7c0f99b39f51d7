using Zavod.App.Content;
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

    /// <summary>Lays the print, once the desk exists, where the whole of it fits the portrait window's cut of the picture.</summary>
    public bool placePrint { get; set; }

    /// <summary>Takes the seed photographs of the embedded content service once it runs, when the scene was built before it.</summary>
    public bool followSeed { get; set; }

    /// <summary>Lays the next print on the desk; nothing without the simulated camera or a list of prints.</summary>
    public void ShowNext()
    {
        if (camera?.SimulatedDesk is not { } desk || photographs.Count == 0)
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
        if (followSeed && photographs.Count == 0 && EmbeddedContentService.Running is { } content)
        {
            TakeSeed(content.ListSeedPhotographs().Select(p => p.FilePath).ToList());
        }

        if (placePrint && camera?.SimulatedDesk is { } desk)
        {
            placePrint = false;
            desk.Pose = DeskPose.Default with { Distance = 0.55f };
        }

        if (Input.GetKeyDown(Key.Right))
        {
            ShowNext();
        }
    }

    private void TakeSeed(List<string> seed)
    {
        followSeed = false;
        photographs = seed;
        if (seed.Count == 0 || camera is null)
        {
            return;
        }

        // The feed makes its source when it first comes on; a desk already made shows a made-up print.
        if (camera.SimulatedDesk is not null)
        {
            shown = -1;
            ShowNext();
        }
        else
        {
            camera.PhotographPath = seed[0];
        }
    }
}
