using Zavod.Engine.Logging;

namespace Zavod.Engine.UI;

/// <summary>
/// A widget's event (a click, an end of editing): handlers run in the order added; one that fails is logged
/// and the others still run. A widget copied from a template starts with no handlers of its own, so a copy
/// never calls what was added to the template.
/// </summary>
public class UiEvent
{
    private readonly List<Action> handlers = [];

    public int HandlerCount => handlers.Count;

    public void AddListener(Action handler) => handlers.Add(handler);

    public void RemoveListener(Action handler) => handlers.Remove(handler);

    public void RemoveAllListeners() => handlers.Clear();

    public void Invoke()
    {
        foreach (var handler in handlers.ToArray())
        {
            try
            {
                handler();
            }
            catch (Exception exception)
            {
                Log.Exception(exception, "A user-interface event handler failed");
            }
        }
    }
}
