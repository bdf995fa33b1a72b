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

        if (!TutorialTakesOver())
        {
            playerBoard.onBoardChange.AddListener(checkBoardFullCall ??= CheckBoardFull);
            CheckBoardFull();
        }

        var ui = UIManager.Instance;
        ui.Init();
        ui.SetLevelTitle(PlayerSave.CurrentGameLevel + 1);
        PlayerSave.InitGold();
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

    protected override void PopupWin()
    {
        base.PopupWin();
        int level = PlayerSave.CurrentGameLevel;
        var ui = UIManager.Instance;
        // The offer needs a bonus level to play: without one, its play button would only replay this level
        // and drop its payout, so the win screen shows as if the offer had been skipped.
        if ((level + 1) % BonusLevelEvery == 0 && GPExecutor.Instance.HasBonusLevel) ui.PopupBonusLevel();
        else ui.winResult.gameObject.SetActive(true);
        AnalyticsManager.LogEventLevelPassed(level);
        AnalyticsManager.LogEventLevelEngage(level, 1);
    }

    protected override void PopupLose()
    {
        base.PopupLose();
        int level = PlayerSave.CurrentGameLevel;
        AnalyticsManager.LogEventLevelFailed(level);
        AnalyticsManager.LogEventLevelEngage(level, 0);
    }
}
