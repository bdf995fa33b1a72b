/*
 * Pins down the order of work within a frame: creation callbacks, starts, updates, late updates,
 * routines, drawing, end-of-frame waits and deferred destruction. Small behaviours and systems
 * write to a journal or count their calls, the host steps whole frames, and the tests compare the
 * result with the exact sequence expected. Also covered are system lookups by type, callbacks that
 * throw, and the startup hooks around the first scene. Changing the order in the runtime's frame
 * loop is likely to break one of these sequences.
 */
using System.Collections;
using Engine;

namespace Engine.Tests;

public class FrameOrderTests : EngineTest
{
    [Fact]
    public void NewSceneRunsEveryCreationCallbackBeforeAnyStart_AndAwakeSeesBuilderValues()
    {
        var journal = new List<string>();
        SceneManager.Register(0, "A", s =>
        {
            for (int i = 0; i < 3; i++)
            {
                var go = new GameObject("o" + i);
                var r = go.AddComponent<Recorder>();
                // Set after AddComponent, yet Awake must already see 7: callbacks are held back
                // until the scene's builder has returned.
                r.journal = journal; r.tag2 = "o" + i; r.valueSetByBuilder = 7;
            }
        });
        Runtime.Current.Boot("A");
        host.Step();

        int lastCreation = journal.FindLastIndex(e => e.EndsWith("Awake") || e.EndsWith("OnEnable"));
        int firstStart = journal.FindIndex(e => e.EndsWith("Start"));
        // Three objects with Awake and OnEnable each make six entries, so the last creation
        // callback is at index 5 and nothing else stands before it.
        Assert.Equal(6, journal.Take(lastCreation + 1).Count());
        Assert.True(lastCreation < firstStart);
        Assert.All(SceneManager.FindAll<Recorder>(), r => Assert.Equal(7, r.valueSeenInAwake));
        // Within a frame: starts, then updates, then after-updates.
        Assert.Equal(new[] { "o0.Start", "o1.Start", "o2.Start", "o0.Update", "o1.Update", "o2.Update", "o0.LateUpdate", "o1.LateUpdate", "o2.LateUpdate" },
            journal.Skip(6));
    }

    sealed class ProbeSystem : IFrameSystem { public int ticks; public void Tick() => ticks++; }
    sealed class OtherSystem : IFrameSystem { public void Tick() { } }

    /// <summary>Lookups by type are remembered per runtime; adding, removing and a new runtime are seen at once.</summary>
    [Fact]
    public void SystemLookupsFollowAddsRemovalsAndANewRuntime()
    {
        var rt = Runtime.Current;
        // Asking before anything is added matters: a remembered "none" must not outlive the later
        // add.
        Assert.Null(rt.GetSystem<ProbeSystem>());
        var other = new OtherSystem();
        rt.AddSystem(FrameStage.PostUpdate, other);
        Assert.Null(rt.GetSystem<ProbeSystem>());                 // still none after another system came
        var probe = rt.GetOrAddSystem<ProbeSystem>(FrameStage.PostUpdate, 0);
        Assert.Same(probe, rt.GetSystem<ProbeSystem>());
        Assert.Same(other, rt.GetSystem<OtherSystem>());
        host.Step();
        Assert.Equal(1, probe.ticks);

        rt.RemoveSystem(probe);
        Assert.Null(rt.GetSystem<ProbeSystem>());
        Assert.Same(other, rt.GetSystem<OtherSystem>());
        // With the probe removed, this has to build a new instance and not hand back the
        // remembered one.
        var again = rt.GetOrAddSystem<ProbeSystem>(FrameStage.PostUpdate, 0);
        Assert.NotSame(probe, again);
        Assert.Same(again, rt.GetSystem<ProbeSystem>());

        // Reset makes a new current runtime and returns it; rt still refers to the old one, whose
        // systems stay in place.
        var fresh = Runtime.Reset();
        Assert.Null(fresh.GetSystem<ProbeSystem>());
        Assert.Same(again, rt.GetSystem<ProbeSystem>());          // the old runtime keeps its own
    }

    class EndOfFrameProbe : Behaviour
    {
        public List<string> journal;
        public override void Update() => journal.Add("update");
        /// <summary>
        /// Covers both kinds of wait: the first resumes at the end of the same frame, the null one
        /// in the frame after.
        /// </summary>
        public IEnumerator Body()
        {
            journal.Add("routine-start");
            yield return WaitEndOfFrame.Instance;
            journal.Add("end-of-frame");
            yield return null;
            journal.Add("next-frame");
        }
    }

    [Fact]
    public void EndOfFrameWaitResumesAfterDrawAndBeforeNextUpdates()
    {
        var journal = new List<string>();
        var go = new GameObject("probe");
        var p = go.AddComponent<EndOfFrameProbe>();
        p.journal = journal;
        Runtime.Current.Draw = () => journal.Add("draw");
        // A settling frame, so that the journal, cleared next, holds just the two frames under
        // test.
        host.Step();
        journal.Clear();
        p.StartRoutine(p.Body());
        host.Step();
        host.Step();
        // First frame: update, draw, end-of-frame. Second: update, next-frame, draw. A routine
        // waiting on null thus resumes after the updates but before drawing.
        Assert.Equal(new[] { "routine-start", "update", "draw", "end-of-frame", "update", "next-frame", "draw" }, journal);
    }

    class Waiter : Behaviour
    {
        public int scaledDone, realDone;
        public IEnumerator Scaled() { yield return new WaitSeconds(1f); scaledDone++; }
        public IEnumerator Real() { yield return new WaitRealSeconds(1f); realDone++; }
    }

    [Fact]
    public void RealTimeWaitsRunAtTimeScaleZeroAndScaledOnesDoNot()
    {
        var w = new GameObject("w").AddComponent<Waiter>();
        Time.timeScale = 0f;
        w.StartRoutine(w.Scaled());
        w.StartRoutine(w.Real());
        // 1.1 s of real time pass while scaled time stands still, so only the real wait of 1 s
        // runs out.
        host.StepSeconds(1.1f);
        Assert.Equal(1, w.realDone);
        Assert.Equal(0, w.scaledDone);
        Time.timeScale = 1f;
        // The scaled wait has made no progress so far and needs its full second now.
        host.StepSeconds(1.1f);
        Assert.Equal(1, w.scaledDone);
    }

    class Looper : Behaviour
    {
        public int ticks;
        /// <summary>
        /// Never ends by itself, so when the ticks stop, the engine must have dropped the routine.
        /// </summary>
        public IEnumerator Loop() { while (true) { ticks++; yield return null; } }
    }

    [Fact]
    public void DeferredDestroyKeepsObjectUntilFrameEndThenStopsItsRoutines()
    {
        var journal = new List<string>();
        var go = new GameObject("d");
        var l = go.AddComponent<Looper>();
        var r = go.AddComponent<Recorder>();
        r.journal = journal; r.tag2 = "d";
        l.StartRoutine(l.Loop());
        host.Step(2);
        int before = l.ticks;

        // Only marks the object; OnDestroy, the end of its routines and the loss of its components
        // come when the next step ends the frame.
        EngineObject.Destroy(go);
        Assert.True(go.IsAlive());              // still there for the rest of the frame
        host.Step();
        Assert.False(go.IsAlive());
        Assert.False(l.IsAlive());
        Assert.Contains("d.OnDestroy", journal);
        Assert.Equal(0, Runtime.Current.RoutineCount);
        int after = l.ticks;
        host.Step(3);
        Assert.Equal(after, l.ticks);
        // Left loose on purpose: the routine may or may not run once more in the frame that
        // destroys it.
        Assert.True(after >= before);
    }

    [Fact]
    public void DeactivationStopsRoutinesAndCallsDisableOnce_ReactivationEnablesAgain()
    {
        var journal = new List<string>();
        var parent = new GameObject("p");
        var child = new GameObject("c", parent.transform);
        var r = child.AddComponent<Recorder>();
        r.journal = journal; r.tag2 = "c";
        var l = child.AddComponent<Looper>();
        l.StartRoutine(l.Loop());
        host.Step();
        journal.Clear();

        // Deactivating the parent turns the child off in the hierarchy but leaves the child's own
        // flag set, which is why reactivating the parent alone brings it back.
        parent.SetActive(false);
        Assert.False(child.activeInHierarchy);
        Assert.True(child.activeSelf);
        int ticks = l.ticks;
        host.Step(2);
        Assert.Equal(ticks, l.ticks);
        // One OnDisable and no updates over two frames, although neither call was made on the
        // child itself.
        Assert.Equal(new[] { "c.OnDisable" }, journal);

        journal.Clear();
        parent.SetActive(true);
        host.Step();
        // No second Awake or Start: those belong to the object's first activation only.
        Assert.Equal(new[] { "c.OnEnable", "c.Update", "c.LateUpdate" }, journal);
    }

    class Thrower : Behaviour
    {
        public int after;
        public override void Update() { throw new InvalidOperationException("boom"); }
    }

    class Counter : Behaviour
    {
        public int updates;
        public override void Update() => updates++;
    }

    [Fact]
    public void AFailingCallbackIsLoggedAndTheFrameGoesOn()
    {
        // Created first, and updates run in creation order, so each frame throws before the
        // counter gets its turn.
        new GameObject("t").AddComponent<Thrower>();
        var c = new GameObject("c").AddComponent<Counter>();
        host.Step(3);
        Assert.Equal(3, c.updates);
        // One error per frame for three frames: a behaviour that throws is not switched off and is
        // called again.
        Assert.Equal(3, log.Errors.Count(e => e.message.Contains("boom")));
    }

    [Fact]
    public void StartupHooksRunBeforeAndAfterTheFirstSceneOnce()
    {
        var journal = new List<string>();
        StartupProbe.journal = journal;
        SceneManager.Register(0, "S", s =>
        {
            var r = new GameObject("x").AddComponent<Recorder>();
            r.journal = journal; r.tag2 = "x";
        });
        SceneManager.Register(1, "T", s => { });
        // The assembly is passed so that the hooks on StartupProbe are found.
        Runtime.Current.Boot("S", typeof(StartupProbe).Assembly);
        SceneManager.LoadScene("T");
        // The first step runs x.Start and swaps the scene at its end, which gives OnDisable and
        // OnDestroy. Loading the second scene must not run the hooks again.
        host.Step(2);
        // The filter drops both Update and LateUpdate, since both names end in "Update".
        Assert.Equal(new[] { "before", "x.Awake", "x.OnEnable", "after", "x.Start", "x.OnDisable", "x.OnDestroy" },
            journal.Where(e => !e.EndsWith("Update")));
        StartupProbe.journal = null;
    }
}

public static class StartupProbe
{
    /// <summary>
    /// Static because the hooks are static methods. While it is null they do nothing, so other
    /// tests that boot with this assembly are not disturbed.
    /// </summary>
    public static List<string> journal;
    [StartupHook(StartupStage.BeforeFirstScene)] static void Before() => journal?.Add("before");
    [StartupHook(StartupStage.AfterFirstScene)] static void After() => journal?.Add("after");
}
