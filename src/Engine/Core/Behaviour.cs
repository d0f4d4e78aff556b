namespace Vantle.Engine;

/// <summary>
/// A component with an enabled flag and the per-frame lifecycle: awake, enable, start, update,
/// late update, disable, destroy, and the application's pause and resume.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;

    /// <summary>Whether the behaviour takes part in the frame: a disabled one gets no updates.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (IsAlive) SceneObject.Runtime.Lifecycle.OnEnabledChanged(this);
        }
    }

    /// <summary>Enabled and on an object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => IsAlive && _enabled && ObjectActive;

    internal bool Started { get; set; }

    /// <summary>Whether OnEnable has run without a matching OnDisable.</summary>
    internal bool EnableCalled { get; set; }

    private protected override void ResetForCopy()
    {
        base.ResetForCopy();
        Started = false;
        EnableCalled = false;
    }

    protected virtual void Awake() { }

    protected virtual void OnEnable() { }

    protected virtual void Start() { }

    protected virtual void Update() { }

    protected virtual void LateUpdate() { }

    protected virtual void OnDisable() { }

    protected virtual void OnDestroy() { }

    /// <summary>Called with true when the application goes into the background and false when it returns.</summary>
    protected virtual void OnApplicationPause(bool paused) { }

    internal void RunAwake() => Awake();
    internal void RunOnEnable() => OnEnable();
    internal void RunStart() => Start();
    internal void RunUpdate() => Update();
    internal void RunLateUpdate() => LateUpdate();
    internal void RunOnDisable() => OnDisable();
    internal void RunOnDestroy() => OnDestroy();
    internal void RunOnApplicationPause(bool paused) => OnApplicationPause(paused);

    /// <summary>Starts a routine; its first step runs before this call returns.</summary>
    public Routine StartRoutine(System.Collections.IEnumerator steps) => SceneObject.Runtime.Routines.Start(this, steps);

    /// <summary>Stops one of this behaviour's routines; null or a finished one does nothing.</summary>
    public void StopRoutine(Routine? routine) => SceneObject.Runtime.Routines.Stop(routine);

    /// <summary>Stops every routine this behaviour started.</summary>
    public void StopAllRoutines() => SceneObject.Runtime.Routines.StopAll(this);
}
