using System.Collections;

namespace Vantle.Engine;

/// <summary>
/// Plays named clips on the transforms under its object. Each clip has a state, kept in the
/// order the clips were added; one clip is the default. Playing a clip by name stops the other
/// clips of its layer. Poses are applied after every behaviour's per-frame step.
/// </summary>
public sealed class Animation : Behaviour, IEnumerable<AnimationState>
{
    private List<AnimationState> _states = new();

    /// <summary>The default clip, played by <see cref="Play()"/> and on enable when <see cref="PlayAutomatically"/> is set.</summary>
    public AnimationClip? Clip { get; set; }

    public bool PlayAutomatically { get; set; }

    public int ClipCount => _states.Count;

    /// <summary>Whether any clip is playing.</summary>
    public bool IsPlaying
    {
        get
        {
            foreach (var s in _states)
                if (s.Enabled) return true;
            return false;
        }
    }

    /// <summary>The state of the clip added under the name, or null.</summary>
    public AnimationState? this[string name]
    {
        get
        {
            foreach (var s in _states)
                if (s.Name == name) return s;
            return null;
        }
    }

    /// <summary>Adds a clip under a name (replacing a clip of that name); the first clip added becomes the default when there is none.</summary>
    public void AddClip(AnimationClip clip, string name)
    {
        ArgumentNullException.ThrowIfNull(clip);
        ArgumentNullException.ThrowIfNull(name);
        _states.RemoveAll(s => s.Name == name);
        _states.Add(new AnimationState(clip, name));
        Clip ??= clip;
    }

    public AnimationClip? GetClip(string name) => this[name]?.Clip;

    public bool IsPlayingClip(string name) => this[name]?.Enabled ?? false;

    /// <summary>Plays the default clip; false when there is none.</summary>
    public bool Play()
    {
        var state = Clip is null ? null : _states.FirstOrDefault(s => ReferenceEquals(s.Clip, Clip));
        return state is not null && Play(state);
    }

    /// <summary>Plays the named clip from its start, stopping the other clips of its layer; false (nothing changes) for an unknown name.</summary>
    public bool Play(string name)
    {
        var state = this[name];
        if (state is null)
        {
            Log.Warning($"{this}: no animation clip named \"{name}\"");
            return false;
        }
        return Play(state);
    }

    private bool Play(AnimationState state)
    {
        foreach (var other in _states)
            if (!ReferenceEquals(other, state) && other.Layer == state.Layer) other.Enabled = false;
        state.Time = 0f;
        state.Enabled = true;
        Sample(state);
        return true;
    }

    public void Stop()
    {
        foreach (var s in _states) s.Enabled = false;
    }

    public void Stop(string name)
    {
        if (this[name] is { } s) s.Enabled = false;
    }

    /// <summary>The states in the order their clips were added.</summary>
    public IEnumerator<AnimationState> GetEnumerator() => _states.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    protected override void OnEnable()
    {
        if (PlayAutomatically && !IsPlaying) Play();
    }

    protected override void LateUpdate()
    {
        float dt = Engine.Time.DeltaTime;
        foreach (var state in _states)
        {
            if (!state.Enabled) continue;
            state.Time += dt * state.Speed;
            Sample(state);
            if (state.WrapMode == WrapMode.Once && state.Time >= state.Length) state.Enabled = false;
        }
    }

    private void Sample(AnimationState state)
    {
        float time = state.ClipTime;
        var curves = state.Clip.Curves;
        var targets = state.Targets ??= curves.Select(c => c.Path.Length == 0 ? Transform : Transform.Find(c.Path)).ToArray();
        for (int i = 0; i < curves.Count; i++)
            if (targets[i]) curves[i].Apply(targets[i]!, time);
    }

    private protected override void ResetForCopy()
    {
        base.ResetForCopy();
        // A copy plays on its own: it gets its own states of the shared clips.
        _states = _states.Select(s => s.Copy()).ToList();
    }
}
