/*
 * Covers single tweens from creation to kill: end values, easing, delay, loops, pause, time scale,
 * targets, destroyed owners, failing callbacks and bad arguments. A test creates tweens through
 * the Transform and Material extension calls or Tween.To, advances time with host.Step or
 * host.StepSeconds, and then checks the animated value together with callback counts. Unless a
 * test sets host.frameDelta, a frame lasts 1/60 s, so 30 steps make half a second. A tween leaves
 * the active set when it completes or is killed, and several tests end by checking that
 * Tween.ActiveCount is back at 0.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.Tweening;

public class TweenTests : EngineTest
{
    /// <summary>
    /// A component whose field is animated through delegates, so that the setter can notice writes
    /// arriving after the component was destroyed.
    /// </summary>
    sealed class Probe : Behaviour
    {
        public float value;
        public int writesAfterDestroy;
    }

    static Transform NewTransform(string name = "t") => new GameObject(name).transform;

    [Fact]
    public void MoveReachesItsEndExactly_FiresOnCompleteOnce_AndUsesTheDefaultEase()
    {
        var t = NewTransform();
        int completes = 0, kills = 0;
        var target = new Vector3(0.1f, 0.7f, -3.3f);
        var tween = t.TweenMove(target, 1f).OnComplete(() => completes++).OnKill(() => kills++);
        // No SetEase was called, so the tween takes the default.
        Assert.Equal(Tween.DefaultEase, tween.ease);
        Assert.Equal(Ease.OutQuad, Tween.DefaultEase);
        Assert.Same(t, tween.target);

        host.Step(30);
        // Half the time on out-quad easing is three quarters of the way.
        Assert.Equal(0.75f * target.Y, t.position.Y, 1e-4);
        Assert.True(tween.IsPlaying());

        host.Step(30);
        // Compared without tolerance: the last frame has to write the end value itself, whatever
        // rounding sixty frame times have gathered.
        Assert.Equal(target, t.position);
        // OnKill also fires on a normal finish, so both counts are 1.
        Assert.Equal((1, 1), (completes, kills));
        Assert.False(tween.IsActive());

        // Half a second more shows that a finished tween neither writes nor calls back again.
        host.Step(30);
        Assert.Equal(target, t.position);
        Assert.Equal((1, 1), (completes, kills));
        Assert.Equal(0, Tween.ActiveCount);
    }

    [Fact]
    public void RealTimeTweensAndDelayedCallsRunWhileTheTimeScaleIsZero_ScaledOnesWait()
    {
        var scaled = NewTransform("scaled");
        var real = NewTransform("real");
        int realCalls = 0, scaledCalls = 0;
        scaled.TweenLocalMoveX(5f, 1f);
        real.TweenLocalMoveX(5f, 1f).SetUpdate(true);
        Tween.DelayedCall(0.5f, () => realCalls++, realTime: true);
        Tween.DelayedCall(0.5f, () => scaledCalls++);
        // Set after the tweens were made but before their first frame, so the scaled ones have not
        // moved at all.
        Time.timeScale = 0f;

        host.StepSeconds(1.5f);
        Assert.Equal(5f, real.localPosition.X);
        Assert.Equal(0f, scaled.localPosition.X);
        Assert.Equal((1, 0), (realCalls, scaledCalls));

        Time.timeScale = 1f;
        // One scaled second is just the tween's full length, so the time spent at scale zero was
        // neither counted nor taken off.
        host.StepSeconds(1f);
        Assert.Equal(5f, scaled.localPosition.X);
        Assert.Equal((1, 1), (realCalls, scaledCalls));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void KillStopsWhereItStands_OrJumpsToTheEndWhenCompleting(bool complete)
    {
        var t = NewTransform();
        int completes = 0, kills = 0;
        var tween = t.TweenScale(3f, 1f).SetEase(Ease.Linear).OnComplete(() => completes++).OnKill(() => kills++);
        host.StepSeconds(0.5f);
        // Kept as measured, since the check below allows 1e-4 while the later ones demand that the
        // scale stays exactly here.
        var halfway = t.localScale;
        Assert.Equal(2f, halfway.X, 1e-4);

        tween.Kill(complete);
        Assert.False(tween.IsActive());
        Assert.Equal(complete ? new Vector3(3f) : halfway, t.localScale);
        // A plain kill fires OnKill alone; a completing kill writes the end value and fires both,
        // once each.
        Assert.Equal((complete ? 1 : 0, 1), (completes, kills));

        host.StepSeconds(1f);
        Assert.Equal(complete ? new Vector3(3f) : halfway, t.localScale);
        Assert.Equal((complete ? 1 : 0, 1), (completes, kills));
        tween.Kill(true);   // killing again does nothing
        Assert.Equal((complete ? 1 : 0, 1), (completes, kills));
    }

    [Fact]
    public void KillByTargetStopsEveryTweenOfThatTargetOnly()
    {
        var a = NewTransform("a");
        var b = NewTransform("b");
        var mat = new Material("m", Color.white);
        a.TweenMoveX(1f, 1f);
        a.TweenScale(2f, 1f);
        b.TweenMoveX(1f, 1f).SetEase(Ease.Linear);
        mat.TweenFloat(Material.Lumin, 0f, 1f);
        // A tween made from delegates has no object of its own; SetTarget is what ties it to b.
        var custom = Tween.To(() => 0f, _ => { }, 1f, 1f).SetTarget(b);
        host.Step();

        // Kill returns how many tweens it stopped: the move and the scale of a.
        Assert.Equal(2, Tween.Kill(a));
        Assert.Equal(1, Tween.Kill(mat));
        Assert.False(Tween.IsTweening(a));
        Assert.True(Tween.IsTweening(b));
        Assert.True(custom.IsActive());

        var ax = a.position.X;
        host.StepSeconds(1f);
        Assert.Equal(ax, a.position.X);
        Assert.Equal(1f, b.position.X);

        // Zero, because b's move and the custom tween both ran out during the second just played.
        Assert.Equal(0, Tween.KillAll());
        b.TweenMoveY(1f, 1f);
        Tween.Sequence().Append(a.TweenMoveY(1f, 1f));
        // A sequence counts as one together with its child, so this is b's move plus the sequence,
        // not three.
        Assert.Equal(2, Tween.KillAll());
        Assert.Equal(0, Tween.ActiveCount);
    }

    [Fact]
    public void TweensOfADestroyedObjectStopWithoutTouchingItOrLogging()
    {
        var go = new GameObject("doomed");
        var probe = go.AddComponent<Probe>();
        var rend = go.AddComponent<MeshRenderer>();
        rend.sharedMaterial = new Material("shared", Color.white);
        int completes = 0, sequenceCallbacks = 0;

        // Five ways to be tied to the object: a transform tween, a delegate tween with SetTarget,
        // a renderer's material tween, a delayed call with SetLink, and a child inside a sequence
        // that has no link itself.
        go.transform.TweenMove(new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear).OnComplete(() => completes++);
        Tween.To(() => probe.value, v => { if (probe.IsDestroyed) probe.writesAfterDestroy++; probe.value = v; }, 10f, 1f)
            .SetTarget(probe).OnComplete(() => completes++);
        rend.TweenMaterialFloat(Material.Lumin, 5f, 1f).OnComplete(() => completes++);
        Tween.DelayedCall(0.5f, () => completes++).SetLink(probe);
        Tween.Sequence().Append(go.transform.TweenScale(2f, 0.25f)).AppendCallback(() => sequenceCallbacks++)
            .AppendInterval(0.2f).AppendCallback(() => sequenceCallbacks++);
        host.Step(6);

        // Destruction is deferred: the tweens still play during the frame of the call.
        EngineObject.Destroy(go);
        // Seven frames have passed, about 0.117 s. The earliest callback is due at 0.25 s, so a
        // count above zero could come only from a tween that outlived the object.
        host.Step();
        Assert.False(go.IsAlive());
        var position = go.transform.position;
        var lumin = rend.material.GetFloat(Material.Lumin);
        var value = probe.value;
        var scale = go.transform.localScale;
        // Shows that the tweens had really been writing; otherwise the unchanged values below
        // would prove nothing.
        Assert.True(position.X > 0f && lumin > 1f && value > 0f && scale.X > 1f);

        // Longer than the longest tween, so anything still alive would have finished and been
        // counted.
        host.StepSeconds(2f);
        Assert.Equal(position, go.transform.position);
        Assert.Equal(scale, go.transform.localScale);
        Assert.Equal(lumin, rend.material.GetFloat(Material.Lumin));
        Assert.Equal(value, probe.value);
        Assert.Equal(0, probe.writesAfterDestroy);
        Assert.Equal((0, 0), (completes, sequenceCallbacks));
        Assert.Equal(0, Tween.ActiveCount);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void AThrowingCallbackIsLoggedAndKillsOnlyItsTween()
    {
        var bad = NewTransform("bad");
        var good = NewTransform("good");
        int updates = 0;
        // Throws in its first update, and the count of 1 below shows that the tween was not
        // updated again.
        var failing = bad.TweenMoveX(1f, 1f).OnUpdate(() => { updates++; throw new InvalidOperationException("boom"); });
        var healthy = good.TweenMoveX(1f, 1f);
        Tween.DelayedCall(0.1f, () => throw new InvalidOperationException("late boom"));

        host.StepSeconds(1.5f);
        Assert.Equal(1, updates);
        Assert.False(failing.IsActive());
        Assert.Equal(1f, good.position.X);
        Assert.False(healthy.IsActive());
        // One entry for the update callback and one for the delayed call; neither exception leaves
        // host.StepSeconds.
        Assert.Equal(2, log.Errors.Count());
        Assert.Contains(log.Errors, e => e.message.Contains("boom"));
    }

    [Theory]
    [InlineData(3, LoopType.Restart, 4f, 3)]
    [InlineData(2, LoopType.Yoyo, 0f, 2)]
    [InlineData(3, LoopType.Yoyo, 4f, 3)]
    public void LoopsEndWhereTheirLastLoopEnds(int loops, LoopType type, float endX, int stepCompletes)
    {
        // Four frames of 0.125 s fill a 0.5 s loop exactly, so the loop borders fall on frame
        // borders.
        host.frameDelta = 0.125f;
        var t = NewTransform();
        int steps = 0, completes = 0;
        t.TweenLocalMoveX(4f, 0.5f).SetEase(Ease.Linear).SetLoops(loops, type)
            .OnStepComplete(() => steps++).OnComplete(() => completes++);
        host.StepSeconds(0.625f);
        // A quarter into the second loop: restart runs forward again from the start, yoyo runs back.
        Assert.Equal(type == LoopType.Restart ? 1f : 3f, t.localPosition.X, 1e-4);
        Assert.Equal(1, steps);

        // Runs 0.625 s past the last loop, so the end value must also hold. An odd number of Yoyo
        // loops ends at 4, an even number back at 0.
        host.StepSeconds(loops * 0.5f);
        Assert.Equal(endX, t.localPosition.X);
        Assert.Equal((stepCompletes, 1), (steps, completes));
    }

    [Fact]
    public void EndlessLoopsKeepPlaying_CompleteHasNoEffectOnThem()
    {
        var t = NewTransform();
        var tween = t.TweenLocalMoveY(1f, 0.5f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo);
        host.StepSeconds(10.25f);
        Assert.True(tween.IsPlaying());
        Assert.Equal(0.5f, t.localPosition.Y, 1e-3);
        // 10.25 s holds 20 full loops of 0.5 s and half of the next, which also puts y at 0.5.
        Assert.Equal(20, tween.completedLoops);
        // Without a last loop there is no end to jump to, so the tween plays on.
        tween.Complete();
        Assert.True(tween.IsActive());
        // Asking for completion does not stop an endless tween from being killed.
        tween.Kill(complete: true);
        Assert.False(tween.IsActive());
    }

    [Fact]
    public void DelayReadsTheStartValueWhenPlayStarts_PauseHolds_RelativeAndFromAreApplied()
    {
        var t = NewTransform();
        var delayed = t.TweenLocalMoveX(10f, 1f).SetEase(Ease.Linear).SetDelay(0.5f);
        host.StepSeconds(0.25f);
        t.localPosition = new Vector3(6f, 0, 0);   // moved during the delay: the tween starts from here
        host.StepSeconds(0.25f);
        Assert.True(delayed.IsPlaying());
        host.StepSeconds(0.5f);
        // Half of the way from 6 to 10 is 8. A start value read at creation would give 5.
        Assert.Equal(8f, t.localPosition.X, 1e-3);

        delayed.Pause();
        Assert.False(delayed.IsPlaying());
        host.StepSeconds(1f);
        Assert.Equal(8f, t.localPosition.X, 1e-3);
        // Goes on from where it paused: the half second left is enough, and the paused second is
        // not caught up.
        delayed.Play();
        host.StepSeconds(0.5f);
        Assert.Equal(10f, t.localPosition.X);

        var u = NewTransform("u");
        u.localPosition = new Vector3(1, 1, 1);
        // Relative: the end is the start value plus 2, so y goes from 1 to 3.
        u.TweenLocalMoveY(2f, 0.5f).SetRelative();
        // From replaces the current z of 1 as the start, so one frame leads to about -5 + 10/60 =
        // -4.83.
        u.TweenLocalMoveZ(5f, 0.5f).From(-5f).SetEase(Ease.Linear);
        host.Step();
        Assert.InRange(u.localPosition.Z, -5f, -4f);
        host.StepSeconds(0.5f);
        Assert.Equal(new Vector3(1, 3, 5), u.localPosition);
    }

    [Fact]
    public void AxisTweensOfOneTransformCombine()
    {
        var t = NewTransform();
        t.position = new Vector3(0, 0, 7);
        t.TweenMoveX(3f, 1f);
        // The second y tween is created inside the first one's callback. Together they need about
        // 1 s, and the 1.25 s below leaves room for the frame in which the handover happens.
        t.TweenMoveY(2f, 0.5f).SetEase(Ease.OutQuad).OnComplete(() => t.TweenMoveY(-1f, 0.5f).SetEase(Ease.InQuad));
        host.StepSeconds(1.25f);
        Assert.Equal(new Vector3(3, -1, 7), t.position);
    }

    [Fact]
    public void RotationsAndValueTweens()
    {
        var t = NewTransform();
        t.TweenRotate(new Vector3(0, 90, 0), 1f);
        var spin = NewTransform("spin");
        // 360 degrees is the same orientation as 0, so this mode has to keep the full angle; a
        // shortest-way turn would not move.
        spin.TweenRotate(new Vector3(0, 360, 0), 1f, RotateMode.FastBeyond360).SetEase(Ease.Linear);
        var mat = new Material("m", Color.white);
        mat.TweenColor(Material.OutlineColor, Color.red, 1f);
        var v2 = Vector2.Zero;
        Tween.To(() => v2, v => v2 = v, new Vector2(2, 4), 1f);
        host.StepSeconds(0.5f);
        // Halfway through a full turn: facing backwards.
        Assert.Equal(-1f, spin.forward.Z, 1e-3);
        host.StepSeconds(0.5f);
        var expected = Mathf.FromEuler(new Vector3(0, 90, 0));
        // A quaternion and its negative stand for the same rotation, hence the absolute value of
        // the dot product.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, t.rotation)) > 0.99999f);
        Assert.Equal(1f, spin.forward.Z, 1e-3);
        Assert.Equal(Color.red, mat.GetColor(Material.OutlineColor));
        Assert.Equal(new Vector2(2, 4), v2);
    }

    [Fact]
    public void BadArgumentsAreRejectedClearly()
    {
        var t = NewTransform();
        Assert.Throws<ArgumentOutOfRangeException>(() => t.TweenMove(Vector3.One, -1f));
        // NaN fails every ordered comparison, so a plain test for less than zero would let it
        // through.
        Assert.Throws<ArgumentOutOfRangeException>(() => t.TweenMove(Vector3.One, float.NaN));
        Assert.Throws<ArgumentNullException>(() => ((Transform)null).TweenMove(Vector3.One, 1f));
        Assert.Throws<ArgumentNullException>(() => Tween.To(null, _ => { }, 1f, 1f));
        // -1 means endless and is allowed; the limit lies just below it.
        Assert.Throws<ArgumentOutOfRangeException>(() => t.TweenMoveX(1f, 1f).SetLoops(-2));
        Assert.Throws<ArgumentOutOfRangeException>(() => t.TweenMoveX(1f, 1f).SetDelay(-1f));
        Assert.Throws<ArgumentException>(() => new Material("m", Color.white).TweenFloat("", 1f, 1f));
    }

    [Fact]
    public void ATweenMadeDuringAFrameFirstPlaysInTheNextFrame()
    {
        var t = NewTransform();
        Tweener<float> made = null;
        // Due at once, so the callback runs in the first frame, while the tweens are being played.
        Tween.DelayedCall(0f, () => made = t.TweenLocalMoveX(1f, 1f).SetEase(Ease.Linear));
        host.Step();
        Assert.NotNull(made);
        Assert.Equal(0f, t.localPosition.X);
        host.Step();
        // One frame of a one-second linear tween to 1 moves x by just the frame time.
        Assert.Equal(host.frameDelta, t.localPosition.X, 1e-5);
    }
}
