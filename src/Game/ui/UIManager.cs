using System.Globalization;
using DesignPattern;
using Engine;
using Engine.UI;
using Quorva.Ads;

/// <summary>
/// The campaign scene's main screen (one per scene, <c>UIManager.Instance</c>): gold counter, level
/// title, fight button, shop group, environment bar and new-environment popup, the bonus-level offer,
/// and the references to the win and lose result screens. It also owns the number abbreviation used
/// by every gold, price and statistics label. The campaign calls <see cref="Init"/> once per load.
/// </summary>
public partial class UIManager : Singleton<UIManager>
{
    /// <summary>When true, first merges are recorded but the new-card panel is not shown.</summary>
    public bool ignoreDisplayNewCard;
    public Button settingsBtn;
    public Button cardInvenBtn;
    public Button noAdsBtn;
    public TextLabel levelTitleTxt;
    public TextLabel goldTxt;
    public GameObject goldPanel;
    /// <summary>The fight button.</summary>
    public Button startBtn;
    /// <summary>Container of the shop buttons.</summary>
    public GameObject buyUnitBtnGroup;
    /// <summary>The environment bar with its two images.</summary>
    public GameObject environmentPanel;
    public Image currEnvironmentImg;
    public Image nextEnvironmentImg;
    /// <summary>One step image per level of an environment (may be empty).</summary>
    public Image[] environmentBarSteps;
    /// <summary>[0] passed step, [1] current step, [2] coming step.</summary>
    public string[] environmentBarStepFillSprites = new string[3];
    public GameObject environmentPopup;
    public Image enviPopupIcon;
    public TextLabel enviPopupNameText;
    /// <summary>The new-card panel.</summary>
    public GameObject mergePanel;
    /// <summary>Shown in the shop's place while the player's board has no empty slot.</summary>
    public GameObject boardFullNotice;
    public TextLabel boardFullLabel;
    /// <summary>The two line-ups' strength, shown before the fight.</summary>
    public UIStrengthBar strengthPanel;
    /// <summary>The bonus-level offer.</summary>
    public GameObject bonusLevelPopup;
    public GameObject bonusLevelPlayTutBtn;
    public GameObject bonusLevelGetBtn;
    /// <summary>Shown level numbers (index + 1) at which the rate popup opens.</summary>
    public List<int> rateAtLevel = new();
    public GameObject ratePopup;
    public UIResult winResult;
    public UIResult loseResult;

    /// <summary>Suffixes of the number abbreviation by thousands exponent (index 0 is never used).</summary>
    public const string abbreviationSuffix = "\0KMBTQSX-";
    /// <summary>What the shop says while the board is full.</summary>
    public const string BoardFullText = "Board full: merge to make room";
    /// <summary>
    /// Real seconds between a first merge into a level and the new-card panel: the merge's burst and the
    /// new champion's landing are seen before the panel covers the board.
    /// </summary>
    public const float NewCardDelaySeconds = 0.6f;
    /// <summary>Stored shown level at which the rate popup was last opened.</summary>
    public const string KeyLastRateLevel = "last_rate_level";

    CallBackObserver setGoldCall;
    Action startFightCall;
    Action<Champion> mergeCall;
    Action strengthCall;
    MergeChamp followedBoard;

    // --- number abbreviation ------------------------------------------------------------------------

    /// <summary>
    /// Numbers below 1000 (negative ones included) in plain decimal; larger ones as the thousands
    /// quotient with one truncated decimal and a suffix: 1100 → "1.1K", 1.5 × 10⁶ → "1.5M".
    /// </summary>
    public static string AbbreviationLongString(long num)
    {
        if (num < 1000) return num.ToString(CultureInfo.InvariantCulture);
        int index = 0;
        long q;
        while (true)
        {
            q = num / 1000;
            index++;
            if (num <= 999999) break;
            num = q;
        }
        return string.Format(CultureInfo.InvariantCulture, "{0}.{1}{2}", q, num % 1000 / 100, abbreviationSuffix[index]);
    }

    /// <inheritdoc cref="AbbreviationLongString"/>
    public static string AbbreviationIntString(int num) => AbbreviationLongString(num);

    // --- wiring -----------------------------------------------------------------------------------------

    /// <summary>
    /// Wires the screen for this scene: follows the player's merges and the gold, binds the fight
    /// button, paints the environment bar and opens the rate popup at the listed levels (once each).
    /// </summary>
    public void Init()
    {
        var board = GPExecutor.Instance.Gameplay.playerBoard;
        if (board.IsAlive())
        {
            board.onMergeDone.AddListener(mergeCall ??= OnPlayerMergeChamp);
            board.onBoardChange.AddListener(strengthCall ??= RefreshStrength);
            followedBoard = board;
        }
        RefreshStrength();
        Observer.Instance.AddObserver(EventID.COIN_CHANGE, setGoldCall ??= SetGold);
        if (startBtn.IsAlive()) startBtn.onClick.AddListener(startFightCall ??= StartFightButton);
        InitShop();
        PointAtLossAdvice();

        int level = PlayerSave.CurrentGameLevel;
        FillEnvironmentBar(level);

        int shown = level + 1;
        if (rateAtLevel != null && rateAtLevel.Contains(shown) && PlayerPrefs.GetInt(KeyLastRateLevel, -1) != shown)
        {
            if (ratePopup.IsAlive()) ratePopup.SetActive(true);
            PlayerPrefs.SetInt(KeyLastRateLevel, shown);
        }
    }

    public override void OnDestroy()
    {
        if (setGoldCall != null) Observer.Instance.RemoveObserver(EventID.COIN_CHANGE, setGoldCall);
        ReleaseShop();
        if (followedBoard != null && mergeCall != null) followedBoard.onMergeDone.RemoveListener(mergeCall);
        if (followedBoard != null && strengthCall != null) followedBoard.onBoardChange.RemoveListener(strengthCall);
    }

    /// <summary>Compares the player's board with the enemy's on the strength bar.</summary>
    public void RefreshStrength()
    {
        if (!strengthPanel.IsAlive()) return;
        var gameplay = GPExecutor.Instance.Gameplay;
        var player = gameplay.playerBoard.IsAlive() ? gameplay.playerBoard.SerializePositioning() : "";
        var enemy = gameplay.enemyBoard.IsAlive() ? gameplay.enemyBoard.SerializePositioning() : "";
        strengthPanel.Refresh(player, enemy);
    }

    // --- labels -----------------------------------------------------------------------------------------

    public void SetLevelTitle(int level) => SetLevelTitle(string.Format(CultureInfo.InvariantCulture, "Level {0}", level));

    public void SetLevelTitle(string str)
    {
        if (levelTitleTxt.IsAlive()) levelTitleTxt.text = str;
    }

    /// <summary>The gold announcement's callback: <paramref name="dat"/> is the boxed gold balance.</summary>
    public void SetGold(object dat) => SetGold(Convert.ToInt64(dat, CultureInfo.InvariantCulture));

    public void SetGold(long gold)
    {
        if (goldTxt.IsAlive()) goldTxt.text = AbbreviationLongString(gold);
    }

    // --- main-menu elements ---------------------------------------------------------------------------

    /// <summary>Shows the shop buttons, or, without them, the notice that the board is full.</summary>
    public void SetActiveBuyUnitGroup(bool status)
    {
        if (buyUnitBtnGroup.IsAlive()) buyUnitBtnGroup.SetActive(status);
        if (boardFullNotice.IsAlive())
        {
            if (boardFullLabel.IsAlive()) boardFullLabel.text = BoardFullText;
            boardFullNotice.SetActive(!status);
        }
    }

    /// <summary>Hides every main-menu element for the fight.</summary>
    public void DeactiveAllMainMenuElement()
    {
        Hide(settingsBtn);
        Hide(cardInvenBtn);
        Hide(noAdsBtn);
        Hide(environmentPanel);
        Hide(levelTitleTxt);
        Hide(goldPanel);
        Hide(startBtn);
        Hide(buyUnitBtnGroup);
        Hide(boardFullNotice);
        Hide(strengthPanel);
        EndLossAdvice();
    }

    static void Hide(Component c)
    {
        if (c.IsAlive()) c.gameObject.SetActive(false);
    }

    static void Hide(GameObject go)
    {
        if (go.IsAlive()) go.SetActive(false);
    }

    /// <summary>The fight button's action.</summary>
    public void StartFightButton() => GPExecutor.Instance.StartGame();

    /// <summary>Puts a level-1 champion of the family (0 melee, 1 range) on the player's first empty slot; nothing on a full board.</summary>
    public void AddChampionToPlayerBoard(int champTypeId)
        => GPExecutor.Instance.Gameplay.playerBoard.AddChampionAtFirstEmptySlot(champTypeId);

    // --- environments ---------------------------------------------------------------------------------

    public void SetCurrentEnvironmentImage(string sprite)
    {
        if (currEnvironmentImg.IsAlive()) currEnvironmentImg.sprite = sprite;
    }

    public void SetNextEnvironmentImage(string sprite)
    {
        if (nextEnvironmentImg.IsAlive()) nextEnvironmentImg.sprite = sprite;
    }

    /// <summary>Paints the bar's steps: passed before the level's step, current on it, coming after it.</summary>
    public void FillEnvironmentBar(int n)
    {
        if (environmentBarSteps == null || environmentBarSteps.Length == 0) return;
        int k = ((n % environmentBarSteps.Length) + environmentBarSteps.Length) % environmentBarSteps.Length;
        for (int i = 0; i < environmentBarSteps.Length; i++)
        {
            var step = environmentBarSteps[i];
            if (!step.IsAlive()) continue;
            step.sprite = environmentBarStepFillSprites[i < k ? 0 : i == k ? 1 : 2];
        }
    }

    /// <summary>Opens the new-environment popup for <paramref name="enviData"/>.</summary>
    public void NewEnvironmentPopup(EnvironmentData enviData)
    {
        if (enviPopupIcon.IsAlive()) enviPopupIcon.sprite = enviData.icon;
        if (enviPopupNameText.IsAlive()) enviPopupNameText.text = enviData.environmentName;
        if (environmentPopup.IsAlive()) environmentPopup.SetActive(true);
    }

    // --- merges ---------------------------------------------------------------------------------------

    /// <summary>
    /// Records the first merge into a champion level and, <see cref="NewCardDelaySeconds"/> later (real
    /// time), shows the new-card panel for it. A second first merge within the wait shows its own card.
    /// </summary>
    public void OnPlayerMergeChamp(Champion mergedChamp)
    {
        var data = mergedChamp.soData;
        if (PlayerSave.HasMergedChamp(data)) return;
        PlayerSave.SetHasMergedChamp(data, true);
        if (ignoreDisplayNewCard) return;
        newCardDelay?.Kill(false);
        newCardDelay = Tween.DelayedCall(NewCardDelaySeconds, () =>
        {
            newCardDelay = null;
            DisplayNewCard(data);
            PlayMergePanel();
        }, realTime: true).SetLink(this);
    }

    Tween newCardDelay;

    public void PlayMergePanel()
    {
        if (mergePanel.IsAlive()) mergePanel.SetActive(true);
    }

    // --- bonus level ------------------------------------------------------------------------------------

    /// <summary>Opens the bonus-level offer.</summary>
    public void PopupBonusLevel()
    {
        PrepareBonusOfferButtons();
        if (bonusLevelPopup.IsAlive()) bonusLevelPopup.SetActive(true);
    }

    /// <summary>Plays the bonus level after a rewarded advertisement; an unfinished one leaves the offer open.</summary>
    public void BonusLevelPopupPlayButton()
    {
        var ads = Advertisements.Instance;
        if (ads == null) return;
        ads.ShowRewardedVideo(rewarded =>
        {
            if (rewarded) GPExecutor.Instance.PlayBonusLevel();
        }, "PlayBonusLevel");
    }

    public void BonusLevelPopupPlayButtonWithoutAds() => GPExecutor.Instance.PlayBonusLevel();

    /// <summary>Closes the offer and shows the win screen, already filled with the level's payout.</summary>
    public void BonusLevelPopupSkipButton()
    {
        if (bonusLevelPopup.IsAlive()) bonusLevelPopup.SetActive(false);
        if (winResult.IsAlive()) winResult.gameObject.SetActive(true);
    }
}
