using System.Collections;

namespace Engine;

/// <summary>A piece of data or behaviour attached to a <see cref="GameObject"/>.</summary>
public abstract class Component : EngineObject
{
    internal GameObject owner;

    public GameObject gameObject => owner;
    public Transform transform => owner?.transform;

    public override string name
    {
        get => owner?.name ?? "";
        set { if (owner != null) owner.name = value; }
    }

    public T GetComponent<T>() where T : class => owner?.GetComponent<T>();
    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>();
        return component != null;
    }
    public T GetComponentInChildren<T>(bool includeInactive = false) where T : class => owner?.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => owner?.GetComponentsInChildren<T>(includeInactive) ?? Array.Empty<T>();
    public T GetComponentInParent<T>() where T : class => owner?.GetComponentInParent<T>();
    public T[] GetComponents<T>() where T : class => owner?.GetComponents<T>() ?? Array.Empty<T>();

    public bool CompareTag(string tag) => owner != null && owner.tag == tag;

    /// <summary>What the UI layout pass looks for on an object (one virtual read instead of a type test per kind).</summary>
    internal virtual UI.UiRole uiRole => UI.UiRole.None;

    /// <summary>Called by the runtime when the component is attached, before any callback.</summary>
    internal virtual void OnAttached() { }
    /// <summary>Called by the runtime when the component is removed for good.</summary>
    internal virtual void OnDetached() { }
}

/// <summary>
/// A component with life-cycle callbacks. Override only what is needed: the runtime only schedules
/// each-frame callbacks for types that override them.
/// </summary>
public abstract class Behaviour : Component
{
    bool enabledSelf = true;
    internal bool awakened;
    internal bool started;
    internal bool startQueued;
    internal bool pendingAwake;  // created inside a build scope that has not closed yet
    internal bool enabledNotified;  // OnEnable delivered and OnDisable not yet
    internal BehaviourTraits traits;
    internal List<Routine> routines;
    internal List<IDisposable> lifetimeSubscriptions;
    internal int updateIndex = -1;
    internal int lateIndex = -1;

    public bool enabled
    {
        get => enabledSelf;
        set
        {
            if (enabledSelf == value) return;
            enabledSelf = value;
            UI.UiSystem.NoteHitChange();
            Runtime.Current.OnBehaviourEnabledChanged(this);
        }
    }

    public bool isActiveAndEnabled => enabledSelf && owner != null && owner.activeInHierarchy && !destroyed;

    // --- life-cycle callbacks -------------------------------------------------------------
    /// <summary>Once, when the object is first active (after a template or scene finished building).</summary>
    public virtual void Awake() { }
    public virtual void OnEnable() { }
    /// <summary>Once, before the first each-frame callback.</summary>
    public virtual void Start() { }
    public virtual void Update() { }
    public virtual void LateUpdate() { }
    public virtual void OnDisable() { }
    public virtual void OnDestroy() { }
    public virtual void OnApplicationPause(bool paused) { }
    public virtual void OnApplicationFocus(bool focused) { }
    public virtual void OnApplicationQuit() { }

    // --- routines ----------------------------------------------------------------------------
    /// <summary>
    /// Starts a routine: it runs at once up to its first wait, then resumes as its waits allow.
    /// It stops when this component is destroyed or its object is deactivated.
    /// </summary>
    public Routine StartRoutine(IEnumerator body)
    {
        if (body == null) throw new ArgumentNullException(nameof(body));
        if (owner == null || !owner.activeInHierarchy)
            throw new InvalidOperationException($"Routine cannot be started on '{name}': the object is inactive.");
        return Runtime.Current.Routines.Start(this, body);
    }

    public void StopRoutine(Routine routine)
    {
        routine?.Stop();
    }

    public void StopAllRoutines()
    {
        if (routines == null) return;
        for (int i = routines.Count - 1; i >= 0; i--) routines[i].Stop();
        routines.Clear();
    }

    /// <summary>Disposes <paramref name="subscription"/> when this component is destroyed.</summary>
    public void AddLifetime(IDisposable subscription)
    {
        if (subscription == null) return;
        if (destroyed) { subscription.Dispose(); return; }
        (lifetimeSubscriptions ??= new List<IDisposable>()).Add(subscription);
    }

    internal void DisposeLifetime()
    {
        if (lifetimeSubscriptions == null) return;
        var list = lifetimeSubscriptions;
        lifetimeSubscriptions = null;
        foreach (var d in list)
        {
            try { d.Dispose(); } catch (Exception e) { Log.Exception(e); }
        }
    }
}

[Flags]
internal enum BehaviourTraits
{
    None = 0,
    Update = 1,
    LateUpdate = 2,
    Start = 4,
}

internal static class TraitCache
{
    static readonly Dictionary<Type, BehaviourTraits> cache = new();

    public static BehaviourTraits Of(Type t)
    {
        lock (cache)
        {
            if (cache.TryGetValue(t, out var tr)) return tr;
            tr = BehaviourTraits.None;
            if (Overrides(t, nameof(Behaviour.Update))) tr |= BehaviourTraits.Update;
            if (Overrides(t, nameof(Behaviour.LateUpdate))) tr |= BehaviourTraits.LateUpdate;
            if (Overrides(t, nameof(Behaviour.Start))) tr |= BehaviourTraits.Start;
            cache[t] = tr;
            return tr;
        }
    }

    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2070", Justification = NativeBuild.KeptWhole)]
    static bool Overrides(Type t, string method)
    {
        var m = t.GetMethod(method, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic, Type.EmptyTypes);
        return m != null && m.DeclaringType != typeof(Behaviour);
    }
}
