/*
 * Starts the real program as a separate process through WindowRunner and checks that a start it
 * has to refuse ends with exit code 2 and a message saying why. The refusals come from a bad
 * argument, from a data folder that cannot be used and from a data folder locked by another copy.
 * For the lock, the test process takes DataFolderLock itself and so plays the other copy, before,
 * during or after a run. Each test works in its own temporary folder and deletes it in a finally
 * block, so a failed assertion leaves nothing behind.
 */
using Desktop.Host;
using Desktop.Tests.Support;

namespace Desktop.Tests;

/// <summary>
/// The real program given a line it cannot run: a clear message, exit code 2, and nothing written
/// outside the data folder (the home folder, where the default save lives, stays empty).
/// </summary>
public class BadCommandLineTests
{
    // {data} is a fresh folder, {file} a plain file, {home} the home folder of the run.
    [Theory]
    [InlineData("unknown option \"--fly\"", "--fly")]
    [InlineData("--frames takes a whole number of at least 1, not \"-5\"", "--frames", "-5")]
    [InlineData("--frames takes a whole number of at least 1, not \"ten\"", "--frames", "ten")]
    [InlineData("--characters takes a whole number from 0 to 500, not \"-1\"", "--characters", "-1")]
    [InlineData("--seed takes a whole number, not \"x\"", "--seed", "x")]
    [InlineData("--size takes WIDTHxHEIGHT between 64 and 8192", "--size", "0x0")]
    [InlineData("no scene \"NoSuchScene\"; the scenes are: 0 ", "--scene", "NoSuchScene")]
    [InlineData("--data-dir needs a folder name, not an empty one", "--data-dir", "")]
    [InlineData("--data-dir needs a folder name, not an empty one", "--data-dir", "  ")]
    [InlineData("it is a file, not a folder", "--data-dir", "{file}")]
    [InlineData("cannot use the data folder {file}/save", "--data-dir", "{file}/save")]
    [InlineData("cannot be written", "--data-dir", "/proc/self")]
    [InlineData("{data}/missing, does not exist; create it first", "--screenshot", "{data}/missing/shot.png")]
    [InlineData("is a folder; give a file name", "--screenshot", "{data}")]
    public void A_bad_line_exits_2_with_what_is_wrong_and_writes_nothing_outside_the_data_folder(string message, params string[] args)
    {
        var root = Directory.CreateTempSubdirectory("cm-badline-");
        try
        {
            // Only data and home become folders. The third path is a plain file, so {file}/save
            // can never be created beneath it.
            string data = Path.Combine(root.FullName, "data"), file = Path.Combine(root.FullName, "file"), home = Path.Combine(root.FullName, "home");
            Directory.CreateDirectory(data);
            Directory.CreateDirectory(home);
            File.WriteAllText(file, "not a folder");
            // Applied to the arguments and to the expected message alike, because the real paths
            // exist only at run time: {data}/missing becomes the missing folder under this run's
            // root in both.
            string Fill(string s) => s.Replace("{data}", data).Replace("{file}", file).Replace("{home}", home);
            var line = args.Select(Fill).ToList();
            // Cases about other options get the fresh data folder, so the option under test is the
            // only thing wrong with the line.
            if (!line.Contains("--data-dir")) line.AddRange(new[] { "--data-dir", data });

            var run = RunWithHome(line, home);

            Assert.True(run.ExitCode == 2, $"exit code {run.ExitCode}; output:\n{run.Output}");
            Assert.Contains(Fill(message), run.Output);
            // An entry here would mean the refused run had fallen back on the default save, which
            // matters most for the empty and blank --data-dir cases.
            Assert.Empty(Directory.EnumerateFileSystemEntries(home));
            // The missing screenshot folder has to be reported, not quietly created.
            Assert.False(Directory.Exists(Path.Combine(data, "missing")));
            Assert.Equal("not a folder", File.ReadAllText(file));
        }
        finally { root.Delete(recursive: true); }
    }

    [Fact]
    public void A_read_only_data_folder_is_refused()
    {
        // The test rests on Unix permission bits, so elsewhere it returns early and counts as
        // passed.
        if (!OperatingSystem.IsLinux() || Environment.UserName == "root") return;   // root writes anywhere; /proc/self above covers it
        var root = Directory.CreateTempSubdirectory("cm-badline-ro-");
        var data = Directory.CreateDirectory(Path.Combine(root.FullName, "data"));
        try
        {
            // Read and execute still let the program enter and list the folder; only creating
            // entries in it fails.
            File.SetUnixFileMode(data.FullName, UnixFileMode.UserRead | UnixFileMode.UserExecute);
            var run = RunWithHome(new[] { "--data-dir", data.FullName }, Directory.CreateDirectory(Path.Combine(root.FullName, "home")).FullName);
            Assert.True(run.ExitCode == 2, $"exit code {run.ExitCode}; output:\n{run.Output}");
            Assert.Contains($"the data folder {data.FullName} cannot be written", run.Output);
        }
        finally
        {
            // Removing entries from a folder needs write permission on it, so the mode is restored
            // before the recursive delete.
            File.SetUnixFileMode(data.FullName, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            root.Delete(recursive: true);
        }
    }

    [Fact]
    public void A_second_copy_on_the_same_data_folder_is_refused_until_the_first_has_gone()
    {
        var data = Directory.CreateTempSubdirectory("cm-lock-");
        try
        {
            // The lock is held until this block ends; everything inside sees a folder that is in
            // use.
            using (var first = DataFolderLock.TryAcquire(data.FullName, out var error))
            {
                Assert.True(first != null, error);
                // A second attempt within the same process is refused too: the result is null and
                // the out parameter carries the reason.
                Assert.Null(DataFolderLock.TryAcquire(data.FullName, out var again));
                Assert.Contains("another copy of the game is already running", again);

                var run = WindowRunner.Run(new[] { "--scene", "Main", "--frames", "2", "--data-dir", data.FullName }, TimeSpan.FromMinutes(1), window: false);
                Assert.True(run.ExitCode == 2, $"exit code {run.ExitCode}; output:\n{run.Output}");
                // Other refusals also give exit code 2, so the message is what ties this one to
                // the lock.
                Assert.Contains($"another copy of the game is already running on the data folder {data.FullName}", run.Output);
                // Nothing else in this test would create the store, so its absence shows that the
                // lock is checked before the store is opened.
                Assert.False(File.Exists(Path.Combine(data.FullName, "prefs.db")), "the second copy opened the store");
            }
            // The first handle has been disposed by now, so the same folder must be free again.
            using var after = DataFolderLock.TryAcquire(data.FullName, out var stale);
            Assert.True(after != null, stale);
        }
        finally { data.Delete(recursive: true); }
    }

    [WindowFact]
    public void A_killed_copy_leaves_no_lock_behind()
    {
        var data = Directory.CreateTempSubdirectory("cm-lock-kill-");
        try
        {
            // No --frames is given, so the copy does not stop after a set number of frames and is
            // still running when it is killed.
            using var running = WindowRunner.Start(new[] { "--scene", "Main", "--no-audio", "--data-dir", data.FullName });
            string lockFile = Path.Combine(data.FullName, DataFolderLock.FileName);
            // The log file is taken as the sign that start-up has come far enough. The loop looks
            // every 50 ms for up to a minute; on a time-out it falls through to the assertions
            // below.
            var deadline = DateTime.UtcNow.AddMinutes(1);
            while (!File.Exists(Path.Combine(data.FullName, "log.txt")) && DateTime.UtcNow < deadline) Thread.Sleep(50);
            Assert.True(File.Exists(lockFile), "the running copy made no lock file");
            Assert.Null(DataFolderLock.TryAcquire(data.FullName, out _));

            // A killed process cannot run its own clean-up, so the folder must become free without
            // the copy's help, even if the lock file is still there.
            running.Kill();
            using var after = DataFolderLock.TryAcquire(data.FullName, out var error);
            Assert.True(after != null, error);
        }
        finally { data.Delete(recursive: true); }
    }

    /// <summary>
    /// Points HOME at a folder the test can inspect and passes null for the other two variables, so
    /// that the settings of the machine running the tests do not decide where a default save would
    /// go.
    /// </summary>
    private static WindowRunner.Result RunWithHome(IEnumerable<string> args, string home) =>
        WindowRunner.Run(args, TimeSpan.FromMinutes(1), window: false, environment: new Dictionary<string, string>
        {
            ["HOME"] = home, ["XDG_DATA_HOME"] = null, ["CHAMPION_MERGE_DATA_DIR"] = null,
        });
}
