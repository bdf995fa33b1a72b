/*
 * Keeps the list of sounds in progress and decides when each one ends by adding up unscaled frame
 * time, so playing state works without a device. AudioSource starts, stops and refreshes voices
 * here, and Tick advances them once they are in the list. Device calls go out per voice, with
 * exceptions logged so that a failing back-end does not break the bookkeeping. Removed voices
 * return to a pool for reuse, so a reference to one must not be kept after its removal.
 */
namespace Engine;

/// <summary>One sound being played by a source.</summary>
internal sealed class AudioVoice
{
    public AudioSource source;
    public AudioClip clip;
    public float volumeScale;
    public bool loop;
    public bool oneShot;
    public float elapsed;
    /// <summary>
    /// The back-end's handle; 0 means no device sound, though the voice is still timed.
    /// </summary>
    public int id;
    /// <summary>
    /// The back-end that started this voice, so later calls reach it even after the system's
    /// back-end is replaced.
    /// </summary>
    public IAudioBackend backend;
    public int startFrame;
    /// <summary>
    /// Position in the voice list, or -1 when not playing; Remove relies on it to avoid a search.
    /// </summary>
    public int index = -1;
}

/// <summary>
/// The current runtime's sounds: times every voice on real time, ends voices whose clip has run out,
/// and forwards starts, stops, volume, pitch and pause to the back-end when one is set.
/// Runs in the post-update stage with the effects.
/// </summary>
internal sealed class AudioSystem : IFrameSystem
{
    readonly List<AudioVoice> voices = new();
    readonly Stack<AudioVoice> pool = new();

    public IAudioBackend backend;
    public float volume = 1f;
    public bool paused;

    public static AudioSystem Current => Runtime.Current.GetOrAddSystem<AudioSystem>(FrameStage.PostUpdate, SystemOrder.Effects);

    public int VoiceCount => voices.Count;

    // Voices kept for the sources that exist: one each, made when the source wakes, so that a source's
    // first sound in a running game (a fight's first hit) allocates nothing.
    int reserved;

    public void ReserveVoice()
    {
        reserved++;
        if (pool.Count + voices.Count < reserved) pool.Push(new AudioVoice());
        voices.EnsureCapacity(reserved);
        pool.EnsureCapacity(reserved);
    }

    /// <summary>
    /// Trims only pooled voices; those still playing stay until they end.
    /// </summary>
    public void ReleaseVoice()
    {
        if (reserved > 0) reserved--;
        while (pool.Count > 0 && pool.Count + voices.Count > reserved) pool.Pop();
    }

    /// <summary>
    /// The clamp matters because a one-shot's scale may exceed 1: 0.8 * 1 * 2 gives 1.
    /// </summary>
    float Effective(AudioVoice v)
    {
        var s = v.source;
        if (s.mute) return 0f;
        return Mathf.Clamp01(volume * s.volume * v.volumeScale);
    }

    public AudioVoice StartVoice(AudioSource source, AudioClip clip, float volumeScale, bool loop, bool oneShot)
    {
        var v = pool.Count > 0 ? pool.Pop() : new AudioVoice();
        v.source = source;
        v.clip = clip;
        v.volumeScale = volumeScale;
        v.loop = loop;
        v.oneShot = oneShot;
        if (oneShot) source.oneShots++;
        v.elapsed = 0f;
        v.startFrame = Time.frameCount;
        v.backend = backend;
        v.id = 0;
        v.index = voices.Count;
        voices.Add(v);
        if (backend != null)
        {
            try
            {
                v.id = backend.Play(clip, Effective(v), source.pitch, loop);
                // Pause is otherwise sent only when it changes, so a sound started during a pause
                // must be held here.
                if (v.id != 0 && (paused || source.paused)) backend.SetPaused(v.id, true);
            }
            catch (Exception e) { Log.Exception(e); v.id = 0; }
        }
        return v;
    }

    public void StopVoice(AudioVoice v)
    {
        if (v.index < 0) return;
        Remove(v);
    }

    public void StopAll(AudioSource source)
    {
        // Backwards, because Remove fills the freed slot with the last voice, which this loop has
        // already checked.
        for (int i = voices.Count - 1; i >= 0; i--)
            if (i < voices.Count && voices[i].source == source) Remove(voices[i]);
    }

    /// <summary>
    /// Swaps with the last entry, so list order is not kept: removing B from A, B, C, D leaves A,
    /// D, C.
    /// </summary>
    void Remove(AudioVoice v)
    {
        int i = v.index;
        int last = voices.Count - 1;
        if (i != last)
        {
            voices[i] = voices[last];
            voices[i].index = i;
        }
        voices.RemoveAt(last);
        v.index = -1;
        var s = v.source;
        if (s.main == v) s.main = null;
        else if (v.oneShot && s.oneShots > 0) s.oneShots--;
        // Runs after the list and source are updated, so a throwing Stop leaves both consistent.
        if (v.id != 0 && v.backend != null)
        {
            try { v.backend.Stop(v.id); } catch (Exception e) { Log.Exception(e); }
        }
        v.source = null;
        v.clip = null;
        v.backend = null;
        pool.Push(v);
    }

    /// <summary>A looping voice finishes its current pass and ends (the device is told to stop it then).</summary>
    public void EndLoop(AudioVoice v)
    {
        if (!v.loop) return;
        // Looping time grows past the clip's length. For a 2 s clip at 7 s this leaves 1 s, so the
        // current pass can finish instead of ending on the next Tick.
        if (v.clip.length > 0f) v.elapsed %= v.clip.length;
        v.loop = false;
    }

    public void SetVolume(float value)
    {
        volume = value;
        for (int i = 0; i < voices.Count; i++) PushVolume(voices[i]);
    }

    public void RefreshVolume(AudioSource source)
    {
        for (int i = 0; i < voices.Count; i++) if (voices[i].source == source) PushVolume(voices[i]);
    }

    public void RefreshPitch(AudioSource source)
    {
        for (int i = 0; i < voices.Count; i++)
        {
            var v = voices[i];
            if (v.source != source || v.id == 0 || v.backend == null) continue;
            try { v.backend.SetPitch(v.id, source.pitch); } catch (Exception e) { Log.Exception(e); }
        }
    }

    void PushVolume(AudioVoice v)
    {
        if (v.id == 0 || v.backend == null) return;
        try { v.backend.SetVolume(v.id, Effective(v)); } catch (Exception e) { Log.Exception(e); }
    }

    public void SetPaused(bool value)
    {
        if (paused == value) return;
        paused = value;
        for (int i = 0; i < voices.Count; i++) PushPaused(voices[i]);
    }

    /// <summary>
    /// PushPaused reads the source's own flag, so the source must set it before calling.
    /// </summary>
    public void SetSourcePaused(AudioSource source, bool value)
    {
        for (int i = 0; i < voices.Count; i++) if (voices[i].source == source) PushPaused(voices[i]);
    }

    void PushPaused(AudioVoice v)
    {
        if (v.id == 0 || v.backend == null) return;
        // Either pause holds the voice; lifting one does not resume it while the other is set.
        try { v.backend.SetPaused(v.id, paused || v.source.paused); } catch (Exception e) { Log.Exception(e); }
    }

    public void Tick()
    {
        if (paused || voices.Count == 0) return;
        float dt = Time.unscaledDeltaTime;
        int frame = Time.frameCount;
        for (int i = voices.Count - 1; i >= 0; i--)
        {
            if (i >= voices.Count) continue;
            var v = voices[i];
            // A voice skips its starting frame, whose delta covers time before it began.
            if (v.source.paused || v.startFrame == frame) continue;
            // Pitch -2 advances 0.032 s in a 0.016 s frame; pitch 0 never advances.
            v.elapsed += dt * MathF.Abs(v.source.pitch);
            if (!v.loop && v.elapsed >= v.clip.length) Remove(v);
        }
    }
}
