namespace Engine;

/// <summary>
/// Marks an object (and the colliders on it and below it) as one body. There are no dynamics: the
/// flags are kept for content that sets them, and the body gives its colliders a shared identity
/// (<see cref="Collider.attachedRigidbody"/>), so contacts between parts of one body can be told apart.
/// </summary>
public sealed class Rigidbody : Component
{
    public bool isKinematic;
    public bool useGravity = true;
    public float mass = 1f;
}
