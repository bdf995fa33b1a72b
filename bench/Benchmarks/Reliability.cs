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
}
