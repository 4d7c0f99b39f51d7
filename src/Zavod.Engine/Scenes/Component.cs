using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using Zavod.Engine.Logging;
using Zavod.Engine.Routines;

namespace Zavod.Engine.Scenes;

/// <summary>
/// A behaviour attached to a <see cref="GameObject"/>. All callbacks run on the frame thread.
/// <list type="number">
/// <item><c>Awake</c>: once, when the object is first active in a running scene (for a scene being
/// built: when the scene starts, after all its objects exist; at run time: inside <c>AddComponent</c>
/// or <c>Instantiate</c>).</item>
/// <item><c>OnEnable</c>: right after <c>Awake</c>, and again each time the component or its object is re-enabled.</item>
/// <item><c>Start</c>: once, at the start of the first frame after the component became enabled, before its first <c>Update</c>.
/// A component enabled while the frame walks its lists joins the walk on the next frame.</item>
/// <item><c>Update</c>, then frame routines, then <c>LateUpdate</c>: every frame while enabled and active.</item>
/// <item><c>OnDisable</c>: when the component or its object is switched off, and before destruction.
/// Deactivating the object also ends every frame routine of the component; they are not resumed.</item>
/// <item><c>OnDestroy</c>: at the end of the frame in which destruction was asked, if <c>Awake</c> ran.</item>
/// </list>
/// An exception thrown by a callback ends that callback only; it is logged with its stack and the frame goes on.
/// </summary>
public abstract class Component : EngineObject
{
    private static readonly ConcurrentDictionary<Type, (bool Start, bool Update, bool LateUpdate)> OverrideCache = new();
    private List<Routine> routines = [];
    private bool enabled = true;
    private bool awoken;
    private bool live;
    private bool started;
    private bool markedForDestroy;
    private GameObject? gameObject;

    public GameObject GameObject => gameObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object.");

    public Transform Transform => GameObject.Transform;

    public string Name => gameObject?.Name ?? GetType().Name;

    /// <summary>Switches the component's frame calls on and off without touching its object.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value)
            {
                return;
            }

            enabled = value;
            if (value)
            {
                if (awoken && GameObject.ActiveInHierarchy)
                {
                    BecomeLive();
                }
            }
            else if (live)
            {
                live = false;
                LiveChanged();
                Run(OnDisable, nameof(OnDisable));
            }
        }
    }

    /// <summary>Enabled, on an active object, and its <c>OnEnable</c> has run.</summary>
    public bool IsActiveAndEnabled => live;

    internal bool HasStarted => started;

    internal bool WantsStart { get; private set; }

    internal bool WantsUpdate { get; private set; }

    internal bool WantsLateUpdate { get; private set; }

    /// <summary>In the engine's list of components walked for <c>Update</c>, and for <c>LateUpdate</c>.</summary>
    internal bool InUpdateList { get; set; }

    internal bool InLateUpdateList { get; set; }

    /// <summary>The object the component sits on; null before it is attached.</summary>
    internal GameObject? Owner => gameObject;

    /// <summary>A layout container, element, fitter, measured widget or canvas: switching it on or off changes a layout.</summary>
    internal bool AffectsLayout { get; private set; }

    /// <summary>
    /// Starts a frame routine owned by this component. It runs at once up to its first yield,
    /// then resumes after what it yields: null (next frame), <see cref="WaitForSeconds"/>,
    /// <see cref="WaitForEndOfFrame"/>, a <see cref="YieldInstruction"/> such as a request, a task,
    /// another routine or an enumerator.
    /// </summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        var handle = new Routine(this, routine);
        if (!GameObject.ActiveInHierarchy || IsDestroyed)
        {
            Log.Error($"Routine of {GetType().Name} on '{Name}' not started: the object is inactive.");
            handle.Stop();
            return handle;
        }

        routines.Add(handle);
        RoutineScheduler.Start(handle);
        return handle;
    }

    public void StopRoutine(Routine? routine) => routine?.Stop();

    /// <summary>Ends every frame routine of this component.</summary>
    public void StopAllRoutines()
    {
        foreach (var routine in routines.ToArray())
        {
            routine.Stop();
        }

        routines.Clear();
    }

    public T? GetComponent<T>()
        where T : class => GameObject.GetComponent<T>();

    /// <summary>Sets a figure the layout measures (a text, a spacing, a preferred size); the layout is redone when it changed.</summary>
    protected void SetLayoutValue<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
        {
            return;
        }

        field = value;
        Rendering.ScreenChanges.Mark();
        UI.LayoutSystem.MarkDirty(gameObject);
    }

    /// <summary>Sets a figure that changes only how the component looks (a colour, an order); the next frame draws.</summary>
    protected static void SetLookValue<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
        {
            return;
        }

        field = value;
        Rendering.ScreenChanges.Mark();
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class => GameObject.GetComponentInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>()
        where T : class => GameObject.GetComponentInParent<T>();

    public static T? FindObjectOfType<T>()
        where T : class => SceneManager.ActiveScene.FindObjectOfType<T>();

    public override string ToString() => $"{GetType().Name} on '{Name}'";

    /// <summary>Runs once, when the object is first active in a running scene.</summary>
    protected virtual void Awake()
    {
    }

    /// <summary>Runs each time the component becomes enabled on an active object.</summary>
    protected virtual void OnEnable()
    {
    }

    /// <summary>Runs once, at the start of the first frame after the first <c>OnEnable</c>.</summary>
    protected virtual void Start()
    {
    }

    /// <summary>Runs every frame while enabled and active, after input and time.</summary>
    protected virtual void Update()
    {
    }

    /// <summary>Runs every frame after every <c>Update</c> and the frame routines.</summary>
    protected virtual void LateUpdate()
    {
    }

    /// <summary>Runs when the component or its object is switched off, and before destruction.</summary>
    protected virtual void OnDisable()
    {
    }

    /// <summary>Runs at the end of the frame in which the component or its object was destroyed.</summary>
    protected virtual void OnDestroy()
    {
    }

    /// <summary>Called on a copy made from a template, after its fields were copied and remapped and before its <c>Awake</c>.</summary>
    protected internal virtual void OnCopied(Component original)
    {
    }

    internal void Attach(GameObject owner)
    {
        gameObject = owner;
        var overrides = OverrideCache.GetOrAdd(GetType(), DetectOverrides);
        WantsStart = overrides.Start;
        WantsUpdate = overrides.Update;
        WantsLateUpdate = overrides.LateUpdate;
        AffectsLayout = this is UI.LayoutGroup or UI.ContentSizeFitter or UI.LayoutElement or UI.ILayoutElement or UI.Canvas;
    }

    /// <summary>Resets the lifecycle state of a fresh copy so it wakes up on its own.</summary>
    internal void ResetForCopy()
    {
        awoken = false;
        live = false;
        started = false;
        markedForDestroy = false;
        InUpdateList = false;
        InLateUpdateList = false;
        IsDestroyed = false;
        gameObject = null;
        routines = [];
    }

    internal List<Routine> OwnedRoutines => routines;

    internal Component CloneRaw() => (Component)MemberwiseClone();

    internal void OnAdded()
    {
        if (GameObject.ActiveInHierarchy)
        {
            OnObjectActivated();
        }
    }

    internal void OnObjectActivated()
    {
        if (IsDestroyed)
        {
            return;
        }

        if (!awoken)
        {
            awoken = true;
            Run(Awake, nameof(Awake));
            if (!GameObject.ActiveInHierarchy)
            {
                return;
            }
        }

        if (enabled)
        {
            BecomeLive();
        }
    }

    internal void OnObjectDeactivated()
    {
        StopAllRoutines();
        if (live)
        {
            live = false;
            LiveChanged();
            Run(OnDisable, nameof(OnDisable));
        }
    }

    internal void MarkForDestroy()
    {
        if (markedForDestroy || IsDestroyed)
        {
            return;
        }

        if (this is Transform)
        {
            Log.Error($"The transform of '{Name}' cannot be destroyed; destroy the object instead.");
            return;
        }

        markedForDestroy = true;
        Engine.QueueDestroy(this);
    }

    internal void DestroyNow()
    {
        if (IsDestroyed)
        {
            return;
        }

        OnObjectDeactivated();
        DestroyCallbacks();
        LiveChanged();
        gameObject?.RemoveComponent(this);
    }

    internal void DestroyCallbacks()
    {
        StopAllRoutines();
        if (awoken && !IsDestroyed)
        {
            Run(OnDestroy, nameof(OnDestroy));
        }

        live = false;
        IsDestroyed = true;
    }

    internal void RunStart()
    {
        if (started || !live)
        {
            return;
        }

        started = true;
        Run(Start, nameof(Start));
    }

    // Called directly rather than through Run: a delegate per call would allocate for every object every frame.
    internal void RunUpdate()
    {
        try
        {
            Update();
        }
        catch (Exception exception)
        {
            Log.Exception(exception, $"{GetType().Name}.{nameof(Update)} on '{Name}' failed");
        }
    }

    internal void RunLateUpdate()
    {
        try
        {
            LateUpdate();
        }
        catch (Exception exception)
        {
            Log.Exception(exception, $"{GetType().Name}.{nameof(LateUpdate)} on '{Name}' failed");
        }
    }

    internal void Run(Action callback, string callbackName)
    {
        try
        {
            callback();
        }
        catch (Exception exception)
        {
            Log.Exception(exception, $"{GetType().Name}.{callbackName} on '{Name}' failed");
        }
    }

    private static (bool Start, bool Update, bool LateUpdate) DetectOverrides(Type type)
    {
        // Only components that override a frame callback join the per-frame lists, so thousands of
        // plain objects (transforms, labels) cost nothing per frame.
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public;
        bool Overrides(string name) => type.GetMethod(name, flags, Type.EmptyTypes)?.DeclaringType != typeof(Component);
        return (Overrides(nameof(Start)), Overrides(nameof(Update)), Overrides(nameof(LateUpdate)));
    }

    private void LiveChanged()
    {
        Rendering.ScreenChanges.Mark();
        if (AffectsLayout)
        {
            UI.LayoutSystem.MarkDirty(gameObject);
            if (this is UI.Canvas)
            {
                UI.CanvasRegistry.HierarchyChanged();
            }
        }
    }

    private void BecomeLive()
    {
        if (live)
        {
            return;
        }

        live = true;
        LiveChanged();
        if (WantsUpdate || WantsLateUpdate)
        {
            Engine.RegisterLive(this);
        }

        Run(OnEnable, nameof(OnEnable));
        if (!started)
        {
            if (WantsStart || WantsUpdate || WantsLateUpdate)
            {
                Engine.QueueStart(this);
            }
            else
            {
                started = true;
            }
        }
    }
}
