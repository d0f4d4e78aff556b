namespace Vantle.DevHost.Screen;

/// <summary>A yes-or-no dialog of the host; answering it runs one of the two outcomes once.</summary>
public sealed class HostQuestion(string text, string yes, string no, Action onYes, Action onNo)
{
    private int _answered;

    public string Text { get; } = text;

    public string Yes { get; } = yes;

    public string No { get; } = no;

    internal event Action<HostQuestion>? Answered;

    public void Answer(bool yes)
    {
        if (Interlocked.Exchange(ref _answered, 1) == 1) return;
        (yes ? onYes : onNo)();
        Answered?.Invoke(this);
    }
}
