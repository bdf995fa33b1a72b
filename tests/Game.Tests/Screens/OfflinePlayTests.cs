using Engine;
using Engine.UI;
using Game.Tests.Services;
using Quorva;
using Sdks.Mediation;

namespace Game.Tests.Screens;

/// <summary>
/// A new player without the internet: the no-internet screen covers the game until the player chooses
/// to play offline; the game is then played, advertisement-only actions say that no video is available,
/// the banner asks ever more rarely, and the screen comes back only after the internet has come back and
/// gone again.
/// </summary>
public class OfflinePlayTests : ServicesTest
{
    static UIManager Ui => UIManager.Instance;

    static bool Covered(Component widget, GameObject by)
    {
        var top = EventSystem.current.Raycast(Pointer.Centre(widget));
        return top.isValid && top.gameObject.transform.IsChildOf(by.transform);
    }

    int BannerRequests => MediationSdk.Network.loadRequests.Count(r => r.format == AdFormat.Banner);

    [Fact]
    public void Offline_the_player_plays_on_past_the_no_internet_screen_and_it_returns_only_after_the_next_loss()
    {
        online = false;
        ShippedContent.Load();
        ChampionTemplates.EnsureAssigned();
        GameScenes.RegisterAll();
        host.frameDelta = 1f / 30f;
        Runtime.Current.Boot(PreloadScene.Name);
        Assert.True(host.StepUntil(() => SceneManager.GetActiveScene().name == MainScene.Name && UIManager.IsExist && Ui.IsAlive(), 60 * 30),
            "the campaign scene never opened");
        host.StepSeconds(1.5f);

        var overlay = InternetNotAvailable.Instance;
        Assert.True(overlay.isShown);
        Assert.True(Covered(Ui.startBtn, overlay.obj), "the game can be played under the no-internet screen");
        var said = new List<bool>();
        GameUtils.AddHandler<GameMessages.InternetMessage>(m => said.Add(m.isConnected));

        var playOffline = overlay.obj.GetComponentsInChildren<Button>().Single(b => b.name == InternetNotAvailable.PlayOfflineButtonName);
        Pointer.Click(host, playOffline);
        host.StepSeconds(5f);                                     // five more offline polls
        Assert.False(overlay.isShown);
        Assert.True(overlay.isPlayingOffline);
        Assert.Empty(said);

        // The first fight is played, and claiming with a video says that none is available.
        Pointer.Click(host, Ui.startBtn);
        Assert.True(GPExecutor.Instance.gameplay.IsGameStared);
        Assert.True(host.StepUntil(() => Ui.winResult.gameObject.activeInHierarchy || Ui.loseResult.gameObject.activeInHierarchy, 120 * 30));
        var result = Ui.winResult.gameObject.activeInHierarchy ? Ui.winResult : Ui.loseResult;
        Pointer.Click(host, result.claimBtn);
        host.Step();
        Assert.True(AdsNotAvailable.Instance.isShown);
        Assert.False(result.IsEarned);
        Assert.Null(MediationSdk.Network.showing);

        // The banner keeps asking, ever more rarely: 2, 4, 8, … up to 64 s between requests.
        int before = BannerRequests;
        host.StepSeconds(120f);
        Assert.InRange(BannerRequests - before, 1, 5);

        online = true;
        host.StepSeconds(1.5f);
        Assert.Equal(new[] { true }, said);
        Assert.False(overlay.isPlayingOffline);
        online = false;
        host.StepSeconds(1.5f);
        Assert.True(overlay.isShown);
        Assert.Equal(new[] { true, false }, said);
        Assert.Empty(log.Errors);
    }
}
