using Engine;
using Engine.UI;
using Quorva;
using Quorva.Ads;
using R3;

/// <summary>
/// An end-of-fight screen (the main screen holds a win and a lose one). After a fight the battle
/// controller fills it with <see cref="UpdateResult"/> and shows it by activating its object. Get pays
/// the earned gold (a won level moves on to the next in the same commit, see <see cref="PendingResult"/>), and after <see cref="delayContinueAction"/> seconds of real time (and, from the
/// configured level on, an interstitial) the screen continues: the next level after a win, the same
/// level again after a loss.
/// </summary>
public partial class UIResult : Behaviour
{
    public enum ResultType
    {
        LOSE = 0,
        WIN = 1,
    }

    /// <summary>Which screen this is; decides the continue action.</summary>
    public ResultType result;
    /// <summary>Seconds of real time between the payout and the continue action.</summary>
    public float delayContinueAction = 2f;
    public Animator anim;
    /// <summary>Gold earned (the base, or multiplied after a claim).</summary>
    public TextLabel earnedTxt;
    public TextLabel goldClaimTxt;
    public Button claimBtn;
    public Button getBtn;
    /// <summary>The level-complete bonus banner, shown when the level pays the bonus (may be absent).</summary>
    public GameObject levelCompleteBonusTxt;
    /// <summary>Raised when the screen continues.</summary>
    public readonly UIEvent onContinueAction = new();
    long earnBase;
    bool isEarned;
    int adIntersMinLevel = 2;

    /// <summary>Animator trigger of the payout animation.</summary>
    public const string Earn = "Earn";
    public const string PlacementEndLevel = "EndLevel";

    Action getCall;
    IDisposable continueTimer;

    /// <summary>Gold earned before any multiplier.</summary>
    public long EarnBase => earnBase;
    /// <summary>True once the payout has been made; later Claim or Get are ignored.</summary>
    public bool IsEarned => isEarned;
    /// <summary>Shown level from which an interstitial follows Get.</summary>
    public int AdIntersMinLevel => adIntersMinLevel;

    public override void Awake()
    {
        AwakeWheel();
        if (getBtn.IsAlive()) getBtn.onClick.AddListener(getCall ??= Get);
        var firebase = FindObjectOfType<FirebaseManager>();
        if (firebase != null && firebase.IsRemoteConfigReady)
            adIntersMinLevel = (int)FirebaseManager.GetConfigValue(Keys.ConfigIntersStartLevel).LongValue;
    }

    /// <summary>Computes the earning (<see cref="GameFormula.FightEarning"/>) and shows it.</summary>
    public void UpdateResult(long damageDealt, long damageRequire, bool bonus, int gameLevel)
        => SetResult(GameFormula.FightEarning(damageDealt, damageRequire, bonus, gameLevel), bonus);

    /// <summary>Shows <paramref name="gold"/> as the earning (a result decided earlier, such as one reopened after a restart).</summary>
    public void SetResult(long gold, bool bonus)
    {
        earnBase = gold;
        SetEarnedGold(earnBase);
        if (levelCompleteBonusTxt.IsAlive()) levelCompleteBonusTxt.SetActive(bonus);
    }

    public void SetEarnedGold(long gold)
    {
        if (earnedTxt.IsAlive()) earnedTxt.text = UIManager.AbbreviationLongString(gold);
    }

    /// <summary>Takes the earned gold unmultiplied, then continues after the delay (through an interstitial from the configured level on).</summary>
    public void Get()
    {
        if (isEarned) return;
        isEarned = true;
        StopSpin();
        // Decided by the level just played, before the payout moves a won level on.
        bool withInterstitial = PlayerSave.CurrentGameLevel > adIntersMinLevel - 2;
        // The gold and, after a win, the next level are committed together.
        PendingResult.Claim(earnBase, result == ResultType.WIN);
        PaidOut = earnBase;
        OnPaidOut(earnBase);
        if (anim.IsAlive()) anim.SetTrigger(Earn);
        ContinueAfterDelay(withInterstitial);
    }

    void ContinueAfterDelay(bool withInterstitial)
    {
        continueTimer?.Dispose();
        continueTimer = EngineObservable.Timer(TimeSpan.FromSeconds(Math.Max(0f, delayContinueAction)), realTime: true)
            .Subscribe((screen: this, withInterstitial), static (_, s) =>
            {
                var ads = s.withInterstitial ? Advertisements.Instance : null;
                if (ads != null) ads.ShowInterstitial(s.screen.ContinueAction, PlacementEndLevel, false);
                else s.screen.ContinueAction();
            })
            .AddTo(this);
    }

    /// <summary>Raises <see cref="onContinueAction"/>, then moves on: the next level after a win, a replay after a loss.</summary>
    void ContinueAction()
    {
        onContinueAction.Invoke();
        switch (result)
        {
            case ResultType.WIN: GPExecutor.Instance.NextLevel(); break;
            case ResultType.LOSE: GPExecutor.Instance.Replay(); break;
            default: throw new ArgumentOutOfRangeException(nameof(result), result, "A result screen is either WIN or LOSE.");
        }
    }
}
