using System.Reflection;
using Engine;
using Game.Tests.Battle;

namespace Game.Tests.Durability;

/// <summary>
/// A store that can no longer be written (a full disk) while the campaign is played in the frame loop:
/// no exception leaves a frame, the failure is said once in one clear line, and the progress is kept in
/// memory and lands once there is room again.
/// </summary>
public class FullDiskTests : GameTest
{
    readonly string dir = Directory.CreateTempSubdirectory("full-disk-").FullName;

    static readonly MethodInfo limitFileSize =
        typeof(PlayerPrefs).GetMethod("LimitFileSize", BindingFlags.Static | BindingFlags.NonPublic)!;

    /// <summary>Caps the store's file below what the buffered changes need: every commit fails as on a full disk.</summary>
    static void FillTheDisk(int pages)
    {
        limitFileSize.Invoke(null, new object[] { pages });
    }

    [Fact]
    public void Playing_on_a_full_disk_throws_out_of_no_frame_says_so_once_and_saves_when_there_is_room()
    {
        PlayerPrefs.Close();
        PlayerPrefs.Open(dir);
        ShippedContent.Load();
        var campaign = new HeadlessCampaign(host) { shopThroughButtons = true };
        campaign.Start();
        campaign.PlayLevel();
        log.Clear();

        FillTheDisk(2);
        PlayerPrefs.SetString("filler", new string('x', 100_000));   // more than the capped file holds
        int won = 0;
        for (int level = 0; level < 3; level++)
            if (campaign.PlayLevel()) won++;   // buys, merges, fights, payouts and scene loads: each writes
        int levelReached = PlayerSave.CurrentGameLevel;
        long gold = PlayerSave.Coin;

        var errors = log.Errors.ToList();
        var line = Assert.Single(errors);
        Assert.Equal(LogLevel.Error, line.level);
        Assert.Contains("could not write the store", line.message);
        Assert.Contains("kept and will be retried", line.message);
        Assert.True(PlayerPrefs.IsDirty);
        Assert.True(won > 0);

        FillTheDisk(1 << 20);   // room again
        host.Step();
        Assert.False(PlayerPrefs.IsDirty);
        PlayerPrefs.Close();
        PlayerPrefs.Open(dir);
        Assert.Equal(levelReached, PlayerSave.CurrentGameLevel);
        Assert.Equal(gold, PlayerSave.Coin);
    }

    public override void Dispose()
    {
        base.Dispose();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}
