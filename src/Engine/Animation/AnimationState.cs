namespace Vantle.Engine;

/// <summary>One clip as an <see cref="Animation"/> plays it: its name there, its time, speed, layer and wrap mode.</summary>
public sealed class AnimationState
{
    internal AnimationState(AnimationClip clip, string name)
    {
        Clip = clip;
        Name = name;
        WrapMode = clip.WrapMode;
    }

    public AnimationClip Clip { get; }

    public string Name { get; }

    /// <summary>Seconds since the clip started, before wrapping.</summary>
    public float Time { get; set; }

    public float Speed { get; set; } = 1f;

    /// <summary>Playing a clip stops the other clips of its layer.</summary>
    public int Layer { get; set; }

    public WrapMode WrapMode { get; set; }

    /// <summary>Whether the clip is playing.</summary>
    public bool Enabled { get; internal set; }

    public float Length => Clip.Length;

    /// <summary>The transform of each of the clip's curves under the animated object, found on first use.</summary>
    internal Transform?[]? Targets { get; set; }

    internal AnimationState Copy()
    {
        var copy = (AnimationState)MemberwiseClone();
        copy.Targets = null;
        return copy;
    }

    /// <summary>The time within the clip that <see cref="Time"/> stands for under the wrap mode.</summary>
    internal float ClipTime
    {
        get
        {
            if (Length <= 0f) return 0f;
            return WrapMode == WrapMode.Loop ? Time - MathF.Floor(Time / Length) * Length : Math.Clamp(Time, 0f, Length);
        }
    }
}
