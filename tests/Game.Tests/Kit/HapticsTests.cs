/*
 * Plays haptic presets and custom effects through the static HapticFeedback and reads back what
 * its Device recorded. The switch and the record are shared static state, and the last test checks
 * that Runtime.Reset restores both.
 */
using Sdks.Haptics;

namespace Game.Tests.Kit;

public class HapticsTests : GameTest
{
    [Fact]
    public void Presets_and_effects_are_recorded_in_order_and_nothing_is_logged()
    {
        HapticFeedback.Warning();
        HapticFeedback.HeavyImpact();
        // Intensity and sharpness are clamped to the range 0 to 1: 3 is recorded as 1 and -1 as 0.
        // A custom effect has no preset, hence the null in the expected list.
        HapticFeedback.Play(new HapticEffect("hover", intensity: 3f, sharpness: -1f, duration: 0.05f));

        var played = HapticFeedback.Device.Played;
        Assert.Equal(new HapticPattern?[] { HapticPattern.Warning, HapticPattern.HeavyImpact, null }, played.Select(p => p.preset));
        Assert.Equal(("hover", 1f, 0f, 0.05f), (played[2].effectName, played[2].intensity, played[2].sharpness, played[2].duration));
        Assert.Empty(log.Entries);
    }

    [Fact]
    public void The_global_switch_silences_everything_until_switched_back()
    {
        HapticFeedback.SetHapticsActive(false);
        HapticFeedback.Warning();
        HapticFeedback.Play(new HapticEffect());
        Assert.Empty(HapticFeedback.Device.Played);
        // Silenced calls are counted separately, presets and custom effects alike, and leave no
        // entry in the record.
        Assert.Equal(2, HapticFeedback.Device.suppressedCount);

        HapticFeedback.HapticsActive = true;
        HapticFeedback.Selection();
        Assert.Equal(HapticPattern.Selection, HapticFeedback.Device.Last?.preset);
    }

    [Fact]
    public void The_record_keeps_the_latest_entries_and_a_full_count()
    {
        // With the final Failure this makes HistoryLimit + 11 calls. The list drops its oldest
        // entries to stay at the limit, while playedCount keeps the full number.
        for (int i = 0; i < HapticsDevice.HistoryLimit + 10; i++) HapticFeedback.LightImpact();
        HapticFeedback.Failure();

        Assert.Equal(HapticsDevice.HistoryLimit, HapticFeedback.Device.Played.Count);
        Assert.Equal(HapticsDevice.HistoryLimit + 11, HapticFeedback.Device.playedCount);
        Assert.Equal(HapticPattern.Failure, HapticFeedback.Device.Last?.preset);
    }

    [Fact]
    public void Each_runtime_starts_with_haptics_on_and_an_empty_record()
    {
        HapticFeedback.SetHapticsActive(false);
        HapticFeedback.Warning();
        Engine.Runtime.Reset();
        Assert.True(HapticFeedback.HapticsActive);
        Assert.Empty(HapticFeedback.Device.Played);
    }
}
