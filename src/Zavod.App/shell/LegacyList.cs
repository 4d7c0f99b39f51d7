using Zavod.Engine.Scenes;
using Zavod.Engine.UI;

namespace Zavod.App.Shell;

/// <summary>The steps the older list screens share: one button per record under a container, and their removal.</summary>
public static class LegacyList
{
    /// <summary>
    /// Copies the button template as the last child of the container for each record in order, writes the
    /// record's name into the button's first label, hands the record to the button and keeps the button.
    /// </summary>
    public static void Fill<T>(IEnumerable<T> records, GameObject? template, Transform? container, List<GameObject> buttons, Func<T, string> name, Action<GameObject, T> hand)
    {
        ArgumentNullException.ThrowIfNull(template);
        foreach (var record in records)
        {
            var button = EngineObject.Instantiate(template, container);
            buttons.Add(button);
            if (button.GetComponentInChildren<Label>() is { } label)
            {
                label.Text = name(record);
            }

            hand(button, record);
        }
    }

    /// <summary>
    /// Copies a panel or screen template at the top level of the scene and hands what it shows to the first
    /// component of a kind in the copy. The copy builds itself when it starts, on the next frame.
    /// </summary>
    public static GameObject Open<T>(GameObject? template, string field, Action<T> hand)
        where T : class
    {
        var copy = EngineObject.Instantiate(template ?? throw new InvalidOperationException($"The {field} template is not set in the scene."));
        if (copy.GetComponentInChildren<T>() is { } component)
        {
            hand(component);
        }

        return copy;
    }

    /// <summary>Destroys every button of the list and empties it.</summary>
    public static void Clear(List<GameObject> buttons)
    {
        foreach (var button in buttons)
        {
            EngineObject.Destroy(button);
        }

        buttons.Clear();
    }
}
