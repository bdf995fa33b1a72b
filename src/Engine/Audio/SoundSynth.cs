namespace Engine;

public enum Waveform { Sine, Square, Triangle, Saw, Noise }

/// <summary>
/// Loudness over a note: rises over <see cref="attack"/> seconds, falls over <see cref="decay"/> to
/// <see cref="sustain"/> (0..1), holds, and fades to silence over the last <see cref="release"/> seconds.
/// </summary>
public readonly struct Envelope
{
    public readonly float attack, decay, sustain, release;

    public Envelope(float attack, float decay, float sustain, float release)
    {
        this.attack = MathF.Max(0f, attack);
        this.decay = MathF.Max(0f, decay);
        this.sustain = Mathf.Clamp01(sustain);
        this.release = MathF.Max(0f, release);
    }

    /// <summary>A struck sound: an instant rise, then a fall to silence over <paramref name="decaySeconds"/>.</summary>
    public static Envelope Pluck(float decaySeconds) => new(0.003f, decaySeconds, 0f, 0.005f);
    /// <summary>Soft start and end, full in between.</summary>
    public static Envelope Pad => new(0.02f, 0f, 1f, 0.05f);
    /// <summary>A percussive rise and decay to silence over <paramref name="decaySeconds"/>.</summary>
    public static Envelope Percussive(float attackSeconds, float decaySeconds) => new(attackSeconds, decaySeconds, 0f, 0.005f);

    /// <summary>Gain at <paramref name="t"/> seconds into a note of <paramref name="duration"/> seconds.</summary>
    public float Gain(float t, float duration)
    {
        if (t < 0f || t > duration) return 0f;
        float a = attack, r = release;
        if (a + r > duration && a + r > 0f)
        {
            float k = duration / (a + r);
            a *= k; r *= k;
        }
        float g;
        if (t < a) g = t / a;
        else if (t < a + decay)
        {
            float x = 1f - (t - a) / decay;
            g = sustain + (1f - sustain) * x * x;
        }
        else g = sustain;
        float untilEnd = duration - t;
        if (r > 0f && untilEnd < r) g *= untilEnd / r;
        return g;
    }
}

/// <summary>
/// Builds short sounds in code: notes of a waveform with an envelope, optional pitch slides, chords and
/// noise, mixed and normalised into an <see cref="AudioClip"/>. Noise comes from a fixed seed, so the
/// same recipe always gives the same samples. <see cref="Preset"/> makes the game's stock sounds.
/// </summary>
/// <example><code>
/// var coin = new SoundSynth().Tone(0f, 0.07f, 988f, Waveform.Square, 0.4f)
///                            .Tone(0.07f, 0.25f, 1319f, Waveform.Square, 0.4f, Envelope.Pluck(0.25f))
///                            .ToClip("coin");
/// </code></example>
public sealed class SoundSynth
{
    public const int DefaultSampleRate = 22050;

    readonly struct Note
    {
        public readonly float start, duration, freq, endFreq, volume, brightness;
        public readonly Waveform wave;
        public readonly Envelope env;

        public Note(float start, float duration, float freq, float endFreq, Waveform wave, float volume, Envelope env, float brightness)
        {
            this.start = start; this.duration = duration; this.freq = freq; this.endFreq = endFreq;
            this.wave = wave; this.volume = volume; this.env = env; this.brightness = brightness;
        }
    }

    readonly List<Note> notes = new();
    readonly int seed;
    public readonly int sampleRate;

    public SoundSynth(int sampleRate = DefaultSampleRate, int seed = 12345)
    {
        if (sampleRate < 1000) throw new ArgumentOutOfRangeException(nameof(sampleRate), "Sample rate must be at least 1000 Hz.");
        this.sampleRate = sampleRate;
        this.seed = seed;
    }

    /// <summary>
    /// A note from <paramref name="start"/> for <paramref name="duration"/> seconds. With
    /// <paramref name="endFrequency"/> the pitch slides (exponentially) from <paramref name="frequency"/> to it.
    /// </summary>
    public SoundSynth Tone(float start, float duration, float frequency, Waveform wave = Waveform.Sine, float volume = 0.5f, Envelope? envelope = null, float? endFrequency = null)
    {
        if (start < 0f || !(duration > 0f)) throw new ArgumentOutOfRangeException(nameof(duration), "A note needs a start of 0 or more and a positive duration.");
        if (!(frequency > 0f) || (endFrequency.HasValue && !(endFrequency.Value > 0f))) throw new ArgumentOutOfRangeException(nameof(frequency), "Frequencies must be positive.");
        notes.Add(new Note(start, duration, frequency, endFrequency ?? frequency, wave, volume, envelope ?? Envelope.Pad, 1f));
        return this;
    }

    /// <summary>A pitch slide from <paramref name="fromHz"/> to <paramref name="toHz"/>.</summary>
    public SoundSynth Slide(float start, float duration, float fromHz, float toHz, Waveform wave = Waveform.Sine, float volume = 0.5f, Envelope? envelope = null)
        => Tone(start, duration, fromHz, wave, volume, envelope, toHz);

    /// <summary>Several notes at once; the volume is shared between them.</summary>
    public SoundSynth Chord(float start, float duration, float[] frequencies, Waveform wave = Waveform.Sine, float volume = 0.5f, Envelope? envelope = null)
    {
        if (frequencies == null || frequencies.Length == 0) throw new ArgumentException("A chord needs at least one frequency.", nameof(frequencies));
        float each = volume / MathF.Sqrt(frequencies.Length);
        foreach (var f in frequencies) Tone(start, duration, f, wave, each, envelope);
        return this;
    }

    /// <summary>Noise; <paramref name="brightness"/> 0..1 from a dull rumble to a bright hiss, optionally sweeping to <paramref name="endBrightness"/>.</summary>
    public SoundSynth Noise(float start, float duration, float volume = 0.5f, Envelope? envelope = null, float brightness = 1f, float? endBrightness = null)
    {
        if (start < 0f || !(duration > 0f)) throw new ArgumentOutOfRangeException(nameof(duration), "Noise needs a start of 0 or more and a positive duration.");
        float b0 = Mathf.Clamp01(brightness), b1 = Mathf.Clamp01(endBrightness ?? brightness);
        // For noise, freq/endFreq carry the brightness sweep.
        notes.Add(new Note(start, duration, b0, b1, Waveform.Noise, volume, envelope ?? Envelope.Pad, b0));
        return this;
    }

    /// <summary>Frequency of a note name such as "A4", "C#5" or "Eb3" (A4 = 440 Hz).</summary>
    public static float NoteFrequency(string note)
    {
        if (string.IsNullOrEmpty(note) || note.Length < 2) throw new FormatException($"'{note}' is not a note name.");
        int[] semis = { 9, 11, 0, 2, 4, 5, 7 };   // A B C D E F G relative to C
        char letter = char.ToUpperInvariant(note[0]);
        if (letter < 'A' || letter > 'G') throw new FormatException($"'{note}' is not a note name.");
        int semitone = semis[letter - 'A'];
        int i = 1;
        if (note[i] == '#') { semitone++; i++; }
        else if (note[i] == 'b') { semitone--; i++; }
        if (!int.TryParse(note.AsSpan(i), System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out int octave))
            throw new FormatException($"'{note}' is not a note name.");
        int midi = (octave + 1) * 12 + semitone;
        return 440f * MathF.Pow(2f, (midi - 69) / 12f);
    }

    public float lengthSeconds
    {
        get
        {
            float end = 0f;
            foreach (var n in notes) end = MathF.Max(end, n.start + n.duration);
            return end;
        }
    }

    /// <summary>Mixes every note into samples, scaled down if the mix would clip.</summary>
    public float[] Render()
    {
        int total = (int)MathF.Ceiling(lengthSeconds * sampleRate);
        var mix = new float[Math.Max(total, 1)];
        var rng = new Random(seed);
        float dt = 1f / sampleRate;
        foreach (var n in notes)
        {
            int first = (int)(n.start * sampleRate);
            int count = Math.Min((int)(n.duration * sampleRate), mix.Length - first);
            double phase = 0;
            float low = 0f;
            for (int k = 0; k < count; k++)
            {
                float t = k * dt;
                float u = t / n.duration;
                float g = n.env.Gain(t, n.duration) * n.volume;
                float s;
                if (n.wave == Waveform.Noise)
                {
                    // One-pole low-pass: brightness 1 passes everything, 0 leaves a dull rumble.
                    float b = n.freq + (n.endFreq - n.freq) * u;
                    float alpha = 0.02f + 0.98f * b * b;
                    low += alpha * ((float)(rng.NextDouble() * 2.0 - 1.0) - low);
                    s = low;
                }
                else
                {
                    float f = n.freq == n.endFreq ? n.freq : n.freq * MathF.Pow(n.endFreq / n.freq, u);
                    phase += f * dt;
                    phase -= Math.Floor(phase);
                    float p = (float)phase;
                    s = n.wave switch
                    {
                        Waveform.Square => p < 0.5f ? 1f : -1f,
                        Waveform.Triangle => 1f - 4f * MathF.Abs(p - 0.5f),
                        Waveform.Saw => 2f * p - 1f,
                        _ => MathF.Sin(p * 2f * MathF.PI),
                    };
                    if (n.wave == Waveform.Square) s *= 0.6f;   // squares sound much louder than sines at equal peak
                }
                mix[first + k] += s * g;
            }
        }
        float peak = 0f;
        foreach (var v in mix) peak = MathF.Max(peak, MathF.Abs(v));
        if (peak > 0.98f)
        {
            float k = 0.98f / peak;
            for (int i = 0; i < mix.Length; i++) mix[i] *= k;
        }
        return mix;
    }

    public AudioClip ToClip(string name) => new(name, Render(), sampleRate);

    // --- presets ---------------------------------------------------------------------------------------
    static readonly string[] presetNames =
    {
        "button_click", "coin", "merge", "hit", "swing", "shoot", "whoosh", "death", "win_jingle", "lose_jingle", "pop",
    };

    public static IReadOnlyList<string> PresetNames => presetNames;

    /// <summary>
    /// One of the stock sounds by name ("button_click", "coin", "merge", "hit", "swing", "shoot",
    /// "whoosh", "death", "win_jingle", "lose_jingle", "pop"); case, spaces and hyphens do not matter.
    /// Every call builds a new clip.
    /// </summary>
    public static AudioClip Preset(string name, int sampleRate = DefaultSampleRate)
    {
        var key = (name ?? "").Trim().ToLowerInvariant().Replace(' ', '_').Replace('-', '_');
        var s = new SoundSynth(sampleRate);
        switch (key)
        {
            case "button_click":
                s.Tone(0f, 0.035f, 1400f, Waveform.Square, 0.35f, Envelope.Percussive(0.001f, 0.03f))
                 .Noise(0f, 0.02f, 0.2f, Envelope.Percussive(0.001f, 0.015f), 0.9f);
                break;
            case "coin":
                s.Tone(0f, 0.07f, NoteFrequency("B5"), Waveform.Square, 0.4f, new Envelope(0.002f, 0f, 1f, 0.005f))
                 .Tone(0.07f, 0.28f, NoteFrequency("E6"), Waveform.Square, 0.4f, Envelope.Percussive(0.002f, 0.28f));
                break;
            case "merge":
                s.Slide(0f, 0.25f, 330f, 660f, Waveform.Triangle, 0.45f, new Envelope(0.01f, 0.1f, 0.7f, 0.08f))
                 .Chord(0.18f, 0.3f, new[] { NoteFrequency("C6"), NoteFrequency("E6"), NoteFrequency("G6") }, Waveform.Sine, 0.35f, Envelope.Percussive(0.005f, 0.3f))
                 .Noise(0.18f, 0.12f, 0.12f, Envelope.Percussive(0.002f, 0.12f), 1f);
                break;
            case "hit":
                s.Noise(0f, 0.12f, 0.6f, Envelope.Percussive(0.001f, 0.12f), 0.7f, 0.2f)
                 .Slide(0f, 0.15f, 180f, 55f, Waveform.Sine, 0.6f, Envelope.Percussive(0.001f, 0.15f));
                break;
            case "swing":
                s.Noise(0f, 0.2f, 0.45f, new Envelope(0.08f, 0.1f, 0f, 0.02f), 0.25f, 0.8f);
                break;
            case "shoot":
                s.Slide(0f, 0.16f, 900f, 180f, Waveform.Square, 0.4f, Envelope.Percussive(0.002f, 0.16f))
                 .Noise(0f, 0.06f, 0.2f, Envelope.Percussive(0.001f, 0.06f), 1f);
                break;
            case "whoosh":
                s.Noise(0f, 0.45f, 0.5f, new Envelope(0.2f, 0.2f, 0f, 0.05f), 0.1f, 0.6f);
                break;
            case "death":
                s.Slide(0f, 0.6f, 420f, 70f, Waveform.Triangle, 0.5f, new Envelope(0.005f, 0.5f, 0.2f, 0.1f))
                 .Noise(0f, 0.25f, 0.25f, Envelope.Percussive(0.002f, 0.25f), 0.4f, 0.1f);
                break;
            case "win_jingle":
                {
                    string[] run = { "C5", "E5", "G5", "C6" };
                    for (int i = 0; i < run.Length; i++)
                        s.Tone(i * 0.11f, 0.14f, NoteFrequency(run[i]), Waveform.Square, 0.3f, Envelope.Percussive(0.003f, 0.14f));
                    s.Chord(0.46f, 0.6f, new[] { NoteFrequency("C5"), NoteFrequency("E5"), NoteFrequency("G5"), NoteFrequency("C6") }, Waveform.Triangle, 0.5f, new Envelope(0.01f, 0.2f, 0.6f, 0.3f));
                    break;
                }
            case "lose_jingle":
                {
                    string[] run = { "G4", "F#4", "F4" };
                    for (int i = 0; i < run.Length; i++)
                        s.Tone(i * 0.22f, 0.22f, NoteFrequency(run[i]), Waveform.Triangle, 0.45f, new Envelope(0.01f, 0.1f, 0.7f, 0.05f));
                    s.Slide(0.66f, 0.7f, NoteFrequency("E4"), NoteFrequency("D#4"), Waveform.Triangle, 0.5f, new Envelope(0.01f, 0.2f, 0.6f, 0.35f));
                    break;
                }
            case "pop":
                s.Slide(0f, 0.08f, 280f, 950f, Waveform.Sine, 0.6f, Envelope.Percussive(0.002f, 0.08f));
                break;
            default:
                throw new ArgumentException($"No sound preset '{name}'. Presets: {string.Join(", ", presetNames)}.", nameof(name));
        }
        return s.ToClip(key);
    }
}
