using System.Globalization;
using System.Text.Json.Nodes;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using Engine;

namespace Benchmarks;

/// <summary>
/// A headless 15 v 15 fight of mixed levels in the campaign scene (both families, all three projectile
/// trajectories, melee blows with their impacts, hit flashes, deaths), at 60 frames per second.
/// <list type="bullet">
/// <item><c>Fight</c>: one whole fight, from the fight button to the end of the last pass; the
/// "Sim s / s" column is simulated seconds per wall-clock second, "Alloc / frame" the bytes allocated
/// per frame on average (enrolment included).</item>
/// <item><c>FightFrame</c>: single frames in the thick of the fight (seconds 1 to 5); "Allocated" is per
/// frame. With <see cref="HitFlash"/> off the champions' hit flashes (a tween per hit and renderer) are
/// taken out, which leaves the battle loop, projectiles, animation, physics and effects.</item>
/// </list>
/// </summary>
[MemoryDiagnoser]
[Config(typeof(FightConfig))]
public class FightBenchmarks
{
    /// <summary>The player's line-up: melee levels 3–7 in front and in the middle, range levels 2–12 behind.</summary>
    public const string PlayerBoard = FightDemoScene.FullPlayerBoard;
    /// <summary>The enemies: a line-up of about the same strength, so the fight lasts.</summary>
    public const string EnemyBoard = FightDemoScene.FullEnemyBoard;
    public const int FramesPerSecond = 60;
    public const int MeasuredFrames = 240;

    [Params(true, false)]
    public bool HitFlash = true;

    HeadlessHost host;
    static string assetsDir;

    /// <summary>
    /// Loads the game content with the benchmark's enemies as level index 1, and registers the campaign
    /// scene. A <paramref name="hitPointScale"/> above 1 multiplies every champion's hit points, which makes
    /// the fight that much longer: its frames are then almost all steady-state ones.
    /// </summary>
    public static void LoadContent(int hitPointScale = 1)
    {
        Log.writeToConsole = false;
        assetsDir ??= GameContent.FindAssetsDir() ?? throw new InvalidOperationException("The assets folder was not found above " + AppContext.BaseDirectory);
        var root = JsonNode.Parse(File.ReadAllText(Path.Combine(assetsDir, GameContent.DatabaseFile)),
            documentOptions: new System.Text.Json.JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = System.Text.Json.JsonCommentHandling.Skip })!;
        root["glds"] = new JsonArray(EnemyBoard, EnemyBoard);
        if (hitPointScale > 1)
            foreach (var champion in root["champions"]!.AsArray()) champion!["hp"] = (int)champion["hp"]! * hitPointScale;
        GameContent.LoadFromJson(root.ToJsonString(), "bench_database.json");
        SceneManager.ClearRegistry();
        SceneManager.Register(MainScene.BuildIndex, MainScene.Name, MainScene.Build);
    }

    /// <summary>A fresh engine with the campaign scene loaded at level index 1, the line-ups on the boards, ready to fight.</summary>
    public static HeadlessHost PrepareFight(bool hitFlash)
    {
        Runtime.Reset();
        var host = new HeadlessHost(1f / FramesPerSecond);
        PlayerPrefs.OpenInMemory();
        foreach (var key in new[] { GameTutorial.KeyFirstFight, GameTutorial.KeyFirstBuyUnit, GameTutorial.KeySecondBuyUnit, GameTutorial.KeyFirstMerge })
            PlayerPrefs.SetInt(key, 1);
        PlayerSave.InitDefault();
        PlayerSave.CurrentGameLevel = 1;
        PlayerSave.PlayerBoard = PlayerBoard;
        SceneManager.LoadScene(MainScene.Name);
        host.Step(3);
        if (!hitFlash)
            foreach (var flash in SceneManager.FindAll<HitEffect>(includeInactive: true)) EngineObject.Destroy(flash);
        host.Step();
        return host;
    }

    /// <summary>Runs one fight to its end; returns its length in simulated seconds.</summary>
    public static float RunFight(HeadlessHost host)
    {
        var gameplay = GPExecutor.Instance.Gameplay;
        float start = Time.time;
        GPExecutor.Instance.StartGame();
        while (gameplay.IsGameStared) host.Step();
        return Time.time - start;
    }

    [GlobalSetup]
    public void Setup() => LoadContent();

    [IterationSetup(Target = nameof(Fight))]
    public void SetupFight()
    {
        host = PrepareFight(HitFlash);
        SettleHeap();
    }

    [Benchmark(Description = "Fight: 15 v 15, start to end")]
    public float Fight() => RunFight(host);

    [IterationSetup(Target = nameof(FightFrame))]
    public void SetupFrames()
    {
        host = PrepareFight(HitFlash);
        GPExecutor.Instance.StartGame();
        host.Step(FramesPerSecond);
        SettleHeap();
    }

    /// <summary>
    /// Collects what building the scene left behind, so that its garbage is not collected inside the
    /// measured frames.
    /// </summary>
    static void SettleHeap()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }

    [Benchmark(Description = "Frame in the thick of the fight", OperationsPerInvoke = MeasuredFrames)]
    public void FightFrame() => host.Step(MeasuredFrames);

    [IterationCleanup]
    public void Cleanup() => PlayerPrefs.Close();
}

/// <summary>One fresh fight per invocation (a fight cannot be replayed in place), with the columns of the fight's pace.</summary>
public sealed class FightConfig : ManualConfig
{
    public FightConfig()
    {
        AddJob(Job.Default.WithInvocationCount(1).WithUnrollFactor(1).WithIterationCount(20).WithWarmupCount(3));
        AddColumn(new FightPaceColumn(perFrame: false), new FightPaceColumn(perFrame: true));
    }
}

/// <summary>
/// "Sim s / s": simulated seconds per wall-clock second; "Alloc / frame": bytes allocated per simulated
/// frame. The fight is deterministic, so its length is measured once in this process.
/// </summary>
public sealed class FightPaceColumn : IColumn
{
    readonly bool perFrame;
    static readonly Dictionary<bool, float> fightSeconds = new();

    public FightPaceColumn(bool perFrame) { this.perFrame = perFrame; }

    public string Id => perFrame ? "FightAllocPerFrame" : "FightSimSpeed";
    public string ColumnName => perFrame ? "Alloc / frame" : "Sim s / s";
    public bool AlwaysShow => true;
    public ColumnCategory Category => ColumnCategory.Custom;
    public int PriorityInCategory => perFrame ? 1 : 0;
    public bool IsNumeric => true;
    public UnitType UnitType => perFrame ? UnitType.Size : UnitType.Dimensionless;
    public string Legend => perFrame ? "Bytes allocated per simulated frame" : "Simulated seconds per wall-clock second";
    public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
    public bool IsAvailable(Summary summary) => true;

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, SummaryStyle.Default);

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style)
    {
        var report = summary[benchmarkCase];
        if (report?.ResultStatistics == null) return "-";
        bool hitFlash = benchmarkCase.Parameters.Items.FirstOrDefault(p => p.Name == nameof(FightBenchmarks.HitFlash))?.Value is not false;
        bool wholeFight = benchmarkCase.Descriptor.WorkloadMethod.Name == nameof(FightBenchmarks.Fight);
        double simPerOp = wholeFight ? FightSeconds(hitFlash) : 1.0 / FightBenchmarks.FramesPerSecond;
        if (perFrame)
        {
            double bytes = report.GcStats.GetBytesAllocatedPerOperation(benchmarkCase) ?? 0;
            double frames = simPerOp * FightBenchmarks.FramesPerSecond;
            return (bytes / frames).ToString("0.0", CultureInfo.InvariantCulture) + " B";
        }
        double wallSeconds = report.ResultStatistics.Mean * 1e-9;
        return (simPerOp / wallSeconds).ToString("N0", CultureInfo.InvariantCulture);
    }

    static float FightSeconds(bool hitFlash)
    {
        lock (fightSeconds)
        {
            if (fightSeconds.TryGetValue(hitFlash, out var s)) return s;
            FightBenchmarks.LoadContent();
            var host = FightBenchmarks.PrepareFight(hitFlash);
            s = FightBenchmarks.RunFight(host);
            PlayerPrefs.Close();
            fightSeconds[hitFlash] = s;
            return s;
        }
    }

    public override string ToString() => ColumnName;
}
