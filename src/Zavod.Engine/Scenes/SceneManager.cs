using Zavod.Engine.Logging;
using Zavod.Engine.Timing;

namespace Zavod.Engine.Scenes;

/// <summary>
/// Scenes by name. A scene is a function that builds its objects; loading one unloads the current
/// scene and starts the new one at the end of a frame, so the frame that asked finishes undisturbed.
/// </summary>
public static class SceneManager
{
    private static readonly Dictionary<string, Action<Scene>> Builders = [];
    private static readonly List<SceneLoadOperation> Pending = [];
    private static Scene? building;

    /// <summary>Raised after a scene has been built and started.</summary>
    public static event Action<Scene>? SceneLoaded;

    public static Scene ActiveScene { get; private set; } = CreateRunningScene("Untitled");

    public static IEnumerable<string> RegisteredScenes => Builders.Keys;

    internal static Scene? SceneForNewObjects => building ?? ActiveScene;

    /// <summary>Makes a scene loadable by name.</summary>
    public static void Register(string name, Action<Scene> build) => Builders[name] = build;

    public static bool IsRegistered(string name) => Builders.ContainsKey(name);

    /// <summary>Loads a scene directly: it replaces the current scene at the end of this frame.</summary>
    public static void LoadScene(string name) => Enqueue(name, background: false);

    /// <summary>Loads a scene in the background: it replaces the current scene on a later frame.</summary>
    public static SceneLoadOperation LoadSceneAsync(string name) => Enqueue(name, background: true);

    /// <summary>Builds and starts a scene at once; for hosts and tests, outside the frame.</summary>
    public static Scene LoadSceneNow(string name)
    {
        if (!Builders.TryGetValue(name, out var build))
        {
            throw new ArgumentException($"Scene '{name}' is not registered.", nameof(name));
        }

        return Replace(name, build);
    }

    internal static void ProcessPendingLoads()
    {
        if (Pending.Count == 0)
        {
            return;
        }

        // A direct load wins over background ones asked in the same frame; a background load
        // waits at least one frame after it was asked.
        var ready = Pending.FirstOrDefault(p => p.RequestedFrame < 0)
            ?? Pending.FirstOrDefault(p => p.RequestedFrame < Time.FrameCount);
        if (ready is null)
        {
            return;
        }

        Pending.Remove(ready);
        if (!Builders.TryGetValue(ready.SceneName, out var build))
        {
            Log.Error($"Scene '{ready.SceneName}' couldn't be loaded because it is not registered.");
            return;
        }

        Replace(ready.SceneName, build);
        ready.Complete();
    }

    internal static void Reset()
    {
        Builders.Clear();
        Pending.Clear();
        SceneLoaded = null;
        building = null;
        ActiveScene.Unload();
        ActiveScene = CreateRunningScene("Untitled");
    }

    private static SceneLoadOperation Enqueue(string name, bool background)
    {
        // Asked between frames counts as asked in the coming frame, so a background load always
        // leaves at least one whole frame to the scene that asked for it.
        var frame = Engine.InFrame ? Time.FrameCount : Time.FrameCount + 1;
        var operation = new SceneLoadOperation(name) { RequestedFrame = background ? frame : -1 };
        Pending.Add(operation);
        return operation;
    }

    private static Scene Replace(string name, Action<Scene> build)
    {
        ActiveScene.Unload();
        var scene = new Scene(name);
        building = scene;
        ActiveScene = scene;
        try
        {
            build(scene);
        }
        catch (Exception exception)
        {
            Log.Exception(exception, $"Building scene '{name}' failed");
        }
        finally
        {
            building = null;
        }

        scene.StartRunning();
        Log.Info($"Scene '{name}' loaded");
        SceneLoaded?.Invoke(scene);
        return scene;
    }

    private static Scene CreateRunningScene(string name)
    {
        var scene = new Scene(name);
        scene.StartRunning();
        return scene;
    }
}
