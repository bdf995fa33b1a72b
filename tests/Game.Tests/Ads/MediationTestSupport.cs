using Engine;
using Sdks.Mediation;

namespace Game.Tests.Ads;

/// <summary>Scripted settings for the simulated mediation network.</summary>
public static class MediationScripts
{
    /// <summary>
    /// A quick, fully filling network: initialization 0.5 s, loads 1 s; interstitial 5 s long and
    /// closable after 3 s; rewarded 10 s long and closable after 2 s; app-open 4 s, closable after 2 s.
    /// </summary>
    public static MediationSettings Quick(Action<MediationSettings> edit = null)
    {
        var s = new MediationSettings
        {
            initDelaySeconds = 0.5f,
            countryCode = "DE",
            seed = 42,
            networks = new List<string> { "Net A", "Net B" },
            interstitial = Format(5f, 3f),
            rewarded = Format(10f, 2f),
            appOpen = Format(4f, 2f),
            banner = Format(0f, 0f),
        };
        s.rewarded.rewardAmount = 3;
        s.rewarded.rewardLabel = "coins";
        edit?.Invoke(s);
        s.Validate("test settings");
        return s;
    }

    static FormatSettings Format(float show, float closeAfter) => new()
    {
        fill = 1f,
        loadDelaySeconds = 1f,
        failDelaySeconds = -1f,
        showSeconds = show,
        closeAfterSeconds = closeAfter,
        revenueMin = 0.01,
        revenueMax = 0.02,
    };

    /// <summary>The network of the current engine, configured with <paramref name="settings"/> and initialized.</summary>
    public static MediationNetwork InitializedNetwork(HeadlessHost host, MediationSettings settings)
    {
        var net = MediationSdk.Network;
        net.Configure(settings);
        net.SetSdkKey("test-key");
        net.InitializeSdk();
        Assert.True(host.StepUntil(() => net.isInitialized, 600), "network did not initialize");
        return net;
    }

    /// <summary>Real seconds of the load requests made for one ad unit.</summary>
    public static List<double> RequestTimes(MediationNetwork net, AdFormat format, string unit) =>
        net.loadRequests.Where(r => r.format == format && r.adUnitId == unit && r.accepted).Select(r => r.realTime).ToList();
}
