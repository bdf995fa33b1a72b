/// <summary>
/// An ordered listener list taking the damaged champion and the amount. Adding appends; removing drops
/// every entry equal to the given one (same target and method); raising calls the listeners in order.
/// Listeners added or removed while the list is raised take effect from the next raise.
/// </summary>
public sealed class ChampionDamageEvent
{
    readonly List<Action<Champion, int>> listeners = new();
    Action<Champion, int>[] snapshot = Array.Empty<Action<Champion, int>>();
    bool dirty;

    public int listenerCount => listeners.Count;

    public void AddListener(Action<Champion, int> call)
    {
        ArgumentNullException.ThrowIfNull(call);
        listeners.Add(call);
        dirty = true;
    }

    public void RemoveListener(Action<Champion, int> call)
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

    public void Invoke(Champion champion, int amount)
    {
        if (dirty) { snapshot = listeners.ToArray(); dirty = false; }
        var calls = snapshot;
        for (int i = 0; i < calls.Length; i++) calls[i](champion, amount);
    }
}
