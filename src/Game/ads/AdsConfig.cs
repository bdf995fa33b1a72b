using System.Text.Json;
using System.Text.Json.Serialization;
using Engine;
using Sdks.Common;

namespace Quorva.Ads
{
    /// <summary>The reader of ads.json, generated at build time with the settings files' rules (see <see cref="SdkJson"/>).</summary>
    [JsonSourceGenerationOptions(IncludeFields = true, PropertyNameCaseInsensitive = true, ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true, UseStringEnumConverter = true)]
    [JsonSerializable(typeof(AdsConfig))]
    sealed partial class AdsJson : JsonSerializerContext;

    /// <summary>
    /// The ad facade's designer settings (assets/config/ads.json): the master switch, test and debugger
    /// flags, which network to use and, per network and platform, the SDK key and ad unit ids.
    /// </summary>
    public sealed class AdsConfig
    {
        public const string FileName = "ads.json";

        public bool enableAds;
        public bool isTestAds;
        public bool enableDebugger;
        public SupportedAdvertisers typeAdvertiser;
        public List<AdvertiserEntry> advertisers = new();

        public sealed class AdvertiserEntry
        {
            public SupportedAdvertisers advertiser;
            public List<AdvertiserSettings> advertiserSettings = new();
        }

        public static AdsConfig FromJson(string text, string source = FileName)
        {
            var c = SdkConfigFiles.Parse(text, source, AdsJson.Default.AdsConfig);
            c.advertisers ??= new List<AdvertiserEntry>();
            for (int i = 0; i < c.advertisers.Count; i++)
            {
                var a = c.advertisers[i] ?? throw new InvalidDataException($"{source}: advertisers[{i}] is empty.");
                a.advertiserSettings ??= new List<AdvertiserSettings>();
                for (int j = 0; j < a.advertiserSettings.Count; j++)
                {
                    var s = a.advertiserSettings[j] ?? throw new InvalidDataException($"{source}: advertisers[{i}].advertiserSettings[{j}] is empty.");
                    s.appId ??= ""; s.idBanner ??= ""; s.idInterstitial ??= ""; s.idRewarded ??= "";
                    s.ID_TIER_1 ??= ""; s.ID_TIER_2 ??= ""; s.ID_TIER_3 ??= "";
                }
            }
            return c;
        }

        public static AdsConfig Load(string path)
        {
            if (!File.Exists(path)) throw new FileNotFoundException($"Ad settings not found: {path}", path);
            return FromJson(File.ReadAllText(path), path);
        }

        /// <summary>The build's ad settings; a missing or broken file is logged and advertising stays off.</summary>
        public static AdsConfig LoadDefault()
        {
            var path = SdkConfigFiles.Find(FileName);
            if (path == null)
            {
                Log.Warning("Ad settings file assets/config/ads.json not found; advertising is off.");
                return new AdsConfig();
            }
            try { return Load(path); }
            catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
            {
                Log.Error("Ad settings could not be read, advertising is off: " + e.Message);
                return new AdsConfig();
            }
        }

        /// <summary>Copies the settings into the facade's designer fields.</summary>
        public void ApplyTo(Advertisements facade)
        {
            facade.enableAds = enableAds;
            facade.isTestAds = isTestAds;
            facade.enableDebugger = enableDebugger;
            facade.typeAdvertiser = typeAdvertiser;
            facade.advertisers = advertisers.ConvertAll(a => new Advertiser(null, a.advertiser, a.advertiserSettings));
        }

        /// <summary>
        /// Puts the ad facade on <paramref name="host"/> with these settings. Call it while building a scene
        /// (or before the facade's first frame), so the settings are in place when it starts.
        /// </summary>
        public Advertisements AddFacadeTo(GameObject host)
        {
            var facade = host.AddComponent<Advertisements>();
            ApplyTo(facade);
            return facade;
        }
    }
}
