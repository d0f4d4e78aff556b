namespace Vantle.Engine;

/// <summary>
/// A component on a camera's object that sees each image the camera renders and passes an
/// image on: frame captures, recorders, post effects. Hooks run in component order; each one's
/// output is the next one's source. A hook must draw into its destination (for
/// example with <see cref="Graphics.Blit"/>), or the camera's output stays undefined. A hook
/// that is a behaviour runs only while it is enabled, and any hook only while it
/// <see cref="WantsImage"/>: a camera without a hook that wants its image renders straight into
/// its target, and a hook that declined hears of it afterwards
/// (<see cref="OnRenderedStraight"/>).
/// </summary>
public interface IRenderImageHook
{
    /// <param name="source">what the camera (or the hook before) rendered; valid only during the call</param>
    /// <param name="destination">where the output goes: a render texture, or null for the screen</param>
    void OnRenderImage(RenderTexture source, RenderTexture? destination);

    /// <summary>Whether this frame's image passes through the hook; a hook with nothing to add says no, sparing a pass.</summary>
    bool WantsImage => true;

    /// <summary>
    /// After a render whose image this hook declined: the camera's output is in
    /// <paramref name="target"/> (null: the screen, where the camera's view now holds it).
    /// </summary>
    void OnRenderedStraight(RenderTexture? target)
    {
    }
}
