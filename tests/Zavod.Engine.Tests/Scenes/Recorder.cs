using Zavod.Engine.Scenes;

namespace Zavod.Engine.Tests.Scenes;

/// <summary>Writes each lifecycle callback it receives into a shared journal, tagged with its name.</summary>
public class Recorder : Component
{
    /// <summary>
    /// Static, so entries from different recorders form one sequence; a test that compares it has
    /// to clear it first.
    /// </summary>
    public static readonly List<string> Journal = [];

    /// <summary>
    /// Read at each callback, so it must be set before Awake if the first entry is to carry it.
    /// </summary>
    public string Tag = "r";

    public int Updates;

    public Action<Recorder>? OnUpdate;

    protected override void Awake() => Journal.Add($"{Tag}.Awake");

    protected override void OnEnable() => Journal.Add($"{Tag}.OnEnable");

    protected override void Start() => Journal.Add($"{Tag}.Start");

    protected override void Update()
    {
        Updates++;
        Journal.Add($"{Tag}.Update");
        // Runs after the count and the journal entry, so an update whose hook throws is still
        // recorded.
        OnUpdate?.Invoke(this);
    }

    protected override void LateUpdate() => Journal.Add($"{Tag}.LateUpdate");

    protected override void OnDisable() => Journal.Add($"{Tag}.OnDisable");

    protected override void OnDestroy() => Journal.Add($"{Tag}.OnDestroy");
}
