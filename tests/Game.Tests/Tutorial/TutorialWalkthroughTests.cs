using Engine;
using Engine.UI;

namespace Game.Tests.Tutorial;

/// <summary>
/// A brand-new player plays the first four shown levels with the pointer only, winning every fight and
/// taking the plain payout, and meets the tutorial's steps in the order the walkthrough gives them.
/// </summary>
public class TutorialWalkthroughTests : TutorialTest
{
    const int MaxFightFrames = 60 * 180;

    void Fight()
    {
        Click(UI.startBtn);
        Assert.True(Gameplay.IsGameStared, "the fight button starts the fight");
        Assert.True(host.StepUntil(() => Shown(UI.winResult) || Shown(UI.loseResult), MaxFightFrames), "the fight ends");
        Assert.True(Shown(UI.winResult), $"shown level {PlayerSave.CurrentGameLevel + 1} is won");
    }

    /// <summary>Takes the plain payout and waits until the next level's scene has started.</summary>
    void CollectAndContinue()
    {
        var executor = GPExecutor.Instance;
        int level = PlayerSave.CurrentGameLevel;
        long gold = PlayerSave.Coin;
        Click(UI.winResult.getBtn);
        Assert.True(PlayerSave.Coin > gold, "the win pays");
        Assert.True(host.StepUntil(() => !executor.IsAlive(), 60 * 10), "the win screen continues");
        host.Step(3);
        Assert.Equal(level + 1, PlayerSave.CurrentGameLevel);
    }

    void AssertTitle(int shown) => Assert.Equal($"Level {shown}", UI.levelTitleTxt.text);

    [Fact]
    public void A_new_player_goes_through_shown_levels_1_to_4_as_the_walkthrough_says_and_then_uses_the_real_shop()
    {
        LoadMain();
        var t = Tutorial;

        // Shown level 1: the first fight, without a shop, against weakened enemies.
        AssertTitle(1);
        Assert.True(Shown(UI.startBtn));
        Assert.False(Shown(UI.buyUnitBtnGroup));
        Assert.False(Shown(t.tutoBuyUnitButtonList));
        Assert.Equal(PlayerSave.DefaultBoard, PlayerBoard.SerializePositioning());
        Assert.All(EnemyBoard.slots.Where(s => s.HasUnit), s => Assert.Contains(s.Unit.soData, new[] { t.weakBrawlo, t.weakZinnix }));
        // A hand and a caption point at the fight button, which the press still reaches through them.
        Assert.True(Shown(t.fightHint));
        Assert.Equal(MainSceneTutorial.FightCaption, t.fightHint.GetComponentInChildren<TextLabel>().text);
        Assert.True(t.fightHint.transform.IsChildOf(UI.startBtn.transform));
        Fight();
        Assert.Equal(0, Flag(GameTutorial.KeyFirstFight));
        CollectAndContinue();
        Assert.Equal(1, Flag(GameTutorial.KeyFirstFight));

        // Shown level 2: the first buy, then the drag hint until the board changes.
        t = Tutorial;
        AssertTitle(2);
        Assert.True(Shown(t.blackPanel) && Shown(t.handClick) && Shown(t.buyZinnixBtn));
        Assert.False(Shown(UI.startBtn));
        host.input.Tap(KeyCode.Escape);                          // no pause panel beneath the cover
        host.Step(2);
        Assert.False(SceneManager.FindFirst<UISettings>(includeInactive: true).IsPause);
        Assert.Equal(1f, Time.timeScale);
        Click(t.buyZinnixBtn);
        host.Step(3);
        Assert.Equal(Code((1, "101"), (2, "001")), PlayerBoard.SerializePositioning());
        Assert.True(Shown(t.tutorialDrag));
        Assert.True(Shown(UI.startBtn));
        Assert.False(Shown(t.fightHint));                       // only the first level points at it
        // While the champion is carried the hint's hand waits, and the carried champion's badge is hidden.
        var hint = t.tutorialDrag.GetComponent<TutorialSlotHint>();
        var carried = PlayerBoard.slots[MainSceneTutorial.DragHintFrom].Unit;
        Assert.True(carried.levelLabel.gameObject.activeSelf);
        host.input.Press(ScreenOf(OverSlot(PlayerBoard, MainSceneTutorial.DragHintFrom)));
        host.Step();
        host.input.MoveTo(ScreenOf(OverSlot(PlayerBoard, 7)));
        host.Step(2);
        Assert.Equal(-1, hint.ShownFrom);
        Assert.False(hint.hand.gameObject.activeSelf);
        Assert.False(carried.levelLabel.gameObject.activeSelf);
        host.input.MoveTo(ScreenOf(OverSlot(PlayerBoard, MainSceneTutorial.DragHintTo)));
        host.Step(2);
        host.input.Release();
        host.Step(2);
        Assert.Same(carried, PlayerBoard.slots[MainSceneTutorial.DragHintTo].Unit);
        Assert.True(carried.levelLabel.gameObject.activeSelf);
        Assert.False(Shown(t.tutorialDrag));
        Fight();
        CollectAndContinue();
        Assert.Equal(1, Flag(GameTutorial.KeyFirstBuyUnit));

        // Shown level 3: the second buy, then the merge that brings the fight button back.
        t = Tutorial;
        AssertTitle(3);
        Assert.Equal(GameTutorial.SecondBuyBoard, PlayerBoard.SerializePositioning());
        Assert.True(Shown(t.blackPanel) && Shown(t.handClick) && Shown(t.buyBrawloBtn));
        Click(t.buyBrawloBtn);
        host.Step(3);
        Assert.True(Shown(t.tutorialMerge));
        Assert.False(Shown(UI.startBtn));
        DragSlot(PlayerBoard, GameTutorial.SecondBuySlot, GameTutorial.SecondBuySlot - 1);
        Assert.Equal("002", Group(PlayerBoard, GameTutorial.SecondBuySlot - 1));
        Assert.False(Shown(t.tutorialMerge));
        // The first merge into level 2 opens the new-card panel once the merge has been seen; the player closes it.
        host.StepSeconds(UIManager.NewCardDelaySeconds + 0.05f);
        Assert.True(Shown(UI.mergePanel));
        host.StepSeconds(0.6f);
        Click(UI.mergePanel.GetComponentsInChildren<Button>().First(b => b.name == "Awesome"));
        Assert.False(Shown(UI.mergePanel));
        Assert.True(Shown(UI.startBtn));
        Fight();
        CollectAndContinue();
        Assert.Equal(new[] { 1, 1, 1, 1 }, new[] { GameTutorial.KeyFirstFight, GameTutorial.KeyFirstBuyUnit, GameTutorial.KeySecondBuyUnit, GameTutorial.KeyFirstMerge }.Select(Flag));

        // Shown level 4: no tutorial step; the real shop is up and buys onto the board.
        t = Tutorial;
        AssertTitle(4);
        Assert.True(Shown(UI.buyUnitBtnGroup));
        Assert.True(Shown(UI.startBtn));
        foreach (var go in new[] { t.tutoBuyUnitButtonList, t.blackPanel, t.handClick, t.tutorialDrag, t.tutorialMerge })
            Assert.False(Shown(go), go.name);
        string before = PlayerBoard.SerializePositioning();
        int empty = PlayerBoard.GetEmptySlotCount();
        var shop = UI.buyUnitBtn[0];
        Assert.Equal(UIBuyUnit.BuyMode.ByGold, shop.currBuyMode);
        long gold = PlayerSave.Coin, price = shop.price;
        int bought = PlayerSave.BoughtMelee;
        Click(shop);
        Assert.Equal(empty - 1, PlayerBoard.GetEmptySlotCount());
        Assert.NotEqual(before, PlayerBoard.SerializePositioning());
        Assert.Equal(gold - price, PlayerSave.Coin);
        Assert.Equal(bought + 1, PlayerSave.BoughtMelee);
        Assert.Empty(log.Errors);
    }
}
