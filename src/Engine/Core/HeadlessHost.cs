using System.Numerics;

namespace Engine;

/// <summary>Runs the engine without a window: fixed frame steps and scripted input (tests, tools, benchmarks).</summary>
public sealed class HeadlessHost
{
    public readonly ScriptedInput input = new();
    public float frameDelta;

    public Runtime runtime => Runtime.Current;

    public HeadlessHost(float frameDelta = 1f / 60f, int screenWidth = 1080, int screenHeight = 1920)
    {
        this.frameDelta = frameDelta;
        Screen.width = screenWidth;
        Screen.height = screenHeight;
        Screen.ResetSafeArea();
        Runtime.Current.SetInputSource(input);
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Runtime.Current.Step(frameDelta);
    }

    /// <summary>Steps frames until at least <paramref name="realSeconds"/> of frame time passed.</summary>
    public void StepSeconds(float realSeconds)
    {
        int frames = Math.Max(1, (int)MathF.Ceiling(realSeconds / frameDelta - 1e-4f));
        Step(frames);
    }

    /// <summary>Steps until <paramref name="condition"/> holds; false if it did not within <paramref name="maxFrames"/>.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 10_000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    /// <summary>Press at a screen point (pixels, origin bottom left) for one frame, then release on the next.</summary>
    public void Click(Vector2 screenPoint)
    {
        input.Press(screenPoint);
        Step();
        input.Release();
        Step();
    }

    /// <summary>Press at <paramref name="from"/>, move to <paramref name="to"/> over some frames, release.</summary>
    public void Drag(Vector2 from, Vector2 to, int moveFrames = 10)
    {
        input.Press(from);
        Step();
        for (int i = 1; i <= moveFrames; i++)
        {
            input.MoveTo(Vector2.Lerp(from, to, i / (float)moveFrames));
            Step();
        }
        input.Release();
        Step();
    }
}
