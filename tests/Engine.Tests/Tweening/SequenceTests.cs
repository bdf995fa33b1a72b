/*
 * Plays tween sequences frame by frame and checks where their parts land on the shared timeline.
 * Each playback test sets host.frameDelta, builds a sequence with the fluent calls, advances it
 * with host.Step and compares transform values, callback counts or recorded times. The last test
 * plays almost nothing and instead checks which ways of building a sequence throw. A sequence has
 * to be fully built before the first Step, because once started it refuses additions.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.Tweening;

public class SequenceTests : EngineTest
{
    static Transform NewTransform(string name) => new GameObject(name).transform;

    [Fact]
    public void AppendJoinInsertIntervalAndCallbacksPlayAtTheirTimes()
    {
        // A quarter has an exact binary form, so eight frames add up to exactly 2 and both the
        // tuples and the time strings can be compared without tolerance.
        host.frameDelta = 0.25f;
        var a = NewTransform("a");
        var c = NewTransform("c");
        var calls = new List<string>();
        var seq = Tween.Sequence()
            .Append(a.TweenLocalMoveX(1f, 1f).SetEase(Ease.Linear))        // 0 .. 1
            .Join(a.TweenLocalMoveY(1f, 0.5f).SetEase(Ease.Linear))        // 0 .. 0.5
            .AppendCallback(() => calls.Add($"c1@{Time.time}"))             // 1
            .AppendInterval(0.5f)                                          // 1 .. 1.5
            .Append(c.TweenLocalMoveZ(1f, 0.5f).SetEase(Ease.Linear))      // 1.5 .. 2
            .InsertCallback(0.25f, () => calls.Add($"c0@{Time.time}"))      // 0.25
            .Insert(0.5f, c.TweenScale(2f, 0.5f).SetEase(Ease.Linear))     // 0.5 .. 1
            .OnComplete(() => calls.Add($"done@{Time.time}"));
        // Only the appended parts lengthen it: 1 + 0.5 + 0.5 = 2. The joined and inserted parts
        // lie inside that span.
        Assert.Equal(2f, seq.duration);

        // a.x, a.y, c.scale, c.z after each quarter second
        var expected = new (float ax, float ay, float cs, float cz)[]
        {
            (0.25f, 0.5f, 1f, 0f), (0.5f, 1f, 1f, 0f), (0.75f, 1f, 1.5f, 0f), (1f, 1f, 2f, 0f),
            (1f, 1f, 2f, 0f), (1f, 1f, 2f, 0f), (1f, 1f, 2f, 0.5f), (1f, 1f, 2f, 1f),
        };
        // Row three, at 0.75 s: x is 0.75 along, y ended at 0.5, the scale is halfway from 1 to 2,
        // and z waits for 1.5.
        foreach (var e in expected)
        {
            host.Step();
            Assert.Equal(e, (a.localPosition.X, a.localPosition.Y, c.localScale.X, c.localPosition.Z));
        }
        // Order follows the timeline, not the building: c0 was added after c1 but sits earlier.
        Assert.Equal(new[] { "c0@0.25", "c1@1", "done@2" }, calls);
        Assert.False(seq.IsActive());
    }

    [Fact]
    public void PrependMovesEverythingLater()
    {
        host.frameDelta = 0.25f;
        var t = NewTransform("t");
        var calls = new List<float>();
        // Each prepend pushes back what is already there. The result is the callback at 0, the
        // interval to 0.25, y from 0.25 to 0.75 and x from 0.75 to 1.25.
        var seq = Tween.Sequence()
            .Append(t.TweenLocalMoveX(1f, 0.5f).SetEase(Ease.Linear))
            .Prepend(t.TweenLocalMoveY(1f, 0.5f).SetEase(Ease.Linear))
            .PrependInterval(0.25f)
            .PrependCallback(() => calls.Add(Time.time));
        Assert.Equal(1.25f, seq.duration);

        host.Step();   // 0.25: the interval is over, y about to start
        Assert.Equal((0f, 0f), (t.localPosition.X, t.localPosition.Y));
        host.Step(2);  // 0.75: y done, x about to start
        Assert.Equal((0f, 1f), (t.localPosition.X, t.localPosition.Y));
        host.Step(2);  // 1.25
        Assert.Equal((1f, 1f), (t.localPosition.X, t.localPosition.Y));
        // The callback sits at position 0 but runs in the first frame, when Time.time already
        // reads 0.25.
        Assert.Equal(new[] { 0.25f }, calls);
    }

    [Fact]
    public void APopupAnimationKilledWhereItStandsAndRestartedDoesNotFinishTheOldRun()
    {
        host.frameDelta = 0.25f;
        var popup = NewTransform("popup");
        float alpha = 0f;
        int shows = 0;
        // Builds a fresh sequence per call, 0.2 + 0.3 + 2 + 0.5 = 3 s long, the fade's delay
        // included. The fade reads alpha when it starts, not when it is built, so it begins from
        // the 1 that the callback wrote.
        Sequence Show() => Tween.Sequence()
            .AppendCallback(() => { alpha = 1f; shows++; })
            .Append(popup.TweenScale(1.05f, 0.2f).SetEase(Ease.OutBack))
            .Append(popup.TweenScale(1f, 0.3f).SetEase(Ease.Linear))
            .Append(Tween.To(() => alpha, v => alpha = v, 0f, 0.5f).SetEase(Ease.Linear).SetDelay(2f));

        var first = Show();
        Assert.Equal(3f, first.duration, 1e-5);
        host.Step();
        Assert.Equal(1f, alpha);
        host.Step(9);     // 2.5 s
        Assert.Equal((1f, 1f), (alpha, popup.localScale.X));
        host.Step();      // 2.75 s: half faded
        Assert.Equal(0.5f, alpha, 1e-5);

        // Killed with one frame of fading left. If the old run stayed alive, it would go on
        // writing alpha against the new one.
        first.Kill();
        var second = Show();
        host.Step();
        Assert.Equal((1f, 2), (alpha, shows));
        host.Step(9);
        Assert.Equal(1f, alpha);
        // Frames 11 and 12 of the second run, which bring it to 3 s and the end of its own fade.
        host.Step(2);
        Assert.Equal(0f, alpha);
        Assert.False(second.IsActive());
        Assert.Equal(Vector3.One, popup.localScale);
    }

    [Theory]
    [InlineData(LoopType.Restart, 0.25f, 1f)]
    [InlineData(LoopType.Yoyo, 0.75f, 0f)]
    public void SequencesLoop(LoopType type, float xInSecondLoop, float xAtEnd)
    {
        host.frameDelta = 0.125f;
        var t = NewTransform("t");
        int callbacks = 0, loopsDone = 0, completes = 0;
        Tween.Sequence()
            .AppendCallback(() => callbacks++)
            .Append(t.TweenLocalMoveX(1f, 0.5f).SetEase(Ease.Linear))
            .SetLoops(2, type)
            .OnStepComplete(() => loopsDone++)
            .OnComplete(() => completes++);
        host.Step(5);   // 0.625 s: an eighth into the second loop
        // Loop two is 0.125 s into its 0.5 s, a quarter: 0.25 running forward, or 1 - 0.25 = 0.75
        // running back.
        Assert.Equal(xInSecondLoop, t.localPosition.X, 1e-5);
        host.Step(3);
        Assert.Equal(xAtEnd, t.localPosition.X);
        // The callback at position 0 counts once per loop, also under Yoyo, where the second loop
        // reaches that position last.
        Assert.Equal((2, 2, 1), (callbacks, loopsDone, completes));
    }

    [Fact]
    public void ARealTimeSequenceRunsAtTimeScaleZero_CompleteRunsWhatIsLeft()
    {
        host.frameDelta = 0.25f;
        var t = NewTransform("t");
        int hits = 0, innerHits = 0, completes = 0;
        var inner = Tween.Sequence()
            .AppendCallback(() => innerHits++)
            .Append(t.TweenLocalMoveZ(1f, 1f).SetEase(Ease.Linear));
        var seq = Tween.Sequence()
            .Append(t.TweenLocalMoveX(1f, 1f).SetEase(Ease.Linear))
            .AppendCallback(() => hits++)
            .Append(t.TweenLocalMoveY(1f, 1f).SetEase(Ease.Linear))
            .Append(inner)
            .SetUpdate(true)
            .OnComplete(() => completes++);
        Time.timeScale = 0f;
        host.Step(6);
        // Six frames give 1.5 s of real time: x is done, y is halfway, and the nested sequence has
        // not begun.
        Assert.Equal((1f, 0.5f, 0f), (t.localPosition.X, t.localPosition.Y, t.localPosition.Z));
        Assert.Equal((1, 0), (hits, innerHits));

        seq.Complete();
        Assert.Equal(Vector3.One, t.localPosition);
        // Complete runs the callbacks still ahead, the nested one included, but does not repeat
        // the one already passed, so hits stays 1.
        Assert.Equal((1, 1, 1), (hits, innerHits, completes));
        Assert.False(seq.IsActive());
        Assert.False(inner.IsActive());
    }

    [Fact]
    public void BuildingMistakesAreRejected()
    {
        var t = NewTransform("t");
        var seq = Tween.Sequence();
        var nested = t.TweenMoveX(1f, 1f);
        seq.Append(nested);
        // Once appended, nested belongs to seq: it can neither join a second sequence nor have its
        // loops changed.
        Assert.Throws<InvalidOperationException>(() => Tween.Sequence().Append(nested));
        Assert.Throws<InvalidOperationException>(() => nested.SetLoops(2));
        Assert.Throws<InvalidOperationException>(() => seq.Append(seq));
        // An endless child has no end, so nothing could be placed after it.
        Assert.Throws<InvalidOperationException>(() => seq.Append(t.TweenMoveY(1f, 1f).SetLoops(-1)));
        Assert.Throws<ArgumentOutOfRangeException>(() => seq.Insert(-1f, t.TweenMoveZ(1f, 1f)));

        var running = t.TweenScale(2f, 1f);
        // One frame starts both running and seq, and that start is what makes the next two calls
        // throw.
        host.Step();
        Assert.Throws<InvalidOperationException>(() => Tween.Sequence().Append(running));
        Assert.Throws<InvalidOperationException>(() => seq.AppendInterval(1f));   // seq has started
    }
}
