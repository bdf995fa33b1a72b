using Engine;
using Quorva;

/// <summary>
/// The campaign's gameplay: the player's board comes from the save and the enemy board from the level
/// list, every change of the player's board is saved at once, and after a fight the right result screen
/// opens and the outcome is reported to analytics.
/// </summary>
public class GPMerge : GPMergeBase
{
    /// <summary>When on, the enemy board is read from <see cref="testGLD"/> instead of the level list.</summary>
    public bool isTest;
    /// <summary>Board code of the enemy board used while <see cref="isTest"/> is on.</summary>
    public string testGLD;

    Action saveBoardCall, checkBoardFullCall;

    /// <summary>Shown level numbers that are multiples of this offer the bonus level after a win.</summary>
    public const int BonusLevelEvery = 5;

    public override void OnInitializationGame()
    {
        base.OnInitializationGame();
        InitPlayerBoardFromSave();
        // Subscribed after reading the save, so that reading it does not write it back.
        playerBoard.onBoardChange.AddListener(saveBoardCall ??= SavePlayerBoard);

        enemyBoard.DeserializePositioning(EnemyCode());
        enemyBoard.SetActiveGround(false);

        // A result decided before the game was left and not claimed yet is offered again, instead of
        // the level's preparation (and of any tutorial step, which belongs to the level after it).
        bool resume = TryGetUnclaimedResult(out var unclaimed);
        if (resume)
        {
            if (tutorial.IsAlive()) tutorial.WatchFirstFightResult();
        }
        else if (!TutorialTakesOver())
        {
            playerBoard.onBoardChange.AddListener(checkBoardFullCall ??= CheckBoardFull);
            CheckBoardFull();
        }

        var ui = UIManager.Instance;
        ui.Init();
        ui.SetLevelTitle(PlayerSave.CurrentGameLevel + 1);
        PlayerSave.InitGold();
        if (resume) ReopenResult(unclaimed);
    }

    /// <summary>The stored unclaimed result of the current level; one of another level is dropped with a warning.</summary>
    bool TryGetUnclaimedResult(out PendingResult.Record record)
    {
        record = default;
        if (isTest || !PendingResult.TryRead(out record)) return false;
        if (record.level == PlayerSave.CurrentGameLevel) return true;
        Log.Warning($"An unclaimed result of level index {record.level} was stored while level index {PlayerSave.CurrentGameLevel} is played; it is dropped.");
        PendingResult.Clear();
        return false;
    }

    /// <summary>Shows an unclaimed result again: the main screen is put away as at a fight's end and the board stays still.</summary>
    void ReopenResult(PendingResult.Record record)
    {
        UIManager.Instance.DeactiveAllMainMenuElement();
        playerBoard.enabled = false;
        decided = record;
        OpenResult(record);
    }

    PendingResult.Record decided;

    /// <summary>
    /// The fight has ended: its result is decided now and stored (the gold it pays and whether it was
    /// won), so that leaving the game before the payout neither loses nor repeats it.
    /// </summary>
    public override void OnEndGame()
    {
        base.OnEndGame();
        int level = PlayerSave.CurrentGameLevel;
        long gold = ResultGold();
        decided = new PendingResult.Record(level, gold, IsWin);
        // The showcase fight only reads the save.
        if (!isTest) PendingResult.Store(level, gold, IsWin);
    }

    /// <summary>
    /// Fills and opens the screen of a decided result: the win screen (or, at a shown level that is a
    /// multiple of 5, the bonus offer in front of it) or the lose screen.
    /// </summary>
    void OpenResult(PendingResult.Record record)
    {
        var ui = UIManager.Instance;
        if (!record.win)
        {
            ui.loseResult.SetResult(record.gold, false);
            ui.loseResult.gameObject.SetActive(true);
            return;
        }
        ui.winResult.SetResult(record.gold, GameFormula.HasBonus(record.level));
        // The offer needs a bonus level to play: without one, its play button would only replay this level
        // and drop its payout, so the win screen shows as if the offer had been skipped.
        if ((record.level + 1) % BonusLevelEvery == 0 && GPExecutor.Instance.HasBonusLevel) ui.PopupBonusLevel();
        else ui.winResult.gameObject.SetActive(true);
    }

    /// <summary>
    /// The enemy board code of the current level: the test code when testing, otherwise the level list's
    /// entry, where levels past the end of the list play the last entry again.
    /// </summary>
    string EnemyCode()
    {
        if (isTest) return testGLD ?? throw new InvalidOperationException("The campaign is in test mode but has no test board code.");
        var glds = GameDB?.glds ?? throw new InvalidOperationException("No game database is loaded; the enemy board cannot be read.");
        if (glds.Count == 0) throw new InvalidOperationException("The game database's level list is empty; the campaign needs at least one level.");
        return glds[Math.Min(PlayerSave.CurrentGameLevel, glds.Count - 1)];
    }

    /// <summary>
    /// Whether a tutorial step has taken over the board and the shop for this scene load. A scene
    /// without a tutorial runs none, as with the tutorial switched off.
    /// </summary>
    protected virtual bool TutorialTakesOver() => tutorial.IsAlive() && tutorial.CheckTutorial();

    /// <summary>
    /// Puts the saved line-up on the player's board. A damaged saved code is reported and the board
    /// keeps the groups read before the damage, so that the level still loads; the stored text is
    /// replaced at the player's next board change.
    /// </summary>
    void InitPlayerBoardFromSave()
    {
        string code = PlayerSave.PlayerBoard;
        try
        {
            playerBoard.DeserializePositioning(code);
        }
        catch (FormatException e)
        {
            Log.Error($"The saved player board {PlayerSave.Quote(code)} cannot be read: {e.Message} The board keeps the champions read before it.");
        }
    }

    /// <summary>Saves the player's board as its board code; the store is flushed at once.</summary>
    void SavePlayerBoard() => PlayerSave.PlayerBoard = playerBoard.SerializePositioning();

    /// <summary>A unit held by the pointer goes back to its slot, then the fight starts.</summary>
    public override void OnStartGame()
    {
        playerBoard.ForceEndDragging();
        base.OnStartGame();
    }

    /// <summary>Opens the win screen with the gold decided when the fight ended.</summary>
    protected override void PopupWin()
    {
        int level = PlayerSave.CurrentGameLevel;
        OpenResult(decided);
        AnalyticsManager.LogEventLevelPassed(level);
        AnalyticsManager.LogEventLevelEngage(level, 1);
    }

    /// <summary>Opens the lose screen with the share of the enemies' hit points destroyed when the fight ended.</summary>
    protected override void PopupLose()
    {
        int level = PlayerSave.CurrentGameLevel;
        OpenResult(decided);
        AnalyticsManager.LogEventLevelFailed(level);
        AnalyticsManager.LogEventLevelEngage(level, 0);
    }
}
