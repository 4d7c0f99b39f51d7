namespace Zavod.Engine.Os;

/// <summary>Runs the opener as a real process, each argument passed as it is (no shell, no splitting).</summary>
public sealed class SystemOpenerProcessLauncher : SystemOpener.ILauncher
{
    public void Launch(string program, IReadOnlyList<string> arguments) =>
        WatchedProcess.Start(program, arguments, "Could not start", string.Empty);
}
