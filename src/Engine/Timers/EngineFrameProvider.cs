using R3;

namespace Engine;

/// <summary>
/// R3's frame clock on the engine's frames: <c>Observable.EveryUpdate</c>, <c>TimerFrame</c>,
/// <c>IntervalFrame</c>, <c>NextFrame</c>, … advance once per frame on the main thread, in the
/// post-update stage before the timers. Work registered during a frame (for example by subscribing in
/// an each-frame callback) first runs in the next frame; registering is allowed from any thread.
/// </summary>
public sealed class EngineFrameProvider : FrameProvider
{
    readonly Clock clock;
    readonly object gate = new();
    readonly List<(IFrameRunnerWorkItem item, int frame)> pending = new();
    readonly List<IFrameRunnerWorkItem> running = new();
    // pending.Count as last written under the lock: a frame with nothing newly registered takes no lock.
    volatile int pendingCount;

    internal EngineFrameProvider(Clock clock) { this.clock = clock; }

    public override long GetFrameCount() => clock.frameCount;

    public override void Register(IFrameRunnerWorkItem callback)
    {
        if (callback == null) throw new ArgumentNullException(nameof(callback));
        lock (gate)
        {
            pending.Add((callback, clock.frameCount));
            pendingCount = pending.Count;
        }
    }

    /// <summary>Work items currently registered (tests, diagnostics).</summary>
    public int registeredCount
    {
        get { lock (gate) return pending.Count + running.Count; }
    }

    internal void Tick()
    {
        int frame = clock.frameCount;
        if (pendingCount > 0)
        lock (gate)
        {
            if (pending.Count > 0)
            {
                int w = 0;
                for (int i = 0; i < pending.Count; i++)
                {
                    var p = pending[i];
                    if (p.frame < frame) running.Add(p.item);
                    else pending[w++] = p;
                }
                pending.RemoveRange(w, pending.Count - w);
                pendingCount = pending.Count;
            }
        }

        int kept = 0, n = running.Count;
        for (int i = 0; i < n; i++)
        {
            var item = running[i];
            bool keep;
            try { keep = item.MoveNext(frame); }
            catch (Exception e)
            {
                Log.Exception(e);
                keep = false;
            }
            if (keep) running[kept++] = item;
        }
        running.RemoveRange(kept, n - kept);
    }
}

/// <summary>Advances the current engine's R3 frame provider once per frame (post-update stage).</summary>
internal sealed class FrameProviderSystem : IFrameSystem
{
    internal EngineFrameProvider provider;

    internal void Attach(Runtime rt) => provider ??= new EngineFrameProvider(rt.clock);

    public void Tick() => provider?.Tick();
}
