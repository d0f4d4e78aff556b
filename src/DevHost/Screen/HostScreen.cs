namespace Vantle.DevHost.Screen;

/// <summary>
/// What the host shows of its own, as a phone's host app would over or instead of the module:
/// toasts, its dialog and pickers, its video player, its own screen, notes of what it opened, and
/// the animation clips a model reported. The panel draws it; scripts and tests answer it. Safe
/// to use from several threads.
/// </summary>
public sealed class HostScreen
{
    private const int NoteCount = 40;
    private readonly object _gate = new();
    private readonly List<(string Text, DateTime Until)> _toasts = new();
    private readonly List<HostQuestion> _questions = new();
    private readonly List<HostPicker> _pickers = new();
    private readonly Queue<string> _notes = new();
    private readonly List<string> _clips = new();
    private string? _home;
    private (string Location, string Title)? _playing;
    private string? _picture;
    private (DateTime Since, string Scene)? _recording;
    private (string Kind, string Path, DateTime At)? _capture;
    private int _handedOut;

    /// <summary>The toasts still showing, oldest first.</summary>
    public IReadOnlyList<string> Toasts
    {
        get
        {
            lock (_gate)
            {
                _toasts.RemoveAll(t => t.Until < DateTime.UtcNow);
                // Asked every frame: no toast, no allocation.
                return _toasts.Count == 0 ? Array.Empty<string>() : _toasts.Select(t => t.Text).ToArray();
            }
        }
    }

    /// <summary>The dialog waiting for an answer, the oldest first.</summary>
    public HostQuestion? Question
    {
        get
        {
            lock (_gate) return _questions.FirstOrDefault();
        }
    }

    public HostPicker? Picker
    {
        get
        {
            lock (_gate) return _pickers.FirstOrDefault();
        }
    }

    /// <summary>The video in the host's player, or null when the player is closed.</summary>
    public (string Location, string Title)? Playing
    {
        get
        {
            lock (_gate) return _playing;
        }
    }

    /// <summary>The picture file the host shows full screen, or null when none is open.</summary>
    public string? Picture
    {
        get
        {
            lock (_gate) return _picture;
        }
    }

    /// <summary>The host's own screen the module went back to ("AR home", "AR"), or null while the module is in front.</summary>
    public string? Home
    {
        get
        {
            lock (_gate) return _home;
        }
    }

    /// <summary>Since when, and in which scene, the module records the screen; null while it does not.</summary>
    public (DateTime Since, string Scene)? Recording
    {
        get
        {
            lock (_gate) return _recording;
        }
    }

    /// <summary>The last screenshot, snapshot or recording the module reported, and when.</summary>
    public (string Kind, string Path, DateTime At)? LastCapture
    {
        get
        {
            lock (_gate) return _capture;
        }
    }

    /// <summary>How many pieces of content the host has handed to the module so far.</summary>
    public int HandedOut => Volatile.Read(ref _handedOut);

    public IReadOnlyList<string> Notes
    {
        get
        {
            lock (_gate) return _notes.Reverse().ToArray();
        }
    }

    /// <summary>The clips of the model that reported them last, and that model's object name.</summary>
    public (string Model, IReadOnlyList<string> Clips) Animations
    {
        get
        {
            lock (_gate) return (AnimatedModel, _clips.ToArray());
        }
    }

    /// <summary>The object name of the last model the host handed to the module; clips are played on it.</summary>
    public string AnimatedModel { get; private set; } = "";

    /// <summary>Raised when anything shown changes, for a host that draws only then.</summary>
    public event Action? Changed;

    /// <summary>Raised with each note of what the host did, as it happens.</summary>
    public event Action<string>? Noted;

    public void Toast(string text, double seconds = 3)
    {
        lock (_gate) _toasts.Add((text, DateTime.UtcNow.AddSeconds(seconds)));
        Note("toast: " + text);
    }

    public HostQuestion Ask(string text, string yes, string no, Action onYes, Action onNo)
    {
        var question = new HostQuestion(text, yes, no, onYes, onNo);
        question.Answered += q => Remove(_questions, q);
        Add(_questions, question);
        return question;
    }

    public HostPicker Offer(HostPicker picker)
    {
        picker.Closed += p => Remove(_pickers, p);
        Add(_pickers, picker);
        return picker;
    }

    public void Play(string location, string title)
    {
        lock (_gate) _playing = (location, title);
        Note($"player: {title} ({location})");
    }

    public void ShowPicture(string path)
    {
        lock (_gate) _picture = path;
        Note($"picture: {Path.GetFileName(path)}");
    }

    public void ClosePicture()
    {
        lock (_gate) _picture = null;
        Changed?.Invoke();
    }

    public void ClosePlayer()
    {
        lock (_gate) _playing = null;
        Changed?.Invoke();
    }

    public void RecordingStarted(string scene)
    {
        lock (_gate) _recording = (DateTime.UtcNow, scene);
        Note("screen recording started");
    }

    /// <summary>A file the module reported; a recording's file ends the recording.</summary>
    public void Captured(string kind, string path)
    {
        lock (_gate)
        {
            _capture = (kind, path, DateTime.UtcNow);
            if (kind == "recording") _recording = null;
        }
        Note($"{kind} saved: {path}");
    }

    public void ContentHandedOut() => Interlocked.Increment(ref _handedOut);

    public void GoHome(string screen)
    {
        lock (_gate) _home = screen;
        Note("host screen: " + screen);
    }

    public void LeaveHome()
    {
        lock (_gate) _home = null;
        Changed?.Invoke();
    }

    public void Note(string text)
    {
        lock (_gate)
        {
            _notes.Enqueue(text);
            while (_notes.Count > NoteCount) _notes.Dequeue();
        }
        Noted?.Invoke(text);
        Changed?.Invoke();
    }

    internal void ModelHandedOut(string objectName)
    {
        lock (_gate)
        {
            if (AnimatedModel != objectName) _clips.Clear();
            AnimatedModel = objectName;
        }
        Changed?.Invoke();
    }

    internal void ClipReported(string clip)
    {
        lock (_gate)
        {
            if (!_clips.Contains(clip)) _clips.Add(clip);
        }
        Note("animation clip: " + clip);
    }

    private void Add<T>(List<T> list, T item)
    {
        lock (_gate) list.Add(item);
        Changed?.Invoke();
    }

    private void Remove<T>(List<T> list, T item)
    {
        lock (_gate) list.Remove(item);
        Changed?.Invoke();
    }
}
