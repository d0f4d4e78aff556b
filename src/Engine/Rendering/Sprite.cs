using System.Numerics;

namespace Vantle.Engine;

/// <summary>A region of a texture with a pivot, as UI images show it.</summary>
public sealed class Sprite
{
    public Sprite(Texture texture, Rect rect, Vector2 pivot)
    {
        Texture = texture;
        Rect = rect;
        Pivot = pivot;
    }

    public static Sprite Create(Texture texture) => new(texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f));

    public Texture Texture { get; }

    /// <summary>The region in pixels of the texture.</summary>
    public Rect Rect { get; }

    /// <summary>The pivot, 0 to 1 across the region.</summary>
    public Vector2 Pivot { get; }

    public string Name { get; set; } = "";
}
