using System.Numerics;
using Engine;
using Engine.UI;

namespace Game.Tests.Tutorial;

/// <summary>
/// Base of the tutorial tests: the shipped content and scenes, a seeded player save, the campaign scene
/// loaded on demand, and pointer input on widgets and board slots.
/// </summary>
public abstract class TutorialTest : GameTest
{
    protected readonly GameDatabase db;

    protected TutorialTest()
    {
        db = ShippedContent.Load();
        ChampionTemplates.EnsureAssigned();
        GameScenes.RegisterAll();
        // A new player's progress, as the start-up hook seeds it.
        PlayerSave.InitDefault();
    }

    /// <summary>Stores the tutorial flags and the level index, as a player who got that far has them.</summary>
    protected static void SetProgress(int firstFight, int firstBuy, int level, int secondBuy, int firstMerge)
    {
        PlayerPrefs.SetInt(GameTutorial.KeyFirstFight, firstFight);
        PlayerPrefs.SetInt(GameTutorial.KeyFirstBuyUnit, firstBuy);
        PlayerPrefs.SetInt(GameTutorial.KeySecondBuyUnit, secondBuy);
        PlayerPrefs.SetInt(GameTutorial.KeyFirstMerge, firstMerge);
        PlayerSave.CurrentGameLevel = level;
    }

    /// <summary>Loads the campaign scene and runs it until its objects have started.</summary>
    protected void LoadMain()
    {
        SceneManager.LoadScene(MainScene.Name);
        host.Step(3);
        Assert.Equal(MainScene.Name, SceneManager.GetActiveScene().name);
    }

    protected static GPMerge Gameplay => GPExecutor.Instance.Gameplay;
    protected static UIManager UI => UIManager.Instance;
    protected static GameTutorial Tutorial => Gameplay.tutorial;
    protected static MergeChamp PlayerBoard => Gameplay.playerBoard;
    protected static MergeChamp EnemyBoard => Gameplay.enemyBoard;

    protected static int Flag(string key) => PlayerPrefs.GetInt(key, 0);

    protected static bool Shown(GameObject go) => go.IsAlive() && go.activeInHierarchy;
    protected static bool Shown(Component c) => c.IsAlive() && c.gameObject.activeInHierarchy;

    protected static Vector2 Centre(Component widget) => widget.GetComponent<RectTransform>().screenRect.center;

    /// <summary>Presses and releases the pointer on a widget's centre.</summary>
    protected void Click(Component widget)
    {
        Assert.True(Shown(widget), $"{widget.name} is not shown");
        host.Click(Centre(widget));
    }

    /// <summary>Screen pixels of a world point seen by the scene's camera.</summary>
    protected static Vector2 ScreenOf(Vector3 world)
    {
        var p = Camera.main.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>The point above a slot at the height of the board's drag plane (over a champion's body).</summary>
    protected static Vector3 OverSlot(MergeChamp board, int slot)
    {
        var s = board.slots[slot].transform.position;
        return s + new Vector3(0f, board.plane.bounds.max.Y - s.Y, 0f);
    }

    /// <summary>Drags the champion of slot <paramref name="from"/> onto slot <paramref name="to"/> with the pointer.</summary>
    protected void DragSlot(MergeChamp board, int from, int to, int frames = 8)
    {
        var start = ScreenOf(OverSlot(board, from));
        var end = ScreenOf(OverSlot(board, to));
        host.input.Press(start);
        host.Step();
        for (int i = 1; i <= frames; i++)
        {
            host.input.MoveTo(Vector2.Lerp(start, end, i / (float)frames));
            host.Step();
        }
        host.input.Release();
        host.Step();
    }

    /// <summary>What a slot holds as its board-code group ("000" when empty).</summary>
    protected static string Group(MergeChamp board, int slot) => board.SerializePositioning().Substring(slot * 3, 3);

    protected static string EmptyBoard => new('0', 45);

    /// <summary>A board code with the given groups on the given slots and the rest empty.</summary>
    protected static string Code(params (int slot, string group)[] groups)
    {
        var c = EmptyBoard.ToCharArray();
        foreach (var (slot, group) in groups) group.CopyTo(0, c, slot * 3, 3);
        return new string(c);
    }
}
