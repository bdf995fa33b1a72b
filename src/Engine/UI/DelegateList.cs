namespace Engine.UI;

/// <summary>
/// The ordered listeners of an event and the copy a call runs through. Adding appends; removing drops
/// every entry equal to the given one (same target and method). A call sees the listeners as they were
/// when it began; the copy is kept and refilled in place when the listeners change, unless a call is
/// still running through it, so adding and removing listeners between calls makes no garbage once the
/// copy is as long as the list.
/// </summary>
public sealed class DelegateList<TDelegate> where TDelegate : Delegate
{
    readonly List<TDelegate> listeners;
    TDelegate[] snapshot;
    int snapshotCount;
    int invoking;
    bool dirty;

    public DelegateList() { listeners = new(); snapshot = Array.Empty<TDelegate>(); }

    /// <summary>A list that expects about <paramref name="capacity"/> listeners: it and its copy are sized for them now.</summary>
    public DelegateList(int capacity)
    {
        listeners = new(capacity);
        snapshot = capacity > 0 ? new TDelegate[capacity] : Array.Empty<TDelegate>();
    }

    public int Count => listeners.Count;

    public void Add(TDelegate call)
    {
        ArgumentNullException.ThrowIfNull(call);
        listeners.Add(call);
        dirty = true;
        // The call copy grows with the list, now, rather than at the next call (in the thick of things).
        if (invoking == 0 && snapshot.Length < listeners.Count)
            snapshot = new TDelegate[listeners.Capacity];
    }

    public void Remove(TDelegate call)
    {
        if (call == null) return;
        for (int i = listeners.Count - 1; i >= 0; i--)
            if (listeners[i].Equals(call)) { listeners.RemoveAt(i); dirty = true; }
    }

    public void Clear()
    {
        if (listeners.Count == 0) return;
        listeners.Clear();
        dirty = true;
    }

    /// <summary>Starts a call: the listeners to call are the first <paramref name="count"/> of the result. Pair with <see cref="EndCall"/>.</summary>
    public TDelegate[] BeginCall(out int count)
    {
        if (dirty)
        {
            int n = listeners.Count;
            if (invoking == 0 && snapshot.Length >= n)
            {
                listeners.CopyTo(snapshot);
                Array.Clear(snapshot, n, snapshot.Length - n);
            }
            else snapshot = listeners.ToArray();
            snapshotCount = n;
            dirty = false;
        }
        invoking++;
        count = snapshotCount;
        return snapshot;
    }

    public void EndCall() => invoking--;
}
