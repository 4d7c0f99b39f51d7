namespace Zavod.Engine;

/// <summary>Fixed points of the frame where engine systems run.</summary>
public enum FramePhase
{
    /// <summary>After input and time: pointer routing, gestures.</summary>
    AfterInput,

    /// <summary>After LateUpdate: tweens.</summary>
    AfterLateUpdate,

    /// <summary>Before drawing: layout of the user interface.</summary>
    Layout,
}
