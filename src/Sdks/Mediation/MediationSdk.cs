using Engine;

namespace Sdks.Mediation;

/// <summary>
/// The mediation network's entry points, by role: key and user id, initialization, the debugger and
/// verbose logging, the three full-screen formats and the banner. Everything forwards to the
/// <see cref="MediationNetwork"/> of the current engine runtime.
/// </summary>
public static class MediationSdk
{
    public static MediationNetwork Network => Runtime.Current.GetOrAddSystem<MediationNetwork>(FrameStage.PostUpdate, MediationNetwork.TickOrder);

    /// <summary>Replaces the network's behaviour settings.</summary>
    public static void Configure(MediationSettings settings) => Network.Configure(settings);

    public static void SetSdkKey(string sdkKey) => Network.SetSdkKey(sdkKey);
    public static void SetUserId(string userId) => Network.SetUserId(userId);
    public static void InitializeSdk() => Network.InitializeSdk();
    public static bool IsInitialized() => Network.isInitialized;
    public static SdkConfiguration GetSdkConfiguration() => Network.configuration;
    public static void ShowMediationDebugger() => Network.ShowMediationDebugger();
    public static void SetVerboseLogging(bool enabled) => Network.verboseLogging = enabled;

    public static event Action<SdkConfiguration> Initialized
    {
        add => Network.Initialized += value;
        remove => Network.Initialized -= value;
    }

    public static FullScreenFormat Interstitial => Network.interstitial;
    public static FullScreenFormat Rewarded => Network.rewarded;
    public static FullScreenFormat AppOpen => Network.appOpen;
    public static BannerFormat Banner => Network.banner;
}
