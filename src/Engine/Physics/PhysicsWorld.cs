using System.Numerics;
using System.Runtime.InteropServices;

namespace Engine;

/// <summary>
/// The runtime's physics state: the enabled colliders, the layer collision matrix, and the contacts
/// between colliders. Each frame (early-update stage) it finds the pairs of colliders that overlap —
/// sort and sweep along x, then an exact shape test — and reports the pairs that began or stopped
/// overlapping to the behaviours of both objects, as long as any behaviour listens to contacts. In steady
/// state the step allocates nothing.
/// </summary>
internal sealed class PhysicsWorld : IFrameSystem
{
    /// <summary>Shapes closer than this count as touching, so resting contacts do not flicker.</summary>
    internal const float ContactOffset = 1e-3f;

    public static PhysicsWorld Of(Runtime rt) => rt.GetOrAddSystem<PhysicsWorld>(FrameStage.EarlyUpdate, SystemOrder.Physics);

    internal readonly List<Collider> colliders = new();
    readonly List<Collider> sorted = new();
    bool membershipChanged;
    int nextId;
    int frame;

    public Vector3 gravity = new(0f, -9.81f, 0f);
    readonly uint[] ignoreMatrix = new uint[32];

    struct Contact
    {
        public Collider a, b;
        public int seen;
        public bool trigger;
        public Vector3 point, normal;   // normal from b towards a
    }

    enum EventKind : byte { TriggerEnter, TriggerExit, CollisionEnter, CollisionExit }

    struct PendingEvent
    {
        public Collider a, b;
        public EventKind kind;
        public Vector3 point, normal;
    }

    readonly Dictionary<ulong, Contact> contacts = new();
    readonly List<PendingEvent> enters = new();
    readonly List<PendingEvent> exits = new();
    readonly List<ulong> staleKeys = new();
    readonly List<RaycastHit> hitScratch = new();
    readonly List<Collider> colliderScratch = new();
    internal readonly List<Collider> moveScratch = new();
    bool ticking;

    // Flat copies, in the order of `colliders`, of what gathering the solid colliders near a moving
    // controller needs: whether each one is solid and its world bounds as of its shape's last build.
    // A collider whose transform (or an ancestor) or shape changed since is marked out of date and read
    // again through its shape; the others are tested without touching the collider, its object or its
    // transform.
    // One entry per collider, side by side, so the gathering loop reads one run of memory.
    struct FlatBounds
    {
        public Vector3 min;
        public bool solid;
        public Vector3 max;
        public bool stale;
    }

    FlatBounds[] flat = new FlatBounds[16];

    // --- membership -----------------------------------------------------------------------------
    internal void Register(Collider c)
    {
        if (c.world == this && c.worldIndex >= 0) return;
        c.world?.Unregister(c);
        if (c.id == 0) c.id = ++nextId;
        c.world = this;
        c.worldIndex = colliders.Count;
        colliders.Add(c);
        int i = c.worldIndex;
        if (i >= flat.Length) Array.Resize(ref flat, flat.Length * 2);
        flat[i].solid = !c.isTrigger;
        flat[i].stale = true;
        c.transform.AddPhysicsCollider(c);
        // A move's candidates are some of the colliders: room for all of them, so no move grows the list.
        moveScratch.EnsureCapacity(colliders.Count);
        membershipChanged = true;
    }

    /// <summary>The collider's transform or shape changed: its flat bounds are out of date.</summary>
    internal void NoteMoved(Collider c)
    {
        if (c.worldIndex >= 0) flat[c.worldIndex].stale = true;
    }

    internal void NoteTrigger(Collider c)
    {
        if (c.worldIndex >= 0) flat[c.worldIndex].solid = !c.isTrigger;
    }

    internal void Unregister(Collider c)
    {
        if (c.world != this || c.worldIndex < 0) return;
        int i = c.worldIndex, last = colliders.Count - 1;
        var moved = colliders[last];
        colliders[i] = moved;
        moved.worldIndex = i;
        flat[i] = flat[last];
        colliders.RemoveAt(last);
        c.transform?.RemovePhysicsCollider(c);
        c.worldIndex = -1;
        c.world = null;
        membershipChanged = true;
    }

    public int ColliderCount => colliders.Count;
    public int ContactCount => contacts.Count;

    // --- layer matrix ---------------------------------------------------------------------------
    public void IgnoreLayerCollision(int layer1, int layer2, bool ignore)
    {
        CheckLayer(layer1); CheckLayer(layer2);
        if (ignore) { ignoreMatrix[layer1] |= 1u << layer2; ignoreMatrix[layer2] |= 1u << layer1; }
        else { ignoreMatrix[layer1] &= ~(1u << layer2); ignoreMatrix[layer2] &= ~(1u << layer1); }
    }

    public bool GetIgnoreLayerCollision(int layer1, int layer2)
    {
        CheckLayer(layer1); CheckLayer(layer2);
        return (ignoreMatrix[layer1] & (1u << layer2)) != 0;
    }

    internal bool LayersCollide(int layer1, int layer2)
        => (uint)layer1 >= 32 || (uint)layer2 >= 32 || (ignoreMatrix[layer1] & (1u << layer2)) == 0;

    static void CheckLayer(int layer)
    {
        if ((uint)layer >= 32) throw new ArgumentOutOfRangeException(nameof(layer), $"Layer {layer} is outside 0..31.");
    }

    // --- contacts -------------------------------------------------------------------------------
    public void Tick()
    {
        if (ticking) return;
        ticking = true;
        try
        {
            frame++;
            // Nothing hears contacts: the search is skipped, and a listener that comes later starts from
            // an empty table (the overlaps it finds on its first step are new to it).
            if (Runtime.Current.contactListeners == 0)
            {
                contacts.Clear();
                return;
            }
            FindContacts();
            CollectEnded();
            Deliver(exits);
            Deliver(enters);
        }
        finally
        {
            exits.Clear();
            enters.Clear();
            ticking = false;
        }
    }

    void FindContacts()
    {
        if (membershipChanged)
        {
            sorted.Clear();
            sorted.AddRange(colliders);
            membershipChanged = false;
        }
        int n = sorted.Count;

        // Insertion sort by the left edge of the bounds: nearly sorted from the last frame, so linear.
        var span = CollectionsMarshal.AsSpan(sorted);
        for (int i = 1; i < n; i++)
        {
            var c = span[i];
            float key = c.Shape.min.X;
            int j = i - 1;
            while (j >= 0 && Before(c, key, span[j]))
            {
                span[j + 1] = span[j];
                j--;
            }
            span[j + 1] = c;
        }

        for (int i = 0; i < n; i++)
        {
            var a = span[i];
            ref readonly var sa = ref a.Shape;
            float reach = sa.max.X + ContactOffset;
            for (int j = i + 1; j < n; j++)
            {
                var b = span[j];
                ref readonly var sb = ref b.Shape;
                if (sb.min.X > reach) break;
                if (!PhysicsMath.AabbOverlap(sa, sb, ContactOffset)) continue;
                if (a.gameObject == b.gameObject) continue;
                if (!LayersCollide(a.gameObject.layer, b.gameObject.layer)) continue;
                PhysicsMath.Separation(sa, sb, out var normal, out float depth, out var point);
                if (depth < -ContactOffset) continue;

                Collider lo = a, hi = b;
                if (b.id < a.id) { lo = b; hi = a; normal = -normal; }
                ulong key = ((ulong)(uint)lo.id << 32) | (uint)hi.id;
                ref var ct = ref CollectionsMarshal.GetValueRefOrAddDefault(contacts, key, out bool existed);
                if (!existed)
                {
                    ct.a = lo; ct.b = hi;
                    ct.trigger = lo.isTrigger || hi.isTrigger;
                    enters.Add(new PendingEvent { a = lo, b = hi, kind = ct.trigger ? EventKind.TriggerEnter : EventKind.CollisionEnter, point = point, normal = normal });
                }
                ct.seen = frame;
                ct.point = point;
                ct.normal = normal;
            }
        }
    }

    static bool Before(Collider c, float key, Collider other)
    {
        float k = other.Shape.min.X;
        return key < k || (key == k && c.id < other.id);
    }

    void CollectEnded()
    {
        foreach (var kv in contacts)
        {
            if (kv.Value.seen == frame) continue;
            var ct = kv.Value;
            staleKeys.Add(kv.Key);
            exits.Add(new PendingEvent { a = ct.a, b = ct.b, kind = ct.trigger ? EventKind.TriggerExit : EventKind.CollisionExit, point = ct.point, normal = ct.normal });
        }
        for (int i = 0; i < staleKeys.Count; i++) contacts.Remove(staleKeys[i]);
        staleKeys.Clear();
    }

    void Deliver(List<PendingEvent> list)
    {
        for (int i = 0; i < list.Count; i++)
        {
            var e = list[i];
            Deliver(e.a, e.b, e.kind, e.point, e.normal);
            Deliver(e.b, e.a, e.kind, e.point, -e.normal);
        }
    }

    /// <summary>Calls the handlers of every active, enabled behaviour on <paramref name="self"/>'s object.</summary>
    static void Deliver(Collider self, Collider other, EventKind kind, Vector3 point, Vector3 normalTowardsSelf)
    {
        var go = self.gameObject;
        if (go == null || go.IsDestroyed) return;
        var comps = go.components;
        Collision collision = null;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || !b.isActiveAndEnabled) continue;
            try
            {
                switch (kind)
                {
                    case EventKind.TriggerEnter: if (b is ITriggerHandler te) te.OnTriggerEnter(other); break;
                    case EventKind.TriggerExit: if (b is ITriggerHandler tx) tx.OnTriggerExit(other); break;
                    case EventKind.CollisionEnter:
                        if (b is ICollisionHandler ce) ce.OnCollisionEnter(collision ??= new Collision(other, point, normalTowardsSelf));
                        break;
                    case EventKind.CollisionExit:
                        if (b is ICollisionHandler cx) cx.OnCollisionExit(collision ??= new Collision(other, point, normalTowardsSelf));
                        break;
                }
            }
            catch (Exception ex) { Log.Exception(ex); }
        }
    }

    // --- queries --------------------------------------------------------------------------------
    static bool Accepts(Collider c, int layerMask, bool hitTriggers)
        => (hitTriggers || !c.isTrigger) && (layerMask & (1 << c.gameObject.layer)) != 0 && c.isActiveAndEnabled;

    /// <summary>Nearest hit of a ray (inflate 0) or a swept sphere (inflate = radius); ties go to the older collider.</summary>
    public bool Cast(Vector3 origin, Vector3 dir, float inflate, out RaycastHit hit, float maxDistance, int layerMask, bool hitTriggers)
    {
        hit = default;
        if (!ValidCast(origin, dir, inflate, maxDistance)) return false;
        var invD = new Vector3(1f / dir.X, 1f / dir.Y, 1f / dir.Z);
        var grow = new Vector3(inflate + 1e-4f);
        bool found = false;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (!Accepts(c, layerMask, hitTriggers)) continue;
            ref readonly var s = ref c.Shape;
            if (!PhysicsMath.RayAabb(s.min - grow, s.max + grow, origin, invD, maxDistance)) continue;
            RaycastHit h = default;
            if (!c.RaycastShape(origin, dir, inflate, maxDistance, ref h)) continue;
            if (!found || h.distance < hit.distance || (h.distance == hit.distance && c.id < hit.collider.id))
            {
                hit = h;
                found = true;
            }
        }
        return found;
    }

    /// <summary>Every hit along the cast, nearest first (ties: older collider first), into the scratch list.</summary>
    public List<RaycastHit> CastAll(Vector3 origin, Vector3 dir, float inflate, float maxDistance, int layerMask, bool hitTriggers)
    {
        hitScratch.Clear();
        if (!ValidCast(origin, dir, inflate, maxDistance)) return hitScratch;
        var invD = new Vector3(1f / dir.X, 1f / dir.Y, 1f / dir.Z);
        var grow = new Vector3(inflate + 1e-4f);
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (!Accepts(c, layerMask, hitTriggers)) continue;
            ref readonly var s = ref c.Shape;
            if (!PhysicsMath.RayAabb(s.min - grow, s.max + grow, origin, invD, maxDistance)) continue;
            RaycastHit h = default;
            if (c.RaycastShape(origin, dir, inflate, maxDistance, ref h)) hitScratch.Add(h);
        }
        hitScratch.Sort(static (x, y) => x.distance != y.distance ? x.distance.CompareTo(y.distance) : x.collider.id.CompareTo(y.collider.id));
        return hitScratch;
    }

    static bool ValidCast(Vector3 origin, Vector3 dir, float inflate, float maxDistance)
        => maxDistance >= 0f && inflate >= 0f && dir != Vector3.Zero && float.IsFinite(origin.X) && float.IsFinite(origin.Y) && float.IsFinite(origin.Z);

    /// <summary>Colliders touching a sphere, oldest first, into the scratch list.</summary>
    public List<Collider> OverlapSphere(Vector3 center, float radius, int layerMask, bool hitTriggers)
    {
        colliderScratch.Clear();
        if (!(radius >= 0f)) return colliderScratch;
        float r2 = radius * radius;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (!Accepts(c, layerMask, hitTriggers)) continue;
            ref readonly var s = ref c.Shape;
            var p = Vector3.Clamp(center, s.min, s.max);
            if ((p - center).LengthSquared() > r2) continue;
            if ((PhysicsMath.ClosestPoint(s, center) - center).LengthSquared() <= r2) colliderScratch.Add(c);
        }
        colliderScratch.Sort(static (x, y) => x.id.CompareTo(y.id));
        return colliderScratch;
    }

    /// <summary>Enabled solid colliders whose bounds meet the box min..max, into <paramref name="into"/>.</summary>
    internal void GatherSolid(Vector3 min, Vector3 max, List<Collider> into)
    {
        into.Clear();
        int n = colliders.Count;
        var span = CollectionsMarshal.AsSpan(colliders);
        var entries = flat.AsSpan(0, n);
        for (int i = 0; i < entries.Length; i++)
        {
            ref var e = ref entries[i];
            if (!e.solid) continue;
            if (e.stale)
            {
                var stale = span[i];
                if (!stale.isActiveAndEnabled) continue;
                ref readonly var s = ref stale.Shape;
                e.min = s.min;
                e.max = s.max;
                e.stale = false;
            }
            var lo = e.min;
            var hi = e.max;
            if (lo.X > max.X || hi.X < min.X || lo.Y > max.Y || hi.Y < min.Y || lo.Z > max.Z || hi.Z < min.Z) continue;
            var c = span[i];
            if (!c.isActiveAndEnabled) continue;
            into.Add(c);
        }
    }
}
