/*
 * Plays the win and lose screens from the finished fight to the next level. `Open` fills and shows
 * a screen for the saved level, Get or a watched Claim pays into `PlayerSave.Coin` once, and after
 * about two seconds of real time the screen moves on, from the configured level with an
 * interstitial first. `LoadMain` has to come before `Open`, and `StartQuickAds` before the steps
 * that expect an advertisement. Level indices start at zero, so index 1 is shown as level 2.
 */
using Engine;
using Quorva;
using Sdks.Analytics;
using Sdks.Mediation;
using Game.Tests.Services;

namespace Game.Tests.Screens;

/// <summary>The win and lose screens in the campaign scene: Claim and Get with the pointer, one payout, the continue.</summary>
public class ResultFlowTests : ScreenTest
{
    /// <summary>Opens a result screen as the battle controller does after a fight.</summary>
    static UIResult Open(bool win, long dealt = 1, long required = 1)
    {
        var screen = win ? Ui.winResult : Ui.loseResult;
        int level = PlayerSave.CurrentGameLevel;
        // The result is filled in before the object is activated, as it would be after a fight,
        // and a bonus is passed only for a win.
        screen.UpdateResult(dealt, required, win && GameFormula.HasBonus(level), level);
        screen.gameObject.SetActive(true);
        return screen;
    }

    [Fact]
    public void At_the_highest_levels_payouts_stay_positive_and_a_win_keeps_the_last_level()
    {
        // A loss at level index 2,300: the plain product dealt × earning passes 2⁶³.
        LoadMain(level: 2_300, coin: 10);
        var lose = Open(win: false, dealt: 400_000, required: 500_000);
        // 400,000 of 500,000 is four fifths. The expected value divides before it multiplies, so
        // the test's own arithmetic stays within a `long`.
        Assert.Equal(GameFormula.Earning(2_300, false) / 5 * 4, lose.EarnBase);
        lose.Get();
        Assert.Equal(10 + lose.EarnBase, PlayerSave.Coin);

        // A win at the last level: the gold holds at the most there is and the level stays the last.
        LoadMain(level: PlayerSave.MaxGameLevel, coin: long.MaxValue - 5);
        var win = Open(win: true);
        // Only 5 gold fit below the maximum, so a payout that was simply added would wrap to a
        // negative balance.
        Assert.True(win.EarnBase > 0);
        win.Get();
        Assert.Equal(long.MaxValue, PlayerSave.Coin);
        host.StepSeconds(win.delayContinueAction + 0.5f);
        host.Step(3);
        Assert.Equal(PlayerSave.MaxGameLevel, PlayerSave.CurrentGameLevel);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void A_watched_claim_pays_the_gold_times_the_segment_under_the_stopped_arrow_and_moves_on()
    {
        StartQuickAds();
        LoadMain(level: 2, coin: 100);
        var win = Open(win: true);
        int continued = 0;
        // Counts how often the screen moves on, to tell "not yet" from "once" further down.
        win.onContinueAction.AddListener(() => continued++);
        host.Step();
        Assert.Equal(640, win.EarnBase);
        win.arrow.localRotation = Mathf.FromEuler(0f, 0f, 40f);   // the x3 segment (45° ± 22.5°)

        Click(win.claimBtn);
        // Pressing Claim stops the wheel before the video starts, so the multiplier cannot change
        // while it plays.
        Assert.False(win.spinning);
        Assert.Equal(3, win.GetCurrentMultipler());
        Assert.Equal(UIResult.PlacementClaimMultiply, WatchRewardedToEnd());

        // 640 × 3 = 1920 is added to the 100 already there, and the label cuts 1.92 to "1.9K".
        Assert.Equal(100 + 1920, PlayerSave.Coin);
        Assert.Equal("1.9K", win.earnedTxt.text);
        Assert.Equal(1920, win.PaidOut);
        Click(win.getBtn);                                        // no second payout
        Assert.Equal(100 + 1920, PlayerSave.Coin);

        Assert.Equal(0, continued);
        host.StepSeconds(2.1f);                                   // 2 s of real time after the payout
        Assert.Equal(1, continued);
        host.Step(3);
        Assert.Equal(3, PlayerSave.CurrentGameLevel);
        Assert.Equal(MainScene.Name, SceneManager.GetActiveScene().name);
        Assert.Equal("Level 4", Ui.levelTitleTxt.text);
    }

    [Fact]
    public void Get_pays_once_however_often_it_is_pressed_and_an_interstitial_follows_from_the_second_level()
    {
        StartQuickAds();
        StartAnalytics();
        LoadMain(level: 1, coin: 0);
        var win = Open(win: true);
        host.Step();
        long earned = win.EarnBase;
        Assert.Equal(GameFormula.Earning(1, GameFormula.HasBonus(1)), earned);

        Click(win.getBtn);
        Click(win.getBtn);
        Click(win.claimBtn);                                      // after a payout Claim does nothing either
        // Nothing may be showing at this point: the late Claim must not open a video, and the
        // interstitial is not due until the delay has passed.
        Assert.Null(net.showing);
        Assert.Equal(earned, PlayerSave.Coin);
        Assert.False(win.spinning);

        host.StepSeconds(2.1f);
        Assert.True(host.StepUntil(() => net.showing != null, 120), "no interstitial came up");
        Assert.Equal(AdFormat.Interstitial, net.showing.format);
        // The analytics event carries the placement, with "Yes" in front of it for an interstitial
        // that was shown.
        Assert.Equal(new[] { "Yes " + UIResult.PlacementEndLevel }, ShowEvents("show_interstitial_ads"));
        // The next level was stored with the gold; the scene itself waits for the interstitial.
        Assert.Equal(2, PlayerSave.CurrentGameLevel);
        Assert.Equal("Level 2", Ui.levelTitleTxt.text);
        CloseWhenAllowed();
        Assert.True(host.StepUntil(() => Ui.levelTitleTxt.text == "Level 3", 200));
        // The level was stored before the interstitial, so reloading the scene after it must not
        // advance the level a second time.
        Assert.Equal(2, PlayerSave.CurrentGameLevel);
        Assert.Equal(earned, PlayerSave.Coin);
    }

    [Fact]
    public void The_first_level_continues_without_an_interstitial()
    {
        StartQuickAds();
        LoadMain(level: 0, coin: 0);
        var win = Open(win: true);
        host.Step();
        Click(win.getBtn);
        host.StepSeconds(2.1f);
        host.Step(2);
        // Index 0 is shown as level 1, below the default starting level for interstitials, so the
        // delay leads straight to the next scene.
        Assert.Null(net.showing);
        Assert.Equal(1, PlayerSave.CurrentGameLevel);
    }

    [Fact]
    public void A_claim_whose_video_is_closed_early_pays_nothing_and_leaves_Get_to_pay_once()
    {
        StartQuickAds();
        LoadMain(level: 3, coin: 50);
        var lose = Open(win: false, dealt: 600, required: 1000);
        host.Step();
        // The loss pays the dealt share, 600 of 1000, of the level's loss earning. Integer
        // division drops any fraction.
        long share = 600 * GameFormula.Earning(3, false) / 1000;
        Assert.Equal(share, lose.EarnBase);

        Click(lose.claimBtn);
        SkipRewarded();
        Assert.Equal(50, PlayerSave.Coin);
        // The claim stays open after the skipped video, which is what allows Get to pay below.
        Assert.False(lose.IsEarned);
        Assert.False(lose.spinning);                              // the wheel stays stopped

        // Waits out the second for which a closed advertisement still holds the game, or the click
        // on Get would be lost.
        host.StepSeconds(1.2f);
        Click(lose.getBtn);
        Click(lose.getBtn);
        Assert.Equal(50 + share, PlayerSave.Coin);

        host.StepSeconds(2.1f);
        // The interstitial is not what this test is about: it is closed if one came up, and the
        // level check holds either way.
        if (net.showing != null) CloseWhenAllowed();
        host.Step(4);
        Assert.Equal(3, PlayerSave.CurrentGameLevel);             // a loss replays the level
        Assert.Equal(MainScene.Name, SceneManager.GetActiveScene().name);
    }

    [Fact]
    public void Pausing_while_the_result_moves_on_does_not_leave_the_next_level_frozen()
    {
        StartQuickAds();
        LoadMain(level: 0, coin: 0);
        var win = Open(win: true);
        host.Step();
        Click(win.getBtn);
        // The pause sets the time scale to 0. A delay counted in game time would then never end,
        // while the real-time one does.
        host.input.Tap(KeyCode.Escape);                           // pause during the 2 s of real time
        host.Step();
        Assert.Equal(0f, Time.timeScale);
        host.StepSeconds(2.2f);
        host.Step(3);
        Assert.Equal(1, PlayerSave.CurrentGameLevel);             // real time moved on regardless
        // The pause belonged to the old scene, so the new one must start with normal speed, full
        // volume and no pause flag.
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(1f, AudioListener.volume);
        Assert.False(Ui.GetComponent<UISettings>().IsPause);
    }

    [Fact]
    public void The_balance_on_the_result_screen_counts_up_to_the_payout()
    {
        StartQuickAds();
        LoadMain(level: 2, coin: 1000);
        var win = Open(win: true);
        host.Step();
        var counter = win.GetComponentInChildren<UIGoldCounter>();
        Assert.Equal(1000, counter.Shown);

        Click(win.getBtn);
        host.StepSeconds(0.3f);
        // The limits leave out both ends, 1000 and 1640, so the shown number must have left the
        // old balance without having reached the new one.
        Assert.InRange(counter.Shown, 1001, 1639);               // on its way
        host.StepSeconds(1f);
        Assert.Equal(1640, counter.Shown);
        Assert.Equal("1.6K", counter.label.text);
    }

    [Fact]
    public void A_remote_interstitial_start_level_frees_the_levels_below_it()
    {
        AnalyticsSdk.Configure(ServicesTest.QuickAnalytics());
        // The configured start level has to reach the game before a result is opened, so the test
        // waits until the remote config is ready and only then loads the level.
        RemoteConfigSdk.Configure(ServicesTest.QuickRemoteConfig());   // the server says 5
        var services = new GameObject("Services");
        // `LoadMain` replaces the scene, and the services object must survive that to keep its
        // fetched values.
        EngineObject.DontDestroyOnLoad(services);
        var fm = services.AddComponent<FirebaseManager>();
        fm.enableRemoteConfig = true;
        fm.Initialize();
        Assert.True(host.StepUntil(() => fm.IsRemoteConfigReady, 600), "remote config never became ready");
        host.Step(2);
        StartQuickAds();

        LoadMain(level: 3, coin: 0);                              // shown level 4: no interstitial
        var win = Open(win: true);
        host.Step();
        // With a start level of 5, shown level 4 is still free and shown level 5 is the first to
        // get an interstitial.
        Assert.Equal(5, win.AdIntersMinLevel);
        Click(win.getBtn);
        host.StepSeconds(2.1f);
        host.Step(3);
        Assert.Null(net.showing);
        Assert.Equal(4, PlayerSave.CurrentGameLevel);

        // The scene was reloaded on the way to index 4, so the win screen must be taken from the
        // new UI; the old reference belongs to the scene that ended.
        win = Open(win: true);                                    // shown level 5: the interstitial follows
        host.Step();
        Click(win.getBtn);
        host.StepSeconds(2.1f);
        Assert.True(host.StepUntil(() => net.showing != null, 120));
        Assert.Equal(AdFormat.Interstitial, net.showing.format);
        CloseWhenAllowed();
        Assert.True(host.StepUntil(() => PlayerSave.CurrentGameLevel == 5, 200));
    }
}
