/*
 * Checks that the camera's screen conversions agree with physics raycasts. A world point goes
 * through WorldToScreenPoint, its pixel goes back through ScreenPointToRay, and the ray must hit
 * the collider at that point. Layer masks separate the slots from the floor behind them.
 */
using System.Numerics;
using Engine;
using static Engine.Tests.Physics.Shapes;
using P = Engine.Physics;

namespace Engine.Tests.Physics;

public class CameraPickingTests : EngineTest
{
    [Fact]
    public void ARayThroughTheScreenPointOfAColliderHitsIt()
    {
        // Camera.main finds the camera by this tag.
        var camGo = new GameObject("camera") { tag = "MainCamera" };
        camGo.transform.position = new Vector3(0, 12, -9);
        camGo.transform.LookAt(new Vector3(0, 0, 1));
        camGo.AddComponent<Camera>();
        var cam = Camera.main;

        // A board of small slots on layer 8, plus a big plane behind them on layer 0.
        var slots = new List<BoxCollider>();
        // Makes 5 by 3 slots, 1.5 apart and 0.8 wide, which leaves gaps of 0.7. The floor's top is
        // at y = 0, level with the slots' undersides.
        for (int x = -2; x <= 2; x++)
            for (int z = 0; z < 3; z++)
                slots.Add(Box(new Vector3(x * 1.5f, 0.1f, z * 1.5f), new Vector3(0.8f, 0.2f, 0.8f), layer: 8, name: $"slot{x},{z}"));
        Box(new Vector3(0, -0.05f, 0), new Vector3(30, 0.1f, 30), name: "floor");

        foreach (var slot in slots)
        {
            var screen = cam.WorldToScreenPoint(slot.bounds.center);
            Assert.InRange(screen.X, 0, Screen.width);
            Assert.InRange(screen.Y, 0, Screen.height);
            var ray = cam.ScreenPointToRay(new Vector2(screen.X, screen.Y));
            // The mask 1 << 8 lets only layer 8 be hit.
            Assert.True(P.Raycast(ray, out var hit, float.PositiveInfinity, 1 << 8), $"missed {slot.name}");
            Assert.Same(slot, hit.collider);
            Assert.True(P.Raycast(ray, out hit));              // nothing stands in front of a slot
            Assert.Same(slot, hit.collider);
        }

        // Between the slots the slot layer finds nothing, while the floor is there.
        var gap = cam.WorldToScreenPoint(new Vector3(0.75f, 0f, 0.75f));
        // x = 0.75 lies midway between slot edges at 0.4 and 1.1, and the same holds for z.
        var gapRay = cam.ScreenPointToRay(new Vector2(gap.X, gap.Y));
        Assert.False(P.Raycast(gapRay, out _, float.PositiveInfinity, 1 << 8));
        Assert.True(P.Raycast(gapRay, out var floorHit));
        Assert.Equal("floor", floorHit.collider.name);
        AssertNear(new Vector3(0.75f, 0f, 0.75f), floorHit.point, 1e-3f);
    }
}
