/*
 * Pins the unit price and reward formulas to fixed numbers, then probes them where integer
 * arithmetic would overflow. The first class covers the base price by purchases, the multiplier by
 * level, their product, and the earning with and without bonus. The second goes up to the highest
 * int levels and adds the loss share, saturated addition and negative purchase counts. All tests
 * call static members of GameFormula and need no engine.
 */
namespace Game.Tests;

public class GameFormulaTests
{
    /// <summary>
    /// The first unit costs 2; after that the rows follow 160 + 128 × (bought - 1), so 5 bought
    /// gives 160 + 512 = 672.
    /// </summary>
    [Theory]
    [InlineData(0, 2)]
    [InlineData(1, 160)]
    [InlineData(2, 288)]
    [InlineData(3, 416)]
    [InlineData(4, 544)]
    [InlineData(5, 672)]
    public void Base_unit_price(int bought, long price) => Assert.Equal(price, GameFormula.GetBaseUnitPrice(bought));

    [Theory]
    [InlineData(0, 1)]
    [InlineData(4, 1)]
    [InlineData(5, 5)]
    [InlineData(6, 5)]
    [InlineData(7, 16)]
    [InlineData(9, 16)]
    [InlineData(10, 39)]      // 625 / 16 truncated
    [InlineData(11, 81)]
    [InlineData(12, 150)]
    [InlineData(65, 810000)]  // 60^4 / 16
    public void Price_multiplier(int gameLevel, long multiplier) => Assert.Equal(multiplier, GameFormula.GetMultiplerUnitPrice(gameLevel));

    /// <summary>
    /// The multiplier is truncated before the product is taken: 288 × 39 = 11232, where 288 × 625 /
    /// 16 would give 11250.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 160)]
    [InlineData(3, 7, 416 * 16)]
    [InlineData(2, 10, 288 * 39)]
    [InlineData(0, 12, 2 * 150)]
    public void Unit_price_is_base_times_multiplier(int bought, int gameLevel, long price)
        => Assert.Equal(price, GameFormula.GetUnitPrice(bought, gameLevel));

    /// <summary>
    /// The rows are 40 times a fourth power whose base is 1, 2, 3 and 4 from levels 0, 2, 5 and 7,
    /// and level - 5 from level 10 on.
    /// </summary>
    [Theory]
    [InlineData(0, 40)]
    [InlineData(1, 40)]
    [InlineData(2, 640)]
    [InlineData(4, 640)]
    [InlineData(5, 40 * 81)]
    [InlineData(6, 40 * 81)]
    [InlineData(7, 40 * 256)]
    [InlineData(9, 40 * 256)]
    [InlineData(10, 40 * 625)]
    [InlineData(12, 40 * 2401)]
    public void Earning_with_and_without_the_bonus(int gameLevel, long plain)
    {
        Assert.Equal(plain, GameFormula.Earning(gameLevel, false));
        Assert.Equal(plain * 10, GameFormula.Earning(gameLevel, true));
    }

    [Fact]
    public void Large_levels_do_not_overflow()
    {
        // The result is about 3.9e14, far beyond int; the L suffixes keep the expected product in
        // long arithmetic too.
        Assert.Equal(400L * 995L * 995L * 995L * 995L, GameFormula.Earning(1000, true));
        Assert.Equal(995L * 995L * 995L * 995L / 16, GameFormula.GetMultiplerUnitPrice(1000));
    }

    [Fact]
    public void Bonus_is_withheld_exactly_on_the_listed_shown_levels()
    {
        Assert.Equal(new[] { 1, 3, 4, 6, 8, 9 }, GameFormula.noBonusLevel);
        // HasBonus takes a level counted from 0 while the list holds shown levels counted from 1,
        // hence the + 1.
        var withoutBonus = Enumerable.Range(0, 200).Where(l => !GameFormula.HasBonus(l)).Select(l => l + 1);
        Assert.Equal(new[] { 1, 3, 4, 6, 8, 9 }, withoutBonus);
    }
}

public class GameFormulaLimitTests
{
    /// <summary>
    /// The top row stops one short of int.MaxValue because the test also asks for gameLevel + 1.
    /// </summary>
    [Theory]
    [InlineData(2_300)]
    [InlineData(60_000)]          // (gameLevel − 5)⁴ alone passes 2⁶³ here
    [InlineData(int.MaxValue - 1)]
    public void Amounts_at_very_high_levels_are_positive_and_grow_or_hold(int gameLevel)
    {
        long earning = GameFormula.Earning(gameLevel, false);
        Assert.True(earning > 0);
        Assert.True(GameFormula.Earning(gameLevel, true) >= earning);
        Assert.True(GameFormula.Earning(gameLevel + 1, false) >= earning);
        Assert.True(GameFormula.GetUnitPrice(int.MaxValue, gameLevel) > 0);
        // A lost level pays its share without overflowing in between.
        long share = GameFormula.Share(earning, 40_000, 50_000);
        Assert.InRange(share, 1, earning);
    }

    [Fact]
    public void A_loss_share_keeps_the_exact_value_where_the_plain_product_would_wrap()
    {
        long earning = GameFormula.Earning(2_300, false); // 40 × 2295⁴ ≈ 1.1e15
        Assert.Equal(40L * 2295 * 2295 * 2295 * 2295, earning);
        // The product is about 1.4e20 and a long ends near 9.2e18, so the expected value is worked
        // out in Int128.
        Assert.Equal((long)((Int128)earning * 123_456 / 200_000), GameFormula.Share(earning, 123_456, 200_000));
        // A total of zero pays nothing instead of failing on the division.
        Assert.Equal(0, GameFormula.Share(earning, 5, 0));
    }

    /// <summary>
    /// The middle row still fits and must be exact; the outer two would wrap and must stay at the
    /// limit.
    /// </summary>
    [Theory]
    [InlineData(long.MaxValue, 1, long.MaxValue)]
    [InlineData(long.MaxValue - 5, 3, long.MaxValue - 2)]
    [InlineData(long.MinValue, -1, long.MinValue)]
    public void Additions_hold_at_the_ends(long a, long b, long sum) => Assert.Equal(sum, GameFormula.AddSaturated(a, b));

    [Theory]
    [InlineData(-1)]
    [InlineData(int.MinValue)]
    public void A_negative_purchase_count_never_gives_a_negative_price(int bought)
    {
        // A negative count is priced like no purchases at all.
        Assert.Equal(2, GameFormula.GetBaseUnitPrice(bought));
        Assert.True(GameFormula.GetUnitPrice(bought, 30) > 0);
    }
}
