using Zavod.Engine.Logging;

namespace Zavod.Engine.UI;

/// <summary>A widget's event with a value (the text at the end of editing, a scroll position); see <see cref="UiEvent"/>.</summary>
public class UiEvent<T>
{
    private readonly List<Action<T>> handlers = [];

    public int HandlerCount => handlers.Count;

    public void AddListener(Action<T> handler) => handlers.Add(handler);

    public void RemoveListener(Action<T> handler) => handlers.Remove(handler);

    public void RemoveAllListeners() => handlers.Clear();

    public void Invoke(T value)
    {
        foreach (var handler in handlers.ToArray())
        {
            try
            {
                handler(value);
            }
            catch (Exception exception)
            {
                Log.Exception(exception, "A user-interface event handler failed");
            }
        }
    }
}
