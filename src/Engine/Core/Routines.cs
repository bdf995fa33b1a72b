/*
 * Runs coroutines: iterator bodies that pause by yielding a wait. The scheduler's Start registers
 * a routine and steps it at once; Step then advances the body until a yielded value makes it
 * pause, and records what it waits for. The frame loop calls the scheduler's Tick, which polls
 * frame, time and condition waits, and after drawing RunEndOfFrame, which resumes the routines
 * queued for that moment. A routine waiting for another is not polled: the other resumes it as it
 * ends, through Stop or Finish.
 */
using System.Collections;

namespace Engine;

/// <summary>A wait a routine can yield. A routine yielding <c>null</c> resumes next frame.</summary>
public abstract class RoutineWait { }

/// <summary>Resumes once the given scaled seconds have passed (stands still while time scale is 0).</summary>
public sealed class WaitSeconds : RoutineWait
{
    public readonly float seconds;
    public WaitSeconds(float seconds) { this.seconds = seconds; }
}

/// <summary>Resumes once the given real seconds have passed, whatever the time scale.</summary>
public sealed class WaitRealSeconds : RoutineWait
{
    public readonly float seconds;
    public WaitRealSeconds(float seconds) { this.seconds = seconds; }
}

/// <summary>Resumes at the end of the current frame, after drawing.</summary>
public sealed class WaitEndOfFrame : RoutineWait
{
    public static readonly WaitEndOfFrame Instance = new();
}

/// <summary>
/// Resumes once the condition returns true. It is tested as soon as it is yielded, so a condition
/// that already holds costs no frame; after that it is polled once per frame.
/// </summary>
public sealed class WaitUntil : RoutineWait
{
    public readonly Func<bool> condition;
    public WaitUntil(Func<bool> condition) { this.condition = condition ?? throw new ArgumentNullException(nameof(condition)); }
}

public sealed class WaitWhile : RoutineWait
{
    public readonly Func<bool> condition;
    public WaitWhile(Func<bool> condition) { this.condition = condition ?? throw new ArgumentNullException(nameof(condition)); }
}

/// <summary>A running routine; can be yielded by another routine to wait for its end.</summary>
public sealed class Routine
{
    enum WaitKind { None, NextFrame, Scaled, Real, EndOfFrame, Until, While, Other }

    internal readonly Behaviour owner;
    /// <summary>
    /// Nested enumerators, innermost on top. Only the top one advances, and the one below continues
    /// when it ends.
    /// </summary>
    readonly Stack<IEnumerator> stack = new();
    WaitKind kind;
    /// <summary>
    /// Measured on the scaled clock for Scaled and on the unscaled clock for Real; the other kinds
    /// ignore it.
    /// </summary>
    double wakeTime;
    /// <summary>
    /// Earliest frame in which Tick may resume the routine. A null yielded in frame 10 sets 11, so
    /// a routine started before the routine stage is not resumed again in that same frame.
    /// </summary>
    int readyFrame;
    Func<bool> condition;
    Routine awaited;
    List<Routine> waiters;

    public bool isDone { get; private set; }

    internal Routine(Behaviour owner, IEnumerator body)
    {
        this.owner = owner;
        stack.Push(body);
    }

    public void Stop()
    {
        if (isDone) return;
        isDone = true;
        stack.Clear();
        owner?.routines?.Remove(this);
        Runtime.Current.Routines.Remove(this);
        ReleaseWaiters();
    }

    void ReleaseWaiters()
    {
        if (waiters == null) return;
        // The list is detached before anyone is resumed, since a resumed routine can run arbitrary
        // code. Waiters continue inside this call rather than next frame, and those stopped
        // meanwhile are skipped.
        var w = waiters;
        waiters = null;
        foreach (var r in w) if (!r.isDone) r.Step();
    }

    /// <summary>Runs the routine until its next wait (or its end).</summary>
    internal void Step()
    {
        var clock = Runtime.Current.clock;
        while (!isDone)
        {
            // Checked before each advance, so a routine ends once its owner is destroyed, detached
            // or inactive. The owner's enabled flag is not consulted: disabling only the behaviour
            // leaves its routines running.
            if (owner != null && (owner.destroyed || owner.owner == null || !owner.owner.activeInHierarchy_)) { Stop(); return; }
            var top = stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                // An exception ends the whole routine, outer enumerators included, but Stop still
                // releases the routines waiting for it.
                Log.Exception(e);
                Stop();
                return;
            }
            if (!moved)
            {
                stack.Pop();
                if (stack.Count == 0) { Finish(); return; }
                // The outer enumerator continues in the same frame.
                continue;
            }
            switch (top.Current)
            {
                case null:
                    kind = WaitKind.NextFrame; readyFrame = clock.frameCount + 1; return;
                case WaitSeconds w:
                    // Yielding 2 seconds at time 10 gives a wakeTime of 12. Zero seconds still
                    // waits for the next frame, because of readyFrame.
                    kind = WaitKind.Scaled; wakeTime = clock.time + w.seconds; readyFrame = clock.frameCount + 1; return;
                case WaitRealSeconds w:
                    kind = WaitKind.Real; wakeTime = clock.unscaledTime + w.seconds; readyFrame = clock.frameCount + 1; return;
                case WaitEndOfFrame:
                    kind = WaitKind.EndOfFrame; Runtime.Current.Routines.QueueEndOfFrame(this); return;
                case WaitUntil u:
                    if (SafeCheck(u.condition)) continue;
                    kind = WaitKind.Until; condition = u.condition; readyFrame = clock.frameCount + 1; return;
                case WaitWhile u:
                    if (!SafeCheck(u.condition)) continue;
                    kind = WaitKind.While; condition = u.condition; readyFrame = clock.frameCount + 1; return;
                case Routine other:
                    if (other.isDone) continue;
                    kind = WaitKind.Other; awaited = other;
                    (other.waiters ??= new List<Routine>()).Add(this);
                    return;
                case IEnumerator nested:
                    stack.Push(nested);
                    continue;
                default:
                    // Any other value is treated as "wait for the next frame".
                    kind = WaitKind.NextFrame; readyFrame = clock.frameCount + 1; return;
            }
        }
    }

    /// <summary>
    /// A throwing condition is logged and stops the routine. The true returned then is harmless to
    /// callers, as isDone already keeps Step and Tick from advancing the body.
    /// </summary>
    bool SafeCheck(Func<bool> f)
    {
        try { return f(); }
        catch (Exception e) { Log.Exception(e); Stop(); return true; }
    }

    void Finish()
    {
        isDone = true;
        owner?.routines?.Remove(this);
        Runtime.Current.Routines.Remove(this);
        ReleaseWaiters();
    }

    /// <summary>Called in the routine stage of each frame.</summary>
    internal void Tick(Clock clock)
    {
        if (isDone || clock.frameCount < readyFrame) return;
        // EndOfFrame and Other have no case here because they are resumed from elsewhere.
        switch (kind)
        {
            case WaitKind.NextFrame: Step(); break;
            // The small tolerance accepts a clock sum that rounding left just under wakeTime.
            case WaitKind.Scaled: if (clock.time >= wakeTime - 1e-9) Step(); break;
            case WaitKind.Real: if (clock.unscaledTime >= wakeTime - 1e-9) Step(); break;
            case WaitKind.Until: if (SafeCheck(condition)) Step(); break;
            case WaitKind.While: if (!SafeCheck(condition)) Step(); break;
        }
    }

    internal void ResumeEndOfFrame()
    {
        if (!isDone && kind == WaitKind.EndOfFrame) Step();
    }
}

internal sealed class RoutineScheduler
{
    readonly List<Routine> active = new();
    List<Routine> endOfFrame = new();
    List<Routine> endOfFrameSpare = new();

    public int Count => active.Count;

    public Routine Start(Behaviour owner, IEnumerator body)
    {
        var r = new Routine(owner, body);
        (owner.routines ??= new List<Routine>()).Add(r);
        // Both registrations come before Step, because a body that ends without waiting removes
        // itself from these lists during that call. The returned routine may therefore already be
        // done.
        active.Add(r);
        r.Step();
        return r;
    }

    public void Remove(Routine r) => active.Remove(r);

    public void QueueEndOfFrame(Routine r) => endOfFrame.Add(r);

    public void Tick(Clock clock)
    {
        // Iterate over the routines that existed when the stage began; ones started during it ran already.
        int n = active.Count;
        if (n == 0) return;
        // Stepping can add to or remove from the active list, hence the copy. A routine stopped by
        // an earlier one is still visited, but its own Tick returns at once. The rented array can
        // be longer than n.
        var snapshot = System.Buffers.ArrayPool<Routine>.Shared.Rent(n);
        active.CopyTo(0, snapshot, 0, n);
        for (int i = 0; i < n; i++)
        {
            snapshot[i].Tick(clock);
            // Cleared so that the pooled array does not keep finished routines alive.
            snapshot[i] = null;
        }
        System.Buffers.ArrayPool<Routine>.Shared.Return(snapshot);
    }

    public void RunEndOfFrame()
    {
        if (endOfFrame.Count == 0) return;
        // Routines that wait for the end of the frame again while resuming here go to the next frame.
        (endOfFrame, endOfFrameSpare) = (endOfFrameSpare, endOfFrame);
        // New requests go into the other list, so this enumeration stays valid.
        foreach (var r in endOfFrameSpare) r.ResumeEndOfFrame();
        endOfFrameSpare.Clear();
    }
}
