using Engine;

namespace Game.Tests.Screens;

/// <summary>The line-ups' strength estimate and the bar that compares them before a fight.</summary>
public class StrengthBarTests : ScreenTest
{
    [Theory]
    [InlineData("", 0, 0)]
    [InlineData("000000000", 0, 0)]
    [InlineData("001", 1, 0)]
    [InlineData("101003", 4, 1)]                 // level 3 is worth four level-1 champions
    [InlineData("005105015", 16 + 16384, 16)]
    [InlineData("205001" + "01", 1, 0)]           // an unknown family, a melee level 1, an incomplete group
    [InlineData("063063099", long.MaxValue, 0)]  // huge levels saturate instead of wrapping
    public void A_champion_is_worth_two_to_the_power_of_its_level_less_one_summed_per_family(string code, long melee, long range)
    {
        // The strength bar's estimate and the level maker's strict one are the same rule.
        foreach (var power in new[] { BoardPower.Estimate(code), BoardPower.EstimateStrict(code) })
            Assert.Equal((melee, range, GameFormula.AddSaturated(melee, range)), (power.melee, power.range, power.Total));
    }

    [Fact]
    public void An_unreadable_level_adds_nothing_on_the_strength_bar_and_is_an_error_naming_its_group_in_the_level_maker()
    {
        Assert.Equal(new BoardPower(0, 1), BoardPower.Estimate("0x1101"));
        Assert.Equal(default, BoardPower.Estimate(null));
        var e = Assert.Throws<FormatException>(() => BoardPower.EstimateStrict("1010x1"));
        Assert.Contains("group 1 (\"0x1\")", e.Message);
        Assert.Contains("not a number", e.Message);
    }

    [Fact]
    public void The_bar_compares_the_two_boards_follows_every_change_of_the_players_and_goes_for_the_fight()
    {
        LoadMain(level: 3, board: Code((12, "003"), (2, "101")), coin: 0);
        var bar = Ui.strengthPanel;
        var enemy = BoardPower.Estimate(Gameplay.enemyBoard.SerializePositioning());
        Assert.True(Pointer.Shown(bar));
        Assert.Equal((5L, enemy.Total), (bar.Player.Total, bar.Enemy.Total));
        Assert.Equal("5", bar.playerLabel.text);
        Assert.Equal(UIManager.AbbreviationLongString(enemy.Total), bar.enemyLabel.text);
        Assert.Equal(5f / (5f + enemy.Total), bar.playerFill.fillAmount, 3);

        Ui.AddChampionToPlayerBoard(1);                          // a purchase
        Assert.Equal(6L, bar.Player.Total);
        DragSlot(PlayerBoard, 1, 2);                             // a merge of the two range champions
        Assert.Equal((4L, 2L), (bar.Player.melee, bar.Player.range));

        Click(Ui.startBtn);
        host.Step();
        Assert.False(Pointer.Shown(bar));
    }
}
