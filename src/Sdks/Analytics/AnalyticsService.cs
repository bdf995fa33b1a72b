using System.Text.Json;
using Engine;
using Sdks.Common;

namespace Sdks.Analytics;

/// <summary>
/// The desktop stand-in for the analytics service, one per engine runtime. Its dependency check is
/// answered asynchronously on a worker thread after the configured delay; events and user properties
/// are kept in memory (the latest <see cref="RecentHistory.Limit"/> events, for tests and tools) and appended to the local analytics log
/// (<see cref="SdkEventLog"/>). It has no notion of "ready": the game decides when to send.
/// </summary>
public sealed class AnalyticsService : IFrameSystem
{
    readonly object gate = new();
    readonly List<AnalyticsEvent> events = new();
    readonly Dictionary<string, string> userProperties = new();
    AnalyticsSettings settings_ = AnalyticsSettings.LoadDefault();

    public AnalyticsSettings settings => settings_;

    /// <summary>Replaces the behaviour settings (tests script the service this way).</summary>
    public void Configure(AnalyticsSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        settings.Validate();
        settings_ = settings;
    }

    /// <summary>Number of dependency checks asked for so far.</summary>
    public int dependencyChecks { get; private set; }

    /// <summary>Checks (and on a device would repair) what the service needs; answered on a worker thread.</summary>
    public Task<DependencyStatus> CheckAndFixDependenciesAsync()
    {
        dependencyChecks++;
        var s = settings_;
        var status = s.apiKey.Length == 0 ? DependencyStatus.UnavailableInvalid : s.dependencyStatus;
        return SdkWorkQueue.Current.Run(s.dependencyCheckDelaySeconds, () => status);
    }

    public void LogEvent(string name) => Record(name, Array.Empty<Parameter>());

    public void LogEvent(string name, params Parameter[] parameters) => Record(name, parameters ?? Array.Empty<Parameter>());

    public void LogEvent(string name, string parameterName, double value) => Record(name, new[] { new Parameter(parameterName, value) });
    public void LogEvent(string name, string parameterName, long value) => Record(name, new[] { new Parameter(parameterName, value) });
    public void LogEvent(string name, string parameterName, string value) => Record(name, new[] { new Parameter(parameterName, value) });

    /// <summary>Sets a user property; a null value removes it.</summary>
    public void SetUserProperty(string name, string value)
    {
        if (string.IsNullOrEmpty(name))
        {
            Log.Warning("Analytics: a user property without a name was dropped.");
            return;
        }
        lock (gate)
        {
            if (value == null) userProperties.Remove(name);
            else userProperties[name] = value;
        }
        SdkEventLog.Append("analytics", "user_property", w =>
        {
            w.WriteString("name", name);
            if (value == null) w.WriteNull("value"); else w.WriteString("value", value);
        });
    }

    void Record(string name, Parameter[] parameters)
    {
        if (string.IsNullOrEmpty(name))
        {
            Log.Warning("Analytics: an event without a name was dropped.");
            return;
        }
        var copy = (Parameter[])parameters.Clone();
        lock (gate) RecentHistory.Add(events, new AnalyticsEvent(name, copy));
        SdkEventLog.Append("analytics", "event", w =>
        {
            w.WriteString("name", name);
            w.WriteStartObject("params");
            foreach (var p in copy)
            {
                var key = p.name ?? "";
                switch (p.kind)
                {
                    case ParameterKind.String: w.WriteString(key, p.stringValue); break;
                    case ParameterKind.Long: w.WriteNumber(key, p.longValue); break;
                    default:
                        if (double.IsFinite(p.doubleValue)) w.WriteNumber(key, p.doubleValue);
                        else w.WriteString(key, p.doubleValue.ToString(System.Globalization.CultureInfo.InvariantCulture));
                        break;
                }
            }
            w.WriteEndObject();
        });
    }

    /// <summary>The events received so far (the latest <see cref="RecentHistory.Limit"/>), in order.</summary>
    public IReadOnlyList<AnalyticsEvent> Events { get { lock (gate) return events.ToArray(); } }

    /// <summary>The events called <paramref name="name"/>, in order.</summary>
    public List<AnalyticsEvent> EventsNamed(string name) { lock (gate) return events.Where(e => e.name == name).ToList(); }

    /// <summary>The current value of a user property, or null.</summary>
    public string GetUserProperty(string name) { lock (gate) return userProperties.TryGetValue(name, out var v) ? v : null; }

    public IReadOnlyDictionary<string, string> UserProperties { get { lock (gate) return new Dictionary<string, string>(userProperties); } }

    public void Tick() { }
}

/// <summary>The analytics service's entry points, by role; they forward to the current runtime's <see cref="AnalyticsService"/>.</summary>
public static class AnalyticsSdk
{
    public static AnalyticsService Service => Runtime.Current.GetOrAddSystem<AnalyticsService>(FrameStage.EndOfFrame, SystemOrder.Store - 10);

    public static void Configure(AnalyticsSettings settings) => Service.Configure(settings);
    public static Task<DependencyStatus> CheckAndFixDependenciesAsync() => Service.CheckAndFixDependenciesAsync();
    public static void LogEvent(string name) => Service.LogEvent(name);
    public static void LogEvent(string name, params Parameter[] parameters) => Service.LogEvent(name, parameters);
    public static void LogEvent(string name, string parameterName, double value) => Service.LogEvent(name, parameterName, value);
    public static void LogEvent(string name, string parameterName, long value) => Service.LogEvent(name, parameterName, value);
    public static void LogEvent(string name, string parameterName, string value) => Service.LogEvent(name, parameterName, value);
    public static void SetUserProperty(string name, string value) => Service.SetUserProperty(name, value);
}
