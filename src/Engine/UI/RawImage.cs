namespace Vantle.Engine.UI;

/// <summary>A texture (a downloaded picture, a video frame, a render target) filling the element's rectangle.</summary>
public sealed class RawImage : Graphic
{
    public Texture? Texture { get; set; }

    /// <summary>The region of the texture shown, as fractions of its size from its lower-left corner.</summary>
    public Rect UvRect { get; set; } = new(0, 0, 1, 1);

    internal override void Emit(DrawListBuilder builder)
    {
        if (Texture is { IsReleased: true }) return;
        builder.Add(new DrawItem
        {
            Kind = DrawKind.Quad,
            Source = this,
            ScreenRect = RectTransform.ScreenRect,
            Color = DrawColor,
            Texture = Texture,
            Uv = UvRect,
        });
    }
}
