/*
 * Emits at most one quad per call: a plain colour without a sprite, nothing when the sprite's
 * texture is released, otherwise the sprite's part of the texture, in a rectangle Fit may shrink
 * first.
 */
namespace Vantle.Engine.UI;

/// <summary>A sprite (or, without one, a plain colour) filling the element's rectangle.</summary>
public sealed class Image : Graphic
{
    public Sprite? Sprite { get; set; }

    /// <summary>Fits the sprite inside the rectangle at its own aspect ratio instead of stretching it.</summary>
    public bool PreserveAspect { get; set; }

    internal override void Emit(DrawListBuilder builder)
    {
        var rect = RectTransform.ScreenRect;
        if (Sprite is not { } sprite)
        {
            builder.Add(new DrawItem { Kind = DrawKind.Quad, Source = this, ScreenRect = rect, Color = DrawColor });
            return;
        }
        if (sprite.Texture.IsReleased) return;
        // A sprite rectangle with no width or height has no usable ratio, so it skips Fit, which
        // divides by the aspect.
        if (PreserveAspect && sprite.Rect.Width > 0 && sprite.Rect.Height > 0) rect = Fit(rect, sprite.Rect.Width / sprite.Rect.Height);
        float w = sprite.Texture.Width, h = sprite.Texture.Height;
        // Pixels become fractions of the texture: X 32 and width 64 in a 128-wide texture give
        // 0.25 and 0.5.
        var uv = new Rect(sprite.Rect.X / w, sprite.Rect.Y / h, sprite.Rect.Width / w, sprite.Rect.Height / h);
        builder.Add(new DrawItem { Kind = DrawKind.Quad, Source = this, ScreenRect = rect, Color = DrawColor, Texture = sprite.Texture, Uv = uv });
    }

    private static Rect Fit(Rect box, float aspect)
    {
        if (box.Height <= 0) return box;
        // A box wider than the aspect keeps its height: 200x100 at aspect 1 becomes 100x100, moved
        // right by 50.
        if (box.Width / box.Height > aspect)
        {
            float width = box.Height * aspect;
            return new Rect(box.X + (box.Width - width) / 2f, box.Y, width, box.Height);
        }
        float height = box.Width / aspect;
        return new Rect(box.X, box.Y + (box.Height - height) / 2f, box.Width, height);
    }
}
