/*
 * Runs the start-up component in a scene with the services and checks when consent, ads and
 * analytics start and how the no-internet overlay follows the network. Launch builds the scene and
 * attaches recorders; tests then alternate between RunUntil and switching the inherited online
 * field. Times count from T0, the moment the scene's components started: reachability is polled
 * each second from T0 + 1, analytics start at T0 + 6, and the wait for a network gives up at T0 +
 * 60.
 */
using Engine;
using Quorva;
using Quorva.Ads;
using Quorva.ATT;

namespace Game.Tests.Services;

/// <summary>The start-up component: reachability polling, the overlay, and when each service starts.</summary>
public class StartupTests : ServicesTest
{
    /// <summary>Records the real time at which the scene's components started.</summary>
    class StartProbe : Behaviour
    {
        public double startedAt = -1;
        public override void Start() => startedAt = Time.unscaledTimeAsDouble;
    }

    /// <summary>
    /// Both texts are compared with whole log messages, so a change in the logged wording leaves
    /// the recorders empty.
    /// </summary>
    const string AdsInit = "Initialize Quorva.Ads.Advertisements";
    const string AnalyticsInit = "Initialize Quorva.FirebaseManager";
    const double Frame = 1.0 / 60.0;

    StartProbe probe;
    readonly List<(double at, bool consentStarted)> adsInits = new();
    readonly List<(bool connected, double at)> internetMessages = new();
    Action<LogEntry> adsListener;

    /// <summary>
    /// Valid only after Launch, which asserts that the probe has started; until then the probe
    /// holds -1.
    /// </summary>
    double T0 => probe.startedAt;

    void Launch()
    {
        SceneManager.Register(0, "Startup", _ =>
        {
            var services = MakeServices();
            services.AddComponent<AppTrackingTransparency>();
            services.AddComponent<Advertisements>();   // ads switched off: Initialize only logs
            var init = new GameObject("SdkAutoInitializer").AddComponent<SdkAutoInitializer>();
            init.initAppTrackingTransparency = init.initAdvertisement = init.initFirebase = true;
            // Placed on the initializer's own object so that both start together and T0 matches
            // the initializer's clock.
            probe = init.gameObject.AddComponent<StartProbe>();
        });
        SceneManager.Register(1, "Other", _ => new GameObject("nothing"));
        adsListener = e =>
        {
            // The consent state is read while the log line is being written, which is what lets
            // the tests prove the order of consent and ads inside a single frame.
            if (e.message == AdsInit)
                adsInits.Add((Time.unscaledTimeAsDouble, AppTrackingTransparency.IsExist && AppTrackingTransparency.Instance.isWaiting));
        };
        Log.messageLogged += adsListener;
        SceneManager.LoadScene("Startup");
        host.Step();
        // Subscribed after the scene change has been stepped, since an unload empties the router,
        // and well before the first poll at T0 + 1.
        AddInternetHandler();
        host.Step();
        Assert.True(probe.startedAt > 0);
    }

    void AddInternetHandler() =>
        GameUtils.AddHandler<GameMessages.InternetMessage>(m => internetMessages.Add((m.isConnected, Time.unscaledTimeAsDouble)));

    /// <summary>
    /// Steps only the time still missing, so rounding does not add up over several calls. The
    /// target must lie ahead of the current time.
    /// </summary>
    void RunUntil(double secondsAfterStart) => host.StepSeconds((float)(T0 + secondsAfterStart - Time.unscaledTimeAsDouble));

    /// <summary>
    /// An event may come up to two frames late but not early: for T0 + 6 the window ends at about
    /// T0 + 6.033.
    /// </summary>
    static void AssertNear(double expected, double? actual, double slack = 2 * Frame)
    {
        Assert.True(actual.HasValue, $"expected an event at {expected:F3}s, there was none");
        Assert.InRange(actual.Value, expected - 1e-6, expected + slack);
    }

    bool OverlayShown => InternetNotAvailable.Instance.isShown;

    public override void Dispose()
    {
        // The log event outlives the test, so a listener left attached would go on recording
        // during later ones.
        Log.messageLogged -= adsListener;
        base.Dispose();
    }

    [Fact]
    public void Reachable_at_launch_consent_then_ads_start_at_the_first_poll_and_analytics_5_s_later()
    {
        Launch();
        RunUntil(0.9);
        Assert.Single(adsInits);   // the facade's own start only
        Assert.False(adsInits[0].consentStarted);

        RunUntil(1.1);
        Assert.Equal(2, adsInits.Count);
        AssertNear(T0 + 1, adsInits[1].at);
        Assert.True(adsInits[1].consentStarted, "tracking consent starts before the ad facade");
        Assert.Null(FirstAt(AnalyticsInit));

        // The first poll at 1 s plus the 5 s delay puts analytics at 6 s.
        RunUntil(6.5);
        AssertNear(T0 + 6, FirstAt(AnalyticsInit));
        Assert.Empty(internetMessages);
        Assert.Null(InternetNotAvailable.Instance.obj);   // never made: nothing to hide

        RunUntil(20);
        Assert.Equal(2, adsInits.Count);   // at most once per start-up component
        Assert.Single(AllAt(AnalyticsInit));
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void Unreachable_then_back_after_30_s_the_overlay_shows_once_hides_once_and_services_start_at_that_poll()
    {
        online = false;
        Launch();
        RunUntil(1.1);
        Assert.True(OverlayShown);
        Assert.Single(adsInits);

        RunUntil(6.5);
        AssertNear(T0 + 6, FirstAt(AnalyticsInit));   // analytics do not wait for the internet

        RunUntil(30.5);
        // Switched between two polls, so the change is noticed at T0 + 31 and not at once.
        online = true;
        RunUntil(31.5);

        Assert.False(OverlayShown);
        // Some thirty polls give only two messages, because a message goes out when the state
        // changes and not on each poll.
        Assert.Equal(2, internetMessages.Count);
        Assert.False(internetMessages[0].connected);
        AssertNear(T0 + 1, internetMessages[0].at);
        Assert.True(internetMessages[1].connected);
        AssertNear(T0 + 31, internetMessages[1].at);

        Assert.Equal(2, adsInits.Count);
        // Compared without slack: the ads start in the same frame as the message that reports the
        // connection.
        Assert.Equal(internetMessages[1].at, adsInits[1].at);
        Assert.True(adsInits[1].consentStarted);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void Unreachable_for_the_whole_minute_logs_the_unhandled_timeout_and_never_starts_consent_or_ads()
    {
        online = false;
        Launch();
        // Together with the step to 60.1 s this encloses the 60 s limit, so the error can neither
        // come early nor be missing.
        RunUntil(59.9);
        Assert.Empty(log.Errors);
        RunUntil(60.1);

        var timeout = Assert.Single(log.Errors);
        Assert.Contains("TimeoutException", timeout.message);
        AssertNear(T0 + 60, timeline.First(t => t.level == LogLevel.Exception).at);
        Assert.True(OverlayShown);

        RunUntil(70.5);
        // The network returns after the wait has failed. Polling goes on, so the overlay hides and
        // a message is sent, but the ad count stays at the facade's own start.
        online = true;
        RunUntil(72);

        Assert.False(OverlayShown);
        Assert.Single(adsInits);
        Assert.False(AppTrackingTransparency.Instance.isWaiting);
        Assert.Equal(new[] { false, true }, internetMessages.Select(m => m.connected));
        AssertNear(T0 + 6, FirstAt(AnalyticsInit));
    }

    [Fact]
    public void After_the_start_up_scene_is_gone_the_overlay_still_follows_reachability_but_no_service_starts()
    {
        online = false;
        Launch();
        RunUntil(3);
        SceneManager.LoadScene("Other");   // the start-up component goes with its scene
        host.Step();
        AddInternetHandler();               // the unload cleared the router's handlers

        RunUntil(6.5);
        AssertNear(T0 + 6, FirstAt(AnalyticsInit));   // not bound to the component

        RunUntil(10);
        Assert.True(OverlayShown);   // remade in the new scene by the next poll
        online = true;
        RunUntil(11.1);
        Assert.False(OverlayShown);
        online = false;
        RunUntil(12.1);
        Assert.True(OverlayShown);
        online = true;
        // Runs past the 60 s limit with the network back, so a wait that had survived the scene
        // change would show up as an ad start or a timeout.
        RunUntil(80);

        Assert.False(OverlayShown);
        Assert.Single(adsInits);
        Assert.Empty(log.Errors);   // the start-up wait was cancelled, so no timeout either
    }
}
