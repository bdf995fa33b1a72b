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
    readonly List<Action> listeners = new();
    Action[] snapshot = Array.Empty<Action>();
    bool dirty;

    public int listenerCount => listeners.Count;

    public void AddListener(Action call)
    {
        ArgumentNullException.ThrowIfNull(call);
        listeners.Add(call);
        dirty = true;
    }

    public void RemoveListener(Action call)
    {
        if (call == null) return;
        for (int i = listeners.Count - 1; i >= 0; i--)
            if (listeners[i] == call) { listeners.RemoveAt(i); dirty = true; }
    }

    public void RemoveAllListeners()
    {
        if (listeners.Count == 0) return;
        listeners.Clear();
        dirty = true;
    }

    public void Invoke()
    {
        if (dirty) { snapshot = listeners.ToArray(); dirty = false; }
        var calls = snapshot;
        for (int i = 0; i < calls.Length; i++) calls[i]();
    }
}

/// <summary>An ordered listener list with one argument (a toggle's or slider's value change). Same rules as <see cref="UIEvent"/>.</summary>
public sealed class UIEvent<T>
{
    readonly List<Action<T>> listeners;
    Action<T>[] snapshot = Array.Empty<Action<T>>();
    int snapshotCount;
    int invoking;
    bool dirty;

    public UIEvent() { listeners = new(); }

    /// <summary>An event that expects about <paramref name="capacity"/> listeners: its list is sized for them now.</summary>
    public UIEvent(int capacity) { listeners = new(capacity); }

    public int listenerCount => listeners.Count;

    public void AddListener(Action<T> call)
    {
        ArgumentNullException.ThrowIfNull(call);
        listeners.Add(call);
        dirty = true;
    }

    public void RemoveListener(Action<T> call)
    {
        if (call == null) return;
        for (int i = listeners.Count - 1; i >= 0; i--)
            if (listeners[i] == call) { listeners.RemoveAt(i); dirty = true; }
    }

    public void RemoveAllListeners()
    {
        if (listeners.Count == 0) return;
        listeners.Clear();
        dirty = true;
    }

    /// <summary>
    /// Calls the listeners as they were when the call began (a listener may add or remove listeners).
    /// The copy is kept and refilled in place when the listeners change, unless a call is still
    /// running through it.
    /// </summary>
    public void Invoke(T value)
    {
        if (dirty)
        {
            int count = listeners.Count;
            if (invoking == 0 && snapshot.Length >= count)
            {
                listeners.CopyTo(snapshot);
                Array.Clear(snapshot, count, snapshot.Length - count);
            }
            else snapshot = listeners.ToArray();
            snapshotCount = count;
            dirty = false;
        }
        var calls = snapshot;
        int n = snapshotCount;
        invoking++;
        try
        {
            for (int i = 0; i < n; i++) calls[i](value);
        }
        finally { invoking--; }
    }
}
