/*
 * Polls for key releases each frame and turns them into calls on the ad facade and the rate
 * prompt. Results come back through the private callbacks, which log them; the interstitial one
 * also changes the scene. The key checks are independent, so several can fire in one frame.
 */
using Engine;

namespace Quorva.Ads
{
    /// <summary>
    /// Developer test component: drives the ad facade from the keyboard. A: interstitial, then back to
    /// the Menu scene; B: bottom smart banner; C and D: rewarded videos; R: the rate prompt.
    /// </summary>
    public class AdvertisementSample : Behaviour
    {
        public const string MenuScene = "Menu";

        public override void Update()
        {
            if (Input.GetKeyUp(KeyCode.A))
            {
                // Without a facade instance the whole call is skipped, callback included, so the
                // scene stays.
                Advertisements.Instance?.ShowInterstitial(InterstitialClosed, "", true);
            }
            if (Input.GetKeyUp(KeyCode.B))
            {
                ShowSmartBanner();
            }
            if (Input.GetKeyUp(KeyCode.C))
            {
                Advertisements.Instance?.ShowRewardedVideo(CompleteMethod, "placement");
            }
            if (Input.GetKeyUp(KeyCode.D))
            {
                // The two-parameter callback selects the Action<bool, string> overload; the C
                // key's callback takes the Action<bool> one, which drops the string.
                Advertisements.Instance?.ShowRewardedVideo(CompleteMethodWithAdvertiser, "placement");
            }
            if (Input.GetKeyUp(KeyCode.R))
            {
                RateGameManager.Instance?.ShowRateGame();
            }
        }

        /// <summary>
        /// Also runs at once when ads are disabled or removed, so the scene then changes without an
        /// advertisement.
        /// </summary>
        void InterstitialClosed()
        {
            Log.Info("ShowInterstitial");
            SceneManager.LoadScene(MenuScene);
        }

        void CompleteMethod(bool completed)
        {
            Log.Info("ShowRewardedVideo " + completed);
        }

        /// <summary>
        /// With ads disabled, this receives true and "Not enable ads".
        /// </summary>
        void CompleteMethodWithAdvertiser(bool completed, string advertiser)
        {
            Log.Info(string.Format("ShowRewardedVideo {0} - {1}", completed, advertiser));
        }

        public void ShowBanner()
        {
            Advertisements.Instance?.ShowBanner(BannerPosition.BOTTOM, BannerType.Banner);
        }

        public void ShowSmartBanner()
        {
            Advertisements.Instance?.ShowBanner(BannerPosition.BOTTOM, BannerType.SmartBanner);
        }

        public void ShowAdaptiveBanner()
        {
            Advertisements.Instance?.ShowBanner(BannerPosition.BOTTOM, BannerType.Adaptive);
        }
    }
}
