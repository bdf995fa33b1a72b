using System.Globalization;
using System.Text;
using Engine;
using Xunit.Abstractions;

namespace Game.Tests.Battle;

/// <summary>
/// The campaign's difficulty, played: a scripted player goes through every level of the shipped level
/// list in the real campaign scene, buying with the gold the economy gives, merging greedily and placing
/// melee in front and range behind, and must win every level within a few attempts. The table it
/// writes (level, attempts, the two line-ups' strength) is the designers' tuning aid.
/// </summary>
public class CampaignDifficultyTests : CampaignTest
{
    /// <summary>Attempts a sensible player may need for one level.</summary>
    const int MaxAttempts = 3;
    /// <summary>Least share of the scripted player's strength that the enemies of a level past the first arena field.</summary>
    const double MinPace = 0.6;

    readonly ITestOutputHelper output;

    public CampaignDifficultyTests(ITestOutputHelper output) { this.output = output; }

    [Fact]
    public void A_player_who_buys_and_merges_sensibly_wins_every_level_within_a_few_attempts()
    {
        // A player who knows the game: the tutorial's boards do not replace the scripted line-ups.
        TutorialDone();
        PlayerSave.InitDefault();
        LoadMain();
        var table = new StringBuilder("level attempts  player-strength enemy-strength  gold-after  player-line-up\n");
        var failures = new List<string>();
        int levels = db.glds.Count, lostOnce = 0;

        for (int level = 0; level < levels; level++)
        {
            int attempts = 0;
            bool won = false;
            string lineUp = "";
            while (!won && attempts < MaxAttempts)
            {
                attempts++;
                Assert.Equal(level, PlayerSave.CurrentGameLevel);
                lineUp = ScriptedPlayer.Prepare(Gameplay.playerBoard, level);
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
            if (attempts > 1 || !won) lostOnce++;
            double mine = Strength.Of(db, lineUp, ChampionOrigin.Team.Player), theirs = Strength.Of(db, db.glds[level], ChampionOrigin.Team.Enemey);
            table.AppendLine(string.Format(CultureInfo.InvariantCulture, "{0,5} {1,8} {2,16:0.00e0} {3,14:0.00e0} {4,11} {5}",
                level, won ? attempts.ToString(CultureInfo.InvariantCulture) : "lost", mine, theirs, PlayerSave.Coin, lineUp));
            // Past the first arena the enemies keep pace with what the economy lets the player field.
            if (level >= 10 && theirs < MinPace * mine)
                failures.Add($"level {level} (shown {level + 1}) is too easy: enemy strength {theirs:0.00e0} against {mine:0.00e0}");
            if (!won)
            {
                failures.Add($"level {level} (shown {level + 1}) was not won in {MaxAttempts} attempts");
                break;
            }
        }
        table.AppendLine($"levels lost at least once: {lostOnce} of {levels}");
        output.WriteLine(table.ToString());
        Assert.Empty(failures);
        Assert.Equal(levels, PlayerSave.CurrentGameLevel);
        Assert.Empty(log.Errors);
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
