namespace Vantle.Engine;

/// <summary>
/// Base of everything that lives in a scene. A destroyed object compares equal to null and
/// converts to false from the moment it is destroyed, so stale references read as absent.
/// </summary>
public abstract class EngineObject
{
    private string _name = "";

    /// <summary>The name the object is found and logged by.</summary>
    public virtual string Name
    {
        get => _name;
        set => _name = value ?? "";
    }

    /// <summary>False from the moment the object is destroyed.</summary>
    public bool IsAlive { get; private protected set; } = true;

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        bool aNull = a is null || !a.IsAlive;
        bool bNull = b is null || !b.IsAlive;
        if (aNull || bNull) return aNull && bNull;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    public static implicit operator bool(EngineObject? o) => o is not null && o.IsAlive;

    public override bool Equals(object? obj) => obj is EngineObject o ? this == o : obj is null && !IsAlive;

    public override int GetHashCode() => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this);

    public override string ToString() => $"{Name} ({GetType().Name})";

    /// <summary>Destroys the object at the end of this frame (or after <paramref name="delaySeconds"/>); it reads as absent at once.</summary>
    public static void Destroy(EngineObject? target, float delaySeconds = 0f)
    {
        if (target is null || !target.IsAlive) return;
        var owner = target switch
        {
            SceneObject o => o.Runtime,
            Component { OwnerOrNull: { } o } => o.Runtime,
            _ => Runtime.Ambient,
        };
        owner.ScheduleDestroy(target, delaySeconds);
    }

    /// <summary>Destroys the object now, calling its disable and destroy steps before returning.</summary>
    public static void DestroyImmediate(EngineObject? target)
    {
        if (target is null || !target.IsAlive) return;
        target.DestroyNow();
    }

    /// <summary>A copy of the template (an object with everything below it, or a component with its object), at the root.</summary>
    public static T Instantiate<T>(T template) where T : EngineObject => Cloner.Instantiate(template, null, false);

    /// <summary>A copy of the template under <paramref name="parent"/>, keeping its local pose, or its world pose when <paramref name="worldPositionStays"/>.</summary>
    public static T Instantiate<T>(T template, Transform? parent, bool worldPositionStays = false) where T : EngineObject =>
        Cloner.Instantiate(template, parent, worldPositionStays);

    /// <summary>A copy of the template placed at the world position and rotation, under <paramref name="parent"/> if given.</summary>
    public static T Instantiate<T>(T template, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null)
        where T : EngineObject
    {
        var copy = Cloner.Instantiate(template, parent, false);
        var t = copy is Component c ? c.Transform : ((SceneObject)(object)copy).Transform;
        t.SetPositionAndRotation(position, rotation);
        return copy;
    }

    private protected void Revive() => IsAlive = true;

    /// <summary>Marks the object absent; the runtime calls its end steps when it is removed.</summary>
    internal abstract void MarkDestroyed();

    internal abstract void DestroyNow();
}
