/*
 * Records the lifecycle calls of a scene object as "Id.Callback" strings in a list the test
 * supplies, so a test can assert their order. Probed builds the object around the caller's list,
 * and probes given the same list interleave their entries in call order.
 */
namespace Torvane.Engine.Tests.Core;

/// <summary>A behaviour that writes "Name.Callback" into a shared journal for every lifecycle call it gets.</summary>
internal sealed class Probe : Behaviour
{
    public List<string> Journal = new();
    public string Id = "";
    public bool LogFrames = true;
    public Action<Probe>? OnUpdate;

    private void Note(string what) => Journal.Add($"{Id}.{what}");

    protected internal override void Awake() => Note("Awake");
    protected internal override void OnEnable() => Note("OnEnable");
    protected internal override void Start() => Note("Start");
    protected internal override void Update()
    {
        if (LogFrames) Note("Update");
        // Runs after the Update entry, and also with LogFrames off, so a test can act in mid-frame
        // without frame entries in its journal.
        OnUpdate?.Invoke(this);
    }
    protected internal override void LateUpdate() { if (LogFrames) Note("LateUpdate"); }
    protected internal override void FixedUpdate() { if (LogFrames) Note("FixedUpdate"); }
    protected internal override void OnDisable() => Note("OnDisable");
    protected internal override void OnDestroy() => Note("OnDestroy");
}

internal static class ProbeExtensions
{
    /// <summary>An object carrying a probe that writes into journal.</summary>
    public static SceneObject Probed(this List<string> journal, string id, Transform? parent = null, bool enabled = true, bool frames = true)
    {
        var o = new SceneObject(id, parent);
        // The initializer fills the fields before AddComponent sees the probe, so an Awake fired
        // by the attach already writes to the caller's journal.
        o.AddComponent(new Probe { Journal = journal, Id = id, Enabled = enabled, LogFrames = frames });
        return o;
    }
}
