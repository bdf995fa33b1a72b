using Engine;

namespace Game.Tests.Battle;

/// <summary>
/// The real campaign scene played in the engine's frame loop without a window by the
/// <see cref="ScriptedPlayer"/>: buy (optionally through the shop buttons first), merge and line up,
/// fight to the end, take the payout on the result screen, and continue into the next scene load.
/// Whatever the store holds is the player's progress, so a run can stop anywhere and carry on later.
/// </summary>
public sealed class HeadlessCampaign
{
    public readonly HeadlessHost host;

    /// <summary>Buy through the shop buttons while the gold and the board allow, before the scripted player's own buying.</summary>
    public bool shopThroughButtons;

    /// <summary>
    /// Also ask for the rewarded advertisements a player meets: a shop button that offers a video
    /// when the gold is short is pressed once per level, and Claim is pressed on every win screen before
    /// the plain payout is taken (when no video plays, Get follows; when one pays, Get does nothing).
    /// </summary>
    public bool askForAdvertisements;

    /// <summary>Raised after every frame this campaign steps and after each purchase.</summary>
    public event Action stepped;

    public HeadlessCampaign(HeadlessHost host) => this.host = host;

    static GPExecutor Exe => GPExecutor.Instance;
    static GPMerge Gameplay => GPExecutor.Instance.Gameplay;
    static UIManager Ui => UIManager.Instance;

    /// <summary>The campaign scene is up and initialized.</summary>
    public static bool InCampaign =>
        SceneManager.GetActiveScene().name == MainScene.Name && GPExecutor.IsExist && Exe.IsAlive() && UIManager.IsExist && Ui.IsAlive();

    /// <summary>
    /// Presses the pointer on the first slot of <paramref name="path"/> and moves it over the others, a
    /// frame each, still held: the drawn line of the bonus level. Releasing it merges the line.
    /// </summary>
    public static void TracePath(HeadlessHost host, MergeDraw draw, IReadOnlyList<int> path)
    {
        host.input.Press(draw.SlotScreenPoint(path[0]));
        host.Step();
        for (int i = 1; i < path.Count; i++)
        {
            host.input.MoveTo(draw.SlotScreenPoint(path[i]));
            host.Step();
        }
    }

    /// <summary>
    /// Marks every campaign tutorial step as done, as for a player past the first levels: from level
    /// index 1 on no step runs and the campaign shows its own shop.
    /// </summary>
    public static void MarkTutorialDone()
    {
        foreach (var key in new[] { GameTutorial.KeyFirstFight, GameTutorial.KeyFirstBuyUnit, GameTutorial.KeySecondBuyUnit, GameTutorial.KeyFirstMerge })
            PlayerPrefs.SetInt(key, 1);
    }

    /// <summary>Seeds the store as start-up does (tutorial done), registers and loads the campaign scene.</summary>
    public void Start()
    {
        if (!SceneManager.IsRegistered(MainScene.Name)) SceneManager.Register(MainScene.BuildIndex, MainScene.Name, MainScene.Build);
        MarkTutorialDone();
        PlayerSave.InitDefault();
        SceneManager.LoadScene(MainScene.Name);
        Step(3);
    }

    /// <summary>Plays the current level once; true when it was won. Throws when the campaign gets stuck.</summary>
    public bool PlayLevel()
    {
        int level = PlayerSave.CurrentGameLevel;
        if (askForAdvertisements) AskForVideoPurchase();
        if (shopThroughButtons) BuyWithShop();
        ScriptedPlayer.Prepare(Gameplay.playerBoard, level);
        Step(1);

        Exe.StartGame();
        if (!StepUntil(() => !Gameplay.IsGameStared, 240f, host.frameDelta))
            throw new InvalidOperationException($"level index {level}: the fight did not end");
        bool won = Gameplay.IsWin;
        var executor = Exe;
        if (!StepUntil(() => Ui.winResult.gameObject.activeSelf || Ui.loseResult.gameObject.activeSelf || Ui.bonusLevelPopup.activeSelf,
                GPMergeBase.ResultDelaySeconds + 2f, 0.25f))
            throw new InvalidOperationException($"level index {level}: no result screen");
        if (Ui.bonusLevelPopup.activeSelf) Ui.BonusLevelPopupSkipButton();
        var screen = won ? Ui.winResult : Ui.loseResult;
        if (askForAdvertisements && won && screen.claimBtn.IsAlive())
        {
            screen.claimBtn.onClick.Invoke();
            StepUntil(() => false, 1f, host.frameDelta);
        }
        screen.Get();
        if (!StepUntil(() => Exe != executor && InCampaign, screen.delayContinueAction + 30f, 0.25f))
            throw new InvalidOperationException($"level index {level}: the result screen never continued");
        Step(3);
        return won;
    }

    void AskForVideoPurchase()
    {
        var button = Ui.buyUnitBtn.FirstOrDefault(b => b.IsAlive() && b.currBuyMode == UIBuyUnit.BuyMode.ByAds);
        if (button == null) return;
        button.OnClickBuyBtn();
        StepUntil(() => false, 1f, host.frameDelta);
    }

    /// <summary>Presses the cheaper shop button while its price is covered and the board has room.</summary>
    void BuyWithShop()
    {
        var board = Gameplay.playerBoard;
        for (int guard = 0; guard < 30 && board.GetEmptySlotCount() > 0; guard++)
        {
            var melee = Ui.buyUnitBtn[0];
            var range = Ui.buyUnitBtn[1];
            var button = melee.price <= range.price ? melee : range;
            if (PlayerSave.Coin < button.price) return;
            button.OnClickBuyBtn();
            stepped?.Invoke();
        }
    }

    public void Step(int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            host.Step();
            stepped?.Invoke();
        }
    }

    /// <summary>Steps frames of <paramref name="frameSeconds"/> until the condition holds or <paramref name="seconds"/> have passed.</summary>
    public bool StepUntil(Func<bool> condition, float seconds, float frameSeconds)
    {
        float frame = host.frameDelta;
        host.frameDelta = frameSeconds;
        try
        {
            for (float t = 0; t < seconds; t += frameSeconds)
            {
                if (condition()) return true;
                Step(1);
            }
            return condition();
        }
        finally
        {
            host.frameDelta = frame;
        }
    }
}
