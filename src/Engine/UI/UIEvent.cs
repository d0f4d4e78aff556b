namespace Vantle.Engine.UI;

/// <summary>
/// A widget's event that scene code binds listeners to. A listener that throws is logged and
/// the others still run, so one faulty handler cannot stop a widget. Copies of a template get
/// their own listener list, rebound to the copied components.
/// </summary>
[Serializable]
public sealed class UIEvent
{
    private List<Action> _listeners = new();

    public void AddListener(Action listener) => _listeners.Add(listener);

    public void RemoveListener(Action listener) => _listeners.Remove(listener);

    public void RemoveAllListeners() => _listeners.Clear();

    public int ListenerCount => _listeners.Count;

    public void Invoke()
    {
        foreach (var listener in _listeners.ToArray())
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
    private List<Action<T>> _listeners = new();

    public void AddListener(Action<T> listener) => _listeners.Add(listener);

    public void RemoveListener(Action<T> listener) => _listeners.Remove(listener);

    public void RemoveAllListeners() => _listeners.Clear();

    public int ListenerCount => _listeners.Count;

    public void Invoke(T value)
    {
        foreach (var listener in _listeners.ToArray())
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
