namespace Zavod.Engine.Scenes;

public sealed partial class GameObject
{
    private readonly List<Component> components = [];

    public IReadOnlyList<Component> Components => components;

    /// <summary>
    /// Adds a component. On an active object of a running scene its <c>Awake</c> and <c>OnEnable</c>
    /// run before this returns (after <paramref name="configure"/>, which sets fields the way scene data would);
    /// <c>Start</c> follows at the start of the next frame. A transform replaces the object's transform.
    /// </summary>
    public T AddComponent<T>(Action<T>? configure = null)
        where T : Component, new()
    {
        var component = new T();
        if (component is Transform transform)
        {
            ReplaceTransform(transform);
            configure?.Invoke(component);
            return component;
        }

        component.Attach(this);
        components.Add(component);
        configure?.Invoke(component);
        component.OnAdded();
        return component;
    }

    public T? GetComponent<T>()
        where T : class
    {
        foreach (var component in components)
        {
            if (component is T match && !component.IsDestroyed)
            {
                return match;
            }
        }

        return null;
    }

    public bool TryGetComponent<T>(out T component)
        where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public IEnumerable<T> GetComponents<T>()
        where T : class =>
        components.Where(c => !c.IsDestroyed).OfType<T>();

    /// <summary>The first component of the kind on this object or its descendants, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class
    {
        if (!includeInactive && !activeInHierarchy)
        {
            return null;
        }

        var own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }

        foreach (var child in children)
        {
            var found = child.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Every component of the kind on this object and its descendants, depth first.</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false)
        where T : class
    {
        var found = new List<T>();
        foreach (var item in SelfAndDescendants())
        {
            if (includeInactive || item.activeInHierarchy)
            {
                found.AddRange(item.GetComponents<T>());
            }
        }

        return found;
    }

    /// <summary>The first component of the kind on this object or its parents, nearest first.</summary>
    public T? GetComponentInParent<T>()
        where T : class
    {
        for (var item = this; item is not null; item = item.Parent)
        {
            var found = item.GetComponent<T>();
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    internal void RemoveComponent(Component component) => components.Remove(component);

    internal void InsertCopiedComponent(Component component)
    {
        if (component is Transform transform)
        {
            components[0] = transform;
            Transform = transform;
        }
        else
        {
            components.Add(component);
        }

        component.Attach(this);
    }

    private void ReplaceTransform(Transform replacement)
    {
        replacement.CopyFrom(Transform);
        replacement.Attach(this);
        components[0] = replacement;
        Transform = replacement;
        UI.LayoutSystem.MarkDirty(this);
    }
}
