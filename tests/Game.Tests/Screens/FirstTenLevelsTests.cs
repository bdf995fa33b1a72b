using System.Numerics;
using Engine;
using Engine.UI;
using Game.Tests.Services;
using Quorva.Ads;
using Sdks.Mediation;
using Xunit.Abstractions;

namespace Game.Tests.Screens;

/// <summary>
/// A new player starts the game from the start-up scene and plays the first ten levels with the pointer
/// only: through the loading screen and its app-open advertisement, the tutorial's steps, buying with
/// gold and with a rewarded video, merging on the board, fighting, closing the popups, claiming with a
/// video or taking the gold, and closing the interstitials. Nothing may log an error.
/// </summary>
public class FirstTenLevelsTests : ServicesTest
{
    const int Levels = 10;
    const int MaxFights = 40;

    readonly ITestOutputHelper output;

    public FirstTenLevelsTests(ITestOutputHelper output) => this.output = output;

    int purchases, adPurchases, merges, claims, gets, wins, losses, interstitials, bonusSkips;
    readonly List<string> journal = new();

    static MediationNetwork Net => MediationSdk.Network;
    static UIManager Ui => UIManager.Instance;
    static GPMerge Gameplay => GPExecutor.Instance.Gameplay;
    static MergeChamp Board => Gameplay.playerBoard;
    static bool Shown(GameObject go) => Pointer.Shown(go);
    static bool Shown(Component c) => Pointer.Shown(c);

    /// <summary>
    /// Presses a widget with the pointer. An advertisement may come up at any time (the app-open one of
    /// the start arrives when it has loaded): the player first closes whatever covers the screen.
    /// </summary>
    void Click(Component widget)
    {
        SettleAds();
        host.Click(VisiblePoint(widget));
    }

    /// <summary>The centre of the widget, or the first point of it (bottom to top) that nothing covers.</summary>
    static Vector2 VisiblePoint(Component widget)
    {
        Assert.True(Shown(widget), $"{widget.name} is not shown");
        var r = widget.GetComponent<RectTransform>().screenRect;
        foreach (float fy in new[] { 0.5f, 0.65f, 0.8f, 0.92f })
        {
            var p = new Vector2(r.x + r.width * 0.5f, r.y + r.height * fy);
            var top = EventSystem.current.Raycast(p);
            if (top.isValid && (top.gameObject == widget.gameObject || top.gameObject.transform.IsChildOf(widget.transform))) return p;
        }
        Assert.Fail($"{widget.name} is covered by {EventSystem.current.Raycast(r.center)}");
        return default;
    }

    void SettleAds() => Assert.True(StepUntil(() => Net.showing == null, 30f), "an advertisement stayed on screen");

    [Fact]
    public void A_scripted_player_starts_a_new_game_and_plays_the_first_ten_levels()
    {
        ShippedContent.Load();
        ChampionTemplates.EnsureAssigned();
        GameScenes.RegisterAll();
        host.frameDelta = 1f / 30f;
        Runtime.Current.Boot(PreloadScene.Name);

        // The loading screen (and the app-open advertisement that may cover it) leads into the campaign.
        Assert.True(StepUntil(() => SceneManager.GetActiveScene().name == MainScene.Name && UIManager.IsExist && Ui.IsAlive(), 60f),
            "the campaign scene never opened");
        host.Step(3);

        int fights = 0;
        while (PlayerSave.CurrentGameLevel < Levels)
        {
            Assert.True(++fights <= MaxFights, $"no progress after {MaxFights} fights: {string.Join(" | ", journal)}");
            PlayLevel();
        }

        journal.Add($"purchases {purchases} (ads {adPurchases}), merges {merges}, claims {claims}, gets {gets}, wins {wins}, losses {losses}, interstitials {interstitials}, bonus offers {bonusSkips}");
        foreach (var line in journal) output.WriteLine(line);
        Assert.True(purchases >= 5, string.Join(" | ", journal));
        Assert.True(adPurchases >= 1, string.Join(" | ", journal));
        Assert.True(merges >= 3, string.Join(" | ", journal));
        Assert.True(claims >= 1 && gets >= 1, string.Join(" | ", journal));
        Assert.True(interstitials >= 1, string.Join(" | ", journal));
        Assert.Equal(2, bonusSkips);                               // shown levels 5 and 10 offer the bonus level; the player skips it
        Assert.Equal(Levels, wins);
        Assert.Empty(log.Errors);
        Assert.DoesNotContain(log.Entries, e => e.level == LogLevel.Exception);
    }

    /// <summary>Steps frames, closing any full-screen advertisement once it can be closed, until the condition holds.</summary>
    bool StepUntil(Func<bool> condition, float seconds)
    {
        int frames = (int)(seconds / host.frameDelta);
        for (int i = 0; i < frames; i++)
        {
            if (condition()) return true;
            CloseAdWhenAllowed();
            host.Step();
        }
        return condition();
    }

    void Wait(float seconds) => StepUntil(() => false, seconds);

    /// <summary>Presses the advertisement's close button when it is allowed (after the countdown for a rewarded video).</summary>
    bool CloseAdWhenAllowed(bool watchToEnd = true)
    {
        var up = Net.showing;
        if (up == null || !up.canClose) return false;
        if (watchToEnd && up.format == AdFormat.Rewarded && !up.countdownDone) return false;
        if (up.format == AdFormat.Interstitial) interstitials++;
        host.Click(Pointer.Centre(Net.presenter.closeButton));
        return true;
    }

    /// <summary>Closes whatever popup covers the main screen.</summary>
    void ClosePopups()
    {
        for (int guard = 0; guard < 6; guard++)
        {
            if (Shown(Ui.ratePopup)) ClickButtonIn(Ui.ratePopup, "LaterButton");
            else if (Shown(Ui.mergePanel)) ClickButtonIn(Ui.mergePanel, "Awesome");
            else if (Shown(Ui.environmentPopup)) ClickButtonIn(Ui.environmentPopup, "Continue");
            else return;
        }
    }

    void ClickButtonIn(GameObject popup, string name)
    {
        Wait(0.3f);                                              // let it pop in
        Click(popup.transform.FindDeep(name).GetComponent<Button>());
        host.Step();
    }

    void PlayLevel()
    {
        int level = PlayerSave.CurrentGameLevel;
        var executor = GPExecutor.Instance;
        Assert.Equal($"Level {level + 1}", Ui.levelTitleTxt.text);
        ClosePopups();
        FollowTutorial();
        Buy();
        MergeAll();
        ClosePopups();

        Assert.True(Shown(Ui.startBtn), $"level {level + 1}: no fight button");
        Click(Ui.startBtn);
        Assert.True(StepUntil(() => Shown(Ui.winResult) || Shown(Ui.loseResult) || Shown(Ui.bonusLevelPopup), 240f),
            $"level {level + 1}: the fight never ended");

        if (Shown(Ui.bonusLevelPopup))
        {
            bonusSkips++;
            ClickButtonIn(Ui.bonusLevelPopup, "SkipButton");
            Assert.True(Shown(Ui.winResult));
        }
        bool won = Shown(Ui.winResult);
        var result = won ? Ui.winResult : Ui.loseResult;
        if (won) wins++; else losses++;
        journal.Add($"L{level + 1} {(won ? "won" : "lost")} {result.EarnBase}");
        Wait(0.4f);

        long before = PlayerSave.Coin;
        if (won && level % 2 == 1) Claim(result);
        else
        {
            Click(result.getBtn);
            gets++;
        }
        Assert.True(PlayerSave.Coin >= before + result.EarnBase, $"level {level + 1}: the payout is missing");

        // The screen continues (through an interstitial from the second level on) into the next scene.
        Assert.True(StepUntil(() => !executor.IsAlive(), 60f), $"level {level + 1}: the result never continued");
        host.Step(3);
        Assert.Equal(won ? level + 1 : level, PlayerSave.CurrentGameLevel);
    }

    void Claim(UIResult result)
    {
        Click(result.claimBtn);
        if (StepUntil(() => Net.showing != null, 1.5f) && Net.showing.format == AdFormat.Rewarded)
        {
            long before = PlayerSave.Coin;
            Assert.True(StepUntil(() => result.IsEarned, 20f), "the watched video did not pay");
            claims++;
            Assert.True(PlayerSave.Coin - before >= result.EarnBase * 2, "the claim was not multiplied");
            return;
        }
        // No video could be shown: the gold is taken plainly.
        Wait(1.2f);
        Click(result.getBtn);
        gets++;
    }

    void FollowTutorial()
    {
        var t = Gameplay.tutorial;
        if (!t.IsAlive()) return;
        if (Shown(t.buyZinnixBtn) || Shown(t.buyBrawloBtn))
        {
            Click(Shown(t.buyZinnixBtn) ? t.buyZinnixBtn : t.buyBrawloBtn);
            purchases++;
            host.Step(3);
        }
        if (Shown(t.tutorialDrag)) Drag(MainSceneTutorial.DragHintFrom, MainSceneTutorial.DragHintTo);
        if (Shown(t.tutorialMerge))
        {
            Drag(GameTutorial.SecondBuySlot, GameTutorial.SecondBuySlot - 1);
            merges++;
        }
        ClosePopups();
    }

    /// <summary>Buys with gold while there is gold and room (cheaper family first); once, two champions for a video.</summary>
    void Buy()
    {
        for (int guard = 0; guard < 20 && Shown(Ui.buyUnitBtnGroup) && Board.GetEmptySlotCount() > 0; guard++)
        {
            var shops = Ui.buyUnitBtn.OrderBy(b => b.price).ToArray();
            var byGold = shops.FirstOrDefault(b => b.currBuyMode == UIBuyUnit.BuyMode.ByGold);
            if (byGold != null)
            {
                Click(byGold);
                purchases++;
                continue;
            }
            if (adPurchases == 0 && Board.GetEmptySlotCount() >= 2)
            {
                int empty = Board.GetEmptySlotCount();
                Click(shops[0]);
                if (StepUntil(() => Net.showing != null, 1.5f))
                {
                    Assert.True(StepUntil(() => Board.GetEmptySlotCount() == empty - 2, 20f), "the video did not grant two champions");
                    adPurchases++;
                    purchases += 2;
                    host.Step(2);
                    continue;
                }
            }
            break;
        }
    }

    /// <summary>Merges pairs of equal champions until there are none left.</summary>
    void MergeAll()
    {
        for (int guard = 0; guard < 20; guard++)
        {
            var pair = FindPair();
            if (pair == null) return;
            Drag(pair.Value.a, pair.Value.b);
            merges++;
            ClosePopups();
        }
    }

    (int a, int b)? FindPair()
    {
        string code = Board.SerializePositioning();
        for (int a = 0; a < Board.slots.Count; a++)
        {
            string g = code.Substring(a * 3, 3);
            if (g == "000") continue;
            for (int b = a + 1; b < Board.slots.Count; b++)
                if (code.Substring(b * 3, 3) == g && Board.slots[a].Unit.soData.nextUpgrade != null) return (a, b);
        }
        return null;
    }

    void Drag(int from, int to)
    {
        SettleAds();
        string before = Board.SerializePositioning();
        host.Drag(ScreenOf(OverSlot(from)), ScreenOf(OverSlot(to)), 6);
        host.Step(2);
        Assert.NotEqual(before, Board.SerializePositioning());
    }

    static Vector2 ScreenOf(Vector3 world)
    {
        var p = Camera.main.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    static Vector3 OverSlot(int slot)
    {
        var s = Board.slots[slot].transform.position;
        return s + new Vector3(0f, Board.plane.bounds.max.Y - s.Y, 0f);
    }
}
