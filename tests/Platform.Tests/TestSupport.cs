using Platform;

namespace Platform.Tests;

/// <summary>The shared headless run, held by a test class as a field.</summary>
public sealed class EngineFixture : HeadlessWorld
{
}

/// <summary>Records every lifecycle call with the object's name, in order.</summary>
public class Recorder : Component
{
    public static readonly List<string> Calls = new();
    public bool RecordFrames { get; set; } = true;

    private void Note(string what) => Calls.Add($"{Name}:{what}");

    protected override void Awake() => Note("Awake");
    protected override void OnEnable() => Note("OnEnable");
    protected override void Start() => Note("Start");
    protected override void Update() { if (RecordFrames) Note("Update"); }
    protected override void FixedUpdate() { if (RecordFrames) Note("FixedUpdate"); }
    protected override void LateUpdate() { if (RecordFrames) Note("LateUpdate"); }
    protected override void OnDisable() => Note("OnDisable");
    protected override void OnDestroy() => Note("OnDestroy");
    protected override void OnTriggerEnter(TriggerVolume other) => Note("Enter " + other.Name);
    protected override void OnTriggerExit(TriggerVolume other) => Note("Exit " + other.Name);
}
