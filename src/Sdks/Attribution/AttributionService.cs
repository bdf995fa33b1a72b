using System.Globalization;
using Engine;
using Sdks.Common;

namespace Sdks.Attribution;

/// <summary>Behaviour of the attribution stand-in (assets/config/attribution.json).</summary>
public sealed class AttributionSettings
{
    public const string FileName = "attribution.json";

    /// <summary>The account's developer key. A secret: kept in memory, never logged or recorded. Without it nothing is sent.</summary>
    public string devKey = "";
    /// <summary>The app's id in the attribution account.</summary>
    public string appId = "";

    public void Validate(string source = "attribution settings")
    {
        devKey = devKey?.Trim() ?? "";
        appId = appId?.Trim() ?? "";
    }

    public static AttributionSettings LoadDefault() =>
        SdkConfigFiles.LoadOrDefault(FileName, SdkJson.Default.AttributionSettings, () => new AttributionSettings(), (s, src) => s.Validate(src));
}

/// <summary>An event as the attribution service received it.</summary>
public sealed record AttributionEvent(string name, IReadOnlyDictionary<string, string> values, string userId);

/// <summary>
/// The desktop stand-in for the attribution service, one per engine runtime: events with a map of
/// text values, recorded in memory (the latest <see cref="RecentHistory.Limit"/>) and in the local analytics log with the device's attribution id.
/// The id is made on first use and kept in the data folder, like the id a real install gets.
/// </summary>
public sealed class AttributionService : IFrameSystem
{
    public const string UserIdFileName = "attribution_id";

    readonly object gate = new();
    readonly List<AttributionEvent> events = new();
    AttributionSettings settings_ = AttributionSettings.LoadDefault();
    string userId;
    bool warnedNoKey;

    public AttributionSettings settings => settings_;

    public void Configure(AttributionSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        settings.Validate();
        lock (gate) { settings_ = settings; warnedNoKey = false; }
    }

    /// <summary>The device's attribution id (made and stored on first use).</summary>
    public string GetUserId()
    {
        lock (gate)
        {
            if (userId != null) return userId;
            var path = Path.Combine(Application.persistentDataPath, UserIdFileName);
            try
            {
                if (File.Exists(path))
                {
                    var stored = File.ReadAllText(path).Trim();
                    if (IsValidId(stored)) return userId = stored;
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"Attribution: could not read {path}: {e.Message}");
            }
            userId = NewId();
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
                File.WriteAllText(path, userId);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"Attribution: could not store the attribution id in {path}: {e.Message}");
            }
            return userId;
        }
    }

    static bool IsValidId(string s) => s.Length is > 0 and <= 64 && s.All(c => char.IsAsciiDigit(c) || c == '-');

    static string NewId()
    {
        long ms = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        long rand = Random.Shared.NextInt64(1_000_000_000_000_000_000L, long.MaxValue);
        return ms.ToString(CultureInfo.InvariantCulture) + "-" + rand.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Sends an event with text values (null means none). Without a developer key it is dropped with a warning (once).</summary>
    public void SendEvent(string name, IDictionary<string, string> values)
    {
        if (string.IsNullOrEmpty(name))
        {
            Log.Warning("Attribution: an event without a name was dropped.");
            return;
        }
        if (settings_.devKey.Length == 0)
        {
            bool warn;
            lock (gate) { warn = !warnedNoKey; warnedNoKey = true; }
            if (warn) Log.Warning("Attribution: no developer key is set; events are not sent.");
            return;
        }
        var copy = new Dictionary<string, string>();
        if (values != null)
            foreach (var kv in values) if (kv.Key != null) copy[kv.Key] = kv.Value ?? "";
        var id = GetUserId();
        lock (gate) RecentHistory.Add(events, new AttributionEvent(name, copy, id));
        SdkEventLog.Append("attribution", "event", w =>
        {
            w.WriteString("name", name);
            w.WriteStartObject("values");
            foreach (var kv in copy) w.WriteString(kv.Key, kv.Value);
            w.WriteEndObject();
            w.WriteString("userId", id);
        });
    }

    public IReadOnlyList<AttributionEvent> Events { get { lock (gate) return events.ToArray(); } }

    public List<AttributionEvent> EventsNamed(string name) { lock (gate) return events.Where(e => e.name == name).ToList(); }

    public void Tick() { }
}

/// <summary>The attribution service's entry points, by role; they forward to the current runtime's <see cref="AttributionService"/>.</summary>
public static class AttributionSdk
{
    public static AttributionService Service => Runtime.Current.GetOrAddSystem<AttributionService>(FrameStage.EndOfFrame, SystemOrder.Store - 8);

    public static void Configure(AttributionSettings settings) => Service.Configure(settings);
    public static void SendEvent(string name, IDictionary<string, string> values) => Service.SendEvent(name, values);
    public static string GetUserId() => Service.GetUserId();
}
