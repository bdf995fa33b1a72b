using System.Globalization;
using System.Text;
using Engine;
using Xunit.Abstractions;

namespace Game.Tests.Battle;

/// <summary>
/// The campaign's difficulty, played by scripted players in the real campaign scene with the gold the
/// economy gives. A player who spends well (buys while the gold allows, merges at once, melee in front
/// and range behind) must win every level within a few attempts and never sit on a pile of gold; a
/// player who stops buying early must soon meet a level it cannot win, so the campaign asks for growth.
/// The table the spending player writes (see <see cref="BalanceTable"/>) is the designers' tuning aid:
/// <c>dotnet test tests/Game.Tests --filter CampaignDifficulty --logger "console;verbosity=detailed"</c>.
/// </summary>
public class CampaignDifficultyTests : CampaignTest
{
    /// <summary>Attempts a sensible player may need for one level.</summary>
    const int MaxAttempts = 3;
    /// <summary>Least share of the scripted player's strength that the enemies of a level past the first arena field.</summary>
    const double MinPace = 0.6;
    /// <summary>The last level index a player who stopped buying after the fourth or fifth level may still win (the seventh shown).</summary>
    const int StopperLosesBy = 6;

    readonly ITestOutputHelper output;

    public CampaignDifficultyTests(ITestOutputHelper output) { this.output = output; }

    /// <summary>What a scripted player met on one level.</summary>
    public record LevelRecord(int level, int attempts, bool won, long goldBeforeShop, long goldAtFight, long nextTwoPrices, string lineUp);

    [Fact]
    public void A_player_who_buys_and_merges_sensibly_wins_every_level_within_a_few_attempts_and_spends_the_gold()
    {
        StartAsKnowingPlayer();
        var records = new List<LevelRecord>();
        var failures = new List<string>();
        int levels = db.glds.Count;

        for (int level = 0; level < levels; level++)
        {
            var r = PlayLevel(level, buy: true);
            records.Add(r);
            double mine = Strength.Of(db, r.lineUp, ChampionOrigin.Team.Player), theirs = Strength.Of(db, db.glds[level], ChampionOrigin.Team.Enemey);
            // Past the first arena the enemies keep pace with what the economy lets the player field.
            if (level >= 10 && theirs < MinPace * mine)
                failures.Add($"level {level} (shown {level + 1}) is too easy: enemy strength {theirs:0.00e0} against {mine:0.00e0}");
            // Gold left when the fight starts: the spender could not buy two more (a full board would leave a pile).
            if (r.goldAtFight >= r.nextTwoPrices)
                failures.Add($"level {level} (shown {level + 1}): {r.goldAtFight} gold unspent at the fight, the next two purchases cost {r.nextTwoPrices}");
            if (!r.won)
            {
                failures.Add($"level {level} (shown {level + 1}) was not won in {MaxAttempts} attempts");
                break;
            }
        }
        output.WriteLine(BalanceTable(records));
        Assert.Empty(failures);
        Assert.Equal(levels, PlayerSave.CurrentGameLevel);
        Assert.Empty(log.Errors);
    }

    /// <summary>
    /// A player who stops buying after level index <paramref name="lastShop"/> meets a level it cannot win
    /// by index <paramref name="losesBy"/>: after the fourth or fifth level by the seventh, and after the
    /// tenth within three levels.
    /// </summary>
    [Theory]
    [InlineData(3, StopperLosesBy)]
    [InlineData(4, StopperLosesBy)]
    [InlineData(9, 12)]
    public void A_player_who_stops_buying_soon_meets_a_level_it_cannot_win(int lastShop, int losesBy)
    {
        StartAsKnowingPlayer();
        var records = new List<LevelRecord>();
        LevelRecord stuck = null;
        for (int level = 0; level <= losesBy && stuck == null; level++)
        {
            var r = PlayLevel(level, buy: level <= lastShop);
            records.Add(r);
            if (!r.won) stuck = r;
        }
        output.WriteLine(BalanceTable(records));
        Assert.True(stuck != null, $"a player who stopped buying after level index {lastShop} still won every level up to index {losesBy}");
        Assert.True(stuck.level > lastShop, $"the spending player already lost level {stuck.level}");
        Assert.Empty(log.Errors);
    }

    /// <summary>A player who knows the game: the tutorial's boards do not replace the scripted line-ups.</summary>
    void StartAsKnowingPlayer()
    {
        TutorialDone();
        PlayerSave.InitDefault();
        LoadMain();
    }

    /// <summary>
    /// Plays <paramref name="level"/> up to <see cref="MaxAttempts"/> times, shopping before each attempt
    /// when <paramref name="buy"/>, and claims each result (without the wheel's advertisement).
    /// </summary>
    LevelRecord PlayLevel(int level, bool buy)
    {
        int attempts = 0;
        bool won = false;
        string lineUp = "";
        long goldBefore = PlayerSave.Coin, goldAtFight = 0;
        while (!won && attempts < MaxAttempts)
        {
            attempts++;
            Assert.Equal(level, PlayerSave.CurrentGameLevel);
            lineUp = ScriptedPlayer.Prepare(Gameplay.playerBoard, level, buy);
            goldAtFight = PlayerSave.Coin;
            host.Step();
            Assert.True(FightToEnd(240f), $"level {level}: the fight did not end");
            won = Gameplay.IsWin;
            WaitReal(GPMergeBase.ResultDelaySeconds + 0.1f);
            if (won && Ui.bonusLevelPopup.activeSelf) Ui.BonusLevelPopupSkipButton();
            var screen = won ? Ui.winResult : Ui.loseResult;
            Assert.True(screen.gameObject.activeSelf, $"level {level}: no result screen");
            screen.Get();
            WaitReal(screen.delayContinueAction + 0.1f);
        }
        return new LevelRecord(level, attempts, won, goldBefore, goldAtFight, ScriptedPlayer.NextTwoPrices(level), lineUp);
    }

    /// <summary>One line per level: attempts, the two line-ups' strength, the gold before the shop and at the fight, the next two prices.</summary>
    string BalanceTable(List<LevelRecord> records)
    {
        var table = new StringBuilder("level attempts  player-str  enemy-str  ratio  gold-before-shop  gold-at-fight  next-two-prices  player-line-up\n");
        foreach (var r in records)
        {
            double mine = Strength.Of(db, r.lineUp, ChampionOrigin.Team.Player), theirs = Strength.Of(db, db.glds[r.level], ChampionOrigin.Team.Enemey);
            table.AppendLine(string.Format(CultureInfo.InvariantCulture, "{0,5} {1,8} {2,11:0.00e0} {3,10:0.00e0} {4,6:0.00} {5,17} {6,14} {7,16}  {8}",
                r.level, r.won ? r.attempts.ToString(CultureInfo.InvariantCulture) : "lost", mine, theirs, theirs / mine,
                r.goldBeforeShop, r.goldAtFight, r.nextTwoPrices, r.lineUp));
        }
        table.AppendLine($"levels lost at least once: {records.Count(r => r.attempts > 1 || !r.won)} of {records.Count}");
        return table.ToString();
    }

    /// <summary>Steps real time in large frames (the result screens wait on real time; nothing else moves meanwhile).</summary>
    void WaitReal(float seconds)
    {
        float frame = host.frameDelta;
        host.frameDelta = 0.25f;
        host.StepSeconds(seconds);
        host.frameDelta = frame;
    }
}

/// <summary>
/// Strength of a line-up for comparing levels: total hit points times total damage per second of the
/// champions the board code names (a fight between two line-ups goes roughly as this product).
/// </summary>
public static class Strength
{
    public static double Of(GameDatabase db, string code, ChampionOrigin.Team team)
    {
        double hp = 0, dps = 0;
        for (int i = 0; 3 * i + 2 < code.Length; i++)
        {
            int level = int.Parse(code.AsSpan(3 * i + 1, 2), CultureInfo.InvariantCulture);
            if (level <= 0) continue;
            var data = db.GetChampionOrigin(code[3 * i] - '0', team).upgradeTree[level - 1];
            hp += data.hp;
            dps += data.damage / data.atkCooldown;
        }
        return hp * dps;
    }
}
