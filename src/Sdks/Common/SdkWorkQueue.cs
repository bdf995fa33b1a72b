using Engine;

namespace Sdks.Common;

/// <summary>
/// The network side of the analytics, remote-configuration and attribution stand-ins, one per engine
/// runtime. An operation is answered after its network time (engine real time) has passed: its answer
/// is computed on a worker thread and the operation's task is completed on that worker, as a real
/// service does. Code that continues after such a task must hand itself back to the main thread
/// (<see cref="SdkTasks.ThenOnMainThread(Task, Action{Task})"/>).
///
/// Timing is deterministic: an answer falls due in the first frame whose real time has reached it and
/// the queue waits for its worker there, so a continuation posted to the main thread runs in that same
/// frame (the queue ticks just before the main-thread hand-over of the post-update stage).
/// </summary>
public sealed class SdkWorkQueue : IFrameSystem
{
    /// <summary>Place in the post-update stage: before the main-thread completions.</summary>
    public const int TickOrder = SystemOrder.MainThread - 4;

    /// <summary>The queue of the current engine runtime.</summary>
    public static SdkWorkQueue Current => Runtime.Current.GetOrAddSystem<SdkWorkQueue>(FrameStage.PostUpdate, TickOrder);

    sealed class Job
    {
        public long seq;
        public double due;
        public Action work;
    }

    readonly object gate = new();
    readonly List<Job> jobs = new();
    readonly List<Job> dueNow = new();
    long nextSeq;
    // jobs.Count as last written under the lock: a frame with no answer to come takes no lock.
    volatile int jobCount;

    static double Now => Time.unscaledTimeAsDouble;

    /// <summary>Answers still to come.</summary>
    public int pendingCount { get { lock (gate) return jobs.Count; } }

    /// <summary>Runs <paramref name="work"/> on a worker thread once <paramref name="delaySeconds"/> of real time have passed.</summary>
    public void Schedule(double delaySeconds, Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        if (double.IsNaN(delaySeconds) || delaySeconds < 0) delaySeconds = 0;
        lock (gate)
        {
            var job = new Job { seq = nextSeq++, due = Now + delaySeconds, work = work };
            int i = jobs.Count;
            while (i > 0 && jobs[i - 1].due > job.due) i--;
            jobs.Insert(i, job);
            jobCount = jobs.Count;
        }
    }

    /// <summary>
    /// A task completed on a worker thread after <paramref name="delaySeconds"/>: with the value
    /// <paramref name="answer"/> returns, faulted with what it throws, cancelled when it throws
    /// <see cref="OperationCanceledException"/>.
    /// </summary>
    public Task<T> Run<T>(double delaySeconds, Func<T> answer)
    {
        ArgumentNullException.ThrowIfNull(answer);
        var tcs = new TaskCompletionSource<T>();
        Schedule(delaySeconds, () =>
        {
            T value;
            try { value = answer(); }
            catch (OperationCanceledException) { tcs.TrySetCanceled(); return; }
            catch (Exception e) { tcs.TrySetException(e); return; }
            tcs.TrySetResult(value);
        });
        return tcs.Task;
    }

    public void Tick()
    {
        if (jobCount == 0) return;
        double now = Now + 1e-9;
        lock (gate)
        {
            while (jobs.Count > 0 && jobs[0].due <= now)
            {
                dueNow.Add(jobs[0]);
                jobs.RemoveAt(0);
            }
            jobCount = jobs.Count;
        }
        if (dueNow.Count == 0) return;
        foreach (var job in dueNow)
        {
            // Waiting on an event, not on a task: a task could be run inline on this thread.
            var done = new ManualResetEventSlim();
            var work = job.work;
            ThreadPool.UnsafeQueueUserWorkItem(_ =>
            {
                try { work(); }
                catch (Exception e) { Log.Exception(e); }
                finally { done.Set(); }
            }, null);
            if (!done.Wait(TimeSpan.FromSeconds(10)))
                Log.Warning("SDK stand-in: a worker answer is late; it completes when the worker finishes.");
        }
        dueNow.Clear();
    }
}

public static class SdkTasks
{
    /// <summary>
    /// Runs <paramref name="continuation"/> on the engine's main thread once <paramref name="task"/> has
    /// ended (completed, failed or cancelled), whatever thread ended it.
    /// </summary>
    public static void ThenOnMainThread(this Task task, Action<Task> continuation)
    {
        ArgumentNullException.ThrowIfNull(task);
        ArgumentNullException.ThrowIfNull(continuation);
        var runtime = Runtime.Current;
        task.ContinueWith(t => PostTo(runtime, () => continuation(t)),
            CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    /// <inheritdoc cref="ThenOnMainThread(Task, Action{Task})"/>
    public static void ThenOnMainThread<T>(this Task<T> task, Action<Task<T>> continuation)
    {
        ArgumentNullException.ThrowIfNull(task);
        ArgumentNullException.ThrowIfNull(continuation);
        var runtime = Runtime.Current;
        task.ContinueWith(t => PostTo(runtime, () => continuation(t)),
            CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    static void PostTo(Runtime runtime, Action action)
    {
        // A completion that outlived its engine (a restart, the end of a test) has nobody to tell.
        if (Runtime.Current != runtime) return;
        MainThread.Post(action);
    }
}
