using Engine;
using Engine.UI;
using Quorva;
using Quorva.Ads;
using Sdks.Mediation;

namespace Game.Tests.Ads;

/// <summary>The developer's Menu scene, driven from the keyboard as a developer would.</summary>
public class AdvertisementSampleTests : GameTest
{
    MediationNetwork net;

    public AdvertisementSampleTests()
    {
        ApplicationStart.OnStartBeforeSceneLoad();
        GameScenes.RegisterAll();
        net = MediationSdk.Network;
        net.Configure(MediationScripts.Quick());
    }

    void Tap(KeyCode key)
    {
        host.input.Tap(key);
        host.Step(2);   // held for one frame, released in the next
    }

    void CloseWhenAllowed(float atLeast = 0f)
    {
        host.StepSeconds(atLeast);
        Assert.True(host.StepUntil(() => net.showing != null && net.showing.canClose, 3000));
        host.Click(AdOverlayPresenter.CentreOf(net.presenter.closeButton));
    }

    [Fact]
    public void The_keys_drive_interstitials_rewarded_videos_and_the_banner()
    {
        SceneManager.LoadScene(MenuScene.Name);
        host.Step();
        var ads = EngineObject.FindObjectOfType<Advertisements>();
        Assert.NotNull(ads);   // the Menu scene makes the service object when started on its own
        Assert.True(host.StepUntil(() => net.showing != null, 600));
        Assert.Equal(AdFormat.AppOpen, net.showing.format);   // the launch app-open advertisement
        CloseWhenAllowed();
        Assert.True(host.StepUntil(() => ads.IsInterstitialAvailable() && ads.IsRewardVideoAvailable(), 1200));
        var firstSample = EngineObject.FindObjectOfType<AdvertisementSample>();

        Tap(KeyCode.A);
        host.StepSeconds(0.55f);
        Assert.Equal(AdFormat.Interstitial, net.showing.format);
        CloseWhenAllowed();
        host.StepSeconds(1.1f);
        Assert.Equal(1, log.Count("ShowInterstitial"));
        var secondSample = EngineObject.FindObjectOfType<AdvertisementSample>();
        Assert.NotSame(firstSample, secondSample);   // the Menu scene was loaded again
        Assert.Equal(MenuScene.Name, SceneManager.GetActiveScene().name);

        Tap(KeyCode.C);
        Assert.Equal(AdFormat.Rewarded, net.showing.format);
        CloseWhenAllowed(10.1f);
        host.Step();
        Assert.Contains("ShowRewardedVideo True", log.Messages);

        Assert.True(host.StepUntil(() => ads.IsRewardVideoAvailable(), 600));
        Tap(KeyCode.D);
        CloseWhenAllowed();
        host.Step();
        Assert.Contains("ShowRewardedVideo False - AppLovin", log.Messages);

        ads.HideBanner();
        Tap(KeyCode.B);
        host.StepSeconds(1.2f);
        Assert.True(ads.IsBannerOnScreen());
        Assert.Equal(BannerType.SmartBanner, ads.GetComponent<CustomAppLovin>().bannerType);

        Tap(KeyCode.R);
        var rate = EngineObject.FindObjectOfType<RateGameCanvas>();
        Assert.NotNull(rate);
        Assert.True(rate.gameObject.activeInHierarchy);
        Assert.Empty(log.Errors);
    }

    [Theory]
    [InlineData("Banner", BannerType.Banner)]
    [InlineData("Adaptive banner", BannerType.Adaptive)]
    public void The_banner_buttons_show_a_bottom_banner_of_their_kind(string button, BannerType kind)
    {
        SceneManager.LoadScene(MenuScene.Name);
        host.Step();
        var ads = EngineObject.FindObjectOfType<Advertisements>();
        Assert.True(host.StepUntil(() => ads.GetComponent<CustomAppLovin>() is { initialized: true }, 600));
        var widget = SceneManager.FindObjectByName(button + " button").GetComponent<Button>();

        host.Click(AdOverlayPresenter.CentreOf(widget));
        host.StepSeconds(1.2f);

        var adapter = ads.GetComponent<CustomAppLovin>();
        Assert.Equal(kind, adapter.bannerType);
        Assert.Equal(BannerPosition.BOTTOM, adapter.bannerPosition);
        Assert.True(ads.IsBannerOnScreen());
    }

    public override void Dispose()
    {
        var thrown = log.Entries.Where(e => e.level == LogLevel.Exception).Select(e => e.message).ToList();
        base.Dispose();
        Assert.Empty(thrown);
    }
}
