using Engine;
using Quorva;
using Sdks.Analytics;
using Sdks.Attribution;
using Sdks.Common;

namespace Game.Tests.Services;

/// <summary>
/// Base of the service-layer tests: a data folder of its own (the analytics log and attribution id go
/// there), a scripted network (<see cref="online"/>), quick analytics and remote-config stand-ins, and
/// the start-up hook run on the fresh engine so the message router is registered and reset at each
/// scene unload. Every log line is also kept with the real time at which it was written.
/// </summary>
public abstract class ServicesTest : GameTest
{
    protected readonly string dataDir;
    readonly string previousDataPath;
    protected bool online = true;
    protected readonly List<(string message, LogLevel level, double at)> timeline = new();
    readonly Action<LogEntry> listener;

    protected ServicesTest()
    {
        previousDataPath = Application.persistentDataPath;
        dataDir = Path.Combine(Path.GetTempPath(), "cm-services-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataDir);
        Application.persistentDataPath = dataDir;
        Application.forceOffline = false;
        Application.reachabilityProvider = () => online ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable;
        AnalyticsManager.localNow = () => new DateTime(2025, 3, 14, 10, 0, 0);

        // The registry is process-wide: start each test from the state of a fresh process.
        ServiceFactory.Instance.Resolve<MessageRouter>(true)?.Reset();
        ServiceFactory.Instance.Reset();
        ApplicationStart.OnStartBeforeSceneLoad();

        AnalyticsSdk.Configure(QuickAnalytics());
        RemoteConfigSdk.Configure(QuickRemoteConfig());
        AttributionSdk.Configure(new AttributionSettings { devKey = AttributionKey, appId = "test.app" });

        listener = e => { lock (timeline) timeline.Add((e.message, e.level, Time.unscaledTimeAsDouble)); };
        Log.messageLogged += listener;
    }

    public const string AnalyticsKey = "analytics-KEY-do-not-leak";
    public const string AttributionKey = "attribution-KEY-do-not-leak";

    /// <summary>Dependency check answered after 0.5 s.</summary>
    public static AnalyticsSettings QuickAnalytics(DependencyStatus status = DependencyStatus.Available) =>
        new() { apiKey = AnalyticsKey, dependencyCheckDelaySeconds = 0.5f, dependencyStatus = status };

    /// <summary>Fetches answered after 1 s; the server holds "inters_start_level" = 5.</summary>
    public static RemoteConfigSettings QuickRemoteConfig(params string[] outcomes)
    {
        var s = new RemoteConfigSettings { fetchDelaySeconds = 1f, outcomes = outcomes.ToList() };
        s.With(Keys.ConfigIntersStartLevel, 5);
        return s;
    }

    public override void Dispose()
    {
        Log.messageLogged -= listener;
        Application.reachabilityProvider = null;
        Application.forceOffline = false;
        Application.persistentDataPath = previousDataPath;
        AnalyticsManager.localNow = () => DateTime.Now;
        base.Dispose();
        try { Directory.Delete(dataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>Real time of the first log line equal to <paramref name="message"/>, or null.</summary>
    protected double? FirstAt(string message)
    {
        lock (timeline)
            foreach (var t in timeline) if (t.message == message) return t.at;
        return null;
    }

    protected List<double> AllAt(string message)
    {
        lock (timeline) return timeline.Where(t => t.message == message).Select(t => t.at).ToList();
    }

    protected MessageRouter Router => ServiceFactory.Instance.Resolve<MessageRouter>();

    /// <summary>A scene object with the service components (overlays with their shipped templates, analytics).</summary>
    protected GameObject MakeServices(bool remoteConfig = false)
    {
        var go = new GameObject("Services");
        go.AddComponent<KeepAcrossScenesObject>();
        go.AddComponent<FirebaseManager>().enableRemoteConfig = remoteConfig;
        go.AddComponent<InternetNotAvailable>().prefab = ServiceObjects.NoInternetOverlay;
        go.AddComponent<LoadingAdsCanvas>().prefab = ServiceObjects.LoadingAdsOverlay;
        go.AddComponent<AdsNotAvailable>().prefab = ServiceObjects.AdsNotAvailableNotice;
        return go;
    }

    /// <summary>A loaded analytics service: the dependency check has completed.</summary>
    protected FirebaseManager ReadyAnalytics(bool remoteConfig = false)
    {
        var fm = MakeServices(remoteConfig).GetComponent<FirebaseManager>();
        fm.Initialize();
        Assert.True(host.StepUntil(() => FirstAt("Firebase dependencyStatus: Available") != null, 120), "analytics did not start");
        return fm;
    }

    protected static AnalyticsService Analytics => AnalyticsSdk.Service;
    protected static AttributionService Attribution => AttributionSdk.Service;

    protected string ReadEventLog()
    {
        var path = Path.Combine(dataDir, SdkEventLog.FileName);
        return File.Exists(path) ? File.ReadAllText(path) : "";
    }
}
