/*
 * Pins down in which frame each CoroutineUtils helper runs its action, and what stops it. An
 * UpdateProbe starts the routines, and the actions note frame numbers, values or names that are
 * compared once the host has been stepped. A chain belongs to the object that started it, but each
 * of its steps runs on the VoidObject singleton, which decides what survives when the starter is
 * destroyed. Several tests lengthen the frame so that the number of calls can be worked out by
 * hand.
 */
using System.Collections;
using Engine;
using Mivo;

namespace Game.Tests.Kit;

public class CoroutineUtilsTests : GameTest
{
    /// <summary>
    /// Shared by the callbacks of one test; xUnit creates a new instance per test, so it starts
    /// empty.
    /// </summary>
    readonly List<string> events = new();

    UpdateProbe Starter()
    {
        var probe = new GameObject("starter").AddComponent<UpdateProbe>();
        host.Step(); // the probe starts, so the next frame's update reaches it
        return probe;
    }

    /// <summary>Starts <paramref name="routine"/> from the probe's update in the next frame; returns that frame's number.</summary>
    int StartInNextUpdate(UpdateProbe probe, Func<IEnumerator> routine)
    {
        // The callback clears itself before starting the routine, so later frames do not start it
        // again.
        probe.onUpdate = () =>
        {
            probe.onUpdate = null;
            probe.StartRoutine(routine());
        };
        host.Step();
        return Time.frameCount;
    }

    [Fact]
    public void Do_in_a_chain_runs_in_its_turns_frame_and_the_next_step_starts_one_frame_later()
    {
        var probe = Starter();
        var frames = new List<int>();
        int first = StartInNextUpdate(probe, () => CoroutineUtils.Chain(
            CoroutineUtils.Do(() => frames.Add(Time.frameCount)),
            CoroutineUtils.Do(() => frames.Add(Time.frameCount)),
            CoroutineUtils.Do(() => frames.Add(Time.frameCount))));
        host.Step(4);

        // Each step takes one frame even though its action finishes at once. Four more frames were
        // run, so a repeated action would show up here.
        Assert.Equal(new[] { first, first + 1, first + 2 }, frames);
        // The singleton's name shows that running the chain created the host object.
        Assert.Equal("(singleton) Mivo.VoidObject", VoidObject.Instance.gameObject.name);
    }

    [Fact]
    public void A_chain_step_that_has_begun_outlives_the_starter_but_the_chain_does_not()
    {
        var probe = Starter();
        StartInNextUpdate(probe, () => CoroutineUtils.Chain(
            CoroutineUtils.Do(() => events.Add("first")),
            CoroutineUtils.DelaySeconds(0.5f, () => events.Add("delayed")),
            CoroutineUtils.Do(() => events.Add("after"))));
        // Destroying the starter any earlier would catch the chain before its second step had
        // begun, and nothing would be left to outlive it.
        host.Step(3); // the delayed step is running on the host
        EngineObject.Destroy(probe.gameObject);
        host.StepSeconds(1f);

        // The delay finishes on the singleton, but the chain that would have gone on to "after"
        // ended with its starter.
        Assert.Equal(new[] { "first", "delayed" }, events);
    }

    [Fact]
    public void An_empty_chain_ends_at_once()
    {
        var probe = Starter();
        var r = probe.StartRoutine(CoroutineUtils.Chain());
        // No frame is stepped: the routine must finish inside the start call, and without any step
        // to run it creates no singleton.
        Assert.True(r.isDone);
        Assert.False(VoidObject.IsExist);
    }

    [Fact]
    public void DoNextFrame_runs_after_the_frame_is_drawn_not_in_the_next_update()
    {
        var probe = Starter();
        host.runtime.Draw = () => events.Add("draw " + Time.frameCount);
        probe.onUpdate = () =>
        {
            events.Add("update " + Time.frameCount);
            // The count is 1 only just after the first update has been noted, so the routine is
            // started once.
            if (events.Count == 1) probe.StartRoutine(CoroutineUtils.DoNextFrame(() => events.Add("action " + Time.frameCount)));
        };
        host.Step(2);

        // Two frames were stepped, so the first of them is one before the current count.
        int f = Time.frameCount - 1;
        Assert.Equal(new[] { $"update {f}", $"draw {f}", $"action {f}", $"update {f + 1}", $"draw {f + 1}" }, events);
    }

    [Fact]
    public void At_time_scale_zero_game_time_delays_never_fire_and_real_time_waits_do()
    {
        var probe = Starter();
        Time.timeScale = 0f;
        // Unscaled time keeps running at time scale zero, so it can measure the real wait.
        float realStart = Time.unscaledTime;
        float realFired = -1f;
        probe.StartRoutine(CoroutineUtils.DelaySeconds(0.5f, () => events.Add("delay")));
        probe.StartRoutine(CoroutineUtils.Chain(
            CoroutineUtils.WaitForSecondsRealtime(0.5f),
            CoroutineUtils.Do(() => realFired = Time.unscaledTime)));
        var gameWait = probe.StartRoutine(CoroutineUtils.WaitForSeconds(0.5f));
        host.StepSeconds(3f);

        Assert.Empty(events);
        Assert.False(gameWait.isDone);
        // The lower bound forgives float rounding; the upper one allows two frames of 1/60 s for
        // noticing the end and handing over to the next step.
        Assert.InRange(realFired - realStart, 0.5f - 1e-4f, 0.5f + 2f / 60f);

        Time.timeScale = 1f;
        // The waits resume once game time moves again, and 0.6 s covers their 0.5 s.
        host.StepSeconds(0.6f);
        Assert.Equal(new[] { "delay" }, events);
        Assert.True(gameWait.isDone);
    }

    /// <summary>
    /// The end of the duration is not counted: 0.5 s over 2 s calls at 0, 0.5, 1 and 1.5. A
    /// duration of zero makes no call.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 2f, 0.25f, new[] { 0, 1, 2, 3 })]
    // Frames longer than the interval: the count lags, grows by one per frame and stops at the duration.
    [InlineData(0.1f, 1f, 0.25f, new[] { 0, 1, 2, 3 })]
    [InlineData(1f, 0f, 0.25f, new int[0])]
    public void IntervalAction_calls_at_a_steady_delta(float interval, float duration, float delta, int[] expected)
    {
        var probe = Starter();
        host.frameDelta = delta;
        var calls = new List<int>();
        var r = probe.StartRoutine(CoroutineUtils.IntervalAction(interval, duration, calls.Add));
        host.Step(20);

        Assert.Equal(expected, calls);
        Assert.True(r.isDone);
    }

    [Fact]
    public void IntervalAction_calls_once_at_once_and_then_once_per_frame_at_most()
    {
        var probe = Starter();
        host.frameDelta = 0.25f;
        var calls = new List<(int count, int frame)>();
        int start = Time.frameCount;
        probe.StartRoutine(CoroutineUtils.IntervalAction(0.1f, 1f, c => calls.Add((c, Time.frameCount))));

        // Checked before any step, so the first call must come from within StartRoutine.
        Assert.Equal(new[] { (0, start) }, calls);
        host.Step(6);
        Assert.Equal(new[] { start, start + 1, start + 2, start + 3 }, calls.Select(c => c.frame));
    }

    /// <summary>
    /// In the second row 0.2 s of 0.5 s is 0.4, then 0.8, and the next 1.2 is cut to 1. A time of
    /// zero or less goes straight to a single call with 1.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.25f, new[] { 0f, 0.25f, 0.5f, 0.75f, 1f })]
    [InlineData(0.5f, 0.2f, new[] { 0f, 0.4f, 0.8f, 1f })]
    [InlineData(0f, 0.25f, new[] { 1f })]
    [InlineData(-1f, 0.25f, new[] { 1f })]
    public void LinearAction_reports_progress_once_per_frame_and_ends_with_exactly_one(float time, float delta, float[] expected)
    {
        var probe = Starter();
        host.frameDelta = delta;
        var calls = new List<float>();
        var r = probe.StartRoutine(CoroutineUtils.LinearAction(time, calls.Add));
        host.Step(20);

        Assert.Equal(expected.Length, calls.Count);
        for (int i = 0; i < expected.Length; i++) Assert.Equal(expected[i], calls[i], 4);
        // The comparison above rounds to four digits, so this one makes sure the last value is 1
        // and not just near it.
        Assert.Equal(1f, calls[^1]);
        Assert.True(r.isDone);
    }

    [Fact]
    public void IntervalAction_needs_a_positive_interval()
    {
        var probe = Starter();
        // A zero interval must end at once with a logged error and no call, as adding zero would
        // never bring the count to the duration.
        var r = probe.StartRoutine(CoroutineUtils.IntervalAction(0f, 1f, _ => events.Add("call")));

        Assert.True(r.isDone);
        Assert.Empty(events);
        Assert.Contains(log.Errors, e => e.message.Contains("interval"));
    }
}
