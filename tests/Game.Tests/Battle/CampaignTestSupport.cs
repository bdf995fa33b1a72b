using System.Text.Json.Nodes;
using Engine;
using Game.Tests.Services;

namespace Game.Tests.Battle;

/// <summary>
/// Base of the campaign and fight tests: the shipped game database (or a copy of it with another level
/// list), the campaign scene registered under its build index, the start-up seeding of a new player,
/// and helpers that load the scene, start the fight and step until it ends.
/// </summary>
public abstract class CampaignTest : ServicesTest
{
    protected GameDatabase db;

    protected CampaignTest()
    {
        db = ShippedContent.Load();
        SceneManager.Register(MainScene.BuildIndex, MainScene.Name, MainScene.Build);
    }

    /// <summary>The shipped database with <paramref name="levels"/> as its level list (and the same arenas).</summary>
    protected GameDatabase WithLevels(params string[] levels) => WithList("glds", levels);

    /// <summary>The shipped database with the string list <paramref name="member"/> replaced by <paramref name="entries"/>.</summary>
    protected GameDatabase WithList(string member, IEnumerable<string> entries)
    {
        var root = JsonNode.Parse(ShippedContent.Json, documentOptions: new System.Text.Json.JsonDocumentOptions
        {
            AllowTrailingCommas = true,
            CommentHandling = System.Text.Json.JsonCommentHandling.Skip,
        })!;
        var list = new JsonArray();
        foreach (var entry in entries) list.Add(entry);
        root[member] = list;
        return db = GameContent.LoadFromJson(root.ToJsonString(), "test_database.json");
    }

    protected static GPExecutor Exe => GPExecutor.Instance;
    protected static GPMerge Gameplay => GPExecutor.Instance.Gameplay;
    protected static UIManager Ui => UIManager.Instance;

    /// <summary>
    /// Marks every campaign tutorial step as done, as for a player past the first levels: from level
    /// index 1 on no step runs and the campaign shows its own shop. (Level index 0 keeps its weakened
    /// enemies and its fight-button-only screen.)
    /// </summary>
    protected static void TutorialDone() => HeadlessCampaign.MarkTutorialDone();

    /// <summary>Seeds the store as the game's start-up does, then loads the campaign scene and runs its first frame.</summary>
    protected void StartCampaign()
    {
        PlayerSave.InitDefault();
        LoadMain();
    }

    /// <summary>
    /// Loads the campaign scene: it is built at the end of the first frame, initialized in the second's
    /// start step, and its champions start in the third.
    /// </summary>
    protected void LoadMain()
    {
        SceneManager.LoadScene(MainScene.Name);
        host.Step(3);
    }

    /// <summary>Board code of a 15-slot board with the given groups on the given slots.</summary>
    protected static string Code(params (int slot, string group)[] units)
    {
        var groups = Enumerable.Repeat("000", GameContent.BoardSlotCount).ToArray();
        foreach (var (slot, group) in units) groups[slot] = group;
        return string.Concat(groups);
    }

    /// <summary>Presses the fight button's action and steps until the fight has ended; false when it did not end in time.</summary>
    protected bool FightToEnd(float maxSeconds = 120f)
    {
        Exe.StartGame();
        return host.StepUntil(() => !Gameplay.IsGameStared, (int)(maxSeconds / host.frameDelta));
    }

    /// <summary>The board code of the player's saved board.</summary>
    protected static string SavedBoard => PlayerSave.PlayerBoard;

    protected static string Describe(MergeChamp board) => board.SerializePositioning();
}
