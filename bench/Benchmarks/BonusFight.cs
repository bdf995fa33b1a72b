using System.Diagnostics;
using Engine;

namespace Benchmarks;

/// <summary>
/// The bonus level's fight, headless: the real bonus scene on one shipped map, the longest path drawn
/// with the pointer, then the fight that follows timed from its first frame to its end.
/// </summary>
public static class BonusFight
{
    const int FramesPerSecond = FightBenchmarks.FramesPerSecond;

    static GPMergeDraw Gameplay => (GPMergeDraw)GPExecutor.Instance.gameplay;

    /// <summary>
    /// Plays <paramref name="count"/> bonus fights on map <paramref name="map"/> and prints each one's pace,
    /// the bytes allocated per frame, and the median of the second half.
    /// </summary>
    public static void Loop(int count, int map)
    {
        Log.writeToConsole = false;
        GameContent.Load(GameContent.FindAssetsDir() ?? throw new InvalidOperationException("The assets folder was not found above " + AppContext.BaseDirectory));
        int maps = GameDatabase.Instance.mapBonusData.Count;
        if (map < 0 || map >= maps) throw new ArgumentOutOfRangeException(nameof(map), map, $"the game ships bonus maps 0 to {maps - 1}");
        SceneManager.ClearRegistry();
        SceneManager.Register(BonusScene.BuildIndex, BonusScene.Name, BonusScene.Build);
        SceneManager.Register(MainScene.BuildIndex, MainScene.Name, MainScene.Build);

        var paces = new List<double>();
        var perFrame = new List<double>();
        int from = count / 2, path = 0, won = 0;
        for (int i = 0; i < count; i++)
        {
            var host = Prepare(map, out path);
            long before = GC.GetAllocatedBytesForCurrentThread();
            var watch = Stopwatch.StartNew();
            float start = Time.time;
            int frames = 0;
            while (Gameplay.IsGameStared) { host.Step(); frames++; }
            watch.Stop();
            float simulated = Time.time - start;
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (Gameplay.IsWin) won++;
            paces.Add(simulated / watch.Elapsed.TotalSeconds);
            perFrame.Add(bytes / (double)frames);
            PlayerPrefs.Close();
            Console.WriteLine($"bonus fight {i + 1}: {simulated:0.0} sim s in {watch.Elapsed.TotalSeconds:0.000} s = {paces[^1]:0} sim s/s, {perFrame[^1]:0} B/frame");
        }
        var warm = paces.Skip(from).Order().ToList();
        if (warm.Count == 0) return;
        Console.WriteLine($"bonus map {map}, a path of {path} champions merged, {won} of {count} won; fights {from + 1}-{count}: median {warm[warm.Count / 2]:0} sim s/s, best {warm[^1]:0} sim s/s, {perFrame.Skip(from).Average():0.0} B/frame");
    }

    /// <summary>A fresh engine in the bonus scene on <paramref name="map"/>, its longest path drawn; returns once the fight has started.</summary>
    static HeadlessHost Prepare(int map, out int pathLength)
    {
        Runtime.Reset();
        var host = new HeadlessHost(1f / FramesPerSecond);
        PlayerPrefs.OpenInMemory();
        PlayerSave.InitDefault();
        Game.Tests.Battle.HeadlessCampaign.MarkTutorialDone();
        PlayerPrefs.SetInt(GameTutorial.KeyPlayDrawModeFirstTime, 0);
        PlayerSave.CurrentGameLevel = map * GPMergeDraw.LevelsPerMap + GPMergeDraw.LevelsPerMap - 1;
        SceneManager.LoadScene(BonusScene.Name);
        host.Step(3);
        if (Gameplay.MapIndex != map) throw new InvalidOperationException($"the bonus scene chose map {Gameplay.MapIndex}, not {map}");

        var draw = Gameplay.Draw;
        var path = draw.LongestPath();
        pathLength = path.Count;
        Game.Tests.Battle.HeadlessCampaign.TracePath(host, draw, path);
        host.input.Release();
        for (int f = 0; !Gameplay.IsGameStared; f++)
        {
            if (f > 10 * FramesPerSecond) throw new InvalidOperationException("the bonus fight did not start after the path was drawn");
            host.Step();
        }
        return host;
    }
}
