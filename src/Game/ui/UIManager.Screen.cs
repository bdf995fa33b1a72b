using DesignPattern;
using Engine;
using Engine.UI;

// The shop buttons, the new-card panel and the advertisement-not-available popup of the main screen.
public partial class UIManager
{
    /// <summary>Index 0: the melee (Brawlo) shop button; index 1: the range (Zinnix) one. Both are required.</summary>
    public UIBuyUnit[] buyUnitBtn = new UIBuyUnit[2];
    /// <summary>The two cards that were merged, on the new-card panel.</summary>
    public UICardSlot[] cardMerging = new UICardSlot[2];
    /// <summary>The card obtained, on the new-card panel.</summary>
    public UICardSlot cardMerged;
    /// <summary>The advertisement-not-available popup.</summary>
    public CanvasGroup adNotAvailablePopup;
    /// <summary>The popup's running animation (may be empty).</summary>
    public Sequence adNotAvailablePopupSeq;

    CallBackObserver meleeGoldCall, rangeGoldCall;
    Action meleeBoughtCall, rangeBoughtCall;

    /// <summary>
    /// The shop part of <see cref="Init"/>: both shop buttons follow the gold (after the counter), each
    /// grant places a level-1 champion of the button's family and counts the purchase, and the buttons
    /// are priced for the saved purchase counts at the current level.
    /// </summary>
    void InitShop()
    {
        var observer = Observer.Instance;
        observer.AddObserver(EventID.COIN_CHANGE, meleeGoldCall ??= buyUnitBtn[0].OnGoldChange);
        observer.AddObserver(EventID.COIN_CHANGE, rangeGoldCall ??= buyUnitBtn[1].OnGoldChange);

        if (buyUnitBtn[0].IsAlive())
            buyUnitBtn[0].onBuySuccess.AddListener(meleeBoughtCall ??= () =>
            {
                PlayerSave.BoughtMelee = PlayerSave.CountPurchase(PlayerSave.BoughtMelee);
                PlaceBoughtChampion(0);
            });
        if (buyUnitBtn[1].IsAlive())
            buyUnitBtn[1].onBuySuccess.AddListener(rangeBoughtCall ??= () =>
            {
                PlayerSave.BoughtRange = PlayerSave.CountPurchase(PlayerSave.BoughtRange);
                PlaceBoughtChampion(1);
            });

        int level = PlayerSave.CurrentGameLevel;
        if (buyUnitBtn[0].IsAlive()) buyUnitBtn[0].UpdatePrice(PlayerSave.BoughtMelee, level);
        if (buyUnitBtn[1].IsAlive()) buyUnitBtn[1].UpdatePrice(PlayerSave.BoughtRange, level);
    }

    /// <summary>
    /// Puts a bought champion on the board. The gold paid and the purchase count are already written, so
    /// the board's save commits them with it; the flush after covers a purchase that placed nothing. A
    /// purchase thus reaches the disk whole or not at all.
    /// </summary>
    void PlaceBoughtChampion(int champTypeId)
    {
        AddChampionToPlayerBoard(champTypeId);
        PlayerPrefs.Save();
    }

    /// <summary>The shop buttons stop following the gold when the main screen ends with its scene.</summary>
    void ReleaseShop()
    {
        var observer = Observer.Instance;
        if (meleeGoldCall != null) observer.RemoveObserver(EventID.COIN_CHANGE, meleeGoldCall);
        if (rangeGoldCall != null) observer.RemoveObserver(EventID.COIN_CHANGE, rangeGoldCall);
    }

    /// <summary>Fills the new-card panel: the level merged from, twice, and the level obtained.</summary>
    void DisplayNewCard(ChampionData data)
    {
        var from = data.prevUpgrade;
        if (from != null)
        {
            for (int i = 0; i < cardMerging.Length; i++)
                if (cardMerging[i].IsAlive()) cardMerging[i].Display(from);
        }
        if (cardMerged.IsAlive()) cardMerged.Display(data);
    }

    /// <summary>
    /// Plays the advertisement-not-available popup: shown at full opacity, a short pop in scale, two
    /// seconds on screen, then a half-second fade. A call during the animation starts it over.
    /// </summary>
    public void ShowAdNotAvailablePopup()
    {
        if (adNotAvailablePopupSeq != null && adNotAvailablePopupSeq.IsActive()) adNotAvailablePopupSeq.Kill(false);
        adNotAvailablePopupSeq = null;
        var popup = adNotAvailablePopup;
        if (!popup.IsAlive()) return;
        var t = popup.transform;
        adNotAvailablePopupSeq = Tween.Sequence()
            .AppendCallback(() =>
            {
                popup.alpha = 1f;
                popup.gameObject.SetActive(true);
            })
            .Append(t.TweenScale(1.05f, 0.2f).SetEase(Ease.OutBack))
            .Append(t.TweenScale(1f, 0.3f).SetEase(Ease.Linear))
            .Append(Tween.To(() => popup.alpha, a => popup.alpha = a, 0f, 0.5f).SetTarget(popup).SetEase(Ease.Linear).SetDelay(2f));
        adNotAvailablePopupSeq.SetLink(popup);
    }
}

public partial class UIManager
{
    /// <summary>Until a bonus level has been won, the offer shows its first-time play button instead of the regular one.</summary>
    void PrepareBonusOfferButtons()
    {
        if (!GameTutorial.DoDrawModeTutorial()) return;
        if (bonusLevelPlayTutBtn.IsAlive()) bonusLevelPlayTutBtn.SetActive(true);
        if (bonusLevelGetBtn.IsAlive()) bonusLevelGetBtn.SetActive(false);
    }
}
