/*
 * Builds scene objects that carry one collider, and records the contact callbacks an object
 * receives, for use by physics tests. The factories create the object, place it, attach the
 * collider and only then set its dimensions; they return the collider, from which a test reaches
 * the object. The probe turns callbacks into text in order of arrival, so a test can compare the
 * sequence; nothing here clears its lists.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.Physics;

/// <summary>Builds collider objects in a line or two.</summary>
internal static class Shapes
{
    public static SphereCollider Sphere(Vector3 pos, float radius = 0.5f, int layer = 0, bool trigger = false, string name = "sphere")
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.position = pos;
        var c = go.AddComponent<SphereCollider>();
        c.radius = radius;
        c.isTrigger = trigger;
        return c;
    }

    public static BoxCollider Box(Vector3 pos, Vector3 size, int layer = 0, bool trigger = false, string name = "box")
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.position = pos;
        var c = go.AddComponent<BoxCollider>();
        c.size = size;
        c.isTrigger = trigger;
        return c;
    }

    /// <summary>
    /// Direction 1 lays the long axis along y, 0 along x. Height includes both caps: height 3 with
    /// radius 0.5 leaves a core of 2.
    /// </summary>
    public static CapsuleCollider Capsule(Vector3 pos, float radius, float height, int direction = 1, string name = "capsule")
    {
        var go = new GameObject(name);
        go.transform.position = pos;
        var c = go.AddComponent<CapsuleCollider>();
        c.radius = radius;
        c.height = height;
        c.direction = direction;
        return c;
    }

    public static void AssertNear(Vector3 expected, Vector3 actual, float tol = 1e-4f)
        => Assert.True(Vector3.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");
}

/// <summary>Records the trigger and collision callbacks its object receives.</summary>
public sealed class ContactProbe : Behaviour, ITriggerHandler, ICollisionHandler
{
    public readonly List<string> events = new();
    public readonly List<Collision> collisions = new();

    public void OnTriggerEnter(Collider other) => events.Add("trigger-enter:" + other.name);
    public void OnTriggerExit(Collider other) => events.Add("trigger-exit:" + other.name);
    public void OnCollisionEnter(Collision c) { events.Add("collision-enter:" + c.collider.name); collisions.Add(c); }
    /// <summary>
    /// An exit stores its collision too, so one enter and exit pair leaves two entries in
    /// collisions.
    /// </summary>
    public void OnCollisionExit(Collision c) { events.Add("collision-exit:" + c.collider.name); collisions.Add(c); }

    public int Count(string prefix) => events.Count(e => e.StartsWith(prefix));
}
