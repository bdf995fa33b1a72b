/*
 * Steps the motion helpers frame by frame and checks the heights, scales and end points they
 * reach. Every test sets a frame of 0.05 s, so half a second is ten steps. Where a motion has two
 * halves, the returned handle covers the first, so the tests wait for that one and then step on to
 * see the second.
 */
using System.Numerics;
using Engine;
using Mivo;

namespace Game.Tests.Kit;

public class AdvancedMotionTests : GameTest
{
    [Fact]
    public void Parabola_rises_above_the_higher_end_and_lands_on_the_destination()
    {
        host.frameDelta = 0.05f;
        var t = new GameObject("jumper").transform;
        t.position = new Vector3(0f, 1f, 0f);
        var destination = new Vector3(4f, 2f, 6f);
        var z = AdvancedMotion.DoParabolaMotion(t, destination, 1.5f, 1f);
        bool done = false;
        z.OnComplete(() => done = true);

        float highest = float.MinValue;
        // The height is sampled after every step, so the peak is found only if a frame ends on it.
        // Thirty frames make 1.5 s.
        for (int i = 0; i < 30; i++) { host.Step(); highest = MathF.Max(highest, t.position.Y); }

        Assert.True(done);
        Assert.Equal(3.5f, highest, 3); // top = max(1, 2) + 1.5
        Assert.Equal(destination.X, t.position.X, 4);
        Assert.Equal(destination.Y, t.position.Y, 4);
        Assert.Equal(destination.Z, t.position.Z, 4);
    }

    [Fact]
    public void A_completion_callback_on_the_returned_rise_does_not_cancel_the_fall()
    {
        host.frameDelta = 0.05f;
        var t = new GameObject("hopper").transform;
        t.position = new Vector3(0f, 2f, 0f);
        bool riseDone = false;
        // If the fall hung on the same callback that the caller sets here, this call would replace
        // it and the object would stay at height 3.
        AdvancedMotion.DoParabolaYMotion(t, 1f, 0.5f).OnComplete(() => riseDone = true);

        Assert.True(host.StepUntil(() => riseDone, 20));
        Assert.Equal(3f, t.position.Y, 4);
        host.Step(10);
        Assert.Equal(2f, t.position.Y, 4);
    }

    [Fact]
    public void Breath_grows_to_the_target_and_returns_to_the_scale_at_the_call()
    {
        host.frameDelta = 0.05f;
        var t = new GameObject("breather").transform;
        t.localScale = new Vector3(2f, 2f, 2f);
        var grow = AdvancedMotion.DoBreath(t, 3f, 0.4f);

        Assert.True(host.StepUntil(() => !grow.IsActive(), 20));
        // The comparison is exact, so the last step must set the target itself and not a value
        // close to it.
        Assert.Equal(new Vector3(3f, 3f, 3f), t.localScale);
        host.Step(10);
        Assert.Equal(new Vector3(2f, 2f, 2f), t.localScale);
    }

    [Fact]
    public void Arc_moves_every_axis_to_the_destination_in_one_duration()
    {
        host.frameDelta = 0.05f;
        var t = new GameObject("arc").transform;
        var destination = new Vector3(-3f, 1f, 2f);
        var y = AdvancedMotion.DoArcMotion(t, destination, 0.5f);
        // Five steps are 0.25 s of the 0.5 s. Linear motion would now be at x = -1.5 and y = 0.5.
        host.Step(5);
        // Half-way: x and z ease out (ahead), y eases in (behind).
        Assert.True(t.position.X < -1.5f && t.position.Y < 0.5f);
        // This makes eleven steps, one more than the duration needs.
        host.Step(6);
        Assert.False(y.IsActive());
        Assert.Equal(destination, t.position);
    }
}
