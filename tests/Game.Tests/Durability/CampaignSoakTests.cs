using Engine;
using Game.Tests.Battle;
using Game.Tests.Services;
using Xunit.Abstractions;

namespace Game.Tests.Durability;

/// <summary>
/// The game started from its start-up scene and played for 30 levels by the scripted player while
/// every advertisement fails to load, online and offline: no error may be logged and the campaign
/// never gets stuck. (The benchmark's "soak" mode plays 200 levels of each and measures the memory.)
/// </summary>
public class CampaignSoakTests : ServicesTest
{
    const int Levels = 30;
    readonly ITestOutputHelper output;

    public CampaignSoakTests(ITestOutputHelper output) => this.output = output;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Thirty_levels_with_every_advertisement_failing_log_no_error(bool offline)
    {
        ShippedContent.Load();
        GameScenes.RegisterAll();
        var soak = new CampaignSoak();

        soak.Run(host, Levels, offline, Array.Empty<int>());

        output.WriteLine($"{soak.fights} fights, {soak.losses} lost, {soak.warnings} warnings");
        Assert.Equal(Levels, PlayerSave.CurrentGameLevel);
        Assert.Empty(soak.errors);
        Assert.Empty(log.Errors);
        // The advertisements really were asked for and really failed.
        Assert.Contains(soak.warningKinds.Keys, k => k.Contains("failed to load"));
    }
}
