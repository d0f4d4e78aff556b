using System.Runtime.InteropServices;

namespace Vantle.Engine;

/// <summary>
/// The live components of one kind, in the order that finds return them: by their objects'
/// creation, then by the order they were added to their object. The runtime adds a component
/// when it is attached and removes it when it is destroyed, so the frame's phases, culling and
/// ray casts never walk the object tree. Walking allocates nothing: components that join during a
/// walk are placed after it, and destroyed ones (which already read as absent) are skipped by the
/// walkers and dropped before the next walk.
/// </summary>
internal sealed class ComponentRegistry<T> : IComponentRegistry where T : Component
{
    private readonly List<T> _items = new();
    private readonly List<T> _joining = new();
    private int _walks;
    private bool _hasDestroyed;

    /// <summary>Grows whenever a component joins or leaves, so that indexes over the registry know to rebuild.</summary>
    public int Version { get; private set; }

    public bool Accepts(Component component) => component is T;

    void IComponentRegistry.Add(Component component) => Add((T)component);

    public void Add(T component)
    {
        Version++;
        if (_walks > 0) _joining.Add(component);
        else Insert(component);
    }

    /// <summary>Called once the component reads as destroyed; it is dropped before the next walk.</summary>
    public void Remove()
    {
        Version++;
        _hasDestroyed = true;
    }

    /// <summary>
    /// Lets go of destroyed components now rather than at the next walk: a kind that is seldom walked
    /// would otherwise keep every destroyed component, and all it refers to, alive.
    /// </summary>
    public void DropDestroyed()
    {
        if (_walks > 0 || !_hasDestroyed) return;
        _items.RemoveAll(static c => !c.IsAlive);
        _hasDestroyed = false;
    }

    /// <summary>Walks the components as they are now; use it in a <c>foreach</c>, which ends the walk.</summary>
    public Walker Walk()
    {
        if (_walks == 0) Settle();
        _walks++;
        return new Walker(this, CollectionsMarshal.AsSpan(_items));
    }

    /// <summary>The components as they are now, for code that walks them without calling out (an index build).</summary>
    public ReadOnlySpan<T> Settled()
    {
        if (_walks == 0) Settle();
        return CollectionsMarshal.AsSpan(_items);
    }

    private void EndWalk()
    {
        if (--_walks == 0 && _joining.Count > 0) Settle();
    }

    private void Settle()
    {
        if (_hasDestroyed)
        {
            _items.RemoveAll(static c => !c.IsAlive);
            _hasDestroyed = false;
        }
        foreach (var c in _joining) Insert(c);
        _joining.Clear();
    }

    private void Insert(T component)
    {
        long serial = component.SceneObject.Serial;
        if (_items.Count == 0 || _items[^1].SceneObject.Serial <= serial)
        {
            _items.Add(component);
            return;
        }
        // A component added to an older object goes after that object's others and before newer objects.
        int lo = 0, hi = _items.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            if (_items[mid].SceneObject.Serial <= serial) lo = mid + 1;
            else hi = mid;
        }
        _items.Insert(lo, component);
    }

    public ref struct Walker
    {
        private readonly ComponentRegistry<T> _owner;
        private readonly ReadOnlySpan<T> _items;
        private int _index;

        internal Walker(ComponentRegistry<T> owner, ReadOnlySpan<T> items)
        {
            _owner = owner;
            _items = items;
            _index = -1;
        }

        public readonly T Current => _items[_index];

        public bool MoveNext() => ++_index < _items.Length;

        public readonly Walker GetEnumerator() => this;

        public readonly void Dispose() => _owner.EndWalk();
    }
}
