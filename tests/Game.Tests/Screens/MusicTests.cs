/*
 * Checks the arena music through the real main scene and the settings switch, then checks the
 * loops themselves without a scene. The first test carries the stored switch from one arena into
 * the next, so its steps depend on their order, and the music and settings objects are looked up
 * again after each load because the scene replaces them.
 */
using Engine;
using Engine.UI;

namespace Game.Tests.Screens;

/// <summary>The arenas' music: a loop of each arena's own, at its own volume, switched in the settings beside the sound.</summary>
public class MusicTests : ScreenTest
{
    [Fact]
    public void Each_arena_plays_its_own_loop_quietly_and_the_music_switch_stops_and_starts_it_and_is_kept()
    {
        // Index 1 belongs to the first arena, and index 10 further down to the second.
        LoadMain(level: 1);
        var music = SceneManager.FindFirst<ArenaMusic>();
        Assert.True(music.IsPlaying);
        Assert.True(music.source.loop);
        Assert.Equal("music_" + db.environments[0].name, music.source.clip.name);
        Assert.InRange(music.source.volume, 0.05f, 0.6f);           // under the effects
        Assert.True(music.source.clip.length > 2f);

        // The switch sits in the settings beside the sound's.
        var settings = SceneManager.FindFirst<UISettings>(includeInactive: true);
        Click(Ui.settingsBtn);
        host.StepSeconds(0.5f);
        // Each toggle sits in a row of its own, so the rows' parents are compared to show that
        // both are in one list.
        var sound = settings.soundToggle.transform.parent;
        var row = settings.musicToggle.transform.parent;
        Assert.Equal(sound.parent, row.parent);
        Assert.Equal("MusicRow", row.gameObject.name);
        Click(settings.musicToggle);
        Assert.False(music.IsPlaying);
        // The default of 1 stands for "on", so reading 0 proves that the switch was really stored.
        Assert.Equal(0, PlayerPrefs.GetInt(UISettings.KeyMusicOn, 1));
        Assert.Equal(1, PlayerPrefs.GetInt(UISettings.KeySoundOn, 1));   // the sound stays on

        LoadMain(level: 10);                                         // the next arena, the switch kept
        music = SceneManager.FindFirst<ArenaMusic>();
        Assert.False(music.IsPlaying);
        settings = SceneManager.FindFirst<UISettings>(includeInactive: true);
        Assert.False(settings.musicToggle.isOn);
        // Switching on must start the new arena's clip at once, without another load.
        settings.SetMusicToggle(true);
        Assert.True(music.IsPlaying);
        Assert.Equal("music_" + db.environments[1].name, music.source.clip.name);
    }

    [Fact]
    public void Every_arena_has_a_loop_of_its_own()
    {
        var clips = MusicLoops.Arenas.Select(MusicLoops.For).ToList();
        Assert.Equal(clips.Count, clips.Distinct().Count());
        Assert.All(db.environments, e => Assert.Contains(e.name, MusicLoops.Arenas));
        // Different clip objects can still hold equal samples, so each pair is compared by
        // content. Starting j at i + 1 takes a pair once: for three clips 0-1, 0-2 and 1-2.
        for (int i = 0; i < clips.Count; i++)
            for (int j = i + 1; j < clips.Count; j++)
                Assert.False(clips[i].samples.AsSpan().SequenceEqual(clips[j].samples), $"{clips[i].name} and {clips[j].name} are the same loop");
    }
}
