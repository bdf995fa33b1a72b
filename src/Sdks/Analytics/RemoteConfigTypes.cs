using System.Globalization;
using System.Text.Json;

namespace Sdks.Analytics;

public enum FetchStatus { Success = 0, Failure = 1, Pending = 2 }

public enum FetchFailureReason { None = 0, Invalid = 1, Throttled = 2, Error = 3 }

/// <summary>Where a remote value came from: nothing known (built-in empty value), the app's defaults, or the server.</summary>
public enum ValueSource { Static = 0, Default = 1, Remote = 2 }

/// <summary>What the service knows about its last fetch.</summary>
public sealed record FetchInfo(FetchStatus LastFetchStatus, FetchFailureReason LastFetchFailureReason, DateTime FetchTime, DateTime ThrottledEndTime);

/// <summary>A remote value as text, with typed readers.</summary>
public readonly struct ConfigValue
{
    readonly string raw;

    public ConfigValue(string raw, ValueSource source)
    {
        this.raw = raw ?? "";
        Source = source;
    }

    public ValueSource Source { get; }

    public string StringValue => raw ?? "";

    /// <summary>The value as a 64-bit integer; an empty static value reads as 0. Throws <see cref="FormatException"/> for other text.</summary>
    public long LongValue
    {
        get
        {
            var s = StringValue.Trim();
            if (s.Length == 0 && Source == ValueSource.Static) return 0;
            if (long.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var l)) return l;
            if (double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && Math.Abs(d) < 9.2e18 && d == Math.Floor(d)) return (long)d;
            throw new FormatException($"Remote value '{s}' is not an integer.");
        }
    }

    /// <summary>The value as a number; an empty static value reads as 0. Throws <see cref="FormatException"/> for other text.</summary>
    public double DoubleValue
    {
        get
        {
            var s = StringValue.Trim();
            if (s.Length == 0 && Source == ValueSource.Static) return 0;
            if (double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var d)) return d;
            throw new FormatException($"Remote value '{s}' is not a number.");
        }
    }

    /// <summary>True for "true", "1", "yes", "on"; false for "false", "0", "no", "off" and an empty static value; otherwise a <see cref="FormatException"/>.</summary>
    public bool BooleanValue
    {
        get
        {
            var s = StringValue.Trim().ToLowerInvariant();
            if (s.Length == 0 && Source == ValueSource.Static) return false;
            return s switch
            {
                "true" or "1" or "yes" or "on" or "y" or "t" => true,
                "false" or "0" or "no" or "off" or "n" or "f" or "" => false,
                _ => throw new FormatException($"Remote value '{s}' is not a boolean."),
            };
        }
    }

    public override string ToString() => $"{StringValue} ({Source})";

    /// <summary>The text form the service stores for a default or server value.</summary>
    public static string ToText(object value) => value switch
    {
        null => "",
        string s => s,
        bool b => b ? "true" : "false",
        JsonElement e => e.ValueKind switch
        {
            JsonValueKind.String => e.GetString() ?? "",
            JsonValueKind.True => "true",
            JsonValueKind.False => "false",
            JsonValueKind.Null => "",
            JsonValueKind.Number => e.GetRawText(),
            _ => e.GetRawText(),
        },
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };
}

/// <summary>One scripted fetch outcome: "success", "error", "throttled", "pending" or "cancelled", optionally "@SECONDS".</summary>
public readonly record struct FetchOutcome(FetchOutcomeKind kind, float? delaySeconds)
{
    public static FetchOutcome Parse(string text, string source = "fetch outcome")
    {
        if (string.IsNullOrWhiteSpace(text)) throw new InvalidDataException($"{source}: empty fetch outcome.");
        var t = text.Trim();
        float? delay = null;
        int at = t.IndexOf('@');
        if (at >= 0)
        {
            if (!float.TryParse(t[(at + 1)..], NumberStyles.Float, CultureInfo.InvariantCulture, out var d) || !(d >= 0f))
                throw new InvalidDataException($"{source}: bad delay in fetch outcome '{text}'.");
            delay = d;
            t = t[..at].Trim();
        }
        if (!Enum.TryParse<FetchOutcomeKind>(t, true, out var kind) || !Enum.IsDefined(kind) || int.TryParse(t, out _))
            throw new InvalidDataException($"{source}: unknown fetch outcome '{text}' (use success, error, throttled, pending or cancelled, optionally @SECONDS).");
        return new FetchOutcome(kind, delay);
    }
}

public enum FetchOutcomeKind { Success, Error, Throttled, Pending, Cancelled }

/// <summary>
/// Behaviour of the remote-configuration stand-in (assets/config/remote_config.json): the values the
/// "server" holds, how long a fetch takes and how fetches end.
/// </summary>
public sealed class RemoteConfigSettings
{
    public const string FileName = "remote_config.json";

    /// <summary>Real seconds a fetch over the network takes.</summary>
    public float fetchDelaySeconds = 1f;
    /// <summary>Fetches that allow a cache of at least this age (in seconds) are answered from the last successful fetch.</summary>
    public double minimumFetchIntervalSeconds = 43200;
    /// <summary>How long (seconds) the service refuses fetches after it throttled one.</summary>
    public double throttleSeconds = 3600;
    /// <summary>Outcome of network fetches once <see cref="outcomes"/> is used up.</summary>
    public string defaultOutcome = "success";
    /// <summary>Outcomes of the next network fetches, in order (see <see cref="FetchOutcome"/>).</summary>
    public List<string> outcomes = new();
    /// <summary>The values on the server: numbers, text or booleans by key.</summary>
    public Dictionary<string, JsonElement> values = new();

    public void Validate(string source = "remote-config settings")
    {
        if (!(fetchDelaySeconds >= 0f)) throw new InvalidDataException($"{source}: fetchDelaySeconds must be 0 or more.");
        if (!(minimumFetchIntervalSeconds >= 0)) throw new InvalidDataException($"{source}: minimumFetchIntervalSeconds must be 0 or more.");
        if (!(throttleSeconds >= 0)) throw new InvalidDataException($"{source}: throttleSeconds must be 0 or more.");
        outcomes ??= new List<string>();
        values ??= new Dictionary<string, JsonElement>();
        defaultOutcome ??= "success";
        var d = FetchOutcome.Parse(defaultOutcome, $"{source}, defaultOutcome");
        if (d.delaySeconds.HasValue) throw new InvalidDataException($"{source}: defaultOutcome takes no delay.");
        foreach (var o in outcomes) FetchOutcome.Parse(o, $"{source}, outcomes");
        foreach (var kv in values)
            if (kv.Value.ValueKind is JsonValueKind.Object or JsonValueKind.Array or JsonValueKind.Undefined)
                throw new InvalidDataException($"{source}: value of '{kv.Key}' must be a number, text or boolean.");
    }

    /// <summary>Sets a server value (tests).</summary>
    public RemoteConfigSettings With(string key, object value)
    {
        values[key] = value == null ? JsonSerializer.SerializeToElement<string>(null, Common.SdkJson.Default.String) : JsonSerializer.SerializeToElement(value, value.GetType(), Common.SdkJson.Default);
        return this;
    }

    public static RemoteConfigSettings LoadDefault() =>
        Common.SdkConfigFiles.LoadOrDefault(FileName, Common.SdkJson.Default.RemoteConfigSettings, () => new RemoteConfigSettings(), (s, src) => s.Validate(src));

    public static RemoteConfigSettings FromJson(string json)
    {
        var s = Common.SdkConfigFiles.Parse(json, "remote-config settings", Common.SdkJson.Default.RemoteConfigSettings);
        s.Validate();
        return s;
    }
}
