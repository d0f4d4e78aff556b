using Vantle.Platform.Ar.Places;

namespace Vantle.Platform.Ar.CameraImage;

/// <summary>The textures of one run's surfaces, made from its seed the first time a picture shows each surface.</summary>
public sealed class SurfaceTextures(int seed)
{
    private readonly SurfaceTexture?[] _made = new SurfaceTexture?[Enum.GetValues<Surface>().Length];

    /// <summary>The texture of <paramref name="surface"/>, or null for plain paint.</summary>
    public SurfaceTexture? Of(Surface surface) =>
        surface == Surface.Plain ? null : _made[(int)surface] ??= new SurfaceTexture(surface, seed * 31 + (int)surface);
}
