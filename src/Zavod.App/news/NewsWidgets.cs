using Zavod.App.Shell;
using Zavod.Engine.Scenes;
using Zavod.Engine.UI;

namespace Zavod.App.News;

/// <summary>The few widget steps the news screens take, in one place.</summary>
internal static class NewsWidgets
{
    /// <summary>Marks every child the container has now for removal at the end of the frame.</summary>
    public static void RemoveChildren(Transform container) => Utils.RemoveChildrenFromTransform(container);

    /// <summary>Binds a tap on the object's button to an action of its own component.</summary>
    public static void OnTap(GameObject item, Action action) => item.GetComponent<Button>()?.OnClick.AddListener(action);

    /// <summary>Switches a label's size-to-content on or off; switching it on again makes the layout measure the label anew.</summary>
    public static void SetFitted(Label label, bool fitted)
    {
        if (label.GetComponent<ContentSizeFitter>() is { } fitter)
        {
            fitter.Enabled = fitted;
        }
    }

    /// <summary>The list's content, where the cards go.</summary>
    public static Transform ContentOf(ScrollRect list) => list.Content ?? list.Transform;
}
