using Engine;
using Quorva;
using Quorva.Ads;
using Sdks.Mediation;

namespace Game.Tests.Ads;

/// <summary>
/// A facade with the AppLovin adapter over a scripted simulated network, plus the two overlays the
/// adapter drives (made from plain templates so their state can be read).
/// </summary>
public abstract class AdsTest : GameTest
{
    protected const string Key = "t-secret-sdk-key-0042";
    protected const string Inter = "t-inter", Rew = "t-rew", Ban = "t-ban", Aoa = "t-aoa";

    protected MediationNetwork net;
    protected Advertisements ads;
    protected LoadingAdsCanvas loading;
    protected AdsNotAvailable notice;

    protected CustomAppLovin adapter => ads.GetComponent<CustomAppLovin>();

    protected AdsTest()
    {
        ApplicationStart.OnStartBeforeSceneLoad();
    }

    /// <summary>Builds the facade (not started yet). Banner and app-open units are off unless given.</summary>
    protected Advertisements MakeFacade(MediationSettings settings, bool banner = false, bool appOpen = false,
        SupportedAdvertisers type = SupportedAdvertisers.AppLovin, bool enableAds = true, bool debugger = false)
    {
        net = MediationSdk.Network;
        net.Configure(settings);
        MakeOverlays();
        var go = new GameObject("Ads");
        EngineObject.DontDestroyOnLoad(go);
        ads = go.AddComponent<Advertisements>();
        ads.enableAds = enableAds;
        ads.enableDebugger = debugger;
        ads.typeAdvertiser = type;
        var entry = new AdvertiserSettings
        {
            platform = SupportedPlatforms.Android,
            appId = Key,
            idBanner = banner ? Ban : "",
            idInterstitial = Inter,
            idRewarded = Rew,
            ID_TIER_1 = appOpen ? Aoa : "",
        };
        ads.advertisers = new List<Advertiser>
        {
            new(null, SupportedAdvertisers.AppLovin, new List<AdvertiserSettings>
            {
                new() { platform = SupportedPlatforms.IOS, appId = Key, idInterstitial = "ios-inter" },
                entry,
            }),
        };
        return ads;
    }

    protected void MakeOverlays()
    {
        var holder = new GameObject("Overlays");
        EngineObject.DontDestroyOnLoad(holder);
        loading = holder.AddComponent<LoadingAdsCanvas>();
        loading.prefab = new Template("Loading ads", _ => { });
        notice = holder.AddComponent<AdsNotAvailable>();
        notice.prefab = new Template("Ads not available", _ => { });
    }

    /// <summary>Builds and starts the facade and waits until the network reports itself initialized.</summary>
    protected Advertisements StartAds(MediationSettings settings, bool banner = false, bool appOpen = false, bool debugger = false)
    {
        MakeFacade(settings, banner, appOpen, debugger: debugger);
        host.Step();
        Assert.NotNull(adapter);
        Assert.True(host.StepUntil(() => adapter.initialized, 600), "the adapter never saw the network initialized");
        return ads;
    }

    /// <summary>Loads interstitial and rewarded as the loading scene's hand-over does, and waits for both.</summary>
    protected void LoadFullScreenFormats()
    {
        ads.InitInterstitial();
        ads.InitRewardVideo();
        Assert.True(host.StepUntil(() => ads.IsInterstitialAvailable() && ads.IsRewardVideoAvailable(), 600));
    }

    /// <summary>Starts the analytics service and waits until it sends events.</summary>
    protected void StartAnalytics()
    {
        FirebaseManager.Instance.Initialize();
        host.StepSeconds(0.6f);
    }

    /// <summary>The "has_ads" and "placement" values of the analytics events called <paramref name="name"/>.</summary>
    protected List<string> ShowEvents(string name) => Sdks.Analytics.AnalyticsSdk.Service.EventsNamed(name)
        .Select(e => e.Find("has_ads")?.stringValue + " " + e.Find("placement")?.stringValue).ToList();

    protected AdOverlayPresenter overlay => net.presenter;

    /// <summary>Presses the overlay's close button with the pointer.</summary>
    protected void PressClose() => host.Click(AdOverlayPresenter.CentreOf(overlay.closeButton));

    /// <summary>Waits (real time) until the close button works, then presses it.</summary>
    protected void CloseWhenAllowed()
    {
        Assert.True(host.StepUntil(() => net.showing != null && net.showing.canClose, 3000), "no closable advertisement");
        PressClose();
        Assert.Null(net.showing);
    }

    protected List<double> RequestTimes(AdFormat format, string unit) => MediationScripts.RequestTimes(net, format, unit);

    /// <summary>No callback of the advertising layer may have thrown during a test.</summary>
    public override void Dispose()
    {
        var thrown = log.Entries.Where(e => e.level == LogLevel.Exception).Select(e => e.message).ToList();
        base.Dispose();
        Assert.Empty(thrown);
    }
}
