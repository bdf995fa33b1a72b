using Engine;
using Quorva;
using Quorva.Ads;
using Sdks.Mediation;

namespace Game.Tests.Ads;

/// <summary>App-open advertisements over the loading screen and on returning to the foreground.</summary>
public class AppOpenFlowTests : AdsTest
{
    SceneAutoLoad autoLoad;
    LoadOpenAdsAfterLoadFlashScreen flash;
    double t0;

    /// <summary>The facade, then the loading scene ("Preload", 6 s minimum) that loads "Main".</summary>
    void Launch(MediationSettings settings)
    {
        SceneManager.Register(0, "Preload", _ =>
        {
            var go = new GameObject("Loading");
            autoLoad = go.AddComponent<SceneAutoLoad>();
            autoLoad.sceneNameToLoad = SceneName.Main;
            autoLoad.setActiveAfterLoad = true;
            flash = go.AddComponent<LoadOpenAdsAfterLoadFlashScreen>();
        });
        SceneManager.Register(1, "Main", _ => new GameObject("Game"));
        MakeFacade(settings, appOpen: true);
        SceneManager.LoadScene("Preload");
        host.Step();
        t0 = Time.unscaledTimeAsDouble;
    }

    double Elapsed => Time.unscaledTimeAsDouble - t0;
    string ActiveScene => SceneManager.GetActiveScene().name;

    void StepUntilElapsed(double seconds)
    {
        while (Elapsed < seconds - 1e-9) host.Step();
    }

    void ReturnFromBackground()
    {
        host.runtime.NotifyPause(true);
        host.Step();
        host.runtime.NotifyPause(false);
        host.Step();
    }

    static MediationSettings AppOpenLoadsIn(float seconds, float initDelay = 0.5f) =>
        MediationScripts.Quick(s => { s.initDelaySeconds = initDelay; s.appOpen.loadDelaySeconds = seconds; });

    [Fact]
    public void An_app_open_advertisement_closed_during_the_loading_screen_cuts_it_short()
    {
        Launch(AppOpenLoadsIn(1.5f));   // ready 0.5 s + 1.5 s into the loading screen, closable 2 s later

        Assert.True(host.StepUntil(() => net.showing != null, 600));
        Assert.InRange(Elapsed, 1.9, 2.2);
        Assert.Equal(AdFormat.AppOpen, net.showing.format);
        Assert.Equal(1f, Time.timeScale);           // app-open advertisements do not stop the game
        Assert.False(ads.ResumeFromAds);
        host.Step();
        Assert.Contains("Displayed app open ad", log.Messages);

        StepUntilElapsed(4.0);
        Assert.Equal("Preload", ActiveScene);
        PressClose();
        Assert.True(autoLoad.skipMinLoadingTime);
        host.Step(2);

        Assert.Equal("Main", ActiveScene);
        Assert.InRange(Elapsed, 4.0, 4.2);
        Assert.True(host.StepUntil(() => ads.IsAppOpenAdAvailable(), 600));   // the next one is loaded after the close
        Assert.Null(net.showing);
    }

    [Fact]
    public void An_app_open_advertisement_that_loads_after_the_loading_screen_waits_for_the_next_return_to_the_foreground()
    {
        Launch(AppOpenLoadsIn(8f));

        Assert.True(host.StepUntil(() => ActiveScene == "Main", 1200));
        Assert.InRange(Elapsed, 6.0, 6.3);
        StepUntilElapsed(10.0);
        Assert.True(ads.IsAppOpenAdAvailable());
        Assert.Null(net.showing);

        ReturnFromBackground();

        Assert.NotNull(net.showing);
        Assert.Equal(AdFormat.AppOpen, net.showing.format);
        Assert.Equal(Aoa, net.showing.info.adUnitIdentifier);
    }

    [Fact]
    public void Skipping_the_flash_screen_activates_the_game_as_soon_as_it_is_loaded()
    {
        Launch(AppOpenLoadsIn(30f));
        StepUntilElapsed(2.0);
        Assert.Equal("Preload", ActiveScene);

        flash.SkipFlashScreen();
        host.Step(2);

        Assert.Equal("Main", ActiveScene);
        Assert.InRange(Elapsed, 2.0, 2.1);
    }

    [Fact]
    public void When_the_network_is_ready_only_after_the_loading_screen_the_first_app_open_advertisement_shows_in_the_game()
    {
        Launch(AppOpenLoadsIn(1f, initDelay: 8f));

        Assert.True(host.StepUntil(() => net.showing != null, 1200));
        Assert.Equal("Main", ActiveScene);
        Assert.InRange(Elapsed, 8.95, 9.3);
        Assert.Equal(AdFormat.AppOpen, net.showing.format);
    }

    [Theory]
    [InlineData(AdFormat.Interstitial)]
    [InlineData(AdFormat.Rewarded)]
    public void Coming_back_right_after_a_full_screen_advertisement_shows_no_app_open_one(AdFormat format)
    {
        StartAds(MediationScripts.Quick(), appOpen: true);
        Assert.True(host.StepUntil(() => net.showing != null, 600));   // the launch app-open advertisement
        CloseWhenAllowed();
        LoadFullScreenFormats();
        Assert.True(host.StepUntil(() => ads.IsAppOpenAdAvailable(), 600));

        if (format == AdFormat.Interstitial)
        {
            ads.ShowInterstitial(() => { }, "EndLevel", true);
            host.StepSeconds(0.6f);
        }
        else ads.ShowRewardedVideo((bool _) => { }, "BuyUnit");
        CloseWhenAllowed();
        host.StepSeconds(format == AdFormat.Interstitial ? 0.5f : 0.3f);
        Assert.True(ads.ResumeFromAds);

        ReturnFromBackground();
        Assert.Null(net.showing);

        Assert.True(host.StepUntil(() => !ads.ResumeFromAds, 600));
        ReturnFromBackground();
        Assert.NotNull(net.showing);
        Assert.Equal(AdFormat.AppOpen, net.showing.format);
    }

    [Fact]
    public void Coming_back_with_nothing_loaded_asks_for_one_without_showing_it_when_it_arrives()
    {
        StartAds(MediationScripts.Quick(s => s.appOpen.script = new List<string> { "fail@0.5", "fill@1" }), appOpen: true);
        host.StepSeconds(0.6f);   // the launch load failed and was asked again at once
        Assert.Equal(2, RequestTimes(AdFormat.AppOpen, Aoa).Count);

        ReturnFromBackground();   // not ready: the request drops the show-on-load continuation
        host.StepSeconds(2f);

        Assert.True(ads.IsAppOpenAdAvailable());
        Assert.Null(net.showing);
        int closed = 0;
        Assert.True(ads.ShowAppOpenAd(() => closed++));
        CloseWhenAllowed();
        host.Step();
        Assert.Equal(1, closed);
    }
}
