namespace Engine;

/// <summary>
/// Tweens and callbacks placed on one timeline and played as one tween. Build it right after
/// <see cref="Tween.Sequence"/>, before its first frame: <see cref="Append"/> puts a tween after
/// everything so far, <see cref="Join"/> runs one alongside the last one added, <see cref="Insert"/>
/// puts one at a given time, <see cref="Prepend"/> moves everything later to make room at the start.
/// A nested tween's own delay and loops are part of its place on the timeline; its own real-time
/// setting is ignored (the sequence's clock drives it). The sequence has its own ease (linear by
/// default), loops, delay, real-time setting and callbacks. If the target of any nested tween is
/// destroyed, the whole sequence stops without touching anything more.
/// </summary>
public sealed class Sequence : Tween
{
    struct Entry
    {
        public double start;
        public Tween tween;     // null for a callback
        public Action callback;
        public double End => tween == null ? start : start + tween.Span;
    }

    readonly List<Entry> entries = new();
    double lastStart;
    double prevTime = -1;   // timeline time shown last, -1 before the start of a loop
    int renderedLoop;
    int moveSerial;

    internal Sequence() { ease_ = Ease.Linear; }

    /// <summary>Number of tweens and callbacks on the timeline.</summary>
    public int count => entries.Count;

    // --- building --------------------------------------------------------------------------------
    public Sequence Append(Tween tween) => Place(duration_, tween);

    /// <summary>Plays <paramref name="tween"/> at the same time as the last tween, callback or interval added.</summary>
    public Sequence Join(Tween tween) => Place(lastStart, tween);

    public Sequence Insert(float atSeconds, Tween tween)
    {
        CheckTime(atSeconds);
        return Place(atSeconds, tween);
    }

    /// <summary>Puts <paramref name="tween"/> at the start and moves everything else later by its length.</summary>
    public Sequence Prepend(Tween tween)
    {
        CheckCanAdd(tween);
        double span = tween.Span;
        Shift(span);
        tween.parent = this;
        entries.Insert(0, new Entry { start = 0, tween = tween });
        duration_ += span;
        lastStart = 0;
        return this;
    }

    public Sequence AppendCallback(Action callback) => PlaceCallback(duration_, callback);

    public Sequence InsertCallback(float atSeconds, Action callback)
    {
        CheckTime(atSeconds);
        return PlaceCallback(atSeconds, callback);
    }

    public Sequence PrependCallback(Action callback)
    {
        CheckBuilding();
        if (callback == null) throw new ArgumentNullException(nameof(callback));
        entries.Insert(0, new Entry { start = 0, callback = callback });
        lastStart = 0;
        return this;
    }

    /// <summary>Adds <paramref name="seconds"/> of nothing at the end.</summary>
    public Sequence AppendInterval(float seconds)
    {
        CheckBuilding();
        CheckTime(seconds);
        lastStart = duration_;
        duration_ += seconds;
        return this;
    }

    /// <summary>Adds <paramref name="seconds"/> of nothing at the start, moving everything later.</summary>
    public Sequence PrependInterval(float seconds)
    {
        CheckBuilding();
        CheckTime(seconds);
        Shift(seconds);
        duration_ += seconds;
        lastStart = 0;
        return this;
    }

    Sequence Place(double at, Tween tween)
    {
        CheckCanAdd(tween);
        tween.parent = this;
        InsertSorted(new Entry { start = at, tween = tween });
        duration_ = Math.Max(duration_, at + tween.Span);
        lastStart = at;
        return this;
    }

    Sequence PlaceCallback(double at, Action callback)
    {
        CheckBuilding();
        if (callback == null) throw new ArgumentNullException(nameof(callback));
        InsertSorted(new Entry { start = at, callback = callback });
        duration_ = Math.Max(duration_, at);
        lastStart = at;
        return this;
    }

    // Entries stay ordered by start time; equal starts keep the order they were added in.
    void InsertSorted(Entry e)
    {
        int i = entries.Count;
        while (i > 0 && entries[i - 1].start > e.start) i--;
        entries.Insert(i, e);
    }

    void Shift(double by)
    {
        for (int i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            e.start += by;
            entries[i] = e;
        }
    }

    void CheckBuilding()
    {
        if (killed_) throw new InvalidOperationException("The sequence has been killed.");
        if (started_) throw new InvalidOperationException("The sequence has already started: build it before its first frame.");
        if (parent != null) throw new InvalidOperationException("The sequence is inside another sequence: build it before adding it.");
    }

    void CheckCanAdd(Tween tween)
    {
        CheckBuilding();
        if (tween == null) throw new ArgumentNullException(nameof(tween));
        if (tween == this) throw new InvalidOperationException("A sequence cannot contain itself.");
        if (tween.parent != null) throw new InvalidOperationException("The tween is already inside a sequence.");
        if (tween.killed_) throw new InvalidOperationException("The tween has been killed.");
        if (tween.started_) throw new InvalidOperationException("The tween has already started playing on its own.");
        if (tween.loops_ < 0) throw new InvalidOperationException("A tween with endless loops cannot be placed in a sequence.");
    }

    static void CheckTime(float seconds)
    {
        if (!(seconds >= 0f) || float.IsInfinity(seconds))
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "Times in a sequence must be finite and 0 or more.");
    }

    // --- playing ---------------------------------------------------------------------------------
    internal override void Startup()
    {
        prevTime = -1;
        renderedLoop = 0;
    }

    internal override void Render(int loop, double local, bool silent)
    {
        if (loop < renderedLoop)
        {
            // Played backward into an earlier loop by an outer sequence: replay silently up to it.
            RewindChildren();
            for (int l = 0; l < loop; l++) EndLoop(l, true);
            renderedLoop = loop;
        }
        while (renderedLoop < loop)
        {
            EndLoop(renderedLoop, silent);
            if (Halted) return;
            renderedLoop++;
        }
        double u = duration_ <= 0 ? 1 : local / duration_;
        if (!IsForward(loop)) u = 1 - u;
        // Linear (the default) stays in double precision so that entries start and end on exact times.
        MoveTo((ease_ == Ease.Linear ? u : Easing.Evaluate(ease_, (float)u)) * duration_, silent);
    }

    /// <summary>Plays loop <paramref name="loop"/> to its end; a restarting sequence then goes back to the start.</summary>
    void EndLoop(int loop, bool silent)
    {
        MoveTo(IsForward(loop) ? duration_ : 0, silent);
        if (Halted) return;
        if (loopType_ == LoopType.Restart)
        {
            RewindChildren();
            prevTime = -1;
        }
    }

    /// <summary>
    /// Moves the timeline from where it was shown last to <paramref name="time"/>: callbacks passed on
    /// the way run (in either direction) and every nested tween whose span was crossed is shown at its
    /// own time. Going forward, later entries are shown last, so where two tweens of one value overlap
    /// the later one wins; going backward, the order is reversed.
    /// </summary>
    void MoveTo(double time, bool silent)
    {
        int serial = ++moveSerial;
        double prev = prevTime;
        if (time >= prev)
        {
            for (int i = 0; i < entries.Count; i++)
            {
                var e = entries[i];
                if (e.tween == null)
                {
                    if (e.start > prev && e.start <= time && !silent)
                    {
                        prevTime = e.start;
                        e.callback();
                        if (Halted || serial != moveSerial) return;
                    }
                }
                else if (e.start <= time && e.End >= prev && !e.tween.killed_)
                {
                    Drive(e, time, silent);
                    if (Halted || serial != moveSerial) return;
                }
            }
        }
        else
        {
            for (int i = entries.Count - 1; i >= 0; i--)
            {
                var e = entries[i];
                if (e.tween == null)
                {
                    if (e.start < prev && e.start >= time && !silent)
                    {
                        prevTime = e.start;
                        e.callback();
                        if (Halted || serial != moveSerial) return;
                    }
                }
                else if (e.start <= prev && e.End >= time && !e.tween.killed_)
                {
                    Drive(e, time, silent);
                    if (Halted || serial != moveSerial) return;
                }
            }
        }
        prevTime = time;
    }

    static void Drive(Entry e, double time, bool silent)
    {
        var t = e.tween;
        double local = time - e.start - t.delay_;
        if (local < 0)
        {
            // Before the tween (or within its delay): shown at its start if it had begun.
            if (t.started_) t.Rewind();
            return;
        }
        t.GotoPosition(Math.Min(local, t.duration_ * Math.Max(1, t.loops_)), silent);
    }

    void RewindChildren()
    {
        // Backward, so that the earliest tween's start value is what remains of overlapping tweens.
        for (int i = entries.Count - 1; i >= 0; i--)
        {
            var t = entries[i].tween;
            if (t != null && t.started_ && !t.killed_) t.Rewind();
        }
    }

    internal override void Rewind()
    {
        RewindChildren();
        prevTime = -1;
        renderedLoop = 0;
        ResetPlayState();
    }

    internal override bool IsTargetGone()
    {
        if (base.IsTargetGone()) return true;
        for (int i = 0; i < entries.Count; i++)
        {
            var t = entries[i].tween;
            if (t != null && !t.killed_ && t.IsTargetGone()) return true;
        }
        return false;
    }

    internal override void KillCore()
    {
        if (killed_) return;
        base.KillCore();
        for (int i = 0; i < entries.Count; i++) entries[i].tween?.KillCore();
    }
}
