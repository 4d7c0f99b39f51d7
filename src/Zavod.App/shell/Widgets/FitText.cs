using Zavod.Engine.Scenes;
using Zavod.Engine.UI;

namespace Zavod.App.Shell.Widgets;

/// <summary>Makes a label's object as tall as its text at the present width, plus a margin.</summary>
public sealed class FitText : Component
{
    public float extra;

    public float minHeight;

    public float Measure()
    {
        var label = GetComponent<Label>();
        return label is null ? minHeight : Math.Max(minHeight, label.PreferredHeight + extra);
    }
}
