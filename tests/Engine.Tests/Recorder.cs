using Vantle.Engine;

namespace Vantle.Engine.Tests;

/// <summary>Writes each lifecycle step it sees into a shared journal, as "name:Step".</summary>
public class Recorder : Behaviour
{
    /// <summary>The journal that new recorders made on this thread write into; a test sets it before making them.</summary>
    [ThreadStatic] public static List<string>? Shared;

    public List<string> Journal = Shared ?? new();
    public bool ThrowInUpdate;

    private void Note(string step) => Journal.Add($"{SceneObject.Name}:{step}");

    protected override void Awake() => Note("Awake");
    protected override void OnEnable() => Note("OnEnable");
    protected override void Start() => Note("Start");

    protected override void Update()
    {
        Note("Update");
        if (ThrowInUpdate) throw new InvalidOperationException("boom");
    }

    protected override void LateUpdate() => Note("LateUpdate");
    protected override void OnDisable() => Note("OnDisable");
    protected override void OnDestroy() => Note("OnDestroy");
    protected override void OnApplicationPause(bool paused) => Note(paused ? "Pause" : "Resume");
}
