using System.Runtime.CompilerServices;
using R3;

namespace Engine;

/// <summary>
/// The engine's clocks for timers and streams. <see cref="Scaled"/> and <see cref="Real"/> are the
/// current engine's time providers, <see cref="Frames"/> its R3 frame provider; all of them fire on the
/// main thread inside the frame loop (post-update stage: frame work first, then main-thread
/// completions, then timers). R3's process-wide defaults are set to providers that forward to the
/// engine current at the time of the call, so <c>Observable.Interval(period)</c> without a provider
/// runs on scaled engine time and <c>Observable.EveryUpdate()</c> on engine frames, also after a
/// <see cref="Runtime.Reset"/>. Errors that R3 reports as unhandled go to the engine's log.
/// </summary>
public static class EngineTime
{
    /// <summary>Game time: stands still while <see cref="Time.timeScale"/> is 0.</summary>
    public static EngineTimeProvider Scaled => Systems(Runtime.Current).timers.scaled;

    /// <summary>Real time: ignores the time scale.</summary>
    public static EngineTimeProvider Real => Systems(Runtime.Current).timers.real;

    /// <summary>Engine frames, for R3's frame-based operators.</summary>
    public static EngineFrameProvider Frames => Systems(Runtime.Current).frames.provider;

    /// <summary><see cref="Real"/> when <paramref name="realTime"/>, else <see cref="Scaled"/>.</summary>
    public static EngineTimeProvider Provider(bool realTime) => realTime ? Real : Scaled;

    static readonly TimeProvider forwardScaled = new ForwardingTimeProvider(false);
    static readonly FrameProvider forwardFrames = new ForwardingFrameProvider();

    /// <summary>
    /// Makes R3's default time provider the engine's scaled time, its default frame provider the engine's
    /// frames, and sends R3's unhandled errors to the log. Done when the engine is loaded; call it again
    /// if something else replaced R3's defaults.
    /// </summary>
    public static void InstallR3Defaults()
    {
        ObservableSystem.DefaultTimeProvider = forwardScaled;
        ObservableSystem.DefaultFrameProvider = forwardFrames;
        ObservableSystem.RegisterUnhandledExceptionHandler(e => Log.Exception(e));
    }

#pragma warning disable CA2255 // the engine's clocks must be in place before any game code runs
    [ModuleInitializer]
    internal static void OnEngineLoaded()
#pragma warning restore CA2255
    {
        InstallR3Defaults();
        // Each engine gets its timer systems at creation, on the thread that makes it, so that worker
        // threads posting work or starting timers never have to add systems to a running engine.
        EngineServices.RuntimeCreated += rt => Systems(rt);
        Systems(Runtime.Current);
    }

    // --- the per-engine systems ----------------------------------------------------------------------
    internal sealed class TimeSystems
    {
        public Runtime runtime;
        public FrameProviderSystem frames;
        public MainThreadDispatcher dispatcher;
        public TimerSystem timers;
    }

    static readonly object gate = new();
    static volatile TimeSystems cached;

    internal static TimeSystems Systems(Runtime rt)
    {
        var c = cached;
        if (c != null && c.runtime == rt) return c;
        lock (gate)
        {
            c = cached;
            if (c != null && c.runtime == rt) return c;
            var frames = rt.GetOrAddSystem<FrameProviderSystem>(FrameStage.PostUpdate, SystemOrder.FrameProvider);
            frames.Attach(rt);
            var dispatcher = rt.GetOrAddSystem<MainThreadDispatcher>(FrameStage.PostUpdate, SystemOrder.MainThread);
            var timers = rt.GetOrAddSystem<TimerSystem>(FrameStage.PostUpdate, SystemOrder.Timers);
            timers.Attach(rt);
            c = new TimeSystems { runtime = rt, frames = frames, dispatcher = dispatcher, timers = timers };
            cached = c;
            return c;
        }
    }

    sealed class ForwardingTimeProvider : TimeProvider
    {
        readonly bool realTime;
        public ForwardingTimeProvider(bool realTime) { this.realTime = realTime; }
        TimeProvider Target => Provider(realTime);
        public override long TimestampFrequency => TimeSpan.TicksPerSecond;
        public override long GetTimestamp() => Target.GetTimestamp();
        public override DateTimeOffset GetUtcNow() => Target.GetUtcNow();
        public override ITimer CreateTimer(TimerCallback callback, object state, TimeSpan dueTime, TimeSpan period)
            => Target.CreateTimer(callback, state, dueTime, period);
    }

    sealed class ForwardingFrameProvider : FrameProvider
    {
        public override long GetFrameCount() => Frames.GetFrameCount();
        public override void Register(IFrameRunnerWorkItem callback) => Frames.Register(callback);
    }
}
