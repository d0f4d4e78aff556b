namespace Vantle.Engine;

/// <summary>What a clip does when its time passes its length.</summary>
public enum WrapMode
{
    /// <summary>Plays once and stops, leaving the last pose.</summary>
    Once,

    /// <summary>Starts again from the beginning.</summary>
    Loop,

    /// <summary>Plays once and keeps holding the last pose while it counts as playing.</summary>
    ClampForever,
}

/// <summary>
/// Named keyed motion of transforms under an animated object. Clips are assets: copies of an
/// animated object share them.
/// </summary>
public sealed class AnimationClip : EngineObject
{
    private readonly List<TransformCurve> _curves = new();

    public AnimationClip(string name) => Name = name;

    public WrapMode WrapMode { get; set; } = WrapMode.Once;

    public IReadOnlyList<TransformCurve> Curves => _curves;

    /// <summary>Seconds from 0 to the last key of any curve.</summary>
    public float Length { get; private set; }

    public void AddCurve(TransformCurve curve)
    {
        ArgumentNullException.ThrowIfNull(curve);
        _curves.Add(curve);
        Length = MathF.Max(Length, curve.EndTime);
    }

    internal override void MarkDestroyed() => IsAlive = false;

    internal override void DestroyNow() => IsAlive = false;
}
