using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>
/// A drag-and-merge board: a list of slots in the scene, each holding at most one unit. The board
/// watches the primary pointer every frame. A press on an occupied slot picks its unit up, the unit
/// follows the pointer over the drag plane, and the release drops it on the slot nearest to the unit:
/// it moves into an empty slot, goes back onto its own, swaps with another unit, or merges with it when
/// <see cref="CanMerge"/> allows. While it is dragged the unit stays assigned to its source slot; only
/// its position follows the pointer.
/// </summary>
/// <typeparam name="T">The unit: a scene component. An absent or destroyed unit counts as empty.</typeparam>
public abstract class MergeBase<T> : Behaviour where T : Component
{
    /// <summary>Layers of the slot colliders; the hover ray cast hits only these (designer-set).</summary>
    public LayerMask mergeSlotLayer;
    /// <summary>Added to the drag-plane point while a unit is dragged, and used to lift a dropped unit.</summary>
    public Vector3 draggingOffset = Vector3.Zero;
    /// <summary>The drag plane that the pointer ray is intersected with (designer-set).</summary>
    public Collider plane;
    /// <summary>The board's slots; the index in this list is the slot id.</summary>
    public List<MergeSlot<T>> slots = new();

    /// <summary>The slot that was under the pointer at the last press (the source of the current drag).</summary>
    protected MergeSlot<T> draggingUnitFromSlot;
    /// <summary>The unit being dragged, or empty.</summary>
    protected T draggingUnit;

    /// <summary>Raised after every merge with the resulting unit.</summary>
    public readonly UIEvent<T> onMergeDone = new();
    /// <summary>Raised whenever the board's content has changed.</summary>
    public readonly UIEvent onBoardChange = new();

    /// <summary>Slot ids in the order <see cref="GetFirstEmptySlot"/> tries them: rows first to last, centre out.</summary>
    public static readonly int[] slotOrderUp = { 2, 1, 3, 0, 4, 7, 6, 8, 5, 9, 12, 11, 13, 10, 14 };
    /// <summary>Slot ids in the order <see cref="GetLastEmptySlot"/> tries them: rows last to first, centre out.</summary>
    public static readonly int[] slotOrderDown = { 12, 11, 13, 10, 14, 7, 6, 8, 5, 9, 2, 1, 3, 0, 4 };

    /// <summary>Maximum distance of the drag-plane ray cast, in world units.</summary>
    public const float DragPlaneDistance = 100f;

    /// <summary>The unit being dragged, or null when the board is idle.</summary>
    public T DraggingUnit => draggingUnit.IsAlive() ? draggingUnit : null;
    /// <summary>The source slot of the current (or last unresolved) drag, or null.</summary>
    public MergeSlot<T> DraggingUnitFromSlot => draggingUnitFromSlot.IsAlive() ? draggingUnitFromSlot : null;

    // --- the board's rule and hooks ---------------------------------------------------------------

    /// <summary>Whether <paramref name="fromUnit"/> dropped on <paramref name="toUnit"/> merges with it.</summary>
    public abstract bool CanMerge(T fromUnit, T toUnit);

    /// <summary>
    /// Merges the unit of <paramref name="fromSlot"/> into <paramref name="toSlot"/>. Overrides do their
    /// work and run this at their end: it empties the source slot and raises <see cref="onMergeDone"/>.
    /// </summary>
    public virtual void DoMerge(MergeSlot<T> fromSlot, MergeSlot<T> toSlot)
    {
        if (fromSlot.HasUnit) fromSlot.Unit = null;
        onMergeDone.Invoke(toSlot.Unit);
    }

    public virtual void OnStartDragging(T target) { }

    public virtual void OnDragging(T target) { }

    public virtual void OnEndDragging(MergeSlot<T> targetSlot) => onBoardChange.Invoke();

    // --- the frame ---------------------------------------------------------------------------------

    public override void Update()
    {
        if (Input.GetMouseButtonDown(0))
        {
            draggingUnit = GetHoveringUnit();
            if (draggingUnit.IsAlive()) OnStartDragging(draggingUnit);
        }
        else if (Input.GetMouseButtonUp(0) && draggingUnitFromSlot.IsAlive())
        {
            var target = GetNearestSlot();
            if (target != null)
            {
                var from = draggingUnitFromSlot;
                if (target.HasUnit && target != from)
                {
                    if (CanMerge(draggingUnit, target.Unit)) DoMerge(from, target);
                    else from.SwapUnitWith(target);
                }
                else
                {
                    // Into an empty slot, or back onto its own.
                    from.SwapUnitWith(target);
                }
                draggingUnitFromSlot = null;
                draggingUnit = null;
                OnEndDragging(target);
            }
        }

        if (Input.GetMouseButton(0) && draggingUnit.IsAlive())
        {
            DragObject(draggingUnit.transform);
            OnDragging(draggingUnit);
        }
    }

    // --- queries -----------------------------------------------------------------------------------

    /// <summary>The ray from the main camera through the pointer's current screen position.</summary>
    protected Ray RayFromCamera
    {
        get
        {
            var cam = Camera.main ?? throw new InvalidOperationException($"Board '{name}': there is no active camera to cast the pointer ray from.");
            return cam.ScreenPointToRay(Input.mousePosition);
        }
    }

    /// <summary>The first slot without a unit in <see cref="slotOrderUp"/> order, or null when all 15 are taken.</summary>
    public MergeSlot<T> GetFirstEmptySlot() => FirstEmptyIn(slotOrderUp);

    /// <summary>The first slot without a unit in <see cref="slotOrderDown"/> order, or null when all 15 are taken.</summary>
    public MergeSlot<T> GetLastEmptySlot() => FirstEmptyIn(slotOrderDown);

    MergeSlot<T> FirstEmptyIn(int[] order)
    {
        for (int i = 0; i < order.Length; i++)
        {
            int id = order[i];
            if (id >= slots.Count)
                throw new InvalidOperationException($"Board '{name}' has {slots.Count} slots; the empty-slot search needs slot {id}.");
            var slot = slots[id];
            if (!slot.HasUnit) return slot;
        }
        return null;
    }

    /// <summary>The number of slots without a unit.</summary>
    public int GetEmptySlotCount()
    {
        int n = 0;
        for (int i = 0; i < slots.Count; i++) if (!slots[i].HasUnit) n++;
        return n;
    }

    /// <summary>
    /// The slot nearest to the dragged unit (ties keep the lower id), or null when nothing is dragged.
    /// There is no distance limit.
    /// </summary>
    public MergeSlot<T> GetNearestSlot()
    {
        if (!draggingUnit.IsAlive() || slots.Count == 0) return null;
        var p = draggingUnit.transform.position;
        var best = slots[0];
        float bestDist = Vector3.DistanceSquared(p, best.transform.position);
        for (int i = 1; i < slots.Count; i++)
        {
            float d = Vector3.DistanceSquared(p, slots[i].transform.position);
            if (d < bestDist) { best = slots[i]; bestDist = d; }
        }
        return best;
    }

    /// <summary>
    /// The unit under the pointer, recording its slot as the drag source. Over a UI element it returns
    /// null and leaves the source slot as it was.
    /// </summary>
    protected T GetHoveringUnit()
    {
        if (IsPointerOverUIObject()) return null;
        draggingUnitFromSlot = GetHoveringSlot();
        return draggingUnitFromSlot != null ? draggingUnitFromSlot.Unit : null;
    }

    /// <summary>
    /// The occupied board slot under the pointer, or null (also over a UI element): the slot of the unit
    /// the player sees under the pointer (the body nearest to the camera along the pointer ray, so a
    /// unit in front wins over the one whose feet it covers), otherwise the slot whose place on the
    /// board's ground is nearest to where the ray meets the ground, within the slot's reach.
    /// Only slots whose collider is enabled and on <see cref="mergeSlotLayer"/> take part.
    /// </summary>
    public MergeSlot<T> GetHoveringSlot()
    {
        if (IsPointerOverUIObject()) return null;
        var ray = RayFromCamera;
        bool onGround = GroundPoint.TryMeet(ray, transform.position.Y, out var ground);

        MergeSlot<T> seen = null, nearest = null;
        float seenAt = float.PositiveInfinity, nearestDist = float.PositiveInfinity;
        for (int i = 0; i < slots.Count; i++)
        {
            var slot = slots[i];
            if (!slot.IsAlive() || !slot.HasUnit) continue;
            var coll = slot.Collider;
            if (!coll.IsAlive() || !coll.enabled || (mergeSlotLayer & (1 << coll.gameObject.layer)) == 0) continue;
            if (UnitBodyHit(slot, ray, out float at) && at < seenAt) { seen = slot; seenAt = at; }
            if (!onGround) continue;
            var p = slot.transform.position;
            float d = MathF.Sqrt((ground.X - p.X) * (ground.X - p.X) + (ground.Z - p.Z) * (ground.Z - p.Z));
            var ext = coll.bounds.extents;
            if (d <= MathF.Max(ext.X, ext.Z) && d < nearestDist) { nearest = slot; nearestDist = d; }
        }
        return seen ?? nearest;
    }

    /// <summary>Extra reach around a unit's body for a press (arms, weapons, headgear), in world units.</summary>
    public const float PickMargin = 0.15f;

    /// <summary>
    /// Whether <paramref name="ray"/> meets the body of the unit on <paramref name="slot"/>, and how far
    /// along the ray. The body is the unit's own character capsule (widened by <see cref="PickMargin"/>,
    /// with head room above it); a unit without one is taken to fill the slot's collider.
    /// </summary>
    protected virtual bool UnitBodyHit(MergeSlot<T> slot, Ray ray, out float distance)
    {
        distance = float.PositiveInfinity;
        var unit = slot.Unit;
        var body = unit.GetComponent<CharacterController>();
        if (body == null)
        {
            if (!slot.Collider.Raycast(ray, out var hit, float.PositiveInfinity)) return false;
            distance = hit.distance;
            return true;
        }
        var t = unit.transform;
        float r = body.radius + PickMargin;
        float half = MathF.Max(0f, body.height * 0.5f - body.radius);
        var c = t.TransformPoint(body.center);
        var up = Vector3.UnitY;
        var a = c - up * half;
        var b = c + up * (half + body.height * 0.15f);
        return RayMeetsCapsule(ray, a, b, r, out distance);
    }

    /// <summary>Whether the ray passes within <paramref name="radius"/> of the segment a–b; <paramref name="distance"/> is the ray parameter of its closest approach.</summary>
    static bool RayMeetsCapsule(Ray ray, Vector3 a, Vector3 b, float radius, out float distance)
    {
        // Closest points of the ray o + s·d (s ≥ 0) and the segment a + u·(b − a) (0 ≤ u ≤ 1).
        var d = ray.direction;
        var e = b - a;
        var w = ray.origin - a;
        float dd = Vector3.Dot(d, d), de = Vector3.Dot(d, e), ee = Vector3.Dot(e, e);
        float dw = Vector3.Dot(d, w), ew = Vector3.Dot(e, w);
        float den = dd * ee - de * de;
        float s, u;
        if (den < 1e-8f)
        {
            u = 0f;
            s = MathF.Max(0f, -dw / dd);
        }
        else
        {
            s = (de * ew - ee * dw) / den;
            u = (dd * ew - de * dw) / den;
            if (u < 0f || u > 1f)
            {
                u = Math.Clamp(u, 0f, 1f);
                s = Vector3.Dot(a + e * u - ray.origin, d) / dd;
            }
            if (s < 0f)
            {
                s = 0f;
                u = ee < 1e-8f ? 0f : Math.Clamp(-ew / ee, 0f, 1f);
            }
        }
        distance = s;
        return Vector3.DistanceSquared(ray.origin + d * s, a + e * u) <= radius * radius;
    }

    /// <summary>Moves <paramref name="target"/> to the drag-plane point under the pointer (plus the offset); stays put when the plane is missed.</summary>
    protected void DragObject(Transform target)
    {
        if (plane == null) return;
        if (plane.Raycast(RayFromCamera, out var hit, DragPlaneDistance))
            target.position = hit.point + draggingOffset;
    }

    /// <summary>True when the pointer is over any UI element.</summary>
    public static bool IsPointerOverUIObject() => EventSystem.current.IsPointerOverGameObject();
}
