/*
 * Pins down how an animation clip turns keys into a pose and which input it refuses. The sampling
 * tests build a clip through chained calls, sample it into an empty Pose and read single channels
 * back by part name. The remaining tests check that bad keys and events throw, and that events
 * come out in time order.
 */
using System.Numerics;

namespace Engine.Tests;

public class AnimationClipTests
{
    [Theory]
    [InlineData(KeyInterpolation.Linear, 0.25f, 2.5f)]
    [InlineData(KeyInterpolation.Smooth, 0.25f, 1.5625f)]   // 10 * (3u² - 2u³) at u = 0.25
    [InlineData(KeyInterpolation.Step, 0.75f, 0f)]
    [InlineData(KeyInterpolation.Linear, 1.5f, 10f)]         // after the last key: held
    public void KeysInterpolateAsAsked(KeyInterpolation mode, float time, float expectedY)
    {
        // The clip lasts 2 s but its last key sits at 1 s, so the 1.5 s case falls inside the clip
        // and past the keys.
        var clip = new AnimationClip("c", 2f) { interpolation = mode }
            .AddKey("Part", 0f, localPosition: Vector3.Zero)
            .AddKey("Part", 1f, localPosition: new Vector3(0, 10, 0));
        var pose = new Pose();
        clip.Sample(time, pose);
        Assert.True(pose.TryGetLocalPosition("Part", out var p));
        Assert.Equal(expectedY, p.Y, 3);
        Assert.False(pose.TryGetLocalRotation("Part", out _));
    }

    [Fact]
    public void EulerKeysSpinThroughLargeAngles_AndPoseFunctionsAddTheirOwnParts()
    {
        // 0 and 360 degrees are the same orientation, so the turn only shows if the angles
        // themselves are interpolated: 0.5 * 360 = 180.
        var clip = new AnimationClip("spin", 1f, loop: true) { interpolation = KeyInterpolation.Linear }
            .AddKey("Wheel", 0f, localEuler: Vector3.Zero)
            .AddKey("Wheel", 1f, localEuler: new Vector3(0, 360, 0));
        clip.poseFunction = (t, pose) => pose.SetLocalScale("Glow", Vector3.One * (1f + t));
        var p = new Pose();
        clip.SampleNormalized(1.5f, p);                     // wraps to half a turn
        Assert.True(p.TryGetLocalRotation("Wheel", out var r));
        Assert.Equal(180f, Mathf.Angle(r, Quaternion.Identity), 1);
        Assert.True(p.TryGetLocalScale("Glow", out var s));
        // The function gets the wrapped time: 1 + 0.5 = 1.5, where an unwrapped 1.5 would give
        // 2.5.
        Assert.Equal(1.5f, s.X, 4);
    }

    [Fact]
    public void BadKeysAndEventsAreRejected()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => new AnimationClip("zero", 0f));
        var clip = new AnimationClip("c", 1f);
        Assert.Throws<ArgumentOutOfRangeException>(() => clip.AddKey("Arm", 1.5f, localPosition: Vector3.One));
        // A key must carry at least one channel.
        Assert.Throws<ArgumentException>(() => clip.AddKey("Arm", 0.5f));
        Assert.Throws<ArgumentOutOfRangeException>(() => clip.AddEvent(1.2f, "DoAttack"));
        Assert.Throws<ArgumentException>(() => clip.AddEvent(0.5f, ""));
    }

    [Fact]
    public void EventsAreKeptInTimeOrder()
    {
        var clip = new AnimationClip("c", 1f).AddEvent(0.8f, "End").AddEvent(0.2f, "Start").AddEvent(0.5f, "Mid");
        Assert.Equal(new[] { "Start", "Mid", "End" }, clip.events.Select(e => e.functionName));
    }
}
