using Engine;

namespace Sdks.Mediation;

/// <summary>
/// One full-screen format (interstitial, rewarded or app-open) of the network: load, is-ready and show
/// per ad unit, and the notifications of that format. Each ad unit holds at most one loaded
/// advertisement; showing it uses it up.
/// </summary>
public sealed class FullScreenFormat
{
    readonly MediationNetwork network;
    public readonly AdFormat format;

    sealed class Unit
    {
        public AdInfo ready;
        public bool loading;
    }

    readonly Dictionary<string, Unit> units = new();

    public event Action<string, AdInfo> Loaded;
    public event Action<string, ErrorInfo> LoadFailed;
    public event Action<string, AdInfo> Displayed;
    public event Action<string, ErrorInfo, AdInfo> DisplayFailed;
    public event Action<string, AdInfo> Clicked;
    public event Action<string, AdInfo> Hidden;
    public event Action<string, AdInfo> RevenuePaid;
    /// <summary>Rewarded format only: the advertisement was watched to its end.</summary>
    public event Action<string, Reward, AdInfo> RewardReceived;

    internal FullScreenFormat(MediationNetwork network, AdFormat format)
    {
        this.network = network;
        this.format = format;
    }

    FormatSettings settings => network.settings.For(format);

    internal IEnumerable<string> KnownUnits => units.Keys;

    Unit UnitFor(string id)
    {
        if (!units.TryGetValue(id, out var u)) units[id] = u = new Unit();
        return u;
    }

    /// <summary>Is an advertisement loaded for <paramref name="adUnitId"/>?</summary>
    public bool IsReady(string adUnitId)
        => !string.IsNullOrEmpty(adUnitId) && units.TryGetValue(adUnitId, out var u) && u.ready != null;

    /// <summary>Asks the network for an advertisement; the answer comes as Loaded or LoadFailed.</summary>
    public void Load(string adUnitId)
    {
        double now = network.Now;
        if (string.IsNullOrEmpty(adUnitId))
        {
            network.Record(new LoadRequest(format, adUnitId ?? "", now, false));
            FailSoon(adUnitId ?? "", MediationErrorCode.InvalidAdUnit, 0);
            return;
        }
        var unit = UnitFor(adUnitId);
        if (unit.loading)
        {
            network.Record(new LoadRequest(format, adUnitId, now, false));
            network.Verbose($"{format} {adUnitId}: a load is already running, request ignored");
            return;
        }
        network.Record(new LoadRequest(format, adUnitId, now, true));
        if (!network.isInitialized)
        {
            FailSoon(adUnitId, MediationErrorCode.NotInitialized, 0);
            return;
        }
        if (unit.ready != null)
        {
            var already = unit.ready;
            network.Notify(() => MediationNetwork.Raise(Loaded, adUnitId, already));
            return;
        }
        var d = network.Decide(format);
        unit.loading = true;
        network.Verbose($"{format} {adUnitId}: load requested, answer in {d.delay:0.##} s");
        network.Schedule(d.delay, () =>
        {
            // Worker side: the network's answer.
            if (!d.fills)
            {
                var error = new ErrorInfo { code = d.code, message = MediationNetwork.Describe(d.code) };
                return () =>
                {
                    unit.loading = false;
                    network.Verbose($"{format} {adUnitId}: load failed, {error.code}");
                    MediationNetwork.Raise(LoadFailed, adUnitId, error);
                };
            }
            var info = new AdInfo
            {
                adUnitIdentifier = adUnitId,
                adFormat = format,
                networkName = d.network,
                creativeIdentifier = $"sim-{format.ToString().ToLowerInvariant()}-{d.creative}",
                revenue = d.revenue,
                creativeColor = d.colour,
            };
            return () =>
            {
                unit.loading = false;
                unit.ready = info;
                network.Verbose($"{format} {adUnitId}: loaded from {info.networkName}");
                MediationNetwork.Raise(Loaded, adUnitId, info);
            };
        });
    }

    void FailSoon(string adUnitId, MediationErrorCode code, float delay)
    {
        var error = new ErrorInfo { code = code, message = MediationNetwork.Describe(code) };
        network.Schedule(delay, () => () => MediationNetwork.Raise(LoadFailed, adUnitId, error));
    }

    /// <summary>
    /// Shows the loaded advertisement of <paramref name="adUnitId"/> over the game. Nothing loaded,
    /// another advertisement on screen or a scripted display failure is answered with DisplayFailed.
    /// </summary>
    public void Show(string adUnitId, string placement = null)
    {
        MediationErrorCode refusal = MediationErrorCode.None;
        AdInfo ad = null;
        if (!network.isInitialized) refusal = MediationErrorCode.NotInitialized;
        else if (network.showing != null) refusal = MediationErrorCode.AdAlreadyShowing;
        else if (!IsReady(adUnitId)) refusal = MediationErrorCode.AdNotReady;
        else
        {
            var unit = units[adUnitId];
            ad = unit.ready;
            unit.ready = null;
            ad.placement = placement ?? "";
            var f = settings;
            if (f.displayScript.Count > 0)
            {
                var s = ScriptedDisplay.Parse(f.displayScript[0]);
                f.displayScript.RemoveAt(0);
                if (!s.shows) refusal = s.code;
            }
        }
        if (refusal != MediationErrorCode.None)
        {
            var error = new ErrorInfo { code = refusal, message = MediationNetwork.Describe(refusal) };
            var info = ad ?? new AdInfo { adUnitIdentifier = adUnitId ?? "", adFormat = format };
            network.Verbose($"{format} {adUnitId}: show refused, {refusal}");
            network.Notify(() => MediationNetwork.Raise(DisplayFailed, adUnitId ?? "", error, info));
            return;
        }
        var session = new FullScreenAd(network, this, ad, network.Now, settings);
        network.Open(session);
        network.Verbose($"{format} {adUnitId}: shown, placement '{ad.placement}'");
        network.Notify(() => MediationNetwork.Raise(Displayed, adUnitId, ad));
        network.Notify(() => MediationNetwork.Raise(RevenuePaid, adUnitId, ad));
    }

    internal void RaiseClicked(AdInfo ad) => network.Notify(() => MediationNetwork.Raise(Clicked, ad.adUnitIdentifier, ad));
    internal void RaiseHidden(AdInfo ad) => network.Notify(() => MediationNetwork.Raise(Hidden, ad.adUnitIdentifier, ad));
    internal void RaiseReward(AdInfo ad, Reward reward) => network.Notify(() => MediationNetwork.Raise(RewardReceived, ad.adUnitIdentifier, reward, ad));
}

/// <summary>
/// A full-screen advertisement on screen. Its countdown runs on real time; the close button works once
/// <see cref="closeAfterSeconds"/> have passed (or the countdown has ended). A rewarded advertisement
/// earns its reward only when the countdown reaches its end.
/// </summary>
public sealed class FullScreenAd
{
    readonly MediationNetwork network;
    readonly FullScreenFormat owner;

    public AdInfo info { get; }
    public AdFormat format => owner.format;
    public double shownAt { get; }
    public float showSeconds { get; }
    public float closeAfterSeconds { get; }
    public Reward reward { get; }
    public bool rewardEarned { get; private set; }
    public bool isOpen { get; private set; } = true;
    double elapsed;

    internal FullScreenAd(MediationNetwork network, FullScreenFormat owner, AdInfo info, double now, FormatSettings f)
    {
        this.network = network;
        this.owner = owner;
        this.info = info;
        shownAt = now;
        showSeconds = f.showSeconds;
        closeAfterSeconds = MathF.Min(f.closeAfterSeconds, f.showSeconds);
        reward = new Reward { amount = f.rewardAmount, label = f.rewardLabel };
    }

    /// <summary>Whole seconds left on the countdown, as shown on screen.</summary>
    public int secondsLeft => (int)Math.Ceiling(Math.Max(0, showSeconds - elapsed) - 1e-6);
    public double elapsedSeconds => elapsed;
    public bool countdownDone => elapsed >= showSeconds - 1e-6;
    public bool canClose => isOpen && (elapsed >= closeAfterSeconds - 1e-6 || countdownDone);

    internal void Tick(double now)
    {
        if (!isOpen) return;
        elapsed = now - shownAt;
        if (format == AdFormat.Rewarded && !rewardEarned && countdownDone)
        {
            rewardEarned = true;
            owner.RaiseReward(info, reward);
        }
    }

    /// <summary>The player closes the advertisement. Refused (false) while the close button is not enabled yet.</summary>
    public bool Close()
    {
        Tick(network.Now);
        if (!canClose) return false;
        isOpen = false;
        network.Closed(this);
        owner.RaiseHidden(info);
        return true;
    }

    /// <summary>The player taps the creative.</summary>
    public void Click()
    {
        if (isOpen) owner.RaiseClicked(info);
    }
}
