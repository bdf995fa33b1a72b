/*
 * Turns game events into analytics and attribution messages. A static method packs its arguments
 * into parameters and hands them, under a name from FirebaseStringEvent, to the current
 * FirebaseManager; some advertisement methods also pass a name to the attribution SDK. The two
 * routes are independent: with no manager the first is skipped and the second still runs. The two
 * impression counters and the play-day counter live in PlayerPrefs and are written before anything
 * is sent, so they advance even when the analytics message is dropped. Nothing here flushes the
 * store.
 */
using System.Globalization;
using Engine;
using Sdks.Analytics;
using Sdks.Attribution;

namespace Quorva
{
    /// <summary>
    /// One operation per game event. Each builds the event's parameters and sends it through
    /// <see cref="FirebaseManager"/> (dropped while the analytics service is not ready); some also send
    /// an attribution event, always. Integer parameters are sent as 64-bit integers; level arguments
    /// are 0-based level indices. All operations are static and fire-and-forget.
    /// </summary>
    public class AnalyticsManager : Behaviour
    {
        /// <summary>
        /// These keys hold state between runs, so changing a text restarts its counter from the
        /// default. The event names of the same text are separate constants in FirebaseStringEvent
        /// and can change without touching the stored counts.
        /// </summary>
        public const string KeyImpdauInterPassed = "impdau_inter_passed";
        public const string KeyImpdauRewardPassed = "impdau_reward_passed";
        public const string KeyDaysPlayed = "days_played";
        /// <summary>
        /// Holds a day of the year, 1 to 366, not a full date.
        /// </summary>
        public const string KeyLatestDay = "latest_day";

        /// <summary>The device's local clock (tests set a fixed date).</summary>
        internal static Func<DateTime> localNow = () => DateTime.Now;

        /// <summary>
        /// Looked up again on every use, so a manager that appears later is picked up. Callers must
        /// handle null; with ?. the arguments are not evaluated either, so no parameters are built
        /// for a dropped event.
        /// </summary>
        private static FirebaseManager m_FirebaseManager => FirebaseManager.Instance;

        /// <summary>
        /// Any state other than NotReachable gives "Yes". It reports the kind of connection at the
        /// moment of the call, not whether a server answered.
        /// </summary>
        private static string HasInternet() => Application.internetReachability != NetworkReachability.NotReachable ? "Yes" : "No";

        /// <summary>
        /// The invariant culture keeps the sent digits and sign the same whatever the device's
        /// language.
        /// </summary>
        static string Text(long value) => value.ToString(CultureInfo.InvariantCulture);

        /// <summary>
        /// Omitted values become a fresh empty dictionary, so the SDK is not handed null by callers
        /// that have nothing to add.
        /// </summary>
        static void Attribution(string eventName, Dictionary<string, string> values = null) =>
            AttributionSdk.SendEvent(eventName, values ?? new Dictionary<string, string>());

        // --- levels ------------------------------------------------------------------------------------
        public static void LogEventLevelStart(int level)
        {
            // The parameter is "Level" here but "level" in the overload with gold, although both
            // send level_start. The spelling is part of the recorded data, so changing it alters
            // what reports find.
            m_FirebaseManager?.LogAnalyticsEvent(FirebaseStringEvent.level_start, new Parameter("Level", level));
        }

        public static void LogEventLevelStart(int level, long current_gold)
        {
            m_FirebaseManager?.LogAnalyticsEvent(FirebaseStringEvent.level_start, new Parameter("level", level), new Parameter("current_gold", current_gold));
        }

        public static void LogEventLevelPassed(int level)
        {
            // Read once into a local, so the event and the user property go to the same manager or
            // are both skipped.
            var fm = m_FirebaseManager;
            if (fm == null) return;
            fm.LogAnalyticsEvent(FirebaseStringEvent.level_passed, new Parameter("Level", level));
            // Sends the level just passed without comparing it to an earlier one: passing 7 and
            // then 3 sends "7" and then "3".
            fm.SetUserProperty("level_reach", Text(level));
        }

        public static void LogEventLevelPassed(int level, long time_played)
        {
            var fm = m_FirebaseManager;
            if (fm == null) return;
            fm.LogAnalyticsEvent(FirebaseStringEvent.level_passed, new Parameter("level", level), new Parameter("time_played", time_played));
            fm.SetUserProperty("level_reach", Text(level));
        }

        public static void LogEventLevelFailed(int level)
        {
            m_FirebaseManager?.LogAnalyticsEvent(FirebaseStringEvent.level_failed, new Parameter("Level", level));
        }

        public static void LogEventLevelFailed(int level, int fail_count)
        {
            m_FirebaseManager?.LogAnalyticsEvent(FirebaseStringEvent.level_failed, new Parameter("level", level), new Parameter("fail_count", fail_count));
        }

        public static void LogEventLevelEngage(int level, int result)
        {
            // Zero means "Lose"; any other value, negative ones included, means "Win".
            m_FirebaseManager?.LogAnalyticsEvent(FirebaseStringEvent.level_engage, new Parameter("Level", level), new Parameter("Result", result != 0 ? "Win" : "Lose"));
        }

        public static void LogEventLevelEngagePassed(int engageWithLevel)
        {
            m_FirebaseManager?.LogAnalyticsEvent(FirebaseStringEvent.level_engage_passed, new Parameter("EngageWithLevel", engageWithLevel));
        }

        // --- advertisements -------------------------------------------------------------------------------
        public static void LogEventShowInterstitial(int hasAds, string placement)
        {
            // hasAds is a flag held in an int: 0 sends "No", anything else "Yes".
            m_FirebaseManager?.LogAnalyticsEvent(FirebaseStringEvent.show_interstitial_ads,
                new Parameter("has_ads", hasAds != 0 ? "Yes" : "No"),
                new Parameter("internet_available", HasInternet()),
                new Parameter("placement", placement));
            // A separate statement outside the ?. call, so it runs without a manager too. It
            // carries no placement or availability.
            Attribution(FirebaseStringEvent.show_interstitial_ads);
        }

        public static void LogEventShowInterstitial() => LogEventShowInterstitial(1, "");

        public static void LogEventImpdauInterPassed()
        {
            // An absent key reads 0, so the first call sends 1. The count is stored first, and
            // both messages then carry that same number.
            int count = PlayerPrefs.GetInt(KeyImpdauInterPassed, 0) + 1;
            PlayerPrefs.SetInt(KeyImpdauInterPassed, count);
            m_FirebaseManager?.LogAnalyticsEvent(FirebaseStringEvent.impdau_inter_passed, new Parameter("ImpdauPassed", count));
            Attribution(FirebaseStringEvent.impdau_inter_passed, new Dictionary<string, string> { ["ImpdauPassed"] = Text(count) });
        }

        public static void LogEventShowReward(int hasAds, string placement)
        {
            m_FirebaseManager?.LogAnalyticsEvent(FirebaseStringEvent.show_rewarded_ads,
                new Parameter("has_ads", hasAds != 0 ? "Yes" : "No"),
                new Parameter("internet_available", HasInternet()),
                new Parameter("placement", placement));
            Attribution(FirebaseStringEvent.show_rewarded_ads);
        }

        public static void LogEventShowReward() => LogEventShowReward(1, "");

        public static void LogEventImpdauRewardPassed()
        {
            // Counted apart from interstitials under its own key. With 4 stored, this call stores
            // 5, sends the integer 5 to analytics and the text "5" to attribution.
            int count = PlayerPrefs.GetInt(KeyImpdauRewardPassed, 0) + 1;
            PlayerPrefs.SetInt(KeyImpdauRewardPassed, count);
            m_FirebaseManager?.LogAnalyticsEvent(FirebaseStringEvent.impdau_reward_passed, new Parameter("ImpdauPassed", count));
            Attribution(FirebaseStringEvent.impdau_reward_passed, new Dictionary<string, string> { ["ImpdauPassed"] = Text(count) });
        }

        /// <summary>
        /// The four click methods go to analytics alone, with no parameters and no attribution
        /// event.
        /// </summary>
        public static void LogEventClickInterAds() => m_FirebaseManager?.LogAnalyticsEvent(FirebaseStringEvent.ad_click_interstitial);

        public static void LogEventClickRewardedVideoAds() => m_FirebaseManager?.LogAnalyticsEvent(FirebaseStringEvent.ad_click_reward);

        public static void LogEventClickBannerAds() => m_FirebaseManager?.LogAnalyticsEvent(FirebaseStringEvent.ad_click_banner);

        public static void LogEventClickAOAAds() => m_FirebaseManager?.LogAnalyticsEvent(FirebaseStringEvent.ad_click_AOA);

        public static void LogEventInterstitialAvailable()
        {
            m_FirebaseManager?.LogAnalyticsEvent(FirebaseStringEvent.interstitial_ads_available);
            // Analytics and attribution use different names for this moment: "ad_inter_load"
            // there, "af_inters_api_called" here.
            Attribution(AppsFlyerStringEvent.af_inters_api_called);
        }

        public static void LogEventInterstitialFailToShow(string errormsg)
        {
            m_FirebaseManager?.LogAnalyticsEvent(FirebaseStringEvent.interstitial_ads_fail_show, new Parameter("errormsg", errormsg));
        }

        public static void LogEventRewardVideoAvailable()
        {
            m_FirebaseManager?.LogAnalyticsEvent(FirebaseStringEvent.rewarded_ads_available);
            Attribution(AppsFlyerStringEvent.af_rewarded_api_called);
        }

        public static void LogEventRewardVideoFailToShow(string errormsg)
        {
            m_FirebaseManager?.LogAnalyticsEvent(FirebaseStringEvent.rewarded_ads_fail_show, new Parameter("errormsg", errormsg));
        }

        public static void LogEventRewardAdComplete()
        {
            // Attribution only, so it does not depend on the manager at all.
            Attribution(AppsFlyerStringEvent.af_rewarded_ad_completed);
        }

        // --- play days -------------------------------------------------------------------------------------
        /// <summary>
        /// Counts a new play day (a day of the year, local time, other than the last counted one) and
        /// sends the count as the user property "days_playing". Called once per successful start.
        /// </summary>
        public static void SetUserPropertyDayPlaying()
        {
            int daysPlayed = PlayerPrefs.GetInt(KeyDaysPlayed, 0);
            // The default of -1 can match no day of the year, so a first run is counted.
            int latestDay = PlayerPrefs.GetInt(KeyLatestDay, -1);
            int today = localNow().DayOfYear;
            // Later starts on the same day stop here, before anything is stored or sent. With day
            // 32 and a count of 4 stored, a start on day 33 stores 33 and 5, then sends "5".
            if (latestDay == today) return;
            daysPlayed++;
            PlayerPrefs.SetInt(KeyDaysPlayed, daysPlayed);
            PlayerPrefs.SetInt(KeyLatestDay, today);
            m_FirebaseManager?.SetUserProperty(FirebaseStringEvent.daysPlaying, Text(daysPlayed));
        }
    }
}
