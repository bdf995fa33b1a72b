/*
 * Runs the campaign tutorial in the shipped scene and reads back the visible widgets, the board
 * codes and the stored flags. Progress and the saved board go into the save before LoadMain,
 * because the tutorial picks its step while the scene starts. One theory compares all 48
 * combinations of progress with a step table, and the other tests follow single steps through
 * clicks and drags. A board code has three digits for each of 15 slots, so whole boards are
 * compared as strings.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Game.Tests.Tutorial;

/// <summary>The campaign tutorial in the shipped campaign scene: which step each load runs, and what each step does.</summary>
public class GameTutorialTests : TutorialTest
{
    /// <summary>
    /// FirstFight and FightOnly show the same widgets; they differ in that FirstFight alone
    /// completes the first-fight flag through the replay buttons. None is the state after the
    /// tutorial, with the real shop shown.
    /// </summary>
    public enum Step { FirstFight, FirstBuy, FightOnly, SecondBuy, Merge, None }

    /// <summary>The step table: the first row whose values match (null: any) gives the step.</summary>
    static readonly (int ff, int? fb, bool? levelZero, int? sb, int? fm, Step step)[] StepTable =
    {
        (0, null, null, null, null, Step.FirstFight),
        (1, 0, null, null, null, Step.FirstBuy),
        (1, 1, true, null, null, Step.FightOnly),
        (1, 1, false, 0, null, Step.SecondBuy),
        (1, 1, false, 1, 0, Step.Merge),
        (1, 1, false, 1, 1, Step.None),
    };

    /// <summary>
    /// Rows are tried from the top and a null column accepts any value. For example ff 1, fb 1,
    /// level 7, sb 0, fm 1 fails the first three rows and stops at the fourth, SecondBuy, where fm
    /// is not looked at.
    /// </summary>
    static Step Expected(int ff, int fb, int level, int sb, int fm)
    {
        foreach (var r in StepTable)
            if (r.ff == ff && (r.fb == null || r.fb == fb) && (r.levelZero == null || r.levelZero == (level == 0))
                && (r.sb == null || r.sb == sb) && (r.fm == null || r.fm == fm))
                return r.step;
        // Flags of 0 and 1 always meet a row, so only another value, such as ff 2, gets here.
        throw new InvalidOperationException("the table covers every combination");
    }

    /// <summary>
    /// Yields 2 x 2 x 3 x 2 x 2 = 48 cases. Levels 1 and 7 both lie on the non-zero side of the
    /// table, so they must lead to the same step. The order of the values has to match the
    /// parameters of the theory.
    /// </summary>
    public static IEnumerable<object[]> AllProgress()
    {
        foreach (int ff in new[] { 0, 1 })
        foreach (int fb in new[] { 0, 1 })
        foreach (int level in new[] { 0, 1, 7 })
        foreach (int sb in new[] { 0, 1 })
        foreach (int fm in new[] { 0, 1 })
            yield return new object[] { ff, fb, level, sb, fm };
    }

    /// <summary>A saved board unlike both tutorial boards: range 2 in slot 0, melee 1 in slot 5, melee 3 in slot 7.</summary>
    static readonly string SavedBoard = Code((0, "102"), (5, "001"), (7, "003"));

    /// <summary>
    /// Finds the weak data by origin. A unit that kept other data of the same origin gets the weak
    /// one back and fails the comparison; an origin of neither family gives null, which fails it
    /// too.
    /// </summary>
    ChampionData WeakFor(ChampionOrigin origin) => origin == Tutorial.weakBrawlo.origin ? Tutorial.weakBrawlo
        : origin == Tutorial.weakZinnix.origin ? Tutorial.weakZinnix : null;

    [Theory]
    [MemberData(nameof(AllProgress))]
    public void Each_combination_of_flags_and_level_runs_the_step_of_the_table(int ff, int fb, int level, int sb, int fm)
    {
        SetProgress(ff, fb, level, sb, fm);
        // Differs from both tutorial boards, so a step that replaces the board can be told from
        // one that keeps it.
        PlayerSave.PlayerBoard = SavedBoard;
        LoadMain();
        var step = Expected(ff, fb, level, sb, fm);
        var t = Tutorial;

        var shown = new Dictionary<string, bool>
        {
            ["fight"] = Shown(UI.startBtn),
            ["real shop"] = Shown(UI.buyUnitBtnGroup),
            ["tutorial shop"] = Shown(t.tutoBuyUnitButtonList),
            ["buy Zinnix"] = Shown(t.buyZinnixBtn),
            ["buy Brawlo"] = Shown(t.buyBrawloBtn),
            ["overlay"] = Shown(t.blackPanel),
            ["hand"] = Shown(t.handClick),
            ["drag hint"] = Shown(t.tutorialDrag),
            ["merge hint"] = Shown(t.tutorialMerge),
        };
        string[] expected = step switch
        {
            Step.FirstFight or Step.FightOnly => new[] { "fight" },
            Step.FirstBuy => new[] { "tutorial shop", "buy Zinnix", "overlay", "hand" },
            Step.SecondBuy => new[] { "tutorial shop", "buy Brawlo", "overlay", "hand" },
            Step.Merge => new[] { "merge hint" },
            _ => new[] { "fight", "real shop" },
        };
        // Compares the whole set of visible widgets, so one shown too many fails just like one
        // missing. Sorting both sides makes their order irrelevant.
        Assert.Equal(expected.OrderBy(s => s), shown.Where(kv => kv.Value).Select(kv => kv.Key).OrderBy(s => s));

        // Only the two buy steps put their own board in place, and the save must then hold that
        // board as well.
        string board = step switch
        {
            Step.FirstBuy => GameTutorial.FirstBuyBoard,
            Step.SecondBuy => GameTutorial.SecondBuyBoard,
            _ => SavedBoard,
        };
        Assert.Equal(board, PlayerBoard.SerializePositioning());
        Assert.Equal(board, PlayerSave.PlayerBoard);

        // Every enemy of the first level, and only of the first level, fights with the weak data of its family.
        var enemies = EnemyBoard.slots.Where(s => s.HasUnit).Select(s => s.Unit).ToList();
        // Without an enemy the loop below would pass without checking anything.
        Assert.NotEmpty(enemies);
        foreach (var u in enemies)
        {
            if (level == 0) Assert.Same(WeakFor(u.soData.origin), u.soData);
            else Assert.DoesNotContain(u.soData, new[] { t.weakBrawlo, t.weakZinnix });
        }

        // Only the first-fight step listens to the buttons that leave the result screen (the screens are
        // still hidden, so their own handlers are not wired yet and a raise reaches the tutorial alone).
        if (step != Step.FirstFight) PlayerPrefs.SetInt(GameTutorial.KeyFirstFight, 0);
        // The flag is 0 at this point in every case: the first-fight row requires it and the other
        // steps have just been reset. A 1 afterwards can therefore only come from the tutorial's
        // own listener.
        foreach (var btn in t.replayBtn) btn.onClick.Invoke();
        Assert.Equal(step == Step.FirstFight ? 1 : 0, Flag(GameTutorial.KeyFirstFight));
        Assert.Equal(fb, Flag(GameTutorial.KeyFirstBuyUnit));
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void The_buttons_that_leave_the_first_result_screens_complete_the_first_fight()
    {
        LoadMain();
        var leaving = new[] { UI.winResult.claimBtn, UI.winResult.getBtn, UI.loseResult.claimBtn, UI.loseResult.getBtn };
        // Buttons that are not alive are left out of the expectation, and the remaining ones must
        // come in the same order.
        Assert.Equal(leaving.Where(b => b.IsAlive()), Tutorial.replayBtn);
        // Rules out a match between two empty lists.
        Assert.NotEmpty(Tutorial.replayBtn);
    }

    [Fact]
    public void Every_first_level_enemy_of_either_family_and_any_level_starts_with_the_weak_data_of_its_family()
    {
        LoadMain();   // a new player on level index 0
        // Another first-level line-up, read before its units' first frame, as the campaign does.
        EnemyBoard.DeserializePositioning(Code((0, "005"), (3, "101"), (7, "003"), (11, "104"), (14, "001")));
        var units = EnemyBoard.slots.Where(s => s.HasUnit).Select(s => s.Unit).ToList();
        // Families are read before CheckTutorial, which exchanges the data they are derived from.
        // In the codes above a leading 0 is melee and a leading 1 is range, so "104" is a range
        // champion of level 4.
        var families = units.Select(u => ChampionTemplates.FamilyOf(u.soData)).ToList();
        Assert.Equal(new[] { ChampionOrigin.Type.Melee, ChampionOrigin.Type.Range, ChampionOrigin.Type.Melee, ChampionOrigin.Type.Range, ChampionOrigin.Type.Melee }, families);
        // Called by hand because the scene's own check ran on the earlier line-up. The frame after
        // it lets the new units start with the exchanged data.
        Tutorial.CheckTutorial();
        host.Step();

        for (int i = 0; i < units.Count; i++)
        {
            var weak = families[i] == ChampionOrigin.Type.Range ? Tutorial.weakZinnix : Tutorial.weakBrawlo;
            Assert.Same(weak, units[i].soData);
            // Health equal to the weak data's hp shows that the unit started from that data, not
            // just that the reference was exchanged.
            Assert.Equal(weak.hp, units[i].currHP);
        }
        Assert.Equal(new[] { GameContent.WeakBrawlo, GameContent.WeakZinnix }, new[] { Tutorial.weakBrawlo.name, Tutorial.weakZinnix.name });
        Assert.Same(db.GetChampionOrigin(ChampionOrigin.Type.Melee, ChampionOrigin.Team.Enemey), Tutorial.weakBrawlo.origin);
        Assert.Same(db.GetChampionOrigin(ChampionOrigin.Type.Range, ChampionOrigin.Team.Enemey), Tutorial.weakZinnix.origin);
    }

    /// <summary>The hand's fingertip (its pivot) in screen pixels.</summary>
    static Vector2 Fingertip(RectTransform hand)
    {
        var p = hand.transform.position;
        return new Vector2(p.X, p.Y);
    }

    [Fact]
    public void First_buy_replaces_a_fuller_board_points_at_the_archer_button_and_grants_a_range_champion_in_slot_1()
    {
        SetProgress(1, 0, 1, 0, 0);
        PlayerSave.PlayerBoard = Code((0, "003"), (2, "001"), (4, "102"), (8, "001"), (13, "101"));
        // Gold and the purchase count are kept to show at the end that the tutorial's champion is
        // free and does not count as a bought one.
        long gold = PlayerSave.Coin;
        int boughtRange = PlayerSave.BoughtRange;
        LoadMain();
        var t = Tutorial;
        Assert.Equal(GameTutorial.FirstBuyBoard, PlayerBoard.SerializePositioning());

        var hand = t.handClick.GetComponent<TutorialHand>();
        var button = t.buyZinnixBtn.GetComponent<RectTransform>();
        Assert.Same(button, hand.CurrentTarget);
        Assert.True(button.screenRect.Contains(Fingertip(hand.hand)), "the hand points at the focused button");

        // The overlay stops the pointer everywhere but on the focused button.
        host.Click(ScreenOf(OverSlot(PlayerBoard, 2)));
        Assert.Equal(GameTutorial.FirstBuyBoard, PlayerBoard.SerializePositioning());

        // Split into two frames so that the board, the save and the button are checked in the very
        // frame of the click.
        host.input.Press(Centre(button));
        host.Step();
        host.input.Release();
        host.Step();   // the click: bought and placed in this frame, the button hides
        Assert.Equal("101", Group(PlayerBoard, 1));
        Assert.Equal("001", Group(PlayerBoard, 2));
        Assert.Equal(Code((1, "101"), (2, "001")), PlayerSave.PlayerBoard);
        Assert.False(Shown(t.buyZinnixBtn));
        // The click frame only places the champion and hides the button; the flag, the hand, the
        // overlay and the drag hint are checked after these further frames.
        host.Step(3);

        Assert.Equal(1, Flag(GameTutorial.KeyFirstBuyUnit));
        Assert.False(Shown(t.handClick));
        Assert.False(Shown(t.blackPanel));
        Assert.True(Shown(UI.startBtn));
        Assert.True(Shown(t.tutorialDrag));
        Assert.False(Shown(UI.buyUnitBtnGroup));
        Assert.Equal(gold, PlayerSave.Coin);
        Assert.Equal(boughtRange, PlayerSave.BoughtRange);
        Assert.Empty(log.Errors);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_drag_hint_moves_between_slots_2_and_12_and_goes_at_the_first_board_change_or_the_fight(bool byBoardChange)
    {
        SetProgress(1, 0, 1, 0, 0);
        LoadMain();
        var t = Tutorial;
        Click(t.buyZinnixBtn);
        host.Step(3);

        var hint = t.tutorialDrag.GetComponent<TutorialSlotHint>();
        Assert.Equal((2, 12), (hint.ShownFrom, hint.ShownTo));
        var from = ScreenOf(OverSlot(PlayerBoard, 2));
        var to = ScreenOf(OverSlot(PlayerBoard, 12));
        // Starting from the largest float lets the first frame's distance replace it.
        float nearFrom = float.MaxValue, nearTo = float.MaxValue;
        // Covers one cycle of the hint at 60 frames a second; a cycle of 2 seconds would be 120
        // frames.
        for (int i = 0; i < (int)(hint.cycleSeconds * 60f); i++)
        {
            host.Step();
            var tip = Fingertip(hint.hand);
            nearFrom = MathF.Min(nearFrom, Vector2.Distance(tip, from));
            nearTo = MathF.Min(nearTo, Vector2.Distance(tip, to));
        }
        // The hand is sampled once a frame and may pass a slot between two samples, hence a
        // tolerance of 5 pixels instead of an exact hit.
        Assert.True(nearFrom < 5f && nearTo < 5f, $"the hand reaches both slots ({nearFrom:F1}, {nearTo:F1} px)");

        if (byBoardChange)
        {
            // Performs the very move the hint suggests.
            DragSlot(PlayerBoard, 2, 12);
            Assert.Equal("001", Group(PlayerBoard, 12));
        }
        else Click(UI.startBtn);
        Assert.False(Shown(t.tutorialDrag));
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void Second_buy_grants_a_melee_champion_in_slot_13_beside_slot_12_and_the_merge_shows_the_fight_button()
    {
        // First fight and first buy done, level index not 0 and second buy open: the SecondBuy row
        // of the table.
        SetProgress(1, 1, 2, 0, 0);
        LoadMain();
        var t = Tutorial;
        Assert.Equal(GameTutorial.SecondBuyBoard, PlayerBoard.SerializePositioning());
        var hand = t.handClick.GetComponent<TutorialHand>();
        var button = t.buyBrawloBtn.GetComponent<RectTransform>();
        Assert.Same(button, hand.CurrentTarget);
        Assert.True(button.screenRect.Contains(Fingertip(hand.hand)));

        Click(t.buyBrawloBtn);
        Assert.Equal(Code((1, "101"), (12, "001"), (13, "001")), PlayerBoard.SerializePositioning());
        host.Step(3);
        Assert.Equal(1, Flag(GameTutorial.KeySecondBuyUnit));
        Assert.False(Shown(t.handClick));
        Assert.False(Shown(t.blackPanel));
        Assert.True(Shown(t.tutorialMerge));
        // The fight button stays away until the merge has been made.
        Assert.False(Shown(UI.startBtn));
        var hint = t.tutorialMerge.GetComponent<TutorialSlotHint>();
        Assert.Equal((13, 12), (hint.ShownFrom, hint.ShownTo));

        DragSlot(PlayerBoard, 13, 12);
        // Two "001" groups become one "002" in the target slot, and slot 13 is left empty.
        Assert.Equal(Code((1, "101"), (12, "002")), PlayerBoard.SerializePositioning());
        Assert.Equal(1, Flag(GameTutorial.KeyFirstMerge));
        Assert.True(Shown(UI.startBtn));
        Assert.False(Shown(t.tutorialMerge));
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void A_merge_step_resumed_on_a_rearranged_saved_board_points_at_the_pair_that_can_merge()
    {
        // With the second buy done and the first merge open the Merge step runs, which keeps the
        // saved board instead of putting its own in place.
        SetProgress(1, 1, 2, 1, 0);
        PlayerSave.PlayerBoard = Code((0, "101"), (4, "001"), (9, "001"));
        LoadMain();
        var t = Tutorial;
        Assert.Equal(Code((0, "101"), (4, "001"), (9, "001")), PlayerBoard.SerializePositioning());
        Assert.True(Shown(t.tutorialMerge));
        Assert.False(Shown(UI.startBtn));
        var hint = t.tutorialMerge.GetComponent<TutorialSlotHint>();
        // The hint follows the two equal champions wherever they stand, here from slot 9 to slot
        // 4, not the usual 13 to 12.
        Assert.Equal((9, 4), (hint.ShownFrom, hint.ShownTo));

        DragSlot(PlayerBoard, 0, 2);          // a move is not a merge
        Assert.False(Shown(UI.startBtn));
        Assert.Equal(0, Flag(GameTutorial.KeyFirstMerge));
        DragSlot(PlayerBoard, 9, 4);
        Assert.Equal("002", Group(PlayerBoard, 4));
        Assert.True(Shown(UI.startBtn));
        Assert.Equal(1, Flag(GameTutorial.KeyFirstMerge));
    }

    [Fact]
    public void With_skipTutorial_no_step_runs_and_no_draw_mode_tutorial_but_the_stored_draw_flag_is_still_reported()
    {
        LoadMain();   // a new player: the first-fight step hid the shop
        var t = Tutorial;
        // Set after the load, so the widgets already hidden by the first-fight step must stay
        // exactly as they are when CheckTutorial returns false.
        t.skipTutorial = true;
        string board = PlayerBoard.SerializePositioning();
        bool fight = Shown(UI.startBtn), shop = Shown(UI.buyUnitBtnGroup);

        Assert.False(t.CheckTutorial());
        Assert.Equal((fight, shop), (Shown(UI.startBtn), Shown(UI.buyUnitBtnGroup)));
        Assert.Equal(board, PlayerBoard.SerializePositioning());

        // DoDrawModeTutorial reports the stored flag whatever skipTutorial says, 0 giving false
        // and 1 giving true, while CheckDrawModeTutorial also obeys skipTutorial.
        Assert.True(GameTutorial.DoDrawModeTutorial());
        Assert.False(t.CheckDrawModeTutorial());
        PlayerPrefs.SetInt(GameTutorial.KeyPlayDrawModeFirstTime, 0);
        Assert.False(GameTutorial.DoDrawModeTutorial());
        PlayerPrefs.SetInt(GameTutorial.KeyPlayDrawModeFirstTime, 1);
        Assert.True(GameTutorial.DoDrawModeTutorial());

        // Nothing was subscribed: continuing from a won screen leaves the draw-mode tutorial on.
        ShowResult(UI.winResult);
        Click(UI.winResult.getBtn);
        // Long enough for the win screen to get past its delay and continue.
        host.StepSeconds(2.5f);
        Assert.Equal(1, PlayerPrefs.GetInt(GameTutorial.KeyPlayDrawModeFirstTime, 1));
    }

    /// <summary>
    /// Fills in the result before activating the screen, then runs two frames so that its button
    /// handlers are wired before a test clicks them.
    /// </summary>
    void ShowResult(UIResult screen)
    {
        screen.UpdateResult(1, 1, false, PlayerSave.CurrentGameLevel);
        screen.gameObject.SetActive(true);
        host.Step(2);
    }

    [Theory]
    [InlineData(true, true, 0)]    // the draw-mode tutorial level, won and continued
    [InlineData(false, true, 1)]   // the draw-mode tutorial level, lost: it stays the tutorial
    [InlineData(true, false, 1)]   // a level that is not the draw-mode tutorial, won
    public void The_draw_mode_flag_is_cleared_only_by_continuing_from_the_win_screen_of_the_tutorial_level(bool won, bool tutorialLevel, int flagAfter)
    {
        LoadMain();
        Assert.True(GameTutorial.DoDrawModeTutorial());
        // This call ties the win screen to the draw-mode flag. The third case leaves it out, so
        // its win must keep the flag at 1.
        if (tutorialLevel) Assert.True(Tutorial.CheckDrawModeTutorial());

        var screen = won ? UI.winResult : UI.loseResult;
        ShowResult(screen);
        Click(screen.getBtn);
        host.Step(10);
        Assert.Equal(1, PlayerPrefs.GetInt(GameTutorial.KeyPlayDrawModeFirstTime, 1));   // paid, not yet continued
        host.StepSeconds(2.5f);

        Assert.Equal(flagAfter, PlayerPrefs.GetInt(GameTutorial.KeyPlayDrawModeFirstTime, 1));
        Assert.Equal(flagAfter == 1, GameTutorial.DoDrawModeTutorial());
        // The index starts at 0 for a new player, goes to 1 after the win and stays at 0 after the
        // loss.
        Assert.Equal(won ? 1 : 0, PlayerSave.CurrentGameLevel);   // the screen did continue
        // A freshly loaded scene has to decide from the stored flag alone.
        LoadMain();
        Assert.Equal(flagAfter == 1, Tutorial.CheckDrawModeTutorial());
        Assert.Empty(log.Errors);
    }
}
