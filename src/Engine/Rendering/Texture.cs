namespace Vantle.Engine;

/// <summary>
/// Anything that can be drawn as an image. <see cref="Version"/> grows with every change of
/// the pixels, so a backend knows when to upload again. Destroying a texture releases it.
/// </summary>
public abstract class Texture : EngineObject
{
    /// <summary>Counted among the live textures of <paramref name="owner"/>, by default the runtime of the thread that makes it.</summary>
    protected Texture(Runtime? owner = null)
    {
        Owner = owner ?? Runtime.AmbientOrNull;
        Owner?.TextureMade();
    }

    /// <summary>The runtime whose live textures count this one; null for one made on a worker thread without one.</summary>
    public Runtime? Owner { get; }

    public abstract int Width { get; }

    public abstract int Height { get; }

    public int Version { get; protected set; }

    /// <summary>How the backend samples the texture between pixels.</summary>
    public FilterMode FilterMode { get; set; } = FilterMode.Bilinear;

    /// <summary>How texture coordinates outside 0 to 1 read across (u) and up (v): clamped to the edge unless set.</summary>
    public TextureWrapMode WrapModeU { get; set; }

    public TextureWrapMode WrapModeV { get; set; }

    /// <summary>Sets both directions at once.</summary>
    public TextureWrapMode WrapMode
    {
        get => WrapModeU;
        set => WrapModeU = WrapModeV = value;
    }

    /// <summary>True once released; a released texture draws as nothing.</summary>
    public bool IsReleased => !IsAlive;

    /// <summary>Releases the pixels and whatever the backend made from them; later calls do nothing.</summary>
    public virtual void Release()
    {
        if (!IsAlive) return;
        IsAlive = false;
        Owner?.TextureReleased();
        Released?.Invoke(this);
    }

    /// <summary>Raised once when the texture is released, so backends free their copies.</summary>
    public event Action<Texture>? Released;

    internal override void MarkDestroyed() => Release();

    internal override void DestroyNow() => Release();
}

/// <summary>How a texture is sampled between its pixels: the nearest one, or a blend of the four around.</summary>
public enum FilterMode
{
    Point,
    Bilinear,
}
