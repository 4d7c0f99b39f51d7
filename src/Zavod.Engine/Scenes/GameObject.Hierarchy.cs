namespace Zavod.Engine.Scenes;

public sealed partial class GameObject
{
    private readonly List<GameObject> children = [];

    public GameObject? Parent { get; private set; }

    /// <summary>Children in order; an object marked for destruction stays here until the end of the frame.</summary>
    public IReadOnlyList<GameObject> Children => children;

    /// <summary>Moves the object under a new parent (or to the scene's roots) as the last child.</summary>
    public void SetParent(GameObject? newParent)
    {
        if (newParent == Parent)
        {
            return;
        }

        for (var ancestor = newParent; ancestor is not null; ancestor = ancestor.Parent)
        {
            if (ancestor == this)
            {
                throw new InvalidOperationException($"{this} cannot become a child of its own descendant {newParent}.");
            }
        }

        if (Parent is not null)
        {
            Parent.RemoveChild(this);
        }
        else
        {
            Scene?.RemoveRoot(this);
        }

        if (newParent is not null)
        {
            newParent.AddChild(this);
            MoveToScene(newParent.Scene);
        }
        else
        {
            var scene = Scene ?? SceneManager.SceneForNewObjects;
            MoveToScene(scene);
            scene?.AddRoot(this);
        }

        Transform.OnParentChanged();
        RefreshActivation();
    }

    public int SiblingIndex => Parent is not null ? Parent.children.IndexOf(this) : Scene?.IndexOfRoot(this) ?? 0;

    public void SetSiblingIndex(int index)
    {
        if (Parent is null)
        {
            return;
        }

        Parent.children.Remove(this);
        Parent.children.Insert(Math.Clamp(index, 0, Parent.children.Count), this);
        HierarchyChanged(Parent);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Depth-first search of this object and its descendants by name.</summary>
    public GameObject? FindInTree(string name, bool activeOnly = false)
    {
        if (activeOnly && !activeInHierarchy)
        {
            return null;
        }

        if (Name == name)
        {
            return this;
        }

        foreach (var child in children)
        {
            var found = child.FindInTree(name, activeOnly);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Visits this object and all descendants, parents before children.</summary>
    public IEnumerable<GameObject> SelfAndDescendants()
    {
        yield return this;
        foreach (var child in children.ToArray())
        {
            foreach (var descendant in child.SelfAndDescendants())
            {
                yield return descendant;
            }
        }
    }

    internal void AddChild(GameObject child)
    {
        child.Parent = this;
        children.Add(child);
        HierarchyChanged(this);
        HierarchyChanged(child);
    }

    internal void RemoveChild(GameObject child)
    {
        children.Remove(child);
        child.Parent = null;
        HierarchyChanged(this);
    }

    /// <summary>A child came, went or moved: the layout around it is redone and the canvases looked for again.</summary>
    private static void HierarchyChanged(GameObject item)
    {
        UI.LayoutSystem.MarkDirty(item);
        UI.CanvasRegistry.HierarchyChanged();
        Rendering.ScreenChanges.Mark();
    }

    internal void DetachForSceneUnload() => Parent = null;

    private void MoveToScene(Scene? scene)
    {
        foreach (var item in SelfAndDescendants())
        {
            item.Scene = scene;
        }
    }
}
