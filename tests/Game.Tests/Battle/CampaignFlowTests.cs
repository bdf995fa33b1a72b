/*
 * Drives the campaign scene through whole levels and compares three things after each stage: the
 * live boards, the screens, and the values kept in the save. A test seeds the save with
 * PlayerSave.InitDefault, then sets its level and board, may swap the level list with WithLevels,
 * and then calls LoadMain, because the scene takes these values in while loading. Fights run
 * through FightToEnd, after which the test steps past ResultDelaySeconds before it looks at a
 * result screen. Boards are compared as text codes of 15 groups, so a live board, a saved board
 * and a level entry can be checked against one another directly.
 */
using DesignPattern;
using Engine;
using Quorva;
using Sdks.Analytics;

namespace Game.Tests.Battle;

/// <summary>A campaign level from the scene load to the next load: the saved board, the enemies, results and levels.</summary>
public class CampaignFlowTests : CampaignTest
{
    // A strong player line-up and a weak enemy, and the other way round.
    static readonly string StrongPlayer = Code((12, "005"), (11, "004"));
    /// <summary>
    /// A group is one digit for the family and two for the level, so "101" is family 1 at level 1,
    /// here standing on slot 12.
    /// </summary>
    static readonly string WeakEnemy = Code((12, "101"));
    /// <summary>
    /// Two units rather than one, so that a replay which restored just part of the line-up would
    /// show in the board code.
    /// </summary>
    static readonly string WeakPlayer = Code((12, "001"), (2, "101"));
    /// <summary>
    /// Two level 5 units against the two level 1 units of WeakPlayer make the loss certain enough
    /// to test the lose path.
    /// </summary>
    static readonly string StrongEnemy = Code((12, "005"), (11, "005"));

    /// <summary>
    /// The tutorial is not marked done here, so level index 0 loads with its weakened enemies and
    /// without the shop.
    /// </summary>
    [Fact]
    public void A_new_players_first_load_has_the_default_board_the_enemies_of_level_0_and_announces_the_gold()
    {
        PlayerSave.InitDefault();
        var announced = new List<object>();
        CallBackObserver spy = d => announced.Add(d);
        // The spy has to listen before LoadMain, because the gold is announced during the load.
        Observer.Instance.AddObserver(EventID.COIN_CHANGE, spy);
        try
        {
            LoadMain();
        }
        finally
        {
            // Done in a finally block so that a load that throws does not leave the spy attached
            // to the shared observer.
            Observer.Instance.RemoveObserver(EventID.COIN_CHANGE, spy);
        }

        Assert.Equal(PlayerSave.DefaultBoard, Describe(Gameplay.playerBoard));
        // The enemies of level index 0, on the slots of its code, with the tutorial's weak data of their family.
        string code = db.glds[0];
        var tutorial = Gameplay.tutorial;
        for (int i = 0; i < GameContent.BoardSlotCount; i++)
        {
            var unit = Gameplay.enemyBoard.slots[i].Unit;
            // Slot i owns the three characters from 3 * i; slot 4, for example, reads characters
            // 12 to 14.
            string group = code.Substring(3 * i, 3);
            if (group == "000") { Assert.Null(unit); continue; }
            Assert.NotNull(unit);
            // Compared by reference: the unit must carry the tutorial's own data object, not the
            // database entry that the level digits would select.
            Assert.Same(group[0] == '0' ? tutorial.weakBrawlo : tutorial.weakZinnix, unit.soData);
        }
        // Reading the save does not write it back.
        Assert.False(PlayerPrefs.HasKey(PlayerSave.KeyPlayerBoard));

        // Comparing the whole list also proves the count: a second announcement during the load
        // would fail here, even with the same amount.
        Assert.Equal(new object[] { 0L }, announced);
        Assert.Equal("0", Ui.goldTxt.text);
        Assert.Equal("Level 1", Ui.levelTitleTxt.text);
        // The first fight is the tutorial's: the fight button without a shop.
        Assert.True(Ui.startBtn.gameObject.activeInHierarchy);
        Assert.False(Ui.buyUnitBtnGroup.activeSelf);
        Assert.Equal(db.environments[0].icon, Ui.currEnvironmentImg.sprite);
        Assert.Equal(db.environments[1].icon, Ui.nextEnvironmentImg.sprite);
        Assert.NotNull(SceneManager.FindObjectByName("Arena " + db.environments[0].name));
        Assert.All(Gameplay.enemyBoard.slots.Cast<MergeChampSlot>(), s => Assert.False(s.ground.activeSelf));
        Assert.All(Gameplay.playerBoard.slots.Cast<MergeChampSlot>(), s => Assert.True(s.ground.activeSelf));
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void A_returning_player_gets_the_shop_exactly_while_the_board_has_an_empty_slot_and_otherwise_the_board_full_notice()
    {
        TutorialDone();
        PlayerSave.InitDefault();
        PlayerSave.CurrentGameLevel = 3;
        // Fourteen filled groups and one "000" leave slot 14 as the single gap, so one added unit
        // is enough to fill the board.
        PlayerSave.PlayerBoard = string.Concat(Enumerable.Repeat("101", 14)) + "000";
        LoadMain();
        Assert.True(Ui.buyUnitBtnGroup.activeSelf);
        Assert.False(Ui.boardFullNotice.activeInHierarchy);

        // A full board: the shop's buttons go and the screen says how to make room.
        Ui.AddChampionToPlayerBoard(0);
        Assert.False(Ui.buyUnitBtnGroup.activeSelf);
        Assert.True(Ui.boardFullNotice.activeInHierarchy);
        Assert.Equal("Board full: merge to make room", Ui.boardFullLabel.text);
        Gameplay.playerBoard.RemoveChampionAtSlot(0);
        Assert.True(Ui.buyUnitBtnGroup.activeSelf);
        Assert.False(Ui.boardFullNotice.activeInHierarchy);
        // The added "001" went to slot 14 and slot 0 was then emptied, which leaves "000",
        // thirteen untouched "101" groups and "001". The save follows both changes without a fight
        // or a reload.
        Assert.Equal("000" + string.Concat(Enumerable.Repeat("101", 13)) + "001", SavedBoard);
    }

    [Fact]
    public void A_won_level_pays_through_the_win_screen_and_NextLevel_raises_the_level_by_one_and_reloads()
    {
        ReadyAnalytics();
        // The middle level differs from its neighbours, so the enemy board after the reload shows
        // that index 1 was read and not 0 or 2.
        WithLevels(WeakEnemy, Code((12, "102")), WeakEnemy);
        TutorialDone();
        PlayerSave.InitDefault();
        PlayerSave.PlayerBoard = StrongPlayer;
        LoadMain();
        // Kept to prove the reload: the scene loaded for the next level must bring a new executor
        // instance.
        var firstExecutor = Exe;

        Assert.True(FightToEnd());
        Assert.True(Gameplay.IsWin);
        // The result screen opens ResultDelaySeconds after the fight ends; the extra 0.1 seconds
        // carries the clock past that moment.
        host.StepSeconds(GPMergeBase.ResultDelaySeconds + 0.1f);
        Assert.True(Ui.winResult.gameObject.activeSelf);
        Assert.Equal(GameFormula.Earning(0, GameFormula.HasBonus(0)), Ui.winResult.EarnBase);

        Ui.winResult.Get();
        // Read before more frames run, so the payment must reach the save inside Get and not
        // depend on the later reload.
        Assert.Equal(40L, PlayerSave.Coin);
        host.StepSeconds(Ui.winResult.delayContinueAction + 0.1f);

        Assert.Equal(1, PlayerSave.CurrentGameLevel);
        Assert.NotSame(firstExecutor, Exe);
        Assert.Equal(db.glds[1], Describe(Gameplay.enemyBoard));
        Assert.Equal(StrongPlayer, Describe(Gameplay.playerBoard));
        Assert.Equal("Level 2", Ui.levelTitleTxt.text);
        // Order counts here. The first three events carry the level that was played, 0, while the
        // last carries the raised level, 1.
        Assert.Equal(new[]
            {
                "level_start(Level=0)", "level_passed(Level=0)", "level_engage(Level=0, Result=\"Win\")", "level_engage_passed(EngageWithLevel=1)",
            },
            Analytics.Events.Select(e => e.ToString()).Where(e => e.StartsWith("level_")));
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void A_lost_level_passes_the_damage_share_to_the_lose_screen_and_Replay_keeps_the_level_with_the_full_line_up()
    {
        ReadyAnalytics();
        // Only index 2 is strong. A load that picked a neighbouring level would end in a win and
        // fail the test.
        WithLevels(WeakEnemy, WeakEnemy, StrongEnemy, WeakEnemy);
        TutorialDone();
        PlayerSave.InitDefault();
        PlayerSave.CurrentGameLevel = 2;
        PlayerSave.PlayerBoard = WeakPlayer;
        LoadMain();

        Assert.True(FightToEnd());
        Assert.False(Gameplay.IsWin);
        Assert.Empty(Gameplay.playerChamps);
        long total = Gameplay.TotalEnemyHP;
        // Damage dealt is the enemies' starting total less what the survivors still have.
        long dealt = total - GPMergeBase.GetTotalHP(Gameplay.enemyChamps);
        // Both ends are excluded, so the share below is a real fraction and not the trivial case
        // of no damage or full damage.
        Assert.InRange(dealt, 1, total - 1);
        // The line-up saved when the fight began is still the save: deaths are no board change.
        Assert.Equal(WeakPlayer, SavedBoard);

        // Stops 0.2 seconds short of the delay to show that the screen is still closed; the next
        // 0.3 seconds end 0.1 seconds past it.
        host.StepSeconds(GPMergeBase.ResultDelaySeconds - 0.2f);
        Assert.False(Ui.loseResult.gameObject.activeSelf);
        host.StepSeconds(0.3f);
        Assert.True(Ui.loseResult.gameObject.activeSelf);
        Assert.False(Ui.winResult.gameObject.activeSelf);
        // The multiplication has to come first: dealt and total are whole numbers with dealt below
        // total, so dealt / total alone would be 0.
        Assert.Equal(dealt * GameFormula.Earning(2, false) / total, Ui.loseResult.EarnBase);

        Ui.loseResult.Get();
        host.StepSeconds(Ui.loseResult.delayContinueAction + 0.1f);

        Assert.Equal(2, PlayerSave.CurrentGameLevel);
        // The fight emptied the player's side, yet the reload rebuilds it from the board saved
        // before the fight, including both units.
        Assert.Equal(WeakPlayer, Describe(Gameplay.playerBoard));
        Assert.All(Gameplay.playerBoard.slots.Where(s => s.HasUnit), s => Assert.NotEqual(Champion.State.DEAD, s.Unit.state));
        Assert.Equal(StrongEnemy, Describe(Gameplay.enemyBoard));
        Assert.Equal(new[] { "level_start(Level=2)", "level_failed(Level=2)", "level_engage(Level=2, Result=\"Lose\")" },
            Analytics.Events.Select(e => e.ToString()).Where(e => e.StartsWith("level_")));
    }

    /// <summary>
    /// With 30 levels, 29 is the last real index, 30 the first one past the end, and 45 lies well
    /// beyond it.
    /// </summary>
    [Theory]
    [InlineData(29)]
    [InlineData(30)]
    [InlineData(45)]
    public void Levels_past_the_end_of_the_list_play_the_last_enemy_board(int level)
    {
        // The level digits repeat after 9 entries and the second unit's slot after 5, so the 30
        // codes all differ. Index 29 gives "003" on slot 12 and "101" on slot 4; wrapping 45 round
        // to index 15 would give "007" and slot 0 instead.
        var codes = Enumerable.Range(0, 30).Select(i => Code((12, "0" + (i % 9 + 1).ToString("00")), (i % 5, "101"))).ToArray();
        WithLevels(codes);
        TutorialDone();
        PlayerSave.InitDefault();
        PlayerSave.CurrentGameLevel = level;
        LoadMain();
        Assert.Equal(codes[29], Describe(Gameplay.enemyBoard));
        Assert.Equal($"Level {level + 1}", Ui.levelTitleTxt.text);
    }

    /// <summary>
    /// The rule works on the shown level, which is the index plus one: indexes 4 and 9 show as 5
    /// and 10 and qualify, while 3 and 5 show as 4 and 6 and do not.
    /// </summary>
    [Theory]
    [InlineData(3, false, true)]
    [InlineData(4, true, true)]
    [InlineData(4, false, false)]       // no bonus-level scene: nothing to offer, the win screen shows
    [InlineData(5, false, true)]
    [InlineData(9, true, true)]
    public void Winning_a_shown_level_that_is_a_multiple_of_5_offers_the_bonus_level_instead_of_the_win_screen(int level, bool offer, bool bonusScene)
    {
        // Registering the scene is the sole difference between the two rows for index 4, so it
        // alone decides whether the offer appears.
        if (bonusScene) SceneManager.Register(BonusScene.BuildIndex, BonusScene.Name, BonusScene.Build);
        WithLevels(Enumerable.Repeat(WeakEnemy, 12).ToArray());
        TutorialDone();
        PlayerSave.InitDefault();
        PlayerSave.CurrentGameLevel = level;
        PlayerSave.PlayerBoard = StrongPlayer;
        LoadMain();
        Assert.True(FightToEnd());
        host.StepSeconds(GPMergeBase.ResultDelaySeconds + 0.1f);

        Assert.Equal(offer, Ui.bonusLevelPopup.activeSelf);
        Assert.Equal(!offer, Ui.winResult.gameObject.activeSelf);
        // The win screen is filled either way: skipping the offer pays the level.
        Assert.Equal(GameFormula.Earning(level, GameFormula.HasBonus(level)), Ui.winResult.EarnBase);
        if (offer)
        {
            Ui.BonusLevelPopupSkipButton();
            Assert.False(Ui.bonusLevelPopup.activeSelf);
            Assert.True(Ui.winResult.gameObject.activeSelf);
        }
    }

    /// <summary>
    /// The arena is level / 10 in whole numbers, modulo 5: 61 gives 6, then 1, and 50 gives 5, then
    /// 0. The popup is expected where the level divides by ten, except at level 0.
    /// </summary>
    public static IEnumerable<object[]> EnvironmentRows()
    {
        // level index, popup at the first load, arena index (five arenas, ten levels each, cycling)
        yield return new object[] { 0, false, 0 };
        yield return new object[] { 9, false, 0 };
        yield return new object[] { 10, true, 1 };
        yield return new object[] { 19, false, 1 };
        yield return new object[] { 20, true, 2 };
        yield return new object[] { 40, true, 4 };
        yield return new object[] { 50, true, 0 };
        yield return new object[] { 61, false, 1 };
    }

    [Theory]
    [MemberData(nameof(EnvironmentRows))]
    public void The_arena_follows_the_level_and_the_new_arena_popup_opens_once_at_each_tenth_level(int level, bool popup, int arena)
    {
        // The rows and the modulo below assume five arenas, so a changed database fails here with
        // a clear cause.
        Assert.Equal(5, db.environments.Count);
        TutorialDone();
        PlayerSave.InitDefault();
        PlayerSave.CurrentGameLevel = level;
        LoadMain();

        var env = db.environments[arena];
        Assert.NotNull(SceneManager.FindObjectByName("Arena " + env.name));
        Assert.Equal(env.icon, Ui.currEnvironmentImg.sprite);
        // The next arena wraps round: after arena 4 comes arena 0.
        Assert.Equal(db.environments[(arena + 1) % 5].icon, Ui.nextEnvironmentImg.sprite);
        Assert.Equal(popup, Ui.environmentPopup.activeSelf);
        if (popup)
        {
            Assert.Equal(env.environmentName, Ui.enviPopupNameText.text);
            Assert.Equal(env.icon, Ui.enviPopupIcon.sprite);
            // This stored level is what lets the second load below know that the popup was already
            // shown.
            Assert.Equal(level, PlayerPrefs.GetInt(GPMergeBase.KeyLatestNewEnvironment));
        }

        // Loading the same level again (a replay) does not open it again.
        LoadMain();
        Assert.False(Ui.environmentPopup.activeSelf);
    }

    [Fact]
    public void Every_change_of_the_player_board_is_committed_to_the_store_at_once()
    {
        // The store is moved to a directory of its own before any seeding, so the whole save lands
        // in the file that is read back below.
        string dir = Path.Combine(dataDir, "store");
        Directory.CreateDirectory(dir);
        PlayerPrefs.Close();
        PlayerPrefs.Open(dir);
        TutorialDone();
        StartCampaign();

        Ui.AddChampionToPlayerBoard(1);
        // Read the file as another process would, before this frame ends (a process killed now).
        string stored;
        // Inside this block db is the SQL connection and hides the inherited game database.
        // Pooling is off so that disposing really closes the file.
        using (var db = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={PlayerPrefs.FilePath};Mode=ReadOnly;Pooling=False"))
        {
            db.Open();
            using var cmd = db.CreateCommand();
            cmd.CommandText = "SELECT sval FROM prefs WHERE key = $key";
            cmd.Parameters.AddWithValue("$key", PlayerSave.KeyPlayerBoard);
            // A missing row gives null, which then fails the comparison below instead of throwing
            // here.
            stored = cmd.ExecuteScalar() as string;
        }
        Assert.Equal(Code((2, "001"), (1, "101")), stored);
        Assert.Equal(stored, Describe(Gameplay.playerBoard));
    }

    [Fact]
    public void A_damaged_saved_board_is_reported_once_and_the_level_still_loads()
    {
        TutorialDone();
        PlayerSave.InitDefault();
        PlayerSave.CurrentGameLevel = 1;
        // The text still has the 45 characters of a full board (3 + 3 + 39), so the bad group is
        // the fault being tested and not the length.
        PlayerSave.PlayerBoard = "001" + "1x2" + new string('0', 39);
        LoadMain();

        var errors = log.Errors.ToList();
        Assert.Single(errors);
        Assert.Contains("1x2", errors[0].message);
        // The groups before the damaged one are on the board; the enemies and the screen are there.
        Assert.Equal(Code((0, "001")), Describe(Gameplay.playerBoard));
        Assert.Equal(db.glds[1], Describe(Gameplay.enemyBoard));
        Assert.Equal("Level 2", Ui.levelTitleTxt.text);
        // The save keeps the damaged text until the player changes the board.
        Assert.StartsWith("0011x2", SavedBoard);
        // Adding a unit writes the whole board from the live slots, which replaces the damaged
        // text.
        Ui.AddChampionToPlayerBoard(0);
        Assert.Equal(Describe(Gameplay.playerBoard), SavedBoard);
    }

    [Fact]
    public void A_unit_held_by_the_pointer_when_the_fight_starts_goes_back_to_its_slot_and_fights_from_there()
    {
        TutorialDone();
        PlayerSave.InitDefault();
        PlayerSave.PlayerBoard = StrongPlayer;
        WithLevels(WeakEnemy);
        LoadMain();
        var board = Gameplay.playerBoard;
        var slot = board.slots[12];
        var unit = slot.Unit;
        var cam = Camera.main;
        // Aims one unit above the slot's position, so the press lands on the standing unit; the
        // drop point below is a slot's plain position.
        var from = cam.WorldToScreenPoint(slot.transform.position + new System.Numerics.Vector3(0, 1f, 0));
        var to = cam.WorldToScreenPoint(board.slots[2].transform.position);
        host.input.Press(new System.Numerics.Vector2(from.X, from.Y));
        // The press gets a frame of its own before the pointer moves, so that the grab starts at
        // the unit's slot.
        host.Step();
        host.input.MoveTo(new System.Numerics.Vector2(to.X, to.Y));
        host.Step(3);
        // Confirms that the unit is really held and away from its slot; otherwise the checks after
        // StartGame would pass with nothing to put back.
        Assert.Same(unit, board.DraggingUnit);
        Assert.NotEqual(slot.transform.position, unit.transform.position);

        Exe.StartGame();
        // No frame runs between StartGame and these checks, so the unit must be back in its slot
        // by the time StartGame returns.
        Assert.Null(board.DraggingUnit);
        Assert.Equal(slot.transform.position, unit.transform.position);
        Assert.Same(unit, slot.Unit);
        Assert.Contains(unit, Gameplay.playerChamps);
        Assert.False(board.enabled);
        // The pointer is let go after the board was disabled, and this late release must not move
        // the unit or alter the save.
        host.input.Release();
        host.Step();
        Assert.Equal(StrongPlayer, SavedBoard);
    }
}
