using System.Globalization;

namespace Sdks.Analytics;

/// <summary>Result of the analytics service's dependency check; only <see cref="Available"/> lets it start.</summary>
public enum DependencyStatus
{
    Available = 0,
    UnavailableDisabled = 1,
    UnavailableInvalid = 2,
    UnavailableMissing = 3,
    UnavailablePermission = 4,
    UnavailableUpdating = 5,
    UnavailableUpdateRequired = 6,
    UnavailableOther = 7,
}

public enum ParameterKind { String, Long, Double }

/// <summary>One named value of an analytics event: text, a 64-bit integer or a floating-point number.</summary>
public readonly struct Parameter
{
    public readonly string name;
    public readonly ParameterKind kind;
    public readonly string stringValue;
    public readonly long longValue;
    public readonly double doubleValue;

    public Parameter(string name, string value)
    {
        this.name = name; kind = ParameterKind.String; stringValue = value ?? ""; longValue = 0; doubleValue = 0;
    }

    public Parameter(string name, long value)
    {
        this.name = name; kind = ParameterKind.Long; stringValue = null; longValue = value; doubleValue = 0;
    }

    public Parameter(string name, double value)
    {
        this.name = name; kind = ParameterKind.Double; stringValue = null; longValue = 0; doubleValue = value;
    }

    /// <summary>The value as its own type (string, long or double).</summary>
    public object Value => kind switch
    {
        ParameterKind.String => stringValue,
        ParameterKind.Long => longValue,
        _ => doubleValue,
    };

    public override string ToString() => kind switch
    {
        ParameterKind.String => $"{name}=\"{stringValue}\"",
        ParameterKind.Long => $"{name}={longValue.ToString(CultureInfo.InvariantCulture)}",
        _ => $"{name}={doubleValue.ToString("R", CultureInfo.InvariantCulture)}",
    };
}

/// <summary>An event as the analytics service received it.</summary>
public sealed record AnalyticsEvent(string name, IReadOnlyList<Parameter> parameters)
{
    /// <summary>The parameter called <paramref name="parameterName"/>, or null.</summary>
    public Parameter? Find(string parameterName)
    {
        foreach (var p in parameters) if (p.name == parameterName) return p;
        return null;
    }

    public override string ToString() => parameters.Count == 0 ? name : $"{name}({string.Join(", ", parameters)})";
}

/// <summary>Behaviour of the analytics stand-in (assets/config/analytics.json).</summary>
public sealed class AnalyticsSettings
{
    public const string FileName = "analytics.json";

    /// <summary>The project's key for the service. A secret of the account: kept in memory, never logged or recorded.</summary>
    public string apiKey = "";
    /// <summary>Real seconds the dependency check takes.</summary>
    public float dependencyCheckDelaySeconds = 0.5f;
    /// <summary>What the dependency check reports when a key is set (without a key it reports <see cref="DependencyStatus.UnavailableInvalid"/>).</summary>
    public DependencyStatus dependencyStatus = DependencyStatus.Available;

    public void Validate(string source = "analytics settings")
    {
        apiKey = apiKey?.Trim() ?? "";
        if (!(dependencyCheckDelaySeconds >= 0f)) throw new InvalidDataException($"{source}: dependencyCheckDelaySeconds must be 0 or more.");
        if (!Enum.IsDefined(dependencyStatus)) throw new InvalidDataException($"{source}: unknown dependencyStatus {(int)dependencyStatus}.");
    }

    public static AnalyticsSettings LoadDefault() =>
        Common.SdkConfigFiles.LoadOrDefault(FileName, Common.SdkJson.Default.AnalyticsSettings, () => new AnalyticsSettings(), (s, src) => s.Validate(src));

    public static AnalyticsSettings FromJson(string json)
    {
        var s = Common.SdkConfigFiles.Parse(json, "analytics settings", Common.SdkJson.Default.AnalyticsSettings);
        s.Validate();
        return s;
    }
}
