/*
 * Checks the physics queries (ray cast, sphere cast, overlap and closest point) against distances,
 * points and normals worked out by hand. MakeShape puts a named shape at the origin for the two
 * data tables, one of hits and one of misses; the other tests build small scenes of their own.
 * Apart from the check on destroyed objects, queries run with no frame step after a collider is
 * created or changed, so the physics world must be up to date at once. Shapes from one check stay
 * in the scene for the next, so positions and the order of creation matter.
 */
using System.Numerics;
using Engine;
using static Engine.Tests.Physics.Shapes;
using P = Engine.Physics;

namespace Engine.Tests.Physics;

public class RaycastTests : EngineTest
{
    // Shapes at the origin: sphere radius 1; box 2×2×2; capsule radius 0.5, height 3 along y
    // (core from y = -1 to 1); "capsuleX" the same capsule lying along x.
    static Collider MakeShape(string kind) => kind switch
    {
        "sphere" => Sphere(Vector3.Zero, 1f),
        "box" => Box(Vector3.Zero, new Vector3(2f)),
        "capsule" => Capsule(Vector3.Zero, 0.5f, 3f),
        "capsuleX" => Capsule(Vector3.Zero, 0.5f, 3f, direction: 0),
        _ => throw new ArgumentException(kind),
    };

    /// <summary>
    /// The off-centre cap row: at x = 0.3 a cap of radius 0.5 rises √(0.25 - 0.09) = 0.4 above the
    /// core's end at y = 1, so the ray from y = 5 stops at 1.4 after 3.6. The normal is the offset
    /// from the core's end over the radius: (0.3, 0.4) / 0.5 = (0.6, 0.8).
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, float, float, Vector3, Vector3> Hits => new()
    {
        // kind, origin, direction, maxDistance, expected distance, point, normal
        { "sphere", new(0, 0, -5), Vector3.UnitZ, float.PositiveInfinity, 4f, new(0, 0, -1), -Vector3.UnitZ },
        { "sphere", new(0, 0, -5), Vector3.UnitZ, 4f, 4f, new(0, 0, -1), -Vector3.UnitZ },           // max distance is inclusive
        { "sphere", new(0, 0, -1), Vector3.UnitZ, 10f, 0f, new(0, 0, -1), -Vector3.UnitZ },          // starts on the surface, going in
        { "sphere", new(0, 7, 0), new(0, -2, 0), 10f, 6f, new(0, 1, 0), Vector3.UnitY },             // direction is normalised
        { "box", new(-5, 0.5f, 0), Vector3.UnitX, 10f, 4f, new(-1, 0.5f, 0), -Vector3.UnitX },
        { "box", new(0.3f, 5, -0.2f), -Vector3.UnitY, 10f, 4f, new(0.3f, 1, -0.2f), Vector3.UnitY },
        { "capsule", new(-5, 0.5f, 0), Vector3.UnitX, 10f, 4.5f, new(-0.5f, 0.5f, 0), -Vector3.UnitX }, // side
        { "capsule", new(0, 5, 0), -Vector3.UnitY, 10f, 3.5f, new(0, 1.5f, 0), Vector3.UnitY },          // top of the cap
        { "capsule", new(0.3f, 5, 0), -Vector3.UnitY, 10f, 3.6f, new(0.3f, 1.4f, 0), new(0.6f, 0.8f, 0) }, // off-centre on the cap
        { "capsule", new(0, -5, 0), Vector3.UnitY, 10f, 3.5f, new(0, -1.5f, 0), -Vector3.UnitY },         // bottom cap
        { "capsuleX", new(0, 5, 0), -Vector3.UnitY, 10f, 4.5f, new(0, 0.5f, 0), Vector3.UnitY },
        { "capsuleX", new(-5, 0, 0), Vector3.UnitX, 10f, 3.5f, new(-1.5f, 0, 0), -Vector3.UnitX },
    };

    [Theory, MemberData(nameof(Hits))]
    public void RayHitsShapeAtItsSurface(string kind, Vector3 origin, Vector3 dir, float maxDistance, float distance, Vector3 point, Vector3 normal)
    {
        var c = MakeShape(kind);
        Assert.True(P.Raycast(new Ray(origin, dir), out var hit, maxDistance));
        Assert.Same(c, hit.collider);
        Assert.Same(c.transform, hit.transform);
        Assert.Equal(distance, hit.distance, 4);
        AssertNear(point, hit.point);
        AssertNear(normal, hit.normal);

        // The same ray against the collider alone agrees.
        Assert.True(c.Raycast(new Ray(origin, dir), out var own, maxDistance));
        Assert.Equal(hit.distance, own.distance, 5);
    }

    /// <summary>
    /// A ray that starts inside a shape counts as a miss, not as a hit at distance 0; only a start
    /// on the surface gives 0. In the rim row the ray runs √(0.49² + 0.15²) ≈ 0.512 from the axis,
    /// just outside the radius of 0.5, although neither offset alone exceeds it.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, float> Misses => new()
    {
        { "sphere", new(0, 0, -5), Vector3.UnitZ, 3.999f },        // just short of the surface
        { "sphere", new(1.01f, 0, -5), Vector3.UnitZ, 100f },       // passes beside
        { "sphere", new(0, 0, 5), Vector3.UnitZ, 100f },            // sphere behind the origin
        { "sphere", new(0.2f, 0, 0), Vector3.UnitZ, 100f },         // starts inside
        { "box", new(-5, 1.01f, 0), Vector3.UnitX, 100f },
        { "box", new(0, 0, 0.5f), -Vector3.UnitZ, 100f },           // starts inside
        { "box", new(-5, 0, 0), Vector3.UnitX, 3.99f },
        { "box", new(0, 0, 0), Vector3.Zero, 100f },                // no direction
        { "capsule", new(-5, 0, 0.51f), Vector3.UnitX, 100f },
        { "capsule", new(0, 1.2f, 0), Vector3.UnitX, 100f },        // starts inside the cap
        { "capsule", new(0.49f, 5, 0.15f), -Vector3.UnitY, 100f },  // grazes past the cap's rim
        { "capsuleX", new(0, 5, 0.6f), -Vector3.UnitY, 100f },
    };

    [Theory, MemberData(nameof(Misses))]
    public void RayMissesShape(string kind, Vector3 origin, Vector3 dir, float maxDistance)
    {
        var c = MakeShape(kind);
        Assert.False(P.Raycast(new Ray(origin, dir), out var hit, maxDistance));
        // After a miss the out value must carry no collider, so a stale or half-filled hit would
        // fail here.
        Assert.Null(hit.collider);
        Assert.False(c.Raycast(new Ray(origin, dir), out _, maxDistance));
    }

    [Fact]
    public void RotatedAndScaledBoxFollowsItsTransform()
    {
        // A unit box stretched 4× along its local x, then turned 90° about y: its long side runs along z.
        var box = Box(new Vector3(10, 0, 0), Vector3.One);
        box.transform.localScale = new Vector3(4, 1, 1);
        box.transform.rotation = Mathf.FromEuler(0, 90, 0);

        // The box now reaches 2 along z and 0.5 along x from its centre, so the near face is at z
        // = -2, 8 away from z = -10.
        Assert.True(P.Raycast(new Ray(new Vector3(10, 0, -10), Vector3.UnitZ), out var hit));
        Assert.Equal(8f, hit.distance, 4);                  // long half-side of 2
        AssertNear(-Vector3.UnitZ, hit.normal);
        // The rays at z = 1.9 and z = 2.1 bracket the end of the long side at z = 2: one hits, the
        // other passes.
        Assert.True(P.Raycast(new Ray(new Vector3(0, 0, 1.9f), Vector3.UnitX), out hit));
        Assert.Equal(9.5f, hit.distance, 4);                // short half-side of 0.5
        Assert.False(P.Raycast(new Ray(new Vector3(0, 0, 2.1f), Vector3.UnitX), out _));

        // 45° about y: a ray through the centre along x leaves the thin side at 0.5·√2 from the centre.
        box.transform.rotation = Mathf.FromEuler(0, 45, 0);
        Assert.True(P.Raycast(new Ray(new Vector3(0, 0, 0), Vector3.UnitX), out hit));
        // Seen from the box the ray runs diagonally, and the thin side limits it first: 0.5 / cos
        // 45° ≈ 0.707 before the centre, so the distance is about 9.293.
        Assert.Equal(10f - 0.5f * MathF.Sqrt(2f), hit.distance, 3);

        // Scale and offset inherited from a parent (lossy scale) and the collider's own centre.
        var parent = new GameObject("parent");
        parent.transform.position = new Vector3(0, 20, 0);
        parent.transform.localScale = new Vector3(2, 2, 2);
        var child = new GameObject("child", parent.transform);
        child.transform.localPosition = new Vector3(1, 0, 0);       // world x = 2
        var sphere = child.AddComponent<SphereCollider>();
        sphere.radius = 0.5f;                                        // world radius 1
        sphere.center = new Vector3(0, 1, 0);                        // world y = 22
        // The parent's scale of 2 applies to the child's offset, the collider's centre and the
        // radius alike. The sphere's top is therefore at y = 22 + 1 = 23, 7 below the ray's start.
        Assert.True(P.Raycast(new Ray(new Vector3(2, 30, 0), -Vector3.UnitY), out hit));
        Assert.Same(sphere, hit.collider);
        Assert.Equal(7f, hit.distance, 4);
        // Bounds are in world space, and extents are half sizes: a world radius of 1 gives 1 on
        // each axis.
        var b = sphere.bounds;
        AssertNear(new Vector3(2, 22, 0), b.center);
        AssertNear(new Vector3(1, 1, 1), b.extents);
    }

    [Fact]
    public void LayerMasksTriggersAndEnabledStateSelectTheHit()
    {
        var near = Sphere(new Vector3(0, 0, 5), layer: 8, name: "near");
        var far = Sphere(new Vector3(0, 0, 10), layer: 9, name: "far");
        var ray = new Ray(Vector3.Zero, Vector3.UnitZ);
        // Returns the nearest collider that passes the filters, or null on a miss. The defaults
        // let everything through, since ~0 has the bit of every layer set.
        Collider Hit(int mask = ~0, bool triggers = true) => P.Raycast(ray, out var h, float.PositiveInfinity, mask, triggers) ? h.collider : null;

        Assert.Same(near, Hit());
        // A mask holds one bit per layer, so 1 << 9 admits only layer 9 and the ray passes through
        // the nearer sphere on layer 8.
        Assert.Same(far, Hit(1 << 9));
        Assert.Same(near, Hit((1 << 8) | (1 << 9)));
        Assert.Null(Hit(1 << 3));
        Assert.Null(Hit(0));

        near.isTrigger = true;
        Assert.Same(near, Hit());
        // The flag drops triggers from the query altogether: the trigger in front neither is
        // returned nor blocks the sphere behind it.
        Assert.Same(far, Hit(triggers: false));
        near.isTrigger = false;

        near.enabled = false;
        Assert.Same(far, Hit());
        Assert.False(near.Raycast(ray, out _, 100f));      // a disabled collider is not hit even on its own
        near.enabled = true;
        Assert.Same(near, Hit());

        near.gameObject.SetActive(false);
        Assert.Same(far, Hit());
        Assert.False(near.Raycast(ray, out _, 100f));
        near.gameObject.SetActive(true);
        Assert.Same(near, Hit());

        // Inactive through a parent.
        var parent = new GameObject("parent");
        // Only the parent is switched off below; the sphere's own active flag stays set, so the
        // state has to be taken from the whole chain of parents.
        near.transform.SetParent(parent.transform, true);
        parent.SetActive(false);
        Assert.Same(far, Hit());
        parent.SetActive(true);
        Assert.Same(near, Hit());

        // Destroyed at the end of the frame.
        EngineObject.Destroy(near.gameObject);
        // Destruction is deferred: the object can still be hit until the step completes the frame.
        Assert.Same(near, Hit());
        host.Step();
        Assert.Same(far, Hit());
        Assert.Null(Hit(1 << 8));
    }

    [Fact]
    public void RayAgainstOneColliderIgnoresEverythingElse()
    {
        // A drag plane under a blocker: the collider's own ray cast still finds the plane.
        var plane = Box(new Vector3(0, 0, 0), new Vector3(20, 0, 20), layer: 2, name: "plane");
        Box(new Vector3(0, 2, 0), Vector3.One, name: "blocker");
        var ray = new Ray(new Vector3(0.2f, 10, 0.3f), -Vector3.UnitY);

        // The blocker's top is at y = 2.5, so it is reached after 7.5, before the plane at 10.
        Assert.Equal("blocker", P.Raycast(ray, out var first) ? first.collider.name : null);
        Assert.True(plane.Raycast(ray, out var hit, 100f));
        Assert.Same(plane, hit.collider);
        AssertNear(new Vector3(0.2f, 0, 0.3f), hit.point);
        AssertNear(Vector3.UnitY, hit.normal);
        // The plane is exactly 10 below the start, so 9.99 falls short. The next ray starts at x =
        // 11, past the plane's half size of 10.
        Assert.False(plane.Raycast(ray, out _, 9.99f));
        Assert.False(plane.Raycast(new Ray(new Vector3(11, 10, 0), -Vector3.UnitY), out _, 100f));
    }

    [Fact]
    public void EqualDistancesGoToTheColliderEnabledFirst_AndRaycastAllIsSortedByDistance()
    {
        // Both spheres share one place and radius, so their distances tie exactly and only the
        // order of enabling can decide.
        var a = Sphere(new Vector3(0, 0, 5), name: "a");
        var b = Sphere(new Vector3(0, 0, 5), name: "b");
        var c = Sphere(new Vector3(0, 0, 9), name: "c");
        var ray = new Ray(Vector3.Zero, Vector3.UnitZ);

        Assert.True(P.Raycast(ray, out var hit));
        Assert.Same(a, hit.collider);
        // Re-enabling does not change the order: the identity is kept.
        a.enabled = false; a.enabled = true;
        Assert.True(P.Raycast(ray, out hit));
        Assert.Same(a, hit.collider);

        var all = P.RaycastAll(ray);
        Assert.Equal(new[] { "a", "b", "c" }, all.Select(h => h.collider.name));
        // The near surfaces lie at 5 - 0.5 = 4.5 and 9 - 0.5 = 8.5; a limit of 6 therefore drops
        // the last sphere.
        Assert.Equal(new[] { 4.5f, 4.5f, 8.5f }, all.Select(h => MathF.Round(h.distance, 4)));
        Assert.Equal(new[] { "a", "b" }, P.RaycastAll(ray, 6f).Select(h => h.collider.name));

        var buffer = new RaycastHit[2];
        // Three colliders lie on the ray but the buffer has room for two: the nearest two are
        // kept, and the result counts the entries written, not the hits that exist.
        Assert.Equal(2, P.RaycastNonAlloc(ray, buffer));
        Assert.Equal(new[] { "a", "b" }, buffer.Select(h => h.collider.name));
    }

    [Fact]
    public void OverlapSphereFindsTouchingCollidersOfTheMask()
    {
        var s = Sphere(new Vector3(2, 0, 0), 0.5f, layer: 1, name: "s");              // surface at x = 1.5
        var box = Box(new Vector3(-2, 0, 0), Vector3.One, layer: 2, name: "box");     // face at x = -1.5
        var cap = Capsule(new Vector3(0, 3, 0), 0.5f, 3f, name: "cap");               // bottom at y = 1.5
        // Its nearest point is at z = 1.4 - 0.2 = 1.2, between the radii 1.1 and 1.25 tried below.
        var trig = Sphere(new Vector3(0, 0, 1.4f), 0.2f, trigger: true, name: "trig");
        Sphere(new Vector3(0, 0, -5), name: "far");

        string Names(float r, int mask = ~0, bool triggers = true) => string.Join(",", P.OverlapSphere(Vector3.Zero, r, mask, triggers).Select(c => c.name));

        Assert.Equal("", Names(1.1f));
        Assert.Equal("trig", Names(1.25f));
        // The trigger is the nearest collider yet comes last, because results follow creation, not
        // distance.
        Assert.Equal("s,box,cap,trig", Names(1.5f));            // touching counts; oldest first
        Assert.Equal("s,box,cap", Names(1.5f, triggers: false));
        Assert.Equal("box", Names(1.5f, 1 << 2));
        Assert.True(P.CheckSphere(Vector3.Zero, 1.5f, 1 << 1));
        Assert.False(P.CheckSphere(Vector3.Zero, 1.49f, 1 << 1));

        // A sphere centred inside a big box overlaps it.
        var big = Box(new Vector3(0, 0, 30), new Vector3(10, 10, 10), name: "big");
        // The probe is 5 away from every face, so a test against the surface alone would miss the
        // box.
        Assert.Equal(new[] { big }, P.OverlapSphere(new Vector3(0, 0, 30), 0.1f));
    }

    [Fact]
    public void SphereCastStopsWhereTheSphereFirstTouches()
    {
        var box = Box(Vector3.Zero, new Vector3(2f));
        var ray = new Ray(new Vector3(-5, 0, 0), Vector3.UnitX);
        Assert.True(P.SphereCast(ray, 0.5f, out var hit));
        Assert.Same(box, hit.collider);
        // The distance is how far the sphere's centre travels, from x = -5 to -1.5, whereas the
        // hit point is the contact on the box at x = -1.
        Assert.Equal(3.5f, hit.distance, 4);
        AssertNear(new Vector3(-1, 0, 0), hit.point);
        AssertNear(-Vector3.UnitX, hit.normal);

        // Passing just over the top edge: touches the rounded edge, not the face.
        Assert.True(P.SphereCast(new Ray(new Vector3(-5, 1.2f, 0), Vector3.UnitX), 0.5f, out hit));
        // The centre passes 0.2 above the edge at (-1, 1), so it touches when the gap along x is
        // √(0.5² - 0.2²) ≈ 0.458, after about 3.542. At a height of 1.51 the gap of 0.51 exceeds
        // the radius and nothing is touched.
        Assert.Equal(5f - 1f - MathF.Sqrt(0.25f - 0.04f), hit.distance, 3);
        AssertNear(new Vector3(-1, 1, 0), hit.point, 1e-3f);
        Assert.False(P.SphereCast(new Ray(new Vector3(-5, 1.51f, 0), Vector3.UnitX), 0.5f, out _));

        // Against a sphere, and a sweep that starts overlapping finds nothing.
        Sphere(new Vector3(0, 10, 0), 1f, name: "ball");
        Assert.True(P.SphereCast(new Ray(new Vector3(0, 15, 0), -Vector3.UnitY), 0.5f, out hit));
        // The spheres touch when their centres are 1 + 0.5 = 1.5 apart, and they start 5 apart.
        Assert.Equal(3.5f, hit.distance, 4);
        AssertNear(new Vector3(0, 11, 0), hit.point);
        // The centre starts 0.2 above the box's top face, less than the radius of 0.5, so the
        // sweep begins in overlap.
        Assert.False(P.SphereCast(new Ray(new Vector3(0, 1.2f, 0), Vector3.UnitX), 0.5f, out _));
    }

    [Fact]
    public void ClosestPointIsOnTheSurfaceOrThePointItselfInside()
    {
        var box = Box(Vector3.Zero, new Vector3(2f));
        // A quarter turn leaves this cube's outline unchanged but swaps its local axes. The inner
        // point comes back unchanged only if it is turned into local space and back again
        // consistently.
        box.transform.rotation = Mathf.FromEuler(0, 90, 0);
        AssertNear(new Vector3(1, 0.5f, 0), box.ClosestPoint(new Vector3(3, 0.5f, 0)));
        AssertNear(new Vector3(0.2f, 0.3f, 0.4f), box.ClosestPoint(new Vector3(0.2f, 0.3f, 0.4f)));
        var cap = Capsule(new Vector3(10, 0, 0), 0.5f, 3f);
        // The core ends at y = 1 and the cap adds 0.5. Beside the core, the closest point keeps
        // its height and lies one radius from the axis.
        AssertNear(new Vector3(10, 1.5f, 0), cap.ClosestPoint(new Vector3(10, 5, 0)));
        AssertNear(new Vector3(10.5f, 0.3f, 0), cap.ClosestPoint(new Vector3(12, 0.3f, 0)));
    }
}
