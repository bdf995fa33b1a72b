using Engine;

namespace Sdks.Mediation;

public enum AdFormat { Interstitial, Rewarded, AppOpen, Banner }

/// <summary>Why a load or a show did not work.</summary>
public enum MediationErrorCode
{
    None = 0,
    Unspecified,
    /// <summary>No demand network had an advertisement to offer.</summary>
    NoFill,
    NetworkError,
    NetworkTimeout,
    /// <summary>The device is offline.</summary>
    NoNetwork,
    /// <summary>The network has not finished initializing.</summary>
    NotInitialized,
    InvalidAdUnit,
    /// <summary>Show was asked for an ad unit with nothing loaded.</summary>
    AdNotReady,
    /// <summary>Another full-screen advertisement is on screen.</summary>
    AdAlreadyShowing,
    AdExpired,
    /// <summary>The creative could not be displayed.</summary>
    DisplayFailed,
}

/// <summary>What the network tells about one advertisement (also carried by revenue notifications).</summary>
public sealed class AdInfo
{
    public string adUnitIdentifier { get; init; } = "";
    public AdFormat adFormat { get; init; }
    public string networkName { get; init; } = "";
    public string creativeIdentifier { get; init; } = "";
    /// <summary>Revenue of the impression in US dollars.</summary>
    public double revenue { get; init; }
    public string revenuePrecision { get; init; } = "estimated";
    /// <summary>The placement passed to the show request (empty until shown).</summary>
    public string placement { get; internal set; } = "";
    /// <summary>Colour of the placeholder creative.</summary>
    public Color creativeColor { get; init; }

    public override string ToString() => $"{adFormat} {adUnitIdentifier} from {networkName} ({creativeIdentifier})";
}

public sealed class ErrorInfo
{
    public MediationErrorCode code { get; init; }
    public string message { get; init; } = "";
    public override string ToString() => $"{code}: {message}";
}

public sealed class Reward
{
    public int amount { get; init; }
    public string label { get; init; } = "";
    public override string ToString() => $"{amount} {label}";
}

/// <summary>What the network reports once it is initialized.</summary>
public sealed class SdkConfiguration
{
    public string countryCode { get; init; } = "";
    public bool isSuccessfullyInitialized { get; init; }
}

public enum BannerAnchor { TopCenter, BottomCenter }

/// <summary>A load request as the network received it (kept for tests and the debugger view).</summary>
public readonly record struct LoadRequest(AdFormat format, string adUnitId, double realTime, bool accepted);
