using System.Numerics;

namespace Vantle.Engine.Desktop;

/// <summary>
/// Turns the contacts held down in each frame into touches with a phone's phases: Began on the
/// first frame, then Moved or Stationary, and Ended on the frame after the last one. A finger
/// keeps its id while down and takes the lowest id not in use when it begins.
/// </summary>
internal sealed class FingerTracker
{
    private readonly List<Finger> _down = new();

    public bool IsDown(ContactKey key) => _down.Exists(f => f.Key == key);

    public List<Touch> Update(IReadOnlyList<(ContactKey Key, Vector2 Position)> contacts)
    {
        var touches = new List<Touch>(Math.Max(contacts.Count, _down.Count));
        var ending = new List<Finger>();
        foreach (var finger in _down)
        {
            int i = IndexOf(contacts, finger.Key);
            if (i < 0)
            {
                ending.Add(finger);
                touches.Add(new Touch(finger.Id, finger.Position, Vector2.Zero, TouchPhase.Ended));
                continue;
            }
            var delta = contacts[i].Position - finger.Position;
            finger.Position = contacts[i].Position;
            touches.Add(new Touch(finger.Id, finger.Position, delta, delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved));
        }
        foreach (var (key, position) in contacts)
        {
            if (IsDown(key)) continue;
            // An id that ends in this frame is still reported, so a new finger may not take it yet.
            var finger = new Finger(key, LowestFreeId(), position);
            _down.Add(finger);
            touches.Add(new Touch(finger.Id, position, Vector2.Zero, TouchPhase.Began));
        }
        foreach (var finger in ending) _down.Remove(finger);
        return touches;
    }

    private int LowestFreeId()
    {
        int id = 0;
        while (_down.Exists(f => f.Id == id)) id++;
        return id;
    }

    private static int IndexOf(IReadOnlyList<(ContactKey Key, Vector2 Position)> contacts, ContactKey key)
    {
        for (int i = 0; i < contacts.Count; i++)
            if (contacts[i].Key == key) return i;
        return -1;
    }

    private sealed class Finger(ContactKey key, int id, Vector2 position)
    {
        public ContactKey Key { get; } = key;

        public int Id { get; } = id;

        public Vector2 Position { get; set; } = position;
    }
}
