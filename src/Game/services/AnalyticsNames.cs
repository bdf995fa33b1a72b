/*
 * Holds the texts by which settings, events and user properties are known outside the game.
 * AnalyticsManager takes its names from FirebaseStringEvent and AppsFlyerStringEvent. An
 * identifier can be renamed with its uses, but changing the text itself starts a new series in the
 * receiving service or stops a setting from being found. AdjustEventKeys differs in also having
 * static fields, which its static constructor fills.
 */
namespace Quorva
{
    /// <summary>Remote-configuration keys.</summary>
    public static class Keys
    {
        public const string ConfigAdCappingTime = "ad_capping_time";
        public const string ConfigIntersStartLevel = "inters_start_level";
        public const string ConfigPopupRateUsLevel = "popup_rate_us_level";
        /// <summary>
        /// The mixed case belongs to the key text, so keep it exactly when editing.
        /// </summary>
        public const string ConfigAoaIdTier1And = "aoa_id_tier_1_AND";
        public const string ConfigAoaIdTier2And = "aoa_id_tier_2_AND";
        public const string ConfigAoaIdTier3And = "aoa_id_tier_3_AND";
        public const string ConfigPositionShowInter = "position_show_inter";
        public const string EventUpdateRemoteConfig = "UpdateRemoteConfigs";
    }

    /// <summary>Analytics event and user-property names.</summary>
    public static class FirebaseStringEvent
    {
        public const string level_engage = "level_engage";
        public const string level_engage_passed = "level_engage_passed";
        /// <summary>
        /// Same text as the PlayerPrefs key in AnalyticsManager, but not linked to it: changing
        /// this leaves the stored count alone.
        /// </summary>
        public const string impdau_inter_passed = "impdau_inter_passed";
        public const string impdau_reward_passed = "impdau_reward_passed";
        public const string level_start = "level_start";
        public const string level_passed = "level_passed";
        public const string level_failed = "level_failed";
        /// <summary>
        /// Sent to both analytics and attribution, so a change here shows in both.
        /// </summary>
        public const string show_interstitial_ads = "show_interstitial_ads";
        /// <summary>
        /// The sent text differs from the identifier here and in several entries below; search by
        /// the text when tracing a reported event.
        /// </summary>
        public const string interstitial_ads_available = "ad_inter_load";
        public const string interstitial_ads_fail_show = "ad_inter_fail";
        public const string ad_click_interstitial = "ad_click_interstitial";
        public const string show_rewarded_ads = "show_rewarded_ads";
        public const string rewarded_ads_available = "ads_reward_offer";
        public const string rewarded_ads_fail_show = "ads_reward_fail";
        public const string ad_click_reward = "ad_click_reward";
        public const string ad_click_banner = "ad_click_banner";
        /// <summary>
        /// Sent as a user property, not an event. The count behind it is stored under
        /// "days_played".
        /// </summary>
        public const string daysPlaying = "days_playing";
        public const string ad_click_AOA = "ad_OnAdDidRecordImpression_aoa";
    }

    /// <summary>Attribution event names.</summary>
    public static class AppsFlyerStringEvent
    {
        /// <summary>
        /// Sent by LogEventInterstitialAvailable, beside the analytics event "ad_inter_load".
        /// </summary>
        public const string af_inters_api_called = "af_inters_api_called";
        public const string af_inters_ad_eligible = "af_inters_ad_eligible";
        public const string af_inters_displayed = "af_inters_displayed";
        public const string af_rewarded_ad_eligible = "af_rewarded_ad_eligible";
        public const string af_rewarded_api_called = "af_rewarded_api_called";
        public const string af_rewarded_ad_displayed = "af_rewarded_ad_displayed";
        public const string af_rewarded_ad_completed = "af_rewarded_ad_completed";
    }

    /// <summary>Event tokens of the second attribution service. None is configured, so all are empty and unused.</summary>
    public static class AdjustEventKeys
    {
        public const string first_open_app = "";
        public const string open_app = "";
        public const string purchase = "";
        public const string purchase_failed = "";
        public const string purchase_notverified = "";
        public const string purchase_unknown = "";

        /// <summary>
        /// Static fields, not constants: they are read at run time and cannot serve as case labels
        /// or attribute arguments.
        /// </summary>
        public static string complete_level_1;
        public static string complete_level_2;
        public static string complete_level_3;
        public static string complete_level_4;
        public static string complete_level_5;
        public static string ad_inters_ad_eligible;
        public static string ad_inters_api_called;
        public static string ad_inters_displayed;
        public static string ad_rewarded_ad_eligible;
        public static string ad_rewarded_api_called;
        public static string ad_rewarded_displayed;

        /// <summary>
        /// Runs once, before the first access to a static field of this class; reading one of the
        /// constants does not trigger it. Without it the fields would be null, not empty strings.
        /// </summary>
        static AdjustEventKeys()
        {
            complete_level_1 = complete_level_2 = complete_level_3 = complete_level_4 = complete_level_5 = "";
            ad_inters_ad_eligible = ad_inters_api_called = ad_inters_displayed = "";
            ad_rewarded_ad_eligible = ad_rewarded_api_called = ad_rewarded_displayed = "";
        }
    }
}
