namespace Vantle.Engine;

/// <summary>
/// The text that copy and paste share. Headless it is kept here; a window backend hands it to
/// the system's clipboard through <see cref="Read"/> and <see cref="Write"/>.
/// </summary>
public sealed class Clipboard
{
    private string _text = "";

    /// <summary>Reads the system's clipboard; null keeps the text here.</summary>
    public Func<string?>? Read { get; set; }

    /// <summary>Writes the system's clipboard.</summary>
    public Action<string>? Write { get; set; }

    public string Text
    {
        get => Read?.Invoke() ?? _text;
        set
        {
            _text = value;
            Write?.Invoke(value);
        }
    }
}
