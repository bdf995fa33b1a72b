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

    /// <summary>
    /// Rigid bodies ever attached to an object in this process (templates' included). While there are
    /// none, no collider has one, and <see cref="Collider.attachedRigidbody"/> need not walk up the
    /// hierarchy looking (character controllers ask for every body they meet).
    /// </summary>
    internal static int attachedEver;

    internal override void OnAttached() => Interlocked.Increment(ref attachedEver);
}
