using Engine;
using Sdks.Common;

namespace Sdks.Analytics;

/// <summary>The error a failed or throttled fetch ends with.</summary>
public sealed class RemoteConfigFetchException : Exception
{
    public FetchFailureReason reason { get; }
    public RemoteConfigFetchException(FetchFailureReason reason, string message) : base(message) { this.reason = reason; }
}

/// <summary>
/// The desktop stand-in for the remote-configuration service, one per engine runtime. Values live in
/// three layers: the app's defaults, the last fetched values, and the activated values that
/// <see cref="GetValue"/> reads. Every operation is answered on a worker thread after its network time;
/// how fetches end is scripted by <see cref="RemoteConfigSettings"/>. A fetch while the device is
/// offline fails with an error; a throttled fetch keeps the service refusing fetches for a while.
/// </summary>
public sealed class RemoteConfigService : IFrameSystem
{
    readonly object gate = new();
    readonly Dictionary<string, string> defaults = new();
    Dictionary<string, string> fetched;
    bool fetchedIsNew;
    Dictionary<string, string> active = new();
    double? lastSuccessAt;
    double throttledUntil = double.NegativeInfinity;
    FetchStatus status = FetchStatus.Pending;
    FetchFailureReason reason = FetchFailureReason.None;
    DateTime fetchTime = DateTime.MinValue;
    DateTime throttledEnd = DateTime.MinValue;
    RemoteConfigSettings settings_ = RemoteConfigSettings.LoadDefault();

    public RemoteConfigSettings settings => settings_;

    /// <summary>Replaces the behaviour settings (tests script fetch outcomes and server values this way).</summary>
    public void Configure(RemoteConfigSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        settings.Validate();
        lock (gate) settings_ = settings;
    }

    /// <summary>Fetches that went to the (simulated) network.</summary>
    public int networkFetches { get; private set; }

    static double Now => Time.unscaledTimeAsDouble;
    static DateTime WallNow => EngineTime.Real.GetUtcNow().UtcDateTime;

    /// <summary>Replaces the defaults with these key/value pairs (numbers, text, booleans).</summary>
    public Task SetDefaultsAsync(IEnumerable<KeyValuePair<string, object>> values)
    {
        ArgumentNullException.ThrowIfNull(values);
        var copy = values.Select(kv => new KeyValuePair<string, string>(kv.Key, ConfigValue.ToText(kv.Value))).ToList();
        return SdkWorkQueue.Current.Run(0, () =>
        {
            lock (gate)
            {
                defaults.Clear();
                foreach (var kv in copy) defaults[kv.Key] = kv.Value;
            }
            return true;
        });
    }

    /// <summary>
    /// Fetches the server values. A last successful fetch younger than <paramref name="cacheExpiration"/>
    /// answers from the cache; zero always asks the network. Fetched values take effect when activated.
    /// </summary>
    public Task FetchAsync(TimeSpan cacheExpiration)
    {
        double now = Now;
        RemoteConfigSettings s;
        FetchOutcome outcome;
        bool cached;
        lock (gate)
        {
            s = settings_;
            cached = lastSuccessAt.HasValue && cacheExpiration > TimeSpan.Zero && now - lastSuccessAt.Value < cacheExpiration.TotalSeconds;
            if (cached) outcome = new FetchOutcome(FetchOutcomeKind.Success, 0f);
            else if (now < throttledUntil) outcome = new FetchOutcome(FetchOutcomeKind.Throttled, 0f);
            else if (s.outcomes.Count > 0)
            {
                outcome = FetchOutcome.Parse(s.outcomes[0]);
                s.outcomes.RemoveAt(0);
            }
            else outcome = FetchOutcome.Parse(s.defaultOutcome);
        }
        if (!cached) networkFetches++;
        var server = s.values.ToDictionary(kv => kv.Key, kv => ConfigValue.ToText(kv.Value));
        double delay = outcome.delaySeconds ?? s.fetchDelaySeconds;
        double throttleSeconds = s.throttleSeconds;
        return SdkWorkQueue.Current.Run(delay, () => Answer(outcome.kind, cached, server, throttleSeconds));
    }

    bool Answer(FetchOutcomeKind kind, bool cached, Dictionary<string, string> server, double throttleSeconds)
    {
        if (kind == FetchOutcomeKind.Success && !cached && Application.internetReachability == NetworkReachability.NotReachable)
            kind = FetchOutcomeKind.Error;
        lock (gate)
        {
            switch (kind)
            {
                case FetchOutcomeKind.Success:
                    status = FetchStatus.Success;
                    reason = FetchFailureReason.None;
                    if (!cached)
                    {
                        fetched = server;
                        fetchedIsNew = true;
                        fetchTime = WallNow;
                        lastSuccessAt = Now;
                    }
                    return true;
                case FetchOutcomeKind.Pending:
                    status = FetchStatus.Pending;
                    reason = FetchFailureReason.None;
                    return true;
                case FetchOutcomeKind.Throttled:
                    status = FetchStatus.Failure;
                    reason = FetchFailureReason.Throttled;
                    if (Now >= throttledUntil)
                    {
                        throttledUntil = Now + throttleSeconds;
                        throttledEnd = WallNow.AddSeconds(throttleSeconds);
                    }
                    throw new RemoteConfigFetchException(FetchFailureReason.Throttled, "Fetch throttled by the service.");
                case FetchOutcomeKind.Cancelled:
                    status = FetchStatus.Failure;
                    reason = FetchFailureReason.Error;
                    throw new OperationCanceledException("Fetch cancelled.");
                default:
                    status = FetchStatus.Failure;
                    reason = FetchFailureReason.Error;
                    throw new RemoteConfigFetchException(FetchFailureReason.Error, "Fetch failed.");
            }
        }
    }

    /// <summary>Makes the last fetched values the active ones; true when there was something new to activate.</summary>
    public Task<bool> ActivateAsync() => SdkWorkQueue.Current.Run(0, ActivateNow);

    bool ActivateNow()
    {
        lock (gate)
        {
            if (fetched == null || !fetchedIsNew) return false;
            active = fetched;
            fetchedIsNew = false;
            return true;
        }
    }

    /// <summary>Fetches (with the usual cache of <see cref="RemoteConfigSettings.minimumFetchIntervalSeconds"/>) and activates.</summary>
    public Task<bool> FetchAndActivateAsync()
    {
        var tcs = new TaskCompletionSource<bool>();
        FetchAsync(TimeSpan.FromSeconds(settings_.minimumFetchIntervalSeconds)).ContinueWith(t =>
        {
            if (t.IsCanceled) tcs.TrySetCanceled();
            else if (t.IsFaulted) tcs.TrySetException(t.Exception!.InnerExceptions);
            else tcs.TrySetResult(ActivateNow());
        }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        return tcs.Task;
    }

    /// <summary>The active value of <paramref name="key"/>, else its default, else an empty static value.</summary>
    public ConfigValue GetValue(string key)
    {
        if (key == null) return new ConfigValue("", ValueSource.Static);
        lock (gate)
        {
            if (active.TryGetValue(key, out var v)) return new ConfigValue(v, ValueSource.Remote);
            if (defaults.TryGetValue(key, out var d)) return new ConfigValue(d, ValueSource.Default);
        }
        return new ConfigValue("", ValueSource.Static);
    }

    /// <summary>Every key that has a default or an active value.</summary>
    public IReadOnlyCollection<string> Keys { get { lock (gate) return defaults.Keys.Union(active.Keys).ToArray(); } }

    /// <summary>The information about the last fetch.</summary>
    public FetchInfo Info { get { lock (gate) return new FetchInfo(status, reason, fetchTime, throttledEnd); } }

    public void Tick() { }
}

/// <summary>The remote-configuration service's entry points, by role; they forward to the current runtime's <see cref="RemoteConfigService"/>.</summary>
public static class RemoteConfigSdk
{
    public static RemoteConfigService Service => Runtime.Current.GetOrAddSystem<RemoteConfigService>(FrameStage.EndOfFrame, SystemOrder.Store - 9);

    public static void Configure(RemoteConfigSettings settings) => Service.Configure(settings);
    public static Task SetDefaultsAsync(IEnumerable<KeyValuePair<string, object>> values) => Service.SetDefaultsAsync(values);
    public static Task FetchAsync(TimeSpan cacheExpiration) => Service.FetchAsync(cacheExpiration);
    public static Task<bool> ActivateAsync() => Service.ActivateAsync();
    public static Task<bool> FetchAndActivateAsync() => Service.FetchAndActivateAsync();
    public static ConfigValue GetValue(string key) => Service.GetValue(key);
    public static FetchInfo Info => Service.Info;
}
