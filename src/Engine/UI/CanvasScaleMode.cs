namespace Vantle.Engine.UI;

/// <summary>How a canvas turns its own units into screen pixels.</summary>
public enum CanvasScaleMode
{
    /// <summary>One unit is <see cref="Canvas.ScaleFactor"/> pixels whatever the screen.</summary>
    ConstantPixelSize,

    /// <summary>The reference resolution fills the screen, matching width, height or a blend of both.</summary>
    ScaleWithScreenSize,
}
