using Zavod.Engine.Os;

namespace Zavod.App.Tests.Shell;

/// <summary>Stands in for the desktop: records what the system opener would have started.</summary>
public sealed class RecordingOpener : SystemOpener.ILauncher, IDisposable
{
    private readonly SystemOpener.ILauncher previous = SystemOpener.Launcher;

    public RecordingOpener() => SystemOpener.Launcher = this;

    public List<(string Program, IReadOnlyList<string> Arguments)> Launches { get; } = [];

    /// <summary>The single argument of each launch: the address handed to the opener.</summary>
    public IEnumerable<string> Addresses => Launches.Select(l => Assert.Single(l.Arguments));

    public void Launch(string program, IReadOnlyList<string> arguments) => Launches.Add((program, arguments.ToArray()));

    public void Dispose() => SystemOpener.Launcher = previous;
}
