using Engine;
using Engine.UI;
using Mivo;

/// <summary>
/// The first-time tutorial of the campaign. At every load of the campaign scene it picks one step from
/// the stored flags and the level index: a first fight without a shop against weakened enemies, a first
/// purchase, a second purchase, and a first merge; after that the real shop is used. Each step is
/// stored when it completes, so the tutorial resumes where it stopped. It also keeps the flag that marks
/// the first bonus level as the draw-mode tutorial.
/// </summary>
public class GameTutorial : Behaviour
{
    /// <summary>When true, no tutorial step runs.</summary>
    public bool skipTutorial;
    public MergeChamp playerBoard;
    public MergeChamp enemyBoard;
    /// <summary>The main screen's real shop buttons.</summary>
    public GameObject realBuyUnitButtonList;
    /// <summary>The tutorial's own shop buttons.</summary>
    public GameObject tutoBuyUnitButtonList;
    /// <summary>Darkening overlay behind the focused button.</summary>
    public GameObject blackPanel;
    /// <summary>The fight button.</summary>
    public Button startFightBtn;
    /// <summary>The tutorial shop button of the melee family.</summary>
    public FocusButtonTutorial buyBrawloBtn;
    /// <summary>The tutorial shop button of the range family.</summary>
    public FocusButtonTutorial buyZinnixBtn;
    /// <summary>Pointing-hand hint.</summary>
    public GameObject handClick;
    /// <summary>Weakened data given to the melee enemies of the first level.</summary>
    public ChampionData weakBrawlo;
    /// <summary>Weakened data given to the range enemies of the first level.</summary>
    public ChampionData weakZinnix;
    /// <summary>Drag hint.</summary>
    public GameObject tutorialDrag;
    /// <summary>Merge hint.</summary>
    public GameObject tutorialMerge;
    /// <summary>Draw hint of the bonus level.</summary>
    public GameObject tutorialDraw;
    /// <summary>On the first level: a hand and a short caption pointing at the fight button (goes with the button).</summary>
    public GameObject fightHint;
    /// <summary>Buttons whose click completes the first-fight step.</summary>
    public Button[] replayBtn = Array.Empty<Button>();

    public const string KeyFirstFight = "tut_first_fight";
    public const string KeyFirstBuyUnit = "tut_first_buy_unit";
    public const string KeySecondBuyUnit = "tut_second_buy_unit";
    public const string KeyFirstMerge = "tut_first_merge";
    public const string KeyPlayDrawModeFirstTime = "play_draw_mode_first_time";

    /// <summary>Board of the first purchase: a level-1 melee champion in slot 2.</summary>
    public const string FirstBuyBoard = "000000001000000000000000000000000000000000000";
    /// <summary>Board of the second purchase: a level-1 range champion in slot 1, a level-1 melee champion in slot 12.</summary>
    public const string SecondBuyBoard = "000101000000000000000000000000000000001000000";
    /// <summary>Slot of the range champion granted by the first purchase.</summary>
    public const int FirstBuySlot = 1;
    /// <summary>Slot of the melee champion granted by the second purchase, beside the one in slot 12.</summary>
    public const int SecondBuySlot = 13;

    Action firstFightDoneCall, hideDragCall;
    Action<Champion> mergeDoneCall;
    Action drawModeDoneCall;

    // --- the campaign's steps ------------------------------------------------------------------------

    /// <summary>
    /// Applies the tutorial step of this scene load. True when a step controls the shop and the fight
    /// button; false when none runs (the campaign then shows its own shop).
    /// </summary>
    public bool CheckTutorial()
    {
        if (skipTutorial) return false;

        SetActive(realBuyUnitButtonList, false);
        SetActive(tutoBuyUnitButtonList, false);
        SetActive(startFightBtn, false);
        SetActive(fightHint, false);
        SetActive(buyBrawloBtn, false);
        SetActive(buyZinnixBtn, false);

        int level = PlayerSave.CurrentGameLevel;
        if (level == 0) WeakenEnemies();

        if (!IsDone(KeyFirstFight))
        {
            SetActive(startFightBtn, true);
            SetActive(fightHint, true);
            WatchFirstFightResult();
            return true;
        }
        if (!IsDone(KeyFirstBuyUnit))
        {
            DoBuyStep(FirstBuyBoard, buyZinnixBtn, ChampionOrigin.Type.Range, FirstBuySlot, FirstBuyCompletion);
            return true;
        }
        if (level == 0)
        {
            // The first purchase was made but level 1 has not been won yet: no shop until it is.
            SetActive(startFightBtn, true);
            SetActive(fightHint, true);
            return true;
        }
        if (!IsDone(KeySecondBuyUnit))
        {
            DoBuyStep(SecondBuyBoard, buyBrawloBtn, ChampionOrigin.Type.Melee, SecondBuySlot, SecondBuyCompletion);
            return true;
        }
        if (!IsDone(KeyFirstMerge))
        {
            DoMergeTutorial();
            return true;
        }

        SetActive(realBuyUnitButtonList, true);
        SetActive(startFightBtn, true);
        return false;
    }

    static bool IsDone(string key) => PlayerPrefs.GetInt(key, 0) != 0;

    /// <summary>
    /// While the first fight is not done, leaving its result screen completes it. The campaign also calls
    /// this on its own when a load reopens an unclaimed result instead of running a step.
    /// </summary>
    public void WatchFirstFightResult()
    {
        if (skipTutorial || IsDone(KeyFirstFight) || replayBtn == null) return;
        firstFightDoneCall ??= () => PlayerPrefs.SetInt(KeyFirstFight, 1);
        foreach (var btn in replayBtn)
            if (btn.IsAlive()) btn.onClick.AddListener(firstFightDoneCall);
    }

    /// <summary>
    /// Gives every enemy of the first level the weak data of its family. Runs before the units' first
    /// frame, so they start the fight with its hit points.
    /// </summary>
    void WeakenEnemies()
    {
        if (!enemyBoard.IsAlive()) return;
        var slots = enemyBoard.slots;
        for (int i = 0; i < slots.Count; i++)
        {
            var unit = slots[i].Unit;
            if (unit == null || unit.soData == null) continue;
            var origin = unit.soData.origin;
            if (origin == null) continue;
            if (weakBrawlo != null && origin == weakBrawlo.origin) unit.soData = weakBrawlo;
            else if (weakZinnix != null && origin == weakZinnix.origin) unit.soData = weakZinnix;
        }
    }

    /// <summary>
    /// A purchase step: the overlay, the hand and the tutorial shop come up, the board is replaced by
    /// <paramref name="boardCode"/>, and the click on <paramref name="focus"/> places a level-1 champion of
    /// <paramref name="family"/> on <paramref name="slotId"/>; <paramref name="completion"/> runs in a later frame.
    /// </summary>
    void DoBuyStep(string boardCode, FocusButtonTutorial focus, ChampionOrigin.Type family, int slotId, Action completion)
    {
        if (!focus.IsAlive()) throw new InvalidOperationException($"Tutorial '{name}' has no focus button for the {family} purchase.");
        SetActive(tutoBuyUnitButtonList, true);
        SetActive(blackPanel, true);
        SetActive(handClick, true);

        var board = playerBoard.IsAlive() ? playerBoard : throw new InvalidOperationException($"Tutorial '{name}' has no player board.");
        board.DeserializePositioning(boardCode);

        var shop = focus.GetComponent<UIBuyUnit>()
                   ?? throw new InvalidOperationException($"Tutorial focus button '{focus.name}' carries no shop button.");
        var template = InitTemplate(family);
        shop.onBuySuccess.AddListener(() => board.AddChampionAtSlot(template, slotId));

        StartRoutine(CoroutineUtils.Chain(focus.ShowAndWaitButtonClicked(), CoroutineUtils.Do(completion)));
    }

    static Template InitTemplate(ChampionOrigin.Type family)
    {
        var db = GameDatabase.Instance ?? throw new InvalidOperationException("No game database is loaded.");
        var data = db.GetChampionOrigin(family, ChampionOrigin.Team.Player)?.init_champion
                   ?? throw new InvalidOperationException($"The player's {family} family has no first level.");
        return data.prefab ?? throw new InvalidOperationException($"Champion '{data.name}' has no template.");
    }

    void FirstBuyCompletion()
    {
        SetActive(handClick, false);
        SetActive(tutorialDrag, true);
        hideDragCall ??= () => SetActive(tutorialDrag, false);
        if (startFightBtn.IsAlive()) startFightBtn.onClick.AddListener(hideDragCall);
        if (playerBoard.IsAlive()) playerBoard.onBoardChange.AddListener(hideDragCall);
        SetActive(blackPanel, false);
        SetActive(startFightBtn, true);
        PlayerPrefs.SetInt(KeyFirstBuyUnit, 1);
    }

    void SecondBuyCompletion()
    {
        SetActive(handClick, false);
        SetActive(blackPanel, false);
        PlayerPrefs.SetInt(KeySecondBuyUnit, 1);
        DoMergeTutorial();
    }

    /// <summary>Shows the merge hint; the fight button stays hidden until the player merges.</summary>
    public void DoMergeTutorial()
    {
        SetActive(tutorialMerge, true);
        mergeDoneCall ??= _ =>
        {
            SetActive(startFightBtn, true);
            SetActive(tutorialMerge, false);
            PlayerPrefs.SetInt(KeyFirstMerge, 1);
        };
        if (playerBoard.IsAlive()) playerBoard.onMergeDone.AddListener(mergeDoneCall);
    }

    // --- the bonus level's draw-mode tutorial ------------------------------------------------------

    /// <summary>True until a bonus level has been won and its win screen has continued (ignores <see cref="skipTutorial"/>).</summary>
    public static bool DoDrawModeTutorial() => PlayerPrefs.GetInt(KeyPlayDrawModeFirstTime, 1) == 1;

    /// <summary>
    /// Whether this bonus level is the draw-mode tutorial. When it is, continuing from its win screen
    /// ends the draw-mode tutorial; a lost tutorial level stays the tutorial.
    /// </summary>
    public bool CheckDrawModeTutorial()
    {
        if (skipTutorial || !DoDrawModeTutorial()) return false;
        var win = UIManager.Instance.winResult
                  ?? throw new InvalidOperationException("The main screen has no win result screen to follow.");
        drawModeDoneCall ??= () => PlayerPrefs.SetInt(KeyPlayDrawModeFirstTime, 0);
        win.onContinueAction.AddListener(drawModeDoneCall);
        return true;
    }

    // --- helpers --------------------------------------------------------------------------------------

    static void SetActive(GameObject go, bool status)
    {
        if (go.IsAlive()) go.SetActive(status);
    }

    static void SetActive(Component c, bool status)
    {
        if (c.IsAlive()) c.gameObject.SetActive(status);
    }
}
