/*
 * Turns callbacks into "label.callback" strings in one list, so a test can compare the order
 * across several probes. Creation, enabling, Start and destruction are noted at each call, the
 * frame and physics callbacks only around the first, with counters for the updates.
 */
using Platform.Physics;
using Platform.Scenes;

namespace Platform.Tests.Core;

/// <summary>A component that writes every callback it receives into a shared journal.</summary>
public class Probe : Component
{
    public static List<string> Journal => _journal ??= new List<string>();
    /// <summary>
    /// Each thread has its own list, so tests running in parallel don't mix entries. The property
    /// creates it on demand, because an initialiser on a ThreadStatic field runs for one thread
    /// only.
    /// </summary>
    [ThreadStatic] static List<string>? _journal;

    public string Label = "";
    public Probe? Other;
    public SceneObject? OtherObject;
    public List<Probe> Friends = new();
    public bool ThrowInUpdate;
    public int Updates;
    public int FixedUpdates;

    void Note(string what) => Journal.Add($"{Label}.{what}");

    protected override void Awake() => Note("Awake");
    protected override void OnEnable() => Note("OnEnable");
    protected override void OnDisable() => Note("OnDisable");
    protected override void Start() => Note("Start");
    protected override void Update()
    {
        // Counted before the throw, so failed updates are included.
        Updates++;
        if (Updates == 1) Note("Update");
        if (ThrowInUpdate) throw new InvalidOperationException($"boom from {Label}");
    }

    protected override void FixedUpdate()
    {
        FixedUpdates++;
        if (FixedUpdates == 1) Note("FixedUpdate");
    }

    protected override void LateUpdate() { if (Updates == 1) Note("LateUpdate"); }
    protected override void OnDestroy() => Note("OnDestroy");
}
