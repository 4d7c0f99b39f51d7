namespace Zavod.Engine.Scenes;

/// <summary>
/// An object of a scene: a name, an activation switch, a transform, components and ordered children.
/// An object created while a scene is being built joins that scene; otherwise it joins the active scene,
/// or, made with <see cref="CreateTemplate"/>, stays outside every scene as a template to copy.
/// </summary>
public sealed partial class GameObject : EngineObject
{
    private bool activeSelf = true;
    private bool activeInHierarchy;
    private bool markedForDestroy;

    public GameObject(string name = "GameObject", Transform? parent = null)
        : this(name, parent?.GameObject, SceneManager.SceneForNewObjects)
    {
    }

    private GameObject(string name, GameObject? parent, Scene? scene)
    {
        Name = name;
        Transform = new Transform();
        Transform.Attach(this);
        components.Add(Transform);
        if (parent is not null)
        {
            Scene = parent.Scene;
            parent.AddChild(this);
        }
        else
        {
            Scene = scene;
            scene?.AddRoot(this);
        }

        activeInHierarchy = ComputeActiveInHierarchy();
    }

    public string Name { get; set; }

    /// <summary>The scene the object lives in; null for a template.</summary>
    public Scene? Scene { get; private set; }

    public Transform Transform { get; private set; }

    public bool ActiveSelf => activeSelf;

    /// <summary>True when this object and all its parents are active and its scene is running.</summary>
    public bool ActiveInHierarchy => activeInHierarchy;

    /// <summary>Makes a template: an object outside every scene that is only ever copied.</summary>
    public static GameObject CreateTemplate(string name) => new(name, null, null);

    internal static GameObject CreateDetached(string name, bool active)
    {
        // Its transform is replaced by the copy of the original's.
        return new GameObject(name, null, null) { activeSelf = active };
    }

    /// <summary>Puts a detached copy into a container (or the active scene) and wakes it.</summary>
    internal void AttachCopy(GameObject? parent)
    {
        if (parent is not null)
        {
            parent.AddChild(this);
            MoveToScene(parent.Scene);
        }
        else
        {
            var scene = SceneManager.SceneForNewObjects;
            MoveToScene(scene);
            scene?.AddRoot(this);
        }

        RefreshActivation();
    }

    /// <summary>The first active object with this name in the active scene, searched depth first.</summary>
    public static GameObject? Find(string name)
    {
        foreach (var root in SceneManager.ActiveScene.RootObjects)
        {
            var found = root.FindInTree(name, activeOnly: true);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    public void SetActive(bool value)
    {
        if (activeSelf == value)
        {
            return;
        }

        activeSelf = value;
        RefreshActivation();
    }

    public override string ToString() => $"GameObject '{Name}'";

    /// <summary>Recomputes activation below this object and runs the enable or disable callbacks that follow.</summary>
    internal void RefreshActivation()
    {
        var now = ComputeActiveInHierarchy();
        if (now == activeInHierarchy)
        {
            return;
        }

        activeInHierarchy = now;
        UI.CanvasRegistry.HierarchyChanged();
        Rendering.ScreenChanges.Mark();
        UI.LayoutSystem.MarkDirty(this);
        UI.LayoutSystem.MarkDirty(Parent);
        if (now)
        {
            foreach (var component in components.ToArray())
            {
                component.OnObjectActivated();
            }
        }
        else
        {
            foreach (var component in components.ToArray())
            {
                component.OnObjectDeactivated();
            }
        }

        foreach (var child in children.ToArray())
        {
            child.RefreshActivation();
        }
    }

    internal void MarkForDestroy()
    {
        if (markedForDestroy || IsDestroyed)
        {
            return;
        }

        markedForDestroy = true;
        Engine.QueueDestroy(this);
    }

    /// <summary>Destroys the object and its children now: disable, destroy callbacks, then detach.</summary>
    internal void DestroyNow()
    {
        if (IsDestroyed)
        {
            return;
        }

        foreach (var child in children.ToArray())
        {
            child.DestroyNow();
        }

        var wasActive = activeInHierarchy;
        activeInHierarchy = false;
        foreach (var component in components.ToArray())
        {
            if (wasActive)
            {
                component.OnObjectDeactivated();
            }

            component.DestroyCallbacks();
        }

        IsDestroyed = true;
        if (Parent is not null)
        {
            Parent.RemoveChild(this);
        }
        else
        {
            Scene?.RemoveRoot(this);
        }
    }

    private bool ComputeActiveInHierarchy()
    {
        if (!activeSelf || IsDestroyed)
        {
            return false;
        }

        if (Parent is not null)
        {
            return Parent.activeInHierarchy;
        }

        return Scene is { IsRunning: true };
    }
}
