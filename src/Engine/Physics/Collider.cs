using System.Numerics;

namespace Engine;

/// <summary>
/// A physical shape attached to an object. Its world shape follows the object's transform (position,
/// rotation and lossy scale) and its layer is the object's <see cref="GameObject.layer"/>. A disabled
/// collider, or one on an inactive object, takes part in no query and no contact.
/// </summary>
public abstract class Collider : Behaviour
{
    bool isTrigger_;

    /// <summary>A trigger reports overlaps (trigger callbacks) and is never pushed against.</summary>
    public bool isTrigger
    {
        get => isTrigger_;
        set
        {
            isTrigger_ = value;
            world?.NoteTrigger(this);
        }
    }

    internal int id;                  // stable order for ties; assigned at first registration
    internal PhysicsWorld world;      // the world this collider is registered with, if any
    internal int worldIndex = -1;

    WorldShape cached;
    int cachedTransformVersion = -1;
    int cachedShapeVersion = -1;
    int shapeVersion;

    /// <summary>The nearest <see cref="Rigidbody"/> on this object or its parents, or null.</summary>
    public Rigidbody attachedRigidbody => Volatile.Read(ref Rigidbody.attachedEver) == 0 ? null : gameObject?.GetComponentInParent<Rigidbody>();

    /// <summary>The collider's object layer.</summary>
    public int layer => gameObject?.layer ?? 0;

    /// <summary>World-space bounding box.</summary>
    public Bounds bounds
    {
        get
        {
            ref readonly var s = ref Shape;
            return Bounds.FromMinMax(s.min, s.max);
        }
    }

    /// <summary>The point on (or in) the collider nearest to <paramref name="position"/>: the position itself when inside.</summary>
    public Vector3 ClosestPoint(Vector3 position) => PhysicsMath.ClosestPoint(Shape, position);

    /// <summary>
    /// Casts a ray against this collider alone. False when the collider is disabled or its object
    /// inactive, when the ray starts inside it, or when the hit lies beyond <paramref name="maxDistance"/>.
    /// </summary>
    public bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance)
    {
        hitInfo = default;
        if (!isActiveAndEnabled || !(maxDistance >= 0f) || ray.direction == Vector3.Zero) return false;
        return RaycastShape(ray.origin, ray.direction, 0f, maxDistance, ref hitInfo);
    }

    internal bool RaycastShape(Vector3 origin, Vector3 dir, float inflate, float maxDistance, ref RaycastHit hit)
    {
        ref readonly var s = ref Shape;
        if (!PhysicsMath.RayShape(s, origin, dir, inflate, out float t, out var n) || t > maxDistance) return false;
        hit.distance = t;
        hit.normal = n;
        hit.point = origin + dir * t - n * inflate;
        hit.collider = this;
        return true;
    }

    /// <summary>Call when a shape parameter changes, so the cached world shape is rebuilt.</summary>
    protected void ShapeChanged()
    {
        shapeVersion++;
        world?.NoteMoved(this);
    }

    /// <summary>The world shape for the transform as it is now (cached until the transform or a parameter changes).</summary>
    internal ref readonly WorldShape Shape
    {
        get
        {
            var t = transform;
            if (t.version != cachedTransformVersion || shapeVersion != cachedShapeVersion)
            {
                cached = BuildShape(t.TransformPoint(LocalCenter), t.rotation, Vector3.Abs(t.lossyScale));
                cachedTransformVersion = t.version;
                cachedShapeVersion = shapeVersion;
            }
            return ref cached;
        }
    }

    internal abstract Vector3 LocalCenter { get; }

    /// <summary>The world shape for a world centre, rotation and (absolute) lossy scale.</summary>
    internal abstract WorldShape BuildShape(Vector3 worldCenter, Quaternion rotation, Vector3 scale);

    public sealed override void OnEnable() => PhysicsWorld.Of(Runtime.Current).Register(this);
    public sealed override void OnDisable() => world?.Unregister(this);

    internal static WorldShape CapsuleShape(Vector3 worldCenter, Quaternion rotation, Vector3 scale, float radius, float height, int direction)
    {
        float axisScale, radiusScale;
        Vector3 localAxis;
        switch (direction)
        {
            case 0: axisScale = scale.X; radiusScale = MathF.Max(scale.Y, scale.Z); localAxis = Vector3.UnitX; break;
            case 2: axisScale = scale.Z; radiusScale = MathF.Max(scale.X, scale.Y); localAxis = Vector3.UnitZ; break;
            default: axisScale = scale.Y; radiusScale = MathF.Max(scale.X, scale.Z); localAxis = Vector3.UnitY; break;
        }
        float r = MathF.Max(0f, radius) * radiusScale;
        float halfCore = MathF.Max(0f, height * axisScale * 0.5f - r);
        var axis = Vector3.Transform(localAxis, rotation) * halfCore;
        return WorldShape.Round(worldCenter - axis, worldCenter + axis, r);
    }
}

/// <summary>An oriented box: <see cref="center"/> and <see cref="size"/> in the object's local space.</summary>
public sealed class BoxCollider : Collider
{
    Vector3 center_ = Vector3.Zero;
    Vector3 size_ = Vector3.One;

    public Vector3 center { get => center_; set { center_ = value; ShapeChanged(); } }
    public Vector3 size { get => size_; set { size_ = value; ShapeChanged(); } }

    internal override Vector3 LocalCenter => center_;
    internal override WorldShape BuildShape(Vector3 worldCenter, Quaternion rotation, Vector3 scale)
        => WorldShape.Box(worldCenter, rotation, Vector3.Abs(size_) * scale * 0.5f);
}

/// <summary>A sphere; its radius grows with the largest axis of the object's scale.</summary>
public sealed class SphereCollider : Collider
{
    Vector3 center_ = Vector3.Zero;
    float radius_ = 0.5f;

    public Vector3 center { get => center_; set { center_ = value; ShapeChanged(); } }
    public float radius { get => radius_; set { radius_ = value; ShapeChanged(); } }

    internal override Vector3 LocalCenter => center_;
    internal override WorldShape BuildShape(Vector3 worldCenter, Quaternion rotation, Vector3 scale)
    {
        float s = MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z));
        return WorldShape.Round(worldCenter, worldCenter, MathF.Max(0f, radius_) * s);
    }
}

/// <summary>
/// A capsule: a cylinder with hemispherical ends, <see cref="height"/> long in total (ends included)
/// along the local axis <see cref="direction"/> (0 = x, 1 = y, 2 = z). A height below twice the radius
/// gives a sphere.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    Vector3 center_ = Vector3.Zero;
    float radius_ = 0.5f;
    float height_ = 2f;
    int direction_ = 1;

    public Vector3 center { get => center_; set { center_ = value; ShapeChanged(); } }
    public float radius { get => radius_; set { radius_ = value; ShapeChanged(); } }
    public float height { get => height_; set { height_ = value; ShapeChanged(); } }

    public int direction
    {
        get => direction_;
        set
        {
            if (value < 0 || value > 2) throw new ArgumentOutOfRangeException(nameof(value), "Capsule direction is 0 (x), 1 (y) or 2 (z).");
            direction_ = value;
            ShapeChanged();
        }
    }

    internal override Vector3 LocalCenter => center_;
    internal override WorldShape BuildShape(Vector3 worldCenter, Quaternion rotation, Vector3 scale)
        => CapsuleShape(worldCenter, rotation, scale, radius_, height_, direction_);
}
