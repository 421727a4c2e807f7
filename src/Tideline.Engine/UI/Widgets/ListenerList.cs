namespace Tideline.Engine;

/// <summary>
/// The listeners of a widget's event, called in the order added. Listeners added or removed while it
/// fires take effect from the next call; one that fails is logged and the rest still run.
/// </summary>
public abstract class ListenerListBase<TListener> where TListener : Delegate
{
    protected TListener[] Listeners { get; private set; } = [];

    public int Count => Listeners.Length;

    public void AddListener(TListener listener) => Listeners = [.. Listeners, listener];

    /// <summary>Removes the last occurrence of the listener, if any.</summary>
    public void RemoveListener(TListener listener)
    {
        int at = Array.LastIndexOf(Listeners, listener);
        if (at >= 0) Listeners = [.. Listeners[..at], .. Listeners[(at + 1)..]];
    }

    public void RemoveAllListeners() => Listeners = [];
}

public sealed class ListenerList : ListenerListBase<Action>
{
    public void Invoke()
    {
        foreach (var listener in Listeners)
        {
            try { listener(); }
            catch (Exception ex) { EngineLog.Exception(ex); }
        }
    }
}

/// <summary>A widget's event with one argument, its new value.</summary>
public sealed class ListenerList<T> : ListenerListBase<Action<T>>
{
    public void Invoke(T value)
    {
        foreach (var listener in Listeners)
        {
            try { listener(value); }
            catch (Exception ex) { EngineLog.Exception(ex); }
        }
    }
}
