using Zavod.App.Shell;
using Zavod.App.Shell.Widgets;
using Zavod.Engine.Scenes;
using Zavod.Engine.UI;

namespace Zavod.App.News;

/// <summary>The few widget steps the news screens take, in one place.</summary>
internal static class NewsWidgets
{
    /// <summary>Marks every child the container has now for removal at the end of the frame.</summary>
    public static void RemoveChildren(Transform container) => Utils.RemoveChildrenFromTransform(container);

    /// <summary>Binds a tap on the object's button to an action of its own component.</summary>
    public static void OnTap(GameObject item, Action action) => item.GetComponent<TapButton>()?.AddListener(action);

    /// <summary>Switches a label's size-to-content on or off; switching it on again measures the label anew.</summary>
    public static void SetFitted(Label label, bool fitted)
    {
        if (label.GetComponent<FitText>() is { } fitter)
        {
            fitter.Enabled = fitted;
        }
    }
}
