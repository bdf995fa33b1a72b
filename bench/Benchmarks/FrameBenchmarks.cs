/*
 * Times one engine frame per invocation over a scene that is built once for each benchmark case.
 * Each case's global setup calls BuildScene, adds its subscriptions if it has any, steps 240
 * frames and lets CheckScene confirm the totals before timing begins. The host and scene then
 * carry on from one invocation to the next, and tweens, timers and frame streams share one
 * counter.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using R3;

namespace Benchmarks;

/// <summary>
/// Whole headless frames of a busy scene: 1,000 objects with an each-frame component and 100 looping
/// tweens (moves, axis moves, scales, rotations, material and value tweens, a few on real time, a few
/// looping sequences). The second case adds R3 timers and frame streams. Steady-state frames should
/// allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    HeadlessHost host;
    readonly List<IDisposable> subscriptions = new();

    sealed class Spinner : Behaviour
    {
        float angle;
        public override void Update()
        {
            angle += Time.deltaTime * 90f;
            // Keeps the fraction when wrapping: 359.5 plus 1.5 gives 361, which becomes 1. One
            // subtraction is enough while a frame adds less than 360 degrees, that is, lasts under
            // 4 seconds.
            if (angle > 360f) angle -= 360f;
            transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle * Mathf.Deg2Rad);
        }
    }

    sealed class Counter { public float value; public int ticks; }
    readonly Counter counter = new();

    void BuildScene()
    {
        Log.writeToConsole = false;
        Runtime.Reset();
        host = new HeadlessHost();
        for (int i = 0; i < 1000; i++) new GameObject("spinner " + i).AddComponent<Spinner>();

        var material = new Material("flash", Color.white);
        for (int i = 0; i < 100; i++)
        {
            var t = new GameObject("tweened " + i).transform;
            // The index picks the kind, so kinds 0 to 3 get 13 tweens and the others 12. For
            // example, i = 13 gives 13 % 8 = 5, a value tween on real time.
            Tween tween = (i % 8) switch
            {
                0 => t.TweenMove(new Vector3(i, 1, 0), 1f),
                1 => t.TweenLocalMoveY(2f, 0.5f).SetEase(Ease.InOutSine),
                2 => t.TweenScale(1.2f, 0.7f).SetEase(Ease.OutBack),
                3 => t.TweenRotate(new Vector3(0, 360, 0), 2f, RotateMode.FastBeyond360).SetEase(Ease.Linear),
                4 => material.TweenFloat(Material.Lumin, 3f, 0.3f),
                5 => Tween.To(() => counter.value, v => counter.value = v, 10f, 1f).SetUpdate(true),
                6 => t.TweenMoveX(5f, 0.8f).SetEase(Ease.OutBounce).SetUpdate(true),
                _ => Tween.Sequence()
                        .Append(t.TweenLocalMoveZ(1f, 0.3f))
                        .AppendCallback(() => counter.ticks++)
                        .Join(t.TweenScaleX(1.5f, 0.3f))
                        .AppendInterval(0.1f),
            };
            // Endless loops keep the tween count constant while frames are measured. As 3 and 8
            // share no factor, every kind gets both loop types.
            tween.SetLoops(-1, i % 3 == 0 ? LoopType.Restart : LoopType.Yoyo);
        }
    }

    [GlobalSetup(Target = nameof(Frame))]
    public void SetupFrame()
    {
        BuildScene();
        host.Step(240);   // starts done, lists and pools at their steady size
        CheckScene();
    }

    void CheckScene()
    {
        // A sequence has to count as one tween for the total to be 100.
        if (Tween.ActiveCount != 100 || Runtime.Current.BehaviourCount != 1000)
            throw new InvalidOperationException($"The scene is not what the benchmark says: {Tween.ActiveCount} tweens, {Runtime.Current.BehaviourCount} behaviours.");
    }

    [GlobalSetup(Target = nameof(FrameWithTimers))]
    public void SetupFrameWithTimers()
    {
        BuildScene();
        // Periods run from 50 to 99 ms, so the timers drift apart; every fifth one runs on real
        // time.
        for (int i = 0; i < 50; i++)
            subscriptions.Add(Observable.Interval(TimeSpan.FromSeconds(0.05 + i * 0.001), i % 5 == 0 ? EngineTime.Real : EngineTime.Scaled)
                .Subscribe(counter, static (_, c) => c.ticks++));
        for (int i = 0; i < 20; i++)
            subscriptions.Add(Observable.EveryUpdate().Where(counter, static (_, c) => c.value >= 0f)
                .Subscribe(counter, static (_, c) => c.ticks++));
        host.Step(240);
        CheckScene();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        foreach (var s in subscriptions) s.Dispose();
        subscriptions.Clear();
        // The tweens loop forever, so they have to be killed explicitly.
        Tween.KillAll();
    }

    [Benchmark(Description = "frame: 1000 updates + 100 tweens")]
    public void Frame() => host.Step();

    [Benchmark(Description = "frame: + 50 intervals, 20 frame streams")]
    public void FrameWithTimers() => host.Step();
}
