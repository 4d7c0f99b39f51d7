using Zavod.Engine.Os;
using Zavod.Engine.Scenes;

namespace Zavod.App.AR.Scanner;

/// <summary>Keeps the reachability of the recognition service probed in the background while the scanner is open.</summary>
public sealed class RecognitionReachabilityWatch : Component
{
    private IDisposable? watch;

    protected override void OnEnable() => watch = InternetReachability.Watch(RecognitionReachability.ProbeAsync);

    protected override void OnDisable()
    {
        watch?.Dispose();
        watch = null;
    }
}
