using Engine;

/// <summary>
/// The music of an arena: a synthesised loop of its own (key, tempo, chords and voices per arena),
/// played on the arena's object at <see cref="volume"/> (its own level, under the sound effects) while
/// the stored "Music On" switch is on. The settings' music switch turns it on and off at once.
/// </summary>
public class ArenaMusic : Behaviour
{
    /// <summary>The environment asset name whose loop plays.</summary>
    public string arena;
    /// <summary>The music's own volume, under the listener's (which the sound switch and the pause set).</summary>
    public float volume = 0.35f;
    public AudioSource source;

    public override void Start() => Apply(UISettings.StoredMusicOn);

    /// <summary>Plays the loop (made on first use) when <paramref name="on"/>, stops it otherwise.</summary>
    public void Apply(bool on)
    {
        if (!source.IsAlive()) source = GetComponent<AudioSource>() ?? gameObject.AddComponent<AudioSource>();
        source.loop = true;
        source.playOnAwake = false;
        source.volume = volume;
        if (!on)
        {
            if (source.isPlaying) source.Stop();
            return;
        }
        source.clip ??= MusicLoops.For(arena);
        if (!source.isPlaying) source.Play();
    }

    public bool IsPlaying => source.IsAlive() && source.isPlaying;
}

/// <summary>
/// The arenas' music loops, synthesised once per process: four bars of a chord progression with a bass
/// line, soft pad chords and a plucked arpeggio, in each arena's own key, tempo and voices.
/// </summary>
public static class MusicLoops
{
    readonly record struct Recipe(string root, int[] progression, bool minor, float bpm, Waveform lead, Waveform pad);

    static readonly Dictionary<string, Recipe> recipes = new(StringComparer.Ordinal)
    {
        ["env_meadow"] = new("C4", new[] { 0, 5, 7, 5 }, false, 112f, Waveform.Triangle, Waveform.Sine),
        ["env_desert"] = new("D4", new[] { 0, 3, 5, 3 }, true, 96f, Waveform.Square, Waveform.Triangle),
        ["env_glacier"] = new("E4", new[] { 0, 8, 3, 10 }, true, 84f, Waveform.Sine, Waveform.Sine),
        ["env_volcano"] = new("A3", new[] { 0, 0, 3, 5 }, true, 128f, Waveform.Saw, Waveform.Square),
        ["env_moonlit"] = new("F4", new[] { 0, 9, 5, 7 }, false, 76f, Waveform.Triangle, Waveform.Sine),
    };

    static readonly Dictionary<string, AudioClip> clips = new(StringComparer.Ordinal);
    static readonly object gate = new();

    /// <summary>Environment names that have a loop of their own (others play the first one's).</summary>
    public static IReadOnlyCollection<string> Arenas => recipes.Keys;

    /// <summary>The loop of <paramref name="arena"/>, named "music_" + the arena.</summary>
    public static AudioClip For(string arena)
    {
        lock (gate)
        {
            arena ??= "";
            if (clips.TryGetValue(arena, out var clip)) return clip;
            var recipe = recipes.TryGetValue(arena, out var r) ? r : recipes["env_meadow"];
            clip = Build(recipe);
            clip.name = "music_" + arena;
            return clips[arena] = clip;
        }
    }

    static AudioClip Build(Recipe r)
    {
        // A lower sample rate keeps the loop small; music needs no high treble.
        var s = new SoundSynth(22050);
        float beat = 60f / r.bpm, bar = 4f * beat;
        float root = SoundSynth.NoteFrequency(r.root);
        int third = r.minor ? 3 : 4;
        for (int b = 0; b < r.progression.Length; b++)
        {
            float t0 = b * bar;
            float chordRoot = root * Semitones(r.progression[b]);
            var chord = new[] { chordRoot, chordRoot * Semitones(third), chordRoot * Semitones(7) };
            s.Chord(t0, bar, chord, r.pad, 0.16f, new Envelope(0.08f, 0.2f, 0.7f, 0.15f));
            // Bass on beats 1 and 3, an octave and a half down.
            for (int k = 0; k < 4; k += 2)
                s.Tone(t0 + k * beat, beat * 1.6f, chordRoot / 2f, Waveform.Triangle, 0.32f, Envelope.Pluck(beat * 1.5f));
            // A plucked arpeggio in eighths over the chord.
            for (int k = 0; k < 8; k++)
            {
                float note = chord[k % 3] * (k >= 4 ? 2f : 1f);
                s.Tone(t0 + k * beat / 2f, beat * 0.45f, note, r.lead, 0.12f, Envelope.Pluck(beat * 0.4f));
            }
            // A soft tick on every beat.
            for (int k = 0; k < 4; k++)
                s.Noise(t0 + k * beat, 0.04f, 0.05f, Envelope.Percussive(0.001f, 0.04f), 0.9f);
        }
        return s.ToClip("music");
    }

    static float Semitones(int n) => MathF.Pow(2f, n / 12f);
}
