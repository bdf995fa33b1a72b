using System.Collections.Generic;

namespace Quorva.Ads
{
    public enum SupportedAdvertisers
    {
        None = 0,
        Admob = 1,
        AppLovin = 2,
        IronSource = 3,
    }

    public enum SupportedPlatforms
    {
        Android = 0,
        IOS = 1,
        Windows = 2,
    }

    public enum BannerPosition
    {
        TOP = 0,
        BOTTOM = 1,
    }

    public enum BannerType
    {
        Banner = 0,
        SmartBanner = 1,
        Adaptive = 2,
    }

    /// <summary>The account values of one mediation network on one platform (designer data).</summary>
    public class AdvertiserSettings
    {
        public SupportedPlatforms platform;
        /// <summary>SDK key of the mediation network. A secret of the account: never logged or shown.</summary>
        public string appId = "";
        public string idBanner = "";
        public string idInterstitial = "";
        public string idRewarded = "";
        /// <summary>App-open ad unit id (the only tier used).</summary>
        public string ID_TIER_1 = "";
        public string ID_TIER_2 = "";
        public string ID_TIER_3 = "";

        /// <summary>Leaves the SDK key out, so the settings can be written to the log safely.</summary>
        public override string ToString() =>
            $"{platform}: banner '{idBanner}', interstitial '{idInterstitial}', rewarded '{idRewarded}', app-open '{ID_TIER_1}'";
    }

    /// <summary>One mediation network: its adapter (created at run time) and its settings per platform.</summary>
    public class Advertiser
    {
        public ICustomAds advertiserScript;
        public SupportedAdvertisers advertiser;
        public List<AdvertiserSettings> advertiserSettings;

        public Advertiser(ICustomAds _advertiserScript, SupportedAdvertisers _advertiser, List<AdvertiserSettings> _advertiserSettings)
        {
            advertiserScript = _advertiserScript;
            advertiser = _advertiser;
            advertiserSettings = _advertiserSettings;
        }
    }
}
