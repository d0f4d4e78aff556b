namespace Vantle.Engine;

/// <summary>
/// Anything that can be drawn as an image. <see cref="Version"/> grows with every change of
/// the pixels, so a backend knows when to upload again.
/// </summary>
public abstract class Texture
{
    public abstract int Width { get; }

    public abstract int Height { get; }

    public string Name { get; set; } = "";

    public int Version { get; protected set; }

    /// <summary>True once released; a released texture draws as nothing.</summary>
    public bool IsReleased { get; private set; }

    /// <summary>Releases the pixels and whatever the backend made from them.</summary>
    public virtual void Release()
    {
        IsReleased = true;
        Released?.Invoke(this);
    }

    /// <summary>Raised once when the texture is released, so backends free their copies.</summary>
    public event Action<Texture>? Released;
}
