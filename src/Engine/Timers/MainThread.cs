namespace Engine;

/// <summary>
/// Hands work to the engine's main thread. <see cref="Post"/> may be called from any thread; the
/// actions run on the main thread in the next frame's post-update stage, in the order they were posted
/// (an action posted while the queue is being run waits for the next frame). An action that throws is
/// logged and the others still run. The main thread is the one that runs the frames.
/// </summary>
public static class MainThread
{
    /// <summary>Queues <paramref name="action"/> for the current engine's main thread.</summary>
    public static void Post(Action action)
    {
        if (action == null) throw new ArgumentNullException(nameof(action));
        MainThreadDispatcher.Of(Runtime.Current).Post(action);
    }

    /// <summary>True on the thread that runs the current engine's frames.</summary>
    public static bool IsMainThread => MainThreadDispatcher.Of(Runtime.Current).threadId == Environment.CurrentManagedThreadId;

    /// <summary>
    /// A synchronization context that posts to the main thread. Installed as the main thread's current
    /// context (<see cref="InstallSynchronizationContext"/>), <c>await</c> in main-thread code resumes
    /// on the main thread in the frame loop.
    /// </summary>
    public static SynchronizationContext SynchronizationContext { get; } = new EngineSynchronizationContext();

    /// <summary>Makes <see cref="SynchronizationContext"/> the calling thread's current context (call it on the main thread).</summary>
    public static void InstallSynchronizationContext() => System.Threading.SynchronizationContext.SetSynchronizationContext(SynchronizationContext);

    /// <summary>Actions waiting for the next frame (tests, diagnostics).</summary>
    public static int PendingCount => MainThreadDispatcher.Of(Runtime.Current).PendingCount;
}

internal sealed class MainThreadDispatcher : IFrameSystem
{
    readonly object gate = new();
    List<Action> queued = new();
    List<Action> draining = new();
    internal volatile int threadId;
    // queued.Count as last written under the lock: a frame with nothing posted takes no lock.
    volatile int queuedCount;

    public static MainThreadDispatcher Of(Runtime rt) => EngineTime.Systems(rt).dispatcher;

    public MainThreadDispatcher() { threadId = Environment.CurrentManagedThreadId; }

    public void Post(Action action)
    {
        lock (gate)
        {
            queued.Add(action);
            queuedCount = queued.Count;
        }
    }

    public int PendingCount { get { lock (gate) return queued.Count; } }

    public void Tick()
    {
        threadId = Environment.CurrentManagedThreadId;
        if (queuedCount == 0) return;
        lock (gate)
        {
            if (queued.Count == 0) return;
            (queued, draining) = (draining, queued);
            queuedCount = 0;
        }
        for (int i = 0; i < draining.Count; i++)
        {
            var a = draining[i];
            draining[i] = null;
            try { a(); }
            catch (Exception e) { Log.Exception(e); }
        }
        draining.Clear();
    }
}

internal sealed class EngineSynchronizationContext : SynchronizationContext
{
    public override void Post(SendOrPostCallback d, object state)
    {
        if (d == null) throw new ArgumentNullException(nameof(d));
        MainThread.Post(() => d(state));
    }

    /// <summary>Runs at once on the main thread; from another thread, waits until the main thread has run it.</summary>
    public override void Send(SendOrPostCallback d, object state)
    {
        if (d == null) throw new ArgumentNullException(nameof(d));
        if (MainThread.IsMainThread) { d(state); return; }
        using var done = new ManualResetEventSlim();
        Exception error = null;
        MainThread.Post(() =>
        {
            try { d(state); }
            catch (Exception e) { error = e; }
            finally { done.Set(); }
        });
        done.Wait();
        if (error != null) throw new AggregateException(error);
    }

    public override SynchronizationContext CreateCopy() => this;
}
