/// <summary>A signal without arguments.</summary>
public abstract class ASignal : ABaseSignal
{
    /// <summary>The listeners, in the order they were added.</summary>
    private Action? callback;

    public void AddListener(Action handler) => callback += handler;

    /// <summary>Takes out the most recently added equal listener; an unknown one changes nothing.</summary>
    public void RemoveListener(Action handler) => callback -= handler;

    /// <summary>Calls every listener in order; a listener's failure stops the dispatch and propagates.</summary>
    public void Dispatch() => callback?.Invoke();
}

/// <summary>A signal with one argument.</summary>
public abstract class ASignal<T> : ABaseSignal
{
    private Action<T>? callback;

    public void AddListener(Action<T> handler) => callback += handler;

    public void RemoveListener(Action<T> handler) => callback -= handler;

    public void Dispatch(T arg1) => callback?.Invoke(arg1);
}

/// <summary>A signal with two arguments.</summary>
public abstract class ASignal<T, U> : ABaseSignal
{
    private Action<T, U>? callback;

    public void AddListener(Action<T, U> handler) => callback += handler;

    public void RemoveListener(Action<T, U> handler) => callback -= handler;

    public void Dispatch(T arg1, U arg2) => callback?.Invoke(arg1, arg2);
}

/// <summary>A signal with three arguments.</summary>
public abstract class ASignal<T, U, V> : ABaseSignal
{
    private Action<T, U, V>? callback;

    public void AddListener(Action<T, U, V> handler) => callback += handler;

    public void RemoveListener(Action<T, U, V> handler) => callback -= handler;

    public void Dispatch(T arg1, U arg2, V arg3) => callback?.Invoke(arg1, arg2, arg3);
}
