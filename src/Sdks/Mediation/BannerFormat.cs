/*
 * Keeps one banner view per ad unit id and plays out its load against the simulated network.
 * Create registers a hidden view, asks the network for a decision and schedules the answer, which
 * either stores a creative on the view or raises LoadFailed. Show and Hide only flip the view's
 * flag, independently of the load, and the network is told through BannerChanged.
 * AdOverlayPresenter polls visibleView to draw the strip, which stays down until that unit has had
 * its first creative, and sends presses back through BannerView.Click.
 */
using Engine;

namespace Sdks.Mediation;

/// <summary>
/// Banner views of the network. Creating a view starts its load; a shown view is drawn as a strip at
/// the top or bottom of the window by <see cref="AdOverlayPresenter"/> (its background colour until the
/// creative has loaded).
/// </summary>
public sealed class BannerFormat
{
    readonly MediationNetwork network;
    readonly Dictionary<string, BannerView> views = new();

    public event Action<string, AdInfo> Loaded;
    public event Action<string, ErrorInfo> LoadFailed;
    public event Action<string, AdInfo> Clicked;

    internal BannerFormat(MediationNetwork network) { this.network = network; }

    internal IEnumerable<string> KnownUnits => views.Keys;

    public BannerView ViewOf(string adUnitId) => adUnitId != null && views.TryGetValue(adUnitId, out var v) ? v : null;

    /// <summary>The view on screen (the first shown one), or null.</summary>
    public BannerView visibleView
    {
        // Show does not hide other views, so several can be visible at once; the dictionary's
        // enumeration then picks one, not the latest Show call.
        get
        {
            foreach (var v in views.Values) if (v.visible) return v;
            return null;
        }
    }

    /// <summary>Creates the view of <paramref name="adUnitId"/> at <paramref name="anchor"/> (hidden) and starts loading it.</summary>
    public void Create(string adUnitId, BannerAnchor anchor)
    {
        double now = network.Now;
        adUnitId ??= "";
        // Retires any earlier view of this unit first, so an answer still pending for it finds
        // destroyed set and is dropped. After two quick Create calls for "a", only the second can
        // raise Loaded or LoadFailed.
        Destroy(adUnitId);
        var view = new BannerView(this, adUnitId, anchor);
        // A null or empty id gets a failure event but is not stored, so ViewOf and Show will not
        // find it.
        if (adUnitId.Length == 0)
        {
            network.Record(new LoadRequest(AdFormat.Banner, adUnitId, now, false));
            Fail(view, MediationErrorCode.InvalidAdUnit, 0);
            return;
        }
        views[adUnitId] = view;
        network.Record(new LoadRequest(AdFormat.Banner, adUnitId, now, true));
        // The view is already registered here, so it can be shown, but it stays without a creative
        // until Create is called again.
        if (!network.isInitialized)
        {
            Fail(view, MediationErrorCode.NotInitialized, 0);
            return;
        }
        var d = network.Decide(AdFormat.Banner);
        network.Verbose($"Banner {adUnitId}: load requested, answer in {d.delay:0.##} s");
        // The outer callback prepares the result and returns a second one that applies it;
        // destroyed is tested in the second because the view can go away during the delay.
        network.Schedule(d.delay, () =>
        {
            if (!d.fills)
            {
                var error = new ErrorInfo { code = d.code, message = MediationNetwork.Describe(d.code) };
                return () =>
                {
                    if (view.destroyed) return;
                    MediationNetwork.Raise(LoadFailed, adUnitId, error);
                };
            }
            var info = new AdInfo
            {
                adUnitIdentifier = adUnitId,
                adFormat = AdFormat.Banner,
                networkName = d.network,
                creativeIdentifier = $"sim-banner-{d.creative}",
                revenue = d.revenue,
                creativeColor = d.colour,
            };
            return () =>
            {
                if (view.destroyed) return;
                // Set before the notifications, so a Loaded handler that looks up the view already
                // finds its creative.
                view.ad = info;
                network.BannerChanged();
                MediationNetwork.Raise(Loaded, adUnitId, info);
            };
        });
    }

    void Fail(BannerView view, MediationErrorCode code, float delay)
    {
        var error = new ErrorInfo { code = code, message = MediationNetwork.Describe(code) };
        network.Schedule(delay, () => () =>
        {
            if (!view.destroyed) MediationNetwork.Raise(LoadFailed, view.adUnitId, error);
        });
    }

    public void Destroy(string adUnitId)
    {
        // Unknown ids return early, so a first Create sends no BannerChanged from here.
        if (adUnitId == null || !views.Remove(adUnitId, out var v)) return;
        // Pending answers and callers may still hold this object, so the flags tell them it is
        // finished.
        v.destroyed = true;
        v.visible = false;
        network.BannerChanged();
    }

    public void SetBackgroundColor(string adUnitId, Color colour)
    {
        var v = ViewOf(adUnitId);
        if (v != null) v.backgroundColor = colour;
    }

    public void Show(string adUnitId)
    {
        var v = ViewOf(adUnitId);
        if (v == null) { network.Verbose($"Banner {adUnitId}: show asked for a view that does not exist"); return; }
        v.visible = true;
        network.BannerChanged();
    }

    public void Hide(string adUnitId)
    {
        var v = ViewOf(adUnitId);
        if (v == null) return;
        v.visible = false;
        network.BannerChanged();
    }

    internal void RaiseClicked(BannerView v) => network.Notify(() => MediationNetwork.Raise(Clicked, v.adUnitId, v.ad));
}

/// <summary>
/// State of one banner. The anchor is fixed at construction, so moving a banner means calling
/// Create again, which starts a new load and leaves the new view hidden.
/// </summary>
public sealed class BannerView
{
    readonly BannerFormat owner;
    public string adUnitId { get; }
    public BannerAnchor anchor { get; }
    public Color backgroundColor { get; internal set; } = Color.clear;
    public bool visible { get; internal set; }
    public bool destroyed { get; internal set; }
    /// <summary>The loaded creative, or null while loading or after a failure.</summary>
    public AdInfo ad { get; internal set; }

    internal BannerView(BannerFormat owner, string adUnitId, BannerAnchor anchor)
    {
        this.owner = owner;
        this.adUnitId = adUnitId;
        this.anchor = anchor;
    }

    /// <summary>The player taps the banner (only a loaded creative reacts).</summary>
    public void Click()
    {
        if (!destroyed && visible && ad != null) owner.RaiseClicked(this);
    }
}
