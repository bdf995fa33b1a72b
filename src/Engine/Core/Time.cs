namespace Engine;

/// <summary>Frame time of the engine. Scaled time stops when <see cref="timeScale"/> is 0; real time never does.</summary>
public static class Time
{
    static Runtime rt => Runtime.Current;

    /// <summary>Scaled seconds of the current frame.</summary>
    public static float deltaTime => rt.clock.deltaTime;
    /// <summary>Real seconds of the current frame (clamped by <see cref="maximumDeltaTime"/>).</summary>
    public static float unscaledDeltaTime => rt.clock.unscaledDeltaTime;
    /// <summary>Scaled seconds since start.</summary>
    public static float time => (float)rt.clock.time;
    /// <summary>Real seconds since start, frame-stepped.</summary>
    public static float unscaledTime => (float)rt.clock.unscaledTime;
    public static double timeAsDouble => rt.clock.time;
    public static double unscaledTimeAsDouble => rt.clock.unscaledTime;
    /// <summary>Real seconds since start (the same clock as <see cref="unscaledTime"/> in this engine).</summary>
    public static float realtimeSinceStartup => (float)rt.clock.unscaledTime;
    public static float timeSinceLevelLoad => (float)(rt.clock.time - rt.clock.levelLoadTime);
    public static int frameCount => rt.clock.frameCount;

    public static float timeScale
    {
        get => rt.clock.timeScale;
        set
        {
            if (value < 0f || float.IsNaN(value)) throw new ArgumentOutOfRangeException(nameof(value), "Time scale must be 0 or more.");
            rt.clock.timeScale = value;
        }
    }

    public static float maximumDeltaTime
    {
        get => rt.clock.maximumDeltaTime;
        set => rt.clock.maximumDeltaTime = MathF.Max(0.001f, value);
    }
}

internal sealed class Clock
{
    public float deltaTime, unscaledDeltaTime;
    public double time, unscaledTime, levelLoadTime;
    public int frameCount;
    public float timeScale = 1f;
    public float maximumDeltaTime = 1f / 3f;

    public void Advance(float realDelta)
    {
        if (realDelta < 0f || float.IsNaN(realDelta)) realDelta = 0f;
        unscaledDeltaTime = MathF.Min(realDelta, maximumDeltaTime);
        deltaTime = unscaledDeltaTime * timeScale;
        time += deltaTime;
        unscaledTime += unscaledDeltaTime;
        frameCount++;
    }
}
