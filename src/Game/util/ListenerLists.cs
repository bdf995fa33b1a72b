using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>
/// An ordered listener list whose listeners take one <typeparamref name="T"/>. Adding appends; removing
/// drops every entry equal to the given one (same target and method); raising calls the listeners in
/// order. Listeners added or removed while the list is raised take effect from the next raise.
/// </summary>
public abstract class ListenerList<T>
{
    readonly UIEvent<T> listeners = new();

    public int listenerCount => listeners.listenerCount;
    public void AddListener(Action<T> call) => listeners.AddListener(call);
    public void RemoveListener(Action<T> call) => listeners.RemoveListener(call);
    public void RemoveAllListeners() => listeners.RemoveAllListeners();
    public void Invoke(T value) => listeners.Invoke(value);
}

/// <summary>Listeners taking a collider (the other side of a trigger contact).</summary>
public sealed class EventCollider : ListenerList<Collider> { }

/// <summary>Listeners taking the data of a collision.</summary>
public sealed class EventCollision : ListenerList<Collision> { }

/// <summary>Listeners taking a scene object.</summary>
public sealed class EventSceneObject : ListenerList<GameObject> { }

public sealed class EventFloat : ListenerList<float> { }

public sealed class EventInt : ListenerList<int> { }

public sealed class EventLong : ListenerList<long> { }

public sealed class EventBool : ListenerList<bool> { }

public sealed class EventString : ListenerList<string> { }

public sealed class EventVec2 : ListenerList<Vector2> { }
