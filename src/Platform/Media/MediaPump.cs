using Vantle.Engine;

namespace Vantle.Platform.Media;

/// <summary>
/// Runs every open playback's main-thread step once a frame, from a persistent object, so that
/// players on inactive objects (a quad that shows itself once its first frame is ready) still
/// receive their frames and events.
/// </summary>
internal sealed class MediaPump : Behaviour
{
    private VlcPlayback[] _playbacks = Array.Empty<VlcPlayback>();

    public int Count => _playbacks.Length;

    public void Add(VlcPlayback playback) => _playbacks = [.. _playbacks, playback];

    public void Remove(VlcPlayback playback) => _playbacks = Array.FindAll(_playbacks, p => !ReferenceEquals(p, playback));

    protected override void Update()
    {
        // A playback's signal may close or add players; the array in hand stays as it was.
        foreach (var playback in _playbacks) playback.Pump();
    }

    protected override void OnDestroy()
    {
        foreach (var playback in _playbacks) playback.Dispose();
    }
}
