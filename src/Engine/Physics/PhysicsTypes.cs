using System.Numerics;

namespace Engine;

/// <summary>An axis-aligned box in world space.</summary>
public struct Bounds : IEquatable<Bounds>
{
    public Vector3 center;
    public Vector3 extents;

    public Bounds(Vector3 center, Vector3 size) { this.center = center; extents = size * 0.5f; }

    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, max - min);

    public Vector3 size { get => extents * 2f; set => extents = value * 0.5f; }
    public Vector3 min => center - extents;
    public Vector3 max => center + extents;

    public bool Contains(Vector3 p)
    {
        var lo = min; var hi = max;
        return p.X >= lo.X && p.X <= hi.X && p.Y >= lo.Y && p.Y <= hi.Y && p.Z >= lo.Z && p.Z <= hi.Z;
    }

    public bool Intersects(Bounds o)
    {
        var a0 = min; var a1 = max; var b0 = o.min; var b1 = o.max;
        return a0.X <= b1.X && b0.X <= a1.X && a0.Y <= b1.Y && b0.Y <= a1.Y && a0.Z <= b1.Z && b0.Z <= a1.Z;
    }

    public Vector3 ClosestPoint(Vector3 p) => Vector3.Clamp(p, min, max);

    public void Encapsulate(Vector3 p)
    {
        var lo = Vector3.Min(min, p); var hi = Vector3.Max(max, p);
        center = (lo + hi) * 0.5f; extents = (hi - lo) * 0.5f;
    }

    public bool Equals(Bounds o) => center == o.center && extents == o.extents;
    public override bool Equals(object obj) => obj is Bounds b && Equals(b);
    public override int GetHashCode() => HashCode.Combine(center, extents);
    public static bool operator ==(Bounds a, Bounds b) => a.Equals(b);
    public static bool operator !=(Bounds a, Bounds b) => !a.Equals(b);
    public override string ToString() => $"Bounds(center {center}, extents {extents})";
}

/// <summary>What a ray or sphere cast hit. <see cref="collider"/> is null when nothing was hit.</summary>
public struct RaycastHit
{
    /// <summary>World point on the collider's surface.</summary>
    public Vector3 point;
    /// <summary>Surface normal at <see cref="point"/>, facing the caster.</summary>
    public Vector3 normal;
    /// <summary>Distance travelled along the ray (for a sphere cast: by the sphere's centre).</summary>
    public float distance;
    public Collider collider;

    /// <summary>The transform of the hit collider's own object.</summary>
    public Transform transform => collider?.transform;
    public GameObject gameObject => collider?.gameObject;
    public Rigidbody rigidbody => collider?.attachedRigidbody;

    public override string ToString() => collider == null ? "RaycastHit(none)" : $"RaycastHit({collider.name} at {point}, distance {distance})";
}

/// <summary>
/// One side's view of a contact between two solid colliders: who the other one is, and where they
/// touch. <see cref="normal"/> points from the other collider towards the receiving one.
/// </summary>
public sealed class Collision
{
    public Collider collider { get; }
    public Vector3 point { get; }
    public Vector3 normal { get; }

    public Collision(Collider other, Vector3 point, Vector3 normal)
    {
        collider = other;
        this.point = point;
        this.normal = normal;
    }

    public GameObject gameObject => collider?.gameObject;
    public Transform transform => collider?.transform;
    public Rigidbody rigidbody => collider?.attachedRigidbody;

    public override string ToString() => $"Collision(with {collider?.name} at {point})";
}

/// <summary>Where a <see cref="CharacterController"/> touched something during its last move.</summary>
[Flags]
public enum CollisionFlags
{
    None = 0,
    Sides = 1,
    Above = 2,
    Below = 4,
}

/// <summary>
/// Implemented by a behaviour that wants to know when a trigger starts or stops overlapping another
/// collider of its object. The physics step calls it on every active, enabled behaviour of the object.
/// </summary>
public interface ITriggerHandler
{
    void OnTriggerEnter(Collider other) { }
    void OnTriggerExit(Collider other) { }
}

/// <summary>
/// Implemented by a behaviour that wants to know when a solid collider of its object starts or stops
/// touching another solid collider.
/// </summary>
public interface ICollisionHandler
{
    void OnCollisionEnter(Collision collision) { }
    void OnCollisionExit(Collision collision) { }
}
