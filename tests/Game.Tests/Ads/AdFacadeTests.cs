/*
 * Drives the advertisement facade against a simulated mediation network and checks what reaches
 * the network, the log, the screen and the caller's callbacks. StartAds brings the facade up ready
 * for use, while MakeFacade leaves the stepping to the test, so settings can be altered or
 * requests made before initialization. Tests then step the host to let loads, failures and retries
 * play out, and compare request times and log counts. A callback that fires exactly once is the
 * recurring check, because game flow waits on it even when no advertisement is shown.
 */
using Engine;
using Quorva.Ads;
using Sdks.Mediation;

namespace Game.Tests.Ads;

/// <summary>The facade's switches: remove-ads, advertising off, no adapter, one initialization, the banner loop.</summary>
public class AdFacadeTests : AdsTest
{
    /// <summary>
    /// Compared with the log as an exact string, so its spelling and capitals must match the
    /// message the facade writes.
    /// </summary>
    const string UnknownAdvertiser = "Quorva - Failed to Set up Mobile Ads - UnKnow type Advertiser";

    [Fact]
    public void With_ads_removed_interstitials_and_banners_stop_but_rewarded_and_app_open_still_show()
    {
        StartAds(MediationScripts.Quick(), banner: true, appOpen: true);
        StartAnalytics();
        LoadFullScreenFormats();
        Assert.True(host.StepUntil(() => overlay != null && overlay.isBannerShown, 600));
        // The launch advertisement has to be shown and closed first. Otherwise it would still
        // occupy net.showing, which is expected to be null after the refused interstitial.
        Assert.True(host.StepUntil(() => net.showing != null, 600));   // the launch app-open advertisement
        CloseWhenAllowed();

        ads.RemoveAds(true);
        Assert.Equal(1, PlayerPrefs.GetInt(Advertisements.KeyRemoveAds));
        Assert.False(ads.CanShowAds());
        host.Step();
        Assert.False(overlay.isBannerShown);

        int closed = 0;
        // Taken after ads are removed, so that an equal count later proves ShowBanner sent no new
        // request.
        int bannerRequests = RequestTimes(AdFormat.Banner, Ban).Count;
        // The interstitial is refused, yet its close callback must still run once, or a game
        // waiting at the end of a level would hang.
        ads.ShowInterstitial(() => closed++, "EndLevel", false);
        ads.ShowBanner(BannerPosition.BOTTOM, BannerType.SmartBanner);
        host.StepSeconds(1f);
        Assert.Equal(1, closed);
        Assert.Null(net.showing);
        Assert.False(ads.IsInterstitialAvailable());
        Assert.Equal(bannerRequests, RequestTimes(AdFormat.Banner, Ban).Count);
        Assert.DoesNotContain("Interstitial loaded from " + adapter, log.Messages);
        Assert.Empty(ShowEvents("show_interstitial_ads"));

        // Rewarded videos are started by the player and stay available with ads removed. The
        // result list must hold one entry after the close, even with another 1.1 seconds to let a
        // second one arrive.
        var result = new List<bool>();
        Assert.True(ads.ShowRewardedVideo((bool r) => result.Add(r), "BuyUnit"));
        Assert.Equal(new[] { "Yes BuyUnit" }, ShowEvents("show_rewarded_ads"));
        CloseWhenAllowed();
        host.StepSeconds(1.1f);
        Assert.Single(result);

        Assert.True(host.StepUntil(() => ads.IsAppOpenAdAvailable(), 600));
        Assert.True(ads.ShowAppOpenAd(null));
        Assert.Equal(AdFormat.AppOpen, net.showing.format);

        ads.RemoveAds(false);
        Assert.True(ads.CanShowAds());
    }

    [Fact]
    public void With_ads_removed_no_banner_appears_at_start_up()
    {
        // The preference is written before the facade starts, as it would be on a launch after the
        // purchase, so the start-up banner must be held back from its first request.
        PlayerPrefs.SetInt(Advertisements.KeyRemoveAds, 1);
        StartAds(MediationScripts.Quick(), banner: true);
        host.StepSeconds(3f);

        Assert.Empty(RequestTimes(AdFormat.Banner, Ban));
        Assert.True(net.presenter == null || !net.presenter.isBannerShown);
    }

    [Fact]
    public void With_advertising_off_rewards_are_granted_at_once_and_nothing_is_set_up()
    {
        MakeFacade(MediationScripts.Quick(), enableAds: false);
        host.StepSeconds(2f);
        Assert.Null(adapter);
        Assert.False(Advertisements.initialized);

        var rewards = new List<string>();
        // The return value and the callback differ here: false means no video was shown, while the
        // callback still grants the reward with the reason "Not enable ads". ShowAppOpenAd, in
        // contrast, returns true and runs its close callback.
        Assert.False(ads.ShowRewardedVideo((bool done, string why) => rewards.Add($"{done} {why}"), "BuyUnit"));
        int closed = 0, appOpenClosed = 0;
        ads.ShowInterstitial(() => closed++, "EndLevel", false);
        Assert.True(ads.ShowAppOpenAd(() => appOpenClosed++));
        ads.ShowBanner(BannerPosition.BOTTOM, BannerType.Banner);

        Assert.Equal(new[] { "True Not enable ads" }, rewards);
        Assert.Equal(1, closed);
        Assert.Equal(1, appOpenClosed);
        // A banner request is dropped silently when advertising is off. The same call without an
        // adapter logs this message as an error.
        Assert.DoesNotContain("No Banners Available", log.Messages);
        Assert.Empty(net.loadRequests);
    }

    /// <summary>
    /// None of the three types yields an adapter, but the log differs: None and IronSource produce
    /// the unknown advertiser message and Admob does not.
    /// </summary>
    [Theory]
    [InlineData(SupportedAdvertisers.None, true)]
    [InlineData(SupportedAdvertisers.IronSource, true)]
    [InlineData(SupportedAdvertisers.Admob, false)]
    public void Without_an_adapter_every_request_takes_its_fallback(SupportedAdvertisers type, bool warned)
    {
        MakeFacade(MediationScripts.Quick(), type: type);
        host.StepSeconds(1f);

        Assert.Null(ads.selectedAdvertiser);
        Assert.Equal(warned, log.Contains(UnknownAdvertiser));
        int closed = 0, rewarded = 0;
        ads.ShowInterstitial(() => closed++, "EndLevel", false);
        // Without an adapter no reward is given, unlike with advertising switched off. The player
        // sees the notice instead.
        Assert.False(ads.ShowRewardedVideo((bool _) => rewarded++, "BuyUnit"));
        ads.ShowBanner(BannerPosition.BOTTOM, BannerType.Banner);

        Assert.Equal(1, closed);
        Assert.Equal(0, rewarded);
        Assert.True(notice.isShown);
        Assert.Contains(log.Errors, e => e.message == "No Banners Available");
        Assert.False(ads.IsInterstitialAvailable());
        Assert.False(ads.IsRewardVideoAvailable());
        Assert.False(ads.ShowAppOpenAd(null));
    }

    [Fact]
    public void Requests_before_initialization_complete_at_once()
    {
        // The host is not stepped between this call and the requests, so they arrive before
        // initialization has run.
        MakeFacade(MediationScripts.Quick());   // not started yet
        int closed = 0;
        ads.ShowInterstitial(() => closed++, "EndLevel", false);
        Assert.Equal(1, closed);
        Assert.False(ads.ShowAppOpenAd(null));
    }

    [Fact]
    public void Initialization_happens_once_whoever_asks()
    {
        StartAds(MediationScripts.Quick());
        ads.Initialize();
        ads.Initialize();
        host.Step(3);

        Assert.Single(ads.GetComponents<CustomAppLovin>());
        // StartAds accounts for one of the three logged calls and the explicit ones for two. The
        // adapter component and its own start message must still appear once.
        Assert.Equal(3, log.Count("Initialize Quorva.Ads.Advertisements"));
        Assert.Equal(1, log.Count(adapter + " Start Initialization"));
        Assert.Same(adapter, ads.selectedAdvertiser);
    }

    [Fact]
    public void Settings_without_an_android_entry_stop_initialization_with_an_error()
    {
        MakeFacade(MediationScripts.Quick());
        // Removed before the first step, because the settings are read once initialization runs.
        ads.advertisers[0].advertiserSettings.RemoveAll(s => s.platform == SupportedPlatforms.Android);
        host.StepSeconds(1f);

        Assert.Null(ads.selectedAdvertiser);
        Assert.Contains(log.Errors, e => e.message.Contains("no settings for platform Android"));
        log.Clear();   // the error was the point of this test
    }

    [Fact]
    public void A_failing_banner_is_asked_for_again_until_banners_are_hidden()
    {
        StartAds(MediationScripts.Quick(s => { s.banner.fill = 0f; s.banner.failDelaySeconds = 1f; }), banner: true);
        host.StepSeconds(1.5f);   // the start-up banner fails on its own (no result callback)
        Assert.Equal(0, log.Count("Banner failed to load -> trying another advertiser"));

        ads.ShowBanner(BannerPosition.BOTTOM, BannerType.SmartBanner);
        // Each load takes one second to fail and is then asked for again, so 3.5 seconds hold
        // three or four failures depending on the delay between attempts.
        host.StepSeconds(3.5f);
        int failures = log.Count("Banner failed to load -> trying another advertiser");
        Assert.InRange(failures, 3, 4);
        // "Banner loaded from" is logged when a load is asked for, not when it succeeds. It is one
        // ahead because the latest request is still waiting for its failure.
        Assert.Equal(failures + 1, log.Count("Banner loaded from " + adapter));
        Assert.False(ads.IsBannerOnScreen());

        ads.HideBanner();
        host.StepSeconds(3f);
        // The request in flight when banners were hidden still fails and is counted, but it leads
        // to the stop message and no further request.
        Assert.Equal(failures + 1, log.Count("Banner failed to load -> trying another advertiser"));
        Assert.Equal(1, log.Count("Stop Loading Banners"));
        Assert.Equal(failures + 1, log.Count("Banner loaded from " + adapter));
        Assert.Contains("Hide Banners", log.Messages);
    }

    [Fact]
    public void A_banner_that_loads_is_on_screen_as_a_strip_where_it_was_asked_for()
    {
        // Just the first load is scripted to fail, which uses up the start-up banner and leaves
        // the next request free to succeed.
        StartAds(MediationScripts.Quick(s => s.banner.script = new List<string> { "fail@0.2" }), banner: true);
        host.StepSeconds(0.3f);   // the start-up banner has failed
        Assert.False(ads.IsBannerOnScreen());

        ads.ShowBanner(BannerPosition.TOP, BannerType.Adaptive);
        host.StepSeconds(1.2f);
        Assert.True(ads.IsBannerOnScreen());
        Assert.Equal(1, log.Count("Banner is on screen"));
        Assert.True(overlay.isBannerShown);
        // The strip touches the top edge when its yMax equals the screen height. After the later
        // request for the bottom, its y must be 0 instead.
        Assert.Equal(Screen.height, overlay.bannerStrip.screenRect.yMax, 3);
        Assert.True(overlay.bannerCreative.gameObject.activeSelf);

        ads.HideBanner();
        host.Step();
        Assert.False(ads.IsBannerOnScreen());
        Assert.False(overlay.isBannerShown);

        ads.ShowBanner(BannerPosition.BOTTOM, BannerType.SmartBanner);
        host.StepSeconds(1.2f);
        Assert.True(ads.IsBannerOnScreen());
        Assert.Equal(0f, overlay.bannerStrip.screenRect.y, 3);
    }

    [Fact]
    public void A_start_up_banner_whose_load_fails_stays_up_and_shows_the_creative_of_the_next_load()
    {
        // The start-up banner has no result callback, so no facade retry would show it again.
        StartAds(MediationScripts.Quick(s => s.banner.script = new List<string> { "fail@0.2" }), banner: true);
        host.StepSeconds(0.3f);
        // The view must stay visible after the failure although nothing is drawn yet, since the
        // creative of the next load appears through it.
        Assert.True(MediationSdk.Banner.visibleView != null, "the recreated banner view is hidden");
        Assert.True(overlay == null || !overlay.isBannerShown, "an empty band is drawn before any creative");

        Assert.True(host.StepUntil(() => overlay != null && overlay.bannerCreative.gameObject.activeSelf, 600), "the retry's creative never appeared");
        Assert.True(overlay.isBannerShown);
        Assert.Equal(0f, overlay.bannerStrip.screenRect.y, 3);

        ads.HideBanner();
        host.Step();
        Assert.False(overlay.isBannerShown);
    }

    [Fact]
    public void A_hidden_banner_whose_load_fails_stays_hidden()
    {
        StartAds(MediationScripts.Quick(s => s.banner.script = new List<string> { "fail@0.5" }), banner: true);
        // Hidden while the first load is still running, as it fails only at 0.5 seconds. Neither
        // that failure nor a later load may bring the banner back.
        ads.HideBanner();
        host.StepSeconds(2f);
        Assert.True(overlay == null || !overlay.isBannerShown);
    }

    [Fact]
    public void No_banner_is_created_at_start_up_without_a_banner_id()
    {
        StartAds(MediationScripts.Quick());
        host.StepSeconds(2f);
        Assert.DoesNotContain(net.loadRequests, r => r.format == AdFormat.Banner);
    }

    [Fact]
    public void The_shipped_ad_settings_set_up_the_adapter_with_every_ad_unit()
    {
        var config = AdsConfig.LoadDefault();
        Assert.True(config.enableAds);
        // The overlays are made before the facade, since this test builds its objects by hand
        // instead of calling StartAds.
        MakeOverlays();
        var go = new GameObject("Services");
        ads = config.AddFacadeTo(go);
        // The network is taken from the SDK with its shipped settings, not from a script, so the
        // wait for initialization has a generous limit of 600.
        net = MediationSdk.Network;   // the shipped network settings
        host.Step();
        Assert.True(host.StepUntil(() => adapter != null && adapter.initialized, 600));

        Assert.Same(adapter, ads.selectedAdvertiser);
        Assert.All(new[] { adapter.interstitialId, adapter.rewardedVideoId, adapter.bannerId, adapter.ID_TIER_1 }, id => Assert.False(string.IsNullOrEmpty(id)));
        Assert.Contains(net.loadRequests, r => r.format == AdFormat.AppOpen);
        Assert.Contains(net.loadRequests, r => r.format == AdFormat.Banner);
        string key = config.advertisers[0].advertiserSettings[0].appId;
        // The configured appId must not appear in any log message.
        Assert.DoesNotContain(log.Messages, m => m.Contains(key));
    }

    /// <summary>
    /// Three ways to be broken: a refused advertiser type, a null list entry and JSON that ends too
    /// early. Each must give the same exception type, with the source name at the front of the
    /// message.
    /// </summary>
    [Theory]
    [InlineData("{ \"typeAdvertiser\": \"Unity\" }")]
    [InlineData("{ \"advertisers\": [ null ] }")]
    [InlineData("{ \"enableAds\": ")]
    public void Broken_ad_settings_are_refused_with_a_clear_error(string json)
    {
        var e = Assert.Throws<InvalidDataException>(() => AdsConfig.FromJson(json, "ads.json"));
        Assert.StartsWith("ads.json", e.Message);
    }
}
