using System;
using System.Collections.Generic;

namespace Quorva.Ads
{
    /// <summary>
    /// What the ad facade asks of a mediation adapter. The show operations return true when an
    /// advertisement is being shown; every callback passed in is called at most once.
    /// </summary>
    public interface ICustomAds
    {
        void InitializeAds(List<AdvertiserSettings> platformSettings, bool enableTestAd, bool enableDebugger);

        bool IsRewardVideoAvailable();
        void InitRewardVideo();
        bool ShowRewardVideo(Action<bool> CompleteMethod, string Placement);
        bool ShowRewardVideo(Action<bool, string> CompleteMethod, string Placement);

        bool IsInterstitialAvailable();
        void InitInterstitial();
        bool ShowInterstitial(Action InterstitialClosed, string Placement, bool autoDisableLoading);
        bool ShowInterstitial(Action<string> InterstitialClosed, string Placement, bool autoDisableLoading);

        bool IsBannerAvailable();
        void ShowBanner(BannerPosition position, BannerType bannerType, Action<bool, BannerPosition, BannerType> DisplayResult);
        void HideBanner();

        bool IsAppOpenAdAvailable();
        void LoadAppOpenAd(Action actionLoadDone);
        bool ShowAppOpenAd(Action AppOpenAdClosed);
    }
}
