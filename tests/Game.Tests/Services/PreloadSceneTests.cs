/*
 * Boots the start-up scene with quick mediation settings and follows it into the game scene. Boot
 * prepares content, scenes and mediation and finds the loading bar; each test then steps the host
 * and reads the active scene, the bar, the recorded ad requests or the no-internet overlay. The
 * cases are the full wait of about six seconds, an early hand-over when the app-open advertisement
 * closes, and a start without a connection.
 */
using Engine;
using Game.Tests.Ads;
using Quorva;
using Quorva.Ads;
using Sdks.Mediation;

namespace Game.Tests.Services;

/// <summary>The shipped start-up scene end to end: services, loading screen and the hand-over to the game scene.</summary>
public class PreloadSceneTests : ServicesTest
{
    LoadingProgressBar bar;

    /// <summary>
    /// The callback adjusts the quick mediation settings, and null leaves them as they are. Scenes
    /// have to be registered before Boot loads one by name, and the bar can only be found once that
    /// scene exists.
    /// </summary>
    void Boot(Action<MediationSettings> mediation = null)
    {
        ShippedContent.Load();   // the new-player seed after the first scene reads it
        GameScenes.RegisterAll();
        Runtime.Current.Boot(PreloadScene.Name, typeof(ApplicationStart).Assembly);
        MediationSdk.Configure(MediationScripts.Quick(mediation));
        bar = EngineObject.FindObjectOfType<LoadingProgressBar>();
        Assert.NotNull(bar);
    }

    static string ActiveScene => SceneManager.GetActiveScene().name;

    /// <summary>
    /// Gives the real times of the accepted requests for one format, so the list's length tells how
    /// many there were and its values when.
    /// </summary>
    static List<double> Requests(AdFormat format) =>
        MediationSdk.Network.loadRequests.Where(r => r.format == format && r.accepted).Select(r => r.realTime).ToList();

    [Fact]
    public void The_loading_screen_fills_its_bar_and_hands_over_to_the_game_scene_after_6_s_with_services_kept()
    {
        Boot(m => m.appOpen.fill = 0f);   // no app-open advertisement cuts the wait short
        Assert.Equal(0, SceneManager.GetActiveScene().buildIndex);

        host.StepSeconds(3f);
        Assert.Equal("Preload", ActiveScene);
        Assert.InRange(bar.progress, 0.4f, 0.55f);
        Assert.Empty(Requests(AdFormat.Interstitial));
        Assert.NotEmpty(Requests(AdFormat.AppOpen));   // the mediation network is up and asked for one

        // At 6.05 s the bar is practically full but the scene has not changed; 0.2 s later, at
        // 6.25 s, it has.
        host.StepSeconds(3.05f);
        Assert.Equal("Preload", ActiveScene);
        Assert.True(bar.progress > 0.98f);
        host.StepSeconds(0.2f);
        Assert.Equal("Main", ActiveScene);
        Assert.Equal(1, SceneManager.GetActiveScene().buildIndex);

        // Exactly one interstitial and one rewarded request are accepted, both at the same moment
        // and close to the hand-over. None was made during the first 3 s.
        double handOver = Assert.Single(Requests(AdFormat.Interstitial));
        Assert.InRange(handOver, 6.1, 6.3);
        Assert.Equal(handOver, Assert.Single(Requests(AdFormat.Rewarded)));

        var services = GameObject.Find(ServiceObjects.ObjectName);
        Assert.True(services.IsAlive());
        // The singletons sit on the object found from the game scene, so the services came through
        // the scene change and were not replaced by a second set.
        Assert.Same(services, FirebaseManager.Instance.gameObject);
        Assert.Same(services, Advertisements.Instance.gameObject);
        Assert.True(FirstAt("Initialize Quorva.FirebaseManager") is > 5.9 and < 6.2);
        host.StepSeconds(3f);
        Assert.True(FirebaseManager.Instance.IsRemoteConfigReady);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void Closing_the_app_open_advertisement_over_the_loading_screen_hands_over_at_once()
    {
        Boot();
        Assert.True(host.StepUntil(() => MediationSdk.Network.showing != null, 600), "no app-open advertisement was shown");
        Assert.Equal(AdFormat.AppOpen, MediationSdk.Network.showing.format);
        // Steps on to the 4 s mark, well before the regular hand-over at about 6 s, so a scene
        // change soon after closing can only come from the close.
        host.StepSeconds(4f - (float)Time.unscaledTimeAsDouble);
        Assert.True(MediationSdk.Network.showing.Close());
        double closedAt = Time.unscaledTimeAsDouble;
        Assert.True(host.StepUntil(() => ActiveScene == "Main", 30));
        // The hand-over may take three frames at 60 frames a second; 1e-6 absorbs rounding.
        Assert.InRange(Time.unscaledTimeAsDouble, closedAt, closedAt + 3.0 / 60 + 1e-6);
    }

    [Fact]
    public void Offline_the_no_internet_overlay_shows_within_a_second_and_hides_when_the_network_returns()
    {
        // The connection is cut before Boot so that the first check already finds it missing.
        Application.forceOffline = true;
        Boot();
        host.StepSeconds(1.05f);
        Assert.True(InternetNotAvailable.Instance.isShown);

        // About 9 s have now passed, so the scene has changed and the overlay must be up in the
        // new one too.
        host.StepSeconds(8f);   // still offline in the game scene
        Assert.Equal("Main", ActiveScene);
        Assert.True(InternetNotAvailable.Instance.isShown);

        Application.forceOffline = false;
        host.StepSeconds(1.05f);
        Assert.False(InternetNotAvailable.Instance.isShown);
    }
}
