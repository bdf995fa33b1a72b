using Engine;

/// <summary>
/// One slot of a merge board: a scene component with a collider that holds at most one unit. The
/// collider is enabled exactly while the slot holds a unit, so the board's hover ray cast only ever
/// finds occupied slots.
/// </summary>
public abstract class MergeSlot<T> : Behaviour where T : Component
{
    T unit;
    /// <summary>The slot's collider; when not set, the collider on the slot's own object is used.</summary>
    protected Collider coll;

    /// <summary>The slot's collider (read-only view for tools and tests).</summary>
    public Collider Collider => coll;

    /// <summary>The unit on the slot; null when there is none or it has been destroyed.</summary>
    public T Unit
    {
        get => unit.IsAlive() ? unit : null;
        set
        {
            unit = value;
            OnUnitChange();
        }
    }

    public bool HasUnit => unit.IsAlive();

    /// <summary>
    /// Exchanges the units of the two slots (this slot's setter first). Swapping a slot with itself puts
    /// its unit back onto the slot's position.
    /// </summary>
    public void SwapUnitWith(MergeSlot<T> otherSlot)
    {
        var mine = Unit;
        var theirs = otherSlot.Unit;
        Unit = theirs;
        otherSlot.Unit = mine;
    }

    /// <summary>Puts the unit on the slot's position (rotation untouched) and enables the collider iff there is a unit.</summary>
    public virtual void OnUnitChange()
    {
        var u = Unit;
        if (u != null) u.transform.position = transform.position;
        if (coll.IsAlive()) coll.enabled = u != null;
    }

    public virtual void Init() { }

    public override void Awake()
    {
        if (!coll.IsAlive()) coll = GetComponent<Collider>();
        // Hold the invariant from the first frame on, before the start callback runs.
        if (coll.IsAlive()) coll.enabled = HasUnit;
    }

    public override void Start()
    {
        Init();
        OnUnitChange();
    }
}
