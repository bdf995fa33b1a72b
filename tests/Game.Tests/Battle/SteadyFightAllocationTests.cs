using System.Text.Json.Nodes;
using Engine;
using Xunit.Abstractions;

namespace Game.Tests.Battle;

/// <summary>Runs alone: other tests' threads must not share the process while frames are measured.</summary>
[CollectionDefinition(nameof(AllocationMeasurement), DisableParallelization = true)]
public sealed class AllocationMeasurement { }

/// <summary>
/// Once a fight has warmed up (first blows, first shots, first impacts, first deaths), its frames make
/// no garbage: every list, pool, timer and listener copy the fight needs was sized when the scene and
/// its champions were made. A long fight (hit points twentyfold) is measured in windows of frames.
/// </summary>
[Collection(nameof(AllocationMeasurement))]
public class SteadyFightAllocationTests : CampaignTest
{
    readonly ITestOutputHelper output;

    public SteadyFightAllocationTests(ITestOutputHelper output) { this.output = output; }

    const int Windows = 6, FramesPerWindow = 200;

    [Fact]
    public void Frames_of_a_warm_fight_allocate_nothing()
    {
        LongFight(FightDemoScene.FullPlayerBoard, FightDemoScene.FullEnemyBoard, hitPointScale: 20);
        host.frameDelta = 1f / 60f;
        LoadMain();
        Exe.StartGame();
        // Ten seconds of fight: every kind of first happens (blows, shots, impacts, hit sounds, deaths).
        host.Step(600);
        Assert.True(Gameplay.IsGameStared, "the fight ended during the warm-up");

        var bytes = new long[Windows];
        for (int w = 0; w < Windows; w++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.Step(FramesPerWindow);
            bytes[w] = GC.GetAllocatedBytesForCurrentThread() - before;
        }
        output.WriteLine("bytes per window of " + FramesPerWindow + " frames: " + string.Join(", ", bytes));
        Assert.True(Gameplay.IsGameStared, "the fight ended inside the measured frames");
        // Garbage made by the fight recurs, so it shows in every window. One window is let off: the
        // runtime itself (tiered compilation stopping its call counters) can once charge this thread
        // with the unused rest of its allocation buffer.
        Assert.True(bytes.Count(b => b == 0) >= Windows - 1, "frames of a steady fight allocated: " + string.Join(", ", bytes) + " bytes per window");
    }

    /// <summary>The shipped database with <paramref name="enemy"/> as every level and every champion's hit points multiplied.</summary>
    void LongFight(string player, string enemy, int hitPointScale)
    {
        var root = JsonNode.Parse(ShippedContent.Json, documentOptions: new System.Text.Json.JsonDocumentOptions
        {
            AllowTrailingCommas = true,
            CommentHandling = System.Text.Json.JsonCommentHandling.Skip,
        })!;
        root["glds"] = new JsonArray(enemy, enemy);
        foreach (var champion in root["champions"]!.AsArray()) champion!["hp"] = (int)champion["hp"]! * hitPointScale;
        db = GameContent.LoadFromJson(root.ToJsonString(), "test_database.json");
        TutorialDone();
        PlayerSave.InitDefault();
        PlayerSave.CurrentGameLevel = 1;
        PlayerSave.PlayerBoard = player;
    }
}
