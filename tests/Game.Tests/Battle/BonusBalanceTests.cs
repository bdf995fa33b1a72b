using Engine;
using Xunit.Abstractions;

namespace Game.Tests.Battle;

/// <summary>
/// Balance of the shipped bonus maps, fought in the real bonus scene: on every map, drawing the longest
/// path wins the fight. The test also reports, map by map, whether a path one slot shorter wins too
/// (then the level forgives a near miss) or loses (only the full path wins).
/// </summary>
public class BonusBalanceTests : CampaignTest
{
    readonly ITestOutputHelper output;

    public BonusBalanceTests(ITestOutputHelper output)
    {
        this.output = output;
        SceneManager.Register(BonusScene.BuildIndex, BonusScene.Name, BonusScene.Build);
        host.frameDelta = 1f / 30f;
    }

    static GPMergeDraw Gp => (GPMergeDraw)GPExecutor.Instance.gameplay;

    /// <summary>Plays bonus map <paramref name="map"/> (or the tutorial board for −1) with the first <paramref name="length"/> slots of its longest path; true when won.</summary>
    bool Play(int map, int length, out int longest)
    {
        PlayerSave.InitDefault();
        TutorialDone();
        PlayerPrefs.SetInt(GameTutorial.KeyPlayDrawModeFirstTime, map < 0 ? 1 : 0);
        // Bonus levels follow the shown levels 5, 10, 15, …: level index 5k + 4 plays map k.
        PlayerSave.CurrentGameLevel = map < 0 ? 4 : map * GPMergeDraw.LevelsPerMap + 4;
        SceneManager.LoadScene(BonusScene.Name);
        host.Step(3);
        Assert.Equal(map, Gp.MapIndex);
        var draw = Gp.Draw;
        var path = draw.LongestPath();
        longest = path.Count;
        Assert.Equal(draw.mergeMaxUnit, longest);
        Draw(draw, path.Take(length).ToList());
        Assert.True(host.StepUntil(() => Gp.IsGameStared, 120), $"map {map}: the fight did not start");
        Assert.True(host.StepUntil(() => !Gp.IsGameStared, 30 * 240), $"map {map}: the fight did not end");
        return Gp.IsWin;
    }

    void Draw(MergeDraw draw, IReadOnlyList<int> path)
    {
        HeadlessCampaign.TracePath(host, draw, path);
        Assert.Equal(path.Count, draw.SelectingSlots.Count);
        host.input.Release();
        host.Step();
    }

    [Fact]
    public void Drawing_the_longest_path_wins_on_every_shipped_map()
    {
        int maps = db.mapBonusData.Count;
        Assert.True(maps >= GPMergeDraw.RepeatedMaps, $"the game ships {maps} bonus maps; past the end of the list the last ten are drawn from");
        var lost = new List<string>();
        output.WriteLine("map  longest  full path  one slot shorter");
        for (int map = -1; map < maps; map++)
        {
            bool full = Play(map, int.MaxValue, out int longest);
            bool shorter = longest > 2 && Play(map, longest - 1, out _);
            string name = map < 0 ? "tutorial" : map.ToString(System.Globalization.CultureInfo.InvariantCulture);
            output.WriteLine($"{name,-8} {longest,7}  {(full ? "wins" : "LOSES"),9}  {(shorter ? "wins too" : "loses")}");
            if (!full) lost.Add(name);
        }
        Assert.Empty(lost);
        Assert.Empty(log.Errors);
    }
}
