using System.Numerics;
using Engine;
using Engine.UI;
using Game.Tests.Ads;
using Sdks.Mediation;

namespace Game.Tests.Screens;

/// <summary>Pointer input on widgets, shared by the screen tests.</summary>
public static class Pointer
{
    public static bool Shown(GameObject go) => go.IsAlive() && go.activeInHierarchy;
    public static bool Shown(Component c) => c.IsAlive() && c.gameObject.activeInHierarchy;

    public static Vector2 Centre(Component widget) => widget.GetComponent<RectTransform>().screenRect.center;

    /// <summary>Presses and releases the pointer on the widget's centre; the widget must be on screen and on top there.</summary>
    public static void Click(HeadlessHost host, Component widget)
    {
        Assert.True(Shown(widget), $"{widget.name} is not shown");
        var at = Centre(widget);
        var top = EventSystem.current.Raycast(at);
        Assert.True(top.isValid && (top.gameObject == widget.gameObject || top.gameObject.transform.IsChildOf(widget.transform)),
            $"{widget.name} is covered at {at} by {top}");
        host.Click(at);
    }
}

/// <summary>
/// Base of the tests of the campaign screens in the real campaign scene: the shipped content and
/// scenes, a seeded player who has finished the tutorial, and a scripted advertisement network.
/// </summary>
public abstract class ScreenTest : AdsTest
{
    protected readonly GameDatabase db;

    protected ScreenTest()
    {
        db = ShippedContent.Load();
        ChampionTemplates.EnsureAssigned();
        GameScenes.RegisterAll();
        PlayerSave.InitDefault();
        FinishTutorial();
    }

    protected static void FinishTutorial()
    {
        PlayerPrefs.SetInt(GameTutorial.KeyFirstFight, 1);
        PlayerPrefs.SetInt(GameTutorial.KeyFirstBuyUnit, 1);
        PlayerPrefs.SetInt(GameTutorial.KeySecondBuyUnit, 1);
        PlayerPrefs.SetInt(GameTutorial.KeyFirstMerge, 1);
    }

    /// <summary>A filling network whose rewarded videos can be closed (and earned) after 2 s.</summary>
    protected void StartQuickAds(Action<MediationSettings> edit = null)
    {
        StartAds(MediationScripts.Quick(edit));
        LoadFullScreenFormats();
    }

    /// <summary>
    /// Loads the campaign scene at a level index and runs it until its objects have started. Level
    /// index 0 keeps the shop hidden even after the tutorial (the first level is won without one).
    /// </summary>
    protected void LoadMain(int level = 1, string board = null, long coin = -1)
    {
        PlayerSave.CurrentGameLevel = level;
        if (board != null) PlayerSave.PlayerBoard = board;
        if (coin >= 0) PlayerSave.Coin = coin;
        SceneManager.LoadScene(MainScene.Name);
        host.Step(3);
        Assert.Equal(MainScene.Name, SceneManager.GetActiveScene().name);
    }

    protected static UIManager Ui => UIManager.Instance;
    protected static GPMerge Gameplay => GPExecutor.Instance.Gameplay;
    protected static MergeChamp PlayerBoard => Gameplay.playerBoard;

    protected void Click(Component widget) => Pointer.Click(host, widget);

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
        host.Drag(ScreenOf(OverSlot(board, from)), ScreenOf(OverSlot(board, to)), frames);
        host.Step(2);
    }

    /// <summary>What a slot holds as its board-code group ("000" when empty).</summary>
    protected static string Group(MergeChamp board, int slot) => board.SerializePositioning().Substring(slot * 3, 3);

    /// <summary>Board code of a 15-slot board with the given groups on the given slots.</summary>
    protected static string Code(params (int slot, string group)[] units)
    {
        var groups = Enumerable.Repeat("000", GameContent.BoardSlotCount).ToArray();
        foreach (var (slot, group) in units) groups[slot] = group;
        return string.Concat(groups);
    }

    /// <summary>Watches the rewarded video on screen to its end and closes it (the reward is earned); returns its placement.</summary>
    protected string WatchRewardedToEnd()
    {
        Assert.True(host.StepUntil(() => net.showing != null, 120), "no rewarded video came up");
        Assert.Equal(Sdks.Mediation.AdFormat.Rewarded, net.showing.format);
        string placement = net.showing.info.placement;
        host.StepSeconds(10.5f);
        PressClose();
        host.Step(2);
        return placement;
    }

    /// <summary>Closes the rewarded video on screen as soon as allowed, before its end (no reward); returns its placement.</summary>
    protected string SkipRewarded()
    {
        Assert.True(host.StepUntil(() => net.showing != null, 120), "no rewarded video came up");
        string placement = net.showing.info.placement;
        CloseWhenAllowed();
        host.Step(2);
        return placement;
    }
}
