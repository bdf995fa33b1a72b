using Engine;

namespace Quorva.Ads
{
    /// <summary>State shared by the mediation adapters, and their log hooks. Everything here is set by code.</summary>
    public class BaseAds : Behaviour
    {
        /// <summary>The mediation SDK reported itself initialized.</summary>
        public bool initialized;

        /// <summary>Banner result for the facade; called once, then cleared.</summary>
        public Action<bool, BannerPosition, BannerType> DisplayResult;
        public Action OnInterstitialClosed;
        public Action<string> OnInterstitialClosedWithAdvertiser;
        public Action<bool> OnCompleteMethod;
        public Action<bool, string> OnCompleteMethodWithAdvertiser;

        public string bannerId = "";
        public string interstitialId = "";
        public string rewardedVideoId = "";
        public BannerPosition bannerPosition;
        public BannerType bannerType;

        /// <summary>Load requests since the last successful load.</summary>
        public int currentRetryInterstitial;
        public int currentRetryRewardedVideo;

        /// <summary>Hide the loading overlay after the interstitial closes.</summary>
        public bool autoDisableLoadingInter;
        /// <summary>The pending delayed interstitial show.</summary>
        public IDisposable obInter;

        public string ID_TIER_1 = "";
        public string ID_TIER_2 = "";
        public string ID_TIER_3 = "";
        /// <summary>Close callback of the app-open advertisement being shown.</summary>
        public Action appOpenAdClosed;
        /// <summary>Run once when the next app-open load completes.</summary>
        public Action appOpenAdLoaded;

        public int maxRetryCount => 10;

        /// <summary>Run when the component is destroyed.</summary>
        public override void OnDestroy() { }

        public void OnInterstitialAvailable()
        {
            Log.Info(gameObject.name + "OnInterstitialAvailable()");
        }

        public void OnInterstitialFailedToShow(string err)
        {
            Log.Info(gameObject.name + "LogEventInterstitialFailToShow() - " + err);
        }

        public void OnRewardVideoAvailable()
        {
            Log.Info(gameObject.name + "OnRewardVideoAvailable()");
        }

        public void OnRewardVideoFailedToShow(string err)
        {
            Log.Info(gameObject.name + "LogEventRewardVideoFailToShow() - " + err);
        }

        public void OnRewardVideoCompleted()
        {
            Log.Info(gameObject.name + "LogEventRewardAdComplete()");
        }

        /// <summary>Shows the advertisement-not-available notice (the text itself is not shown).</summary>
        public void ShowMessage(string msg)
        {
            AdsNotAvailable.Instance?.Show();
        }
    }
}
