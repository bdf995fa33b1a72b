using R3;

namespace Engine;

public static class SubscriptionExtensions
{
    /// <summary>
    /// Disposes <paramref name="subscription"/> when <paramref name="owner"/> is destroyed (at once if it
    /// already is), so that a timer or stream never calls into a component that is gone.
    /// </summary>
    public static T AddTo<T>(this T subscription, Behaviour owner) where T : IDisposable
    {
        if (owner is null) throw new ArgumentNullException(nameof(owner));
        owner.AddLifetime(subscription);
        return subscription;
    }
}

/// <summary>R3 sources on the engine's clocks, choosing game or real time by a flag.</summary>
public static class EngineObservable
{
    /// <summary>Ticks every <paramref name="period"/>, the first time one period after subscribing.</summary>
    public static Observable<Unit> Interval(TimeSpan period, bool realTime = false)
        => Observable.Interval(period, EngineTime.Provider(realTime));

    /// <summary>One tick after <paramref name="dueTime"/>, then completes.</summary>
    public static Observable<Unit> Timer(TimeSpan dueTime, bool realTime = false)
        => Observable.Timer(dueTime, EngineTime.Provider(realTime));

    /// <summary>A tick after <paramref name="dueTime"/>, then every <paramref name="period"/>.</summary>
    public static Observable<Unit> Timer(TimeSpan dueTime, TimeSpan period, bool realTime = false)
        => Observable.Timer(dueTime, period, EngineTime.Provider(realTime));

    /// <summary>A tick in every frame, starting with the frame after subscribing.</summary>
    public static Observable<Unit> EveryUpdate() => Observable.EveryUpdate(EngineTime.Frames);

    /// <summary>One tick <paramref name="frames"/> frames after subscribing, then completes.</summary>
    public static Observable<Unit> TimerFrame(int frames) => Observable.TimerFrame(frames, EngineTime.Frames);

    /// <summary>A tick every <paramref name="frames"/> frames.</summary>
    public static Observable<Unit> IntervalFrame(int frames) => Observable.IntervalFrame(frames, EngineTime.Frames);

    /// <summary>Delays every value by <paramref name="dueTime"/> of game or real time.</summary>
    public static Observable<T> Delay<T>(this Observable<T> source, TimeSpan dueTime, bool realTime)
        => source.Delay(dueTime, EngineTime.Provider(realTime));

    /// <summary>Fails with a <see cref="TimeoutException"/> when no value comes within <paramref name="dueTime"/> of game or real time.</summary>
    public static Observable<T> Timeout<T>(this Observable<T> source, TimeSpan dueTime, bool realTime)
        => source.Timeout(dueTime, EngineTime.Provider(realTime));
}
