using Vantle.DevHost.Data;

namespace Vantle.DevHost.Screen;

/// <summary>A chooser of the host's catalogue; picking a story hands it to the module once, cancelling hands nothing.</summary>
public sealed class HostPicker(string title, IReadOnlyList<CatalogueStory> choices, Action<CatalogueStory> onPick)
{
    private int _closed;

    public string Title { get; } = title;

    public IReadOnlyList<CatalogueStory> Choices { get; } = choices;

    internal event Action<HostPicker>? Closed;

    public void Pick(CatalogueStory story)
    {
        if (!Choices.Contains(story)) throw new ArgumentException($"\"{story.StoryId}\" is not offered by this picker");
        if (Interlocked.Exchange(ref _closed, 1) == 1) return;
        onPick(story);
        Closed?.Invoke(this);
    }

    public void Cancel()
    {
        if (Interlocked.Exchange(ref _closed, 1) == 1) return;
        Closed?.Invoke(this);
    }
}
