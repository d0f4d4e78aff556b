using Vantle.Engine;

namespace Vantle.Module.Viewer;

/// <summary>Destroys a texture made for one object (a downloaded picture) together with that object.</summary>
public sealed class OwnedTexture : Behaviour
{
    public Texture2D? Texture;

    protected override void OnDestroy() => Destroy(Texture);
}
