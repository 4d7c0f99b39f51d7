namespace Zavod.Engine.Scenes;

/// <summary>A named set of root objects. While it is being built nothing in it wakes; it runs once started.</summary>
public sealed class Scene
{
    private readonly List<GameObject> roots = [];

    internal Scene(string name) => Name = name;

    public string Name { get; }

    public IReadOnlyList<GameObject> RootObjects => roots;

    /// <summary>False while the scene is built and after it was unloaded.</summary>
    public bool IsRunning { get; private set; }

    public bool IsUnloaded { get; private set; }

    /// <summary>Every object of the scene, parents before children, in hierarchy order.</summary>
    public IEnumerable<GameObject> AllObjects() => roots.ToArray().SelectMany(r => r.SelfAndDescendants());

    public GameObject? FindRoot(string name) => roots.FirstOrDefault(r => r.Name == name);

    /// <summary>The first enabled component of the kind on an active object, in hierarchy order.</summary>
    public T? FindObjectOfType<T>()
        where T : class
    {
        foreach (var item in AllObjects())
        {
            if (!item.ActiveInHierarchy)
            {
                continue;
            }

            foreach (var component in item.Components)
            {
                if (component is T match && component.IsActiveAndEnabled)
                {
                    return match;
                }
            }
        }

        return null;
    }

    internal int IndexOfRoot(GameObject root) => roots.IndexOf(root);

    internal void AddRoot(GameObject root) => roots.Add(root);

    internal void RemoveRoot(GameObject root) => roots.Remove(root);

    /// <summary>Wakes every object: Awake and OnEnable per component, in hierarchy order.</summary>
    internal void StartRunning()
    {
        IsRunning = true;
        foreach (var root in roots.ToArray())
        {
            root.RefreshActivation();
        }
    }

    internal void Unload()
    {
        foreach (var root in roots.ToArray())
        {
            root.DestroyNow();
        }

        roots.Clear();
        IsRunning = false;
        IsUnloaded = true;
    }
}
