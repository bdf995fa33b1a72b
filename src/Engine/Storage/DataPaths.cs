namespace Engine;

/// <summary>Where the game keeps its files on this machine.</summary>
public static class DataPaths
{
    public const string DataDirOption = "--data-dir";
    public const string EnvironmentVariable = "CHAMPION_MERGE_DATA_DIR";
    public const string AppFolderName = "ChampionMerge";
    public const string PrefsFileName = "prefs.db";

    /// <summary>
    /// The data folder, created if missing. First match wins: <paramref name="cliOverride"/> (the
    /// value of <c>--data-dir</c>), the environment variable CHAMPION_MERGE_DATA_DIR,
    /// $XDG_DATA_HOME/ChampionMerge, ~/.local/share/ChampionMerge; on Windows and macOS the last two
    /// are replaced by the local application-data folder. Relative paths are taken from the current
    /// folder and returned absolute.
    /// </summary>
    public static string Resolve(string cliOverride)
    {
        string dir = Path.GetFullPath(Choose(cliOverride));
        Directory.CreateDirectory(dir);
        return dir;
    }

    /// <summary>The store's database file inside <paramref name="dataDir"/>.</summary>
    public static string PrefsPath(string dataDir) => Path.Combine(dataDir, PrefsFileName);

    /// <summary>
    /// The value of <c>--data-dir DIR</c> or <c>--data-dir=DIR</c> in <paramref name="args"/>, or null
    /// when the option is absent. The last occurrence wins. An option without a value is an error.
    /// </summary>
    public static string FindDataDirOption(IReadOnlyList<string> args)
    {
        string found = null;
        for (int i = 0; args != null && i < args.Count; i++)
        {
            string arg = args[i];
            if (arg == DataDirOption)
            {
                if (i + 1 >= args.Count || string.IsNullOrWhiteSpace(args[i + 1]) || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new ArgumentException($"{DataDirOption} needs a folder, e.g. {DataDirOption} /path/to/data");
                found = args[++i];
            }
            else if (arg.StartsWith(DataDirOption + "=", StringComparison.Ordinal))
            {
                found = arg[(DataDirOption.Length + 1)..];
                if (string.IsNullOrWhiteSpace(found))
                    throw new ArgumentException($"{DataDirOption} needs a folder, e.g. {DataDirOption}=/path/to/data");
            }
        }
        return found;
    }

    private static string Choose(string cliOverride)
    {
        if (!string.IsNullOrWhiteSpace(cliOverride)) return cliOverride;

        string fromEnv = Environment.GetEnvironmentVariable(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(fromEnv)) return fromEnv;

        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS())
        {
            string local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData,
                Environment.SpecialFolderOption.DoNotVerify);
            if (string.IsNullOrEmpty(local))
                throw new InvalidOperationException(
                    $"Cannot find the local application-data folder; pass {DataDirOption} or set {EnvironmentVariable}.");
            return Path.Combine(local, AppFolderName);
        }

        // XDG base directories: a relative XDG_DATA_HOME is invalid and must be ignored.
        string xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, AppFolderName);

        string home = Environment.GetEnvironmentVariable("HOME");
        if (string.IsNullOrWhiteSpace(home))
            home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrWhiteSpace(home))
            throw new InvalidOperationException(
                $"Cannot find the home folder; pass {DataDirOption} or set {EnvironmentVariable}.");
        return Path.Combine(home, ".local", "share", AppFolderName);
    }
}
