/*
 * Checks that R3 observables, TimeProvider timers and Task.Delay run on engine time instead of the
 * wall clock. Nothing fires until the host is stepped, so a test sets the frame length, steps a
 * number of frames, and compares exact counts or times. EngineTime.Real and EngineTime.Scaled are
 * the two clocks, and R3's defaults follow the scaled one and the engine's frames. Other tests
 * cover component lifetime, throwing callbacks and a runtime reset.
 */
using Engine;
using R3;

namespace Engine.Tests.Timers;

public class TimerTests : EngineTest
{
    /// <summary>
    /// An empty component that serves as something to bind subscriptions to.
    /// </summary>
    sealed class Owner : Behaviour { }

    [Fact]
    public void RealTimeIntervalsRunWhileTheTimeScaleIsZero_ScaledOnesStop()
    {
        // A quarter second is exact in binary, so sums of frames land precisely on due times: four
        // frames make one second.
        host.frameDelta = 0.25f;
        int real = 0, scaledDefault = 0, scaledEngine = 0;
        using var a = Observable.Interval(TimeSpan.FromSeconds(1), EngineTime.Real).Subscribe(_ => real++);
        using var b = Observable.Interval(TimeSpan.FromSeconds(1)).Subscribe(_ => scaledDefault++);   // R3's default: engine game time
        using var c = EngineObservable.Interval(TimeSpan.FromSeconds(1), realTime: false).Subscribe(_ => scaledEngine++);

        host.Step(4);
        Assert.Equal((1, 1, 1), (real, scaledDefault, scaledEngine));

        Time.timeScale = 0f;
        host.Step(12);
        // Twelve frames add three real seconds, taking the count from 1 to 4, while the scaled
        // clock stands still.
        Assert.Equal((4, 1, 1), (real, scaledDefault, scaledEngine));

        Time.timeScale = 2f;
        host.Step(2);
        // Two frames are 0.5 s real but 1 s at double scale, so the scaled intervals tick once and
        // the real one is only halfway to its next tick.
        Assert.Equal((4, 2, 2), (real, scaledDefault, scaledEngine));
    }

    /// <summary>
    /// The expected frame is the due time divided by 0.25 s, rounded up, and at least 1. For 0.6 s
    /// that is 2.4, so the timer fires in frame 3, at 0.75 s.
    /// </summary>
    [Theory]
    [InlineData(0.0, 1)]    // due at once: fires in the next frame's timer stage
    [InlineData(0.5, 2)]
    [InlineData(0.6, 3)]
    [InlineData(1.0, 4)]
    public void AOneShotTimerFiresOnTheMainThreadInTheFrameThatReachesIt(double seconds, int frame)
    {
        host.frameDelta = 0.25f;
        int startFrame = Time.frameCount;
        var fired = new List<(int frame, int thread)>();
        Observable.Timer(TimeSpan.FromSeconds(seconds)).Subscribe(_ => fired.Add((Time.frameCount - startFrame, Environment.CurrentManagedThreadId)));
        host.Step(6);
        Assert.Equal(new[] { (frame, Environment.CurrentManagedThreadId) }, fired);
    }

    [Fact]
    public async Task TimeoutFirstDelayAndDistinctUntilChangedRunOnEngineTime()
    {
        host.frameDelta = 0.25f;
        var source = new Subject<int>();

        var distinct = new List<int>();
        using var d = source.DistinctUntilChanged().Subscribe(distinct.Add);

        var delayed = new List<(int value, float at)>();
        using var dl = source.Delay(TimeSpan.FromSeconds(0.5)).Subscribe(v => delayed.Add((v, Time.time)));

        // R3 hands the timeout to the completion callback as a failed Result, so null means the
        // stream is still running.
        Result? timeoutResult = null;
        var timedValues = new List<int>();
        using var t = source.Timeout(TimeSpan.FromSeconds(1)).Subscribe(timedValues.Add, r => timeoutResult = r);

        // Must be subscribed before the values are sent, because a Subject does not replay earlier
        // ones. The 3 sent below completes it.
        var firstBig = source.Where(v => v >= 3).FirstAsync();
        var firstFrame = EngineObservable.EveryUpdate().Select(_ => Time.frameCount).Take(1).FirstAsync();

        source.OnNext(1);
        host.Step(3);                 // 0.75 s: within the timeout
        source.OnNext(1);
        source.OnNext(2);
        host.Step(3);                 // 1.5 s: still within a second of the last value
        Assert.Null(timeoutResult);
        source.OnNext(3);
        source.OnNext(3);
        source.OnNext(1);
        Assert.True(firstBig.IsCompletedSuccessfully);
        Assert.Equal(3, await firstBig);   // already complete: no waiting
        Assert.True(firstFrame.IsCompletedSuccessfully);
        Assert.Equal(1, await firstFrame);

        // The last values went out at 1.5 s, and each value restarts the one-second limit, so the
        // timeout falls at 2.5 s.
        host.Step(4);                 // 2.5 s: a full second without a value
        Assert.NotNull(timeoutResult);
        Assert.IsType<TimeoutException>(timeoutResult.Value.Exception);
        Assert.Equal(new[] { 1, 1, 2, 3, 3, 1 }, timedValues);
        // DistinctUntilChanged compares a value with the one just before it, so the final 1 passes
        // again after 3.
        Assert.Equal(new[] { 1, 2, 3, 1 }, distinct);
        // Each value arrives 0.5 s after it was sent: those sent at 0, 0.75 and 1.5 s come at 0.5,
        // 1.25 and 2 s, in sending order.
        Assert.Equal(new[] { (1, 0.5f), (1, 1.25f), (2, 1.25f), (3, 2f), (3, 2f), (1, 2f) }, delayed);
    }

    [Fact]
    public void FrameOperatorsCountEngineFrames()
    {
        int timerFrame = -1, updates = 0;
        int start = Time.frameCount;
        Observable.TimerFrame(3).Subscribe(_ => timerFrame = Time.frameCount - start);
        using var every = Observable.EveryUpdate().Subscribe(_ => updates++);
        host.Step(5);
        Assert.Equal(3, timerFrame);
        Assert.Equal(5, updates);
    }

    [Fact]
    public void SubscriptionsBoundToAComponentEndWhenItIsDestroyed()
    {
        var owner = new GameObject("owner").AddComponent<Owner>();
        int ticks = 0, frames = 0;
        var interval = EngineObservable.Interval(TimeSpan.FromSeconds(0.5), realTime: true).Subscribe(_ => ticks++).AddTo(owner);
        Observable.EveryUpdate().Subscribe(_ => frames++).AddTo(owner);
        host.StepSeconds(1f);
        Assert.Equal(2, ticks);
        // One second is 60 frames here, in which a 0.5 s interval ticks twice.
        Assert.Equal(60, frames);

        EngineObject.Destroy(owner.gameObject);
        // Destroy takes effect when the frame ends, so EveryUpdate still runs once more and the
        // count becomes 61. The interval is not due in that frame and stays at 2.
        host.Step();                  // destroyed at the end of this frame
        Assert.False(owner.IsAlive());
        host.StepSeconds(2f);
        Assert.Equal(2, ticks);
        Assert.Equal(61, frames);
        // Shows that the frame subscription was removed from the engine's list, and not merely
        // silenced.
        Assert.Equal(0, EngineTime.Frames.registeredCount);

        // Binding to a component that is already gone disposes at once.
        bool disposed = false;
        // The C# object outlives its destruction, so AddTo can still be given it and must dispose
        // straight away, as no later destruction would do so. A null reference is an error
        // instead.
        Disposable.Create(() => disposed = true).AddTo(owner);
        Assert.True(disposed);
        Assert.Throws<ArgumentNullException>(() => Disposable.Empty.AddTo((Behaviour)null));
    }

    [Fact]
    public void ThrowingTimerCallbacksAreLoggedAndTheOthersGoOn()
    {
        host.frameDelta = 0.25f;
        int good = 0, raw = 0;
        // Failures come in by two routes: an R3 subscriber that throws and a raw timer callback
        // that throws. Each has a healthy twin created after it, which must keep firing.
        using var bad = Observable.Interval(TimeSpan.FromSeconds(0.5)).Subscribe(_ => throw new InvalidOperationException("tick failed"));
        using var ok = Observable.Interval(TimeSpan.FromSeconds(0.5)).Subscribe(_ => good++);
        using var rawBad = EngineTime.Real.CreateTimer(_ => throw new InvalidOperationException("raw failed"), null, TimeSpan.FromSeconds(0.25), TimeSpan.FromSeconds(0.25));
        using var rawGood = EngineTime.Real.CreateTimer(_ => raw++, null, TimeSpan.FromSeconds(0.25), TimeSpan.FromSeconds(0.25));
        host.Step(4);
        // Four frames make one second: two ticks at 0.5 s and four at 0.25 s.
        Assert.Equal((2, 4), (good, raw));
        Assert.Contains(log.Errors, e => e.message.Contains("tick failed"));
        Assert.Contains(log.Errors, e => e.message.Contains("raw failed"));
    }

    [Fact]
    public void TimeProviderTimersChangeDisposeCatchUpAndKeepTheirOrder()
    {
        host.frameDelta = 0.25f;
        var p = EngineTime.Scaled;
        var order = new List<string>();
        using var first = p.CreateTimer(_ => order.Add("first"), null, TimeSpan.FromSeconds(0.5), Timeout.InfiniteTimeSpan);
        using var second = p.CreateTimer(_ => order.Add("second"), null, TimeSpan.FromSeconds(0.5), Timeout.InfiniteTimeSpan);
        var cancelled = p.CreateTimer(_ => order.Add("cancelled"), null, TimeSpan.FromSeconds(0.25), Timeout.InfiniteTimeSpan);
        using var moved = p.CreateTimer(_ => order.Add("moved"), null, TimeSpan.FromSeconds(0.25), Timeout.InfiniteTimeSpan);
        using var fast = p.CreateTimer(_ => order.Add("fast"), null, TimeSpan.FromSeconds(0.1), TimeSpan.FromSeconds(0.1));
        cancelled.Dispose();
        // Change replaces the pending due time, so "moved" fires at 0.75 s and not at 0.25 s. On a
        // disposed timer it returns false and schedules nothing.
        Assert.True(moved.Change(TimeSpan.FromSeconds(0.75), Timeout.InfiniteTimeSpan));
        Assert.False(cancelled.Change(TimeSpan.Zero, Timeout.InfiniteTimeSpan));
        // A negative time is rejected, apart from Timeout.InfiniteTimeSpan, which is -1 ms and
        // means no firing.
        Assert.Throws<ArgumentOutOfRangeException>(() => p.CreateTimer(_ => { }, null, TimeSpan.FromSeconds(-1), Timeout.InfiniteTimeSpan));

        host.Step(2);
        // An infinite due time stops the repeating timer without disposing it, so "moved" is alone
        // in the last two frames.
        fast.Change(Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
        host.Step(2);
        // A 0.1 s timer catches up within a 0.25 s frame, in time order with the others; at equal due
        // times the timer queued first fires first (the 0.5 s slot of the repeating one was queued at 0.4 s).
        Assert.Equal(new[] { "fast", "fast", "fast", "fast", "first", "second", "fast", "moved" }, order);
        // The timestamp counts TimeSpan ticks of engine time from zero: four frames of 0.25 s give
        // one second.
        Assert.Equal(TimeSpan.FromSeconds(1).Ticks, p.GetTimestamp());
        Assert.Equal(p.GetTimestamp(), ObservableSystem.DefaultTimeProvider.GetTimestamp());
    }

    [Fact]
    public void R3DefaultsFollowTheCurrentEngineAfterAReset()
    {
        int before = 0, after = 0;
        // These belong to the engine that the reset replaces. Stepping the new host must not
        // advance them, so their counter stays 0.
        Observable.Timer(TimeSpan.FromSeconds(0.5)).Subscribe(_ => before++);
        Observable.EveryUpdate().Subscribe(_ => before++);

        Runtime.Reset();
        var freshHost = new HeadlessHost();
        Observable.Timer(TimeSpan.FromSeconds(0.5)).Subscribe(_ => after++);
        var delay = Task.Delay(TimeSpan.FromSeconds(0.25), EngineTime.Real);
        // At 60 frames a second, 14 frames are about 0.233 s, short of the 0.25 s delay; the 15th
        // reaches it.
        freshHost.Step(14);
        Assert.False(delay.IsCompleted);
        freshHost.Step();
        Assert.True(delay.IsCompletedSuccessfully);
        freshHost.StepSeconds(1f);
        Assert.Equal((0, 1), (before, after));
    }
}
