/*
 * Measures when failed interstitial and rewarded loads are asked for again. Each test scripts the
 * network's outcomes, notes the clock, starts loading and steps simulated time, then compares the
 * recorded request times with the expected ones. Log counts back this up, since a callback
 * registered twice would show as a repeated message.
 */
using Engine;
using Quorva.Ads;
using Sdks.Mediation;

namespace Game.Tests.Ads;

/// <summary>Back-off of failed interstitial and rewarded loads.</summary>
public class AdapterRetryTests : AdsTest
{
    /// <summary>
    /// Seconds from the first request to each later one. The gaps double from 2 to 64 and then stay
    /// there: 2, 4, 8, 16, 32, 64, 64, 64, 64.
    /// </summary>
    static readonly double[] Schedule = { 0, 2, 6, 14, 30, 62, 126, 190, 254, 318 };

    [Theory]
    [InlineData(AdFormat.Interstitial)]
    [InlineData(AdFormat.Rewarded)]
    public void Loads_failing_at_once_are_retried_on_the_back_off_then_once_more_per_focus_regain(AdFormat format)
    {
        // A fixed frame length bounds how late a retry can be, because a due request goes out on a
        // frame. Two frames, 0.1 seconds, are allowed per gap.
        host.frameDelta = 0.05f;
        StartAds(MediationScripts.Quick(s =>
        {
            var f = s.For(format);
            f.fill = 0f;
            f.failDelaySeconds = 0f;
        }));
        string unit = format == AdFormat.Interstitial ? Inter : Rew;
        double t0 = Time.unscaledTimeAsDouble;
        if (format == AdFormat.Interstitial) ads.InitInterstitial(); else ads.InitRewardVideo();

        // The last request is due at 318 seconds and another gap of 64 would end at 382, so 450 is
        // long enough to expose an unwanted eleventh request.
        host.StepSeconds(450f);

        var times = RequestTimes(format, unit).Select(t => t - t0).ToArray();
        Assert.Equal(Schedule.Length, times.Length);
        Assert.Equal(0, times[0], 6);
        for (int i = 1; i < times.Length; i++)
        {
            double wanted = Schedule[i] - Schedule[i - 1];
            Assert.InRange(times[i] - times[i - 1], wanted - 1e-6, wanted + 2 * host.frameDelta);
            // Stops small delays from piling up: nine gaps each 0.1 late would pass the check
            // above but miss the schedule by 0.9.
            Assert.InRange(times[i], Schedule[i] - 1e-6, Schedule[i] + 0.5);
        }
        // The two formats word their failure differently, including the colon and the trailing
        // space, and the prefix must match exactly.
        string kind = format == AdFormat.Interstitial ? "interstitial ad failed to load: NoFill" : "rewarded video failed to load NoFill ";
        Assert.Contains(log.Messages, m => m.StartsWith(adapter + " " + kind));
        Assert.Equal(1, log.Count(adapter + " reloading 1 in 2 sec"));
        Assert.Equal(1, log.Count(adapter + " reloading 6 in 64 sec"));
        Assert.Equal(1, log.Count(adapter + " reloading 10 in 64 sec"));

        // Focus regained: exactly one more attempt each time.
        for (int regain = 1; regain <= 2; regain++)
        {
            host.runtime.NotifyFocus(false);
            host.Step();
            host.runtime.NotifyFocus(true);
            // Waiting 200 seconds, well over the longest gap of 64, shows that regaining focus
            // buys a single attempt and does not restart the back-off.
            host.StepSeconds(200f);
            Assert.Equal(Schedule.Length + regain, RequestTimes(format, unit).Count);
        }
    }

    [Fact]
    public void A_successful_load_resets_the_back_off_so_the_next_failure_waits_two_seconds_again()
    {
        StartAds(MediationScripts.Quick(s =>
        {
            // Outcomes are used in order, one per request: two failures and a fill bring the first
            // advertisement, and the last two meet the reloads after it is closed.
            s.interstitial.script = new List<string> { "fail@0", "fail@0", "fill@0", "fail@0", "fail@0" };
            s.interstitial.fill = 0f;
            s.interstitial.failDelaySeconds = 0f;
        }));
        double t0 = Time.unscaledTimeAsDouble;
        ads.InitInterstitial();
        Assert.True(host.StepUntil(() => ads.IsInterstitialAvailable(), 2000));
        // The counter returns to 0 on the fill itself, before the advertisement is shown.
        Assert.Equal(0, adapter.currentRetryInterstitial);

        int closed = 0;
        ads.ShowInterstitial(() => closed++, "EndLevel", true);
        CloseWhenAllowed();
        // Six seconds leave room for the reload and a retry 2 seconds later. Had the back-off
        // carried on at 8 seconds, the fifth request would be missing.
        host.StepSeconds(6f);

        var times = RequestTimes(AdFormat.Interstitial, Inter).Select(t => t - t0).ToArray();
        Assert.Equal(1, closed);
        Assert.Equal(5, times.Length);
        Assert.Equal(new[] { 0.0, 2.0, 6.0 }, times.Take(3).Select(t => Math.Round(t)));
        // After the close the reload fails, and the one after waits 2 s (not 8 s).
        Assert.InRange(times[4] - times[3], 2.0 - 1e-6, 2.0 + 2 * host.frameDelta);
    }

    [Fact]
    public void Calling_init_again_does_not_double_the_notifications()
    {
        StartAds(MediationScripts.Quick(s =>
        {
            s.interstitial.fill = 0f;
            s.interstitial.failDelaySeconds = 0f;
        }));
        double t0 = Time.unscaledTimeAsDouble;
        ads.InitInterstitial();
        ads.InitInterstitial();   // the loading scene may hand over on more than one frame
        // After the request at 14 seconds the next is due at 30, so stopping at 20 gives a stable
        // count of four.
        host.StepSeconds(20f);

        // One failure, one retry: requests at 0 (the second call is ignored while the first runs), 2, 6 and 14 s.
        var accepted = RequestTimes(AdFormat.Interstitial, Inter).Select(t => Math.Round(t - t0)).ToArray();
        Assert.Equal(new[] { 0.0, 2.0, 6.0, 14.0 }, accepted);
        // Had the second call registered the callbacks again, one failure would announce its retry
        // twice.
        Assert.Equal(1, log.Count(adapter + " reloading 1 in 2 sec"));
    }
}
