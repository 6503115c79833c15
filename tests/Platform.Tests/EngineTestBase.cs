using Platform;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Platform.Tests;

/// <summary>Gives each test a fresh headless engine on a manual clock and in-memory preferences.</summary>
public abstract class EngineTestBase : HeadlessEngineTest
{
}

/// <summary>Writes every life-cycle callback it receives into a shared journal.</summary>
public class Recorder : ScriptComponent
{
    public List<string> Journal = new();
    public string Tag2 = "r";

    private void Note(string what) => Journal.Add($"{Tag2}.{what}");

    public override void Awake() => Note("Awake");
    public override void OnEnable() => Note("OnEnable");
    public override void Start() => Note("Start");
    public override void Update() => Note("Update");
    public override void LateUpdate() => Note("LateUpdate");
    public override void FixedUpdate() => Note("FixedUpdate");
    public override void OnDisable() => Note("OnDisable");
    public override void OnDestroy() => Note("OnDestroy");
    public override void OnApplicationQuit() => Note("Quit");
}
