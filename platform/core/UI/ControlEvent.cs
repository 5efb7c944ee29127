namespace Platform;

/// <summary>A control's listener list: listeners run in the order they were added.</summary>
public sealed class ControlEvent
{
    private readonly List<Action> _listeners = new();

    public int Count => _listeners.Count;

    public void AddListener(Action listener) => _listeners.Add(listener);

    public void RemoveListener(Action listener)
    {
        var at = _listeners.LastIndexOf(listener);
        if (at >= 0)
        {
            _listeners.RemoveAt(at);
        }
    }

    public void Invoke()
    {
        var count = _listeners.Count;
        for (var i = 0; i < count && i < _listeners.Count; i++)
        {
            _listeners[i]();
        }
    }
}

/// <summary>A control's listener list with one argument.</summary>
public sealed class ControlEvent<T>
{
    private readonly List<Action<T>> _listeners = new();

    public int Count => _listeners.Count;

    public void AddListener(Action<T> listener) => _listeners.Add(listener);

    public void RemoveListener(Action<T> listener)
    {
        var at = _listeners.LastIndexOf(listener);
        if (at >= 0)
        {
            _listeners.RemoveAt(at);
        }
    }

    public void Invoke(T value)
    {
        var count = _listeners.Count;
        for (var i = 0; i < count && i < _listeners.Count; i++)
        {
            _listeners[i](value);
        }
    }
}
