/*
 * Exercises the animator from its public surface: parameters, transitions, cross-fades, events,
 * state behaviours, posing, root motion and restarts. A test builds a controller in code, puts an
 * animator on a GameObject through MakeAnimator, and then moves time in one of two ways. The
 * inherited host steps whole frames, while Advance pushes a single animator on by an exact number
 * of seconds. Many tests call Advance(0f) first, which enters the default state without using up
 * time, so that later sums are exact. Results are read from state info, from the probe behaviours
 * declared first, from transforms, or from the warnings collected in the inherited log.
 */
using System.Numerics;

namespace Engine.Tests;

/// <summary>Receives animation events and counts them.</summary>
public class EventProbe : Behaviour
{
    /// <summary>
    /// Holds one entry per event in order of arrival, with the argument written into the text, so a
    /// single comparison checks order, target method and value.
    /// </summary>
    public readonly List<string> calls = new();
    void Hit() => calls.Add("Hit");                       // private: must still be found
    public void Release(float power) => calls.Add($"Release:{power}");
    void Step(int foot) => calls.Add($"Step:{foot}");
    void Say(string word) => calls.Add($"Say:{word}");
}

/// <summary>
/// Shares only the name Hit with EventProbe, so putting both on one object shows whether an event
/// reaches more than one receiver.
/// </summary>
public class SecondProbe : Behaviour
{
    public int hits;
    public void Hit() => hits++;
}

/// <summary>Records the state callbacks it receives; each animator gets its own copy.</summary>
public class RecordingStateBehaviour : StateMachineBehaviour
{
    /// <summary>
    /// Stays null unless a test sets it when adding the behaviour. The animator's copies keep the
    /// reference, so two states given the same list write one common history.
    /// </summary>
    public List<string> journal;
    public int enters;
    /// <summary>
    /// Starting at -1 tells "not called yet" apart from any real length.
    /// </summary>
    public float lastEnterLength = -1f, lastExitLength = -1f;

    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        enters++;
        lastEnterLength = stateInfo.length;
        journal?.Add("enter");
    }

    public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        lastExitLength = stateInfo.length;
        journal?.Add("exit");
    }
}

/// <summary>Sets a speed parameter so the state lasts a fixed time, as the designers' behaviours do.</summary>
public class FixLength : StateMachineBehaviour
{
    /// <summary>
    /// The wanted duration in seconds. A 2 s state with 0.5 here gets the factor 2 / 0.5 = 4. The
    /// parameter named below must be a declared Float, because SetFloat on an unknown name only
    /// warns, and the state must use it as its speed parameter.
    /// </summary>
    public float fixedTime = 0.5f;
    public string parameter = "speedMul";
    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
        => animator.SetFloat(parameter, stateInfo.length / fixedTime);
}

public class AnimatorTests : EngineTest
{
    const float Frame = 1f / 60f;

    /// <summary>
    /// A is added first and is therefore the state the controller starts in. Both default clips
    /// loop for 1 s, so normalized time equals seconds and neither state runs out by itself.
    /// </summary>
    static AnimatorController TwoStates(out AnimatorState a, out AnimatorState b, AnimationClip clipA = null, AnimationClip clipB = null)
    {
        var c = new AnimatorController("Test");
        a = c.AddState("A", clipA ?? new AnimationClip("a", 1f, loop: true));
        b = c.AddState("B", clipB ?? new AnimationClip("b", 1f, loop: true));
        return c;
    }

    /// <summary>
    /// Creates a new object when none is passed. Pass one when probes or named parts have to sit on
    /// or below the animator's object.
    /// </summary>
    Animator MakeAnimator(AnimatorController c, GameObject go = null)
    {
        go ??= new GameObject("Model");
        var anim = go.AddComponent<Animator>();
        anim.runtimeAnimatorController = c;
        return anim;
    }

    /// <summary>
    /// During a cross-fade the current state is still the one being left, so this turns true for
    /// the target only once the fade is over.
    /// </summary>
    static bool IsIn(Animator a, string state) => a.GetCurrentAnimatorStateInfo(0).IsName(state);

    // --- parameters ------------------------------------------------------------------------------------
    [Fact]
    public void ParametersReadBackByNameAndByHash_AndKeepTheirDefaults()
    {
        // The float, int and bool defaults differ from 0 and false, so a default that got lost
        // would be noticed.
        var c = new AnimatorController("P").AddFloat("attackStyle", 2.5f).AddInt("combo", 3).AddBool("isMoving", true).AddTrigger("attack");
        c.AddState("Idle");
        var anim = MakeAnimator(c);

        Assert.Equal(2.5f, anim.GetFloat("attackStyle"));
        Assert.Equal(3, anim.GetInteger("combo"));
        Assert.True(anim.GetBool("isMoving"));
        // A trigger has no getter of its own in these tests; GetBool tells whether it is set.
        Assert.False(anim.GetBool("attack"));

        anim.SetFloat(Animator.StringToHash("attackStyle"), 1f);
        anim.SetInteger("combo", 7);
        anim.SetBool(Animator.StringToHash("isMoving"), false);
        anim.SetTrigger(Animator.StringToHash("attack"));
        Assert.Equal(1f, anim.GetFloat("attackStyle"));
        Assert.Equal(7, anim.GetInteger(Animator.StringToHash("combo")));
        Assert.False(anim.GetBool("isMoving"));
        Assert.True(anim.GetBool("attack"));
        anim.ResetTrigger("attack");
        Assert.False(anim.GetBool(Animator.StringToHash("attack")));
        // An unresolved hash would have logged a warning, so an empty log shows that each access
        // found its parameter.
        Assert.Empty(log.entries);
    }

    [Fact]
    public void UnknownOrMistypedParameter_ChangesNothing_AndWarnsOncePerParameter()
    {
        var c = new AnimatorController("P").AddBool("drag");
        c.AddState("Idle");
        var anim = MakeAnimator(c);

        // Three writes to "nope" yield one warning, and the two different wrong setters on "drag"
        // yield one more between them, which makes the total of 2 below.
        for (int i = 0; i < 3; i++) anim.SetFloat("nope", 1f);
        anim.SetFloat("drag", 1f);
        anim.SetTrigger("drag");

        Assert.False(anim.GetBool("drag"));
        Assert.Equal(0f, anim.GetFloat("nope"));
        Assert.Equal(2, log.entries.Count(e => e.level == LogLevel.Warning));
        Assert.Contains(log.entries, e => e.message.Contains("'nope'"));
        Assert.Contains(log.entries, e => e.message.Contains("'drag' is a Bool"));
    }

    [Fact]
    public void StringToHashIsStableAndDistinguishesNames()
    {
        Assert.Equal(Animator.StringToHash("Earn"), Animator.StringToHash("Earn"));
        Assert.NotEqual(Animator.StringToHash("Earn"), Animator.StringToHash("earn"));
        // One name is a prefix of the other, so the hash has to take in the whole string.
        Assert.NotEqual(Animator.StringToHash("attack"), Animator.StringToHash("attackStyle"));
    }

    // --- transitions -------------------------------------------------------------------------------------
    public static IEnumerable<object[]> ConditionCases()
    {
        // type, mode, threshold, value set, expected to switch
        yield return new object[] { AnimatorControllerParameterType.Bool, AnimatorConditionMode.If, 0f, 1f, true };
        yield return new object[] { AnimatorControllerParameterType.Bool, AnimatorConditionMode.If, 0f, 0f, false };
        yield return new object[] { AnimatorControllerParameterType.Bool, AnimatorConditionMode.IfNot, 0f, 0f, true };
        yield return new object[] { AnimatorControllerParameterType.Bool, AnimatorConditionMode.IfNot, 0f, 1f, false };
        yield return new object[] { AnimatorControllerParameterType.Float, AnimatorConditionMode.Greater, 0.5f, 0.6f, true };
        // A value equal to the threshold does not pass; Greater and Less are both strict.
        yield return new object[] { AnimatorControllerParameterType.Float, AnimatorConditionMode.Greater, 0.5f, 0.5f, false };
        yield return new object[] { AnimatorControllerParameterType.Float, AnimatorConditionMode.Less, 0.5f, 0.4f, true };
        yield return new object[] { AnimatorControllerParameterType.Float, AnimatorConditionMode.Less, 0.5f, 0.5f, false };
        // Thresholds are floats even for Int parameters, and the test casts the value back to int
        // before setting it.
        yield return new object[] { AnimatorControllerParameterType.Int, AnimatorConditionMode.Equals, 2f, 2f, true };
        yield return new object[] { AnimatorControllerParameterType.Int, AnimatorConditionMode.Equals, 2f, 3f, false };
        yield return new object[] { AnimatorControllerParameterType.Int, AnimatorConditionMode.NotEqual, 2f, 3f, true };
        yield return new object[] { AnimatorControllerParameterType.Int, AnimatorConditionMode.NotEqual, 2f, 2f, false };
        yield return new object[] { AnimatorControllerParameterType.Int, AnimatorConditionMode.Greater, 2f, 3f, true };
        yield return new object[] { AnimatorControllerParameterType.Int, AnimatorConditionMode.Greater, 2f, 2f, false };
        yield return new object[] { AnimatorControllerParameterType.Int, AnimatorConditionMode.Less, 2f, 1f, true };
        yield return new object[] { AnimatorControllerParameterType.Int, AnimatorConditionMode.Less, 2f, 2f, false };
        yield return new object[] { AnimatorControllerParameterType.Trigger, AnimatorConditionMode.If, 0f, 1f, true };
        yield return new object[] { AnimatorControllerParameterType.Trigger, AnimatorConditionMode.If, 0f, 0f, false };
    }

    [Theory]
    [MemberData(nameof(ConditionCases))]
    public void TransitionFollowsEachConditionKind(AnimatorControllerParameterType type, AnimatorConditionMode mode, float threshold, float value, bool switches)
    {
        var c = TwoStates(out var a, out var b);
        c.AddParameter("p", type);
        a.AddTransition(b).AddCondition(mode, threshold, "p");
        // The parameter is set before the first step, because that one step both starts state A
        // and takes a passing transition.
        var anim = MakeAnimator(c);

        switch (type)
        {
            case AnimatorControllerParameterType.Bool: anim.SetBool("p", value != 0f); break;
            case AnimatorControllerParameterType.Float: anim.SetFloat("p", value); break;
            case AnimatorControllerParameterType.Int: anim.SetInteger("p", (int)value); break;
            // Zero stands for "not set", so the trigger is simply left alone in that case.
            case AnimatorControllerParameterType.Trigger: if (value != 0f) anim.SetTrigger("p"); break;
        }
        host.Step();
        Assert.Equal(switches, IsIn(anim, "B"));
    }

    [Fact]
    public void ConditionThatDoesNotFitItsParameter_IsRejectedWhenBuilt()
    {
        // Three ways to be refused: equality on a Float, IfNot on a Trigger, and a name the
        // controller lacks. The check runs while the condition is added, so parameters must be
        // declared before the transitions that use them.
        var c = TwoStates(out var a, out var b).AddFloat("f").AddTrigger("t");
        Assert.Throws<ArgumentException>(() => a.AddTransition(b).EqualTo("f", 1));
        Assert.Throws<ArgumentException>(() => a.AddTransition(b).IfNot("t"));
        Assert.Throws<ArgumentException>(() => a.AddTransition(b).If("undeclared"));
    }

    [Fact]
    public void AnyStateTrigger_IsConsumedOnce_AndSelfTransitionFollowsItsFlag()
    {
        var c = TwoStates(out var idle, out var attack).AddTrigger("attack").AddTrigger("land");
        // This is the controller's own instance. The animator calls a copy, which GetBehaviour
        // returns further down.
        var enter = attack.AddStateMachineBehaviour<RecordingStateBehaviour>();
        c.AddAnyStateTransition(attack).If("attack");
        var anim = MakeAnimator(c);
        // Settles the animator in A first, so the trigger is judged against a state that is
        // already running.
        host.Step();

        anim.SetTrigger("attack");
        host.Step();
        Assert.True(IsIn(anim, "B"));
        Assert.False(anim.GetBool("attack"));                 // consumed by the transition
        var copy = anim.GetBehaviour<RecordingStateBehaviour>();
        Assert.Equal(1, copy.enters);
        host.Step(5);
        Assert.Equal(1, copy.enters);                         // not taken again without a new trigger

        anim.SetTrigger("attack");
        host.Step();
        Assert.Equal(2, copy.enters);                         // may restart itself by default

        // Changes the shared controller while the animator plays; the running animator must
        // respect it without being rebuilt.
        c.anyStateTransitions[0].canTransitionToSelf = false;
        anim.SetTrigger("attack");
        host.Step();
        Assert.Equal(2, copy.enters);
        Assert.True(anim.GetBool("attack"));                  // a trigger no transition used stays set

        anim.SetTrigger("land");                              // no transition uses it: it stays set
        host.Step(3);
        Assert.True(anim.GetBool("land"));
        Assert.Equal(0, enter.enters);                        // the controller's template is never called
    }

    /// <summary>
    /// Animators skip transitions that depend on parameters alone while no parameter changes; a transition
    /// edited after it was found not to pass (exit time dropped, a condition added, self-restarts allowed)
    /// is judged afresh on the next step.
    /// </summary>
    [Fact]
    public void TransitionEditedWhilePlaying_IsJudgedAgainOnTheNextStep()
    {
        var c = TwoStates(out var a, out var b).AddBool("go").AddTrigger("again");
        // Exit time counts in clip lengths, so 50 on a 1 s clip is 50 s away and the five steps
        // below come nowhere near it.
        var leave = a.AddTransition(b).WithExitTime(50f);
        var back = b.AddTransition(a).If("go");
        var restart = c.AddAnyStateTransition(b).If("again").ToSelf(false);
        var anim = MakeAnimator(c);
        host.Step(5);
        Assert.True(IsIn(anim, "A"));

        leave.hasExitTime = false;                            // now it passes at once
        host.Step();
        Assert.True(IsIn(anim, "B"));

        // Without the added condition, setting "go" would send B straight back to A, so staying in
        // B proves that the edit was seen.
        back.AddCondition(AnimatorConditionMode.IfNot, 0f, "go");   // "go" and not "go": never
        anim.SetBool("go", true);
        host.Step(3);
        Assert.True(IsIn(anim, "B"));

        // Leaves the trigger pending on a blocked transition, so only the flag changes afterwards
        // and no parameter does. That is the case in which skipped transitions could go stale.
        anim.SetTrigger("again");                             // B may not restart itself
        host.Step(3);
        Assert.True(anim.GetBool("again"));
        // B has been running for several steps here. A restart drops its normalized time close to
        // 0, which tells a real restart from a trigger that was merely cleared.
        float before = anim.GetCurrentAnimatorStateInfo(0).normalizedTime;
        restart.canTransitionToSelf = true;
        host.Step();
        Assert.False(anim.GetBool("again"));                  // taken: the trigger is used up
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).normalizedTime < before);
    }

    [Fact]
    public void ExitTimeTransition_LeavesWhenTheClipEnds()
    {
        // The attack clip lasts 0.5 s, so exit time 1 falls 0.5 s after the state is entered.
        var c = new AnimatorController("E").AddTrigger("attack");
        var idle = c.AddState("Idle", new AnimationClip("idle", 1f, loop: true));
        var attack = c.AddState("Attack", new AnimationClip("attack", 0.5f));
        idle.AddTransition(attack).If("attack");
        attack.AddExitTimeTransition(idle, 1f);
        var anim = MakeAnimator(c);
        host.Step();
        anim.SetTrigger("attack");
        host.Step();
        Assert.True(IsIn(anim, "Attack"));

        // 0.45 s leaves room for a frame's time already spent in the entering step. Adding 0.06 s
        // gives at least 0.51 s, which is past the end in either case.
        anim.Advance(0.45f);
        Assert.True(IsIn(anim, "Attack"));
        anim.Advance(0.06f);
        Assert.True(IsIn(anim, "Idle"));
    }

    [Fact]
    public void LoopingExitTimeBelowOne_RecursEveryCycle_ButOnlyAtThatPoint()
    {
        var c = TwoStates(out var a, out var b).AddBool("go");
        // On a looping state an exit time below 1 comes round each cycle, at 0.5, 1.5 and so on.
        // The condition must hold in the step that crosses such a point; a crossing missed with
        // "go" false is not made up for later.
        a.AddExitTimeTransition(b, 0.5f).If("go");
        var anim = MakeAnimator(c);
        anim.Advance(0f);
        anim.Advance(0.6f);                  // passes 0.5 with "go" false: stays
        anim.SetBool("go", true);
        anim.Advance(0.3f);                  // 0.9: no exit point in (0.6, 0.9]
        Assert.True(IsIn(anim, "A"));
        anim.Advance(0.7f);                  // 1.6 passes 1.5
        Assert.True(IsIn(anim, "B"));
    }

    [Fact]
    public void CrossFade_ReportsTransition_CallsEnterAtStartAndExitAtEnd()
    {
        var c = TwoStates(out var a, out var b).AddBool("go");
        // Both states write into this one list, so it shows the order of callbacks across them.
        var journal = new List<string>();
        a.AddStateMachineBehaviour<RecordingStateBehaviour>(r => r.journal = journal);
        b.AddStateMachineBehaviour<RecordingStateBehaviour>(r => r.journal = journal);
        a.AddTransition(b, duration: 0.2f).If("go");
        var anim = MakeAnimator(c);
        anim.Advance(0f);
        Assert.Equal(new[] { "enter" }, journal);

        anim.SetBool("go", true);
        // 0.05 s into a 0.2 s fade: the target has already been entered while the source still
        // counts as current and has had no exit call.
        anim.Advance(0.05f);
        Assert.True(anim.IsInTransition(0));
        Assert.True(anim.GetNextAnimatorStateInfo(0).IsName("B"));
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("A"));
        Assert.Equal(new[] { "enter", "enter" }, journal);

        // 0.25 s is longer than the whole fade, so it ends within this step, and the third entry
        // is A's exit.
        anim.Advance(0.25f);
        Assert.False(anim.IsInTransition(0));
        Assert.True(IsIn(anim, "B"));
        Assert.Equal(new[] { "enter", "enter", "exit" }, journal);
    }

    [Fact]
    public void PlayJumpsToAState_NormalizedTimeGrowsPastOne_AndUnknownStateWarns()
    {
        var c = TwoStates(out _, out _);
        var anim = MakeAnimator(c);
        // Takes effect at once, before the animator has been stepped at all.
        anim.Play("B", 0, 0.25f);
        Assert.True(IsIn(anim, "B"));
        // A state answers to its short name and also to the name prefixed with its layer.
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("Base Layer.B"));
        anim.Advance(2f);
        var info = anim.GetCurrentAnimatorStateInfo(0);
        // 0.25 + 2 s / 1 s = 2.25: the whole part counts finished cycles and the fraction is the
        // place in the current one.
        Assert.Equal(2.25f, info.normalizedTime, 3);
        Assert.True(info.loop);
        Assert.Equal(1f, info.length);

        anim.Play("B");                                   // already playing: undisturbed
        Assert.Equal(2.25f, anim.GetCurrentAnimatorStateInfo(0).normalizedTime, 3);
        anim.Play("B", 0.5f);                             // an explicit time restarts it there
        Assert.Equal(0.5f, anim.GetCurrentAnimatorStateInfo(0).normalizedTime, 3);

        // An unknown name leaves the playing state alone and is only logged, whereas a layer index
        // out of range throws.
        anim.Play("Missing");
        Assert.True(IsIn(anim, "B"));
        Assert.Contains(log.entries, e => e.level == LogLevel.Warning && e.message.Contains("'Missing'"));
        Assert.Throws<ArgumentOutOfRangeException>(() => anim.GetCurrentAnimatorStateInfo(1));
    }

    [Fact]
    public void TagsAreReportedByStateInfo()
    {
        var c = TwoStates(out _, out var b);
        // The tag is set on the state before the animator exists, and is read back through the
        // info of whichever state is current.
        b.tag = "Attack";
        var anim = MakeAnimator(c);
        anim.Play("B");
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsTag("Attack"));
        Assert.False(anim.GetCurrentAnimatorStateInfo(0).IsTag("Idle"));
    }

    // --- events ------------------------------------------------------------------------------------------
    static (Animator anim, EventProbe probe) WithEvents(AnimatorTests t, bool loop, params (float time, string fn)[] events)
    {
        // Builds a one-state controller around a 1 s clip, so event times are seconds and cycles
        // alike. The probe goes on the animator's own object, where the events are delivered. The
        // test instance is passed in because MakeAnimator is not static.
        var clip = new AnimationClip("clip", 1f, loop);
        foreach (var e in events) clip.AddEvent(e.time, e.fn);
        var c = new AnimatorController("Ev");
        c.AddState("S", clip);
        var go = new GameObject("Model");
        var probe = go.AddComponent<EventProbe>();
        var anim = t.MakeAnimator(c, go);
        return (anim, probe);
    }

    /// <summary>
    /// The same event must fire equally often however the time is cut into steps, so the cases mix
    /// tiny, zero and very long steps.
    /// </summary>
    public static IEnumerable<object[]> EventPassCases()
    {
        // looping, event time, steps (seconds each), expected calls
        yield return new object[] { true, 0.25f, Enumerable.Repeat(0.1f, 35).ToArray(), 4 };      // 3.5 s of small steps: 0.25, 1.25, 2.25, 3.25
        yield return new object[] { true, 0.25f, new[] { 3.5f }, 4 };                             // one big jump over several cycles
        // The first step lands exactly on the event and fires it; the zero-length steps start from
        // that same point and must not fire it again.
        yield return new object[] { true, 0.25f, new[] { 0.25f, 0f, 0f, 0f }, 1 };                // time standing still at the event
        yield return new object[] { true, 0f, new[] { 0f, 0f, 0.5f, 0.5f }, 2 };                  // at the start: on entry, then on the next cycle
        // The steps add up to 2 s, so the end is reached at 1 and at 2. It must not count a second
        // time as the start of the next cycle.
        yield return new object[] { true, 1f, new[] { 0.5f, 0.5f, 0.5f, 0.5f }, 2 };              // at the end of each cycle
        yield return new object[] { false, 0.5f, new[] { 0.3f, 0.3f, 0.3f, 3f, 3f }, 1 };         // a clip that does not loop passes it once
        // The time runs 0.9, 1.1, 2.1: the second step crosses the end, and the third begins
        // beyond it with nothing left to fire.
        yield return new object[] { false, 1f, new[] { 0.9f, 0.2f, 1f }, 1 };
    }

    [Theory]
    [MemberData(nameof(EventPassCases))]
    public void EventFiresOncePerPassOfItsTime(bool loop, float at, float[] steps, int expected)
    {
        // Only the number of calls matters here, since the probe gets a single kind of event.
        var (anim, probe) = WithEvents(this, loop, (at, "Hit"));
        foreach (var s in steps) anim.Advance(s);
        Assert.Equal(expected, probe.calls.Count);
    }

    [Fact]
    public void EventsInTheFrameLoop_FollowScaledTime_AndStopWhileTimeScaleIsZero()
    {
        var (anim, probe) = WithEvents(this, true, (0.5f, "Hit"));
        // 1.01 s passes the event at 0.5 but not its next turn at 1.5.
        host.StepSeconds(1.01f);
        Assert.Single(probe.calls);
        Time.timeScale = 0f;
        host.StepSeconds(2f);
        Assert.Single(probe.calls);
        // Scaled time is still frozen, so only the unscaled clock can move the animator on. From
        // about 1.01 s, one more second passes 1.5 and gives the second call.
        anim.updateMode = AnimatorUpdateMode.UnscaledTime;
        host.StepSeconds(1f);
        Assert.Equal(2, probe.calls.Count);
    }

    [Fact]
    public void EventsReachEveryBehaviourWithTheMethod_WithTheirParameter_AndMissingReceiversWarnOnce()
    {
        // Covers each kind of argument: none, float, int and string. The last event has no
        // matching method on either probe.
        var clip = new AnimationClip("attack", 1f, loop: true)
            .AddEvent(0.1f, "Hit")
            .AddEvent(0.2f, "Release", 2.5f)
            .AddEvent(0.3f, "Step", 1)
            .AddEvent(0.4f, "Say", "hey")
            .AddEvent(0.5f, "NobodyListens");
        var c = new AnimatorController("Ev");
        c.AddState("S", clip);
        var go = new GameObject("Model");
        var probe = go.AddComponent<EventProbe>();
        var second = go.AddComponent<SecondProbe>();
        var anim = MakeAnimator(c, go);

        anim.Advance(0f);
        // 0.6 s passes all five events, and the next step to 1.6 s passes them all again. The
        // unheard event therefore occurs twice but may log only one warning.
        anim.Advance(0.6f);
        anim.Advance(1f);

        Assert.Equal(new[] { "Hit", "Release:2.5", "Step:1", "Say:hey", "Hit", "Release:2.5", "Step:1", "Say:hey" }, probe.calls);
        Assert.Equal(2, second.hits);
        Assert.Single(log.entries, e => e.level == LogLevel.Warning && e.message.Contains("NobodyListens"));
    }

    [Fact]
    public void ReceiverAddedLater_IsFound()
    {
        var (anim, probe) = WithEvents(this, true, (0.5f, "Hit"));
        anim.Advance(0f);
        anim.Advance(0.6f);
        // Added after the event has already been delivered once. Receivers remembered from that
        // first delivery would miss it, so the lookup must notice new components.
        var late = anim.gameObject.AddComponent<SecondProbe>();
        anim.Advance(1f);
        Assert.Equal(2, probe.calls.Count);
        Assert.Equal(1, late.hits);
    }

    // --- state behaviours ----------------------------------------------------------------------------------
    [Fact]
    public void EnterAndExitReceiveTheStatesLength_AndEveryAnimatorHasItsOwnCopies()
    {
        var c = new AnimatorController("B").AddTrigger("go");
        var idle = c.AddState("Idle", new AnimationClip("idle", 1f, true));
        var attack = c.AddState("Attack", new AnimationClip("attack", 2f));
        attack.AddStateMachineBehaviour<RecordingStateBehaviour>();
        idle.AddTransition(attack).If("go");
        attack.AddExitTimeTransition(idle, 1f);
        var first = MakeAnimator(c);
        // Shares the controller with the first animator but not its behaviours: its copy must
        // still count 0 enters after the first one attacks.
        var second = MakeAnimator(c, new GameObject("Other"));
        host.Step();

        first.SetTrigger("go");
        host.Step();
        // 2.1 s outlasts the 2 s attack, so the exit-time transition back to Idle is taken.
        first.Advance(2.1f);
        var copy = first.GetBehaviour<RecordingStateBehaviour>();
        Assert.Equal(2f, copy.lastEnterLength);
        // The exit callback receives the length of the state being left, 2 s, not the 1 s of Idle
        // which follows.
        Assert.Equal(2f, copy.lastExitLength);
        Assert.Equal(1, copy.enters);
        Assert.Equal(0, second.GetBehaviour<RecordingStateBehaviour>().enters);
    }

    [Fact]
    public void SpeedParameterMultipliesTheStateSpeed_SoAFixedLengthBehaviourWorks()
    {
        var c = new AnimatorController("S").AddFloat("speedMul", 1f);
        var s = c.AddState("Attack", new AnimationClip("attack", 2f)).WithSpeedParameter("speedMul");
        s.AddStateMachineBehaviour<FixLength>(b => b.fixedTime = 0.5f);
        var anim = MakeAnimator(c);
        // Entering the state runs FixLength, which sets the parameter to 2 / 0.5 = 4 before any
        // time is played.
        anim.Advance(0f);
        Assert.Equal(4f, anim.GetFloat("speedMul"));
        anim.Advance(0.25f);
        var info = anim.GetCurrentAnimatorStateInfo(0);
        // 0.25 s * 4 = 1 s of clip time, half of the 2 s clip.
        Assert.Equal(0.5f, info.normalizedTime, 3);
        Assert.Equal(4f, info.speedMultiplier);
        // The reported length is that of the clip and is not divided by the speed. FixLength
        // relies on this, as it computes its factor from it.
        Assert.Equal(2f, info.length);

        anim.speed = 0.5f;                       // the animator's own speed scales everything
        // Both speeds multiply: 0.25 * 0.5 * 4 = 0.5 s of clip time, another quarter of the clip,
        // giving 0.75.
        anim.Advance(0.25f);
        Assert.Equal(0.75f, anim.GetCurrentAnimatorStateInfo(0).normalizedTime, 3);
        // The name is checked on assignment, so a parameter must be declared before a state refers
        // to it.
        Assert.Throws<ArgumentException>(() => s.speedParameter = "missing");
    }

    // --- pose and root motion --------------------------------------------------------------------------------
    static GameObject Model(out Transform arm, out Transform leg)
    {
        // The parts sit two levels below the root, so they have to be found by name in depth and
        // not only among direct children. Their resting positions are not zero, which tells "back
        // at rest" apart from "reset to the origin".
        var root = new GameObject("Model");
        var body = new GameObject("Body", root.transform);
        arm = new GameObject("Arm", body.transform).transform;
        leg = new GameObject("Leg", body.transform).transform;
        arm.localPosition = new Vector3(0.5f, 1f, 0f);
        leg.localPosition = new Vector3(0.2f, 0f, 0f);
        return root;
    }

    [Fact]
    public void PoseIsWrittenToNamedParts_BlendedDuringACrossFade_AndUnwrittenPartsRest()
    {
        var root = Model(out var arm, out var leg);
        // A channel with a single key holds that value for the whole clip, so the arm stays at 90
        // degrees and the leg at height 1 whatever the time.
        var raise = new AnimationClip("raise", 1f, true) { interpolation = KeyInterpolation.Linear }
            .AddKey("Arm", 0f, localEuler: new Vector3(-90, 0, 0))
            .AddKey("Leg", 0f, localPosition: new Vector3(0.2f, 1f, 0f));
        // Leaves Leg out on purpose: a part that the target state does not key must fade to its
        // resting position.
        var rest = new AnimationClip("rest", 1f, true)
            .AddKey("Arm", 0f, localEuler: Vector3.Zero);
        var c = new AnimatorController("Pose").AddBool("down");
        var up = c.AddState("Up", raise);
        var down = c.AddState("Down", rest);
        up.AddTransition(down, duration: 0.4f).If("down");
        var anim = MakeAnimator(c, root);

        anim.Advance(0.1f);
        Assert.Equal(90f, Mathf.Angle(arm.localRotation, Quaternion.Identity), 1);
        Assert.Equal(1f, leg.localPosition.Y, 4);
        Assert.Equal(new Vector3(0.5f, 1f, 0f), arm.localPosition);      // channel not keyed: stays

        anim.SetBool("down", true);
        // Starts the fade without spending time, so the next 0.2 s is exactly half of the 0.4 s
        // fade.
        anim.Advance(0f);                       // the fade starts
        anim.Advance(0.2f);                     // half-way
        // Half-way between 90 and 0 degrees.
        Assert.Equal(45f, Mathf.Angle(arm.localRotation, Quaternion.Identity), 1);
        // Half-way between the keyed height 1 and the resting height 0.
        Assert.Equal(0.5f, leg.localPosition.Y, 3);

        anim.Advance(0.3f);
        Assert.False(anim.IsInTransition(0));
        Assert.Equal(0f, Mathf.Angle(arm.localRotation, Quaternion.Identity), 1);
        Assert.Equal(0f, leg.localPosition.Y, 4);                        // back to its rest pose

        anim.Advance(0.1f);
        // The current state does not key Leg, yet the animator still owns it because another state
        // does, so each step writes the resting position again.
        leg.localPosition = new Vector3(9f, 9f, 9f);                     // moved by something else while resting
        anim.Advance(0.1f);
        Assert.Equal(new Vector3(0.2f, 0f, 0f), leg.localPosition);      // and put back
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]   // drawn frames pose the parts in the step: the same values
    public void APoseIsTakenWhenAPartOrSomethingBelowItIsRead_AndIsThePoseOfTheStep(bool drawn)
    {
        // Chooses between posing the parts during the step and posing them when they are read.
        // Both must give the same values throughout.
        Runtime.Current.presenting = drawn;
        var root = Model(out var arm, out _);
        var hand = new GameObject("Hand", arm).transform;   // not animated: follows the arm
        hand.localPosition = new Vector3(0f, -1f, 0f);
        var lift = new AnimationClip("lift", 1f, true).AddKey("Arm", 0f, localPosition: new Vector3(0.5f, 2f, 0f));
        var drop = new AnimationClip("drop", 1f, true).AddKey("Arm", 0f, localPosition: new Vector3(0.5f, -3f, 0f));
        var c = new AnimatorController("Lazy");
        c.AddState("Lift", lift);
        c.AddState("Drop", drop);
        var anim = MakeAnimator(c, root);

        anim.Advance(0.1f);
        // Read through a transform below the part: the part takes the step's pose first.
        Assert.Equal(1f, hand.position.Y, 4);

        anim.Advance(0.1f);
        anim.Play("Drop");                      // after the step, before anyone looked
        // Drop would give -3. Play changes what the next step will show, not the pose still owed
        // from the last one.
        Assert.Equal(2f, arm.localPosition.Y, 4);   // still the pose of the step, as a drawn frame would show it
        anim.Advance(0.1f);
        // The arm at -3 and the hand 1 below it.
        Assert.Equal(-4f, hand.position.Y, 4);

        // A write from outside after a step is kept until the next step.
        arm.localPosition = new Vector3(0f, 7f, 0f);
        Assert.Equal(7f, arm.localPosition.Y);
        anim.Advance(0.1f);
        // The step yields the same -3 as the one before, so an animator that skipped unchanged
        // values would wrongly leave the 7 in place.
        Assert.Equal(-3f, arm.localPosition.Y, 4);
    }

    [Fact]
    public void PartsAddedByATemplateBuilderAfterTheAnimator_AreFound()
    {
        var clip = new AnimationClip("wave", 1f, true).AddKey("Hand", 0f, localPosition: new Vector3(0, 2, 0));
        var c = new AnimatorController("T");
        c.AddState("Wave", clip);
        var template = new Template("Unit", go =>
        {
            // The controller is assigned while "Hand" does not exist yet, so parts cannot be
            // looked up once and for all at this point.
            var anim = go.AddComponent<Animator>();
            anim.runtimeAnimatorController = c;
            new GameObject("Hand", go.transform);
        });
        var unit = template.Instantiate();
        host.Step();
        Assert.Equal(2f, unit.transform.Find("Hand").localPosition.Y, 4);
    }

    public static IEnumerable<object[]> RootMotionCases()
    {
        // The root travels 2 units per 1 s cycle, so 0.5 s gives 1 and 2.5 s gives 5.
        yield return new object[] { true, 0.5f, 1f };
        yield return new object[] { true, 2.5f, 5f };          // a looping clip carries on from cycle to cycle
        yield return new object[] { false, 2.5f, 0f };
    }

    [Theory]
    [MemberData(nameof(RootMotionCases))]
    public void RootMotionMovesTheObjectAlongItsAxes_OnlyWhenOn(bool on, float seconds, float expectedDistance)
    {
        // The motion is keyed along the clip's own z axis. The object is turned below, so the
        // distance must appear on world x while z stays 0.
        var clip = new AnimationClip("walk", 1f, true) { interpolation = KeyInterpolation.Linear }
            .AddRootMotionKey(0f, Vector3.Zero)
            .AddRootMotionKey(1f, new Vector3(0, 0, 2));
        var c = new AnimatorController("R");
        c.AddState("Walk", clip);
        var go = new GameObject("Model");
        go.transform.rotation = Mathf.FromEuler(0, 90, 0);        // forward is now +x
        var anim = MakeAnimator(c, go);
        anim.applyRootMotion = on;
        anim.Advance(0f);
        // The small margin absorbs rounding in the repeated 0.1 sum, which could otherwise end
        // just under the target and add one step too many.
        for (float t = 0; t < seconds - 1e-4f; t += 0.1f) anim.Advance(0.1f);
        Assert.Equal(expectedDistance, go.transform.position.X, 2);
        Assert.Equal(0f, go.transform.position.Z, 2);
    }

    [Fact]
    public void DisablingAndEnablingStartsOver_UnlessTheStateIsKept()
    {
        var c = TwoStates(out _, out _).AddBool("flag");
        var anim = MakeAnimator(c);
        anim.Play("B");
        anim.SetBool("flag", true);
        // Switching the component off and on again discards both the playing state and the
        // parameter values: back to A, with the flag at its default.
        anim.enabled = false;
        anim.enabled = true;
        Assert.True(IsIn(anim, "A"));
        Assert.False(anim.GetBool("flag"));

        anim.keepAnimatorStateOnDisable = true;
        anim.Play("B");
        anim.SetBool("flag", true);
        // This half goes through the GameObject instead of the component, so both ways of
        // disabling are used. With the keep flag set, state and parameters survive.
        anim.gameObject.SetActive(false);
        anim.gameObject.SetActive(true);
        Assert.True(IsIn(anim, "B"));
        Assert.True(anim.GetBool("flag"));
    }

    [Fact]
    public void SwappingTheControllerStartsTheNewOneFromItsDefaultState()
    {
        var first = TwoStates(out _, out _);
        var second = new AnimatorController("Other").AddTrigger("Earn");
        second.AddState("Hidden");
        var anim = MakeAnimator(first);
        anim.Play("B");
        anim.runtimeAnimatorController = second;
        // The new default state is current straight after the assignment, with no step in between.
        Assert.True(IsIn(anim, "Hidden"));
        anim.SetTrigger("Earn");
        // The trigger exists only in the second controller, so reading it back as set shows that
        // the parameters were replaced too.
        Assert.True(anim.GetBool("Earn"));
    }

    [Fact]
    public void AttackCycle_HitFrameOncePerStrike_DeathInterruptsBeforeTheHit()
    {
        var c = new AnimatorController("Champion").AddTrigger("attack").AddTrigger("dead").AddBool("isMoving");
        var idle = c.AddState("Idle", new AnimationClip("idle", 1f, true));
        var attack = c.AddState("Attack", new AnimationClip("attack", 0.6f).AddEvent(0.5f, "Hit"));
        var death = c.AddState("Death", new AnimationClip("death", 1f));
        // Without ToSelf(false), a repeated "dead" would restart the death clip.
        c.AddAnyStateTransition(death).If("dead").ToSelf(false);
        c.AddAnyStateTransition(attack, 0.05f).If("attack");
        attack.AddExitTimeTransition(idle, 1f, 0.1f);
        var go = new GameObject("Model");
        var probe = go.AddComponent<EventProbe>();
        var anim = MakeAnimator(c, go);
        host.Step();

        for (int i = 0; i < 3; i++)
        {
            anim.SetTrigger("attack");
            // One second holds a full strike: the hit at 0.5 s, the clip's end at 0.6 s and the
            // 0.1 s fade back to Idle. Each round thus starts from Idle and adds exactly one hit.
            host.StepSeconds(1f);
        }
        Assert.Equal(3, probe.calls.Count);
        Assert.True(IsIn(anim, "Idle"));

        anim.SetTrigger("attack");
        // Only 0.1 s into the attack, well before its hit at 0.5 s.
        host.StepSeconds(0.1f);
        anim.SetTrigger("dead");
        host.StepSeconds(1f);
        // The following second would have covered the hit, so the unchanged count shows that the
        // interrupted attack no longer fires events.
        Assert.Equal(3, probe.calls.Count);
        Assert.True(IsIn(anim, "Death"));
    }

    [Fact]
    public void ADestroyedOrDisabledAnimatorIsNotStepped()
    {
        var (anim, probe) = WithEvents(this, true, (0.5f, "Hit"));
        // Starts the state first, so the animator is really running before it is switched off.
        host.Step();
        anim.enabled = false;
        // Two seconds would pass the event at 0.5 and again at 1.5 if the animator were still
        // being stepped.
        host.StepSeconds(2f);
        Assert.Empty(probe.calls);
        // Enabled again before the object is destroyed, so the silence that follows comes from the
        // destruction and not from the earlier disabling.
        anim.enabled = true;
        EngineObject.Destroy(anim.gameObject);
        host.StepSeconds(2f);
        Assert.Empty(probe.calls);
    }
}
