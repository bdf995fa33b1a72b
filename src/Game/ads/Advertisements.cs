using System.Collections;
using Engine;

namespace Quorva.Ads
{
    /// <summary>
    /// The one entry point through which the game asks for advertisements: interstitials between
    /// levels, rewarded videos, the banner and app-open advertisements on returning to the foreground.
    /// Owns the remove-ads flag, creates and initializes the mediation adapter, reports every show
    /// request to analytics and keeps the banner asking until banners are hidden.
    /// Every callback passed to it is called at most once.
    /// </summary>
    public class Advertisements : Singleton<Advertisements>, IService
    {
        /// <summary>The facade has begun initialization in this process (a new engine starts afresh).</summary>
        public static bool initialized;

        public const string KeyRemoveAds = "RemoveAds";

        // Designer settings (assets/config/ads.json through AdsConfig, or set by a scene builder).
        public bool enableAds;
        public bool isTestAds;
        public bool enableDebugger;
        public SupportedAdvertisers typeAdvertiser;
        public List<Advertiser> advertisers = new();

        /// <summary>True while a full-screen interstitial or rewarded advertisement is up, and 1 s after; set by the adapter.</summary>
        public bool ResumeFromAds;
        public Advertiser advertiser;
        public ICustomAds selectedAdvertiser;
        public bool isBannerOnScreen;
        public bool hideBanners;

        static Advertisements()
        {
            EngineServices.RuntimeCreated += _ => initialized = false;
        }

        public override void Start()
        {
            Initialize();
        }

        // --- initialization -------------------------------------------------------------------------
        public void Initialize()
        {
            Log.Info("Initialize " + GetType().FullName);
            if (!enableAds) return;
            if (initialized) return;
            initialized = true;
            StartRoutine(WaitForConsent(ContinueInitialization));
        }

        /// <summary>The tracking-consent wait: runs the continuation at once, then waits one frame.</summary>
        IEnumerator WaitForConsent(Action continuation)
        {
            continuation?.Invoke();
            yield return null;
        }

        void ContinueInitialization()
        {
            switch (typeAdvertiser)
            {
                case SupportedAdvertisers.AppLovin:
                    var script = gameObject.AddComponent<CustomAppLovin>();
                    var entry = advertisers?.Find(a => a != null && a.advertiser == SupportedAdvertisers.AppLovin);
                    if (entry != null)
                        advertiser = new Advertiser(script, SupportedAdvertisers.AppLovin, entry.advertiserSettings);
                    break;
                case SupportedAdvertisers.Admob:
                    // No adapter exists for this network.
                    break;
                default:
                    Log.Warning("Quorva - Failed to Set up Mobile Ads - UnKnow type Advertiser");
                    break;
            }

            if (advertiser != null)
            {
                advertiser.advertiserScript.InitializeAds(advertiser.advertiserSettings, isTestAds, enableDebugger);
                selectedAdvertiser = advertiser.advertiserScript;
            }
        }

        // --- remove ads -------------------------------------------------------------------------------
        public bool CanShowAds()
        {
            return !(PlayerPrefs.HasKey(KeyRemoveAds) && PlayerPrefs.GetInt(KeyRemoveAds) != 0);
        }

        public void RemoveAds(bool remove)
        {
            PlayerPrefs.SetInt(KeyRemoveAds, remove ? 1 : 0);
            if (remove) HideBanner();
        }

        // --- interstitial -----------------------------------------------------------------------------
        public void InitInterstitial()
        {
            selectedAdvertiser?.InitInterstitial();
        }

        /// <summary>
        /// Shows an interstitial. <paramref name="InterstitialClosed"/> runs once: at once when no
        /// advertisement can be shown, otherwise after it has been closed.
        /// </summary>
        public void ShowInterstitial(Action InterstitialClosed, string Placement, bool autoDisableLoading)
        {
            if (!enableAds || !CanShowAds())
            {
                InterstitialClosed?.Invoke();
                return;
            }
            if (selectedAdvertiser == null)
            {
                InterstitialClosed?.Invoke();
                return;
            }
            bool hasAds = selectedAdvertiser.ShowInterstitial(InterstitialClosed, Placement, autoDisableLoading);
            // Said only when the adapter has an interstitial to show, as for rewarded videos.
            if (hasAds) Log.Info("Interstitial loaded from " + selectedAdvertiser);
            else Log.Info("No interstitial ready from " + selectedAdvertiser + " for " + Placement);
            AnalyticsManager.LogEventShowInterstitial(hasAds ? 1 : 0, Placement);
            if (hasAds) AnalyticsManager.LogEventImpdauInterPassed();
        }

        public bool IsInterstitialAvailable()
        {
            return CanShowAds() && selectedAdvertiser != null && selectedAdvertiser.IsInterstitialAvailable();
        }

        // --- rewarded ---------------------------------------------------------------------------------
        public void InitRewardVideo()
        {
            selectedAdvertiser?.InitRewardVideo();
        }

        /// <summary>
        /// Shows a rewarded video; true when one is being shown. <paramref name="CompleteMethod"/> runs
        /// once with true only when the reward was earned. When no video can be shown the not-available
        /// notice appears and the callback is not called (with advertising off it is called with true).
        /// </summary>
        public bool ShowRewardedVideo(Action<bool> CompleteMethod, string Placement)
        {
            Action<bool, string> wrapped = null;
            if (CompleteMethod != null) wrapped = (completed, _) => CompleteMethod(completed);
            return ShowRewardedVideo(wrapped, Placement);
        }

        public bool ShowRewardedVideo(Action<bool, string> CompleteMethod, string Placement)
        {
            if (!enableAds)
            {
                CompleteMethod?.Invoke(true, "Not enable ads");
                return false;
            }
            if (selectedAdvertiser == null)
            {
                AdsNotAvailable.Instance?.Show();
                return false;
            }
            bool hasAds = selectedAdvertiser.ShowRewardVideo(CompleteMethod, Placement);
            // Said only once the adapter has a video to show; without one it shows the not-available notice.
            if (hasAds) Log.Info("Rewarded video loaded from " + selectedAdvertiser);
            else Log.Info("No rewarded video ready from " + selectedAdvertiser + " for " + Placement);
            AnalyticsManager.LogEventShowReward(hasAds ? 1 : 0, Placement);
            if (hasAds)
            {
                AnalyticsManager.LogEventImpdauRewardPassed();
                return true;
            }
            return false;
        }

        public bool IsRewardVideoAvailable()
        {
            return selectedAdvertiser != null && selectedAdvertiser.IsRewardVideoAvailable();
        }

        // --- banner -----------------------------------------------------------------------------------
        public void ShowBanner(BannerPosition position, BannerType bannerType)
        {
            if (!enableAds || !CanShowAds()) return;
            hideBanners = false;
            LoadBanner(position, bannerType);
        }

        void LoadBanner(BannerPosition position, BannerType bannerType)
        {
            if (selectedAdvertiser != null)
            {
                Log.Info("Banner loaded from " + selectedAdvertiser);
                selectedAdvertiser.ShowBanner(position, bannerType, BannerDisplayedResult);
            }
            else
            {
                isBannerOnScreen = false;
                Log.Error("No Banners Available");
            }
        }

        void BannerDisplayedResult(bool succesfullyDisplayed, BannerPosition position, BannerType bannerType)
        {
            if (succesfullyDisplayed)
            {
                isBannerOnScreen = true;
                Log.Info("Banner is on screen");
                return;
            }
            Log.Info("Banner failed to load -> trying another advertiser");
            if (hideBanners)
            {
                Log.Info("Stop Loading Banners");
                return;
            }
            LoadBanner(position, bannerType);
        }

        public void HideBanner()
        {
            Log.Info("Hide Banners");
            hideBanners = true;
            selectedAdvertiser?.HideBanner();
            isBannerOnScreen = false;
        }

        public bool IsBannerOnScreen()
        {
            return isBannerOnScreen;
        }

        // --- app-open ---------------------------------------------------------------------------------
        public bool IsAppOpenAdAvailable()
        {
            return advertiser != null && advertiser.advertiserScript.IsAppOpenAdAvailable();
        }

        /// <summary>Shows an app-open advertisement when one is ready; true when it is being shown.</summary>
        public bool ShowAppOpenAd(Action appOpenAdClosed)
        {
            if (!enableAds)
            {
                appOpenAdClosed?.Invoke();
                return true;
            }
            if (!initialized || selectedAdvertiser == null) return false;
            Log.Info("AOA loaded from " + selectedAdvertiser);
            return selectedAdvertiser.ShowAppOpenAd(appOpenAdClosed);
        }

        public void LoadAOAIfNotAvailable()
        {
            Log.Info("Call LoadAOAIfNotAvailable");
            if (!enableAds || !initialized || selectedAdvertiser == null) return;
            selectedAdvertiser.LoadAppOpenAd(() => ShowAppOpenAd(null));
        }

        /// <summary>Back in the foreground: an app-open advertisement, unless a full-screen one was just up.</summary>
        public override void OnApplicationPause(bool pauseStatus)
        {
            if (pauseStatus) return;
            if (ResumeFromAds || !enableAds) return;
            ShowAppOpenAd(null);
        }
    }
}
