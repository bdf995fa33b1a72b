/*
 * Tests the contact callbacks that colliders give to handlers on their objects, and the pairs
 * behind them. Colliders come from the Shapes helpers, and a ContactProbe on an object records
 * each callback as text such as "trigger-enter:body". Callbacks arrive while the host steps, so
 * the tests change the scene, step, and then compare the recorded events. ContactCount shows how
 * many pairs the physics world is keeping. The last test checks the reported pairs against a
 * brute-force search.
 */
using System.Numerics;
using Engine;
using static Engine.Tests.Physics.Shapes;
using P = Engine.Physics;

namespace Engine.Tests.Physics;

public class ContactTests : EngineTest
{
    [Fact]
    public void TriggerEntersAndExitsExactlyOnceAsABodyPassesThrough()
    {
        var zone = Sphere(Vector3.Zero, 1f, trigger: true, name: "zone");
        var mover = Sphere(new Vector3(-5, 0, 0), 0.5f, name: "mover");
        var zp = zone.gameObject.AddComponent<ContactProbe>();
        var mp = mover.gameObject.AddComponent<ContactProbe>();

        var enteredAt = new List<float>();
        for (int i = 0; i <= 40; i++)
        {
            // Moves from x = -5 to 5 in steps of 0.25. The radii add up to 1.5, so contact begins
            // at exactly x = -1.5 and ends after x = 1.5.
            mover.transform.position = new Vector3(-5 + i * 0.25f, 0, 0);
            // Comparing the length before and after the step shows whether this frame brought an
            // event.
            int before = zp.events.Count;
            host.Step();
            if (zp.events.Count > before && zp.events[^1].StartsWith("trigger-enter")) enteredAt.Add(mover.transform.position.X);
        }

        Assert.Equal(new[] { "trigger-enter:mover", "trigger-exit:mover" }, zp.events);
        // The mover is solid itself but still gets trigger callbacks, because the other side is a
        // trigger.
        Assert.Equal(new[] { "trigger-enter:zone", "trigger-exit:zone" }, mp.events);
        // Single also fails if the zone was entered more than once.
        Assert.Equal(-1.5f, enteredAt.Single(), 3);     // first frame the two spheres touch
    }

    [Fact]
    public void WithoutListenersNoContactsAreKept_AndALaterListenerHearsTheOverlapItFinds()
    {
        var zone = Box(Vector3.Zero, new Vector3(4f), trigger: true, name: "zone");
        Sphere(new Vector3(0.5f, 0, 0), name: "body");
        // The two colliders overlap during these steps, but neither has a handler, so no pair is
        // stored.
        host.Step(3);
        Assert.Equal(0, Runtime.Current.GetSystem<PhysicsWorld>().ContactCount);

        var zp = zone.gameObject.AddComponent<ContactProbe>();
        host.Step();
        // The enter comes with the first step after the probe is added, although the overlap is
        // older.
        Assert.Equal(new[] { "trigger-enter:body" }, zp.events);
        Assert.Equal(1, Runtime.Current.GetSystem<PhysicsWorld>().ContactCount);

        EngineObject.Destroy(zp);
        host.Step(2);
        // The colliders still overlap, but with the last listener gone the pair is dropped.
        Assert.Equal(0, Runtime.Current.GetSystem<PhysicsWorld>().ContactCount);
    }

    [Theory]
    [InlineData("destroy-object")]
    [InlineData("destroy-collider")]
    [InlineData("disable-collider")]
    [InlineData("deactivate-object")]
    public void ContactEndsOnceWhenOneSideGoesAway(string how)
    {
        var zone = Box(Vector3.Zero, new Vector3(4f), trigger: true, name: "zone");
        var body = Sphere(new Vector3(0.5f, 0, 0), name: "body");
        var zp = zone.gameObject.AddComponent<ContactProbe>();
        var bp = body.gameObject.AddComponent<ContactProbe>();
        // Three steps but a single enter: a lasting overlap is not reported again.
        host.Step(3);
        Assert.Equal(new[] { "trigger-enter:body" }, zp.events);

        switch (how)
        {
            case "destroy-object": EngineObject.Destroy(body.gameObject); break;
            case "destroy-collider": EngineObject.Destroy(body); break;
            case "disable-collider": body.enabled = false; break;
            case "deactivate-object": body.gameObject.SetActive(false); break;
        }
        // Several steps, so an exit that repeated would show up in the list.
        host.Step(5);
        Assert.Equal(new[] { "trigger-enter:body", "trigger-exit:body" }, zp.events);
        Assert.Equal(0, Runtime.Current.GetSystem<PhysicsWorld>().ContactCount);

        // The body's own probe hears the exit only where it is still listening.
        int expectedBodyEvents = how is "destroy-collider" or "disable-collider" ? 2 : 1;
        // When only the collider goes, the body's probe stays active and hears both enter and
        // exit. When the whole object is destroyed or deactivated the probe goes with it, so only
        // the enter was recorded.
        Assert.Equal(expectedBodyEvents, bp.events.Count);

        // Coming back (where possible) enters again, once.
        if (how == "disable-collider") body.enabled = true;
        if (how == "deactivate-object") body.gameObject.SetActive(true);
        host.Step(3);
        int expectedEnters = how is "disable-collider" or "deactivate-object" ? 2 : 1;
        // The two destroy cases cannot come back and stay at one enter. The other two overlap
        // again and reach 2.
        Assert.Equal(expectedEnters, zp.Count("trigger-enter"));
    }

    [Fact]
    public void SolidPairsGetCollisionCallbacks_PairsWithATriggerGetTriggerCallbacks()
    {
        // Two separate pairs: solid spheres at the origin and, far away at x = 10, a trigger box
        // with a solid one.
        var a = Sphere(new Vector3(0, 0, 0), 1f, name: "a");
        var b = Sphere(new Vector3(1.5f, 0, 0), 1f, name: "b");
        var t = Box(new Vector3(10, 0, 0), Vector3.One, trigger: true, name: "t");
        var s = Box(new Vector3(10.5f, 0, 0), Vector3.One, name: "s");
        var pa = a.gameObject.AddComponent<ContactProbe>();
        var pb = b.gameObject.AddComponent<ContactProbe>();
        var pt = t.gameObject.AddComponent<ContactProbe>();
        var ps = s.gameObject.AddComponent<ContactProbe>();
        host.Step(2);

        Assert.Equal(new[] { "collision-enter:b" }, pa.events);
        Assert.Equal(new[] { "collision-enter:a" }, pb.events);
        Assert.Equal(new[] { "trigger-enter:s" }, pt.events);
        Assert.Equal(new[] { "trigger-enter:t" }, ps.events);

        // Each side sees the other, with a normal pointing towards itself, at the contact.
        var ca = pa.collisions.Single();
        Assert.Same(b, ca.collider);
        Assert.Same(b.gameObject, ca.gameObject);
        // For a, the side towards itself is -X, since b lies on its +X side; b gets the opposite
        // normal for the same contact.
        AssertNear(-Vector3.UnitX, ca.normal);
        AssertNear(Vector3.UnitX, pb.collisions.Single().normal);
        // The surface of a reaches x = 1 and that of b starts at 0.5, so the contact point is the
        // middle of the overlap.
        AssertNear(new Vector3(0.75f, 0, 0), ca.point, 1e-3f);

        // At 3 apart with radii of 1 there is a gap of 1, so the pair ends on the next step.
        b.transform.position = new Vector3(3, 0, 0);
        host.Step();
        Assert.Equal(new[] { "collision-enter:b", "collision-exit:b" }, pa.events);
        Assert.Equal(new[] { "collision-enter:a", "collision-exit:a" }, pb.events);
    }

    [Fact]
    public void CallbacksReachEveryEnabledHandlerOfTheObject_AndAFailingOneDoesNotStopTheOthers()
    {
        var zone = Sphere(Vector3.Zero, 1f, trigger: true, name: "zone");
        // Added before the probes, so the others are reached only if delivery goes on after an
        // exception.
        var throwing = zone.gameObject.AddComponent<ThrowingHandler>();
        var first = zone.gameObject.AddComponent<ContactProbe>();
        var off = zone.gameObject.AddComponent<ContactProbe>();
        // Switched off before the first step, so it never hears the enter.
        off.enabled = false;
        Sphere(new Vector3(0.5f, 0, 0), name: "body");
        host.Step();

        Assert.Equal(1, throwing.calls);
        Assert.Equal(new[] { "trigger-enter:body" }, first.events);
        Assert.Empty(off.events);
        // The exception does not escape from host.Step; it ends up as one logged error.
        Assert.Single(log.Errors);
    }

    sealed class ThrowingHandler : Behaviour, ITriggerHandler
    {
        public int calls;
        /// <summary>
        /// Counts before throwing, so the test can tell that the handler was called once and not
        /// retried.
        /// </summary>
        public void OnTriggerEnter(Collider other) { calls++; throw new InvalidOperationException("handler failed"); }
    }

    [Fact]
    public void IgnoredLayerPairsMakeNoContacts_AndCollidersOfOneObjectNeverTouchEachOther()
    {
        P.IgnoreLayerCollision(3, 4);
        // Set as (3, 4) and read as (4, 3): the order of the layers does not matter.
        Assert.True(P.GetIgnoreLayerCollision(4, 3));
        var a = Sphere(Vector3.Zero, 1f, layer: 3, trigger: true, name: "a");
        var b = Sphere(new Vector3(0.5f, 0, 0), 1f, layer: 4, name: "b");
        var pa = a.gameObject.AddComponent<ContactProbe>();
        // This solid box overlaps the trigger sphere on its own object, so an event would appear
        // here if such pairs were tested.
        a.gameObject.AddComponent<BoxCollider>();              // a second collider on the same object
        host.Step(2);
        Assert.Empty(pa.events);

        P.IgnoreLayerCollision(3, 4, false);
        host.Step();
        // b now touches both colliders of a: the trigger sphere gives one event and the solid box
        // the other. The order between the two pairs is not part of the test, so sorting puts the
        // trigger event first.
        Assert.Equal(new[] { "trigger-enter:b", "collision-enter:b" }, pa.events.OrderByDescending(e => e.StartsWith("trigger")));
        // Layers run from 0 to 31, so 32 is the first invalid one.
        Assert.Throws<ArgumentOutOfRangeException>(() => P.IgnoreLayerCollision(32, 0));
    }

    [Fact]
    public void AttachedRigidbodyIsTheNearestBodyOnTheObjectOrItsParents()
    {
        var root = new GameObject("root");
        var body = root.AddComponent<Rigidbody>();
        var rootCollider = root.AddComponent<CapsuleCollider>();
        var arm = new GameObject("arm", root.transform);
        var hand = new GameObject("hand", arm.transform);
        // Lifts the hand's collider clear of the ray cast below at y = 0, which is meant for the
        // root's capsule.
        hand.transform.localPosition = new Vector3(0, 5, 0);
        var handCollider = hand.AddComponent<SphereCollider>();
        var loose = Sphere(new Vector3(5, 0, 0), name: "loose");

        Assert.Same(body, rootCollider.attachedRigidbody);
        // The search goes up from hand through arm, which has no body yet, to root.
        Assert.Same(body, handCollider.attachedRigidbody);
        Assert.Null(loose.attachedRigidbody);

        var armBody = arm.AddComponent<Rigidbody>();
        // The nearer body takes over at once, without a step; the root's own collider is not
        // affected by a body below it.
        Assert.Same(armBody, handCollider.attachedRigidbody);
        Assert.Same(body, rootCollider.attachedRigidbody);

        // The hit reports the body too, and a destroyed body no longer counts.
        Assert.True(P.Raycast(new Ray(new Vector3(0, 0, -10), Vector3.UnitZ), out var hit));
        Assert.Same(body, hit.rigidbody);
        EngineObject.Destroy(armBody);
        // After the step the destroyed body no longer counts, and the search reaches root again.
        host.Step();
        Assert.Same(body, handCollider.attachedRigidbody);

        // Moving a collider to another parent changes its body.
        hand.transform.SetParent(loose.transform, true);
        // Neither the hand nor its new parent has a body, so the result is null.
        Assert.Null(handCollider.attachedRigidbody);
    }

    [Fact]
    public void BroadPhaseFindsExactlyTheOverlappingPairs_WithManyMovingColliders()
    {
        // The fixed seed repeats the same scene and movement in every run, so a reported frame can
        // be studied again. Adding or removing a draw changes all the values after it.
        var rng = new Random(1234);
        var cols = new List<Collider>();
        var probes = new Dictionary<Collider, ContactProbe>();
        for (int i = 0; i < 100; i++)
        {
            var pos = new Vector3((float)rng.NextDouble() * 20f, (float)rng.NextDouble() * 4f, (float)rng.NextDouble() * 20f);
            // Shapes take turns by index, some are rotated and every fifth is a trigger, so the
            // pairs mix shape types and both kinds of callback.
            Collider c = (i % 3) switch
            {
                0 => Sphere(pos, 0.3f + (float)rng.NextDouble() * 0.7f, name: "c" + i),
                1 => Box(pos, new Vector3(0.5f + (float)rng.NextDouble(), 1f, 0.5f + (float)rng.NextDouble()), name: "c" + i),
                _ => Capsule(pos, 0.3f + (float)rng.NextDouble() * 0.3f, 2f, name: "c" + i),
            };
            if (i % 4 == 0) c.transform.rotation = Mathf.FromEuler(0, (float)rng.NextDouble() * 360f, 0);
            c.isTrigger = i % 5 == 0;
            cols.Add(c);
            probes[c] = c.gameObject.AddComponent<ContactProbe>();
        }

        // The set of pairs in contact, as told by the callbacks.
        var touching = new HashSet<(string, string)>();
        foreach (var (c, p) in probes) p.events.Clear();
        for (int frame = 0; frame < 60; frame++)
        {
            // Shifts each collider by up to 0.2 along x and z and leaves its height alone, so
            // pairs keep forming and breaking.
            foreach (var c in cols)
                c.transform.position += new Vector3((float)rng.NextDouble() - 0.5f, 0, (float)rng.NextDouble() - 0.5f) * 0.4f;
            host.Step();
            foreach (var (c, p) in probes)
            {
                foreach (var e in p.events)
                {
                    // The text after the first colon is the other collider's name:
                    // "trigger-enter:c7" gives "c7". Names must therefore be unique and free of
                    // colons.
                    var other = e[(e.IndexOf(':') + 1)..];
                    bool enter = e.Contains("-enter");
                    var key = (c.name, other);
                    // Add returns false for a pair already present and Remove for one that is
                    // absent, so a second enter or an exit without an enter fails here. Each side
                    // reports for itself, so a pair is stored in both directions.
                    Assert.True(enter ? touching.Add(key) : touching.Remove(key), $"frame {frame}: unpaired '{e}' on {c.name}");
                }
                // Emptied after reading, so an event is counted only in the frame it arrived.
                p.events.Clear();
            }

            // Brute force over every pair with the same exact test.
            var expected = new HashSet<(string, string)>();
            for (int i = 0; i < cols.Count; i++)
                for (int j = i + 1; j < cols.Count; j++)
                {
                    PhysicsMath.Separation(cols[i].Shape, cols[j].Shape, out _, out float depth, out _);
                    // Depth is negative across a gap, so pairs up to ContactOffset apart still
                    // count as touching. Both directions are added to match the set built from the
                    // callbacks.
                    if (depth >= -PhysicsWorld.ContactOffset) { expected.Add((cols[i].name, cols[j].name)); expected.Add((cols[j].name, cols[i].name)); }
                }
            // Set equality catches missed pairs as well as extra ones. The counts in the message
            // are directed, two for each pair.
            Assert.True(expected.SetEquals(touching), $"frame {frame}: {expected.Count} expected, {touching.Count} reported");
        }
        // Makes sure that the final comparison was not between two empty sets.
        Assert.True(touching.Count > 0);
    }
}
