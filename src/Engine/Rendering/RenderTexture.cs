namespace Vantle.Engine;

/// <summary>
/// An image on the render backend that cameras and blits draw into. Its pixels are read back
/// with <see cref="Texture2D.ReadPixels"/> while it is <see cref="Active"/>.
/// </summary>
public sealed class RenderTexture : Texture
{
    public RenderTexture(int width, int height, int depthBits = 24)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "render texture size must be positive");
        if (depthBits is not (0 or 16 or 24 or 32)) throw new ArgumentOutOfRangeException(nameof(depthBits), "depth buffer bits are 0, 16, 24 or 32");
        Width = width;
        Height = height;
        DepthBits = depthBits;
    }

    public override int Width { get; }

    public override int Height { get; }

    /// <summary>Bits of the depth buffer; 0 for none.</summary>
    public int DepthBits { get; }

    internal bool IsTemporary { get; init; }

    /// <summary>The render target that pixel reads use; null for the screen.</summary>
    public static RenderTexture? Active
    {
        get => Runtime.Ambient.Graphics.ActiveRenderTexture;
        set => Runtime.Ambient.Graphics.ActiveRenderTexture = value;
    }

    /// <summary>A render texture for short use, from a pool; give it back with <see cref="ReleaseTemporary"/>.</summary>
    public static RenderTexture GetTemporary(int width, int height, int depthBits = 0) =>
        Runtime.Ambient.Graphics.Temporaries.Get(width, height, depthBits);

    public static void ReleaseTemporary(RenderTexture? texture) => Runtime.Ambient.Graphics.Temporaries.Return(texture);

    /// <summary>Marks that something was drawn into it.</summary>
    public void MarkDrawn() => Version++;

    public override void Release()
    {
        if (Owner is { } owner && ReferenceEquals(owner.Graphics.ActiveRenderTexture, this))
            owner.Graphics.ActiveRenderTexture = null;
        base.Release();
    }
}
