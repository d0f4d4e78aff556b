using Vantle.Engine;
using Vantle.Module.Platform.Ar;

namespace Vantle.Platform.Ar.Simulation;

/// <summary>
/// The messages over the camera view: each is shown for its seconds of engine time, the next
/// one starting when the one before ends. The window backend draws <see cref="Current"/>.
/// </summary>
public sealed class ScreenMessageQueue : IScreenMessageQueue
{
    private readonly Queue<(float Seconds, string Text)> _waiting = new();
    private string? _current;
    private double _until;

    public void ShowMessage(float seconds, string text)
    {
        _waiting.Enqueue((seconds, text ?? ""));
        if (_current is null) Next(Time.TimeAsDouble);
    }

    public void ClearAll()
    {
        _waiting.Clear();
        _current = null;
    }

    /// <summary>The text on screen now, or null when no message is shown.</summary>
    public string? Current
    {
        get
        {
            double now = Time.TimeAsDouble;
            while (_current is not null && now >= _until) Next(_until);
            return _current;
        }
    }

    /// <summary>Messages waiting behind the current one.</summary>
    public int Waiting => _waiting.Count;

    /// <summary>The texts of the messages waiting behind the current one, in the order they will show.</summary>
    public IReadOnlyList<string> WaitingTexts => _waiting.Select(w => w.Text).ToList();

    private void Next(double start)
    {
        if (_waiting.Count == 0)
        {
            _current = null;
            return;
        }
        var (seconds, text) = _waiting.Dequeue();
        _current = text;
        // A time that is no number would hold the queue for good (every comparison with it fails): it shows for no time.
        _until = start + (float.IsNaN(seconds) ? 0f : Math.Max(0f, seconds));
    }
}
