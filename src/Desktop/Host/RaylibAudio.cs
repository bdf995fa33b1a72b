using System.Runtime.InteropServices;
using Engine;
using Raylib_cs;

namespace Desktop.Host;

/// <summary>
/// The engine's sound back-end over raylib's audio device. Each clip's float samples are uploaded once as
/// a raylib sound; every voice plays an alias of it, so one clip can sound several times at once. raylib
/// sounds do not loop by themselves: <see cref="Update"/> (once a frame) starts looping voices again when
/// they run out and lets finished ones go. When the device cannot be opened the host runs silent.
/// </summary>
public sealed unsafe class RaylibAudio : IAudioBackend, IDisposable
{
    private sealed class Voice
    {
        public Sound sound;
        public bool loop;
        public bool paused;
        public bool held;     // pitch 0: the sound stands still
    }

    private readonly Dictionary<AudioClip, Sound> clips = new();
    private readonly Dictionary<int, Voice> voices = new();
    private readonly List<int> finished = new();
    private int nextId = 1;
    private bool open;

    private RaylibAudio() { }

    /// <summary>Opens the default audio device; null (with the reason) when there is none.</summary>
    public static RaylibAudio TryOpen(out string error)
    {
        error = null;
        try
        {
            Raylib.InitAudioDevice();
            if (!Raylib.IsAudioDeviceReady())
            {
                error = "no audio device could be opened";
                return null;
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            error = "audio is unavailable (" + e.Message + ")";
            return null;
        }
        return new RaylibAudio { open = true };
    }

    public int VoiceCount => voices.Count;

    public int Play(AudioClip clip, float volume, float pitch, bool loop)
    {
        if (!open || clip == null || clip.samples.Length == 0) return 0;
        var baseSound = SoundOf(clip);
        if (baseSound.FrameCount == 0) return 0;
        var alias = Raylib.LoadSoundAlias(baseSound);
        var v = new Voice { sound = alias, loop = loop };
        Raylib.SetSoundVolume(alias, Math.Clamp(volume, 0f, 1f));
        ApplyPitch(v, pitch);
        Raylib.PlaySound(alias);
        if (v.held) Raylib.PauseSound(alias);
        int id = nextId++;
        voices[id] = v;
        return id;
    }

    public void Stop(int voice)
    {
        if (!voices.Remove(voice, out var v)) return;
        Raylib.StopSound(v.sound);
        Raylib.UnloadSoundAlias(v.sound);
    }

    public void SetVolume(int voice, float volume)
    {
        if (voices.TryGetValue(voice, out var v)) Raylib.SetSoundVolume(v.sound, Math.Clamp(volume, 0f, 1f));
    }

    public void SetPitch(int voice, float pitch)
    {
        if (voices.TryGetValue(voice, out var v)) ApplyPitch(v, pitch);
    }

    public void SetPaused(int voice, bool paused)
    {
        if (!voices.TryGetValue(voice, out var v) || v.paused == paused) return;
        v.paused = paused;
        Refresh(v);
    }

    private static void ApplyPitch(Voice v, float pitch)
    {
        float p = MathF.Abs(pitch);
        bool held = p < 0.001f;
        if (!held) Raylib.SetSoundPitch(v.sound, p);
        if (held != v.held)
        {
            v.held = held;
            Refresh(v);
        }
    }

    private static void Refresh(Voice v)
    {
        if (v.paused || v.held) Raylib.PauseSound(v.sound);
        else Raylib.ResumeSound(v.sound);
    }

    /// <summary>Restarts looping voices that reached their end; releases one-shots the device has finished.</summary>
    public void Update()
    {
        if (!open || voices.Count == 0) return;
        finished.Clear();
        foreach (var (id, v) in voices)
        {
            if (v.paused || v.held || Raylib.IsSoundPlaying(v.sound)) continue;
            if (v.loop) Raylib.PlaySound(v.sound);
            else finished.Add(id);
        }
        // The engine still times these voices and will stop them; the device's copy can go now.
        foreach (int id in finished)
        {
            var v = voices[id];
            Raylib.UnloadSoundAlias(v.sound);
            voices.Remove(id);
        }
    }

    /// <summary>The clip as a raylib sound, uploaded on first use (32-bit float mono at the clip's rate).</summary>
    private Sound SoundOf(AudioClip clip)
    {
        if (clips.TryGetValue(clip, out var sound)) return sound;
        int n = clip.samples.Length;
        void* data = NativeMemory.Alloc((nuint)(n * sizeof(float)));
        try
        {
            new ReadOnlySpan<float>(clip.samples).CopyTo(new Span<float>(data, n));
            var wave = new Wave
            {
                SampleCount = (uint)n,   // frames: one channel
                SampleRate = (uint)clip.sampleRate,
                SampleSize = 32,
                Channels = 1,
                Data = data,
            };
            sound = Raylib.LoadSoundFromWave(wave);
        }
        finally
        {
            NativeMemory.Free(data);
        }
        clips[clip] = sound;
        return sound;
    }

    public void Dispose()
    {
        if (!open) return;
        open = false;
        foreach (var v in voices.Values)
        {
            Raylib.StopSound(v.sound);
            Raylib.UnloadSoundAlias(v.sound);
        }
        voices.Clear();
        foreach (var s in clips.Values) Raylib.UnloadSound(s);
        clips.Clear();
        Raylib.CloseAudioDevice();
    }
}
