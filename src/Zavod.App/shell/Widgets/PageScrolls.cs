using Zavod.Engine.Scenes;
using Zavod.Engine.UI;

namespace Zavod.App.Shell.Widgets;

/// <summary>Finds a page's first vertical scroll view, of either kind the pages use, depth first among active objects.</summary>
public static class PageScrolls
{
    public static IVerticalScrollView? FirstOn(GameObject page)
    {
        if (!page.ActiveInHierarchy)
        {
            return null;
        }

        if (page.GetComponent<IVerticalScrollView>() is { } own)
        {
            return own;
        }

        if (page.GetComponent<ScrollRect>() is { } toolkit)
        {
            return new ScrollRectView(toolkit);
        }

        foreach (var child in page.Children)
        {
            if (FirstOn(child) is { } found)
            {
                return found;
            }
        }

        return null;
    }
}
