using Engine;
using Microsoft.Data.Sqlite;

namespace Game.Tests.Battle;

/// <summary>
/// A fight's result and the store: the gold of a claim and the move to the next level reach the file in
/// one commit, and a result left unclaimed when the game is left comes back at the next start, the same
/// screen with the same amount, paid once.
/// </summary>
public class UnclaimedResultTests : CampaignTest
{
    static readonly string StrongPlayer = Code((12, "005"), (11, "004"));
    static readonly string WeakEnemy = Code((12, "101"));
    static readonly string WeakPlayer = Code((12, "001"), (2, "101"));
    static readonly string StrongEnemy = Code((12, "005"), (11, "005"));

    public UnclaimedResultTests()
    {
        // A store on disk, so that what a killed process would keep can be read back.
        PlayerPrefs.Open(dataDir);
        WithLevels(WeakEnemy, WeakEnemy, StrongEnemy, WeakEnemy);
        TutorialDone();
        PlayerSave.InitDefault();
        PlayerPrefs.Save();
    }

    /// <summary>What the store file holds now: what survives when the process is killed at this point.</summary>
    Dictionary<string, string> Committed()
    {
        var result = new Dictionary<string, string>();
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = PlayerPrefs.FilePath, Mode = SqliteOpenMode.ReadOnly, Pooling = false,
        }.ToString());
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT key, kind, ival, sval FROM prefs";
        using var r = cmd.ExecuteReader();
        while (r.Read()) result[r.GetString(0)] = r.GetInt32(1) == 1 ? r.GetInt64(2).ToString() : r.GetString(3);
        return result;
    }

    /// <summary>A new session on the same store file, as after the game was closed and started again.</summary>
    void Relaunch()
    {
        PlayerPrefs.Open(dataDir);
        PlayerSave.InitDefault();
        LoadMain();
    }

    void Play(int level, string board)
    {
        PlayerSave.CurrentGameLevel = level;
        PlayerSave.PlayerBoard = board;
        LoadMain();
        Assert.True(FightToEnd());
    }

    [Fact]
    public void Get_commits_the_gold_and_the_next_level_together_so_a_quick_quit_neither_replays_nor_pays_again()
    {
        Play(1, StrongPlayer);
        host.StepSeconds(GPMergeBase.ResultDelaySeconds + 0.1f);
        long earned = Ui.winResult.EarnBase;
        Assert.True(earned > 0);

        Ui.winResult.Get();
        // Killed at once (within the continue delay or under the interstitial): both values are on disk.
        var disk = Committed();
        Assert.Equal(earned.ToString(), disk[PlayerSave.KeyCoin]);
        Assert.Equal("2", disk[PlayerSave.KeyCurrentGameLevel]);
        Assert.False(disk.ContainsKey(PendingResult.KeyPendingResult));

        Relaunch();
        Assert.Equal(2, PlayerSave.CurrentGameLevel);
        Assert.Equal("Level 3", Ui.levelTitleTxt.text);
        Assert.False(Ui.winResult.gameObject.activeSelf);
        Assert.Equal(earned, PlayerSave.Coin);
        Assert.Empty(log.Errors);
    }

    [Theory]
    [InlineData(true, 1f)]                                        // quit while the survivors celebrate
    [InlineData(true, GPMergeBase.ResultDelaySeconds + 0.5f)]     // quit on the win screen before Get
    [InlineData(false, GPMergeBase.ResultDelaySeconds + 0.5f)]    // quit on the lose screen
    public void A_result_left_unclaimed_is_offered_again_at_the_next_start_with_the_same_amount_and_paid_once(bool win, float quitAfter)
    {
        Play(win ? 1 : 2, win ? StrongPlayer : WeakPlayer);
        Assert.Equal(win, Gameplay.IsWin);
        host.StepSeconds(quitAfter);
        var screen = win ? Ui.winResult : Ui.loseResult;
        long amount = win ? GameFormula.FightEarning(1, 1, GameFormula.HasBonus(1), 1)
            : GameFormula.FightEarning(Gameplay.TotalEnemyHP - GPMergeBase.GetTotalHP(Gameplay.enemyChamps), Gameplay.TotalEnemyHP, false, 2);
        Assert.Equal($"{(win ? 1 : 2)},{amount},{(win ? 1 : 0)}", Committed()[PendingResult.KeyPendingResult]);

        Relaunch();
        screen = win ? Ui.winResult : Ui.loseResult;
        Assert.True(screen.gameObject.activeSelf, "the result screen is not offered again");
        Assert.Equal(amount, screen.EarnBase);
        Assert.Equal(UIManager.AbbreviationLongString(amount), screen.earnedTxt.text);
        Assert.False(Ui.startBtn.gameObject.activeInHierarchy);
        Assert.False(Ui.buyUnitBtnGroup.activeInHierarchy);
        Assert.False(Gameplay.playerBoard.enabled);

        screen.Get();
        Assert.Equal(amount, PlayerSave.Coin);
        Assert.Equal(2, PlayerSave.CurrentGameLevel);
        Assert.False(Committed().ContainsKey(PendingResult.KeyPendingResult));
        host.StepSeconds(screen.delayContinueAction + 0.2f);
        host.Step(3);

        Relaunch();
        Assert.False(Ui.winResult.gameObject.activeSelf || Ui.loseResult.gameObject.activeSelf);
        Assert.True(Ui.startBtn.gameObject.activeInHierarchy);
        Assert.Equal(amount, PlayerSave.Coin);
        Assert.Equal(2, PlayerSave.CurrentGameLevel);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void A_claimed_loss_keeps_the_level_and_a_damaged_record_is_dropped_with_one_error()
    {
        Play(2, WeakPlayer);
        host.StepSeconds(GPMergeBase.ResultDelaySeconds + 0.1f);
        long amount = Ui.loseResult.EarnBase;
        Ui.loseResult.Get();
        var disk = Committed();
        Assert.Equal("2", disk[PlayerSave.KeyCurrentGameLevel]);
        Assert.Equal(amount.ToString(), disk[PlayerSave.KeyCoin]);
        Assert.False(disk.ContainsKey(PendingResult.KeyPendingResult));

        PlayerPrefs.SetString(PendingResult.KeyPendingResult, "2,lots,1");
        LoadMain();
        Assert.False(Ui.winResult.gameObject.activeSelf);
        Assert.True(Ui.startBtn.gameObject.activeInHierarchy);
        Assert.Single(log.Errors);
        Assert.False(PlayerPrefs.HasKey(PendingResult.KeyPendingResult));
    }

    [Fact]
    public void A_first_fight_won_and_left_unclaimed_completes_the_tutorial_step_when_its_reopened_screen_is_left()
    {
        PlayerPrefs.SetInt(GameTutorial.KeyFirstFight, 0);
        Play(0, StrongPlayer);
        Assert.True(Gameplay.IsWin);
        host.StepSeconds(1f);

        Relaunch();
        Assert.True(Ui.winResult.gameObject.activeSelf);
        // No tutorial step runs over the reopened screen.
        Assert.False(Gameplay.tutorial.blackPanel.activeSelf);
        Ui.winResult.getBtn.onClick.Invoke();
        Assert.Equal(1, PlayerPrefs.GetInt(GameTutorial.KeyFirstFight, 0));
        Assert.Equal(1, PlayerSave.CurrentGameLevel);
        Assert.Equal(GameFormula.FightEarning(1, 1, GameFormula.HasBonus(0), 0), PlayerSave.Coin);
    }
}
