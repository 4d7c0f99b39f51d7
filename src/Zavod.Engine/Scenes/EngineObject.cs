namespace Zavod.Engine.Scenes;

/// <summary>
/// Base of everything that lives in a scene. A destroyed object stays reachable through old
/// references, so code tests liveness with <see cref="EngineObjectExtensions.IsAlive"/> instead of null.
/// </summary>
public abstract class EngineObject
{
    public bool IsDestroyed { get; private protected set; }

    /// <summary>Marks the object for destruction at the end of this frame.</summary>
    public static void Destroy(EngineObject? target)
    {
        switch (target)
        {
            case GameObject gameObject:
                gameObject.MarkForDestroy();
                break;
            case Component component:
                component.MarkForDestroy();
                break;
        }
    }

    /// <summary>Copies a template with its components and children as the last child of a container.</summary>
    public static T Instantiate<T>(T template, Transform? parent = null)
        where T : EngineObject =>
        TemplateCopier.Copy(template, parent?.GameObject);
}
