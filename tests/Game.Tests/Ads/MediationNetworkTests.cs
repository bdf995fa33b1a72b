using System.Numerics;
using Engine;
using Engine.UI;
using Sdks.Mediation;

namespace Game.Tests.Ads;

/// <summary>The simulated mediation network: timing, scripted outcomes, shows and the overlay it draws.</summary>
public class MediationNetworkTests : GameTest
{
    [Fact]
    public void Initialization_answers_after_its_network_time_on_the_main_thread_never_inside_the_call()
    {
        var net = MediationSdk.Network;
        net.Configure(MediationScripts.Quick());
        int raised = 0;
        bool onMainThread = false;
        string country = null;
        net.Initialized += cfg => { raised++; onMainThread = MainThread.IsMainThread; country = cfg.countryCode; };

        net.SetSdkKey("some-key");
        net.InitializeSdk();
        net.InitializeSdk();   // a second start changes nothing
        Assert.False(net.isInitialized);

        host.StepSeconds(0.45f);
        Assert.False(net.isInitialized);
        host.StepSeconds(0.1f);

        Assert.True(net.isInitialized);
        Assert.Equal(1, raised);
        Assert.True(onMainThread);
        Assert.Equal("DE", country);
        Assert.Equal("DE", MediationSdk.GetSdkConfiguration().countryCode);
    }

    [Fact]
    public void Without_an_sdk_key_initialization_does_not_start()
    {
        var net = MediationSdk.Network;
        net.Configure(MediationScripts.Quick());
        net.SetSdkKey("   ");
        net.InitializeSdk();
        host.StepSeconds(2f);

        Assert.False(net.isInitialized);
        Assert.Contains(log.Errors, e => e.message.Contains("no SDK key"));
    }

    [Fact]
    public void The_sdk_key_never_reaches_the_log_even_with_verbose_logging_and_the_debugger()
    {
        const string key = "k3y-THAT-must-stay-secret";
        var net = MediationSdk.Network;
        net.Configure(MediationScripts.Quick());
        net.verboseLogging = true;
        net.SetSdkKey(key);
        net.InitializeSdk();
        host.StepSeconds(1f);
        net.ShowMediationDebugger();
        net.interstitial.Load("inter");
        host.StepSeconds(2f);

        Assert.True(net.isInitialized);
        Assert.Contains(log.Messages, m => m.StartsWith("Mediation debugger:") && m.Contains("SDK key set True"));
        Assert.DoesNotContain(log.Messages, m => m.Contains(key));
    }

    [Fact]
    public void Loads_follow_the_script_then_the_fill_chance_each_answer_after_its_own_network_time()
    {
        var net = MediationScripts.InitializedNetwork(host, MediationScripts.Quick(s =>
        {
            s.interstitial.script = new List<string> { "fail:NetworkTimeout@0.25", "fill@2", "fail" };
            s.interstitial.fill = 0f;
            s.interstitial.failureCodes = new List<MediationErrorCode> { MediationErrorCode.NoFill, MediationErrorCode.NetworkError };
            s.interstitial.failDelaySeconds = 0.5f;
        }));
        var answers = new List<(string what, double at)>();
        net.interstitial.Loaded += (id, info) => answers.Add(("loaded " + id, Time.unscaledTimeAsDouble));
        net.interstitial.LoadFailed += (id, e) => answers.Add(("failed " + e.code, Time.unscaledTimeAsDouble));

        var expected = new[]
        {
            ("inter", "failed NetworkTimeout", 0.25), ("inter", "loaded inter", 2.0),
            ("other", "failed NoFill", 0.5),                                     // scripted "fail"
            ("other", "failed NoFill", 0.5), ("other", "failed NetworkError", 0.5),  // unscripted, codes in turn
            ("inter", "loaded inter", 0.0),   // a unit that holds an advertisement answers at once
        };
        foreach (var (unit, what, delay) in expected)
        {
            double asked = Time.unscaledTimeAsDouble;
            int before = answers.Count;
            net.interstitial.Load(unit);
            Assert.Equal(before, answers.Count);   // never answered inside the call
            Assert.True(host.StepUntil(() => answers.Count > before, 600));
            Assert.Equal(what, answers[^1].what);
            Assert.InRange(answers[^1].at - asked, delay - 1e-6, delay + host.frameDelta + 1e-6);
        }
        Assert.True(net.interstitial.IsReady("inter"));
        Assert.False(net.interstitial.IsReady("other"));
    }

    [Theory]
    [InlineData("before-init", MediationErrorCode.NotInitialized)]
    [InlineData("empty-id", MediationErrorCode.InvalidAdUnit)]
    [InlineData("offline", MediationErrorCode.NoNetwork)]
    public void Loads_that_cannot_work_fail_with_the_reason(string situation, MediationErrorCode expected)
    {
        MediationNetwork net;
        if (situation == "before-init")
        {
            net = MediationSdk.Network;
            net.Configure(MediationScripts.Quick());
        }
        else net = MediationScripts.InitializedNetwork(host, MediationScripts.Quick());
        if (situation == "offline") Application.reachabilityProvider = () => NetworkReachability.NotReachable;
        try
        {
            var codes = new List<MediationErrorCode>();
            net.rewarded.LoadFailed += (_, e) => codes.Add(e.code);
            net.rewarded.Load(situation == "empty-id" ? "" : "rew");
            host.StepSeconds(1.5f);
            Assert.Equal(new[] { expected }, codes);
            Assert.False(net.rewarded.IsReady("rew"));
        }
        finally { Application.reachabilityProvider = null; }
    }

    [Fact]
    public void A_load_while_one_is_running_is_ignored()
    {
        var net = MediationScripts.InitializedNetwork(host, MediationScripts.Quick());
        int loaded = 0;
        net.interstitial.Loaded += (_, _) => loaded++;
        net.interstitial.Load("inter");
        host.Step();
        net.interstitial.Load("inter");
        host.StepSeconds(2f);

        Assert.Equal(1, loaded);
        Assert.Equal(new[] { true, false }, net.loadRequests.Where(r => r.adUnitId == "inter").Select(r => r.accepted));
    }

    [Fact]
    public void Show_uses_up_the_advertisement_and_refusals_come_as_display_failures_after_the_call()
    {
        var net = MediationScripts.InitializedNetwork(host, MediationScripts.Quick(s => s.appOpen.displayScript = new List<string> { "ok", "fail:AdExpired" }));
        var events = new List<string>();
        var f = net.appOpen;
        f.Displayed += (id, a) => events.Add("displayed " + a.placement);
        f.RevenuePaid += (id, a) => events.Add($"revenue {a.networkName} {a.revenue >= 0.01 && a.revenue <= 0.02}");
        f.DisplayFailed += (id, e, a) => events.Add("display failed " + e.code);
        f.Hidden += (id, a) => events.Add("hidden");

        f.Show("aoa");
        Assert.Empty(events);
        host.Step();
        Assert.Equal(new[] { "display failed AdNotReady" }, events);

        f.Load("aoa");
        host.StepSeconds(1.1f);
        Assert.True(f.IsReady("aoa"));
        f.Show("aoa", "launch");
        Assert.False(f.IsReady("aoa"));
        Assert.NotNull(net.showing);
        f.Load("aoa");
        host.StepSeconds(1.1f);
        f.Show("aoa");   // another one is already on screen
        host.Step();
        Assert.True(f.IsReady("aoa"));   // a refused show leaves the advertisement loaded

        host.StepSeconds(2f);
        Assert.True(net.showing.Close());
        host.Step();
        f.Show("aoa");   // the second show is scripted to fail
        host.Step();

        Assert.Equal(new[]
        {
            "display failed AdNotReady", "displayed launch", "revenue Net A True",
            "display failed AdAlreadyShowing", "hidden", "display failed AdExpired",
        }, events);
        Assert.False(f.IsReady("aoa"));
        Assert.Null(net.showing);
    }

    [Theory]
    [InlineData(1.0f, false, false)]   // close not allowed yet
    [InlineData(2.5f, true, false)]    // skipped: no reward
    [InlineData(10.2f, true, true)]    // watched to the end
    public void A_rewarded_advertisement_pays_only_when_watched_to_the_end_on_real_time(float watchSeconds, bool closes, bool rewarded)
    {
        var net = MediationScripts.InitializedNetwork(host, MediationScripts.Quick());
        var events = new List<string>();
        net.rewarded.RewardReceived += (_, r, _) => events.Add($"reward {r.amount} {r.label}");
        net.rewarded.Hidden += (_, _) => events.Add("hidden");
        net.rewarded.Load("rew");
        host.StepSeconds(1.1f);

        Time.timeScale = 0f;   // the game stops its time while the advertisement is up
        net.rewarded.Show("rew", "BuyUnit");
        host.StepSeconds(watchSeconds);
        Assert.Equal(closes, net.showing.Close());
        host.Step();

        var expected = new List<string>();
        if (rewarded) expected.Add("reward 3 coins");
        if (closes) expected.Add("hidden");
        Assert.Equal(expected, events);
    }

    [Fact]
    public void The_overlay_shows_a_real_time_countdown_and_its_close_button_works_only_when_allowed()
    {
        var net = MediationScripts.InitializedNetwork(host, MediationScripts.Quick());
        int hidden = 0, clicked = 0;
        net.interstitial.Hidden += (_, _) => hidden++;
        net.interstitial.Clicked += (_, _) => clicked++;
        net.interstitial.Load("inter");
        host.StepSeconds(1.1f);

        Time.timeScale = 0f;
        net.interstitial.Show("inter");
        host.Step();
        var p = net.presenter;
        Assert.True(p.isFullScreenShown);
        Assert.Equal("Advertisement", p.titleLabel.text);
        Assert.Equal("Ad ends in 5 s", p.countdownLabel.text);
        Assert.False(p.closeButton.IsInteractable());
        Assert.True(p.fullScreenCanvas.sortingOrder >= 30000);
        Assert.Equal(net.showing.info.creativeColor, p.creativeImage.color);

        host.Click(AdOverlayPresenter.CentreOf(p.closeButton));   // too early: nothing happens
        host.Click(AdOverlayPresenter.CentreOf(p.creativeButton));
        Assert.True(p.isFullScreenShown);
        Assert.Equal(0, hidden);
        Assert.Equal(1, clicked);

        host.StepSeconds(3f);
        Assert.Equal("Ad ends in 2 s", p.countdownLabel.text);
        Assert.True(p.closeButton.IsInteractable());
        host.Click(AdOverlayPresenter.CentreOf(p.closeButton));

        Assert.False(p.isFullScreenShown);
        Assert.Null(net.showing);
        Assert.Equal(1, hidden);
    }

    [Fact]
    public void The_overlay_keeps_the_pointer_away_from_the_game_underneath()
    {
        var net = MediationScripts.InitializedNetwork(host, MediationScripts.Quick());
        var game = Canvas.Create("Game UI", 0);
        var backdrop = RectTransform.Create("Play", game.rectTransform).gameObject.AddComponent<Image>();
        backdrop.rectTransform.Stretch();
        var play = backdrop.gameObject.AddComponent<Button>();
        int pressed = 0;
        play.onClick.AddListener(() => pressed++);
        var point = new Vector2(200f, 1700f);   // on the dark panel, away from the creative and the close button

        host.Click(point);
        Assert.Equal(1, pressed);

        net.interstitial.Load("inter");
        host.StepSeconds(1.1f);
        net.interstitial.Show("inter");
        host.Step();
        host.Click(point);
        Assert.Equal(1, pressed);
    }

    [Theory]
    [InlineData(BannerAnchor.BottomCenter)]
    [InlineData(BannerAnchor.TopCenter)]
    public void A_banner_is_a_full_width_strip_at_its_edge_from_its_first_creative_on_and_shows_its_background_while_it_reloads(BannerAnchor anchor)
    {
        var net = MediationScripts.InitializedNetwork(host, MediationScripts.Quick());
        int clicked = 0;
        net.banner.Clicked += (_, _) => clicked++;
        net.banner.Create("ban", anchor);
        net.banner.SetBackgroundColor("ban", Color.black);
        host.Step();
        Assert.True(net.presenter == null || !net.presenter.isBannerShown);   // created hidden

        net.banner.Show("ban");
        host.Step();
        var p = net.presenter;
        Assert.False(p.isBannerShown);                                      // no empty band while it loads

        host.StepSeconds(1.1f);
        var strip = p.bannerStrip.screenRect;
        Assert.True(p.isBannerShown);
        Assert.True(p.bannerCreative.gameObject.activeSelf);
        Assert.Equal(0f, strip.x, 3);
        Assert.Equal(Screen.width, strip.width, 3);
        if (anchor == BannerAnchor.BottomCenter) Assert.Equal(0f, strip.y, 3);
        else Assert.Equal(Screen.height, strip.yMax, 3);
        host.Click(strip.center);
        Assert.Equal(1, clicked);

        // A new view of a banner that was up keeps the strip, with its background until the next creative.
        net.banner.Create("ban", anchor);
        net.banner.SetBackgroundColor("ban", Color.black);
        net.banner.Show("ban");
        host.Step();
        Assert.True(p.isBannerShown);
        Assert.Equal(Color.black, p.bannerBackground.color);
        Assert.False(p.bannerCreative.gameObject.activeSelf);

        net.banner.Hide("ban");
        host.Step();
        Assert.False(p.isBannerShown);
    }

    [Theory]
    [InlineData("{ \"interstitial\": { \"fill\": 1.5 } }", "fill must be between 0 and 1")]
    [InlineData("{ \"rewarded\": { \"script\": [ \"maybe\" ] } }", "unknown load outcome 'maybe'")]
    [InlineData("{ \"appOpen\": { \"script\": [ \"fill@-1\" ] } }", "bad delay")]
    [InlineData("{ \"banner\": { \"displayScript\": [ \"fail:Nonsense\" ] } }", "unknown show outcome")]
    [InlineData("{ \"initDelaySeconds\": -2 }", "initDelaySeconds")]
    [InlineData("{ \"interstitial\": { \"revenueMin\": 2, \"revenueMax\": 1 } }", "revenue bounds")]
    [InlineData("{ \"interstitial\": ", "not valid JSON")]
    public void Bad_settings_are_refused_with_a_message_naming_the_problem(string json, string fragment)
    {
        var e = Assert.Throws<InvalidDataException>(() => MediationSettings.FromJson(json, "test.json"));
        Assert.Contains(fragment, e.Message);
        Assert.StartsWith("test.json", e.Message);
    }

    [Fact]
    public void The_shipped_settings_file_is_valid()
    {
        var path = Sdks.Common.SdkConfigFiles.Find(MediationSettings.FileName);
        Assert.NotNull(path);
        var s = MediationSettings.FromJson(File.ReadAllText(path), path);
        Assert.NotEmpty(s.networks);
        Assert.All(new[] { s.interstitial, s.rewarded, s.appOpen }, f => Assert.True(f.showSeconds >= f.closeAfterSeconds));
    }

    public override void Dispose()
    {
        var thrown = log.Entries.Where(e => e.level == LogLevel.Exception).Select(e => e.message).ToList();
        base.Dispose();
        Assert.Empty(thrown);
    }
}
