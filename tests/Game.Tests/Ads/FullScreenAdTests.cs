using Engine;
using Quorva.Ads;
using Sdks.Analytics;
using Sdks.Mediation;

namespace Game.Tests.Ads;

/// <summary>Interstitials and rewarded videos through the facade and the adapter, end to end with the overlay.</summary>
public class FullScreenAdTests : AdsTest
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_interstitial_stops_the_game_until_closed_and_reports_its_close_once_a_second_later(bool autoDisableLoading)
    {
        StartAds(MediationScripts.Quick());
        StartAnalytics();
        LoadFullScreenFormats();
        int closed = 0;

        ads.ShowInterstitial(() => closed++, "EndLevel", autoDisableLoading);
        Assert.Equal(new[] { "Yes EndLevel" }, ShowEvents("show_interstitial_ads"));
        Assert.Single(log.Messages, m => m == "Interstitial loaded from " + adapter);

        Assert.True(loading.isShown);               // the loading screen covers the 0.5 s before the show
        Assert.Null(net.showing);
        Assert.Equal(1f, Time.timeScale);
        host.StepSeconds(0.45f);
        Assert.Null(net.showing);
        host.StepSeconds(0.1f);
        Assert.NotNull(net.showing);
        Assert.Equal(AdFormat.Interstitial, net.showing.format);
        Assert.Equal(0f, Time.timeScale);
        Assert.True(ads.ResumeFromAds);
        Assert.True(overlay.isFullScreenShown);

        host.StepSeconds(1f);                       // real time runs while the game's time stands still
        PressClose();
        Assert.NotNull(net.showing);                 // closing is not allowed yet
        CloseWhenAllowed();
        host.Step();
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(0, closed);
        Assert.True(ads.ResumeFromAds);

        host.StepSeconds(1.05f);
        Assert.Equal(1, closed);
        Assert.False(ads.ResumeFromAds);
        Assert.Equal(!autoDisableLoading, loading.isShown);
        Assert.Equal(1, PlayerPrefs.GetInt("impdau_inter_passed"));

        host.StepSeconds(10f);
        Assert.Equal(1, closed);
        Assert.True(ads.IsInterstitialAvailable());   // the next one was loaded after the close
    }

    [Fact]
    public void An_interstitial_asked_for_while_none_is_ready_completes_inside_the_call_without_an_overlay()
    {
        StartAds(MediationScripts.Quick());
        StartAnalytics();
        int closed = 0;

        ads.ShowInterstitial(() => closed++, "EndLevel", false);

        Assert.Equal(1, closed);
        Assert.Equal(new[] { "No EndLevel" }, ShowEvents("show_interstitial_ads"));
        Assert.Empty(Sdks.Analytics.AnalyticsSdk.Service.EventsNamed("impdau_inter_passed"));
        host.StepSeconds(2f);
        Assert.Equal(1, closed);
        Assert.Null(net.showing);
        Assert.False(loading.isShown);
        Assert.Equal(0, PlayerPrefs.GetInt("impdau_inter_passed"));
        Assert.DoesNotContain(log.Messages, m => m.StartsWith("Interstitial loaded from"));
        Assert.Contains("No interstitial ready from " + adapter + " for EndLevel", log.Messages);
    }

    [Fact]
    public void An_interstitial_that_fails_to_display_restores_the_game_and_completes_once()
    {
        StartAds(MediationScripts.Quick(s => s.interstitial.displayScript = new List<string> { "fail:AdExpired" }));
        LoadFullScreenFormats();
        int closed = 0;

        ads.ShowInterstitial(() => closed++, "EndLevel", false);
        host.StepSeconds(0.6f);

        Assert.Equal(1, closed);
        Assert.Equal(1f, Time.timeScale);
        Assert.False(ads.ResumeFromAds);
        Assert.False(loading.isShown);
        Assert.Null(net.showing);
        Assert.Contains(log.Errors, e => e.message == adapter + " interstitial ad failed to display: AdExpired");
        Assert.Contains("AdsLogEventInterstitialFailToShow() - AdExpired", log.Messages);

        host.StepSeconds(3f);
        Assert.Equal(1, closed);
        Assert.True(ads.IsInterstitialAvailable());
    }

    [Fact]
    public void The_string_overload_of_the_adapter_reports_why_or_who()
    {
        StartAds(MediationScripts.Quick());
        var texts = new List<string>();
        Assert.False(adapter.ShowInterstitial(t => texts.Add(t), "x", true));
        LoadFullScreenFormats();
        Assert.True(adapter.ShowInterstitial(t => texts.Add(t), "x", true));
        host.StepSeconds(0.6f);
        CloseWhenAllowed();
        host.StepSeconds(1.1f);

        Assert.Equal(new[] { "Ads not available", "AppLovin" }, texts);
    }

    public static TheoryData<float, bool, bool> Watches => new()
    {
        // seconds watched, two-argument callback, reward expected
        { 3f, false, false },
        { 3f, true, false },
        { 10.5f, false, true },
        { 10.5f, true, true },
    };

    [Theory]
    [MemberData(nameof(Watches))]
    public void A_rewarded_video_completes_once_with_true_only_when_watched_to_the_end(float watchSeconds, bool withText, bool rewarded)
    {
        StartAds(MediationScripts.Quick());
        LoadFullScreenFormats();
        var results = new List<string>();

        bool shown = withText
            ? ads.ShowRewardedVideo((bool done, string who) => results.Add($"{done} {who}"), "BuyUnit")
            : ads.ShowRewardedVideo((bool done) => results.Add(done.ToString()), "BuyUnit");

        Assert.True(shown);
        Assert.Single(log.Messages, m => m == "Rewarded video loaded from " + adapter);
        Assert.Equal(0f, Time.timeScale);
        Assert.True(ads.ResumeFromAds);
        host.Step();
        Assert.True(overlay.isFullScreenShown);
        Assert.Equal("Reward in 10 s", overlay.countdownLabel.text);
        host.StepSeconds(watchSeconds);
        PressClose();
        host.Step();

        string expected = withText ? $"{rewarded} AppLovin" : rewarded.ToString();
        Assert.Equal(new[] { expected }, results);
        Assert.Equal(1f, Time.timeScale);
        Assert.True(ads.ResumeFromAds);
        Assert.Equal(rewarded, log.Messages.Contains("Rewarded video was completed: 3 coins"));
        host.StepSeconds(1.05f);
        Assert.False(ads.ResumeFromAds);
        host.StepSeconds(5f);
        Assert.Single(results);
        Assert.Equal(1, PlayerPrefs.GetInt("impdau_reward_passed"));
        Assert.True(ads.IsRewardVideoAvailable());
    }

    [Fact]
    public void A_rewarded_video_that_is_not_ready_shows_the_notice_and_never_calls_back()
    {
        StartAds(MediationScripts.Quick(s => s.rewarded.fill = 0f));
        ads.InitRewardVideo();
        int calls = 0;

        Assert.False(ads.ShowRewardedVideo((bool _) => calls++, "ClaimMultiply"));

        Assert.True(notice.isShown);
        Assert.DoesNotContain(log.Messages, m => m.StartsWith("Rewarded video loaded from"));
        Assert.Contains("No rewarded video ready from " + adapter + " for ClaimMultiply", log.Messages);
        Assert.Equal(1f, Time.timeScale);
        Assert.False(ads.ResumeFromAds);
        host.StepSeconds(5f);
        Assert.Equal(0, calls);
        Assert.False(notice.isShown);   // the notice hides itself
        Assert.Equal(0, PlayerPrefs.GetInt("impdau_reward_passed"));
    }

    [Fact]
    public void A_rewarded_video_that_fails_to_display_grants_nothing_and_its_callback_is_never_called_later()
    {
        StartAds(MediationScripts.Quick(s => s.rewarded.displayScript = new List<string> { "fail" }));
        LoadFullScreenFormats();
        int first = 0;
        var second = new List<bool>();

        Assert.True(ads.ShowRewardedVideo((bool _) => first++, "BuyUnit"));
        host.Step();
        Assert.Equal(1f, Time.timeScale);
        Assert.False(ads.ResumeFromAds);
        Assert.Null(net.showing);

        Assert.True(host.StepUntil(() => ads.IsRewardVideoAvailable(), 600));
        Assert.True(ads.ShowRewardedVideo((bool done) => second.Add(done), "BuyUnit"));
        host.StepSeconds(10.5f);
        PressClose();
        host.StepSeconds(2f);

        Assert.Equal(0, first);
        Assert.Equal(new[] { true }, second);
    }

    [Fact]
    public void Revenue_of_each_impression_is_logged_and_sent_as_ad_impression()
    {
        StartAds(MediationScripts.Quick());
        LoadFullScreenFormats();
        ads.ShowRewardedVideo((bool _) => { }, "ClaimMultiply");
        host.Step();
        var info = net.showing.info;
        host.Step();

        Assert.Contains(adapter + " revenue " + info.revenue + " countryCode DE networkName " + info.networkName +
                        " adUnitIdentifier " + Rew + " Placement ClaimMultiply", log.Messages);
        var impression = Assert.Single(AnalyticsSdk.Service.EventsNamed("ad_impression"));
        Assert.Equal(new[] { "ad_platform", "ad_source", "ad_unit_name", "value", "currency" }, impression.parameters.Select(p => p.name));
        Assert.Equal("AppLovin", impression.parameters[0].stringValue);
        Assert.Equal(info.networkName, impression.parameters[1].stringValue);
        Assert.Equal(Rew, impression.parameters[2].stringValue);
        Assert.Equal(ParameterKind.Double, impression.parameters[3].kind);
        Assert.Equal(info.revenue, impression.parameters[3].doubleValue);
        Assert.Equal("USD", impression.parameters[4].stringValue);
    }

    [Fact]
    public void The_sdk_key_is_never_written_to_the_log()
    {
        StartAds(MediationScripts.Quick(), banner: true, appOpen: true, debugger: true);
        LoadFullScreenFormats();

        Assert.Contains(adapter + " Start Initialization", log.Messages);
        Assert.Contains(adapter + " Init Complete", log.Messages);
        Assert.True(net.verboseLogging);
        Assert.Contains(log.Messages, m => m.StartsWith("Mediation debugger:"));
        Assert.DoesNotContain(log.Messages, m => m.Contains(Key));
        Assert.DoesNotContain(Key, ads.advertisers[0].advertiserSettings[1].ToString());
    }
}
