using Engine;
using Xunit.Abstractions;

namespace Game.Tests.Battle;

/// <summary>
/// Whole headless fights of fixed line-ups must come out exactly as they did before the frame loop was
/// made faster: the same winner, the same number of frames, the same hits and damage, the same
/// survivors. The expected table was recorded by playing these fights on the code before that work;
/// any change to what a fight does (not only to how fast it runs) shows up here.
/// </summary>
public class FightParityTests : CampaignTest
{
    readonly ITestOutputHelper output;

    public FightParityTests(ITestOutputHelper output) { this.output = output; }

    const string Mixed15Player = "102112103105109" + "003108003111106" + "004006005007005";
    const string Mixed15Enemy = "103112104104108" + "002107004110106" + "005007006005004";

    [Theory]
    // line-up name, player board, enemy board, player wins, frames, hits, total damage, survivors' hit points
    [InlineData("mixed 15 v 15", Mixed15Player, Mixed15Enemy, true, 1145, 123, 631682, 117032)]
    [InlineData("melee v range", "000000000000000" + "004005006007008" + "005006007008009", "103104105106107" + "104105106107108" + "000000000000000", true, 856, 82, 66283, 64635)]
    [InlineData("range v melee", "103104105106107" + "102103104105106" + "000000000000000", "000000000000000" + "003004005006007" + "004005006007008", false, 793, 79, 34802, 32263)]
    [InlineData("high levels", "000112000113000" + "000010000011000" + "000000012000000", "000111000112000" + "000011000012000" + "000000013000000", false, 1324, 115, 1891990, 254050)]
    [InlineData("one v many", "000000000000000" + "000000000000000" + "000000113000000", "000000000000000" + "002003002003002" + "001001001001001", true, 785, 44, 332781, 327219)]
    public void A_fixed_line_up_fights_to_the_same_end(string lineUp, string player, string enemy,
        bool win, int frames, int hits, int damage, int survivorsHp)
    {
        WithLevels(enemy, enemy);
        TutorialDone();
        PlayerSave.InitDefault();
        PlayerSave.CurrentGameLevel = 1;
        PlayerSave.PlayerBoard = player;
        host.frameDelta = 1f / 60f;
        LoadMain();

        int hitCount = 0, damageSum = 0;
        Exe.StartGame();
        foreach (var champion in Gameplay.allChamps)
            champion.onSufferDamage.AddListener((_, amount) => { hitCount++; damageSum += amount; });
        int start = Time.frameCount;
        Assert.True(host.StepUntil(() => !Gameplay.IsGameStared, 60 * 600), lineUp + ": the fight did not end");
        int frameCount = Time.frameCount - start;
        int survivors = Gameplay.allChamps.Where(c => c.IsAlive() && c.currHP > 0).Sum(c => c.currHP);

        output.WriteLine($"[InlineData(\"{lineUp}\", ..., {(Gameplay.IsWin ? "true" : "false")}, {frameCount}, {hitCount}, {damageSum}, {survivors})]");
        Assert.Equal((win, frames, hits, damage, survivorsHp), (Gameplay.IsWin, frameCount, hitCount, damageSum, survivors));
    }
}
