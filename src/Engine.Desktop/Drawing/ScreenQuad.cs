namespace Vantle.Engine.Desktop;

/// <summary>
/// A rectangle drawn flat over the view, in viewport pixels from the lower-left corner: a
/// texture (or, without one, the tint alone) times the tint. <see cref="Source"/> picks a region
/// of the texture in its pixels, also from the lower-left; null takes all of it.
/// </summary>
public readonly record struct ScreenQuad(Texture? Texture, Rect Rect, Color Tint, Rect? Source = null)
{
    public static ScreenQuad Of(Sprite sprite, Rect rect, Color tint) => new(sprite.Texture, rect, tint, sprite.Rect);
}
