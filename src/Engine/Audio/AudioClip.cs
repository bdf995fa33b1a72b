namespace Engine;

/// <summary>A mono sound: float samples in -1..1 at a sample rate.</summary>
public sealed class AudioClip
{
    public string name;
    /// <summary>The sample data (mono). Treat as read-only once the clip is playing.</summary>
    public readonly float[] samples;
    public readonly int sampleRate;

    public AudioClip(string name, float[] samples, int sampleRate)
    {
        if (samples == null) throw new ArgumentNullException(nameof(samples));
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), "A clip's sample rate must be positive.");
        this.name = name ?? "";
        this.samples = samples;
        this.sampleRate = sampleRate;
    }

    public static AudioClip Create(string name, float[] samples, int sampleRate) => new(name, samples, sampleRate);

    /// <summary>Seconds at pitch 1.</summary>
    public float length => samples.Length / (float)sampleRate;
    public int frequency => sampleRate;
    public int channels => 1;
    public int sampleCount => samples.Length;

    public override string ToString() => $"AudioClip '{name}' ({length:0.###} s)";
}

/// <summary>
/// What plays sounds on a device. The desktop host implements it over its audio library; without one
/// (tests, no audio device) sources still keep their playing state and timing.
/// Voice ids are never reused; stopping a voice that has already finished does nothing.
/// </summary>
public interface IAudioBackend
{
    /// <summary>Starts a voice; returns its id (above 0), or 0 when the sound could not start.</summary>
    int Play(AudioClip clip, float volume, float pitch, bool loop);
    void Stop(int voice);
    void SetVolume(int voice, float volume) { }
    void SetPitch(int voice, float pitch) { }
    void SetPaused(int voice, bool paused) { }
}

/// <summary>Process-facing audio settings of the current engine.</summary>
public static class AudioSettings
{
    /// <summary>
    /// The device back-end of the current runtime (null: none). A fresh runtime starts without one;
    /// a host that resets the runtime sets it again (for example on <see cref="EngineServices.RuntimeCreated"/>).
    /// </summary>
    public static IAudioBackend backend
    {
        get => AudioSystem.Current.backend;
        set => AudioSystem.Current.backend = value;
    }

    /// <summary>Voices playing now (main sounds and one-shots of every source).</summary>
    public static int activeVoiceCount => AudioSystem.Current.VoiceCount;
}

/// <summary>
/// The listener: its static <see cref="volume"/> scales every sound (0 mutes at once, also sounds
/// already playing) and <see cref="pause"/> holds every sound where it is.
/// </summary>
public sealed class AudioListener : Behaviour
{
    public static float volume
    {
        get => AudioSystem.Current.volume;
        set
        {
            if (float.IsNaN(value)) throw new ArgumentOutOfRangeException(nameof(value), "Volume must be a number from 0 to 1.");
            AudioSystem.Current.SetVolume(Mathf.Clamp01(value));
        }
    }

    public static bool pause
    {
        get => AudioSystem.Current.paused;
        set => AudioSystem.Current.SetPaused(value);
    }
}
