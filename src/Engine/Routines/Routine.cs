using System.Collections;

namespace Vantle.Engine;

/// <summary>A cooperative per-frame step sequence owned by a behaviour.</summary>
public sealed class Routine
{
    internal Routine(Behaviour owner, IEnumerator steps)
    {
        Owner = owner;
        Stack.Push(steps);
    }

    public Behaviour Owner { get; }

    public bool IsRunning { get; internal set; } = true;

    internal Stack<IEnumerator> Stack { get; } = new();

    internal Func<bool>? Ready { get; set; }

    internal bool AtEndOfFrame { get; set; }
}
