using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using Engine;

namespace Sdks.Common;

/// <summary>
/// Reads the stand-ins' settings files (assets/config/*.json). Files may hold comments and trailing
/// commas; enumerations are written by name. A missing or broken file is logged and the built-in
/// values are used, so a bad settings file never stops the game.
/// </summary>
public static class SdkConfigFiles
{
    /// <summary>The folder the files are read from; null looks for assets/config next to the program or in a parent folder.</summary>
    public static string directoryOverride;


    /// <summary>The full path of assets/config/<paramref name="fileName"/>, or null when there is none.</summary>
    public static string Find(string fileName)
    {
        if (directoryOverride != null)
        {
            var p = Path.Combine(directoryOverride, fileName);
            return File.Exists(p) ? p : null;
        }
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null)
        {
            var candidate = Path.Combine(dir.FullName, "assets", "config", fileName);
            if (File.Exists(candidate)) return candidate;
            dir = dir.Parent;
        }
        return null;
    }

    /// <summary>Parses <paramref name="text"/>; throws <see cref="InvalidDataException"/> naming the problem.</summary>
    public static T Parse<T>(string text, string source, JsonTypeInfo<T> type) where T : class
    {
        T value;
        try { value = JsonSerializer.Deserialize(text, type); }
        catch (JsonException e) { throw new InvalidDataException($"{source}: not valid JSON ({e.Message})", e); }
        catch (NotSupportedException e) { throw new InvalidDataException($"{source}: {e.Message}", e); }
        return value ?? throw new InvalidDataException($"{source}: empty document.");
    }

    /// <summary>The settings of <paramref name="fileName"/>, or <paramref name="fallback"/>'s when the file is missing or broken.</summary>
    public static T LoadOrDefault<T>(string fileName, JsonTypeInfo<T> type, Func<T> fallback, Action<T, string> validate) where T : class
    {
        var path = Find(fileName);
        if (path == null)
        {
            Log.Warning($"Settings file assets/config/{fileName} not found; using built-in values.");
            return fallback();
        }
        try
        {
            var value = Parse(File.ReadAllText(path), path, type);
            validate?.Invoke(value, path);
            return value;
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            Log.Error($"Settings file {path} could not be used, using built-in values: {e.Message}");
            return fallback();
        }
    }
}

/// <summary>
/// The readers of the settings files, generated at build time (no reflection when the file is read, so the
/// shipped native build reads them too): fields included, names in any case, comments and trailing commas
/// allowed, enumerations by name.
/// </summary>
[JsonSourceGenerationOptions(IncludeFields = true, PropertyNameCaseInsensitive = true, ReadCommentHandling = JsonCommentHandling.Skip,
    AllowTrailingCommas = true, UseStringEnumConverter = true)]
[JsonSerializable(typeof(Analytics.AnalyticsSettings))]
[JsonSerializable(typeof(Analytics.RemoteConfigSettings))]
[JsonSerializable(typeof(Attribution.AttributionSettings))]
[JsonSerializable(typeof(Mediation.MediationSettings))]
[JsonSerializable(typeof(string))]
[JsonSerializable(typeof(bool))]
[JsonSerializable(typeof(int))]
[JsonSerializable(typeof(long))]
[JsonSerializable(typeof(float))]
[JsonSerializable(typeof(double))]
public sealed partial class SdkJson : JsonSerializerContext;
