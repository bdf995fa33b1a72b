using Engine;

namespace Mivo
{
    /// <summary>
    /// A trigger hit box that reports contacts with other bodies only: a contact with a collider of the
    /// same rigid body (two colliders without any rigid body count as one body) raises nothing.
    /// </summary>
    public class Hitbox3D : Behaviour, ITriggerHandler
    {
        /// <summary>The hit box's collider; the collider of this object when not set.</summary>
        internal Collider coll;

        public EventCollider onTriggerEnter = new();
        public EventCollider onTriggerExit = new();

        public override void Awake()
        {
            if (!coll.IsAlive()) coll = GetComponent<Collider>();
        }

        public void SetColliderActive(bool value)
        {
            if (!coll.IsAlive()) throw new InvalidOperationException($"Hit box '{name}' has no collider.");
            coll.enabled = value;
        }

        public void OnTriggerEnter(Collider other)
        {
            if (IsOtherBody(other)) onTriggerEnter.Invoke(other);
        }

        public void OnTriggerExit(Collider other)
        {
            if (IsOtherBody(other)) onTriggerExit.Invoke(other);
        }

        bool IsOtherBody(Collider other)
            => other.attachedRigidbody != (coll.IsAlive() ? coll.attachedRigidbody : null);
    }
}
