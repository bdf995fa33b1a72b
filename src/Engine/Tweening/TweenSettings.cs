namespace Engine;

/// <summary>Chained settings of a tween; each returns the tween itself.</summary>
public static class TweenSettings
{
    public static T SetEase<T>(this T tween, Ease ease) where T : Tween
    {
        tween.ease_ = ease;
        return tween;
    }

    /// <summary>Waits <paramref name="seconds"/> before playing (the start value is read after the wait).</summary>
    public static T SetDelay<T>(this T tween, float seconds) where T : Tween
    {
        if (!(seconds >= 0f) || float.IsInfinity(seconds))
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "A delay must be finite and 0 or more.");
        tween.EnsureNotNested("the delay");
        tween.delay_ = seconds;
        return tween;
    }

    /// <summary>Plays <paramref name="loops"/> times (-1: endlessly; 0 counts as 1).</summary>
    public static T SetLoops<T>(this T tween, int loops, LoopType loopType = LoopType.Restart) where T : Tween
    {
        if (loops < -1) throw new ArgumentOutOfRangeException(nameof(loops), loops, "Loops must be -1 (endless) or more.");
        tween.EnsureNotNested("the loops");
        tween.loops_ = loops == 0 ? 1 : loops;
        tween.loopType_ = loopType;
        return tween;
    }

    /// <summary>With <paramref name="realTime"/> the tween runs on real time and ignores the time scale.</summary>
    public static T SetUpdate<T>(this T tween, bool realTime) where T : Tween
    {
        tween.realTime_ = realTime;
        return tween;
    }

    /// <summary>Sets what <see cref="Tween.Kill(object, bool)"/> finds the tween by; a scene object or component target also stops it when destroyed.</summary>
    public static T SetTarget<T>(this T tween, object target) where T : Tween
    {
        tween.target_ = target;
        return tween;
    }

    /// <summary>Stops the tween without touching anything more once <paramref name="owner"/> is destroyed.</summary>
    public static T SetLink<T>(this T tween, EngineObject owner) where T : Tween
    {
        tween.link_ = owner;
        return tween;
    }

    /// <summary>The end value is an offset from the start value (read when the tween starts).</summary>
    public static T SetRelative<T>(this T tween, bool relative = true) where T : Tween
    {
        if (tween.started_) throw new InvalidOperationException("The tween has already started.");
        tween.relative_ = relative;
        return tween;
    }

    /// <summary>Called once when the tween starts playing (after its delay).</summary>
    public static T OnStart<T>(this T tween, Action action) where T : Tween
    {
        tween.onStart_ = action;
        return tween;
    }

    /// <summary>Called after every step that changed the tween.</summary>
    public static T OnUpdate<T>(this T tween, Action action) where T : Tween
    {
        tween.onUpdate_ = action;
        return tween;
    }

    /// <summary>Called at the end of every loop.</summary>
    public static T OnStepComplete<T>(this T tween, Action action) where T : Tween
    {
        tween.onStepComplete_ = action;
        return tween;
    }

    /// <summary>Called once when the last loop ends (also through <see cref="Tween.Complete"/>), not when killed early.</summary>
    public static T OnComplete<T>(this T tween, Action action) where T : Tween
    {
        tween.onComplete_ = action;
        return tween;
    }

    /// <summary>Called once when the tween stops for any reason: completed, killed, or its target destroyed.</summary>
    public static T OnKill<T>(this T tween, Action action) where T : Tween
    {
        tween.onKill_ = action;
        return tween;
    }
}
