/*
 * Tests how CharacterController moves among other controllers, solid colliders, triggers and
 * layers. Champion builds a unit standing on its position, Move or SimpleMove walks it in small
 * steps, and the result is judged by position, collision flags and the horizontal gap between
 * bodies. Loops that watch for overlap keep the smallest gap seen, so a brief overlap fails even
 * if it is later undone. The distance walked is chosen to be more than enough to reach the
 * obstacle.
 */
using System.Numerics;
using Engine;
using static Engine.Tests.Physics.Shapes;
using P = Engine.Physics;

namespace Engine.Tests.Physics;

public class CharacterControllerTests : EngineTest
{
    static CharacterController Champion(Vector3 pos, string name, float radius = 0.5f, float height = 2f)
    {
        var go = new GameObject(name);
        go.transform.position = pos;
        var cc = go.AddComponent<CharacterController>();
        cc.radius = radius;
        cc.height = height;
        // The centre is half the height above the object, so y = 0 means standing on the ground,
        // and resting heights can be compared with 0.
        cc.center = new Vector3(0, height / 2f, 0);     // feet at the object's position
        return cc;
    }

    /// <summary>
    /// Distance in the XZ plane less both radii: zero when touching, negative when overlapping.
    /// Height is ignored, so it only means something for units standing at the same level.
    /// </summary>
    static float HorizontalGap(CharacterController a, CharacterController b)
    {
        var d = b.transform.position - a.transform.position;
        return new Vector2(d.X, d.Z).Length() - a.radius - b.radius;
    }

    /// <summary>Walks both units toward each other's current position, as the battle loop does.</summary>
    static void Approach(CharacterController mover, CharacterController target, float stepLength)
    {
        var d = target.transform.position - mover.transform.position;
        // Normalizing a zero vector gives NaN, so a mover that is already at the target stays put.
        if (d.LengthSquared() > 1e-12f) mover.Move(Vector3.Normalize(d) * stepLength);
    }

    [Fact]
    public void TwoChampionsWalkingIntoEachOtherNeverOverlap()
    {
        var a = Champion(new Vector3(-3, 0, 0), "a");
        var b = Champion(new Vector3(3, 0, 0), "b", radius: 0.6f);
        float minGap = float.PositiveInfinity;
        // The units start with a gap of 6 - 0.5 - 0.6 = 4.9 and close 0.1 per round. They meet
        // after about 49 rounds and press against each other for the rest.
        for (int i = 0; i < 300; i++)
        {
            Approach(a, b, 0.05f);
            // Measured after each unit's move, not once per round, so an overlap made by one
            // cannot be hidden by the other.
            minGap = MathF.Min(minGap, HorizontalGap(a, b));
            Approach(b, a, 0.05f);
            minGap = MathF.Min(minGap, HorizontalGap(a, b));
            host.Step();
        }
        Assert.True(minGap > -1e-3f, $"they overlapped by {-minGap}");
        Assert.True(HorizontalGap(a, b) < 0.01f, "they should end up touching");
        // The flags describe a's latest Move, which ended against b.
        Assert.NotEqual(CollisionFlags.None, a.collisionFlags & CollisionFlags.Sides);
        // Pushed apart in the horizontal plane only: nobody climbed on anybody.
        Assert.Equal(0f, a.transform.position.Y, 4);
        Assert.Equal(0f, b.transform.position.Y, 4);
    }

    /// <summary>
    /// Controllers gather nearby solid colliders from bounds remembered since each collider last moved;
    /// an obstacle changed after the walker's first move (by its parent, its shape, its trigger flag or
    /// by being switched off and on) is met as it is now.
    /// </summary>
    [Theory]
    [InlineData("parent moves it into the way", true)]
    [InlineData("radius grows into the way", true)]
    [InlineData("stops being a trigger", true)]
    [InlineData("becomes a trigger", false)]
    [InlineData("switched off, moved, switched on", true)]
    public void AnObstacleChangedBetweenMovesIsMetAsItIsNow(string change, bool blocks)
    {
        var walker = Champion(Vector3.Zero, "walker", radius: 0.5f);
        var holder = new GameObject("holder");
        var obstacle = Sphere(new Vector3(3, 1, 0), radius: 0.5f, trigger: change == "stops being a trigger");
        // The holder is still at the origin, so the sphere keeps its world position. Moving the
        // holder to z = 6 then carries it out of the walker's path, and moving the holder back
        // returns it.
        obstacle.transform.SetParent(holder.transform);
        if (change == "parent moves it into the way") holder.transform.position = new Vector3(0, 0, 6);
        // With radius 0.5 the sphere reaches down to z = 2, clear of the walker's 0.5. Growing the
        // radius to 2.6 later brings its edge to z = -0.1, across the path.
        if (change == "radius grows into the way") obstacle.transform.position = new Vector3(3, 1, 2.5f);
        walker.Move(new Vector3(0.01f, 0, 0));          // the obstacle's bounds are remembered here

        switch (change)
        {
            case "parent moves it into the way": holder.transform.position = Vector3.Zero; break;
            case "radius grows into the way": obstacle.radius = 2.6f; break;
            case "stops being a trigger": obstacle.isTrigger = false; break;
            case "becomes a trigger": obstacle.isTrigger = true; break;
            default:
                obstacle.enabled = false;
                obstacle.transform.position = new Vector3(3, 1, 0);
                obstacle.enabled = true;
                break;
        }
        float minGap = float.PositiveInfinity;
        var touched = CollisionFlags.None;
        // 60 moves of 0.1 cover 6 units, enough to pass an obstacle at x = 3 if nothing stops the
        // walker.
        for (int i = 0; i < 60; i++)
        {
            // Each Move reports only its own contacts, so they are collected in case the walker
            // has slid free by the last one.
            touched |= walker.Move(new Vector3(0.1f, 0, 0));
            var d = obstacle.transform.position - walker.transform.position;
            // The sphere's centre is at height 1, beside the straight part of the walker's capsule
            // (0.5 to 1.5), so the horizontal distance is the true one. The radius is read here
            // because one case changes it.
            minGap = MathF.Min(minGap, new Vector2(d.X, d.Z).Length() - walker.radius - obstacle.radius);
        }

        if (blocks)
        {
            Assert.True(minGap > -1e-3f, $"{change}: the walker went into the obstacle by {-minGap}");
            Assert.NotEqual(CollisionFlags.None, touched & CollisionFlags.Sides);
        }
        else
        {
            Assert.Equal(CollisionFlags.None, touched);
            // Compared exactly: any push from the obstacle would show as a sideways shift.
            Assert.Equal(0f, walker.transform.position.Z);   // straight through
        }
    }

    [Fact]
    public void AChampionSlidesAroundAnotherInItsWay()
    {
        var blocker = Champion(new Vector3(0, 0, 0), "blocker");
        // The offset of 0.2 makes the contact slightly sideways, which gives the walker a side to
        // slide towards.
        var walker = Champion(new Vector3(-4, 0, 0.2f), "walker");
        float minGap = float.PositiveInfinity;
        for (int i = 0; i < 200; i++)
        {
            // The walker only pushes along x, so all movement in z comes from sliding. 200 moves
            // of 0.05 would cover 10 units freely, from -4 to 6, so requiring 4 allows for what
            // the detour costs.
            walker.Move(new Vector3(0.05f, 0, 0));
            minGap = MathF.Min(minGap, HorizontalGap(walker, blocker));
        }
        Assert.True(minGap > -1e-3f, $"overlapped by {-minGap}");
        Assert.True(walker.transform.position.X > 4f, $"it should have got past, it is at {walker.transform.position}");
        Assert.True(walker.transform.position.Z > 0.2f, "it goes round on its own side");
        // Being walked into must not move the blocker at all.
        Assert.Equal(Vector3.Zero, blocker.transform.position);
    }

    [Fact]
    public void ACrowdConvergingOnOnePointStaysApart()
    {
        var units = new List<CharacterController>();
        for (int i = 0; i < 10; i++)
        {
            // Ten units stand 36 degrees apart on a circle of radius 5, with radii from 0.4 to
            // 0.58.
            float ang = i * MathF.Tau / 10f;
            units.Add(Champion(new Vector3(MathF.Cos(ang), 0, MathF.Sin(ang)) * 5f, "u" + i, radius: 0.4f + 0.02f * i));
        }
        for (int frame = 0; frame < 400; frame++)
        {
            // Units move one after another, so each meets the others where they stand at that
            // moment, some already moved in this frame.
            foreach (var u in units)
            {
                var p = u.transform.position;
                var d = -new Vector3(p.X, 0, p.Z);
                // Skips a unit that is practically at the centre, where the direction would be
                // undefined. 400 steps of 0.04 are far more than the 5 units to walk, so the crowd
                // keeps pressing inwards.
                if (d.LengthSquared() > 1e-6f) u.Move(Vector3.Normalize(d) * 0.04f);
            }
            host.Step();
        }
        // Compares each pair once, 45 in all, after the crowd has settled.
        for (int i = 0; i < units.Count; i++)
            for (int j = i + 1; j < units.Count; j++)
                Assert.True(HorizontalGap(units[i], units[j]) > -5e-3f, $"{units[i].name} and {units[j].name} overlap by {-HorizontalGap(units[i], units[j])}");
    }

    [Fact]
    public void WallsStopAndDeflect_GroundCarries_TriggersDoNotBlock()
    {
        Box(new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40), name: "ground");     // top at y = 0
        Box(new Vector3(3, 1, 0), new Vector3(1, 2, 10), name: "wall");            // face at x = 2.5
        Sphere(new Vector3(-3, 1, 0), 1f, trigger: true, name: "zone");
        var cc = Champion(new Vector3(-5, 0, 0), "unit");

        // Through the trigger, into the wall.
        for (int i = 0; i < 100; i++) cc.Move(new Vector3(0.1f, 0, 0));
        // 100 moves of 0.1 would end at x = 5 without the wall, and getting this far shows that
        // the trigger zone did not block.
        Assert.Equal(2f, cc.transform.position.X, 2);          // 2.5 − radius
        Assert.Equal(0f, cc.transform.position.Y, 3);          // not pushed into or off the ground
        Assert.True(cc.isGrounded);
        // An exact match, not a mask test: wall and ground are reported together and nothing else
        // is.
        Assert.Equal(CollisionFlags.Sides | CollisionFlags.Below, cc.collisionFlags);

        // Diagonally into the wall: the along-wall part remains.
        cc.Move(new Vector3(0.1f, 0, 0.1f));
        Assert.Equal(2f, cc.transform.position.X, 2);
        // The wall takes away only the part of the move that points into it; the full 0.1 along it
        // is kept.
        Assert.Equal(0.1f, cc.transform.position.Z, 3);

        // A single long move does not tunnel through the wall.
        cc.transform.position = new Vector3(-5, 0, 0);
        // The wall is 1 thick and the move is 20 long, so testing only the end position would miss
        // it.
        cc.Move(new Vector3(20, 0, 0));
        Assert.True(cc.transform.position.X <= 2.001f, $"tunnelled to {cc.transform.position}");
    }

    [Fact]
    public void SimpleMoveFallsOntoTheGround()
    {
        Box(new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40), name: "ground");
        var cc = Champion(new Vector3(0, 3, 0), "unit");
        bool grounded = false;
        // Stops at the first grounded step, or fails after 120, which is 2 s and ample for a fall
        // of 3.
        for (int i = 0; i < 120 && !grounded; i++)
        {
            grounded = cc.SimpleMove(new Vector3(1, 5, 0));     // y is ignored
            host.Step();
        }
        Assert.True(grounded);
        Assert.InRange(cc.transform.position.Y, -1e-3f, cc.skinWidth + 1e-3f);   // resting on the ground, within the skin
        // The horizontal speed must still act during the fall.
        Assert.True(cc.transform.position.X > 0.1f);
    }

    [Fact]
    public void OwnBodyAndIgnoredLayersDoNotBlock_DisabledControllerMovesFreely()
    {
        var cc = Champion(Vector3.Zero, "unit");
        var weapon = new GameObject("weapon", cc.transform);
        // Sits on the side the unit walks towards, so it would block the move if the unit's own
        // children counted as obstacles.
        weapon.transform.localPosition = new Vector3(0.6f, 1, 0);
        weapon.AddComponent<BoxCollider>();                          // part of the unit itself
        var other = Box(new Vector3(1.5f, 1, 0), new Vector3(1, 2, 1), layer: 6, name: "other");
        cc.gameObject.layer = 7;

        P.IgnoreLayerCollision(6, 7);
        // Without the ignored pair the box face at x = 1 would stop the unit at 0.5, so the full 1
        // shows that the layer setting is respected.
        cc.Move(new Vector3(1, 0, 0));
        Assert.Equal(1f, cc.transform.position.X, 4);

        P.IgnoreLayerCollision(6, 7, false);
        // Back to the start, so the same move differs only in the layer setting.
        cc.transform.position = Vector3.Zero;
        cc.Move(new Vector3(1, 0, 0));
        Assert.Equal(0.5f, cc.transform.position.X, 3);              // stopped by the box's face at x = 1

        // A disabled controller is no obstacle and meets none.
        cc.enabled = false;
        // Starts from 0.5, touching the box, and ends at 1.5 in its middle.
        cc.Move(new Vector3(1, 0, 0));
        Assert.Equal(1.5f, cc.transform.position.X, 4);
        Assert.Equal(CollisionFlags.None, cc.collisionFlags);
        // The ray passes through the place where the unit now stands and looks only at its layer
        // 7, so a miss means the disabled controller has left the queries.
        Assert.False(P.Raycast(new Ray(new Vector3(1.5f, 1, -5), Vector3.UnitZ), out var hit, 100f, 1 << 7));
        Assert.Null(hit.collider);
    }
}
