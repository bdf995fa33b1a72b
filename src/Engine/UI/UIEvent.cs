namespace Engine.UI;

/// <summary>
/// An ordered listener list without arguments (a widget's "on click"). Adding appends; removing drops
/// every entry equal to the given one (same target and method); invoking calls the listeners in order.
/// Listeners added or removed while the list is being invoked take effect from the next invocation.
/// An exception thrown by a listener propagates to the caller (the event system logs it), so the
/// listeners after it do not run for that invocation.
/// </summary>
public sealed class UIEvent
{
    readonly DelegateList<Action> listeners = new();

    public int listenerCount => listeners.Count;

    public void AddListener(Action call) => listeners.Add(call);

    public void RemoveListener(Action call) => listeners.Remove(call);

    public void RemoveAllListeners() => listeners.Clear();

    public void Invoke()
    {
        var calls = listeners.BeginCall(out int n);
        try
        {
            for (int i = 0; i < n; i++) calls[i]();
        }
        finally { listeners.EndCall(); }
    }
}

/// <summary>An ordered listener list with one argument (a toggle's or slider's value change). Same rules as <see cref="UIEvent"/>.</summary>
public sealed class UIEvent<T>
{
    readonly DelegateList<Action<T>> listeners;

    public UIEvent() { listeners = new(); }

    /// <summary>An event that expects about <paramref name="capacity"/> listeners: its list and its call copy are sized for them now.</summary>
    public UIEvent(int capacity) { listeners = new(capacity); }

    public int listenerCount => listeners.Count;

    public void AddListener(Action<T> call) => listeners.Add(call);

    public void RemoveListener(Action<T> call) => listeners.Remove(call);

    public void RemoveAllListeners() => listeners.Clear();

    /// <summary>
    /// Calls the listeners as they were when the call began (a listener may add or remove listeners).
    /// The copy is kept and refilled in place when the listeners change, unless a call is still
    /// running through it.
    /// </summary>
    public void Invoke(T value)
    {
        var calls = listeners.BeginCall(out int n);
        try
        {
            for (int i = 0; i < n; i++) calls[i](value);
        }
        finally { listeners.EndCall(); }
    }
}
