/*
 * Checks what AnalyticsManager sends to the analytics and attribution services, and how
 * FirebaseManager's start-up decides whether analytics events go out. Most tests call the
 * inherited ReadyAnalytics, run static log operations and read back recorded events, user
 * properties and PlayerPrefs counters. Others build the services with MakeServices alone, to look
 * at the time before the service is ready or at a failed start. Clock, date and connection are
 * controlled through host, localNow and online.
 */
using System.Text.Json;
using Engine;
using Quorva;
using Sdks.Analytics;

namespace Game.Tests.Services;

public class AnalyticsTests : ServicesTest
{
    /// <summary>
    /// The text form is the name followed by its parameters, with strings quoted, as in
    /// level_start(Level=3); an event without parameters is the bare name, as in ad_click_banner.
    /// </summary>
    static string Describe(AnalyticsEvent e) => e.ToString();

    /// <summary>
    /// Each row holds a label, the call, and the expected text for analytics and for attribution,
    /// where null means that service must receive nothing. The calls are wrapped in actions so that
    /// they run inside the test, once the services are ready, and not while the table is
    /// enumerated.
    /// </summary>
    public static IEnumerable<object[]> EventTable()
    {
        object[] Row(string name, Action call, string analytics, string attribution) => new object[] { name, call, analytics, attribution };
        // Parameter names are compared with their case: this overload sends Level, while the one
        // that also takes gold sends level.
        yield return Row("start", () => AnalyticsManager.LogEventLevelStart(3), "level_start(Level=3)", null);
        yield return Row("start gold", () => AnalyticsManager.LogEventLevelStart(3, 120L), "level_start(level=3, current_gold=120)", null);
        yield return Row("passed time", () => AnalyticsManager.LogEventLevelPassed(3, 95L), "level_passed(level=3, time_played=95)", null);
        yield return Row("failed", () => AnalyticsManager.LogEventLevelFailed(7), "level_failed(Level=7)", null);
        yield return Row("failed count", () => AnalyticsManager.LogEventLevelFailed(7, 2), "level_failed(level=7, fail_count=2)", null);
        // The second argument is the result: 0 is sent as Lose here, and 1 as Win in the test of a
        // won level.
        yield return Row("engage lose", () => AnalyticsManager.LogEventLevelEngage(2, 0), "level_engage(Level=2, Result=\"Lose\")", null);
        yield return Row("engage passed", () => AnalyticsManager.LogEventLevelEngagePassed(5), "level_engage_passed(EngageWithLevel=5)", null);
        yield return Row("show inter", () => AnalyticsManager.LogEventShowInterstitial(1, "EndLevel"),
            "show_interstitial_ads(has_ads=\"Yes\", internet_available=\"Yes\", placement=\"EndLevel\")", "show_interstitial_ads{}");
        // Without arguments the event still carries all three parameters: has_ads is Yes and the
        // placement is an empty string.
        yield return Row("show inter default", () => AnalyticsManager.LogEventShowInterstitial(),
            "show_interstitial_ads(has_ads=\"Yes\", internet_available=\"Yes\", placement=\"\")", "show_interstitial_ads{}");
        yield return Row("show reward none", () => AnalyticsManager.LogEventShowReward(0, "BuyUnit"),
            "show_rewarded_ads(has_ads=\"No\", internet_available=\"Yes\", placement=\"BuyUnit\")", "show_rewarded_ads{}");
        yield return Row("show reward default", () => AnalyticsManager.LogEventShowReward(),
            "show_rewarded_ads(has_ads=\"Yes\", internet_available=\"Yes\", placement=\"\")", "show_rewarded_ads{}");
        // The 1 is the first value of a counter kept in PlayerPrefs, so this row relies on the
        // test starting with no stored count.
        yield return Row("reward passed", () => AnalyticsManager.LogEventImpdauRewardPassed(), "impdau_reward_passed(ImpdauPassed=1)", "impdau_reward_passed{ImpdauPassed=1}");
        yield return Row("click inter", () => AnalyticsManager.LogEventClickInterAds(), "ad_click_interstitial", null);
        yield return Row("click reward", () => AnalyticsManager.LogEventClickRewardedVideoAds(), "ad_click_reward", null);
        yield return Row("click banner", () => AnalyticsManager.LogEventClickBannerAds(), "ad_click_banner", null);
        yield return Row("click aoa", () => AnalyticsManager.LogEventClickAOAAds(), "ad_OnAdDidRecordImpression_aoa", null);
        // One call reports to both services under different event names, so the two expected
        // columns cannot be derived from each other.
        yield return Row("inter available", () => AnalyticsManager.LogEventInterstitialAvailable(), "ad_inter_load", "af_inters_api_called{}");
        yield return Row("inter fail", () => AnalyticsManager.LogEventInterstitialFailToShow("NoFill"), "ad_inter_fail(errormsg=\"NoFill\")", null);
        yield return Row("reward available", () => AnalyticsManager.LogEventRewardVideoAvailable(), "ads_reward_offer", "af_rewarded_api_called{}");
        yield return Row("reward fail", () => AnalyticsManager.LogEventRewardVideoFailToShow("Expired"), "ads_reward_fail(errormsg=\"Expired\")", null);
        // This call reaches attribution only, so the analytics column is null.
        yield return Row("reward complete", () => AnalyticsManager.LogEventRewardAdComplete(), null, "af_rewarded_ad_completed{}");
    }

    [Theory]
    [MemberData(nameof(EventTable))]
    public void Each_operation_sends_its_event_and_parameters(string row, Action call, string analytics, string attribution)
    {
        ReadyAnalytics();
        // Events already recorded during start-up are skipped by this offset. The attribution list
        // is read from its beginning, so start-up must not have sent anything there.
        var before = Analytics.Events.Count;
        call();
        var sent = Analytics.Events.Skip(before).Select(Describe).ToList();
        // With an expected text the list must hold exactly that one event, so a duplicate fails as
        // well as a wrong parameter. The row label goes into the message because the action itself
        // says nothing readable.
        Assert.True(analytics == null ? sent.Count == 0 : sent.SequenceEqual(new[] { analytics }), $"{row}: analytics got [{string.Join("; ", sent)}]");
        var attr = Attribution.Events.Select(e => e.name + "{" + string.Join(",", e.values.Select(kv => kv.Key + "=" + kv.Value)) + "}").ToList();
        Assert.Equal(attribution == null ? Array.Empty<string>() : new[] { attribution }, attr);
        // Integer parameters travel as 64-bit integers.
        foreach (var e in Analytics.Events.Skip(before))
            foreach (var p in e.parameters)
                Assert.True(p.kind != ParameterKind.Double);
    }

    [Fact]
    public void A_won_level_sends_passed_with_the_index_sets_level_reach_and_engage_win()
    {
        ReadyAnalytics();
        AnalyticsManager.LogEventLevelPassed(4);
        AnalyticsManager.LogEventLevelEngage(4, 1);

        // The prefix filter leaves out events of other families, so only the two calls above
        // count, in the order they were made.
        Assert.Equal(new[] { "level_passed(Level=4)", "level_engage(Level=4, Result=\"Win\")" },
            Analytics.Events.Select(Describe).Where(d => d.StartsWith("level_")));
        // The text Level=4 does not name the parameter's kind, so the kind is checked on the event
        // itself.
        Assert.Equal(ParameterKind.Long, Analytics.EventsNamed("level_passed")[0].parameters[0].kind);
        Assert.Equal("4", Analytics.GetUserProperty("level_reach"));
    }

    [Fact]
    public void Three_interstitials_in_a_fresh_install_count_1_2_3_in_both_services()
    {
        ReadyAnalytics();
        // Each call raises the stored counter first and sends the new value, so the first event
        // carries 1 and PlayerPrefs ends on 3. Analytics gets the number as a long, attribution
        // gets it as a string.
        for (int i = 0; i < 3; i++) AnalyticsManager.LogEventImpdauInterPassed();

        Assert.Equal(new long[] { 1, 2, 3 }, Analytics.EventsNamed("impdau_inter_passed").Select(e => e.Find("ImpdauPassed")!.Value.longValue));
        Assert.Equal(new[] { "1", "2", "3" }, Attribution.EventsNamed("impdau_inter_passed").Select(e => e.values["ImpdauPassed"]));
        Assert.Equal(3, PlayerPrefs.GetInt("impdau_inter_passed"));
    }

    [Fact]
    public void Before_the_service_is_ready_events_are_dropped_but_attribution_and_counters_go_on()
    {
        MakeServices();   // not started
        AnalyticsManager.LogEventShowInterstitial(1, "EndLevel");
        AnalyticsManager.LogEventImpdauRewardPassed();
        AnalyticsManager.LogEventClickBannerAds();   // without parameters: dropped silently

        Assert.Empty(Analytics.Events);
        // The two calls with parameters each log one line when analytics drops them, and the
        // banner click logs none, which gives 2 for three calls.
        Assert.Equal(2, log.Count("LogAnalyticsEvent IsFirebaseReady() = false"));
        Assert.Equal(new[] { "show_interstitial_ads", "impdau_reward_passed" }, Attribution.Events.Select(e => e.name));
        // The counter moves although its analytics event was dropped, so the next event sent would
        // carry 2.
        Assert.Equal(1, PlayerPrefs.GetInt("impdau_reward_passed"));
    }

    [Fact]
    public void Without_internet_the_show_events_say_so()
    {
        ReadyAnalytics();
        // The connection goes down only after start-up has finished, and the events still say No,
        // so the state is read when each event is logged.
        online = false;
        AnalyticsManager.LogEventShowInterstitial(0, "EndLevel");
        AnalyticsManager.LogEventShowReward(1, "ClaimMultiply");
        Assert.All(Analytics.Events.Where(e => e.name.StartsWith("show_")), e => Assert.Equal("No", e.Find("internet_available")!.Value.stringValue));
    }

    [Fact]
    public void Play_days_are_counted_once_per_day_of_the_year()
    {
        ReadyAnalytics();   // first start ever: 14 March
        Assert.Equal(1, PlayerPrefs.GetInt("days_played"));
        // The stored day is the day of the year: 31 + 28 + 14 = 73 for 14 March.
        Assert.Equal(73, PlayerPrefs.GetInt("latest_day"));
        Assert.Equal("1", Analytics.GetUserProperty("days_playing"));

        // Log lines are counted because writing the same value "1" again would not show in the
        // property itself.
        var sets = ReadEventLog().Split('\n').Count(l => l.Contains("\"days_playing\""));
        AnalyticsManager.SetUserPropertyDayPlaying();   // same day: nothing
        Assert.Equal(sets, ReadEventLog().Split('\n').Count(l => l.Contains("\"days_playing\"")));
        Assert.Equal(1, PlayerPrefs.GetInt("days_played"));

        // 15 March is day 74, which differs from the stored 73, so the count goes to 2.
        AnalyticsManager.localNow = () => new DateTime(2025, 3, 15, 9, 0, 0);
        AnalyticsManager.SetUserPropertyDayPlaying();
        Assert.Equal("2", Analytics.GetUserProperty("days_playing"));

        // 15 March 2026 is day 74 again, as neither year is a leap year. It equals the stored day,
        // so the count stays at 2: the year takes no part in the comparison.
        AnalyticsManager.localNow = () => new DateTime(2026, 3, 15, 9, 0, 0);   // a year later, same day of the year
        AnalyticsManager.SetUserPropertyDayPlaying();
        Assert.Equal(2, PlayerPrefs.GetInt("days_played"));
    }

    [Fact]
    public void Dependencies_that_are_not_available_keep_the_service_off_for_the_run()
    {
        // The dependency result has to be configured before Initialize, which starts the check.
        AnalyticsSdk.Configure(QuickAnalytics(DependencyStatus.UnavailableUpdateRequired));
        var fm = MakeServices().GetComponent<FirebaseManager>();
        fm.Initialize();
        host.StepSeconds(1f);

        Assert.Contains(log.Errors, e => e.message == "Could not resolve all Firebase dependencies: UnavailableUpdateRequired");
        AnalyticsManager.LogEventLevelStart(0);
        Assert.Empty(Analytics.Events);
        // Play days are counted only once the service is up, so neither the user property nor the
        // stored counter exists, and GetInt returns 0 for the missing key.
        Assert.Null(Analytics.GetUserProperty("days_playing"));
        Assert.Equal(0, PlayerPrefs.GetInt("days_played"));
    }

    [Fact]
    public void The_dependency_answer_comes_from_a_worker_and_is_handled_on_the_main_thread()
    {
        // Null means the message has not been logged yet; otherwise the value tells whether it was
        // logged on the main thread. One variable thus checks both the moment and the thread.
        bool? onMain = null;
        Action<LogEntry> probe = e => { if (e.message == "Firebase dependencyStatus: Available") onMain = MainThread.IsMainThread; };
        // The probe hangs on a static event, so the finally block detaches it even when an
        // assertion throws; otherwise it would go on hearing later tests.
        Log.messageLogged += probe;
        try
        {
            var fm = MakeServices().GetComponent<FirebaseManager>();
            fm.Initialize();
            Assert.True(log.Contains("Initialize Quorva.FirebaseManager"));
            // The answer falls between 0.45 s and 0.55 s after Initialize: the first check must
            // still find null, the second true.
            host.StepSeconds(0.45f);
            Assert.Null(onMain);
            host.StepSeconds(0.1f);
            Assert.True(onMain);
        }
        finally { Log.messageLogged -= probe; }
    }

    [Fact]
    public void The_local_log_is_readable_json_lines_and_holds_no_account_key()
    {
        ReadyAnalytics();
        AnalyticsManager.LogEventLevelStart(0);
        AnalyticsManager.LogEventShowReward(1, "BuyUnit");

        var lines = ReadEventLog().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Parsing is itself a check, as a line that is not one complete JSON value throws here.
        var records = lines.Select(l => JsonDocument.Parse(l).RootElement).ToList();
        Assert.Contains(records, r => r.GetProperty("service").GetString() == "analytics" && r.GetProperty("kind").GetString() == "event"
                                      && r.GetProperty("name").GetString() == "level_start" && r.GetProperty("params").GetProperty("Level").GetInt64() == 0);
        // The value "1" fits the days_playing property, which the first start sets.
        Assert.Contains(records, r => r.GetProperty("kind").GetString() == "user_property" && r.GetProperty("value").GetString() == "1");
        // The user id is checked by its length only, so the test does not depend on its exact
        // value.
        Assert.Contains(records, r => r.GetProperty("service").GetString() == "attribution" && r.GetProperty("name").GetString() == "show_rewarded_ads"
                                      && r.GetProperty("userId").GetString()!.Length > 10);
        Assert.All(records, r => Assert.True(r.TryGetProperty("time", out _)));

        // Both places where a key could appear in text are searched together: the event log and
        // the captured log messages.
        var everything = ReadEventLog() + string.Join("\n", log.Messages);
        Assert.DoesNotContain(AnalyticsKey, everything);
        Assert.DoesNotContain(AttributionKey, everything);
    }
}
