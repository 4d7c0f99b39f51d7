using Zavod.Engine.Logging;
using Zavod.Engine.Scenes;

namespace Zavod.App.Shell.Widgets;

/// <summary>
/// A control that runs its actions when the finger goes down and comes up on it without dragging.
/// The hit is routed by <see cref="TapRouter"/> to the top-most widget, so a button under the side
/// menu or under another canvas is not reached.
/// </summary>
public sealed class TapButton : Component
{
    public readonly List<Action> onClick = [];

    public bool interactable = true;

    public TapButton AddListener(Action action)
    {
        onClick.Add(action);
        TapRouter.EnsureRegistered();
        return this;
    }

    /// <summary>Runs every action in order; one that throws is logged and the others still run.</summary>
    public void Click()
    {
        if (!interactable || !IsActiveAndEnabled)
        {
            return;
        }

        foreach (var action in onClick.ToArray())
        {
            try
            {
                action();
            }
            catch (Exception exception)
            {
                Log.Exception(exception, $"Click on '{Name}' failed");
            }
        }
    }

    protected override void Awake() => TapRouter.EnsureRegistered();
}
