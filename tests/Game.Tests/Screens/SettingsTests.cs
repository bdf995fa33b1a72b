/*
 * Builds the main scene's screens, drives them with pointer clicks and Escape, and reads the
 * effect in global engine state: time scale, listener volume and haptics. The stored switches
 * decide sound and haptics, while a pause stops game time and forces silence; resuming goes back
 * to what the sound switch says. A restart is played out by closing the store, resetting the
 * runtime and building the screens again over the same folder. Escape closes one open panel per
 * press and pauses when none is open.
 */
using Engine;
using Engine.UI;
using Sdks.Haptics;

namespace Game.Tests.Screens;

/// <summary>The settings and pause panel, pressed with the pointer, and its switches across a restart.</summary>
public class SettingsTests : GameTest
{
    /// <summary>
    /// xUnit creates a new instance per test, so each run gets a folder name of its own and no
    /// stored switch can leak from one test into another.
    /// </summary>
    readonly string dataDir = Path.Combine(Path.GetTempPath(), "cm-settings-" + Guid.NewGuid().ToString("N"));

    public override void Dispose()
    {
        base.Dispose();
        // Tests that never open this folder end up here too: deleting a missing directory throws
        // DirectoryNotFoundException, which is an IOException and is swallowed.
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Seed PlayerPrefs before calling this, because the stored switches take effect while the
    /// screens are built and run through their first two frames.
    /// </summary>
    MainScreen BuildScreens()
    {
        var screen = MainSceneUi.Build();
        host.Step(2);
        return screen;
    }

    static Toggle SoundSwitch(MainScreen s) => s.settings.soundToggle;
    static Toggle VibrationSwitch(MainScreen s) => s.settings.vibrationToggle;

    [Fact]
    public void A_first_start_has_sound_and_haptics_on()
    {
        var s = BuildScreens();
        Assert.True(SoundSwitch(s).isOn);
        Assert.True(VibrationSwitch(s).isOn);
        Assert.Equal(1f, AudioListener.volume);
        Assert.True(HapticFeedback.HapticsActive);
        Assert.False(Pointer.Shown(s.settingsPanel));
    }

    [Fact]
    public void The_switches_are_kept_across_a_restart_and_pause_never_unmutes()
    {
        // Opened before the screens are built, so that the switches read from and write to the
        // file that the restart below opens again.
        PlayerPrefs.Open(dataDir);
        var s = BuildScreens();

        Pointer.Click(host, s.settingsButton);                 // opens the panel and pauses
        Assert.True(s.settings.IsPause);
        Assert.True(Pointer.Shown(s.settingsPanel));
        Assert.Equal(0f, Time.timeScale);
        // The sound switch is still on here; the silence comes from the pause alone.
        Assert.Equal(0f, AudioListener.volume);
        host.StepSeconds(0.5f);                                // the panel pops in on real time

        Pointer.Click(host, SoundSwitch(s));
        Pointer.Click(host, VibrationSwitch(s));
        Assert.False(SoundSwitch(s).isOn);
        // The fallback is 1, so reading 0 proves that the value was stored; a missing key would
        // read as 1.
        Assert.Equal(0, PlayerPrefs.GetInt(UISettings.KeySoundOn, 1));
        Assert.Equal(0, PlayerPrefs.GetInt(UISettings.KeyVibrationOn, 1));
        Assert.False(HapticFeedback.HapticsActive);
        Assert.True(SoundSwitch(s).GetComponent<UISettingsToggle>().toggleOffGraphic.activeSelf);
        var soundRow = s.settingsPanel.transform.FindDeep("SoundRow");
        Assert.True(soundRow.FindDeep("IconOff").gameObject.activeInHierarchy);      // the speaker is crossed out
        Assert.False(soundRow.FindDeep("Icon").gameObject.activeInHierarchy);

        Pointer.Click(host, s.settingsPanel.transform.FindDeep("ResumeButton").GetComponent<Button>());
        Assert.False(s.settings.IsPause);
        Assert.False(Pointer.Shown(s.settingsPanel));
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(0f, AudioListener.volume);                // resuming follows the stored switch

        // Restart: a new engine over the same store file.
        host.Step();                                           // the frame's writes are flushed
        // The order matters: the store is closed before the engine state is reset, then reopened
        // on the same folder before the screens are built, so everything the new screens show must
        // come from the file.
        PlayerPrefs.Close();
        Runtime.Reset();
        PlayerPrefs.Open(dataDir);
        var again = new HeadlessHost();
        var s2 = MainSceneUi.Build();
        again.Step(2);
        Assert.False(SoundSwitch(s2).isOn);
        Assert.False(VibrationSwitch(s2).isOn);
        Assert.Equal(0f, AudioListener.volume);
        Assert.False(HapticFeedback.HapticsActive);

        // Setting the switch from code has the same effect as a click: the volume follows at once,
        // without a frame, and the new value is stored.
        SoundSwitch(s2).isOn = true;
        Assert.Equal(1f, AudioListener.volume);
        Assert.Equal(1, PlayerPrefs.GetInt(UISettings.KeySoundOn, 0));
    }

    [Fact]
    public void Stored_settings_take_effect_at_start_even_when_the_switches_did_not_change()
    {
        PlayerPrefs.SetInt(UISettings.KeySoundOn, 1);
        PlayerPrefs.SetInt(UISettings.KeyVibrationOn, 1);
        // Volume and haptics contradict the stored values on purpose. Both switches are on by
        // default as well, so no change of a switch can be relied on to correct them; the start
        // itself has to apply the settings.
        AudioListener.volume = 0f;                             // left muted by something else
        HapticFeedback.SetHapticsActive(false);
        BuildScreens();
        Assert.Equal(1f, AudioListener.volume);
        Assert.True(HapticFeedback.HapticsActive);
    }

    [Fact]
    public void Escape_pauses_and_resumes()
    {
        var s = BuildScreens();
        host.input.Tap(KeyCode.Escape);
        host.Step();
        Assert.True(s.settings.IsPause);
        Assert.True(Pointer.Shown(s.settingsPanel));
        Assert.Equal(0f, Time.timeScale);
        // An idle frame separates the two taps, so the second Escape counts as a new press.
        host.Step();
        host.input.Tap(KeyCode.Escape);
        host.Step();
        Assert.False(s.settings.IsPause);
        Assert.False(Pointer.Shown(s.settingsPanel));
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(1f, AudioListener.volume);
    }

    [Theory]
    [InlineData("inventory")]
    [InlineData("merge")]
    [InlineData("both")]
    public void Escape_closes_the_top_most_panel_first_and_pauses_only_when_none_is_open(string open)
    {
        var s = BuildScreens();
        // Each condition skips a panel only when the other one is asked for alone, so "both"
        // passes the two of them and opens both panels.
        if (open != "inventory") s.mergePanel.SetActive(true);
        if (open != "merge") s.inventoryPanel.SetActive(true);
        host.Step();

        host.input.Tap(KeyCode.Escape);
        host.Step();
        Assert.False(s.settings.IsPause);
        Assert.False(Pointer.Shown(s.settingsPanel));
        // The inventory is drawn above the new-card panel, so it goes first.
        Assert.False(Pointer.Shown(open == "merge" ? s.mergePanel : s.inventoryPanel));
        if (open == "both")
        {
            // The first Escape took only the inventory; the new-card panel needs a press of its
            // own, and that press must not pause either.
            Assert.True(Pointer.Shown(s.mergePanel));
            host.Step();
            host.input.Tap(KeyCode.Escape);
            host.Step();
            Assert.False(Pointer.Shown(s.mergePanel));
            Assert.False(s.settings.IsPause);
        }

        // In all three cases no panel is open by now, so this Escape is the one that pauses.
        host.Step();
        host.input.Tap(KeyCode.Escape);
        host.Step();
        Assert.True(s.settings.IsPause);
        s.inventoryPanel.SetActive(true);                      // opened beneath the settings: the settings close first
        host.Step();
        host.input.Tap(KeyCode.Escape);
        host.Step();
        Assert.False(s.settings.IsPause);
        Assert.True(Pointer.Shown(s.inventoryPanel));
    }
}
