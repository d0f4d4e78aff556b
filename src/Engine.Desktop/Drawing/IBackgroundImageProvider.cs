namespace Vantle.Engine.Desktop;

/// <summary>The image behind everything else in the view, such as the AR camera's picture; it fills the view, cropped to its aspect.</summary>
public interface IBackgroundImageProvider
{
    /// <summary>The image to show this frame, or null for none.</summary>
    Texture? CurrentImage { get; }
}
