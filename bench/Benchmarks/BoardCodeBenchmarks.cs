using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;

namespace Benchmarks;

/// <summary>
/// The board code of a full 15-slot champion board (both families, levels 1 to 15): writing it, and
/// reading it back, which clears the board and builds 15 champions from their templates. The read
/// case steps one frame after reading, so that the previous champions are really destroyed and the
/// board does not grow from one invocation to the next.
/// </summary>
[MemoryDiagnoser]
public class BoardCodeBenchmarks
{
    HeadlessHost host;
    MergeChamp board;
    string code;

    [GlobalSetup]
    public void Setup()
    {
        Log.writeToConsole = false;
        SceneManager.ClearRegistry();
        Runtime.Reset();
        PlayerPrefs.OpenInMemory();
        host = new HeadlessHost();
        var assets = GameContent.FindAssetsDir(AppContext.BaseDirectory)
                     ?? GameContent.FindAssetsDir(Directory.GetCurrentDirectory())
                     ?? throw new InvalidOperationException("assets/data/game_database.json not found.");
        var db = GameContent.Load(assets);
        ChampionTemplates.EnsureAssigned();
        board = ChampionBoards.BuildChampionBoard("Bench board", ChampionOrigin.Team.Player, Vector3.Zero, Vector3.UnitZ);
        for (int i = 0; i < 15; i++)
        {
            var origin = db.GetChampionOrigin(i % 2, ChampionOrigin.Team.Player);
            board.AddChampionAtSlot(origin.upgradeTree[i % origin.upgradeTree.Count].prefab, i);
        }
        host.Step();
        code = board.SerializePositioning();
    }

    [GlobalCleanup]
    public void Cleanup() => PlayerPrefs.Close();

    [Benchmark]
    public string Serialize() => board.SerializePositioning();

    [Benchmark]
    public int DeserializeFullBoard()
    {
        board.DeserializePositioning(code);
        host.Step();
        return board.GetEmptySlotCount();
    }
}
