using Zavod.Engine.Routines;

namespace Zavod.Engine.Scenes;

/// <summary>A scene load in the background: done on a later frame, when the new scene has replaced the old one.</summary>
public sealed class SceneLoadOperation : YieldInstruction
{
    internal SceneLoadOperation(string sceneName) => SceneName = sceneName;

    public string SceneName { get; }

    public bool IsDone { get; internal set; }

    public float Progress => IsDone ? 1f : 0f;

    public event Action<SceneLoadOperation>? Completed;

    public override bool KeepWaiting => !IsDone;

    internal long RequestedFrame { get; init; }

    internal void Complete()
    {
        IsDone = true;
        Completed?.Invoke(this);
    }
}
