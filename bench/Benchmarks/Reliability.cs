using System.Diagnostics;
using System.Reflection;
using Engine;
using Game.Tests.Battle;

namespace Benchmarks;

/// <summary>
/// Reliability runs outside the benchmark harness: the store under SIGKILL while the campaign plays
/// ("kills"), and the long headless campaign with failing advertisements and then offline ("soak").
/// </summary>
public static class Reliability
{
    /// <summary>Kills the playing child <paramref name="count"/> times on one data folder and prints what survived.</summary>
    public static int Kills(int count, int seed)
    {
        string dll = Path.GetFullPath(typeof(Reliability).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .Single(a => a.Key == "StoreChildDll").Value);
        if (!File.Exists(dll))
        {
            Console.Error.WriteLine($"StoreChild is not built at {dll}");
            return 1;
        }
        string dir = Directory.CreateTempSubdirectory("kills-").FullName;
        var harness = new KillHarness(dll, dir, seed);
        int survived = 0, lost = 0, inFlight = 0;
        var watch = Stopwatch.StartNew();
        for (int i = 0; i < count; i++)
        {
            var o = harness.KillOnce();
            if (o.survived) survived++;
            if (o.lost) lost++;
            if (o.inFlightCommitLanded) inFlight++;
            Console.WriteLine($"kill {i + 1}: {o.reports} commits reported; {o.detail}");
        }
        PlayerPrefs.Open(dir);
        string final = CommittedProgress.Read();
        PlayerPrefs.Close();
        Console.WriteLine($"kills tried {count}, store survived {survived}, data lost {lost}, commit in flight landed {inFlight}; " +
                          $"final progress {final}; {watch.Elapsed.TotalSeconds:0} s");
        Directory.Delete(dir, true);
        return survived == count && lost == 0 ? 0 : 1;
    }

    /// <summary>
    /// Plays <paramref name="levels"/> levels with failing advertisements, then a fresh game as many
    /// levels offline, each phase in a process of its own (a clean engine and an honest working set).
    /// </summary>
    public static int Soak(int levels)
    {
        int failed = 0;
        foreach (string phase in new[] { "online", "offline" })
        {
            var start = new ProcessStartInfo(Environment.ProcessPath!) { UseShellExecute = false };
            if (!Environment.ProcessPath!.EndsWith("Benchmarks", StringComparison.Ordinal) &&
                !Environment.ProcessPath.EndsWith("Benchmarks.exe", StringComparison.Ordinal))
                start.ArgumentList.Add(typeof(Reliability).Assembly.Location); // run through the dotnet host
            foreach (string a in new[] { "soak-phase", phase, levels.ToString(System.Globalization.CultureInfo.InvariantCulture) })
                start.ArgumentList.Add(a);
            using var child = Process.Start(start)!;
            child.WaitForExit();
            if (child.ExitCode != 0) failed++;
        }
        return failed == 0 ? 0 : 1;
    }

    /// <summary>
    /// One soak phase in this process: prints errors and memory every 20 levels up to <paramref name="levels"/>,
    /// and the change from the first level that plays the level list's last line-up. With SOAK_CENSUS
    /// set, also what grew between samples (<see cref="HeapCensus"/>).
    /// </summary>
    public static int SoakPhase(bool offline, int levels)
    {
        string dir = Directory.CreateTempSubdirectory("soak-").FullName;
        Log.writeToConsole = false;
        Log.SetFile(Path.Combine(dir, "log.txt"));
        Application.persistentDataPath = dir;
        PlayerPrefs.Open(dir);
        GameContent.Load(GameContent.FindAssetsDir(AppContext.BaseDirectory)
                         ?? throw new InvalidOperationException("the game's assets folder was not found"));
        GameScenes.RegisterAll();

        var soak = new CampaignSoak();
        if (Environment.GetEnvironmentVariable("SOAK_CENSUS") != null)
        {
            // What grew between two samples, by static holder and by type (live scene objects by name).
            Dictionary<string, HeapCensus.Entry> lastRoots = null, lastTypes = null;
            soak.sampled = level =>
            {
                var roots = HeapCensus.Take();
                var types = new Dictionary<string, HeapCensus.Entry>(HeapCensus.types);
                var gc = GC.GetGCMemoryInfo();
                Console.WriteLine($"  census at level {level}: {HeapCensus.LiveObjects()} live scene objects; GC heap committed " +
                                  $"{gc.TotalCommittedBytes / 1048576.0:0.0} MB, fragmented {gc.FragmentedBytes / 1048576.0:0.0} MB; " +
                                  $"working set {Environment.WorkingSet / 1048576.0:0.0} MB");
                if (lastRoots != null)
                {
                    HeapCensus.PrintGrowth(lastRoots, roots, 5, Console.WriteLine);
                    HeapCensus.PrintGrowth(lastTypes, types, 25, Console.WriteLine);
                }
                (lastRoots, lastTypes) = (roots, types);
            };
        }
        var watch = Stopwatch.StartNew();
        string name = offline ? "offline" : "ads failing";
        try
        {
            soak.Run(new HeadlessHost(1f / 30f), levels, offline, Enumerable.Range(1, levels / 20).Select(i => i * 20).Append(levels).Distinct().ToArray(), line => Console.WriteLine($"  {name}: {line}"));
        }
        catch (InvalidOperationException e)
        {
            Console.WriteLine($"{name}: stopped: {e.Message}");
            return 1;
        }
        finally
        {
            PlayerPrefs.Close();
        }
        static string Mb(long bytes) => (bytes / (1024.0 * 1024.0)).ToString("0.0", System.Globalization.CultureInfo.InvariantCulture);
        string memory = string.Join("; ", soak.samples.Select(s => $"level {s.level}: managed {Mb(s.managedBytes)} MB, working set {Mb(s.workingSetBytes)} MB, {s.champions} champions"));
        Console.WriteLine($"{name}: {levels} levels in {soak.fights} fights ({soak.losses} lost), errors logged {soak.errors.Count}, " +
                          $"warnings {soak.warnings}; {memory}; {watch.Elapsed.TotalSeconds:0} s");
        // The level list holds a line-up per level up to its end; every later level plays the last one.
        // Up to there the boards fill and the line-ups grow (more champions, of higher levels, in the
        // scene), so memory is compared from the first sample that plays the last line-up.
        int lineUps = GameDatabase.Instance.glds.Count;
        var from = soak.samples.FirstOrDefault(s => s.level >= lineUps);
        var to = soak.samples.LastOrDefault();
        void Compare(string what, CampaignSoak.Sample a, CampaignSoak.Sample b) =>
            Console.WriteLine($"  {name}: {what} from level {a.level} to {b.level} ({a.champions} -> {b.champions} champions): managed " +
                              $"{Mb(a.managedBytes)} -> {Mb(b.managedBytes)} MB ({Mb(b.managedBytes - a.managedBytes)}), working set " +
                              $"{Mb(a.workingSetBytes)} -> {Mb(b.workingSetBytes)} MB ({Mb(b.workingSetBytes - a.workingSetBytes)})");
        if (from.level > 0 && to.level > from.level)
        {
            Compare($"same line-up (the level list has {lineUps})", from, to);
            // The player's board still varies from level to level: the widest-apart pair with as many
            // champions in the scene compares like with like.
            var steady = soak.samples.Where(s => s.level >= lineUps).ToList();
            var pair = steady.SelectMany((a, i) => steady.Skip(i + 1).Where(b => b.champions == a.champions).Select(b => (a, b)))
                             .OrderByDescending(p => p.b.level - p.a.level).FirstOrDefault();
            if (pair.b.level > 0) Compare("same line-up and champion count", pair.a, pair.b);
        }
        foreach (string e in soak.errors.Take(5)) Console.WriteLine("  error: " + e.ReplaceLineEndings(" "));
        foreach (var (kind, n) in soak.warningKinds.OrderByDescending(k => k.Value).Take(4)) Console.WriteLine($"  warning x{n}: {kind}");
        if (Environment.GetEnvironmentVariable("SOAK_KEEP") == null) Directory.Delete(dir, true);
        else Console.WriteLine("  data folder kept: " + dir);
        return soak.errors.Count == 0 ? 0 : 1;
    }
}
