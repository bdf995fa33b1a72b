/*
 * Runs the campaign's main screen in a headless host and checks what the player sees and what is
 * saved. A test usually prepares `PlayerPrefs`, opens the scene with `LoadMain` for a zero-based
 * level index, then clicks, drags or calls the UI and steps the host, because animations, delays
 * and scene changes advance only with those steps. Preferences that decide which popups open must
 * be set before `LoadMain`. Board codes such as "102" give the family in the first digit (0 melee,
 * 1 range) and the level in the rest, with "000" for an empty slot.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Game.Tests.Screens;

/// <summary>The campaign's main screen: title, gold, environment bar, popups, new cards, the bonus offer.</summary>
public class MainScreenTests : ScreenTest
{
    /// <summary>
    /// Follows `nextUpgrade` from the family's first champion `level - 1` times, so level 3 takes
    /// two hops and level 1 none. The level must lie within the upgrade chain, as its end is not
    /// checked here.
    /// </summary>
    static ChampionData Level(ChampionOrigin.Type family, int level)
    {
        var data = GameDatabase.Instance.GetChampionOrigin(family, ChampionOrigin.Team.Player).init_champion;
        for (int i = 1; i < level; i++) data = data.nextUpgrade;
        return data;
    }

    [Fact]
    public void The_screen_shows_the_level_the_gold_and_the_environment_steps()
    {
        // Index 13 is shown as level 14, and 1,099 gold is cut rather than rounded: 1.099 gives
        // "1.0K", not "1.1K".
        LoadMain(level: 13, coin: 1_099);
        Assert.Equal("Level 14", Ui.levelTitleTxt.text);
        Assert.Equal("1.0K", Ui.goldTxt.text);
        var steps = Ui.environmentBarSteps;
        Assert.Equal(MainSceneUi.EnvironmentSteps, steps.Length);
        // 13 leaves 3 after a full bar of ten, so three steps have sprite 0, the fourth has sprite
        // 1 and the remaining six have sprite 2.
        Assert.Equal(new[] { 0, 0, 0, 1, 2, 2, 2, 2, 2, 2 }, steps.Select(s => Array.IndexOf(MainSceneUi.StepSprites, s.sprite)));
        // No host step follows, so the label has to change within the assignment itself, through
        // the coin listener.
        PlayerSave.Coin = 2_500_000;
        Assert.Equal("2.5M", Ui.goldTxt.text);
    }

    [Fact]
    public void A_new_scene_leaves_no_gold_listener_of_the_old_screen_behind()
    {
        LoadMain(level: 2);
        var topic = DesignPattern.Observer.Instance.CreateListObserverForTopic(DesignPattern.EventID.COIN_CHANGE);
        // The count taken after one load is the baseline. A screen that failed to unsubscribe
        // would raise it with each of the three reloads below.
        int listeners = topic.Count;
        Assert.True(listeners >= 3);                              // the counter and both shop buttons
        var oldShop = Ui.buyUnitBtn[0];
        for (int i = 0; i < 3; i++) LoadMain(level: 2);
        Assert.Equal(listeners, topic.Count);
        Assert.False(oldShop.IsAlive());
        PlayerSave.Coin = 0;                                      // reaches only the live screen
        // With no gold the live shop button must have switched to its video mode, which shows that
        // its own listener still works after the reloads.
        Assert.Equal(UIBuyUnit.BuyMode.ByAds, Ui.buyUnitBtn[0].currBuyMode);
    }

    [Fact]
    public void The_rate_popup_opens_once_per_listed_level()
    {
        // The listed levels are the shown ones, so 5 in the list is reached by loading index 4.
        Assert.Contains(5, MainSceneUi.RateAtLevels);
        LoadMain(level: 4);
        Assert.True(Pointer.Shown(Ui.ratePopup));
        Assert.Equal(5, PlayerPrefs.GetInt(UIManager.KeyLastRateLevel, -1));
        host.StepSeconds(0.4f);
        Click(Ui.ratePopup.transform.FindDeep("LaterButton").GetComponent<Button>());
        Assert.False(Pointer.Shown(Ui.ratePopup));

        LoadMain(level: 4);                                       // the level is replayed
        Assert.False(Pointer.Shown(Ui.ratePopup));

        // A stored level other than the current one makes the popup due again, which lets the same
        // test go on to press the other button.
        PlayerPrefs.SetInt(UIManager.KeyLastRateLevel, 3);
        LoadMain(level: 4);
        Assert.True(Pointer.Shown(Ui.ratePopup));
        host.StepSeconds(0.4f);
        Application.openedUrls.Clear();
        Click(Ui.ratePopup.transform.FindDeep("RateButton").GetComponent<Button>());
        Assert.Equal(new[] { MainSceneUi.StoreLink }, Application.openedUrls);
        Assert.False(Pointer.Shown(Ui.ratePopup));

        LoadMain(level: 5);                                       // shown level 6 is not listed
        Assert.False(Pointer.Shown(Ui.ratePopup));
    }

    [Fact]
    public void A_first_merge_into_a_level_shows_both_merged_cards_and_the_new_one_once_after_the_merge_has_been_seen()
    {
        // The expected cards are looked up as the database's own objects, since the panel is later
        // checked with `Assert.Same`.
        var level3 = Level(ChampionOrigin.Type.Melee, 3);
        var level4 = Level(ChampionOrigin.Type.Melee, 4);
        Assert.False(PlayerSave.HasMergedChamp(level4));
        // Two pairs of twins: the first merge makes a new level, the second repeats it.
        LoadMain(level: 1, board: Code((5, "003"), (6, "003"), (7, "003"), (8, "003")));

        DragSlot(PlayerBoard, 5, 6);
        Assert.Equal("004", Group(PlayerBoard, 6));
        Assert.True(PlayerSave.HasMergedChamp(level4));
        // The merge is seen first: the panel waits its delay (real time, so also with the game paused).
        Time.timeScale = 0f;
        host.StepSeconds(UIManager.NewCardDelaySeconds - 0.1f);
        Assert.False(Pointer.Shown(Ui.mergePanel));
        // The two waits add up to the delay plus 0.05 s, so the panel must open in this short
        // window, although the time scale is 0.
        host.StepSeconds(0.15f);
        Time.timeScale = 1f;
        Assert.True(Pointer.Shown(Ui.mergePanel));
        // Both source cards show the level 3 champion that was used up, and the third shows the
        // level 4 result.
        Assert.All(Ui.cardMerging, c => Assert.Same(level3, c.Shown));
        Assert.Same(level4, Ui.cardMerged.Shown);
        Assert.Equal(level4.display_name, Ui.cardMerged.champNameLabel.text);
        Assert.Equal(Color.white, Ui.cardMerged.champIconImg.color);

        host.StepSeconds(0.4f);
        Click(Ui.mergePanel.transform.FindDeep("Awesome").GetComponent<Button>());
        Assert.False(Pointer.Shown(Ui.mergePanel));
        DragSlot(PlayerBoard, 7, 8);                             // level 4 again: nothing new
        Assert.Equal("004", Group(PlayerBoard, 8));
        Assert.False(Pointer.Shown(Ui.mergePanel));
    }

    [Fact]
    public void Dragging_a_champion_over_its_twin_previews_the_merge_which_then_plays_its_own_sound_and_burst()
    {
        // Slot 5 holds the dragged champion, slot 6 its twin, slot 7 the same level of another
        // family, and slot 8 is empty.
        LoadMain(level: 1, board: Code((5, "002"), (6, "002"), (7, "102")));
        var twin = (MergeChampSlot)PlayerBoard.slots[6];
        var other = (MergeChampSlot)PlayerBoard.slots[7];
        host.input.Press(ScreenOf(OverSlot(PlayerBoard, 5)));
        host.Step();
        // The pointer leaves the twin and returns, so the preview has to be cleared and set again.
        // The path ends on slot 6 because the release below must merge there.
        foreach (var (slot, preview) in new[] { (7, (MergeChampSlot)null), (6, twin), (8, null), (6, twin) })
        {
            host.input.MoveTo(ScreenOf(OverSlot(PlayerBoard, slot)));
            host.Step(2);
            Assert.Same(preview, PlayerBoard.MergePreviewSlot);
        }
        Assert.True(twin.mergeGlow.activeInHierarchy);
        // The label names the result of the merge: two level 2 champions give level 3.
        Assert.Equal("Lv 3", twin.mergePreviewLabel.text);
        Assert.False(other.IsMergePreviewShown);          // a range champion of the same level is no twin

        host.input.Release();
        host.Step();
        Assert.Equal("003", Group(PlayerBoard, 6));
        Assert.Null(PlayerBoard.MergePreviewSlot);
        Assert.False(twin.mergeGlow.activeInHierarchy);
        Assert.True(twin.mergeSFX.isPlaying);
        Assert.Equal("merge", twin.mergeSFX.clip.name);
        Assert.True(twin.mergeVFX.isPlaying);
        // The live particles are compared with the upper limit of the appearance effect's first
        // burst, so the check holds whatever number that burst would draw.
        Assert.True(twin.mergeVFX.particleCount > twin.appearVFX.bursts[0].maxCount, "the merge bursts bigger than an appearance");
    }

    [Fact]
    public void With_new_cards_ignored_a_first_merge_is_recorded_without_a_panel()
    {
        var level2 = Level(ChampionOrigin.Type.Range, 2);
        LoadMain(level: 1, board: Code((5, "101"), (6, "101")));
        // The flag holds back the panel only. The merge is still stored as seen, so it would not
        // count as new once the flag is off.
        Ui.ignoreDisplayNewCard = true;
        DragSlot(PlayerBoard, 5, 6);
        Assert.Equal("102", Group(PlayerBoard, 6));
        Assert.True(PlayerSave.HasMergedChamp(level2));
        Assert.False(Pointer.Shown(Ui.mergePanel));
    }

    [Fact]
    public void The_first_bonus_offer_plays_free_and_skipping_it_shows_the_filled_win_screen()
    {
        // Without this the rate popup would be due on the same load, as index 4 is shown level 5.
        PlayerPrefs.SetInt(UIManager.KeyLastRateLevel, 5);          // the rate popup of shown level 5 was seen
        LoadMain(level: 4, coin: 0);
        // The win screen is filled while still hidden. Skip then has to show these figures,
        // including the level bonus line.
        Ui.winResult.UpdateResult(1, 1, GameFormula.HasBonus(4), 4);
        Ui.PopupBonusLevel();
        host.StepSeconds(0.4f);
        Assert.True(Pointer.Shown(Ui.bonusLevelPopup));
        Assert.True(Pointer.Shown(Ui.bonusLevelPlayTutBtn));
        Assert.False(Pointer.Shown(Ui.bonusLevelGetBtn));

        Click(Ui.bonusLevelPopup.transform.FindDeep("SkipButton").GetComponent<Button>());
        Assert.False(Pointer.Shown(Ui.bonusLevelPopup));
        Assert.True(Pointer.Shown(Ui.winResult));
        Assert.Equal("6.4K", Ui.winResult.earnedTxt.text);
        Assert.True(Pointer.Shown(Ui.winResult.levelCompleteBonusTxt));
    }

    [Fact]
    public void After_the_first_bonus_level_the_offer_asks_for_a_video_and_an_unwatched_one_keeps_it_open()
    {
        StartQuickAds();
        // The stored 0 marks the free first bonus play as used, so the offer must show the video
        // button in place of the free one.
        PlayerPrefs.SetInt(GameTutorial.KeyPlayDrawModeFirstTime, 0);
        PlayerPrefs.SetInt(UIManager.KeyLastRateLevel, 10);
        LoadMain(level: 9, coin: 0);
        Ui.PopupBonusLevel();
        host.StepSeconds(0.4f);
        Assert.True(Pointer.Shown(Ui.bonusLevelGetBtn));
        Assert.False(Pointer.Shown(Ui.bonusLevelPlayTutBtn));

        Click(Ui.bonusLevelGetBtn.GetComponent<Button>());
        // `SkipRewarded` closes the video early and returns its placement name. No reward means
        // that the offer stays open for another try.
        Assert.Equal("PlayBonusLevel", SkipRewarded());
        Assert.True(Pointer.Shown(Ui.bonusLevelPopup));

        // A closed advertisement holds the game for another second, so an earlier click would not
        // reach the button.
        host.StepSeconds(1.2f);
        Click(Ui.bonusLevelGetBtn.GetComponent<Button>());
        WatchRewardedToEnd();
        host.Step(3);
        Assert.Equal(BonusScene.Name, SceneManager.GetActiveScene().name);   // the bonus level's scene was loaded
    }

    [Fact]
    public void The_ad_not_available_popup_pops_fades_after_three_seconds_and_restarts_when_called_again()
    {
        LoadMain(level: 1);
        var popup = Ui.adNotAvailablePopup;
        Assert.False(Pointer.Shown(popup));
        Ui.ShowAdNotAvailablePopup();
        host.StepSeconds(0.1f);
        Assert.True(Pointer.Shown(popup));
        Assert.Equal(1f, popup.alpha);
        Assert.True(popup.transform.localScale.X > 1f);          // popping out

        // The second call comes 0.8 s after the first. At the next check 3.4 s have passed since
        // the first call but only 2.6 s since the second, so a timer that had not restarted would
        // already have faded the popup out.
        host.StepSeconds(0.7f);
        Ui.ShowAdNotAvailablePopup();                            // within a second: starts over
        host.StepSeconds(2.6f);
        Assert.True(popup.alpha > 0.1f, $"alpha {popup.alpha}");
        host.StepSeconds(0.45f);
        // 2.6 + 0.45 = 3.05 s after the restart, just past the three seconds.
        Assert.Equal(0f, popup.alpha);
        Assert.True(popup.gameObject.activeSelf);
        Assert.Equal(1f, popup.transform.localScale.X, 3);
        // The faded popup stays active, so it must also let the pointer through. A ray that hits
        // nothing at all counts as a pass.
        Assert.False(EventSystem.current.Raycast(Pointer.Centre(popup)).gameObject?.transform.IsChildOf(popup.transform) ?? false);
    }

    [Fact]
    public void Escape_does_nothing_while_a_full_screen_advertisement_is_up()
    {
        StartQuickAds();
        LoadMain(level: 2);
        var settings = SceneManager.FindFirst<UISettings>(includeInactive: true);
        Quorva.Ads.Advertisements.Instance.ShowRewardedVideo(_ => { }, "placement");
        // The video comes up some frames after the request, and Escape proves something only once
        // it is showing.
        Assert.True(host.StepUntil(() => net.showing != null, 120), "no rewarded video came up");

        host.input.Tap(KeyCode.Escape);
        host.Step(2);
        Assert.False(settings.IsPause);

        SkipRewarded();
        host.StepSeconds(1.2f);                                  // the advertisement keeps the game for 1 s after it closes
        host.input.Tap(KeyCode.Escape);
        host.Step(2);
        Assert.True(settings.IsPause);
    }

    /// <summary>
    /// Each digit is the sprite index of one step: 0 before the current step, 1 on it, 2 after it.
    /// The position is n wrapped into 0 to 9, so 10 becomes 0 and -1 becomes 9.
    /// </summary>
    [Theory]
    [InlineData(0, "1222222222")]
    [InlineData(9, "0000000001")]
    [InlineData(10, "1222222222")]      // the next arena starts the bar again
    [InlineData(-1, "0000000001")]      // a negative index counts back from the end
    public void The_environment_bar_marks_passed_current_and_coming_steps(int n, string expected)
    {
        LoadMain(level: 1);
        Ui.FillEnvironmentBar(n);
        Assert.Equal(expected, string.Concat(Ui.environmentBarSteps.Select(s => Array.IndexOf(MainSceneUi.StepSprites, s.sprite))));
    }

    [Fact]
    public void The_new_arena_popup_shows_the_arena_it_is_given()
    {
        LoadMain(level: 1);
        // Level index 1 is played in the first arena, so passing the second one shows that the
        // popup uses its argument and not the current level.
        var arena = GameDatabase.Instance.environments[1];
        Ui.NewEnvironmentPopup(arena);
        host.StepSeconds(0.5f);
        Assert.True(Pointer.Shown(Ui.environmentPopup));
        Assert.Equal(arena.icon, Ui.enviPopupIcon.sprite);
        Assert.Equal(arena.environmentName, Ui.enviPopupNameText.text);
    }

    [Fact]
    public void The_fight_hides_every_main_menu_element()
    {
        LoadMain(level: 2);
        Click(Ui.startBtn);
        Assert.True(Gameplay.IsGameStared);
        // The elements are listed one by one, and the name passed to the assertion tells which of
        // them was still visible.
        foreach (var element in new GameObject[]
                 {
                     Ui.settingsBtn.gameObject, Ui.cardInvenBtn.gameObject, Ui.environmentPanel, Ui.levelTitleTxt.gameObject,
                     Ui.goldPanel, Ui.startBtn.gameObject, Ui.buyUnitBtnGroup,
                 })
            Assert.False(Pointer.Shown(element), element.name);
    }

    [Fact]
    public void Pausing_ends_a_drag_the_champion_goes_back_to_its_slot_and_nothing_moves_under_the_pause_panel()
    {
        LoadMain(level: 3, board: Code((12, "001")));
        var unit = PlayerBoard.slots[12].Unit;
        host.input.Press(ScreenOf(OverSlot(PlayerBoard, 12)));
        host.Step();
        host.input.MoveTo(ScreenOf(OverSlot(PlayerBoard, 4)));
        host.Step();
        Assert.Same(unit, PlayerBoard.DraggingUnit);

        // Escape arrives while the button is still held, so pausing itself has to end the drag and
        // not wait for the release.
        host.input.Tap(KeyCode.Escape);
        host.Step();
        Assert.True(Ui.GetComponent<UISettings>().IsPause);
        Assert.Null(PlayerBoard.DraggingUnit);
        Assert.Equal(PlayerBoard.slots[12].transform.position, unit.transform.position);
        // Moving on and releasing over slot 2 must not pick the champion up again or drop it
        // there.
        host.input.MoveTo(ScreenOf(OverSlot(PlayerBoard, 2)));
        host.Step(3);
        host.input.Release();
        host.Step(2);

        Assert.Same(unit, PlayerBoard.slots[12].Unit);
        Assert.Equal(PlayerBoard.slots[12].transform.position, unit.transform.position);
        Assert.Equal("001", Group(PlayerBoard, 12));
        Assert.Equal("000", Group(PlayerBoard, 4));
        // The saved board is checked as well as the visible one, since a half-finished move could
        // be stored without being seen.
        Assert.Equal(Code((12, "001")), PlayerSave.PlayerBoard);
    }
}
