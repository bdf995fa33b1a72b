using Engine;
using Sdks.Common;

namespace Sdks.Mediation;

/// <summary>
/// The desktop stand-in for the advertisement mediation network, one per engine runtime.
///
/// It behaves like the real service in time: initialization and loads take the network time given by
/// <see cref="MediationSettings"/>, their answers are produced on a worker thread and handed back to the
/// main thread, and every notification reaches its subscribers on the main thread in the frame loop,
/// never inside the call that caused it. Full-screen advertisements run on real time (the game's time
/// scale is usually 0 while one is up) and are drawn by <see cref="AdOverlayPresenter"/>.
///
/// Delivery is deterministic (<see cref="SdkWorkQueue"/>): an answer that is due is delivered in the
/// first frame whose real time has reached it, in the order the answers fell due.
/// </summary>
public sealed class MediationNetwork : IFrameSystem
{
    /// <summary>Place in the post-update stage: after frame timers, before main-thread completions.</summary>
    public const int TickOrder = SystemOrder.MainThread - 5;

    /// <summary>Answers and notifications not delivered yet (network answers pending plus main-thread hand-overs).</summary>
    public static int PendingWork => SdkWorkQueue.Current.pendingCount + MainThread.PendingCount;

    internal readonly Runtime runtime;
    MediationSettings settings_;
    Random rng;
    string sdkKey = "";

    public MediationSettings settings => settings_;
    public string userId { get; private set; } = "";
    public bool isInitialized { get; private set; }
    public bool initializationStarted { get; private set; }
    public bool verboseLogging { get; set; }
    public bool hasSdkKey => sdkKey.Length > 0;
    public SdkConfiguration configuration { get; private set; } = new();

    /// <summary>Raised once, when initialization completes.</summary>
    public event Action<SdkConfiguration> Initialized;

    public readonly FullScreenFormat interstitial;
    public readonly FullScreenFormat rewarded;
    public readonly FullScreenFormat appOpen;
    public readonly BannerFormat banner;

    /// <summary>The load requests in the order received (the latest <see cref="RequestHistory"/> of them).</summary>
    public readonly List<LoadRequest> loadRequests = new();

    public const int RequestHistory = RecentHistory.Limit;

    internal void Record(LoadRequest request) => RecentHistory.Add(loadRequests, request, RequestHistory);

    /// <summary>The full-screen advertisement on screen, or null.</summary>
    public FullScreenAd showing { get; private set; }

    /// <summary>What draws the advertisements (made when the first one needs drawing).</summary>
    public AdOverlayPresenter presenter { get; internal set; }

    int networkTurn;
    int creativeCounter;

    public MediationNetwork()
    {
        runtime = Runtime.Current;
        interstitial = new FullScreenFormat(this, AdFormat.Interstitial);
        rewarded = new FullScreenFormat(this, AdFormat.Rewarded);
        appOpen = new FullScreenFormat(this, AdFormat.AppOpen);
        banner = new BannerFormat(this);
        Configure(MediationSettings.LoadDefault());
    }

    /// <summary>Replaces the behaviour settings (tests script the network this way).</summary>
    public void Configure(MediationSettings settings)
    {
        if (settings == null) throw new ArgumentNullException(nameof(settings));
        settings.Validate();
        settings_ = settings;
        rng = new Random(settings.seed != 0 ? settings.seed : Environment.TickCount);
    }

    internal double Now => Time.unscaledTimeAsDouble;

    public FullScreenFormat Format(AdFormat format) => format switch
    {
        AdFormat.Interstitial => interstitial,
        AdFormat.Rewarded => rewarded,
        AdFormat.AppOpen => appOpen,
        _ => throw new ArgumentOutOfRangeException(nameof(format), format, "Not a full-screen format."),
    };

    // --- initialization ---------------------------------------------------------------------------
    /// <summary>The account key. Kept only in memory and never written to the log.</summary>
    public void SetSdkKey(string key) => sdkKey = key?.Trim() ?? "";

    public void SetUserId(string id) => userId = id ?? "";

    public void InitializeSdk()
    {
        if (initializationStarted) return;
        if (sdkKey.Length == 0)
        {
            Log.Error("Mediation network: no SDK key is set, initialization is not started.");
            return;
        }
        initializationStarted = true;
        var country = settings_.countryCode;
        Verbose("initialization started");
        Schedule(settings_.initDelaySeconds, () =>
        {
            var config = new SdkConfiguration { countryCode = country, isSuccessfullyInitialized = true };
            return () =>
            {
                configuration = config;
                isInitialized = true;
                Verbose($"initialized (country {config.countryCode})");
                Raise(Initialized, config);
            };
        });
    }

    /// <summary>The desktop has no debugger screen: the same overview goes to the log.</summary>
    public void ShowMediationDebugger()
    {
        Log.Info($"Mediation debugger: initialized {isInitialized}, SDK key set {hasSdkKey}, country '{configuration.countryCode}', " +
                 $"networks [{string.Join(", ", settings_.networks)}], interstitial units [{string.Join(", ", interstitial.KnownUnits)}], " +
                 $"rewarded units [{string.Join(", ", rewarded.KnownUnits)}], app-open units [{string.Join(", ", appOpen.KnownUnits)}], " +
                 $"banner units [{string.Join(", ", banner.KnownUnits)}]");
    }

    internal void Verbose(string line)
    {
        if (verboseLogging) Log.Info("[Mediation] " + line);
    }

    // --- outcomes -------------------------------------------------------------------------------------
    internal readonly record struct Decision(bool fills, MediationErrorCode code, float delay, string network, double revenue, Color colour, long creative);

    /// <summary>Decides the outcome of a load in request order (scripted first, then the fill chance).</summary>
    internal Decision Decide(AdFormat format)
    {
        var f = settings_.For(format);
        bool fills; MediationErrorCode code = MediationErrorCode.None; float? delay = null;
        if (f.script.Count > 0)
        {
            var s = ScriptedLoad.Parse(f.script[0]);
            f.script.RemoveAt(0);
            fills = s.fills; code = s.code; delay = s.delaySeconds;
        }
        else
        {
            fills = f.fill >= 1f || (f.fill > 0f && rng.NextDouble() < f.fill);
            if (!fills) code = f.failureCodes[f.failureCodeTurn++ % f.failureCodes.Count];
        }
        if (fills && Application.internetReachability == NetworkReachability.NotReachable)
        {
            fills = false; code = MediationErrorCode.NoNetwork;
        }
        float d = delay ?? (fills ? f.loadDelaySeconds : (f.failDelaySeconds >= 0f ? f.failDelaySeconds : f.loadDelaySeconds));
        string net = settings_.networks[networkTurn++ % settings_.networks.Count];
        double revenue = Math.Round(f.revenueMin + rng.NextDouble() * (f.revenueMax - f.revenueMin), 6);
        var colour = Palette[rng.Next(Palette.Length)];
        return new Decision(fills, code, d, net, revenue, colour, ++creativeCounter);
    }

    static readonly Color[] Palette =
    {
        Color.FromHex("#E4572E"), Color.FromHex("#29335C"), Color.FromHex("#F3A712"), Color.FromHex("#669BBC"),
        Color.FromHex("#A8C686"), Color.FromHex("#8E44AD"), Color.FromHex("#16A085"), Color.FromHex("#D35400"),
    };

    internal static string Describe(MediationErrorCode code) => code switch
    {
        MediationErrorCode.NoFill => "No advertisement was available from any network.",
        MediationErrorCode.NetworkError => "The request failed on the network.",
        MediationErrorCode.NetworkTimeout => "The request timed out.",
        MediationErrorCode.NoNetwork => "The device is offline.",
        MediationErrorCode.NotInitialized => "The mediation network is not initialized yet.",
        MediationErrorCode.InvalidAdUnit => "The ad unit id is empty.",
        MediationErrorCode.AdNotReady => "No advertisement is loaded for this ad unit.",
        MediationErrorCode.AdAlreadyShowing => "Another full-screen advertisement is on screen.",
        MediationErrorCode.AdExpired => "The loaded advertisement has expired.",
        MediationErrorCode.DisplayFailed => "The advertisement could not be displayed.",
        _ => "Unspecified error.",
    };

    // --- full-screen presentation ------------------------------------------------------------------
    internal void Open(FullScreenAd ad)
    {
        showing = ad;
        AdOverlayPresenter.Ensure(this);
    }

    internal void Closed(FullScreenAd ad)
    {
        if (showing == ad) showing = null;
    }

    internal void BannerChanged() => AdOverlayPresenter.Ensure(this);

    // --- delivery ----------------------------------------------------------------------------------
    /// <summary>
    /// Runs <paramref name="work"/> on a worker thread once <paramref name="delaySeconds"/> of real time
    /// have passed; the action it returns is handed to the main thread and runs in that same frame.
    /// </summary>
    internal void Schedule(double delaySeconds, Func<Action> work)
    {
        var owner = runtime;
        SdkWorkQueue.Current.Schedule(Math.Max(0, delaySeconds), () =>
        {
            Action deliver;
            try { deliver = work(); }
            catch (Exception e) { deliver = () => Log.Exception(e); }
            // An answer that outlived its engine (a restart, the end of a test) has nobody to tell.
            if (Runtime.Current == owner) MainThread.Post(deliver);
        });
    }

    /// <summary>A notification of something that happened on the main thread, delivered through the main-thread queue.</summary>
    internal void Notify(Action deliver) => MainThread.Post(deliver);

    /// <summary>Runs the countdown of the advertisement on screen (real time).</summary>
    public void Tick()
    {
        showing?.Tick(Now);
    }

    // --- notifications ------------------------------------------------------------------------------
    /// <summary>Calls every subscriber; one failing subscriber does not keep the others from hearing.</summary>
    internal static void Raise<T>(Action<T> handlers, T a)
    {
        if (handlers == null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            try { ((Action<T>)d)(a); } catch (Exception e) { Log.Exception(e); }
        }
    }

    internal static void Raise<T1, T2>(Action<T1, T2> handlers, T1 a, T2 b)
    {
        if (handlers == null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            try { ((Action<T1, T2>)d)(a, b); } catch (Exception e) { Log.Exception(e); }
        }
    }

    internal static void Raise<T1, T2, T3>(Action<T1, T2, T3> handlers, T1 a, T2 b, T3 c)
    {
        if (handlers == null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            try { ((Action<T1, T2, T3>)d)(a, b, c); } catch (Exception e) { Log.Exception(e); }
        }
    }
}
