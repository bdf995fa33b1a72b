using System.Numerics;
using Engine;
using Engine.UI;
using Sdks.Mediation;

namespace Game.Tests.Screens;

/// <summary>
/// The bonus level from the campaign with the pointer only: the first offer after shown level 5 plays
/// the draw-mode tutorial for free, its win pays once and leads on to shown level 6; the offer after
/// shown level 10 asks for a rewarded video and plays the second bonus map; skipping the offer after
/// shown level 15 pays the campaign level itself.
/// </summary>
public class BonusLevelFlowTests : ScreenTest
{
    /// <summary>A line-up that wins the first fifteen campaign levels.</summary>
    static readonly string StrongBoard = "109109109109109" + "000000000000000" + "010010010010010";

    static GPMergeDraw Bonus => GPExecutor.Instance.gameplay as GPMergeDraw;

    [Fact]
    public void A_player_plays_the_bonus_levels_from_the_campaign_with_the_pointer()
    {
        StartQuickAds();

        // Shown level 5: the first offer plays the tutorial board for free.
        LoadMain(level: 4, board: StrongBoard, coin: 0);
        WinCampaignLevel();
        Assert.True(Pointer.Shown(Ui.bonusLevelPlayTutBtn));
        Assert.False(Pointer.Shown(Ui.bonusLevelGetBtn));
        long before = PlayerSave.Coin;
        Click(Ui.bonusLevelPlayTutBtn.GetComponent<Button>());
        EnterBonusLevel();
        Assert.True(Bonus.IsDrawTutorial);
        Assert.Equal(-1, Bonus.MapIndex);
        Assert.True(Pointer.Shown(Bonus.tutorial.tutorialDraw));
        var hint = Bonus.tutorial.tutorialDraw.GetComponent<TutorialDrawHint>();
        Assert.True(Pointer.Shown(hint.hand));
        long earned = WinBonusLevel(hintShown: true);
        Assert.Equal(GameFormula.Earning(4, GameFormula.HasBonus(4)), earned);
        Assert.Equal(before + earned, PlayerSave.Coin);                     // one payout: the bonus level's
        Assert.Equal(5, PlayerSave.CurrentGameLevel);
        Assert.Equal("Level 6", Ui.levelTitleTxt.text);
        Assert.Equal(0, PlayerPrefs.GetInt(GameTutorial.KeyPlayDrawModeFirstTime, 1));

        // Shown level 10: the regular offer, a rewarded video, the second map.
        LoadMain(level: 9, board: StrongBoard);
        WinCampaignLevel();
        Assert.True(Pointer.Shown(Ui.bonusLevelGetBtn));
        Assert.False(Pointer.Shown(Ui.bonusLevelPlayTutBtn));
        Click(Ui.bonusLevelGetBtn.GetComponent<Button>());
        Assert.Equal("PlayBonusLevel", WatchRewardedToEnd());
        EnterBonusLevel();
        Assert.False(Bonus.IsDrawTutorial);
        Assert.Equal(1, Bonus.MapIndex);
        before = PlayerSave.Coin;
        earned = WinBonusLevel(hintShown: false);
        Assert.Equal(before + earned, PlayerSave.Coin);
        Assert.Equal(10, PlayerSave.CurrentGameLevel);

        // Shown level 15: skipping the offer pays the campaign level.
        LoadMain(level: 14, board: StrongBoard);
        WinCampaignLevel();
        before = PlayerSave.Coin;
        Click(Ui.bonusLevelPopup.transform.FindDeep("SkipButton").GetComponent<Button>());
        Assert.True(Pointer.Shown(Ui.winResult));
        Assert.Equal(GameFormula.Earning(14, GameFormula.HasBonus(14)), Ui.winResult.EarnBase);
        host.StepSeconds(0.5f);
        Click(Ui.winResult.getBtn);
        Assert.Equal(before + Ui.winResult.EarnBase, PlayerSave.Coin);
        Continue(MainScene.Name);
        Assert.Equal(15, PlayerSave.CurrentGameLevel);

        Assert.Empty(log.Errors);
        Assert.DoesNotContain(log.Entries, e => e.level == LogLevel.Exception);
    }

    /// <summary>Closes the popups that open with a level, fights with the fight button and waits for the bonus offer.</summary>
    void WinCampaignLevel()
    {
        ClosePopups();
        Click(Ui.startBtn);
        Assert.True(StepUntil(() => Pointer.Shown(Ui.bonusLevelPopup) || Pointer.Shown(Ui.loseResult), 180f), "the fight never ended");
        Assert.True(Pointer.Shown(Ui.bonusLevelPopup), "the campaign level was lost");
        host.StepSeconds(0.4f);                                             // the popup grows in
    }

    void ClosePopups()
    {
        host.StepSeconds(0.4f);
        foreach (var (popup, button) in new[] { (Ui.ratePopup, "LaterButton"), (Ui.environmentPopup, "Continue") })
            if (Pointer.Shown(popup))
            {
                Click(popup.transform.FindDeep(button).GetComponent<Button>());
                host.Step();
            }
    }

    void EnterBonusLevel()
    {
        Assert.True(StepUntil(() => SceneManager.GetActiveScene().name == BonusScene.Name && Bonus != null && Bonus.Draw != null, 10f),
            "the bonus level did not open");
        host.Step(3);
        Assert.Equal("BONUS LEVEL", Ui.levelTitleTxt.text);
        Assert.False(Pointer.Shown(Ui.startBtn));
    }

    /// <summary>Draws the longest path with the pointer, watches the fight, takes the gold and continues; returns the gold paid.</summary>
    long WinBonusLevel(bool hintShown)
    {
        var draw = Bonus.Draw;
        var path = draw.LongestPath();
        Assert.Equal(draw.mergeMaxUnit, path.Count);
        DrawWithFinger(draw, path, hintShown);
        Assert.True(draw.IsMerging);
        Assert.True(StepUntil(() => Bonus.IsGameStared, 3f), "the fight did not start after the merge");
        Assert.Equal(Math.Min(path.Count, MergeDraw.MaxMergeLevel), draw.MergedChampion.Level);
        Assert.True(StepUntil(() => Pointer.Shown(Ui.winResult) || Pointer.Shown(Ui.loseResult), 180f), "the bonus fight never ended");
        Assert.True(Pointer.Shown(Ui.winResult), "the bonus level was lost");
        host.StepSeconds(0.5f);
        long before = PlayerSave.Coin;
        Click(Ui.winResult.getBtn);
        long paid = PlayerSave.Coin - before;
        Assert.Equal(Ui.winResult.EarnBase, paid);
        Continue(MainScene.Name);
        return paid;
    }

    /// <summary>Presses on the path's first champion and moves across every slot of it in small steps, then lets go.</summary>
    void DrawWithFinger(MergeDraw draw, IReadOnlyList<int> path, bool hintShown)
    {
        Vector2 At(int id) => ScreenOf(draw.slots[id].transform.position + new Vector3(0f, ChampionBoards.ChampionDragPlaneHeight, 0f));
        host.input.Press(At(path[0]));
        host.Step();
        if (hintShown) Assert.False(Pointer.Shown(Bonus.tutorial.tutorialDraw));   // the first press ends the hint
        for (int i = 1; i < path.Count; i++)
        {
            var from = At(path[i - 1]);
            var to = At(path[i]);
            for (int k = 1; k <= 4; k++)
            {
                host.input.MoveTo(Vector2.Lerp(from, to, k / 4f));
                host.Step();
            }
        }
        Assert.Equal(path, draw.SelectingSlots.Reverse().Select(s => draw.slots.IndexOf(s)));
        Assert.True(draw.drawLine.gameObject.activeSelf);
        host.input.Release();
        host.Step();
    }

    /// <summary>Waits through the continue delay (and an interstitial, closed as soon as allowed) into <paramref name="scene"/>.</summary>
    void Continue(string scene)
    {
        var exe = GPExecutor.Instance;
        Assert.True(StepUntil(() => !exe.IsAlive(), 60f), "the result never continued");
        Assert.True(StepUntil(() => SceneManager.GetActiveScene().name == scene && UIManager.IsExist, 10f));
        host.Step(3);
    }

    /// <summary>Steps frames, closing a full-screen advertisement once it can be closed, until the condition holds.</summary>
    bool StepUntil(Func<bool> condition, float seconds)
    {
        int frames = (int)(seconds / host.frameDelta);
        for (int i = 0; i < frames; i++)
        {
            if (condition()) return true;
            var up = net.showing;
            if (up != null && up.canClose && up.format == AdFormat.Interstitial) host.Click(Pointer.Centre(net.presenter.closeButton));
            host.Step();
        }
        return condition();
    }
}
