using System.Numerics;
using Engine;
using Engine.UI;

namespace Sdks.Mediation;

/// <summary>
/// Draws the simulated network's advertisements with the engine's UI, so the desktop host shows them
/// like any other UI and headless tests press them with the pointer:
/// a full-screen overlay (dark panel, "Advertisement" title, a large coloured placeholder creative,
/// a real-time countdown and a close button that works once closing is allowed) on a canvas above
/// everything, and the banner as a strip across the bottom (or top) of the window.
/// Lives on an object that survives scene loads; made by the network when something must be drawn.
/// </summary>
public sealed class AdOverlayPresenter : Behaviour
{
    /// <summary>Sorting order of the full-screen overlay: above every game canvas.</summary>
    public const int FullScreenSortingOrder = 32000;
    /// <summary>Sorting order of the banner: above the game, below full-screen advertisements.</summary>
    public const int BannerSortingOrder = 31000;
    /// <summary>Banner height in canvas units (1080 × 1920 reference).</summary>
    public const float BannerHeight = 150f;

    MediationNetwork network;

    public Canvas fullScreenCanvas { get; private set; }
    public Image panel { get; private set; }
    public TextLabel titleLabel { get; private set; }
    public Button creativeButton { get; private set; }
    public Image creativeImage { get; private set; }
    public TextLabel creativeLabel { get; private set; }
    public TextLabel countdownLabel { get; private set; }
    public Button closeButton { get; private set; }
    public TextLabel closeLabel { get; private set; }

    public Canvas bannerCanvas { get; private set; }
    public RectTransform bannerStrip { get; private set; }
    public Image bannerBackground { get; private set; }
    public Button bannerButton { get; private set; }
    public Image bannerCreative { get; private set; }
    public TextLabel bannerLabel { get; private set; }

    FullScreenAd shownAd;
    int shownSeconds = -1;
    bool shownCanClose, shownEarned;
    BannerView shownBanner;
    readonly HashSet<string> unitsWithCreative = new();
    AdInfo shownBannerAd;
    BannerAnchor shownAnchor;

    static readonly Color PanelColour = new(0.05f, 0.05f, 0.08f, 0.94f);
    static readonly Color CloseColour = new(0.92f, 0.92f, 0.95f, 1f);

    /// <summary>The presenter of <paramref name="network"/>, made (and brought up to date) when needed.</summary>
    internal static AdOverlayPresenter Ensure(MediationNetwork network)
    {
        var p = network.presenter;
        if (!p.IsAlive())
        {
            var go = new GameObject("Mediation Ad Overlay");
            EngineObject.DontDestroyOnLoad(go);
            p = go.AddComponent<AdOverlayPresenter>();
            p.network = network;
            p.Build();
            network.presenter = p;
        }
        p.Sync();
        return p;
    }

    /// <summary>True while the full-screen overlay is up.</summary>
    public bool isFullScreenShown => fullScreenCanvas.IsAlive() && fullScreenCanvas.gameObject.activeSelf;
    /// <summary>True while the banner strip is up.</summary>
    public bool isBannerShown => bannerCanvas.IsAlive() && bannerCanvas.gameObject.activeSelf;

    void Build()
    {
        // Full-screen overlay.
        fullScreenCanvas = Canvas.Create("Full-screen advertisement", FullScreenSortingOrder, transform);
        var root = fullScreenCanvas.rectTransform;

        panel = Add<Image>("Panel", root);
        panel.rectTransform.Stretch();
        panel.color = PanelColour;
        panel.raycastTarget = true;   // nothing of the game behind is pressed while an advertisement is up

        titleLabel = Add<TextLabel>("Title", root);
        titleLabel.rectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0f, -90f), new Vector2(900f, 110f));
        titleLabel.text = "Advertisement";
        titleLabel.fontSize = 64f;
        titleLabel.bold = true;
        titleLabel.color = Color.white;

        creativeImage = Add<Image>("Creative", root);
        creativeImage.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, 40f), new Vector2(900f, 1200f));
        creativeButton = creativeImage.gameObject.AddComponent<Button>();
        creativeButton.onClick.AddListener(() => shownAd?.Click());

        creativeLabel = Add<TextLabel>("Creative text", creativeImage.rectTransform);
        creativeLabel.rectTransform.Stretch(40f, 40f, 40f, 40f);
        creativeLabel.fontSize = 56f;
        creativeLabel.bold = true;
        creativeLabel.color = Color.white;
        creativeLabel.outlineWidth = 3f;

        countdownLabel = Add<TextLabel>("Countdown", root);
        countdownLabel.rectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0f, 140f), new Vector2(900f, 90f));
        countdownLabel.fontSize = 48f;
        countdownLabel.color = Color.white;

        var closeImage = Add<Image>("Close", root);
        closeImage.rectTransform.Place(new Vector2(1f, 1f), new Vector2(-40f, -40f), new Vector2(130f, 130f), new Vector2(1f, 1f));
        closeImage.color = CloseColour;
        closeButton = closeImage.gameObject.AddComponent<Button>();
        closeButton.onClick.AddListener(() => shownAd?.Close());
        closeLabel = Add<TextLabel>("Close text", closeImage.rectTransform);
        closeLabel.rectTransform.Stretch();
        closeLabel.text = "X";
        closeLabel.fontSize = 64f;
        closeLabel.bold = true;
        closeLabel.color = new Color(0.1f, 0.1f, 0.12f, 1f);

        fullScreenCanvas.gameObject.SetActive(false);

        // Banner strip.
        bannerCanvas = Canvas.Create("Banner advertisement", BannerSortingOrder, transform);
        bannerBackground = Add<Image>("Banner strip", bannerCanvas.rectTransform);
        bannerStrip = bannerBackground.rectTransform;
        bannerBackground.raycastTarget = true;
        bannerCreative = Add<Image>("Banner creative", bannerStrip);
        bannerCreative.rectTransform.Stretch(12f, 12f, 12f, 12f);
        bannerButton = bannerCreative.gameObject.AddComponent<Button>();
        bannerButton.onClick.AddListener(() => shownBanner?.Click());
        bannerLabel = Add<TextLabel>("Banner text", bannerCreative.rectTransform);
        bannerLabel.rectTransform.Stretch(20f, 0f, 20f, 0f);
        bannerLabel.fontSize = 40f;
        bannerLabel.bold = true;
        bannerLabel.color = Color.white;
        bannerLabel.outlineWidth = 2f;
        bannerCanvas.gameObject.SetActive(false);
    }

    static T Add<T>(string name, RectTransform parent) where T : Component, new()
        => RectTransform.Create(name, parent).gameObject.AddComponent<T>();

    public override void LateUpdate() => Sync();

    /// <summary>Brings the widgets in line with the network's state (text changes only when its value does).</summary>
    internal void Sync()
    {
        if (network == null || !fullScreenCanvas.IsAlive()) return;
        SyncFullScreen(network.showing);
        SyncBanner(network.banner.visibleView);
    }

    void SyncFullScreen(FullScreenAd ad)
    {
        if (ad == null || !ad.isOpen)
        {
            if (shownAd != null || fullScreenCanvas.gameObject.activeSelf) fullScreenCanvas.gameObject.SetActive(false);
            shownAd = null;
            return;
        }
        if (ad != shownAd)
        {
            shownAd = ad;
            shownSeconds = -1;
            creativeImage.color = ad.info.creativeColor;
            creativeLabel.text = $"{FormatName(ad.format)}\n{ad.info.networkName}\n\nSponsored";
            fullScreenCanvas.gameObject.SetActive(true);
        }
        int seconds = ad.secondsLeft;
        bool canClose = ad.canClose, earned = ad.rewardEarned;
        if (seconds != shownSeconds || earned != shownEarned)
        {
            shownSeconds = seconds;
            shownEarned = earned;
            countdownLabel.text = ad.format == AdFormat.Rewarded
                ? (earned ? "Reward earned" : $"Reward in {seconds} s")
                : (seconds > 0 ? $"Ad ends in {seconds} s" : "Ad finished");
        }
        if (closeButton.interactable != canClose || shownCanClose != canClose)
        {
            shownCanClose = canClose;
            closeButton.interactable = canClose;
            closeLabel.color = canClose ? new Color(0.1f, 0.1f, 0.12f, 1f) : new Color(0.1f, 0.1f, 0.12f, 0.35f);
        }
    }

    void SyncBanner(BannerView view)
    {
        // A banner that has shown no creative yet takes no room: its strip goes up with the first creative
        // (no empty band while the first load is under way, or while every load fails offline); after
        // that its views show their background between creatives, as reloads replace them.
        if (view?.ad != null) unitsWithCreative.Add(view.adUnitId);
        if (view == null || (view.ad == null && !unitsWithCreative.Contains(view.adUnitId)))
        {
            if (bannerCanvas.gameObject.activeSelf) bannerCanvas.gameObject.SetActive(false);
            if (bannerCreative.gameObject.activeSelf) bannerCreative.gameObject.SetActive(false);
            shownBanner = null;
            shownBannerAd = null;
            return;
        }
        if (view != shownBanner || view.anchor != shownAnchor || !bannerCanvas.gameObject.activeSelf)
        {
            shownBanner = view;
            shownAnchor = view.anchor;
            var bottom = view.anchor == BannerAnchor.BottomCenter;
            bannerStrip.anchorMin = new Vector2(0f, bottom ? 0f : 1f);
            bannerStrip.anchorMax = new Vector2(1f, bottom ? 0f : 1f);
            bannerStrip.pivot = new Vector2(0.5f, bottom ? 0f : 1f);
            bannerStrip.anchoredPosition = Vector2.Zero;
            bannerStrip.sizeDelta = new Vector2(0f, BannerHeight);
            shownBannerAd = null;
            bannerCreative.gameObject.SetActive(false);
            bannerCanvas.gameObject.SetActive(true);
        }
        bannerBackground.color = view.backgroundColor;
        if (view.ad != shownBannerAd)
        {
            shownBannerAd = view.ad;
            bannerCreative.gameObject.SetActive(view.ad != null);
            if (view.ad != null)
            {
                bannerCreative.color = view.ad.creativeColor;
                bannerLabel.text = "Ad · " + view.ad.networkName;
            }
        }
    }

    static string FormatName(AdFormat f) => f switch
    {
        AdFormat.Interstitial => "Interstitial",
        AdFormat.Rewarded => "Rewarded video",
        AdFormat.AppOpen => "App-open",
        _ => f.ToString(),
    };

    /// <summary>Screen point (pixels) at the centre of a widget, for pointer scripts.</summary>
    public static Vector2 CentreOf(Component widget) => widget.GetComponent<RectTransform>().screenRect.center;
}
