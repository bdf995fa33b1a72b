namespace Engine;

/// <summary>
/// Plays clips. <see cref="Play"/> (re)starts <see cref="clip"/> from its beginning;
/// <see cref="PlayOneShot"/> layers extra sounds that do not touch the main clip. <see cref="isPlaying"/>
/// is true while any of the source's sounds plays: a sound ends when its clip's length (divided by
/// the pitch) has passed in real time, whatever the game's time scale. Muting keeps sounds running
/// silently. Disabling the source or its object stops it; <see cref="playOnAwake"/> (on by default)
/// plays the clip each time the source becomes active.
/// </summary>
public sealed class AudioSource : Behaviour
{
    float volume_ = 1f;
    float pitch_ = 1f;
    bool mute_;
    bool loop_;
    bool sourcePaused;
    bool warnedInactive;
    internal AudioVoice main;
    internal int oneShots;

    public AudioClip clip;
    public bool playOnAwake = true;

    public float volume
    {
        get => volume_;
        set { volume_ = float.IsNaN(value) ? 0f : Mathf.Clamp01(value); AudioSystem.Current.RefreshVolume(this); }
    }

    /// <summary>Playback speed, -3..3 (negative values play as fast as their size; 0 holds the sound).</summary>
    public float pitch
    {
        get => pitch_;
        set { pitch_ = float.IsNaN(value) ? 1f : Mathf.Clamp(value, -3f, 3f); AudioSystem.Current.RefreshPitch(this); }
    }

    public bool mute
    {
        get => mute_;
        set { mute_ = value; AudioSystem.Current.RefreshVolume(this); }
    }

    /// <summary>
    /// Repeats the main clip until stopped. Switching it off lets the current pass finish; switching it
    /// on applies from the next <see cref="Play"/>.
    /// </summary>
    public bool loop
    {
        get => loop_;
        set
        {
            loop_ = value;
            if (main != null && !value) AudioSystem.Current.EndLoop(main);
        }
    }

    public bool isPlaying => !sourcePaused && (main != null || oneShots > 0);

    /// <summary>Seconds into the main clip (0 when it is not playing).</summary>
    public float time
    {
        get
        {
            if (main == null || main.clip.length <= 0f) return 0f;
            return main.loop ? main.elapsed % main.clip.length : MathF.Min(main.elapsed, main.clip.length);
        }
    }

    public void Play()
    {
        if (!CanPlay()) return;
        var sys = AudioSystem.Current;
        if (main != null) sys.StopVoice(main);
        sourcePaused = false;
        if (clip == null) return;
        main = sys.StartVoice(this, clip, 1f, loop_, oneShot: false);
    }

    public void PlayOneShot(AudioClip oneShotClip, float volumeScale = 1f)
    {
        if (oneShotClip == null)
        {
            Log.Warning($"PlayOneShot on '{name}' was called without a clip.");
            return;
        }
        if (!CanPlay()) return;
        AudioSystem.Current.StartVoice(this, oneShotClip, MathF.Max(0f, volumeScale), false, oneShot: true);
    }

    /// <summary>Stops the main clip and every one-shot of this source.</summary>
    public void Stop()
    {
        sourcePaused = false;
        AudioSystem.Current.StopAll(this);
    }

    public void Pause()
    {
        if (sourcePaused || (main == null && oneShots == 0)) return;
        sourcePaused = true;
        AudioSystem.Current.SetSourcePaused(this, true);
    }

    public void UnPause()
    {
        if (!sourcePaused) return;
        sourcePaused = false;
        AudioSystem.Current.SetSourcePaused(this, false);
    }

    internal bool paused => sourcePaused;

    bool CanPlay()
    {
        if (isActiveAndEnabled) return true;
        if (!warnedInactive)
        {
            warnedInactive = true;
            Log.Warning($"Audio source on '{name}' cannot play: it is disabled or its object is inactive.");
        }
        return false;
    }

    AudioSystem reservedIn;

    public override void Awake()
    {
        reservedIn = AudioSystem.Current;
        reservedIn.ReserveVoice();
    }

    public override void OnDestroy()
    {
        reservedIn?.ReleaseVoice();
        reservedIn = null;
    }

    public override void OnEnable()
    {
        if (playOnAwake && clip != null) Play();
    }

    public override void OnDisable() => Stop();
}
