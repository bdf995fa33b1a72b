using System.Numerics;

namespace Engine;

/// <summary>
/// An upright capsule that moves its object by a given vector and slides off solid colliders on the
/// way (other controllers included), so bodies never end up inside each other. It is itself a collider:
/// ray casts hit it, contacts involve it, and other controllers are blocked by it.
/// </summary>
/// <remarks>
/// Contacts whose normal is steeper than <see cref="slopeLimit"/> from the vertical push the capsule out
/// in the horizontal plane only, so a body that walks into another slides around it instead of
/// climbing onto it; flatter contacts are ground (or ceiling) and push along the normal. A long move is
/// split into steps of at most half the radius, so thin obstacles are not tunnelled through.
/// A disabled controller (or one on an inactive object) moves its object without any collision.
/// </remarks>
public sealed class CharacterController : Collider
{
    const int MaxSteps = 32;
    const int Iterations = 4;

    Vector3 center_ = Vector3.Zero;
    float radius_ = 0.5f;
    float height_ = 2f;
    float skinWidth_ = 0.08f;

    /// <summary>Steepest slope, in degrees from horizontal, that counts as ground.</summary>
    public float slopeLimit = 45f;

    public Vector3 center { get => center_; set { center_ = value; ShapeChanged(); } }
    public float radius { get => radius_; set { radius_ = value; ShapeChanged(); } }
    public float height { get => height_; set { height_ = value; ShapeChanged(); } }

    /// <summary>Contacts closer than this count as touching (for <see cref="collisionFlags"/>) without pushing.</summary>
    public float skinWidth
    {
        get => skinWidth_;
        set
        {
            if (!(value >= 0f)) throw new ArgumentOutOfRangeException(nameof(value), "Skin width must be 0 or more.");
            skinWidth_ = value;
        }
    }

    /// <summary>True when the last move ended touching ground.</summary>
    public bool isGrounded { get; private set; }

    /// <summary>Where the last move touched something.</summary>
    public CollisionFlags collisionFlags { get; private set; }

    /// <summary>The displacement of the last move divided by the frame time.</summary>
    public Vector3 velocity { get; private set; }

    Vector3 fallVelocity;

    internal override Vector3 LocalCenter => center_;
    internal override WorldShape BuildShape(Vector3 worldCenter, Quaternion rotation, Vector3 scale)
        => CapsuleShape(worldCenter, rotation, scale, radius_, height_, 1);

    /// <summary>
    /// Moves by <paramref name="motion"/> (world units), pushed out of every solid collider it runs into.
    /// Returns where it touched something.
    /// </summary>
    public CollisionFlags Move(Vector3 motion)
    {
        if (!float.IsFinite(motion.X) || !float.IsFinite(motion.Y) || !float.IsFinite(motion.Z))
            throw new ArgumentException($"Motion {motion} is not a finite vector.", nameof(motion));
        var t = transform;
        var start = t.position;
        var w = world;
        if (!isActiveAndEnabled || w == null)
        {
            t.position = start + motion;
            Finish(motion, CollisionFlags.None);
            return CollisionFlags.None;
        }

        var shape0 = Shape;
        float r = MathF.Max(shape0.radius, 1e-3f);
        float skin = skinWidth_;
        int steps = Math.Clamp((int)MathF.Ceiling(motion.Length() / (r * 0.5f)), 1, MaxSteps);
        var stepMotion = motion / steps;

        var grow = new Vector3(skin + PhysicsWorld.ContactOffset + r);
        var sweptMin = Vector3.Min(shape0.min, shape0.min + motion) - grow;
        var sweptMax = Vector3.Max(shape0.max, shape0.max + motion) + grow;
        var candidates = w.moveScratch;
        w.GatherSolid(sweptMin, sweptMax, candidates);
        FilterOwnBody(candidates);

        float groundCos = MathF.Cos(Math.Clamp(slopeLimit, 0f, 90f) * Mathf.Deg2Rad);
        var horizontalMotion = new Vector3(motion.X, 0f, motion.Z);
        var flags = CollisionFlags.None;
        var offset = Vector3.Zero;
        for (int step = 0; step < steps; step++)
        {
            offset += stepMotion;
            for (int iter = 0; iter < Iterations; iter++)
            {
                bool pushed = false;
                for (int i = 0; i < candidates.Count; i++)
                {
                    var other = candidates[i];
                    var me = shape0.Translated(offset);
                    ref readonly var os = ref other.Shape;
                    if (!PhysicsMath.AabbOverlap(me, os, skin + PhysicsWorld.ContactOffset)) continue;
                    PhysicsMath.Separation(me, os, out var n, out float depth, out _);
                    if (depth < -skin) continue;
                    if (os.kind == ShapeKind.Round && depth >= me.radius + os.radius - 1e-5f)
                        n = SeparatingDirection(me.center - os.center, horizontalMotion, other);

                    Vector3 push;
                    if (n.Y >= groundCos) { flags |= CollisionFlags.Below; push = n * depth; }
                    else if (-n.Y >= groundCos) { flags |= CollisionFlags.Above; push = n * depth; }
                    else
                    {
                        flags |= CollisionFlags.Sides;
                        var h = new Vector3(n.X, 0f, n.Z);
                        float hl = h.Length();
                        push = hl > 1e-6f ? h / hl * (depth / hl) : n * depth;
                    }
                    if (depth > 0f)
                    {
                        offset += push;
                        pushed = true;
                    }
                }
                if (!pushed) break;
            }
        }
        candidates.Clear();

        t.position = start + offset;
        Finish(offset, flags);
        return flags;
    }

    /// <summary>
    /// Moves horizontally at <paramref name="speed"/> (units per second, y ignored) for this frame and
    /// falls under <see cref="Physics.gravity"/> while not grounded. Returns whether it is grounded.
    /// </summary>
    public bool SimpleMove(Vector3 speed)
    {
        float dt = Time.deltaTime;
        if (isGrounded && fallVelocity.Y < 0f) fallVelocity = Vector3.Zero;
        fallVelocity += Physics.gravity * dt;
        Move(new Vector3(speed.X, 0f, speed.Z) * dt + fallVelocity * dt);
        if (isGrounded) fallVelocity = Vector3.Zero;
        return isGrounded;
    }

    void Finish(Vector3 displacement, CollisionFlags flags)
    {
        collisionFlags = flags;
        isGrounded = (flags & CollisionFlags.Below) != 0;
        float dt = Time.deltaTime;
        velocity = dt > 0f ? displacement / dt : Vector3.Zero;
    }

    /// <summary>Drops this controller, colliders of its own hierarchy and those of its rigid body, and ignored layers.</summary>
    void FilterOwnBody(List<Collider> list)
    {
        if (list.Count == 0) return;
        var me = transform;
        // Looked up (up the hierarchy) only once a candidate outside this controller's own objects needs it.
        Rigidbody body = null;
        bool bodyKnown = false;
        int myLayer = gameObject.layer;
        int w = 0;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            var ct = c.transform;
            if (c == this || ct.IsChildOf(me) || me.IsChildOf(ct)) continue;
            if (!bodyKnown) { body = attachedRigidbody; bodyKnown = true; }
            if (body != null && c.attachedRigidbody == body) continue;
            if (!world.LayersCollide(myLayer, c.gameObject.layer)) continue;
            list[w++] = c;
        }
        list.RemoveRange(w, list.Count - w);
    }

    /// <summary>
    /// A horizontal way out when the two cores cross (bodies standing in the same spot): away from the
    /// other's centre, else against the motion, else a fixed axis chosen by creation order so that two
    /// bodies pushed apart go opposite ways.
    /// </summary>
    Vector3 SeparatingDirection(Vector3 centerDelta, Vector3 horizontalMotion, Collider other)
    {
        var h = new Vector3(centerDelta.X, 0f, centerDelta.Z);
        if (h.LengthSquared() > 1e-10f) return Vector3.Normalize(h);
        if (horizontalMotion.LengthSquared() > 1e-12f) return -Vector3.Normalize(horizontalMotion);
        return id < other.id ? -Vector3.UnitX : Vector3.UnitX;
    }
}
