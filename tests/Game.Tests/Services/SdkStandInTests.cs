using Engine;
using Sdks.Analytics;
using Sdks.Attribution;
using Sdks.Common;

namespace Game.Tests.Services;

/// <summary>The analytics, remote-configuration and attribution stand-ins on their own.</summary>
public class SdkStandInTests : ServicesTest
{
    [Fact]
    public void Answers_complete_on_a_worker_after_their_network_time_and_continue_on_the_main_thread_that_frame()
    {
        int workerThread = 0;
        bool continuedOnMain = false;
        double continuedAt = -1;
        var task = SdkWorkQueue.Current.Run(0.5, () => { workerThread = Environment.CurrentManagedThreadId; return 42; });
        task.ThenOnMainThread(t => { continuedOnMain = MainThread.IsMainThread && t.Result == 42; continuedAt = Time.unscaledTimeAsDouble; });

        // The two steps enclose the 0.5 s delay: nothing at 0.45 s, done by 0.55 s. The
        // continuation must then fall within one frame of the due time, which rules out a detour
        // through a later frame.
        host.StepSeconds(0.45f);
        Assert.False(task.IsCompleted);
        host.StepSeconds(0.1f);

        Assert.True(task.IsCompletedSuccessfully);
        Assert.NotEqual(Environment.CurrentManagedThreadId, workerThread);
        Assert.True(continuedOnMain);
        Assert.InRange(continuedAt, 0.5, 0.5 + 1.0 / 60 + 1e-6);
    }

    [Fact]
    public void A_completion_that_outlives_its_engine_is_dropped()
    {
        bool ran = false;
        var pending = new TaskCompletionSource<int>();
        pending.Task.ThenOnMainThread(_ => ran = true);
        Runtime.Reset();   // a restart while the answer was on its way
        // Completes the task after the engine it was subscribed under is gone. The two frames of a
        // new host would run a queued continuation, and the pending count of 0 shows that none was
        // left waiting.
        pending.SetResult(1);
        new HeadlessHost().Step(2);
        Assert.False(ran);
        Assert.Equal(0, MainThread.PendingCount);
    }

    [Fact]
    public void Remote_values_read_active_then_default_then_static_and_fetches_are_cached_or_throttled()
    {
        var rc = RemoteConfigSdk.Service;
        // Outcomes are used up in order, one for each network fetch: the first succeeds and the
        // second is throttled. A fetch answered from the cache uses none.
        rc.Configure(QuickRemoteConfig("success", "throttled").With("flag", true));
        _ = rc.SetDefaultsAsync(new Dictionary<string, object> { ["inters_start_level"] = 2L, ["name"] = "x" });
        host.Step();
        Assert.Equal(ValueSource.Default, rc.GetValue("inters_start_level").Source);
        Assert.Equal(ValueSource.Static, rc.GetValue("missing").Source);
        // A text that is not a number throws instead of reading as 0.
        Assert.Throws<FormatException>(() => rc.GetValue("name").LongValue);

        // A cache age of zero accepts no stored answer and so forces a network fetch; 1.05 s
        // covers its 1 s delay.
        var fetch = rc.FetchAsync(TimeSpan.Zero);
        host.StepSeconds(1.05f);
        Assert.True(fetch.IsCompletedSuccessfully);
        Assert.Equal(2, rc.GetValue("inters_start_level").LongValue);   // fetched, not yet active
        // Activation is a step of its own: the fetched 5 replaces the default 2 only now, and the
        // result is true because something changed.
        var activate = rc.ActivateAsync();
        host.Step();
        Assert.True(activate.Result);
        Assert.Equal(5, rc.GetValue("inters_start_level").LongValue);
        Assert.True(rc.GetValue("flag").BooleanValue);
        Assert.Equal("x", rc.GetValue("name").StringValue);   // the server does not hold it

        // Without an explicit age the answer fetched a moment ago still counts as fresh, so this
        // ends within one step and the network count stays at 1.
        var cached = rc.FetchAndActivateAsync();
        host.Step();
        Assert.True(cached.IsCompletedSuccessfully);
        Assert.False(cached.Result);   // nothing new
        Assert.Equal(1, rc.networkFetches);

        var throttled = rc.FetchAsync(TimeSpan.Zero);
        host.StepSeconds(1.05f);
        Assert.True(throttled.IsFaulted);
        Assert.Equal(FetchFailureReason.Throttled, rc.Info.LastFetchFailureReason);
        var again = rc.FetchAsync(TimeSpan.Zero);   // still inside the throttle window: refused at once
        // One step is enough because the refusal does not wait out the 1 s delay. Neither failure
        // touches the active values, so the level still reads 5 below.
        host.Step();
        Assert.True(again.IsFaulted);
        Assert.Equal(5, rc.GetValue("inters_start_level").LongValue);
    }

    [Theory]
    [InlineData("{ \"defaultOutcome\": \"sometimes\" }", "unknown fetch outcome 'sometimes'")]
    [InlineData("{ \"outcomes\": [\"success@-1\"] }", "bad delay")]
    [InlineData("{ \"fetchDelaySeconds\": -2 }", "fetchDelaySeconds")]
    [InlineData("{ \"values\": { \"a\": [1] } }", "value of 'a'")]
    [InlineData("{ nope", "not valid JSON")]
    public void Broken_remote_config_settings_are_refused_with_the_reason(string json, string expected)
    {
        // Assert.Throws accepts this exact type only, so even a JSON syntax error has to surface
        // as InvalidDataException, with the reason in its message.
        var e = Assert.Throws<InvalidDataException>(() => RemoteConfigSettings.FromJson(json));
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void The_shipped_settings_files_load_and_hold_keys_for_every_service()
    {
        var analytics = AnalyticsSettings.LoadDefault();
        var remote = RemoteConfigSettings.LoadDefault();
        var attribution = AttributionSettings.LoadDefault();
        Assert.NotEmpty(analytics.apiKey);
        Assert.NotEmpty(attribution.devKey);
        Assert.Equal("2", Sdks.Analytics.ConfigValue.ToText(remote.values["inters_start_level"]));
        Assert.Empty(log.Entries);
    }

    [Fact]
    public void Without_a_key_analytics_report_invalid_and_attribution_sends_nothing()
    {
        // A key of only blanks counts as missing. With no delay, a single step brings the answer.
        AnalyticsSdk.Configure(new AnalyticsSettings { apiKey = " ", dependencyCheckDelaySeconds = 0 });
        var check = AnalyticsSdk.CheckAndFixDependenciesAsync();
        host.Step();
        Assert.Equal(DependencyStatus.UnavailableInvalid, check.Result);

        AttributionSdk.Configure(new AttributionSettings());
        AttributionSdk.SendEvent("a", null);
        // The second send is there to show that the warning is written once and not for each
        // dropped event.
        AttributionSdk.SendEvent("b", null);
        Assert.Empty(Attribution.Events);
        Assert.Single(log.Entries, e => e.level == LogLevel.Warning && e.message.Contains("no developer key"));
    }

    [Fact]
    public void A_long_session_keeps_only_the_latest_events_in_memory_in_order()
    {
        AttributionSdk.Configure(new AttributionSettings { devKey = "k" });
        // One and a half times the limit, so the oldest events must have been dropped by the end.
        int sent = RecentHistory.Limit + RecentHistory.Limit / 2;
        for (int i = 0; i < sent; i++)
        {
            AnalyticsSdk.LogEvent("e" + i);
            AttributionSdk.SendEvent("e" + i, null);
        }

        foreach (var names in new[] { Analytics.Events.Select(e => e.name).ToList(), Attribution.Events.Select(e => e.name).ToList() })
        {
            // The count may fall to three quarters of the limit, which leaves room for dropping
            // old events in batches instead of one by one.
            Assert.InRange(names.Count, RecentHistory.Limit * 3 / 4, RecentHistory.Limit);
            // Whatever the count, the kept names must be the newest ones in sending order. With a
            // limit of 1000 and 800 kept, 1500 are sent and the list runs from e700 to e1499.
            Assert.Equal(Enumerable.Range(sent - names.Count, names.Count).Select(i => "e" + i), names);
        }
    }

    [Fact]
    public void The_attribution_id_is_made_once_and_kept_in_the_data_folder()
    {
        var id = AttributionSdk.GetUserId();
        Assert.Matches("^[0-9]+-[0-9]+$", id);
        // The file holds the bare id with no line break or wrapper, since the whole text is
        // compared.
        Assert.Equal(id, File.ReadAllText(Path.Combine(dataDir, AttributionService.UserIdFileName)));
        Runtime.Reset();   // a new engine (a restart) finds the same id
        Assert.Equal(id, AttributionSdk.GetUserId());
    }

    [Fact]
    public void The_analytics_log_is_rotated_past_its_size_and_keeps_two_old_parts_of_whole_records()
    {
        long cap = SdkEventLog.maxFileBytes;
        // The size cap is static, so it is restored in the finally block even when an append
        // throws; later tests would otherwise rotate at 2000 bytes.
        SdkEventLog.maxFileBytes = 2000;
        try
        {
            for (int i = 0; i < 200; i++) SdkEventLog.Append("analytics", "event", w => w.WriteNumber("n", i));
        }
        finally { SdkEventLog.maxFileBytes = cap; }

        string path = Path.Combine(dataDir, SdkEventLog.FileName);
        Assert.False(File.Exists(path + ".3"));
        // Read from oldest to newest, so the numbers join into one rising run. Each line has to
        // parse by itself, which fails if rotation ever cuts a record in two.
        var numbers = new[] { path + ".2", path + ".1", path }.SelectMany(p =>
        {
            Assert.InRange(new FileInfo(p).Length, 1, 2000);
            return File.ReadAllLines(p).Select(l => System.Text.Json.JsonDocument.Parse(l).RootElement.GetProperty("n").GetInt32());
        }).ToList();
        Assert.Equal(199, numbers[^1]);
        // The start depends on how much was rotated away, so it is taken from the data; from there
        // to 199 no number may be missing or doubled.
        Assert.Equal(Enumerable.Range(numbers[0], numbers.Count), numbers);
    }
}
