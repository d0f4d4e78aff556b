namespace Vantle.Engine.UI;

/// <summary>
/// A widget's event that scene code binds listeners to. A listener that throws is logged and
/// the others still run, so one faulty handler cannot stop a widget. Copies of a template get
/// their own listener list, rebound to the copied components.
/// </summary>
[Serializable]
public sealed class UIEvent
{
    // Replaced, never changed in place, so that an invocation walks the listeners as they were
    // when it began (whatever they add or remove) without copying them.
    private Action[] _listeners = [];

    public void AddListener(Action listener) => _listeners = [.. _listeners, listener];

    public void RemoveListener(Action listener)
    {
        int at = Array.IndexOf(_listeners, listener);
        if (at < 0) return;
        var rest = new Action[_listeners.Length - 1];
        Array.Copy(_listeners, rest, at);
        Array.Copy(_listeners, at + 1, rest, at, rest.Length - at);
        _listeners = rest;
    }

    public void RemoveAllListeners() => _listeners = [];

    public int ListenerCount => _listeners.Length;

    public void Invoke()
    {
        foreach (var listener in _listeners)
        {
            try
            {
                listener();
            }
            catch (Exception e)
            {
                Log.Error($"a UI event listener failed: {e}");
            }
        }
    }
}

/// <summary>A widget's event with a value (a toggle's state, a field's text, a scroll position).</summary>
[Serializable]
public sealed class UIEvent<T>
{
    // Replaced, never changed in place, so that an invocation walks the listeners as they were
    // when it began (whatever they add or remove) without copying them.
    private Action<T>[] _listeners = [];

    public void AddListener(Action<T> listener) => _listeners = [.. _listeners, listener];

    public void RemoveListener(Action<T> listener)
    {
        int at = Array.IndexOf(_listeners, listener);
        if (at < 0) return;
        var rest = new Action<T>[_listeners.Length - 1];
        Array.Copy(_listeners, rest, at);
        Array.Copy(_listeners, at + 1, rest, at, rest.Length - at);
        _listeners = rest;
    }

    public void RemoveAllListeners() => _listeners = [];

    public int ListenerCount => _listeners.Length;

    public void Invoke(T value)
    {
        foreach (var listener in _listeners)
        {
            try
            {
                listener(value);
            }
            catch (Exception e)
            {
                Log.Error($"a UI event listener failed: {e}");
            }
        }
    }
}
