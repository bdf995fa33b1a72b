using System.Diagnostics;
using System.Globalization;
using Engine;

namespace Game.Tests.Battle;

/// <summary>The player's progress as committed to the store, in one line (what the kill child prints).</summary>
public readonly record struct CommittedProgress(int level, long gold, long totalEarned, int boughtMelee, int boughtRange, string board)
{
    /// <summary>The open store's progress as one line: level, gold, total earned, purchase counts, board.</summary>
    public static string Read() => string.Join(' ',
        PlayerPrefs.GetStoredText(PlayerSave.KeyCurrentGameLevel) ?? "0",
        PlayerPrefs.GetStoredText(PlayerSave.KeyCoin) ?? "0",
        PlayerPrefs.GetStoredText(PlayerSave.KeyTotalCoinEarned) ?? "0",
        PlayerPrefs.GetStoredText(PlayerSave.KeyBoughtMelee) ?? "1",
        PlayerPrefs.GetStoredText(PlayerSave.KeyBoughtRange) ?? "1",
        PlayerPrefs.GetStoredText(PlayerSave.KeyPlayerBoard) ?? PlayerSave.DefaultBoard);

    public static CommittedProgress Parse(string line)
    {
        var f = line.Split(' ');
        var c = CultureInfo.InvariantCulture;
        return new CommittedProgress(int.Parse(f[0], c), long.Parse(f[1], c), long.Parse(f[2], c), int.Parse(f[3], c), int.Parse(f[4], c), f[5]);
    }
}

/// <summary>
/// Kills a child process that plays the campaign on a real store (StoreChild's "game" mode) with
/// SIGKILL at a random moment, then opens the store and compares it with the last progress the child
/// reported as committed: nothing committed may be missing or older, and the store must open without
/// being set aside or reported damaged. Rounds share the data folder, so the progress carries on.
/// </summary>
public sealed class KillHarness
{
    public readonly string childDll, dataDir;
    readonly Random random;
    /// <summary>Longest wait, after the child's first progress line, before the kill.</summary>
    public int maxKillDelayMs = 2000;

    public KillHarness(string childDll, string dataDir, int seed)
    {
        this.childDll = childDll;
        this.dataDir = dataDir;
        random = new Random(seed);
    }

    /// <summary>One kill. <c>survived</c>: the store opened clean; <c>lost</c>: committed progress was missing or older.</summary>
    public readonly record struct Outcome(bool survived, bool lost, bool inFlightCommitLanded, int reports, string detail);

    public Outcome KillOnce()
    {
        var start = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string arg in new[] { childDll, dataDir, "game", random.Next(1, int.MaxValue).ToString(CultureInfo.InvariantCulture) })
            start.ArgumentList.Add(arg);

        var lines = new List<string>();
        using var firstReport = new ManualResetEventSlim();
        using var child = Process.Start(start)!;
        var stderr = child.StandardError.ReadToEndAsync();
        var reader = Task.Run(() =>
        {
            string line;
            while ((line = child.StandardOutput.ReadLine()) != null)
            {
                if (!line.StartsWith("S ", StringComparison.Ordinal)) continue;
                lock (lines) lines.Add(line[2..]);
                firstReport.Set();
            }
        });
        if (!firstReport.Wait(TimeSpan.FromSeconds(90)) || child.HasExited)
        {
            if (!child.HasExited) child.Kill();
            child.WaitForExit();
            return new Outcome(false, false, false, 0, "the child reported no progress: " + stderr.Result.Trim());
        }
        Thread.Sleep(random.Next(0, maxKillDelayMs));
        if (child.HasExited)
            return new Outcome(false, false, false, lines.Count, $"the child ended by itself ({child.ExitCode}): " + stderr.Result.Trim());
        child.Kill(); // SIGKILL: no handler, no flush, no close
        child.WaitForExit();
        reader.Wait(TimeSpan.FromSeconds(30)); // what the child wrote before it died is still in the pipe

        string[] reported;
        lock (lines) reported = lines.ToArray();
        return Check(reported);
    }

    Outcome Check(string[] reported)
    {
        var errors = new List<string>();
        var sink = PlayerPrefs.ErrorSink;
        PlayerPrefs.ErrorSink = errors.Add;
        string found;
        try
        {
            PlayerPrefs.Open(dataDir);
            found = CommittedProgress.Read();
            PlayerPrefs.Close();
        }
        finally
        {
            PlayerPrefs.ErrorSink = sink;
        }
        var setAside = Directory.GetFiles(dataDir, "prefs.db*").Where(f => f.Contains(".corrupt-") || f.Contains(".damaged-")).ToArray();
        if (errors.Count > 0 || setAside.Length > 0)
            return new Outcome(false, false, false, reported.Length, $"the store did not open clean: {string.Join(" | ", errors)} {string.Join(", ", setAside)}");

        string last = reported[^1];
        if (found == last) return new Outcome(true, false, false, reported.Length, "as last reported");
        var was = CommittedProgress.Parse(last);
        var now = CommittedProgress.Parse(found);
        // The kill may land between a commit and its report: then the store is one step ahead of the
        // last line, never behind it and never one of the states before it.
        bool older = now.level < was.level || now.totalEarned < was.totalEarned
                     || Array.IndexOf(reported, found, 0, reported.Length - 1) >= 0;
        return older
            ? new Outcome(true, true, false, reported.Length, $"the store holds \"{found}\" but \"{last}\" was committed")
            : new Outcome(true, false, true, reported.Length, $"the commit in flight landed: \"{found}\" after \"{last}\"");
    }

    static string DotnetHost()
    {
        string host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        return !string.IsNullOrEmpty(host) && File.Exists(host) ? host : "dotnet";
    }
}
