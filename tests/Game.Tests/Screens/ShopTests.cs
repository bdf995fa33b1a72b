/*
 * Buys champions through the shop buttons and checks gold, board, purchase counter, price and
 * button mode against each other. A balance that reaches the price puts a button in ByGold mode;
 * below it the button is ByAds, and a rewarded video watched to its end pays instead. The campaign
 * tests start the ad network, load a chosen level, board and balance, then press a button and
 * finish or skip any video. Purchase counters start at 1 and number the purchase that the current
 * price is for. The last class uses a bare UIBuyUnit without the campaign scene.
 */
using Engine;
using Engine.UI;

namespace Game.Tests.Screens;

/// <summary>The unit shop buttons on the campaign's main screen, pressed with the pointer.</summary>
public class ShopTests : ScreenTest
{
    static UIBuyUnit Melee => Ui.buyUnitBtn[0];
    static UIBuyUnit Range => Ui.buyUnitBtn[1];

    static int Units(MergeChamp board) => board.slots.Count(s => s.HasUnit);

    [Fact]
    public void The_gold_look_holds_from_the_price_on_and_a_purchase_switches_to_the_ad_look()
    {
        StartQuickAds();
        // One gold short of the price of 160, to pin the boundary from below; the same test then
        // sets exactly 160.
        LoadMain(level: 1, coin: 159);
        Assert.Equal(160, Melee.price);
        Assert.Equal("160", Melee.priceTxt.text);
        Assert.Equal(UIBuyUnit.BuyMode.ByAds, Melee.currBuyMode);
        Assert.True(Pointer.Shown(Melee.adsGrp));
        Assert.False(Pointer.Shown(Melee.goldGrp));

        // Assigning the balance is enough to switch both buttons, as no frame is stepped before
        // the checks.
        PlayerSave.Coin = 160;
        Assert.Equal(UIBuyUnit.BuyMode.ByGold, Melee.currBuyMode);
        Assert.Equal(UIBuyUnit.BuyMode.ByGold, Range.currBuyMode);
        Assert.True(Pointer.Shown(Melee.goldGrp));

        int before = Units(PlayerBoard);
        Click(Melee);
        Assert.Equal(0, PlayerSave.Coin);
        Assert.Equal(before + 1, Units(PlayerBoard));
        // The counter moves from 1 to 2, and the price for the second melee purchase rises from
        // 160 to 288. Range keeps its own count and price, and changes mode only because the
        // balance is now 0.
        Assert.Equal(2, PlayerSave.BoughtMelee);
        Assert.Equal(288, Melee.price);
        Assert.Equal("288", Melee.priceTxt.text);
        Assert.Equal(UIBuyUnit.BuyMode.ByAds, Melee.currBuyMode);
        Assert.Equal(UIBuyUnit.BuyMode.ByAds, Range.currBuyMode);   // the other family follows the balance too
        Assert.Equal(160, Range.price);
    }

    [Fact]
    public void Listeners_of_a_purchase_already_see_the_next_price()
    {
        StartQuickAds();
        LoadMain(level: 2, coin: 10_000);
        var seen = new List<(long price, int bought, int saved)>();
        // The values are captured inside the callback, since reading them after the click would
        // not show what a listener sees during the purchase.
        Melee.onBuySuccess.AddListener(() => seen.Add((Melee.price, Melee.m_bought, PlayerSave.BoughtMelee)));

        Click(Melee);

        // The price for purchase count 2 is in force; the main screen's own listener (added first) counted it.
        Assert.Equal(new[] { (GameFormula.GetUnitPrice(2, 2), 2, 2) }, seen);
        // The charge is the price of purchase 1, although listeners were already shown the price
        // of purchase 2.
        Assert.Equal(10_000 - GameFormula.GetUnitPrice(1, 2), PlayerSave.Coin);
    }

    /// <summary>
    /// Pairs of free slots and champions granted, which is the smaller of the free slots and two.
    /// </summary>
    public static TheoryData<int, int> FreeSlots => new() { { 5, 2 }, { 2, 2 }, { 1, 1 } };

    [Theory]
    [MemberData(nameof(FreeSlots))]
    public void One_watched_video_grants_a_champion_per_free_slot_two_at_most(int free, int granted)
    {
        StartQuickAds();
        // Fills the board from slot 0 and leaves the last slots free: with 5 free of 15, slots 0
        // to 9 hold "101".
        var slots = Enumerable.Range(0, GameContent.BoardSlotCount - free).Select(i => (i, "101")).ToArray();
        LoadMain(level: 1, board: Code(slots), coin: 0);
        Assert.Equal(free, PlayerBoard.GetEmptySlotCount());
        var prices = new List<long>();
        Range.onBuySuccess.AddListener(() => prices.Add(Range.price));

        Assert.Equal(UIBuyUnit.BuyMode.ByAds, Range.currBuyMode);
        Click(Range);
        Assert.Equal(UIBuyUnit.PlacementBuyUnit, WatchRewardedToEnd());

        Assert.Equal(free - granted, PlayerBoard.GetEmptySlotCount());
        Assert.Equal(1 + granted, PlayerSave.BoughtRange);
        // The success event is raised once per champion, each time with the next price: two grants
        // show the prices for counts 2 and 3, a single grant only that for 2.
        Assert.Equal(Enumerable.Range(2, granted).Select(n => GameFormula.GetUnitPrice(n, 1)), prices);
        Assert.Equal(0, PlayerSave.Coin);
        Assert.Equal(UIBuyUnit.BuyMode.ByAds, Range.currBuyMode);
    }

    [Fact]
    public void A_watched_video_on_a_full_board_grants_nothing_and_keeps_the_price()
    {
        StartQuickAds();
        var slots = Enumerable.Range(0, GameContent.BoardSlotCount).Select(i => (i, "101")).ToArray();
        LoadMain(level: 1, board: Code(slots), coin: 0);
        Assert.False(Pointer.Shown(Ui.buyUnitBtnGroup));          // a full board hides the shop
        int raised = 0;
        Range.onBuySuccess.AddListener(() => raised++);

        // The handler is called directly because Pointer.Click would fail on a hidden button.
        Range.OnClickBuyBtn();
        WatchRewardedToEnd();

        Assert.Equal(0, raised);
        Assert.Equal(160, Range.price);
        Assert.Equal(1, PlayerSave.BoughtRange);
    }

    [Fact]
    public void A_video_closed_early_grants_nothing_and_the_offer_stays()
    {
        StartQuickAds();
        LoadMain(level: 1, coin: 0);
        int before = Units(PlayerBoard);

        Click(Melee);
        SkipRewarded();

        Assert.Equal(before, Units(PlayerBoard));
        Assert.Equal(1, PlayerSave.BoughtMelee);
        Assert.Equal(UIBuyUnit.BuyMode.ByAds, Melee.currBuyMode);
        host.StepSeconds(1.2f);
        Click(Melee);                                             // the button can be pressed again
        WatchRewardedToEnd();
        // The skipped video added nothing, so both new champions come from the one watched to its
        // end.
        Assert.Equal(before + 2, Units(PlayerBoard));
    }

    [Fact]
    public void A_purchase_reaches_the_store_in_one_commit()
    {
        StartQuickAds();
        LoadMain(level: 2, coin: 10_000);
        // Loading must leave nothing unsaved, otherwise the same check after the purchase could
        // not be tied to the purchase.
        Assert.False(PlayerPrefs.IsDirty);

        // Straight through the button, outside a frame: nothing may wait for the frame's own flush.
        Melee.OnClickBuyBtn();

        Assert.False(PlayerPrefs.IsDirty);
        Assert.Equal(2, PlayerSave.BoughtMelee);
        Assert.Equal(10_000 - GameFormula.GetUnitPrice(1, 2), PlayerSave.Coin);
    }
}

/// <summary>A shop button that no main screen priced (the tutorial's focus buttons).</summary>
public class UnpricedShopButtonTests : GameTest
{
    [Fact]
    public void Its_first_press_charges_its_own_price_of_zero_and_then_prices_purchase_one_at_level_one()
    {
        var rt = RectTransform.Create("Focus");
        rt.gameObject.AddComponent<Image>();
        rt.gameObject.AddComponent<Button>();
        var shop = rt.gameObject.AddComponent<UIBuyUnit>();
        PlayerSave.Coin = 50;
        int raised = 0;
        shop.onBuySuccess.AddListener(() => raised++);

        // The price is still 0, so the press counts as a gold purchase and the balance of 50 is
        // untouched. Only then is the button priced, for count 1 at level index 0.
        shop.OnClickBuyBtn();

        Assert.Equal(1, raised);
        Assert.Equal(50, PlayerSave.Coin);
        Assert.Equal((1, 0, GameFormula.GetUnitPrice(1, 0)), (shop.m_bought, shop.m_gameLevel, shop.price));
        Assert.Equal(UIBuyUnit.BuyMode.ByGold, shop.currBuyMode);
    }

    [Fact]
    public void A_price_above_the_balance_leaves_no_debt()
    {
        var rt = RectTransform.Create("Focus");
        var shop = rt.gameObject.AddComponent<UIBuyUnit>();
        shop.price = 500;
        PlayerSave.Coin = 120;
        // Called directly, past the choice of mode that a press would make. Taking 500 from 120
        // has to end at 0, not at -380.
        shop.BuyUnitByGold();
        Assert.Equal(0, PlayerSave.Coin);
    }
}
