/*
 * Interpolates one value over time and writes it to a transform, a material or a pair of
 * delegates, and also holds a tween that only makes a call when it completes. Construction stores
 * the end value and duration; Startup later fixes the start value and resolves a relative end, and
 * from then on Render turns loop time into an eased fraction and passes the result to Write.
 * Startup therefore has to come before Render, which reads the two values it leaves behind. The
 * generic base does the timing arithmetic, while the sealed subclasses supply reading, writing,
 * interpolation and offsetting for their value type.
 */
using System.Numerics;

namespace Engine;

/// <summary>
/// A tween of one value from a start to an end. The start value is read when the tween starts playing
/// (after its delay, or when its sequence reaches it) unless <see cref="From"/> fixed it; with
/// <c>SetRelative</c> the end value is an offset from the start.
/// </summary>
public abstract class Tweener<T> : Tween
{
    /// <summary>
    /// For a relative tween endValue_ holds the offset until Startup replaces it with the absolute
    /// end. fromValue_ means something only while hasFrom_ is true.
    /// </summary>
    internal T startValue_, endValue_, fromValue_;
    /// <summary>
    /// A separate flag is needed because every value of T, zero included, is a legal explicit
    /// start.
    /// </summary>
    internal bool hasFrom_;

    private protected Tweener(T endValue, float duration)
    {
        // Runs before anything is stored, so a duration it rejects leaves no usable tween behind.
        CheckDuration(duration);
        endValue_ = endValue;
        duration_ = duration;
    }

    /// <summary>The value at the start (known once the tween has started).</summary>
    public T startValue => startValue_;
    /// <summary>The value at the end (after a relative tween has started: start plus offset).</summary>
    public T endValue => endValue_;

    /// <summary>Plays from <paramref name="start"/> instead of the value found when the tween starts.</summary>
    public Tweener<T> From(T start)
    {
        // Startup consumes fromValue_, so a value set after that would have no effect on the
        // running interpolation.
        if (started_) throw new InvalidOperationException("The tween has already started.");
        fromValue_ = start;
        hasFrom_ = true;
        return this;
    }

    /// <summary>
    /// Read and Write must address the same property, since the value Read returns at startup is
    /// what Rewind later writes back.
    /// </summary>
    internal abstract T Read();
    internal abstract void Write(T value);
    /// <summary>
    /// t is the eased fraction and may fall outside 0 to 1 with overshooting curves, so
    /// implementations should not assume that range.
    /// </summary>
    internal abstract T Lerp(T a, T b, float t);
    internal abstract T Offset(T start, T by);

    internal override void Startup()
    {
        // With From the target is not read at all; otherwise its current value at this moment
        // becomes the start.
        startValue_ = hasFrom_ ? fromValue_ : Read();
        // The sum overwrites the offset: start 5 and offset 3 leave endValue_ at 8. Running this
        // twice on one tween would add the start again, so it belongs to a single startup.
        if (relative_) endValue_ = Offset(startValue_, endValue_);
    }

    internal override void Render(int loop, double local, bool silent)
    {
        // A zero duration counts as finished, which also avoids 0 / 0 giving NaN. Otherwise local
        // 0.5 of duration 2 gives 0.25.
        double t = duration_ <= 0 ? 1 : local / duration_;
        // Mirrored before easing, so a backward loop retraces the forward curve: 0.25 becomes 0.75
        // and yields the value the forward loop had there. A zero-length backward loop gets 0 and
        // lands on the start value.
        if (!IsForward(loop)) t = 1 - t;
        float e = Easing.Evaluate(ease_, (float)t);
        // The ends are written exactly, not as an interpolation that may miss them by a rounding.
        Write(e == 1f ? endValue_ : e == 0f ? startValue_ : Lerp(startValue_, endValue_, e));
    }

    internal override void Rewind()
    {
        // Before startup startValue_ is still default(T), and writing it would overwrite the
        // target with a value it never had. started_ is tested ahead of the play state reset for
        // that reason.
        if (started_) Write(startValue_);
        ResetPlayState();
    }
}

/// <summary>What a built-in tween writes; the kinds avoid a delegate per tween for the common cases.</summary>
internal enum TweenProperty
{
    /// <summary>
    /// A new kind needs a case in both Read and Write of the tween class that takes it; FloatTween,
    /// Vector3Tween and QuaternionTween throw InvalidOperationException for kinds they do not
    /// handle.
    /// </summary>
    Delegate,
    Position, LocalPosition, LocalScale, Euler, LocalEuler, Rotation, LocalRotation,
    PositionX, PositionY, PositionZ, LocalPositionX, LocalPositionY, LocalPositionZ, LocalScaleX, LocalScaleY, LocalScaleZ,
    MaterialFloat, MaterialColor,
}

/// <summary>
/// The constructor decides which fields are filled: delegates, a transform, or a material with a
/// property name. The rest stay null, so Read and Write must choose their path by kind.
/// </summary>
internal sealed class FloatTween : Tweener<float>
{
    readonly TweenProperty kind;
    readonly Func<float> getter;
    readonly Action<float> setter;
    readonly Transform transform;
    readonly Material material;
    readonly string property;

    /// <summary>
    /// No target_ is set here, because delegates do not reveal the object behind them; SetTarget
    /// can supply it.
    /// </summary>
    public FloatTween(Func<float> getter, Action<float> setter, float end, float duration) : base(end, duration)
    {
        kind = TweenProperty.Delegate;
        this.getter = getter;
        this.setter = setter;
    }

    public FloatTween(Transform transform, TweenProperty kind, float end, float duration) : base(end, duration)
    {
        this.kind = kind;
        this.transform = transform;
        target_ = transform;
    }

    public FloatTween(Material material, string property, float end, float duration) : base(end, duration)
    {
        kind = TweenProperty.MaterialFloat;
        this.material = material;
        this.property = property;
        target_ = material;
    }

    /// <summary>
    /// Startup calls this only when no From value was given.
    /// </summary>
    internal override float Read() => kind switch
    {
        TweenProperty.Delegate => getter(),
        TweenProperty.PositionX => transform.position.X,
        TweenProperty.PositionY => transform.position.Y,
        TweenProperty.PositionZ => transform.position.Z,
        TweenProperty.LocalPositionX => transform.localPosition.X,
        TweenProperty.LocalPositionY => transform.localPosition.Y,
        TweenProperty.LocalPositionZ => transform.localPosition.Z,
        TweenProperty.LocalScaleX => transform.localScale.X,
        TweenProperty.LocalScaleY => transform.localScale.Y,
        TweenProperty.LocalScaleZ => transform.localScale.Z,
        TweenProperty.MaterialFloat => material.GetFloat(property),
        _ => throw new InvalidOperationException(kind.ToString()),
    };

    // One axis is written and the others are read back, so tweens of different axes of one transform combine.
    internal override void Write(float v)
    {
        // The vector is a struct copy, so changing p alone does nothing until it is assigned back.
        // Reading it anew on each write keeps what other tweens did meanwhile: (1, 2, 3) with
        // PositionY and v = 5 becomes (1, 5, 3).
        Vector3 p;
        switch (kind)
        {
            case TweenProperty.Delegate: setter(v); break;
            case TweenProperty.PositionX: p = transform.position; p.X = v; transform.position = p; break;
            case TweenProperty.PositionY: p = transform.position; p.Y = v; transform.position = p; break;
            case TweenProperty.PositionZ: p = transform.position; p.Z = v; transform.position = p; break;
            case TweenProperty.LocalPositionX: p = transform.localPosition; p.X = v; transform.localPosition = p; break;
            case TweenProperty.LocalPositionY: p = transform.localPosition; p.Y = v; transform.localPosition = p; break;
            case TweenProperty.LocalPositionZ: p = transform.localPosition; p.Z = v; transform.localPosition = p; break;
            case TweenProperty.LocalScaleX: p = transform.localScale; p.X = v; transform.localScale = p; break;
            case TweenProperty.LocalScaleY: p = transform.localScale; p.Y = v; transform.localScale = p; break;
            case TweenProperty.LocalScaleZ: p = transform.localScale; p.Z = v; transform.localScale = p; break;
            case TweenProperty.MaterialFloat: material.SetFloat(property, v); break;
            default: throw new InvalidOperationException(kind.ToString());
        }
    }

    /// <summary>
    /// Not clamped: from 2 to 6 at t = 1.1 gives 6.4, which lets overshooting curves pass the end.
    /// </summary>
    internal override float Lerp(float a, float b, float t) => a + (b - a) * t;
    internal override float Offset(float start, float by) => start + by;
}

/// <summary>
/// Writes all three components at once, so a single-axis tween on the same property is overwritten
/// whenever this one writes after it.
/// </summary>
internal sealed class Vector3Tween : Tweener<Vector3>
{
    readonly TweenProperty kind;
    readonly Func<Vector3> getter;
    readonly Action<Vector3> setter;
    readonly Transform transform;

    public Vector3Tween(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration) : base(end, duration)
    {
        kind = TweenProperty.Delegate;
        this.getter = getter;
        this.setter = setter;
    }

    public Vector3Tween(Transform transform, TweenProperty kind, Vector3 end, float duration) : base(end, duration)
    {
        this.kind = kind;
        this.transform = transform;
        target_ = transform;
    }

    /// <summary>
    /// For the Euler kinds the start is whatever angles the transform reports, and the end is not
    /// wrapped to match them.
    /// </summary>
    internal override Vector3 Read() => kind switch
    {
        TweenProperty.Delegate => getter(),
        TweenProperty.Position => transform.position,
        TweenProperty.LocalPosition => transform.localPosition,
        TweenProperty.LocalScale => transform.localScale,
        TweenProperty.Euler => transform.eulerAngles,
        TweenProperty.LocalEuler => transform.localEulerAngles,
        _ => throw new InvalidOperationException(kind.ToString()),
    };

    internal override void Write(Vector3 v)
    {
        switch (kind)
        {
            case TweenProperty.Delegate: setter(v); break;
            case TweenProperty.Position: transform.position = v; break;
            case TweenProperty.LocalPosition: transform.localPosition = v; break;
            case TweenProperty.LocalScale: transform.localScale = v; break;
            // Angles are interpolated as plain numbers, so full turns survive: from 0 to 720 the
            // halfway value is 360, giving two turns, where a quaternion end would equal the start
            // orientation.
            case TweenProperty.Euler: transform.eulerAngles = v; break;
            case TweenProperty.LocalEuler: transform.localEulerAngles = v; break;
            default: throw new InvalidOperationException(kind.ToString());
        }
    }

    internal override Vector3 Lerp(Vector3 a, Vector3 b, float t) => a + (b - a) * t;
    internal override Vector3 Offset(Vector3 start, Vector3 by) => start + by;
}

/// <summary>
/// Holds orientations rather than angles, so an end value cannot express more than one turn;
/// Vector3Tween with the Euler kinds covers that case.
/// </summary>
internal sealed class QuaternionTween : Tweener<Quaternion>
{
    readonly TweenProperty kind;
    readonly Func<Quaternion> getter;
    readonly Action<Quaternion> setter;
    readonly Transform transform;

    public QuaternionTween(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion end, float duration) : base(end, duration)
    {
        kind = TweenProperty.Delegate;
        this.getter = getter;
        this.setter = setter;
    }

    public QuaternionTween(Transform transform, TweenProperty kind, Quaternion end, float duration) : base(end, duration)
    {
        this.kind = kind;
        this.transform = transform;
        target_ = transform;
    }

    internal override Quaternion Read() => kind switch
    {
        TweenProperty.Delegate => getter(),
        TweenProperty.Rotation => transform.rotation,
        TweenProperty.LocalRotation => transform.localRotation,
        _ => throw new InvalidOperationException(kind.ToString()),
    };

    internal override void Write(Quaternion v)
    {
        switch (kind)
        {
            case TweenProperty.Delegate: setter(v); break;
            case TweenProperty.Rotation: transform.rotation = v; break;
            case TweenProperty.LocalRotation: transform.localRotation = v; break;
            default: throw new InvalidOperationException(kind.ToString());
        }
    }

    /// <summary>
    /// Slerp follows the shorter arc: an end 270° away about one axis is reached by turning 90° the
    /// other way.
    /// </summary>
    internal override Quaternion Lerp(Quaternion a, Quaternion b, float t) => Quaternion.Slerp(a, b, t);
    /// <summary>A relative rotation turns further by the end value, in the start's own frame.</summary>
    internal override Quaternion Offset(Quaternion start, Quaternion by) => Quaternion.Normalize(start * by);
}

/// <summary>
/// Has no kind because it works through delegates only; like the other delegate constructors it
/// leaves target_ unset.
/// </summary>
internal sealed class Vector2Tween : Tweener<Vector2>
{
    readonly Func<Vector2> getter;
    readonly Action<Vector2> setter;

    public Vector2Tween(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration) : base(end, duration)
    {
        this.getter = getter;
        this.setter = setter;
    }

    internal override Vector2 Read() => getter();
    internal override void Write(Vector2 v) => setter(v);
    internal override Vector2 Lerp(Vector2 a, Vector2 b, float t) => a + (b - a) * t;
    internal override Vector2 Offset(Vector2 start, Vector2 by) => start + by;
}

/// <summary>
/// Only two kinds occur here, Delegate and MaterialColor, each set by its own constructor, so Read
/// and Write treat anything that is not Delegate as a material property.
/// </summary>
internal sealed class ColorTween : Tweener<Color>
{
    readonly TweenProperty kind;
    readonly Func<Color> getter;
    readonly Action<Color> setter;
    readonly Material material;
    readonly string property;

    public ColorTween(Func<Color> getter, Action<Color> setter, Color end, float duration) : base(end, duration)
    {
        kind = TweenProperty.Delegate;
        this.getter = getter;
        this.setter = setter;
    }

    public ColorTween(Material material, string property, Color end, float duration) : base(end, duration)
    {
        kind = TweenProperty.MaterialColor;
        this.material = material;
        this.property = property;
        target_ = material;
    }

    internal override Color Read() => kind == TweenProperty.Delegate ? getter() : material.GetColor(property);

    internal override void Write(Color v)
    {
        if (kind == TweenProperty.Delegate) setter(v);
        else material.SetColor(property, v);
    }

    // Not clamped: overshooting curves (back, elastic) overshoot the channels too.
    internal override Color Lerp(Color a, Color b, float t)
        => new(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, a.a + (b.a - a.a) * t);

    /// <summary>
    /// Alpha is offset along with the other channels, so a relative tint that should keep its
    /// opacity needs an offset alpha of 0. Sums are not clamped: 0.75 plus 0.5 gives 1.25.
    /// </summary>
    internal override Color Offset(Color start, Color by) => new(start.r + by.r, start.g + by.g, start.b + by.b, start.a + by.a);
}

/// <summary>A call after a time; it fires when the tween completes, as a tween or inside a sequence.</summary>
internal sealed class DelayedCallTween : Tween
{
    readonly Action callback;

    public DelayedCallTween(Action callback, float seconds)
    {
        // The wait is stored as the tween's duration, so it must pass the same check as any other
        // duration.
        CheckDuration(seconds);
        this.callback = callback;
        duration_ = seconds;
        ease_ = Ease.Linear;
    }

    /// <summary>
    /// There is no value to write while time passes; this tween derives from Tween directly and
    /// needs no start or end.
    /// </summary>
    internal override void Render(int loop, double local, bool silent) { }

    /// <summary>
    /// The callback hangs on completion rather than on Render, so rendering any moment of the wait
    /// does not trigger it.
    /// </summary>
    internal override void Completing() => callback();
}
