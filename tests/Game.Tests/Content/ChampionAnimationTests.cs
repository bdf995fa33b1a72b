/*
 * Tests the champions' animator controllers in two ways. The first two theories read a controller
 * as data, that is its parameters, states and clip events, while the others build a model and step
 * the host so that the state machine really runs. In most of the running tests a Calls recorder
 * listens to the model's event relay from before the first step, so its list shows which clip
 * events fired and in what order. Parameters are set first and the host stepped afterwards; the
 * checks then look at the state reached.
 */
using System.Numerics;
using Engine;
using Type = ChampionOrigin.Type;
using Team = ChampionOrigin.Team;

namespace Game.Tests.Content;

public class ChampionAnimationTests : ModelTest
{
    /// <summary>
    /// The tests below set these parameters by name, so a renamed or retyped one must be changed
    /// here and in their SetBool, SetFloat and SetTrigger calls.
    /// </summary>
    static readonly (string name, AnimatorControllerParameterType type)[] UnitParameters =
    {
        ("attack", AnimatorControllerParameterType.Trigger),
        ("attackStyle", AnimatorControllerParameterType.Float),
        ("isMoving", AnimatorControllerParameterType.Bool),
        ("victory", AnimatorControllerParameterType.Bool),
        ("dead", AnimatorControllerParameterType.Trigger),
        ("drag", AnimatorControllerParameterType.Bool),
        ("land", AnimatorControllerParameterType.Trigger),
    };

    [Theory]
    [InlineData(Type.Melee)]
    [InlineData(Type.Range)]
    public void The_controller_has_exactly_the_units_seven_parameters(Type family)
    {
        var c = ChampionAnimations.For(family);
        // Both sides are sorted by name, so the order of declaration is free, but a missing, extra
        // or retyped parameter fails.
        Assert.Equal(
            UnitParameters.OrderBy(p => p.name),
            c.parameters.Select(p => (p.name, p.type)).OrderBy(p => p.name));
        Assert.Equal(ChampionAnimations.Idle, c.defaultState.name);
    }

    /// <summary>
    /// The two rows swap strike and other, so each family must raise its own event and not the
    /// other family's. The last loop looks for a public method without parameters, so renaming one
    /// in ChampionAnimEvent without renaming the clip event fails here.
    /// </summary>
    [Theory]
    [InlineData(Type.Melee, "DoAttack", "FireProjectile")]
    [InlineData(Type.Range, "FireProjectile", "DoAttack")]
    public void Each_attack_clip_strikes_exactly_once_between_its_start_and_end(Type family, string strike, string other)
    {
        var c = ChampionAnimations.For(family);
        foreach (var stateName in ChampionAnimations.AttackStates)
        {
            var clip = c.FindState(stateName).motion;
            // A looping clip would pass its strike event again on each round.
            Assert.False(clip.loop);
            var strikes = clip.events.Where(e => e.functionName == strike).ToList();
            Assert.Single(strikes);
            // On this time scale the start event lies at 0 and the end event at 1, so the range
            // keeps the strike clear of both.
            Assert.InRange(strikes[0].time, 0.05f, 0.95f);
            Assert.DoesNotContain(clip.events, e => e.functionName == other);
            // Single throws on no match and on several, so this also proves that the event occurs
            // exactly once.
            Assert.Equal(0f, clip.events.Single(e => e.functionName == "OnStartAttackAnimation").time);
            Assert.Equal(1f, clip.events.Single(e => e.functionName == "OnEndAttackAnimation").time);
        }
        // No other clip strikes.
        foreach (var s in c.states.Where(s => !ChampionAnimations.AttackStates.Contains(s.name)))
            Assert.DoesNotContain(s.motion.events, e => e.functionName is "DoAttack" or "FireProjectile");
        // Every event names an operation of the relay.
        foreach (var clip in c.animationClips)
            foreach (var e in clip.events)
                Assert.NotNull(typeof(ChampionAnimEvent).GetMethod(e.functionName, System.Type.EmptyTypes));
    }

    sealed class Calls
    {
        public readonly List<string> list = new();
        /// <summary>
        /// Call it once per relay: a second call would add the listeners again and double each
        /// entry in the list.
        /// </summary>
        public void Watch(ChampionAnimEvent ev)
        {
            ev.onStartAttackAnim.AddListener(() => list.Add("start"));
            ev.onDoAttack.AddListener(() => list.Add("hit"));
            ev.onFireProjectile.AddListener(() => list.Add("release"));
            ev.onEndAttackAnim.AddListener(() => list.Add("end"));
        }
    }

    /// <summary>
    /// Looks only at the current state of layer 0. While a blend is running the target is still the
    /// next state, so callers either wait the blend out or also ask GetNextAnimatorStateInfo.
    /// </summary>
    static bool In(Animator a, string state) => a.GetCurrentAnimatorStateInfo(0).IsName(state);

    [Theory]
    [InlineData(Type.Melee, 0, "hit")]
    [InlineData(Type.Melee, 1, "hit")]
    [InlineData(Type.Melee, 2, "hit")]
    [InlineData(Type.Range, 0, "release")]
    [InlineData(Type.Range, 1, "release")]
    [InlineData(Type.Range, 2, "release")]
    public void An_attack_style_plays_its_clip_and_calls_the_relay_in_order(Type family, int style, string strike)
    {
        var m = BuildModel(new ChampionLook(family, Team.Player, 6));
        var calls = new Calls();
        calls.Watch(m.animEvent);
        host.Step();
        // The style is in place before the step that consumes the trigger, so the attack is picked
        // by the new style. The same number is the index into AttackStates.
        m.animator.SetFloat("attackStyle", style);
        m.animator.SetTrigger("attack");
        host.Step(2);
        // Two steps after the trigger the attack may still be blending in, so either the current
        // or the next state may be the attack.
        Assert.True(In(m.animator, ChampionAnimations.AttackStates[style]) || m.animator.GetNextAnimatorStateInfo(0).IsName(ChampionAnimations.AttackStates[style]));
        // Has to cover the whole clip and the blend back, as the checks below want both the end
        // event and Idle as current state.
        host.StepSeconds(1.2f);
        Assert.Equal(new[] { "start", strike, "end" }, calls.list);
        Assert.True(In(m.animator, ChampionAnimations.Idle));
        Assert.DoesNotContain(log.Entries, e => e.level >= LogLevel.Warning);
    }

    [Fact]
    public void A_dead_champion_falls_and_never_plays_an_attack_that_came_with_its_death()
    {
        var m = BuildModel(new ChampionLook(Type.Melee, Team.Enemey, 3));
        var calls = new Calls();
        calls.Watch(m.animEvent);
        host.Step();
        // Both triggers are set before the same step, so the controller has to prefer death. The
        // empty list below means that not even the attack's start event fired.
        m.animator.SetTrigger("attack");
        m.animator.SetTrigger("dead");
        host.StepSeconds(2f);
        Assert.True(In(m.animator, ChampionAnimations.Death));
        Assert.Empty(calls.list);
        // Lying on its back: the hips turned over and down near the ground.
        var hips = m.model.transform.FindDeep("Hips");
        Assert.True(hips.position.Y < 0.4f, $"hips at {hips.position.Y}");
        // The dot product is the cosine of the angle to the vertical: 0.2 is about 78 degrees and
        // -0.2 about 102, so the hips' up axis must lie almost level.
        Assert.InRange(Vector3.Dot(hips.up, Vector3.UnitY), -0.2f, 0.2f);
        // Nothing brings it back.
        m.animator.SetBool("isMoving", true);
        m.animator.SetBool("victory", true);
        m.animator.SetBool("drag", true);
        m.animator.SetTrigger("land");
        host.StepSeconds(1f);
        Assert.True(In(m.animator, ChampionAnimations.Death));
    }

    [Fact]
    public void Board_and_fight_states_follow_the_parameters()
    {
        var m = BuildModel(new ChampionLook(Type.Range, Team.Player, 10));
        var a = m.animator;
        var legL = m.model.transform.FindDeep("LegL");
        // Read before the first step, as the reference for the kick check below.
        var restLeg = legL.localRotation;
        host.Step();

        a.SetBool("drag", true);
        host.StepSeconds(0.6f);
        Assert.True(In(a, ChampionAnimations.Drag));
        // Still dangling while held.
        host.StepSeconds(1.3f);
        Assert.True(In(a, ChampionAnimations.Drag));
        // The leg is sampled at a single moment, about 1.9 s after drag was set. A change to the
        // clip's timing can bring that moment close to the rest pose.
        Assert.True(Mathf.Angle(legL.localRotation, restLeg) > 5f, "the legs kick while dragged");

        a.SetBool("drag", false);
        a.SetTrigger("land");
        host.Step(3);
        Assert.True(In(a, ChampionAnimations.Land) || a.GetNextAnimatorStateInfo(0).IsName(ChampionAnimations.Land));
        // No parameter is set here: Land has to return to Idle by itself.
        host.StepSeconds(0.6f);
        Assert.True(In(a, ChampionAnimations.Idle));

        a.SetBool("isMoving", true);
        host.StepSeconds(0.5f);
        Assert.True(In(a, ChampionAnimations.Walk));
        a.SetBool("isMoving", false);
        a.SetBool("victory", true);
        host.StepSeconds(0.5f);
        Assert.True(In(a, ChampionAnimations.Victory));
        // The cheer is a jump: the hips leave their standing height during a loop.
        var hips = m.model.transform.FindDeep("Hips");
        float highest = 0f;
        // The top of the jump can fall on any step, so the highest of 60 samples is kept instead
        // of one reading.
        for (int i = 0; i < 60; i++) { host.Step(); highest = MathF.Max(highest, hips.localPosition.Y); }
        Assert.True(highest > ChampionSkeleton.Zinnix.hipsY + 0.2f, $"jumped to {highest}");
    }

    [Fact]
    public void Attacks_in_quick_succession_each_strike_once()
    {
        var m = BuildModel(new ChampionLook(Type.Melee, Team.Player, 12));
        var calls = new Calls();
        calls.Watch(m.animEvent);
        host.Step();
        // A faster rhythm than the clips: a new strike every 0.5 s.
        for (int i = 0; i < 6; i++)
        {
            m.animator.SetFloat("attackStyle", i % 3);
            m.animator.SetTrigger("attack");
            host.StepSeconds(0.5f);
        }
        // The last attack is triggered at 2.5 s and gets the remaining 0.5 s of the loop plus this
        // second to strike.
        host.StepSeconds(1f);
        // An exact count catches a swallowed trigger as well as a double strike. Nothing is asked
        // of "end", since a clip cut off by the next attack need not reach its last event.
        Assert.Equal(6, calls.list.Count(c => c == "hit"));
        Assert.Equal(6, calls.list.Count(c => c == "start"));
    }
}
