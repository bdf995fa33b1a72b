/// <summary>
/// An ordered listener list taking the damaged champion and the amount. Adding appends; removing drops
/// every entry equal to the given one (same target and method); raising calls the listeners in order.
/// Listeners added or removed while the list is raised take effect from the next raise. The list and
/// the copy a raise runs through are sized for the usual listeners (the hit flash, the fight's feel) and
/// refilled in place, so a fight adding and removing its listeners makes no garbage.
/// </summary>
public sealed class ChampionDamageEvent
{
    readonly Engine.UI.DelegateList<Action<Champion, int>> listeners = new(4);

    public int listenerCount => listeners.Count;

    public void AddListener(Action<Champion, int> call) => listeners.Add(call);

    public void RemoveListener(Action<Champion, int> call) => listeners.Remove(call);

    public void RemoveAllListeners() => listeners.Clear();

    public void Invoke(Champion champion, int amount)
    {
        var calls = listeners.BeginCall(out int n);
        try
        {
            for (int i = 0; i < n; i++) calls[i](champion, amount);
        }
        finally { listeners.EndCall(); }
    }
}
