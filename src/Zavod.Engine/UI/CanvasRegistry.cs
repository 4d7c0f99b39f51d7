using Zavod.Engine.Scenes;

namespace Zavod.Engine.UI;

/// <summary>
/// The top-level canvases of the active scene, so that fitting, layout and drawing find them without walking
/// every object each frame. They are looked for again only after the hierarchy changed: a parent, a child's
/// order, an activation, a canvas switched on or off, the active scene.
/// </summary>
internal static class CanvasRegistry
{
    private static readonly List<Canvas> TopLevelCanvases = [];
    private static bool stale = true;

    /// <summary>Counts the times the canvases were looked for again; fitting compares it.</summary>
    public static int Version { get; private set; }

    /// <summary>Something that can change which canvases are top-level, or their order, happened.</summary>
    public static void HierarchyChanged() => stale = true;

    /// <summary>
    /// The canvases on active objects with no canvas above them, at the root or under plain objects (a canvas
    /// moved under a "[UI]" folder object still counts), in hierarchy order. A canvas inside another canvas is
    /// part of it.
    /// </summary>
    public static List<Canvas> TopLevel()
    {
        if (stale)
        {
            stale = false;
            Version++;
            TopLevelCanvases.Clear();
            foreach (var root in SceneManager.ActiveScene.RootObjects)
            {
                Collect(root);
            }
        }

        return TopLevelCanvases;
    }

    public static void Reset()
    {
        TopLevelCanvases.Clear();
        stale = true;
    }

    private static void Collect(GameObject item)
    {
        if (!item.ActiveInHierarchy)
        {
            return;
        }

        if (item.GetComponent<Canvas>() is { } canvas)
        {
            TopLevelCanvases.Add(canvas);
            return;
        }

        var children = item.Children;
        for (var i = 0; i < children.Count; i++)
        {
            Collect(children[i]);
        }
    }
}
