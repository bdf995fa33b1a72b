/*
 * Tests sound playback through audio sources, the global volume and pause, and the synthesised
 * preset sounds. Clips play on sources built by small helpers while the host steps time forward,
 * first with no device at all and then with a fake one that notes what it is asked. The device and
 * the listener settings are shared statics, which a runtime reset puts back to their defaults. The
 * synth tests at the end need no running engine and look only at the samples produced.
 */
namespace Engine.Tests;

/// <summary>Records what the engine asks of the device.</summary>
public sealed class FakeAudioBackend : IAudioBackend
{
    /// <summary>
    /// Voices still sounding, by id. The tuple is a value, so a change has to be written back as a
    /// whole new entry.
    /// </summary>
    public readonly Dictionary<int, (AudioClip clip, float volume, float pitch, bool loop, bool paused)> live = new();
    /// <summary>
    /// Ids in the order they were stopped. An id enters only if it was live, so stopping a voice
    /// twice leaves one record.
    /// </summary>
    public readonly List<int> stopped = new();
    int nextId = 1;

    /// <summary>
    /// Ids count up from 1 and are not reused, so a test can tell a restarted voice from the one it
    /// replaced.
    /// </summary>
    public int Play(AudioClip clip, float volume, float pitch, bool loop)
    {
        int id = nextId++;
        live[id] = (clip, volume, pitch, loop, false);
        return id;
    }

    public void Stop(int voice)
    {
        if (live.Remove(voice)) stopped.Add(voice);
    }

    public void SetVolume(int voice, float volume)
    {
        // An unknown or stopped id is ignored; writing without the lookup would bring a stopped
        // voice back to life.
        if (live.TryGetValue(voice, out var v)) live[voice] = v with { volume = volume };
    }

    public void SetPitch(int voice, float pitch)
    {
        if (live.TryGetValue(voice, out var v)) live[voice] = v with { pitch = pitch };
    }

    public void SetPaused(int voice, bool paused)
    {
        if (live.TryGetValue(voice, out var v)) live[voice] = v with { paused = paused };
    }

    /// <summary>
    /// Throws unless exactly one live voice plays the clip, so a test must not layer the same clip
    /// when it uses this.
    /// </summary>
    public float VolumeOf(AudioClip clip) => live.Values.Single(v => v.clip == clip).volume;
}

public class AudioTests : EngineTest
{
    /// <summary>
    /// One sample per millisecond: 0.5 s becomes 500 silent samples at rate 1000. The samples don't
    /// matter here, only the length does.
    /// </summary>
    static AudioClip Clip(string name, float seconds) => new(name, new float[(int)(seconds * 1000)], 1000);

    /// <summary>
    /// Builds the source on an inactive object, because activation is when play on awake takes
    /// effect; by then it is switched off and the clip is in place.
    /// </summary>
    static AudioSource Source(AudioClip clip = null, bool loop = false)
    {
        var go = new GameObject("Sfx");
        go.SetActive(false);
        var src = go.AddComponent<AudioSource>();
        src.playOnAwake = false;
        src.clip = clip;
        src.loop = loop;
        go.SetActive(true);
        return src;
    }

    [Fact]
    public void WithoutABackend_PlayingEndsAfterTheClipLengthInRealTime()
    {
        var src = Source(Clip("hit", 0.5f));
        src.Play();
        Assert.True(src.isPlaying);
        Time.timeScale = 0f;                               // a paused game still finishes its sounds
        host.StepSeconds(0.4f);
        Assert.True(src.isPlaying);
        // The range leaves room for whole frames: 0.4 s of stepping need not land exactly on 0.4.
        Assert.InRange(src.time, 0.35f, 0.45f);
        host.StepSeconds(0.15f);
        Assert.False(src.isPlaying);
        Assert.Equal(0, AudioSettings.activeVoiceCount);
    }

    [Fact]
    public void PlayRestartsFromTheStart_PitchChangesTheDuration_AndLoopsKeepGoingUntilStopped()
    {
        var src = Source(Clip("wheel", 1f));
        src.Play();
        host.StepSeconds(0.8f);
        src.Play();                                        // restarts: a full second again
        // 1.6 s have passed in all, so the one-second clip would be over had the second Play not
        // begun it again.
        host.StepSeconds(0.8f);
        Assert.True(src.isPlaying);

        src.pitch = 2f;
        src.Play();
        // At pitch 2 the one-second clip lasts 0.5 s, so 0.55 s is just past its end.
        host.StepSeconds(0.55f);
        Assert.False(src.isPlaying);

        src.pitch = 1f;
        src.loop = true;
        src.Play();
        host.StepSeconds(3f);
        Assert.True(src.isPlaying);
        src.loop = false;                                  // the current pass finishes, then it ends
        // Wherever the loop stood, at most one second of the pass was left, so 1.05 s must cover
        // it.
        host.StepSeconds(1.05f);
        Assert.False(src.isPlaying);

        src.loop = true;
        src.Play();
        src.Stop();
        Assert.False(src.isPlaying);
    }

    [Fact]
    public void OneShotsLayerOverTheMainClip_AndKeepTheSourcePlayingUntilTheyEnd()
    {
        // The lengths are chosen so the main clip ends at 0.2 s and both one-shots at 0.6 s: the
        // check at 0.3 s falls between them, the one at 0.65 s after all three.
        var src = Source(Clip("main", 0.2f));
        var shot = Clip("coin", 0.6f);
        src.Play();
        src.PlayOneShot(shot);
        src.PlayOneShot(shot, 0.5f);
        Assert.Equal(3, AudioSettings.activeVoiceCount);
        host.StepSeconds(0.3f);
        Assert.True(src.isPlaying);                        // the main clip is over, the one-shots are not
        Assert.Equal(0f, src.time);
        host.StepSeconds(0.35f);
        Assert.False(src.isPlaying);

        // A null clip is reported as a warning and does not throw.
        src.PlayOneShot(null);
        Assert.Contains(log.entries, e => e.level == LogLevel.Warning && e.message.Contains("PlayOneShot"));
    }

    [Fact]
    public void DisablingTheSourceStopsIt_AndPlayOnAwakePlaysOnActivation()
    {
        var go = new GameObject("Confetti");
        go.SetActive(false);
        var src = go.AddComponent<AudioSource>();
        // playOnAwake is left untouched here, unlike in the Source helper, so that its default is
        // what gets tested.
        src.clip = Clip("win", 2f);
        go.SetActive(true);
        Assert.True(src.isPlaying);                        // play on awake is the default
        go.SetActive(false);
        Assert.False(src.isPlaying);
        src.Play();                                        // inactive: refused with a warning
        Assert.False(src.isPlaying);
        Assert.Contains(log.entries, e => e.level == LogLevel.Warning && e.message.Contains("cannot play"));
    }

    [Fact]
    public void GlobalVolumeScalesEveryVoice_AlsoThoseAlreadyPlaying()
    {
        var device = new FakeAudioBackend();
        AudioSettings.backend = device;
        var music = Clip("music", 5f);
        var coin = Clip("coin", 1f);
        var src = Source(music);
        src.volume = 0.8f;
        AudioListener.volume = 0.5f;
        src.Play();
        src.PlayOneShot(coin, 0.5f);
        // Source volume times listener volume: 0.8 × 0.5 = 0.4. A one-shot also multiplies in its
        // own scale: 0.8 × 0.5 × 0.5 = 0.2.
        Assert.Equal(0.4f, device.VolumeOf(music), 4);
        Assert.Equal(0.2f, device.VolumeOf(coin), 4);

        AudioListener.volume = 0f;                         // sound switched off: silent at once
        // No frame is stepped between the change and the check: the setter itself must reach the
        // voices already playing.
        Assert.Equal(0f, device.VolumeOf(music));
        Assert.Equal(0f, device.VolumeOf(coin));
        AudioListener.volume = 1f;
        Assert.Equal(0.8f, device.VolumeOf(music), 4);

        src.mute = true;
        Assert.Equal(0f, device.VolumeOf(music));
        src.mute = false;
        AudioListener.volume = 3f;                         // clamped
        Assert.Equal(1f, AudioListener.volume);
    }

    [Fact]
    public void BackendVoicesAreStoppedWhenTheyEndOrAreStopped_AndPausedWithTheListener()
    {
        var device = new FakeAudioBackend();
        AudioSettings.backend = device;
        var src = Source(Clip("hit", 0.25f));
        src.Play();
        int first = device.live.Keys.Single();
        src.Play();                                        // restart: the old voice goes
        Assert.Contains(first, device.stopped);
        // Past the clip's 0.25 s the engine has to stop the voice on the device itself, since the
        // fake never ends one on its own.
        host.StepSeconds(0.3f);
        Assert.Empty(device.live);

        src.loop = true;
        src.pitch = 1.5f;
        src.Play();
        var id = device.live.Keys.Single();
        Assert.True(device.live[id].loop);
        Assert.Equal(1.5f, device.live[id].pitch);

        AudioListener.pause = true;
        // Pausing reaches the device at once, and the voice keeps its id, so it is resumed and not
        // started anew.
        Assert.True(device.live[id].paused);
        host.StepSeconds(1f);
        Assert.True(src.isPlaying);
        AudioListener.pause = false;
        Assert.False(device.live[id].paused);
        EngineObject.Destroy(src.gameObject);
        // Destroy is deferred, so it takes a frame until the looping voice is stopped on the
        // device.
        host.Step();
        Assert.Empty(device.live);
    }

    [Fact]
    public void AFreshRuntimeStartsWithoutBackendAndFullVolume()
    {
        AudioSettings.backend = new FakeAudioBackend();
        AudioListener.volume = 0.2f;
        // Both settings are static; without this reset a backend or volume set by one test would
        // leak into the next.
        Runtime.Reset();
        Assert.Null(AudioSettings.backend);
        Assert.Equal(1f, AudioListener.volume);
    }
}

public class SoundSynthTests
{
    [Fact]
    public void EveryPresetIsAudibleShortAndWithinRange()
    {
        foreach (var name in SoundSynth.PresetNames)
        {
            // Each listed preset must carry its own name, last between 0.02 and 2 s, and peak high
            // enough to be heard without passing full scale.
            var clip = SoundSynth.Preset(name);
            Assert.Equal(name, clip.name);
            Assert.InRange(clip.length, 0.02f, 2f);
            float peak = clip.samples.Max(MathF.Abs);
            Assert.InRange(peak, 0.05f, 1f);
        }
        // Compares whole sample arrays, so a recipe has to give identical samples on every call;
        // case, and a space against an underscore, make no difference to the lookup.
        Assert.Equal(SoundSynth.Preset("coin").samples, SoundSynth.Preset("Coin").samples);   // same recipe, same sound
        Assert.Equal(SoundSynth.Preset("win jingle").samples, SoundSynth.Preset("win_jingle").samples);
        Assert.Throws<ArgumentException>(() => SoundSynth.Preset("trumpet"));
    }

    /// <summary>
    /// Equal temperament from A4 = 440 Hz: C#5 lies four semitones higher, 440 × 2^(4/12) = 554.37.
    /// Eb3 lies 18 lower, 440 × 2^(-18/12) = 155.56. Compared to one decimal.
    /// </summary>
    [Theory]
    [InlineData("A4", 440f)]
    [InlineData("A5", 880f)]
    [InlineData("C4", 261.63f)]
    [InlineData("C#5", 554.37f)]
    [InlineData("Eb3", 155.56f)]
    public void NoteNamesGiveTheirFrequency(string note, float hz) => Assert.Equal(hz, SoundSynth.NoteFrequency(note), 1);

    [Fact]
    public void ToneHasItsPitchAndLength_AndLoudMixesAreScaledDown()
    {
        var clip = new SoundSynth(8000).Tone(0f, 0.5f, 100f, Waveform.Square, 1f).ToClip("beep");
        Assert.Equal(0.5f, clip.length, 3);
        // Counts rising zero crossings, one per cycle. 100 Hz over 0.5 s makes 50 cycles; the
        // first may lack its crossing because the clip starts inside it, hence the range.
        int crossings = 0;
        for (int i = 1; i < clip.samples.Length; i++)
            if (clip.samples[i - 1] < 0f && clip.samples[i] >= 0f) crossings++;
        Assert.InRange(crossings, 48, 51);                  // 100 Hz for half a second

        // Four waves at volume 3 add up to far more than full scale, so the mix only stays under
        // the limit if it is scaled down.
        var loud = new SoundSynth(8000).Chord(0f, 0.2f, new[] { 200f, 250f, 300f, 400f }, Waveform.Saw, 3f).ToClip("loud");
        Assert.True(loud.samples.Max(MathF.Abs) <= 0.981f);
    }
}
