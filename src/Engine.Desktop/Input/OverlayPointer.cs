namespace Vantle.Engine.Desktop;

/// <summary>
/// Which presses are the overlays' and which the module's. A press that begins where an overlay
/// claims the pointer belongs to that overlay until every button and touch is up, and the
/// module sees none of it, wherever it goes meanwhile; one that begins anywhere else stays the
/// module's, even over an overlay. The wheel over a claiming overlay is the overlay's too.
/// </summary>
public sealed class OverlayPointer
{
    private bool _wasDown;
    private bool _overlayHolds;

    /// <summary>The sample as the module should see it; <paramref name="overOverlay"/>: whether an overlay claims the pointer where it is now.</summary>
    public RawInputSample Filter(RawInputSample sample, bool overOverlay)
    {
        bool down = sample.Left || sample.Right || sample.Middle || sample.TouchPoints.Count > 0;
        if (!down) _overlayHolds = false;
        else if (!_wasDown) _overlayHolds = overOverlay;
        _wasDown = down;
        if (_overlayHolds) return sample with { Left = false, Right = false, Middle = false, Scroll = default, TouchPoints = [] };
        return overOverlay && !down ? sample with { Scroll = default } : sample;
    }
}
