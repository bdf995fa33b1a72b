using System.Diagnostics;
using Engine;
using BenchmarkDotNet.Running;

namespace Benchmarks;

public static class Program
{
    /// <summary>
    /// Runs the benchmarks; <c>fight-loop N [HP]</c> instead runs N whole fights back to back outside the
    /// harness and prints their pace, which is handy under a profiler (HP multiplies every champion's hit
    /// points, for long fights of steady-state frames); each line also gives the managed heap left after
    /// the fight; <c>fight-frames [HP]</c> prints where a warm fight allocates (its start and each frame); <c>fight-result</c> plays the fight once and prints how it ended; <c>bonus-loop N [MAP]</c> plays N fights of the
    /// bonus level on bonus map MAP (9) after drawing its longest path, and prints their pace; <c>kills [N]</c> kills a campaign-playing child N times (50) and prints kills tried /
    /// survived / data lost; <c>soak [N]</c> plays N levels (200) with every advertisement failing, then N
    /// offline, and prints the errors and the memory at levels 20 and N.
    /// </summary>
    public static void Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "kills")
        {
            int kills = args.Length > 1 && int.TryParse(args[1], out var k) && k > 0 ? k : 50;
            Environment.Exit(Reliability.Kills(kills, seed: 2026));
        }
        if (args.Length > 0 && args[0] == "soak")
        {
            int levels = args.Length > 1 && int.TryParse(args[1], out var l) && l > 20 ? l : 200;
            Environment.Exit(Reliability.Soak(levels));
        }
        if (args.Length > 2 && args[0] == "soak-phase")
            Environment.Exit(Reliability.SoakPhase(args[1] == "offline", int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture)));
        if (args.Length > 0 && args[0] == "fight-frames")
        {
            int hitPointScale = args.Length > 1 && int.TryParse(args[1], out var h) && h > 0 ? h : 1;
            FightFrames(warmFights: 20, hitPointScale);
            return;
        }
        if (args.Length > 0 && args[0] == "fight-result")
        {
            FightResult();
            return;
        }
        if (args.Length > 0 && args[0] == "bonus-loop")
        {
            int count = args.Length > 1 && int.TryParse(args[1], out var n) && n > 0 ? n : 10;
            int map = args.Length > 2 && int.TryParse(args[2], out var m) ? m : 9;
            BonusFight.Loop(count, map);
            return;
        }
        if (args.Length > 0 && args[0] == "fight-loop")
        {
            int count = args.Length > 1 && int.TryParse(args[1], out var n) && n > 0 ? n : 10;
            int hitPointScale = args.Length > 2 && int.TryParse(args[2], out var h) && h > 0 ? h : 1;
            FightLoop(count, hitPointScale);
            return;
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }

    /// <summary>
    /// Plays <paramref name="warmFights"/> fights (hit points times <paramref name="hitPointScale"/>) and prints, for the last one, the bytes allocated by
    /// the fight's start (gameplay and analytics apart) and by every frame that allocated anything, with
    /// the champions standing before and after it: where a fight's garbage comes from.
    /// </summary>
    static void FightFrames(int warmFights, int hitPointScale)
    {
        FightBenchmarks.LoadContent(hitPointScale);
        for (int k = 0; k < warmFights; k++)
        {
            var host = FightBenchmarks.PrepareFight(hitFlash: true);
            var gameplay = GPExecutor.Instance.Gameplay;
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            gameplay.OnStartGame();
            long b1 = GC.GetAllocatedBytesForCurrentThread();
            Quorva.AnalyticsManager.LogEventLevelStart(PlayerSave.CurrentGameLevel);   // the rest of GPExecutor.StartGame
            long b2 = GC.GetAllocatedBytesForCurrentThread();
            var lines = new List<string> { $"start: {b2 - b0} B (gameplay {b1 - b0}, analytics {b2 - b1})" };
            int frame = 0;
            long total = b2 - b0;
            while (gameplay.IsGameStared)
            {
                int standing = gameplay.allChamps.Count;
                long before = GC.GetAllocatedBytesForCurrentThread();
                host.Step();
                frame++;
                long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                total += bytes;
                if (bytes > 0) lines.Add($"frame {frame}: {bytes} B, champions {standing} -> {gameplay.allChamps.Count}");
            }
            Engine.PlayerPrefs.Close();
            if (k < warmFights - 1) continue;
            foreach (var line in lines) Console.WriteLine(line);
            Console.WriteLine($"total {total} B over {frame} frames = {total / (double)frame:0.0} B/frame");
        }
    }

    /// <summary>
    /// Plays the benchmark's fight once and prints how it ended (winner, frames, hits, damage, survivors'
    /// hit points): the same five figures whatever the build, JIT or ahead of time, if both compute alike.
    /// </summary>
    static void FightResult()
    {
        FightBenchmarks.LoadContent();
        var host = FightBenchmarks.PrepareFight(hitFlash: true);
        var gameplay = GPExecutor.Instance.Gameplay;
        int hits = 0, damage = 0;
        GPExecutor.Instance.StartGame();
        foreach (var champion in gameplay.allChamps)
            champion.onSufferDamage.AddListener((_, amount) => { hits++; damage += amount; });
        int start = Time.frameCount;
        while (gameplay.IsGameStared) host.Step();
        int survivors = gameplay.allChamps.Where(c => c.IsAlive() && c.currHP > 0).Sum(c => c.currHP);
        Console.WriteLine($"fight result: {(gameplay.IsWin ? "won" : "lost")}, {Time.frameCount - start} frames, {hits} hits, {damage} damage, survivors {survivors} HP");
        Engine.PlayerPrefs.Close();
    }

    static void FightLoop(int count, int hitPointScale)
    {
        FightBenchmarks.LoadContent(hitPointScale);
        var paces = new List<double>();
        var perFrame = new List<double>();
        int from = count / 2;
        long compiledBeforeWarm = 0;
        for (int i = 0; i < count; i++)
        {
            if (i == from) compiledBeforeWarm = System.Runtime.JitInfo.GetCompiledMethodCount();
            var host = FightBenchmarks.PrepareFight(hitFlash: true);
            long before = GC.GetAllocatedBytesForCurrentThread();
            var watch = Stopwatch.StartNew();
            float simulated = FightBenchmarks.RunFight(host);
            watch.Stop();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            double frames = simulated * FightBenchmarks.FramesPerSecond;
            paces.Add(simulated / watch.Elapsed.TotalSeconds);
            perFrame.Add(bytes / frames);
            Engine.PlayerPrefs.Close();
            // What stays reachable after the fight: flat from fight to fight unless old runtimes are kept.
            double heapMb = GC.GetTotalMemory(forceFullCollection: true) / (1024.0 * 1024.0);
            Console.WriteLine($"fight {i + 1}: {simulated:0.0} sim s in {watch.Elapsed.TotalSeconds:0.000} s = {simulated / watch.Elapsed.TotalSeconds:0} sim s/s, {bytes / frames:0} B/frame, heap after {heapMb:0.0} MB");
        }
        // The second half counts as warm. Tiered compilation goes on promoting methods for a good hundred
        // short fights, so the summary says how many were still compiled meanwhile: many means "not warm yet,
        // run more fights".
        var warm = paces.Skip(from).Order().ToList();
        if (warm.Count == 0) return;
        long compiledWhileWarm = System.Runtime.JitInfo.GetCompiledMethodCount() - compiledBeforeWarm;
        Console.WriteLine($"fights {from + 1}-{count}: median {warm[warm.Count / 2]:0} sim s/s, best {warm[^1]:0} sim s/s, {perFrame.Skip(from).Average():0.0} B/frame, {compiledWhileWarm} methods compiled meanwhile");
    }
}
