/*
 * Checks how DataPaths chooses the data folder and reads the --data-dir option. The folder test
 * points three process-wide environment variables at subfolders of a temporary root, calls
 * Resolve, and compares the path, which must also exist by then. The option tests pass argument
 * arrays straight to FindDataDirOption and touch no environment. Variables are recorded before a
 * test body runs and put back in Dispose.
 */
using Engine;

namespace Engine.Tests.Storage;

public class DataPathsTests : IDisposable
{
    private static readonly string[] Variables = ["CHAMPION_MERGE_DATA_DIR", "XDG_DATA_HOME", "HOME"];
    /// <summary>
    /// Runs before the test body, so it holds the values from outside the test. An unset variable
    /// is kept as null.
    /// </summary>
    private readonly Dictionary<string, string> saved = Variables.ToDictionary(v => v, Environment.GetEnvironmentVariable);
    private readonly string root = Directory.CreateTempSubdirectory("datapaths-test-").FullName;

    // Which source should win, given which sources are set ("-" = not set, "rel" = relative path).
    [Theory]
    [InlineData("cli", "env", "xdg", "cli")]
    [InlineData("-", "env", "xdg", "env")]
    [InlineData("-", "-", "xdg", "xdg/ChampionMerge")]
    [InlineData("-", "-", "rel", "home/.local/share/ChampionMerge")]
    [InlineData("-", "-", "-", "home/.local/share/ChampionMerge")]
    public void Resolve_picks_the_first_source_that_is_set(string cli, string env, string xdg, string expected)
    {
        if (!OperatingSystem.IsLinux()) return; // the XDG and home rules are the Linux ones
        string P(string s) => Path.Combine(root, s);
        Environment.SetEnvironmentVariable("HOME", P("home"));
        Environment.SetEnvironmentVariable("CHAMPION_MERGE_DATA_DIR", env == "-" ? null : P(env));
        // A relative XDG path counts as not set: with "rel" the expected folder falls through to
        // home/.local/share/ChampionMerge.
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", xdg switch { "-" => null, "rel" => "relative/dir", _ => P(xdg) });

        string dir = DataPaths.Resolve(cli == "-" ? null : P(cli));

        Assert.Equal(P(expected), dir);
        Assert.True(Directory.Exists(dir));
        Assert.Equal(Path.Combine(dir, "prefs.db"), DataPaths.PrefsPath(dir));
    }

    // Command lines as single strings, split on spaces.
    [Theory]
    [InlineData("", null)]
    [InlineData("--data-dir /tmp/a", "/tmp/a")]
    [InlineData("--windowed --data-dir=/tmp/b", "/tmp/b")]
    [InlineData("--data-dir /tmp/a --data-dir=/tmp/c", "/tmp/c")]
    public void The_data_dir_option_is_read_from_the_command_line(string commandLine, string expected)
    {
        // The last occurrence wins, in either spelling: /tmp/a followed by =/tmp/c gives /tmp/c.
        Assert.Equal(expected, DataPaths.FindDataDirOption(Split(commandLine)));
    }

    [Theory]
    [InlineData("--data-dir")]
    [InlineData("--data-dir --windowed")]
    [InlineData("--data-dir=")]
    public void The_data_dir_option_without_a_folder_is_an_error(string commandLine)
    {
        var e = Assert.Throws<ArgumentException>(() => DataPaths.FindDataDirOption(Split(commandLine)));
        Assert.Contains("--data-dir", e.Message);
    }

    /// <summary>
    /// Dropping empty entries turns "" into an empty array instead of one empty argument.
    /// </summary>
    private static string[] Split(string commandLine) => commandLine.Split(' ', StringSplitOptions.RemoveEmptyEntries);

    public void Dispose()
    {
        // A null value removes the variable again, which restores the unset state.
        foreach (var (name, value) in saved) Environment.SetEnvironmentVariable(name, value);
        Directory.Delete(root, true);
    }
}
