using Quorva.Ads;
using Sdks.Analytics;
using Sdks.Attribution;
using Sdks.Common;
using Sdks.Mediation;

/// <summary>
/// The settings files of <c>assets/config</c> that ship with the game (advertising, mediation, analytics,
/// remote configuration, attribution). The services fall back to built-in values when one is missing or
/// broken, which is right for tests and tools; a start of the game checks them first with
/// <see cref="Check"/>, so a damaged build says which file is wrong instead of running half-configured.
/// </summary>
public static class ConfigFiles
{
    /// <summary>The settings folder, relative to the assets folder.</summary>
    public const string Folder = "config";

    static readonly (string file, Action<string, string> read)[] files =
    {
        (AdsConfig.FileName, (text, source) => AdsConfig.FromJson(text, source)),
        (MediationSettings.FileName, (text, source) => MediationSettings.FromJson(text, source)),
        (AnalyticsSettings.FileName, (text, source) => SdkConfigFiles.Parse(text, source, SdkJson.Default.AnalyticsSettings).Validate(source)),
        (RemoteConfigSettings.FileName, (text, source) => SdkConfigFiles.Parse(text, source, SdkJson.Default.RemoteConfigSettings).Validate(source)),
        (AttributionSettings.FileName, (text, source) => SdkConfigFiles.Parse(text, source, SdkJson.Default.AttributionSettings).Validate(source)),
    };

    /// <summary>
    /// Reads and checks every settings file under <c>&lt;assetsDir&gt;/config</c> as its service reads it.
    /// Throws <see cref="ContentException"/> naming the first file that is missing, unreadable or broken.
    /// </summary>
    public static void Check(string assetsDir)
    {
        foreach (var (file, read) in files)
        {
            string path = Path.Combine(assetsDir, Folder, file);
            string text;
            try
            {
                text = File.ReadAllText(path);
            }
            catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
            {
                throw new ContentException(path, "is missing.", e);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new ContentException(path, "cannot be read (" + e.Message + ").", e);
            }
            try
            {
                read(text, path);
            }
            catch (InvalidDataException e)
            {
                // The readers start their messages with the source they were given.
                string problem = e.Message.StartsWith(path + ": ", StringComparison.Ordinal) ? e.Message[(path.Length + 2)..] : e.Message;
                throw new ContentException(path, problem, e);
            }
        }
    }
}
