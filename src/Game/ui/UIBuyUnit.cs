using System.Globalization;
using Engine;
using Engine.UI;
using Quorva.Ads;

/// <summary>
/// One button of the unit shop. It shows the price of the next champion of its family and buys it with
/// gold while the player can afford it; otherwise the same button offers a rewarded advertisement that
/// grants up to two champions. It never places champions itself: <see cref="onBuySuccess"/> is raised
/// once per champion granted and the listener (the main screen, or the tutorial) does the rest.
/// </summary>
public class UIBuyUnit : Behaviour
{
    public enum BuyMode
    {
        ByGold = 0,
        ByAds = 1,
    }

    /// <summary>Placement name of the shop's rewarded advertisement.</summary>
    public const string PlacementBuyUnit = "BuyUnit";

    /// <summary>Most champions one advertisement grants.</summary>
    public const int MaxUnitsPerAd = 2;

    public Image icon;
    /// <summary>Price-in-gold content, shown in <see cref="BuyMode.ByGold"/>.</summary>
    public GameObject goldGrp;
    /// <summary>Advertisement content, shown in <see cref="BuyMode.ByAds"/>.</summary>
    public GameObject adsGrp;
    public TextLabel priceTxt;
    public Image bgImg;
    /// <summary>Background per mode, indexed by <see cref="BuyMode"/>: [0] gold look, [1] advertisement look.</summary>
    public string[] bgFrame = new string[2];
    /// <summary>Raised once for every champion granted.</summary>
    public readonly UIEvent onBuySuccess = new();
    /// <summary>For designer hook-ups; this component does not raise it.</summary>
    public readonly UIEvent adsNotAvailable = new();
    /// <summary>For designer hook-ups; this component does not raise it.</summary>
    public readonly UIEvent slotNotAvailable = new();
    /// <summary>The clickable button; the button on this object when not set.</summary>
    public Button btn;
    public BuyMode currBuyMode = BuyMode.ByGold;
    public int m_bought;
    public int m_gameLevel;
    /// <summary>Price of the next champion in gold (designer-set until <see cref="UpdatePrice"/> runs).</summary>
    public long price;

    Action clickCall;

    public override void Awake()
    {
        if (!btn.IsAlive()) btn = GetComponent<Button>();
        if (btn.IsAlive()) btn.onClick.AddListener(clickCall ??= OnClickBuyBtn);
    }

    /// <summary>Prices the button for the purchase count and level index; the mode stays as it is.</summary>
    public void UpdatePrice(int bought, int gameLevel)
    {
        m_bought = bought;
        m_gameLevel = gameLevel;
        price = GameFormula.GetUnitPrice(bought, gameLevel);
        SetPrice(price);
    }

    /// <summary>The gold announcement's callback: <paramref name="dat"/> is the boxed gold balance.</summary>
    public void OnGoldChange(object dat) => OnGoldChange(Convert.ToInt64(dat, CultureInfo.InvariantCulture));

    /// <summary>Gold at or above the price buys with gold; below it the button offers an advertisement.</summary>
    public void OnGoldChange(long gold) => SetVisual(gold < price ? BuyMode.ByAds : BuyMode.ByGold);

    public void OnClickBuyBtn()
    {
        if (currBuyMode == BuyMode.ByAds) BuyUnitByAds();
        else BuyUnitByGold();
    }

    /// <summary>
    /// Pays the price and grants one champion. The button is repriced before the gold changes, so the
    /// mode that follows the new balance is judged against the next price, and listeners of
    /// <see cref="onBuySuccess"/> already see it.
    /// </summary>
    public void BuyUnitByGold()
    {
        long paid = price;
        UpdatePrice(m_bought + 1, m_gameLevel);
        PlayerSave.Coin = PlayerSave.Coin - paid;
        onBuySuccess.Invoke();
    }

    /// <summary>
    /// Shows a rewarded advertisement; when it is earned, grants one champion per free board slot, at
    /// most two, each one raising the price as a purchase does. Nothing is granted otherwise.
    /// </summary>
    public void BuyUnitByAds()
    {
        var ads = Advertisements.Instance;
        if (ads == null) return;
        ads.ShowRewardedVideo(OnRewardedVideoDone, PlacementBuyUnit);
    }

    void OnRewardedVideoDone(bool rewarded)
    {
        if (!rewarded || !this.IsAlive()) return;
        int count = Math.Clamp(GPExecutor.Instance.Gameplay.playerBoard.GetEmptySlotCount(), 0, MaxUnitsPerAd);
        for (int i = 0; i < count; i++)
        {
            UpdatePrice(m_bought + 1, m_gameLevel);
            onBuySuccess.Invoke();
        }
    }

    public void SetVisual(BuyMode mode)
    {
        currBuyMode = mode;
        if (goldGrp.IsAlive()) goldGrp.SetActive(mode == BuyMode.ByGold);
        if (adsGrp.IsAlive()) adsGrp.SetActive(mode == BuyMode.ByAds);
        if (bgImg.IsAlive() && bgFrame != null && (int)mode < bgFrame.Length) bgImg.sprite = bgFrame[(int)mode];
    }

    public void SetVisualBuyByGold() => SetVisual(BuyMode.ByGold);

    public void SetVisualBuyByAds() => SetVisual(BuyMode.ByAds);

    public void SetIcon(string sprite)
    {
        if (icon.IsAlive()) icon.sprite = sprite;
    }

    void SetPrice(long value)
    {
        if (priceTxt.IsAlive()) priceTxt.text = UIManager.AbbreviationLongString(value);
    }
}
