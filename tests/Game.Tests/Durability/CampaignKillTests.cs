using System.Reflection;
using Engine;
using Game.Tests.Battle;
using Xunit.Abstractions;

namespace Game.Tests.Durability;

/// <summary>
/// A child process plays the campaign on a real store through the frame loop (shop purchases, merges,
/// fights, payouts, level changes) and is killed with SIGKILL at random moments; after every kill the
/// store opens clean and holds at least everything the child had committed.
/// (The benchmark's "kills" mode runs the same harness many more times.)
/// </summary>
public class CampaignKillTests : IDisposable
{
    const int Kills = 5;
    readonly string dir = Directory.CreateTempSubdirectory("kill-test-").FullName;
    readonly ITestOutputHelper output;

    public CampaignKillTests(ITestOutputHelper output) => this.output = output;

    public static string ChildDll => Path.GetFullPath(typeof(CampaignKillTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
        .Single(a => a.Key == "StoreChildDll").Value);

    [Fact]
    public void Progress_committed_before_a_kill_is_there_after_it()
    {
        Assert.True(File.Exists(ChildDll), $"StoreChild is not built at {ChildDll}");
        PlayerPrefs.Close();
        var harness = new KillHarness(ChildDll, dir, seed: 15);
        for (int i = 0; i < Kills; i++)
        {
            var outcome = harness.KillOnce();
            output.WriteLine($"kill {i + 1}: {outcome.reports} reports, {outcome.detail}");
            Assert.True(outcome.survived, outcome.detail);
            Assert.False(outcome.lost, outcome.detail);
        }
        // The rounds carried the game on: the last store holds a played campaign, not a fresh one.
        PlayerPrefs.Open(dir);
        var progress = CommittedProgress.Parse(CommittedProgress.Read());
        PlayerPrefs.Close();
        Assert.True(progress.totalEarned > 0 || progress.level > 0, $"no progress was made: {progress}");
    }

    public void Dispose()
    {
        PlayerPrefs.Close();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}
