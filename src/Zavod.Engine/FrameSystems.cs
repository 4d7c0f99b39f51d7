using Zavod.Engine.Logging;

namespace Zavod.Engine;

/// <summary>The engine's own per-frame systems, in the order they were added within each phase.</summary>
public sealed class FrameSystems
{
    private readonly List<(FramePhase Phase, string Name, Action Run, Action? Reset)> systems = [];

    /// <summary>
    /// Adds a system once; adding the same name again replaces it. Systems stay for the process;
    /// <paramref name="reset"/> clears their state when the engine is reset.
    /// </summary>
    public void Add(FramePhase phase, string name, Action run, Action? reset = null)
    {
        systems.RemoveAll(s => s.Name == name);
        systems.Add((phase, name, run, reset));
    }

    internal void Run(FramePhase phase)
    {
        foreach (var (systemPhase, name, run, _) in systems)
        {
            if (systemPhase != phase)
            {
                continue;
            }

            try
            {
                run();
            }
            catch (Exception exception)
            {
                Log.Exception(exception, $"Engine system '{name}' failed");
            }
        }
    }

    internal void Reset()
    {
        foreach (var system in systems)
        {
            system.Reset?.Invoke();
        }
    }
}
