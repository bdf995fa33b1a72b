namespace Game.Tests;

public class GameFormulaTests
{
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

    [Theory]
    [InlineData(1, 0, 160)]
    [InlineData(3, 7, 416 * 16)]
    [InlineData(2, 10, 288 * 39)]
    [InlineData(0, 12, 2 * 150)]
    public void Unit_price_is_base_times_multiplier(int bought, int gameLevel, long price)
        => Assert.Equal(price, GameFormula.GetUnitPrice(bought, gameLevel));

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
        Assert.Equal(400L * 995L * 995L * 995L * 995L, GameFormula.Earning(1000, true));
        Assert.Equal(995L * 995L * 995L * 995L / 16, GameFormula.GetMultiplerUnitPrice(1000));
    }

    [Fact]
    public void Bonus_is_withheld_exactly_on_the_listed_shown_levels()
    {
        Assert.Equal(new[] { 1, 3, 4, 6, 8, 9 }, GameFormula.noBonusLevel);
        var withoutBonus = Enumerable.Range(0, 200).Where(l => !GameFormula.HasBonus(l)).Select(l => l + 1);
        Assert.Equal(new[] { 1, 3, 4, 6, 8, 9 }, withoutBonus);
    }
}
