/*
 * Follows remote config from the start of FirebaseManager to the values GetConfigValue hands out.
 * Start brings the services up, with or without remote config, and records the FirebaseMessage
 * actions; the tests then step time past the fetch and compare readiness, messages, log lines and
 * values. A successful fetch leads from the game's defaults to the server's values, other outcomes
 * leave the defaults, and with the feature off readers get static empty values.
 */
using Engine;
using Quorva;
using Sdks.Analytics;

namespace Game.Tests.Services;

public class RemoteConfigTests : ServicesTest
{
    readonly List<FirebaseAction> firebaseMessages = new();

    /// <summary>
    /// The handler is added after ReadyAnalytics returns, so the list holds only messages raised
    /// from then on.
    /// </summary>
    FirebaseManager Start(bool remoteConfig = true)
    {
        var fm = ReadyAnalytics(remoteConfig);
        GameUtils.AddHandler<GameMessages.FirebaseMessage>(m => firebaseMessages.Add(m.FirebaseMessageAction));
        return fm;
    }

    [Fact]
    public void A_successful_fetch_makes_the_config_ready_announces_it_and_activates_the_server_values()
    {
        var fm = Start();
        // One frame in, the defaults are set but the fetch is still running, so the reader gets 2,
        // marked as Default.
        host.Step();
        Assert.Equal(2, FirebaseManager.GetConfigValue(Keys.ConfigIntersStartLevel).LongValue);   // the game's default
        Assert.Equal(ValueSource.Default, FirebaseManager.GetConfigValue(Keys.ConfigIntersStartLevel).Source);
        Assert.False(fm.IsRemoteConfigReady);

        host.StepSeconds(1.1f);
        Assert.True(fm.IsRemoteConfigReady);
        Assert.Equal(new[] { FirebaseAction.Initialized }, firebaseMessages);
        Assert.True(log.Contains("Fetch completed successfully!"));
        Assert.True(log.Contains("Fetch Success"));
        Assert.Contains(log.Messages, m => m.StartsWith("Remote data loaded and ready (last fetch time "));
        // Ready is announced when the fetch completes, but the fetched values count only once
        // activated. The two extra frames let that happen, and 2 becomes 5.
        host.Step(2);
        Assert.Equal(5, FirebaseManager.GetConfigValue(Keys.ConfigIntersStartLevel).LongValue);
        Assert.Equal("5,10,20,30,50,75,100,150,200,250,300,350,400", FirebaseManager.GetConfigValue(Keys.ConfigPopupRateUsLevel).StringValue);
        Assert.Equal(FirebaseRemoteConfigManager.DefaultAppOpenAdUnitId, FirebaseManager.GetConfigValue(Keys.ConfigAoaIdTier3And).StringValue);
        Assert.Equal(1, RemoteConfigSdk.Service.networkFetches);   // the follow-up fetch-and-activate came from the cache
    }

    /// <summary>
    /// Each row names the outcome, the log line about the task and the start of the line about the
    /// fetch status. The two can differ: a pending fetch ends its task normally, yet it is no
    /// success.
    /// </summary>
    [Theory]
    [InlineData("throttled", "Fetch encountered an error.", "Fetch throttled until ")]
    [InlineData("error", "Fetch encountered an error.", "Fetch failed for unknown reason")]
    [InlineData("pending", "Fetch completed successfully!", "Latest Fetch call still pending.")]
    [InlineData("cancelled", "Fetch canceled.", "Fetch failed for unknown reason")]
    [InlineData("offline", "Fetch encountered an error.", "Fetch failed for unknown reason")]
    public void A_fetch_that_does_not_succeed_is_only_logged_and_the_defaults_stay(string outcome, string taskLine, string statusLine)
    {
        // Offline is not an outcome of the service: it is set to succeed while the connection is
        // down. Both settings must come before Start, which begins the fetch.
        if (outcome == "offline") online = false;
        RemoteConfigSdk.Configure(QuickRemoteConfig(outcome == "offline" ? "success" : outcome));
        var fm = Start();
        host.StepSeconds(3f);

        Assert.True(log.Contains(taskLine));
        Assert.Contains(log.Messages, m => m.StartsWith(statusLine));
        Assert.False(fm.IsRemoteConfigReady);
        Assert.Empty(firebaseMessages);
        Assert.False(log.Contains("Fetch Success"));
        Assert.Equal(2, FirebaseManager.GetConfigValue(Keys.ConfigIntersStartLevel).LongValue);
        if (outcome == "throttled")
        {
            var line = log.Messages.First(m => m.StartsWith("Fetch throttled until "));
            // The range cuts off the prefix and leaves the date, which must parse in the invariant
            // culture and lie after the last fetch time.
            Assert.True(DateTime.TryParse(line["Fetch throttled until ".Length..], System.Globalization.CultureInfo.InvariantCulture, out var until));
            Assert.True(until > RemoteConfigSdk.Info.FetchTime);
        }
    }

    [Fact]
    public void With_remote_config_off_nothing_is_fetched_and_readers_get_empty_values()
    {
        var fm = Start(remoteConfig: false);
        host.StepSeconds(3f);
        Assert.False(fm.IsRemoteConfigReady);
        Assert.Equal(0, RemoteConfigSdk.Service.networkFetches);
        var v = FirebaseManager.GetConfigValue(Keys.ConfigIntersStartLevel);
        // Static differs from Default: with the feature off the game's defaults are not in effect
        // either, so the number reads 0 and not 2.
        Assert.Equal(ValueSource.Static, v.Source);
        Assert.Equal(0, v.LongValue);
    }

    [Fact]
    public void The_fetch_completion_runs_on_the_main_thread()
    {
        // Stays null if the message is never logged, so the final check fails both for a missing
        // completion and for one on another thread.
        bool? onMain = null;
        Action<LogEntry> probe = e => { if (e.message == "Fetch Success") onMain = MainThread.IsMainThread; };
        Log.messageLogged += probe;
        try
        {
            Start();
            host.StepSeconds(1.2f);
            Assert.True(onMain);
        }
        finally { Log.messageLogged -= probe; }
    }
}
