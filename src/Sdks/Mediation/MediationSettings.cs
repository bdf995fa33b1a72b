using System.Globalization;
using System.Text.Json;
using Sdks.Common;

namespace Sdks.Mediation;

/// <summary>
/// How the simulated mediation network behaves: how long initialization and loads take, how often
/// each format fills, which failures it reports, how long full-screen advertisements stay up and what
/// they pay. Read from assets/config/mediation.json; tests build or edit one and script outcomes.
/// </summary>
public sealed class MediationSettings
{
    /// <summary>Real seconds between the start of initialization and the initialized notification.</summary>
    public float initDelaySeconds = 1f;
    /// <summary>Country code the network reports in its configuration.</summary>
    public string countryCode = "US";
    /// <summary>Seed of the fill and revenue draws; 0 picks a different seed every run.</summary>
    public int seed;
    /// <summary>Names of the demand networks an advertisement can come from.</summary>
    public List<string> networks = new() { "SimNet Exchange" };

    public FormatSettings interstitial = new() { showSeconds = 5f, closeAfterSeconds = 3f };
    public FormatSettings rewarded = new() { showSeconds = 15f, closeAfterSeconds = 2f, rewardAmount = 1, rewardLabel = "reward" };
    public FormatSettings appOpen = new() { showSeconds = 5f, closeAfterSeconds = 2f };
    public FormatSettings banner = new() { showSeconds = 0f, closeAfterSeconds = 0f };

    public FormatSettings For(AdFormat format) => format switch
    {
        AdFormat.Interstitial => interstitial,
        AdFormat.Rewarded => rewarded,
        AdFormat.AppOpen => appOpen,
        AdFormat.Banner => banner,
        _ => throw new ArgumentOutOfRangeException(nameof(format), format, "Unknown advertisement format."),
    };

    public const string FileName = "mediation.json";

    /// <summary>Parses settings; throws <see cref="InvalidDataException"/> naming the problem.</summary>
    public static MediationSettings FromJson(string text, string source = "mediation settings")
    {
        var s = SdkConfigFiles.Parse(text, source, SdkJson.Default.MediationSettings);
        s.Validate(source);
        return s;
    }

    /// <summary>
    /// The settings file of the build (assets/config/mediation.json). A missing or broken file is
    /// logged and the built-in values are used.
    /// </summary>
    public static MediationSettings LoadDefault() =>
        SdkConfigFiles.LoadOrDefault(FileName, SdkJson.Default.MediationSettings, () => new MediationSettings(), (s, source) => s.Validate(source));

    public void Validate(string source = "mediation settings")
    {
        if (!(initDelaySeconds >= 0f)) throw new InvalidDataException($"{source}: initDelaySeconds must be 0 or more.");
        networks ??= new List<string>();
        if (networks.Count == 0) networks.Add("SimNet Exchange");
        countryCode ??= "";
        foreach (var f in new[] { (nameof(interstitial), interstitial), (nameof(rewarded), rewarded), (nameof(appOpen), appOpen), (nameof(banner), banner) })
        {
            if (f.Item2 == null) throw new InvalidDataException($"{source}: '{f.Item1}' is missing.");
            f.Item2.Validate($"{source}, {f.Item1}");
        }
    }

    public MediationSettings Clone() => FromJson(JsonSerializer.Serialize(this, SdkJson.Default.MediationSettings));
}

/// <summary>Behaviour of one advertisement format.</summary>
public sealed class FormatSettings
{
    /// <summary>Chance (0 to 1) that a load fills when no scripted outcome is pending.</summary>
    public float fill = 1f;
    /// <summary>Real seconds a successful load takes.</summary>
    public float loadDelaySeconds = 1f;
    /// <summary>Real seconds a failed load takes; negative means the same as <see cref="loadDelaySeconds"/>.</summary>
    public float failDelaySeconds = -1f;
    /// <summary>Error codes of unscripted failures, used in turn.</summary>
    public List<MediationErrorCode> failureCodes = new() { MediationErrorCode.NoFill };
    /// <summary>
    /// Outcomes of the next loads, used before <see cref="fill"/> applies: "fill", "fail" or
    /// "fail:CODE", each optionally followed by "@SECONDS" for its own network time.
    /// </summary>
    public List<string> script = new();
    /// <summary>Outcomes of the next shows: "ok", "fail" or "fail:CODE".</summary>
    public List<string> displayScript = new();
    /// <summary>Real seconds the advertisement runs (the countdown); a rewarded one pays at the end.</summary>
    public float showSeconds = 5f;
    /// <summary>Real seconds after which the close button works.</summary>
    public float closeAfterSeconds = 3f;
    /// <summary>Revenue of one impression in US dollars, drawn between these bounds.</summary>
    public double revenueMin = 0.001, revenueMax = 0.02;
    public int rewardAmount = 1;
    public string rewardLabel = "reward";

    /// <summary>Which of <see cref="failureCodes"/> the next unscripted failure uses.</summary>
    internal int failureCodeTurn;

    public void Validate(string source)
    {
        if (!(fill >= 0f && fill <= 1f)) throw new InvalidDataException($"{source}: fill must be between 0 and 1.");
        if (!(loadDelaySeconds >= 0f)) throw new InvalidDataException($"{source}: loadDelaySeconds must be 0 or more.");
        if (float.IsNaN(failDelaySeconds)) throw new InvalidDataException($"{source}: failDelaySeconds is not a number.");
        if (!(showSeconds >= 0f) || !(closeAfterSeconds >= 0f)) throw new InvalidDataException($"{source}: showSeconds and closeAfterSeconds must be 0 or more.");
        if (!(revenueMin >= 0) || !(revenueMax >= revenueMin)) throw new InvalidDataException($"{source}: revenue bounds must satisfy 0 <= revenueMin <= revenueMax.");
        failureCodes ??= new List<MediationErrorCode>();
        if (failureCodes.Count == 0) failureCodes.Add(MediationErrorCode.NoFill);
        script ??= new List<string>();
        displayScript ??= new List<string>();
        rewardLabel ??= "";
        foreach (var s in script) ScriptedLoad.Parse(s, source);
        foreach (var s in displayScript) ScriptedDisplay.Parse(s, source);
    }
}

/// <summary>One scripted load outcome.</summary>
public readonly record struct ScriptedLoad(bool fills, MediationErrorCode code, float? delaySeconds)
{
    public static ScriptedLoad Parse(string text, string source = "script")
    {
        if (string.IsNullOrWhiteSpace(text)) throw new InvalidDataException($"{source}: empty load outcome.");
        var t = text.Trim();
        float? delay = null;
        int at = t.IndexOf('@');
        if (at >= 0)
        {
            if (!float.TryParse(t[(at + 1)..], NumberStyles.Float, CultureInfo.InvariantCulture, out var d) || !(d >= 0f))
                throw new InvalidDataException($"{source}: bad delay in load outcome '{text}'.");
            delay = d;
            t = t[..at];
        }
        if (t.Equals("fill", StringComparison.OrdinalIgnoreCase)) return new ScriptedLoad(true, MediationErrorCode.None, delay);
        if (t.Equals("fail", StringComparison.OrdinalIgnoreCase)) return new ScriptedLoad(false, MediationErrorCode.NoFill, delay);
        if (t.StartsWith("fail:", StringComparison.OrdinalIgnoreCase)
            && Enum.TryParse<MediationErrorCode>(t[5..], true, out var code) && code != MediationErrorCode.None && Enum.IsDefined(code))
            return new ScriptedLoad(false, code, delay);
        throw new InvalidDataException($"{source}: unknown load outcome '{text}' (use fill, fail or fail:CODE, optionally @SECONDS).");
    }
}

/// <summary>One scripted show outcome.</summary>
public readonly record struct ScriptedDisplay(bool shows, MediationErrorCode code)
{
    public static ScriptedDisplay Parse(string text, string source = "displayScript")
    {
        var t = text?.Trim() ?? "";
        if (t.Equals("ok", StringComparison.OrdinalIgnoreCase)) return new ScriptedDisplay(true, MediationErrorCode.None);
        if (t.Equals("fail", StringComparison.OrdinalIgnoreCase)) return new ScriptedDisplay(false, MediationErrorCode.DisplayFailed);
        if (t.StartsWith("fail:", StringComparison.OrdinalIgnoreCase)
            && Enum.TryParse<MediationErrorCode>(t[5..], true, out var code) && code != MediationErrorCode.None && Enum.IsDefined(code))
            return new ScriptedDisplay(false, code);
        throw new InvalidDataException($"{source}: unknown show outcome '{text}' (use ok, fail or fail:CODE).");
    }
}
