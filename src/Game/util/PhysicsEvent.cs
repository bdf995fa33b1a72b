/*
 * Re-raises the engine's trigger and collision callbacks through public listener lists, passing
 * each argument on unchanged and, unlike Hitbox3D, without filtering out colliders of the same
 * rigid body.
 */
using Engine;

/// <summary>Forwards the physics contacts of its object to listener lists.</summary>
public class PhysicsEvent : Behaviour, ITriggerHandler, ICollisionHandler
{
    /// <summary>
    /// Created with the component, so listeners can subscribe before any contact arrives.
    /// </summary>
    public EventCollider onTriggerEnter = new();
    public EventCollider onTriggerExit = new();
    public EventCollision onCollisionEnter = new();
    public EventCollision onCollisionExit = new();

    public void OnTriggerEnter(Collider other) => onTriggerEnter.Invoke(other);
    public void OnTriggerExit(Collider other) => onTriggerExit.Invoke(other);
    public void OnCollisionEnter(Collision collision) => onCollisionEnter.Invoke(collision);
    public void OnCollisionExit(Collision collision) => onCollisionExit.Invoke(collision);
}
