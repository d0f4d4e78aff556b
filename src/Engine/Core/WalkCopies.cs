namespace Vantle.Engine;

/// <summary>
/// One list shared by nested walks that must see a list as it was when they began, whatever
/// the calls they make add or remove. A walk copies its list onto the end, walks its part by
/// index and takes it off again; a walk nested inside works above it and is gone before the
/// outer one reads on, so no walk needs a list of its own.
/// </summary>
internal sealed class WalkCopies<T> where T : class
{
    private readonly List<T> _items = new();

    public T this[int index] => _items[index];

    public Part Push(List<T> source)
    {
        int start = _items.Count;
        _items.AddRange(source);
        return new Part(start, _items.Count);
    }

    /// <summary>Copies only the live items of the kind <typeparamref name="TKind"/>, as a list of those would have held them.</summary>
    public Part PushAlive<TKind>(List<T> source) where TKind : class
    {
        int start = _items.Count;
        foreach (var item in source)
            if (item is TKind && item is not EngineObject { IsAlive: false }) _items.Add(item);
        return new Part(start, _items.Count);
    }

    /// <summary>Takes the walk's copy off, with whatever a nested walk left above it; the references go with it.</summary>
    public void Pop(Part part) => _items.RemoveRange(part.Start, _items.Count - part.Start);

    /// <summary>Where a walk's copy lies in the shared list.</summary>
    public readonly record struct Part(int Start, int End);
}
