using Engine;

namespace Sdks.Haptics;

/// <summary>The haptics library's preset patterns.</summary>
public enum HapticPattern
{
    Selection,
    Success,
    Warning,
    Failure,
    LightImpact,
    MediumImpact,
    HeavyImpact,
    RigidImpact,
    SoftImpact,
}

/// <summary>A haptic effect configured by the designers: how strong, how crisp and how long.</summary>
public sealed class HapticEffect
{
    public string name = "Haptic";
    /// <summary>Strength, 0..1.</summary>
    public float intensity = 1f;
    /// <summary>Crispness, 0 (soft rumble) .. 1 (sharp tick).</summary>
    public float sharpness = 0.5f;
    /// <summary>Seconds the effect lasts, 0..5.</summary>
    public float duration = 0.1f;

    public HapticEffect() { }

    public HapticEffect(string name, float intensity, float sharpness, float duration)
    {
        this.name = name;
        this.intensity = intensity;
        this.sharpness = sharpness;
        this.duration = duration;
    }

    internal float Intensity => Clamp(intensity, 0f, 1f);
    internal float Sharpness => Clamp(sharpness, 0f, 1f);
    internal float Duration => Clamp(duration, 0f, 5f);

    static float Clamp(float v, float min, float max) => float.IsNaN(v) ? min : Math.Clamp(v, min, max);

    public override string ToString() => $"HapticEffect '{name}'";
}

/// <summary>One haptic the device was asked to play: a preset, or a configured effect (<see cref="preset"/> null).</summary>
public readonly record struct HapticPlayback(HapticPattern? preset, string effectName, float intensity, float sharpness, float duration, int frame, double realTime)
{
    public override string ToString() => preset is { } p ? p.ToString() : $"effect '{effectName}' ({intensity:0.##}, {sharpness:0.##}, {duration:0.###} s)";
}

/// <summary>
/// The desktop's haptics device, one per engine runtime. There is no motor to drive: it records what
/// would play (the most recent <see cref="HistoryLimit"/> entries and a running count) and logs
/// nothing. The global switch turns every later request into a no-op until it is switched on again.
/// </summary>
public sealed class HapticsDevice : IFrameSystem
{
    public const int HistoryLimit = 256;

    readonly Queue<HapticPlayback> history = new(HistoryLimit);

    /// <summary>The global switch (on by default); while off nothing plays.</summary>
    public bool hapticsActive = true;
    /// <summary>Haptics played since the runtime started (also those that fell out of the history).</summary>
    public int playedCount { get; private set; }
    /// <summary>Requests dropped because the switch was off.</summary>
    public int suppressedCount { get; private set; }

    /// <summary>The most recent haptics played, oldest first.</summary>
    public IReadOnlyList<HapticPlayback> Played => history.ToArray();

    public HapticPlayback? Last => history.Count == 0 ? null : history.Last();

    public void Play(HapticPattern preset)
    {
        if (!Enum.IsDefined(preset)) throw new ArgumentOutOfRangeException(nameof(preset), preset, "Unknown haptic pattern.");
        var (intensity, sharpness, duration) = Shape(preset);
        Record(new HapticPlayback(preset, preset.ToString(), intensity, sharpness, duration, Time.frameCount, Time.unscaledTimeAsDouble));
    }

    public void Play(HapticEffect effect)
    {
        ArgumentNullException.ThrowIfNull(effect);
        Record(new HapticPlayback(null, effect.name ?? "", effect.Intensity, effect.Sharpness, effect.Duration, Time.frameCount, Time.unscaledTimeAsDouble));
    }

    public void ClearHistory() => history.Clear();

    void Record(HapticPlayback playback)
    {
        if (!hapticsActive) { suppressedCount++; return; }
        if (history.Count == HistoryLimit) history.Dequeue();
        history.Enqueue(playback);
        playedCount++;
    }

    /// <summary>What each preset feels like (strength, crispness, seconds), as a phone's haptics engine plays them.</summary>
    static (float, float, float) Shape(HapticPattern p) => p switch
    {
        HapticPattern.Selection => (0.4f, 1f, 0.01f),
        HapticPattern.Success => (0.6f, 0.6f, 0.15f),
        HapticPattern.Warning => (0.8f, 0.5f, 0.2f),
        HapticPattern.Failure => (1f, 0.4f, 0.3f),
        HapticPattern.LightImpact => (0.35f, 0.5f, 0.02f),
        HapticPattern.MediumImpact => (0.6f, 0.5f, 0.03f),
        HapticPattern.HeavyImpact => (1f, 0.4f, 0.04f),
        HapticPattern.RigidImpact => (0.8f, 1f, 0.02f),
        _ => (0.5f, 0f, 0.05f), // SoftImpact
    };

    public void Tick() { }
}

/// <summary>The haptics library's entry points; they forward to the current runtime's <see cref="HapticsDevice"/>.</summary>
public static class HapticFeedback
{
    public static HapticsDevice Device => Runtime.Current.GetOrAddSystem<HapticsDevice>(FrameStage.EndOfFrame, SystemOrder.Store - 7);

    /// <summary>The global on/off switch.</summary>
    public static bool HapticsActive
    {
        get => Device.hapticsActive;
        set => Device.hapticsActive = value;
    }

    public static void SetHapticsActive(bool active) => Device.hapticsActive = active;

    public static void Play(HapticPattern preset) => Device.Play(preset);
    public static void Play(HapticEffect effect) => Device.Play(effect);

    public static void Selection() => Play(HapticPattern.Selection);
    public static void Success() => Play(HapticPattern.Success);
    public static void Warning() => Play(HapticPattern.Warning);
    public static void Failure() => Play(HapticPattern.Failure);
    public static void LightImpact() => Play(HapticPattern.LightImpact);
    public static void MediumImpact() => Play(HapticPattern.MediumImpact);
    public static void HeavyImpact() => Play(HapticPattern.HeavyImpact);
    public static void RigidImpact() => Play(HapticPattern.RigidImpact);
    public static void SoftImpact() => Play(HapticPattern.SoftImpact);
}
