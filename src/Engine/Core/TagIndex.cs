namespace Vantle.Engine;

/// <summary>
/// The objects of each tag, in creation order, kept as tags are set and objects destroyed, so
/// that finding by tag reads one short list. Untagged objects are not listed; finding those
/// goes through every object.
/// </summary>
internal sealed class TagIndex
{
    public const string Untagged = "Untagged";

    private readonly Dictionary<string, Tagged> _tags = new(StringComparer.Ordinal);

    public void Retag(SceneObject obj, string from, string to)
    {
        if (from != Untagged && _tags.TryGetValue(from, out var old)) old.Objects.RemoveAll(o => ReferenceEquals(o, obj));
        if (to == Untagged) return;
        if (!_tags.TryGetValue(to, out var list)) _tags[to] = list = new Tagged();
        list.Insert(obj);
    }

    /// <summary>The object, which carries the tag, was destroyed; it is dropped before the next read.</summary>
    public void Destroyed(string tag)
    {
        if (_tags.TryGetValue(tag, out var list)) list.HasDestroyed = true;
    }

    /// <summary>The live objects with the tag, active or not, in creation order; empty for an untracked tag.</summary>
    public ReadOnlySpan<SceneObject> Objects(string tag)
    {
        if (!_tags.TryGetValue(tag, out var list)) return ReadOnlySpan<SceneObject>.Empty;
        if (list.HasDestroyed)
        {
            list.Objects.RemoveAll(static o => !o.IsAlive);
            list.HasDestroyed = false;
        }
        return System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list.Objects);
    }

    private sealed class Tagged
    {
        public readonly List<SceneObject> Objects = new();
        public bool HasDestroyed;

        public void Insert(SceneObject obj)
        {
            int at = Objects.Count;
            while (at > 0 && Objects[at - 1].Serial > obj.Serial) at--;
            Objects.Insert(at, obj);
        }
    }
}
