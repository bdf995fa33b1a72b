namespace Engine;

/// <summary>
/// A <see cref="TimeProvider"/> on the engine's frame clock: scaled game time (stands still while the
/// time scale is 0) or real time. Its timers fire on the main thread, in the frame loop's post-update
/// stage, when the frame's time has reached them; several due in one frame fire in time order, and a
/// repeating timer that fell behind catches up within the frame. Timers can be made, changed and
/// disposed from any thread. A callback that throws is logged; the other timers go on.
/// R3's <c>Observable.Interval</c>, <c>Timer</c>, <c>Delay</c>, <c>Timeout</c>, … take it as their provider.
/// </summary>
public sealed class EngineTimeProvider : TimeProvider
{
    /// <summary>Timer due times within this many ticks (1 µs) of the frame time count as reached.</summary>
    const long Tolerance = 10;
    /// <summary>At most this many timer callbacks per frame; more wait for the next frame (a guard against runaway timers).</summary>
    const int MaxFiresPerFrame = 10_000;

    readonly Clock clock;
    readonly DateTimeOffset epoch;
    readonly object gate = new();
    // Ordered by due time, then by when the timer was queued, so equal due times fire in the order they were set.
    readonly PriorityQueue<(EngineTimer timer, int generation), (long due, long order)> queue = new();
    long order;
    int liveTimers;
    // The earliest due time queued (long.MaxValue with none), as last written under the lock: a frame
    // before it takes no lock.
    long nextDue = long.MaxValue;

    /// <summary>True for the provider that ignores the time scale.</summary>
    public bool isRealTime { get; }

    internal EngineTimeProvider(Clock clock, bool realTime)
    {
        this.clock = clock;
        isRealTime = realTime;
        epoch = DateTimeOffset.UtcNow;
    }

    public override long TimestampFrequency => TimeSpan.TicksPerSecond;

    /// <summary>The provider's clock in ticks of 100 ns: seconds of (scaled or real) frame time since start.</summary>
    public override long GetTimestamp() => (long)Math.Round((isRealTime ? clock.unscaledTime : clock.time) * TimeSpan.TicksPerSecond);

    /// <summary>The moment the engine started plus the provider's elapsed time.</summary>
    public override DateTimeOffset GetUtcNow() => epoch + TimeSpan.FromTicks(GetTimestamp());

    public override ITimer CreateTimer(TimerCallback callback, object state, TimeSpan dueTime, TimeSpan period)
    {
        if (callback == null) throw new ArgumentNullException(nameof(callback));
        var timer = new EngineTimer(this, callback, state);
        lock (gate)
        {
            // Room for every live timer, so that arming the timers already made grows nothing.
            liveTimers++;
            queue.EnsureCapacity(liveTimers);
        }
        timer.Change(dueTime, period);
        return timer;
    }

    /// <summary>Number of timers waiting (including ones already changed or disposed whose slot has not come up yet).</summary>
    internal int QueuedCount { get { lock (gate) return queue.Count; } }

    internal bool Schedule(EngineTimer timer, TimeSpan dueTime, TimeSpan period)
    {
        CheckSpan(dueTime, nameof(dueTime));
        CheckSpan(period, nameof(period));
        lock (gate)
        {
            if (timer.disposed) return false;
            timer.generation++;
            timer.periodTicks = period == Timeout.InfiniteTimeSpan ? 0 : period.Ticks;
            if (dueTime != Timeout.InfiniteTimeSpan)
            {
                queue.Enqueue((timer, timer.generation), (GetTimestamp() + dueTime.Ticks, order++));
                NoteNextDue();
            }
            return true;
        }
    }

    void NoteNextDue() => Volatile.Write(ref nextDue, queue.TryPeek(out _, out var key) ? key.due : long.MaxValue);

    internal void Cancel(EngineTimer timer)
    {
        lock (gate)
        {
            if (!timer.disposed) liveTimers--;
            timer.disposed = true;
            timer.generation++;
        }
    }

    static void CheckSpan(TimeSpan span, string name)
    {
        if (span < TimeSpan.Zero && span != Timeout.InfiniteTimeSpan)
            throw new ArgumentOutOfRangeException(name, span, "Must be 0 or more, or infinite.");
    }

    /// <summary>Fires every timer that is due by now (main thread, once per frame).</summary>
    internal void Tick()
    {
        long now = GetTimestamp() + Tolerance;
        if (Volatile.Read(ref nextDue) > now) return;
        for (int fired = 0; fired < MaxFiresPerFrame; fired++)
        {
            TimerCallback callback;
            object state;
            lock (gate)
            {
                EngineTimer timer;
                while (true)
                {
                    if (!queue.TryPeek(out var entry, out var key) || key.due > now) { NoteNextDue(); return; }
                    queue.Dequeue();
                    timer = entry.timer;
                    if (entry.generation != timer.generation || timer.disposed) continue;
                    // A repeating timer is queued again before its callback, which may still change it.
                    if (timer.periodTicks > 0) queue.Enqueue((timer, timer.generation), (key.due + timer.periodTicks, order++));
                    break;
                }
                callback = timer.callback;
                state = timer.state;
            }
            try { callback(state); }
            catch (Exception e) { Log.Exception(e); }
        }
    }
}

internal sealed class EngineTimer : ITimer
{
    readonly EngineTimeProvider provider;
    internal readonly TimerCallback callback;
    internal readonly object state;
    internal int generation;
    internal long periodTicks;
    internal bool disposed;

    public EngineTimer(EngineTimeProvider provider, TimerCallback callback, object state)
    {
        this.provider = provider;
        this.callback = callback;
        this.state = state;
    }

    public bool Change(TimeSpan dueTime, TimeSpan period) => provider.Schedule(this, dueTime, period);

    public void Dispose() => provider.Cancel(this);

    public ValueTask DisposeAsync()
    {
        Dispose();
        return ValueTask.CompletedTask;
    }
}

/// <summary>Fires the current engine's scaled and real-time timers once per frame (post-update stage).</summary>
internal sealed class TimerSystem : IFrameSystem
{
    internal EngineTimeProvider scaled, real;

    internal void Attach(Runtime rt)
    {
        scaled ??= new EngineTimeProvider(rt.clock, false);
        real ??= new EngineTimeProvider(rt.clock, true);
    }

    public void Tick()
    {
        real?.Tick();
        scaled?.Tick();
    }
}
