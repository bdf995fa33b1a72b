using System.Numerics;

namespace Engine;

/// <summary>
/// An animation of something over time: a value tween (<see cref="Tweener{T}"/>), a delayed call, or a
/// <see cref="Sequence"/> of them. Tweens play on their own as soon as they are made and advance in the
/// frame loop (post-update stage), on scaled game time unless set to real time with
/// <c>SetUpdate(true)</c>. A finished tween is killed; a killed tween is inert, so keeping a reference to
/// it is harmless. A tween whose target or link (a scene object or component) is destroyed stops on its
/// next step without touching it. Settings are chained with the extension methods of
/// <see cref="TweenSettings"/> (<c>SetEase</c>, <c>SetDelay</c>, <c>SetLoops</c>, <c>OnComplete</c>, …).
/// </summary>
public abstract class Tween
{
    /// <summary>The easing of value tweens unless they set another (sequences default to linear).</summary>
    public const Ease DefaultEase = Ease.OutQuad;

    /// <summary>Tolerance on time comparisons, so accumulated float frame times land on exact ends.</summary>
    internal const double Epsilon = 1e-6;

    internal TweenSystem system;
    internal Sequence parent;
    internal int createdFrame;

    // settings
    internal double duration_;
    internal double delay_;
    internal int loops_ = 1;
    internal LoopType loopType_;
    internal Ease ease_ = DefaultEase;
    internal bool realTime_;
    internal bool relative_;
    internal object target_;
    internal EngineObject link_;

    // callbacks
    internal Action onStart_, onUpdate_, onStepComplete_, onComplete_, onKill_;

    // play state
    internal bool killed_;
    internal bool paused_;
    internal bool started_;
    internal bool complete_;
    internal double delayElapsed_;
    internal double position_;
    internal int completedLoops_;

    private protected Tween() { }

    // --- what the tween is -----------------------------------------------------------------------
    /// <summary>What the tween animates (a transform, a material, …), or what <c>SetTarget</c> set; may be null.</summary>
    public object target => target_;
    /// <summary>The scene object or component whose destruction stops the tween (besides the target).</summary>
    public EngineObject link => link_;
    /// <summary>Seconds of one loop (for a sequence: of its whole content).</summary>
    public float duration => (float)duration_;
    public float delay => (float)delay_;
    /// <summary>Number of loops; -1 is endless.</summary>
    public int loops => loops_;
    public LoopType loopType => loopType_;
    public Ease ease => ease_;
    public bool isRealTime => realTime_;
    public bool isRelative => relative_;
    /// <summary>Seconds played since the delay ended, over all loops.</summary>
    public float elapsed => (float)position_;
    public int completedLoops => completedLoops_;
    /// <summary>True for a tween placed inside a sequence: the sequence plays it.</summary>
    public bool isNested => parent != null;
    /// <summary>Delay plus all loops; infinity for endless loops.</summary>
    public float fullDuration => loops_ < 0 ? float.PositiveInfinity : (float)(delay_ + duration_ * loops_);
    internal double Span => delay_ + duration_ * Math.Max(1, loops_);

    /// <summary>False once the tween was killed (which also happens when it completes).</summary>
    public bool IsActive() => !killed_;
    /// <summary>Active, not paused and not yet complete (also while waiting for its delay).</summary>
    public bool IsPlaying() => !killed_ && !paused_ && !complete_ && (parent == null || parent.IsPlaying());
    public bool IsComplete() => complete_;

    // --- control ---------------------------------------------------------------------------------
    public void Pause() => paused_ = true;
    public void Play() => paused_ = false;
    public void TogglePause() => paused_ = !paused_;

    /// <summary>
    /// Stops the tween for good. With <paramref name="complete"/> it first jumps to its end and runs its
    /// completion callbacks (endless loops cannot complete: they are only killed). A tween inside a
    /// sequence is only taken out of the sequence's play.
    /// </summary>
    public void Kill(bool complete = false)
    {
        if (killed_) return;
        if (complete && parent == null) Complete();
        if (!killed_) KillCore();
    }

    /// <summary>
    /// Jumps to the end of the last loop: the end value is set, the remaining callbacks of a sequence
    /// run, then OnComplete, and the tween is killed. No effect on endless loops or on nested tweens.
    /// </summary>
    public void Complete()
    {
        if (killed_ || parent != null || loops_ < 0) return;
        try
        {
            if (IsTargetGone()) { KillCore(); return; }
            delayElapsed_ = delay_;
            GotoPosition(duration_ * loops_, false);
            if (!killed_) KillCore();
        }
        catch (Exception e)
        {
            Log.Exception(e);
            KillCore();
        }
    }

    /// <summary>
    /// Plays this top-level tween again from its start, from the next frame, with the same settings
    /// (it may have finished or been killed); the start value is read again when it starts. This lets
    /// an owner that fires the same tween over and over keep one tween instead of making a new one
    /// each time. Relative tweens and tweens inside a sequence cannot be replayed.
    /// </summary>
    public void Replay()
    {
        if (parent != null) throw new InvalidOperationException("A tween inside a sequence cannot be replayed on its own.");
        if (relative_) throw new InvalidOperationException("A relative tween cannot be replayed: make a new one.");
        var rt = Runtime.Current;
        var sys = TweenSystem.Of(rt);
        killed_ = false;
        paused_ = false;
        started_ = false;
        delayElapsed_ = 0;
        ResetPlayState();
        createdFrame = rt.clock.frameCount;
        if (system != sys || !listed_)
        {
            system = sys;
            sys.Add(this);
        }
    }

    /// <summary>True while this tween is in its system's list (a killed one leaves it at the next step).</summary>
    internal bool listed_;

    // --- stepping --------------------------------------------------------------------------------
    /// <summary>One frame of a top-level tween. A throwing callback or setter is logged and kills the tween.</summary>
    internal void StepRoot(double dt)
    {
        if (killed_ || paused_) return;
        try
        {
            if (IsTargetGone()) { KillCore(); return; }
            if (delayElapsed_ < delay_ - Epsilon)
            {
                delayElapsed_ += dt;
                if (delayElapsed_ < delay_ - Epsilon) return;
                dt = Math.Max(0, delayElapsed_ - delay_);
                delayElapsed_ = delay_;
            }
            GotoPosition(position_ + dt, false);
            if (complete_ && !killed_) KillCore();
        }
        catch (Exception e)
        {
            Log.Exception(e);
            KillCore();
        }
    }

    /// <summary>True when this tween, or the sequence that plays it, has been killed.</summary>
    internal bool Halted => killed_ || (parent != null && parent.Halted);

    /// <summary>
    /// Shows the tween at <paramref name="newPos"/> seconds after its delay (over all loops), firing
    /// start, update, loop and completion callbacks unless <paramref name="silent"/>.
    /// </summary>
    internal void GotoPosition(double newPos, bool silent)
    {
        if (killed_) return;
        if (!started_)
        {
            started_ = true;
            Startup();
            if (!silent && onStart_ != null) { onStart_(); if (Halted) return; }
        }

        bool endless = loops_ < 0;
        if (duration_ <= 0)
        {
            // Nothing to play: the end is reached at once.
            position_ = 0;
            Render(0, 0, silent);
            if (Halted) return;
            if (!silent && onUpdate_ != null) { onUpdate_(); if (Halted) return; }
            if (!complete_)
            {
                completedLoops_ = endless ? 1 : loops_;
                complete_ = true;
                if (!silent) FireCompletion();
            }
            return;
        }

        double total = endless ? double.PositiveInfinity : duration_ * loops_;
        bool final = !endless && newPos >= total - Epsilon;
        int loop;
        double local;
        if (final)
        {
            newPos = total;
            loop = loops_ - 1;
            local = duration_;
        }
        else
        {
            if (newPos < 0) newPos = 0;
            double l = Math.Floor((newPos + Epsilon) / duration_);
            loop = l >= int.MaxValue ? int.MaxValue - 1 : (int)l;
            local = Math.Max(0, newPos - loop * duration_);
        }
        position_ = newPos;
        Render(loop, local, silent);
        if (Halted) return;
        if (!silent && onUpdate_ != null) { onUpdate_(); if (Halted) return; }

        int nowCompleted = final ? loops_ : loop;
        if (nowCompleted < completedLoops_ || (!final && complete_))
        {
            // Moved back (a sequence playing backward or restarting): completion can happen again.
            completedLoops_ = nowCompleted;
            complete_ = false;
        }
        while (completedLoops_ < nowCompleted)
        {
            completedLoops_++;
            if (!silent && onStepComplete_ != null && (!final || completedLoops_ < nowCompleted))
            {
                onStepComplete_();
                if (Halted) return;
            }
        }
        if (final && !complete_)
        {
            complete_ = true;
            if (!silent) FireCompletion();
        }
    }

    void FireCompletion()
    {
        onStepComplete_?.Invoke();
        if (Halted) return;
        Completing();
        if (Halted) return;
        onComplete_?.Invoke();
    }

    /// <summary>Captures start values; runs once, when the tween first plays (after its delay).</summary>
    internal virtual void Startup() { }

    /// <summary>Shows the state at <paramref name="local"/> seconds into loop <paramref name="loop"/>.</summary>
    internal abstract void Render(int loop, double local, bool silent);

    /// <summary>Runs right before OnComplete when the end is reached.</summary>
    internal virtual void Completing() { }

    /// <summary>Back to the start state without callbacks (a sequence restarting a loop or playing backward).</summary>
    internal virtual void Rewind() => ResetPlayState();

    internal void ResetPlayState()
    {
        position_ = 0;
        completedLoops_ = 0;
        complete_ = false;
    }

    internal bool IsForward(int loop) => loopType_ == LoopType.Restart || (loop & 1) == 0;

    internal virtual bool IsTargetGone() => Gone(target_) || Gone(link_);

    internal static bool Gone(object o) => o is EngineObject e && e.destroyed;

    internal virtual void KillCore()
    {
        if (killed_) return;
        killed_ = true;
        var k = onKill_;
        onKill_ = null;
        if (k == null) return;
        try { k(); }
        catch (Exception e) { Log.Exception(e); }
    }

    internal void EnsureNotNested(string setting)
    {
        if (parent != null)
            throw new InvalidOperationException($"Cannot change {setting} of a tween inside a sequence: set it up before adding it.");
    }

    internal static void CheckDuration(float duration)
    {
        if (!(duration >= 0f) || float.IsInfinity(duration))
            throw new ArgumentOutOfRangeException(nameof(duration), duration, "A tween's duration must be a finite number of seconds, 0 or more.");
    }

    /// <summary>Puts a new tween into the current engine's tween system; it plays from the next step.</summary>
    internal static T Register<T>(T tween) where T : Tween
    {
        var sys = TweenSystem.Of(Runtime.Current);
        tween.system = sys;
        tween.createdFrame = Runtime.Current.clock.frameCount;
        sys.Add(tween);
        return tween;
    }

    // --- factory and global control --------------------------------------------------------------
    /// <summary>Tweens a float through a getter and a setter. The start value is read when the tween starts.</summary>
    public static Tweener<float> To(Func<float> getter, Action<float> setter, float endValue, float duration)
        => Register(new FloatTween(Check(getter), Check(setter), endValue, duration));

    public static Tweener<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration)
        => Register(new Vector2Tween(Check(getter), Check(setter), endValue, duration));

    public static Tweener<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration)
        => Register(new Vector3Tween(Check(getter), Check(setter), endValue, duration));

    public static Tweener<Color> To(Func<Color> getter, Action<Color> setter, Color endValue, float duration)
        => Register(new ColorTween(Check(getter), Check(setter), endValue, duration));

    /// <summary>Tweens a rotation along the shortest way (spherical interpolation).</summary>
    public static Tweener<Quaternion> To(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion endValue, float duration)
        => Register(new QuaternionTween(Check(getter), Check(setter), endValue, duration));

    /// <summary>An empty sequence; fill it with Append, Join, Insert, … before its first frame.</summary>
    public static Sequence Sequence() => Register(new Sequence());

    /// <summary>
    /// Calls <paramref name="callback"/> once after <paramref name="delaySeconds"/> of game time (of real
    /// time with <paramref name="realTime"/>). Bind it to an owner with <c>SetLink</c> so that it never
    /// runs after that owner is destroyed.
    /// </summary>
    public static Tween DelayedCall(float delaySeconds, Action callback, bool realTime = false)
    {
        var t = Register(new DelayedCallTween(Check(callback), delaySeconds));
        t.realTime_ = realTime;
        return t;
    }

    /// <summary>
    /// Kills every tween whose target is <paramref name="target"/>; returns how many. Given a tween
    /// itself, kills that tween.
    /// </summary>
    public static int Kill(object target, bool complete = false)
    {
        if (target == null) return 0;
        if (target is Tween tween)
        {
            if (!tween.IsActive()) return 0;
            tween.Kill(complete);
            return 1;
        }
        var sys = Runtime.Current.GetSystem<TweenSystem>();
        return sys == null ? 0 : sys.Kill(target, complete);
    }

    /// <summary>Kills every tween of the current engine; returns how many.</summary>
    public static int KillAll(bool complete = false)
    {
        var sys = Runtime.Current.GetSystem<TweenSystem>();
        return sys == null ? 0 : sys.Kill(null, complete);
    }

    /// <summary>True while some active tween has <paramref name="target"/> as its target.</summary>
    public static bool IsTweening(object target)
    {
        if (target == null) return false;
        var sys = Runtime.Current.GetSystem<TweenSystem>();
        return sys != null && sys.IsTweening(target);
    }

    /// <summary>Number of active top-level tweens and sequences.</summary>
    public static int ActiveCount => Runtime.Current.GetSystem<TweenSystem>()?.ActiveCount ?? 0;

    static T Check<T>(T value, [System.Runtime.CompilerServices.CallerArgumentExpression(nameof(value))] string name = null) where T : class
        => value ?? throw new ArgumentNullException(name);
}

/// <summary>Steps the current engine's top-level tweens once per frame (post-update stage).</summary>
internal sealed class TweenSystem : IFrameSystem
{
    readonly List<Tween> tweens = new();
    Runtime runtime;

    public static TweenSystem Of(Runtime rt)
    {
        var sys = rt.GetOrAddSystem<TweenSystem>(FrameStage.PostUpdate, SystemOrder.Tweens);
        sys.runtime ??= rt;
        return sys;
    }

    public void Add(Tween t)
    {
        t.listed_ = true;
        tweens.Add(t);
    }

    public void Tick()
    {
        var clock = (runtime ?? Runtime.Current).clock;
        int frame = clock.frameCount;
        double dt = clock.deltaTime, udt = clock.unscaledDeltaTime;
        // Tweens made during this step (in a callback) are appended and first play next frame.
        int n = tweens.Count;
        for (int i = 0; i < n; i++)
        {
            var t = tweens[i];
            if (t.killed_ || t.parent != null || t.createdFrame == frame) continue;
            t.StepRoot(t.realTime_ ? udt : dt);
        }
        Compact();
    }

    void Compact()
    {
        int w = 0, count = tweens.Count;
        for (int r = 0; r < count; r++)
        {
            var t = tweens[r];
            if (t.killed_ || t.parent != null) { t.listed_ = false; continue; }
            if (w != r) tweens[w] = t;
            w++;
        }
        if (w < count) tweens.RemoveRange(w, count - w);
    }

    /// <summary>Kills the tweens of <paramref name="target"/> (all of them when null).</summary>
    public int Kill(object target, bool complete)
    {
        int killed = 0;
        // Completing may run callbacks that start or kill tweens: walk by index over what exists now.
        int n = tweens.Count;
        for (int i = 0; i < n && i < tweens.Count; i++)
        {
            var t = tweens[i];
            if (t.killed_ || t.parent != null) continue;
            if (target != null && !ReferenceEquals(t.target_, target)) continue;
            t.Kill(complete);
            killed++;
        }
        return killed;
    }

    public bool IsTweening(object target)
    {
        foreach (var t in tweens)
            if (!t.killed_ && t.parent == null && ReferenceEquals(t.target_, target)) return true;
        return false;
    }

    public int ActiveCount
    {
        get
        {
            int c = 0;
            foreach (var t in tweens) if (!t.killed_ && t.parent == null) c++;
            return c;
        }
    }
}
