/*
 * Builds the champions' animation controllers entirely in code: parameters, states, key-framed
 * clips and the transitions between them. For returns one lazily built controller per family, and
 * Create does the building, taking joint heights from the family's skeleton. The clip methods
 * chain Rot, Pos and Scale, which add keys in seconds, while Attack adds the start, strike and end
 * events as fractions of the clip. StrikeTime reads the strike event back from a finished clip,
 * and Create uses it to decide when one attack may give way to the next.
 */
using System.Numerics;
using Engine;

/// <summary>
/// The champions' animation state machines, one per family, shared by every champion of that family
/// (each animator keeps its own parameter values and state).
///
/// Parameters (exactly the unit's): "attack" trigger, "attackStyle" float (0, 1, 2 select the three
/// attack clips), "isMoving" bool, "victory" bool, "dead" trigger, "drag" bool, "land" trigger.
///
/// States: Idle (breathing, the default), Walk, Attack0..2, Death (falls on its back and stays), Victory
/// (jumping cheer), Drag (dangling and kicking while lifted), Land (squash on touching down).
/// Every attack clip calls <c>OnStartAttackAnimation</c> at its start, <c>OnEndAttackAnimation</c> at its
/// end and, once in between, <c>DoAttack</c> (melee: the hit frame) or <c>FireProjectile</c> (range: the
/// release frame) on the <see cref="ChampionAnimEvent"/> of the animator's object.
///
/// Death is reached from every state and left by none, so a dead champion never gets up again; attacks
/// start only from the standing states (and, after the hit frame, from another attack), so an attack
/// trigger that comes with the death is never played.
/// </summary>
public static class ChampionAnimations
{
    /// <summary>
    /// Each of these names serves both as the state's name and as the name of the clip it plays.
    /// </summary>
    public const string Idle = "Idle", Walk = "Walk", Death = "Death", Victory = "Victory", Drag = "Drag", Land = "Land";
    /// <summary>
    /// The position in this array is the attack style. It must agree with the clip order in Create
    /// and with the index each attack clip method uses for its name.
    /// </summary>
    public static readonly string[] AttackStates = { "Attack0", "Attack1", "Attack2" };

    /// <summary>
    /// Event names are taken from the methods with nameof, so renaming a method of
    /// ChampionAnimEvent carries over to the clips.
    /// </summary>
    public const string StartEvent = nameof(ChampionAnimEvent.OnStartAttackAnimation);
    public const string EndEvent = nameof(ChampionAnimEvent.OnEndAttackAnimation);
    public const string HitEvent = nameof(ChampionAnimEvent.DoAttack);
    public const string ReleaseEvent = nameof(ChampionAnimEvent.FireProjectile);

    /// <summary>
    /// Built on first use and then kept, with Lazy making sure that only one thread runs the
    /// factory. If Create throws, Lazy keeps the exception and throws it again on later access.
    /// </summary>
    static readonly Lazy<AnimatorController> melee = new(() => Create(ChampionOrigin.Type.Melee));
    static readonly Lazy<AnimatorController> range = new(() => Create(ChampionOrigin.Type.Range));

    /// <summary>The shared controller of a family.</summary>
    public static AnimatorController For(ChampionOrigin.Type family) => family == ChampionOrigin.Type.Melee ? melee.Value : range.Value;

    /// <summary>The event an attack clip of the family carries once between its start and end.</summary>
    public static string StrikeEvent(ChampionOrigin.Type family) => family == ChampionOrigin.Type.Melee ? HitEvent : ReleaseEvent;

    /// <summary>Builds a new controller for a family (content tools and tests; the game uses <see cref="For"/>).</summary>
    public static AnimatorController Create(ChampionOrigin.Type family)
    {
        // The clips are keyed to this skeleton's measurements, so the two families get separate
        // clips even for states they have in common.
        var sk = ChampionSkeleton.For(family);
        bool isMelee = family == ChampionOrigin.Type.Melee;
        var c = new AnimatorController(isMelee ? "Brawlo" : "Zinnix");
        // The transitions below use these same Champion constants, so a parameter's name is
        // written in one place only.
        c.AddTrigger(Champion.anim_attack);
        c.AddFloat(Champion.anim_attack_style);
        c.AddBool(Champion.anim_is_moving);
        c.AddBool(Champion.anim_victory);
        c.AddTrigger(Champion.anim_dead);
        c.AddBool(Champion.anim_drag);
        c.AddTrigger(Champion.anim_land);

        var idle = c.AddState(Idle, IdleClip(sk));
        var walk = c.AddState(Walk, WalkClip(sk));
        // Order matters: index 0, 1 or 2 is the attack style that plays the clip. The array runs
        // parallel to the attack states, and the loop further down reads the strike time of
        // clips[i] for attacks[i].
        var clips = isMelee
            ? new[] { ChopClip(sk), SwingClip(sk), ThrustClip(sk) }
            : new[] { AimClip(sk), CastClip(sk), QuickShotClip(sk) };
        var attacks = new AnimatorState[3];
        for (int i = 0; i < 3; i++) attacks[i] = c.AddState(AttackStates[i], clips[i]).WithTag("Attack");
        var death = c.AddState(Death, DeathClip(sk));
        var victory = c.AddState(Victory, VictoryClip(sk));
        var drag = c.AddState(Drag, DragClip(sk));
        var land = c.AddState(Land, LandClip(sk));
        c.defaultState = idle;

        // ToSelf(false) keeps another "dead" trigger from restarting the fall of a champion
        // already lying down. No transition starts from the death state, which makes it final.
        c.AddAnyStateTransition(death, 0.08f).If(Champion.anim_dead).ToSelf(false);

        // From the standing states: attack, drag, land, celebrate.
        foreach (var from in new[] { idle, walk, land })
        {
            // Without an exit time the attack may start at any moment of idle, walk or land.
            AddAttackTransitions(from, attacks, exitTime: null);
            from.AddTransition(drag, 0.1f).If(Champion.anim_drag);
            from.AddTransition(victory, 0.15f).If(Champion.anim_victory);
            // Land has no transition to itself, so a second "land" trigger does not restart the
            // squash.
            if (from != land) from.AddTransition(land, 0.05f).If(Champion.anim_land);
        }
        // "isMoving" is tested only between idle and walk. A champion that is moving when an
        // attack or landing ends therefore passes through idle before it walks.
        idle.AddTransition(walk, 0.12f).If(Champion.anim_is_moving);
        walk.AddTransition(idle, 0.12f).IfNot(Champion.anim_is_moving);

        for (int i = 0; i < 3; i++)
        {
            // The targets include the attack itself, so the same style can follow directly. For
            // the chop the strike lies at 0.42 / 0.8 = 0.525, so the next attack may start from
            // 0.545 of the clip, about 0.436 seconds in.
            var a = attacks[i];
            // A new strike may cut an attack short only once its own hit or release has happened.
            AddAttackTransitions(a, attacks, exitTime: StrikeTime(clips[i]) + 0.02f);
            // Being lifted and winning carry no exit time, unlike a new attack, so they can leave
            // the clip before its strike or end event is reached.
            a.AddTransition(drag, 0.1f).If(Champion.anim_drag);
            a.AddTransition(victory, 0.15f).If(Champion.anim_victory);
            // With no other condition met, the clip plays to its end and blends to idle.
            a.AddExitTimeTransition(idle, 1f, 0.12f);
        }

        land.AddExitTimeTransition(idle, 1f, 0.1f);
        // There are two ways out of being lifted apart from death: the "land" trigger plays the
        // squash, and clearing "drag" without it goes straight to idle.
        drag.AddTransition(land, 0.05f).If(Champion.anim_land);
        drag.AddTransition(idle, 0.15f).IfNot(Champion.anim_drag);
        // Victory can be left for drag, idle or death, but not for an attack or a landing. The
        // cheer loops until "victory" is cleared.
        victory.AddTransition(drag, 0.1f).If(Champion.anim_drag);
        victory.AddTransition(idle, 0.15f).IfNot(Champion.anim_victory);
        return c;
    }

    /// <summary>
    /// Adds one transition per attack style from the given state. All three need the attack
    /// trigger, and the style picks the one that fires. A null exit time means that no point of the
    /// current clip has to be reached first.
    /// </summary>
    static void AddAttackTransitions(AnimatorState from, AnimatorState[] attacks, float? exitTime)
    {
        for (int i = 0; i < 3; i++)
        {
            var t = from.AddTransition(attacks[i], 0.06f).If(Champion.anim_attack);
            // The limits lie halfway between whole styles: below 0.5 is attack 0, between 0.5 and
            // 1.5 is attack 1, above 1.5 is attack 2. The outer bands are open, so a style of -1
            // still plays attack 0 and 5 plays attack 2.
            if (i > 0) t.Greater(Champion.anim_attack_style, i - 0.5f);
            if (i < 2) t.Less(Champion.anim_attack_style, i + 0.5f);
            if (exitTime.HasValue) t.WithExitTime(exitTime.Value);
        }
    }

    /// <summary>Normalised time of the hit or release event of an attack clip.</summary>
    public static float StrikeTime(AnimationClip clip)
    {
        // Accepts either family's strike event and returns the first one found. Attack adds
        // exactly one, so there is no ambiguity for the clips made here.
        foreach (var e in clip.events)
            if (e.functionName == HitEvent || e.functionName == ReleaseEvent) return e.time;
        // Reached for clips without a strike, such as idle or walk. Throwing here stops the build,
        // where a default time would let attacks be cut at the wrong moment.
        throw new ArgumentException($"Clip '{clip.name}' has no hit or release event.", nameof(clip));
    }

    // --- keys ---------------------------------------------------------------------------------------

    static Vector3 V(float x, float y, float z) => new(x, y, z);

    /// <summary>Rotation keys of one part: (time, Euler angles) pairs.</summary>
    static AnimationClip Rot(this AnimationClip c, string part, params (float t, Vector3 e)[] keys)
    {
        // Only the rotation is passed, so a part can have separate rotation, position and scale
        // keys at different times, as the hips do in several clips. Returning the clip allows the
        // calls to be chained.
        foreach (var k in keys) c.AddKey(part, k.t, localEuler: k.e);
        return c;
    }

    /// <summary>
    /// Position keys of one part: (time in seconds, local position) pairs. The position is absolute
    /// and not an offset from rest, so callers start from the skeleton's heights.
    /// </summary>
    static AnimationClip Pos(this AnimationClip c, string part, params (float t, Vector3 p)[] keys)
    {
        foreach (var k in keys) c.AddKey(part, k.t, localPosition: k.p);
        return c;
    }

    /// <summary>
    /// Scale keys of one part: (time in seconds, local scale) pairs, with Vector3.One as the
    /// unscaled size.
    /// </summary>
    static AnimationClip Scale(this AnimationClip c, string part, params (float t, Vector3 s)[] keys)
    {
        foreach (var k in keys) c.AddKey(part, k.t, localScale: k.s);
        return c;
    }

    /// <summary>An attack clip with its start, strike and end events.</summary>
    static AnimationClip Attack(string name, float length, float strikeSeconds, string strikeEvent)
    {
        var c = new AnimationClip(name, length);
        c.AddEvent(0f, StartEvent);
        // Event times are fractions of the clip, unlike key times, so the seconds are divided by
        // the length: 0.36 in a 0.8 second clip becomes 0.45. The strike must lie between 0 and
        // length to fall between the start and end events.
        c.AddEvent(strikeSeconds / length, strikeEvent);
        c.AddEvent(1f, EndEvent);
        return c;
    }

    /// <summary>
    /// Hip position at rest height, moved by dy upwards and dz along the depth axis. Without
    /// offsets it is the rest position, which the attack clips with hip position keys use for their
    /// first and last key.
    /// </summary>
    static Vector3 HipsAt(ChampionSkeleton sk, float dy = 0f, float dz = 0f) => V(0, sk.hipsY + dy, dz);

    // --- locomotion -------------------------------------------------------------------------------

    static AnimationClip IdleClip(ChampionSkeleton sk)
    {
        const float L = 2f;
        // Each track ends on the value it starts with, so the loop has no jump. The breath peaks
        // at 1 second, when the chest is 0.012 higher and 3 percent wider and the arms have moved
        // slightly outwards.
        return new AnimationClip(Idle, L, loop: true)
            .Pos("Spine", (0, V(0, sk.spineY, 0)), (1f, V(0, sk.spineY + 0.012f, 0)), (L, V(0, sk.spineY, 0)))
            .Scale("Spine", (0, Vector3.One), (1f, V(1.03f, 1f, 1.03f)), (L, Vector3.One))
            .Rot("Head", (0, Vector3.Zero), (1f, V(4, 0, 0)), (L, Vector3.Zero))
            .Rot("ArmL", (0, V(0, 0, -4)), (1f, V(0, 0, -7)), (L, V(0, 0, -4)))
            .Rot("ArmR", (0, V(0, 0, 4)), (1f, V(0, 0, 7)), (L, V(0, 0, 4)))
            .Rot(ChampionModel.CapePart, (0, V(5, 0, 0)), (1f, V(9, 0, 0)), (L, V(5, 0, 0)));
    }

    /// <summary>
    /// One full stride of both legs. Each arm swings against the leg on its own side, and the spine
    /// turns opposite to the hips by the same 4 degrees, which keeps the chest facing forward.
    /// </summary>
    static AnimationClip WalkClip(ChampionSkeleton sk)
    {
        // H is the half stride, where the legs have swapped places, and Q the quarter, where they
        // pass each other. The hips and the cape rise at Q and H + Q, so they move twice per
        // stride: at 0.175 and 0.525 seconds.
        const float L = 0.7f, H = L / 2f, Q = L / 4f;
        return new AnimationClip(Walk, L, loop: true)
            .Rot("LegL", (0, V(28, 0, 0)), (H, V(-28, 0, 0)), (L, V(28, 0, 0)))
            .Rot("LegR", (0, V(-28, 0, 0)), (H, V(28, 0, 0)), (L, V(-28, 0, 0)))
            .Rot("ArmL", (0, V(-24, 0, -5)), (H, V(24, 0, -5)), (L, V(-24, 0, -5)))
            .Rot("ArmR", (0, V(24, 0, 5)), (H, V(-24, 0, 5)), (L, V(24, 0, 5)))
            .Pos("Hips", (0, HipsAt(sk)), (Q, HipsAt(sk, 0.04f)), (H, HipsAt(sk)), (H + Q, HipsAt(sk, 0.04f)), (L, HipsAt(sk)))
            .Rot("Hips", (0, V(0, 4, 0)), (H, V(0, -4, 0)), (L, V(0, 4, 0)))
            .Rot("Spine", (0, V(6, -4, 0)), (H, V(6, 4, 0)), (L, V(6, -4, 0)))
            .Rot(ChampionModel.CapePart, (0, V(18, 0, 0)), (Q, V(26, 0, 0)), (H, V(18, 0, 0)), (H + Q, V(26, 0, 0)), (L, V(18, 0, 0)));
    }

    // --- melee attacks: overhead chop, side swing, thrust ------------------------------------------------

    static AnimationClip ChopClip(ChampionSkeleton sk)
    {
        // The same constant times the strike event and the hit keys, so the blow and its pose move
        // together. Keep it between the neighbouring keys at 0.3 and 0.55, or the keys are no
        // longer in time order.
        const float L = 0.8f, hit = 0.42f;
        // The arm takes 0.3 seconds to rise to -195 degrees, then comes down 155 degrees in the
        // 0.12 seconds before the hit. First and last keys agree on each track, so the clip begins
        // and ends in the same stance.
        return Attack(AttackStates[0], L, hit, HitEvent)
            .Rot("ArmR", (0, V(0, 0, 8)), (0.3f, V(-195, 0, -10)), (hit, V(-40, 0, 0)), (0.55f, V(-30, 0, 0)), (L, V(0, 0, 8)))
            .Rot("HandR", (0, Vector3.Zero), (0.3f, Vector3.Zero), (hit, V(60, 0, 0)), (0.55f, V(40, 0, 0)), (L, Vector3.Zero))
            .Rot("ArmL", (0, V(0, 0, -8)), (0.3f, V(-40, 0, -25)), (hit, V(-20, 0, -20)), (L, V(0, 0, -8)))
            .Rot("Spine", (0, Vector3.Zero), (0.3f, V(-12, 10, 0)), (hit, V(22, -5, 0)), (0.55f, V(15, 0, 0)), (L, Vector3.Zero))
            .Rot("Head", (0, Vector3.Zero), (0.3f, V(-5, 0, 0)), (hit, V(10, 0, 0)), (L, Vector3.Zero))
            .Pos("Hips", (0, HipsAt(sk)), (0.3f, HipsAt(sk, 0, -0.03f)), (hit, HipsAt(sk, -0.06f, 0.08f)), (0.55f, HipsAt(sk, -0.04f, 0.06f)), (L, HipsAt(sk)))
            .Rot("LegL", (0, Vector3.Zero), (0.3f, V(-8, 0, 0)), (hit, V(-20, 0, 0)), (L, Vector3.Zero))
            .Rot("LegR", (0, Vector3.Zero), (0.3f, V(5, 0, 0)), (hit, V(15, 0, 0)), (L, Vector3.Zero));
    }

    /// <summary>
    /// The blow comes from turning instead of lifting: between 0.3 and 0.44 seconds the arm sweeps
    /// from 80 to -55 degrees about the vertical while the spine turns from 40 to -35. Arm and
    /// spine carry on a little until 0.55 as follow-through.
    /// </summary>
    static AnimationClip SwingClip(ChampionSkeleton sk)
    {
        const float L = 0.8f, hit = 0.44f;
        return Attack(AttackStates[1], L, hit, HitEvent)
            .Rot("ArmR", (0, V(0, 0, 8)), (0.3f, V(-90, 80, 0)), (hit, V(-90, -55, 0)), (0.55f, V(-80, -70, 0)), (L, V(0, 0, 8)))
            .Rot("HandR", (0, Vector3.Zero), (0.3f, V(110, 0, 0)), (hit, V(110, 0, 0)), (0.55f, V(80, 0, 0)), (L, Vector3.Zero))
            .Rot("ArmL", (0, V(0, 0, -8)), (0.3f, V(-30, 0, -35)), (hit, V(-20, -20, -30)), (L, V(0, 0, -8)))
            .Rot("Spine", (0, Vector3.Zero), (0.3f, V(0, 40, 0)), (hit, V(10, -35, 0)), (0.55f, V(5, -40, 0)), (L, Vector3.Zero))
            .Rot("Hips", (0, Vector3.Zero), (0.3f, V(0, 10, 0)), (hit, V(0, -15, 0)), (L, Vector3.Zero))
            .Pos("Hips", (0, HipsAt(sk)), (hit, HipsAt(sk, -0.04f, 0.03f)), (L, HipsAt(sk)));
    }

    /// <summary>
    /// A lunge: the hips draw back 0.06 during the wind-up and are 0.14 forward at the hit, a shift
    /// of 0.2 in 0.12 seconds, while the legs spread to carry it. The hit is the earliest of the
    /// melee clips, so this attack can also be followed up soonest, from 0.47 of its length.
    /// </summary>
    static AnimationClip ThrustClip(ChampionSkeleton sk)
    {
        const float L = 0.8f, hit = 0.36f;
        return Attack(AttackStates[2], L, hit, HitEvent)
            .Rot("ArmR", (0, V(0, 0, 8)), (0.24f, V(35, 0, 15)), (hit, V(-95, 0, 0)), (0.5f, V(-90, 0, 0)), (L, V(0, 0, 8)))
            .Rot("HandR", (0, Vector3.Zero), (0.24f, V(-10, 0, 0)), (hit, V(110, 0, 0)), (0.5f, V(100, 0, 0)), (L, Vector3.Zero))
            .Rot("ArmL", (0, V(0, 0, -8)), (0.24f, V(-20, 0, -15)), (hit, V(30, 0, -20)), (L, V(0, 0, -8)))
            .Rot("Spine", (0, Vector3.Zero), (0.24f, V(-5, 25, 0)), (hit, V(18, -15, 0)), (0.5f, V(12, -10, 0)), (L, Vector3.Zero))
            .Pos("Hips", (0, HipsAt(sk)), (0.24f, HipsAt(sk, 0, -0.06f)), (hit, HipsAt(sk, -0.05f, 0.14f)), (0.5f, HipsAt(sk, -0.04f, 0.12f)), (L, HipsAt(sk)))
            .Rot("LegL", (0, Vector3.Zero), (0.24f, V(10, 0, 0)), (hit, V(-30, 0, 0)), (0.5f, V(-25, 0, 0)), (L, Vector3.Zero))
            .Rot("LegR", (0, Vector3.Zero), (0.24f, V(-5, 0, 0)), (hit, V(20, 0, 0)), (0.5f, V(18, 0, 0)), (L, Vector3.Zero));
    }

    // --- ranged attacks: aimed shot, overhead cast, quick shot from the hip -------------------------------

    static AnimationClip AimClip(ChampionSkeleton sk)
    {
        // The release falls at 0.5 / 0.8 = 0.625 of the clip, later than in the other attacks,
        // because the aim is held first.
        const float L = 0.8f, release = 0.5f;
        // The left arm is up by 0.2 seconds and then moves only 2 degrees until the release,
        // giving a steady aim. The right arm draws aside to 60 degrees at 0.4 and snaps back to
        // -10 as the shot leaves.
        return Attack(AttackStates[0], L, release, ReleaseEvent)
            .Rot("ArmL", (0, V(0, 0, -8)), (0.2f, V(-90, 15, 0)), (release, V(-92, 15, 0)), (0.62f, V(-80, 10, 0)), (L, V(0, 0, -8)))
            .Rot("ArmR", (0, V(0, 0, 8)), (0.2f, V(-85, -10, 0)), (0.4f, V(-70, 60, 0)), (release, V(-95, -10, 0)), (0.62f, V(-80, -20, 0)), (L, V(0, 0, 8)))
            .Rot("HandR", (0, Vector3.Zero), (0.4f, V(90, 0, 0)), (release, V(150, 0, 0)), (0.62f, V(120, 0, 0)), (L, Vector3.Zero))
            .Rot("Spine", (0, Vector3.Zero), (0.4f, V(0, -15, 0)), (release, V(8, 10, 0)), (L, Vector3.Zero))
            .Rot("Head", (0, Vector3.Zero), (0.4f, V(0, 10, 0)), (release, V(0, 0, 0)), (L, Vector3.Zero));
    }

    /// <summary>
    /// The right arm is raised to -170 degrees with the spine leaning back and the hips slightly
    /// lifted, then all three come forward and down together. The release lies at 0.46 / 0.8 =
    /// 0.575 of the clip.
    /// </summary>
    static AnimationClip CastClip(ChampionSkeleton sk)
    {
        const float L = 0.8f, release = 0.46f;
        return Attack(AttackStates[1], L, release, ReleaseEvent)
            .Rot("ArmR", (0, V(0, 0, 8)), (0.3f, V(-170, 0, 10)), (release, V(-120, 0, 0)), (0.6f, V(-95, 0, 0)), (L, V(0, 0, 8)))
            .Rot("HandR", (0, Vector3.Zero), (0.3f, V(90, 0, 0)), (release, V(180, 0, 0)), (0.6f, V(150, 0, 0)), (L, Vector3.Zero))
            .Rot("ArmL", (0, V(0, 0, -8)), (0.3f, V(-50, 0, -30)), (release, V(-80, 0, -10)), (L, V(0, 0, -8)))
            .Rot("Spine", (0, Vector3.Zero), (0.3f, V(-12, 0, 0)), (release, V(15, 0, 0)), (L, Vector3.Zero))
            .Pos("Hips", (0, HipsAt(sk)), (0.3f, HipsAt(sk, 0.03f)), (release, HipsAt(sk, -0.03f, 0.04f)), (L, HipsAt(sk)));
    }

    static AnimationClip QuickShotClip(ChampionSkeleton sk)
    {
        // This clip is shorter than the other attacks, so its fractions differ: the release is at
        // 0.32 / 0.7, about 0.457. Changing L moves the event's fraction by itself, but the fixed
        // key times between must still fit inside the clip.
        const float L = 0.7f, release = 0.32f;
        return Attack(AttackStates[2], L, release, ReleaseEvent)
            .Rot("ArmR", (0, V(0, 0, 8)), (0.18f, V(-30, 30, 10)), (release, V(-60, -5, 0)), (0.45f, V(-50, 0, 0)), (L, V(0, 0, 8)))
            .Rot("HandR", (0, Vector3.Zero), (0.18f, V(60, 0, 0)), (release, V(120, 0, 0)), (0.45f, V(90, 0, 0)), (L, Vector3.Zero))
            .Rot("ArmL", (0, V(0, 0, -8)), (0.18f, V(-60, 20, -5)), (release, V(-75, 15, 0)), (L, V(0, 0, -8)))
            .Rot("Spine", (0, Vector3.Zero), (0.18f, V(0, 25, 0)), (release, V(5, -20, 0)), (L, Vector3.Zero))
            .Rot("LegL", (0, Vector3.Zero), (release, V(-12, 0, 0)), (L, Vector3.Zero))
            .Rot("LegR", (0, Vector3.Zero), (release, V(10, 0, 0)), (L, Vector3.Zero));
    }

    // --- death, victory, board ------------------------------------------------------------------------

    static AnimationClip DeathClip(ChampionSkeleton sk)
    {
        const float L = 1.1f;
        // Hip height once the body lies on its back. The torso is then turned by 90 degrees, so
        // half its depth is the distance from its middle to the ground.
        float lying = sk.torsoD * 0.5f;
        // The body hits the ground at 0.55 seconds slightly over-rotated, bounces by 0.68 and
        // rests from 0.82. With a torso depth of 0.4 the hips are at 0.22, 0.27 and then 0.2. The
        // clip does not loop, and its last keys are the pose the dead champion keeps.
        return new AnimationClip(Death, L)
            .Pos("Hips", (0, HipsAt(sk)), (0.12f, HipsAt(sk, -0.03f, 0.04f)), (0.55f, V(0, lying + 0.02f, -0.15f)), (0.68f, V(0, lying + 0.07f, -0.17f)), (0.82f, V(0, lying, -0.18f)), (L, V(0, lying, -0.18f)))
            .Rot("Hips", (0, Vector3.Zero), (0.12f, V(12, 0, 0)), (0.55f, V(-92, 0, 0)), (0.68f, V(-86, 0, 0)), (0.82f, V(-90, 0, 0)), (L, V(-90, 0, 0)))
            .Rot("Spine", (0, Vector3.Zero), (0.12f, V(15, 0, 0)), (0.55f, V(-10, 0, 0)), (L, V(-6, 0, 0)))
            .Rot("Head", (0, Vector3.Zero), (0.12f, V(20, 0, 0)), (0.7f, V(-25, 30, 0)), (L, V(-20, 30, 0)))
            .Rot("ArmL", (0, Vector3.Zero), (0.12f, V(-40, 0, -20)), (0.6f, V(-10, 0, -80)), (L, V(-10, 0, -78)))
            .Rot("ArmR", (0, Vector3.Zero), (0.12f, V(-40, 0, 20)), (0.6f, V(-20, 0, 85)), (L, V(-20, 0, 82)))
            .Rot("LegL", (0, Vector3.Zero), (0.3f, V(-20, 0, 0)), (0.6f, V(-10, 0, -12)), (L, V(-8, 0, -12)))
            .Rot("LegR", (0, Vector3.Zero), (0.3f, V(-30, 0, 0)), (0.6f, V(5, 0, 15)), (L, V(4, 0, 15)));
    }

    /// <summary>
    /// A looping jump that starts and ends in the crouch, so the next jump follows without a break.
    /// The hips peak 0.3 above rest at 0.34 seconds and are back at rest height by 0.62, before the
    /// body squashes again.
    /// </summary>
    static AnimationClip VictoryClip(ChampionSkeleton sk)
    {
        const float L = 0.9f;
        // The height factor 0.93 must match the hipsY * 0.93 in the position keys below. The hips'
        // scale applies to the legs too, so lowering the joint by the same factor keeps the feet
        // on the ground in the crouch.
        var squash = V(1.06f, 0.93f, 1.06f);
        var stretch = V(0.96f, 1.06f, 0.96f);
        return new AnimationClip(Victory, L, loop: true)
            .Scale("Hips", (0, squash), (0.3f, stretch), (0.45f, Vector3.One), (0.62f, Vector3.One), (0.76f, squash), (L, squash))
            .Pos("Hips", (0, V(0, sk.hipsY * 0.93f, 0)), (0.34f, HipsAt(sk, 0.3f)), (0.62f, HipsAt(sk)), (0.76f, V(0, sk.hipsY * 0.93f, 0)), (L, V(0, sk.hipsY * 0.93f, 0)))
            .Rot("ArmL", (0, V(0, 0, -150)), (0.34f, V(0, 0, -172)), (0.62f, V(0, 0, -150)), (L, V(0, 0, -150)))
            .Rot("ArmR", (0, V(0, 0, 150)), (0.34f, V(0, 0, 172)), (0.62f, V(0, 0, 150)), (L, V(0, 0, 150)))
            .Rot("HandL", (0, V(0, 0, -20)), (0.45f, V(0, 0, 20)), (L, V(0, 0, -20)))
            .Rot("HandR", (0, V(0, 0, 20)), (0.45f, V(0, 0, -20)), (L, V(0, 0, 20)))
            .Rot("LegL", (0, Vector3.Zero), (0.34f, V(-25, 0, -5)), (0.62f, Vector3.Zero), (L, Vector3.Zero))
            .Rot("LegR", (0, Vector3.Zero), (0.34f, V(-15, 0, 5)), (0.62f, Vector3.Zero), (L, Vector3.Zero))
            .Rot("Head", (0, Vector3.Zero), (0.34f, V(-12, 0, 0)), (0.62f, Vector3.Zero), (L, Vector3.Zero))
            .Rot("Spine", (0, Vector3.Zero), (0.34f, V(-6, 0, 0)), (0.62f, Vector3.Zero), (L, Vector3.Zero));
    }

    /// <summary>
    /// Arms and legs kick in opposite phase, swapping sides at H, and the hips sway 6 degrees to
    /// either side. There are no position keys, so the clip itself does not lift the champion.
    /// </summary>
    static AnimationClip DragClip(ChampionSkeleton sk)
    {
        // A full kick takes half a second, so the legs swap sides every 0.25 seconds.
        const float L = 0.5f, H = L / 2f;
        return new AnimationClip(Drag, L, loop: true)
            .Rot("Hips", (0, V(0, 0, 6)), (H, V(0, 0, -6)), (L, V(0, 0, 6)))
            .Rot("Spine", (0, V(-5, 0, 0)), (H, V(-5, 0, 0)), (L, V(-5, 0, 0)))
            .Rot("ArmL", (0, V(-30, 0, -50)), (H, V(10, 0, -35)), (L, V(-30, 0, -50)))
            .Rot("ArmR", (0, V(10, 0, 35)), (H, V(-30, 0, 50)), (L, V(10, 0, 35)))
            .Rot("LegL", (0, V(-35, 0, 0)), (H, V(25, 0, 0)), (L, V(-35, 0, 0)))
            .Rot("LegR", (0, V(25, 0, 0)), (H, V(-35, 0, 0)), (L, V(25, 0, 0)))
            .Rot("Head", (0, V(-10, 15, 0)), (H, V(-10, -15, 0)), (L, V(-10, 15, 0)))
            .Rot(ChampionModel.CapePart, (0, V(35, 0, 0)), (H, V(45, 0, 0)), (L, V(35, 0, 0)));
    }

    /// <summary>
    /// The squash overshoots and settles: height factors 0.74, 1.08, 0.98 and then 1. Each factor
    /// appears in both the scale and the position keys at the same time, so change them in pairs.
    /// With hipsY = 0.5 the joint drops to 0.37 at 0.07 seconds and rises to 0.54 at 0.18. The clip
    /// plays once, and Create then leads it back to idle.
    /// </summary>
    static AnimationClip LandClip(ChampionSkeleton sk)
    {
        const float L = 0.35f;
        // Scaling the hips squashes the whole body around the hip joint; lowering the joint by the same
        // factor keeps the feet on the ground.
        return new AnimationClip(Land, L)
            .Scale("Hips", (0, Vector3.One), (0.07f, V(1.22f, 0.74f, 1.22f)), (0.18f, V(0.94f, 1.08f, 0.94f)), (0.26f, V(1.02f, 0.98f, 1.02f)), (L, Vector3.One))
            .Pos("Hips", (0, HipsAt(sk)), (0.07f, V(0, sk.hipsY * 0.74f, 0)), (0.18f, V(0, sk.hipsY * 1.08f, 0)), (0.26f, V(0, sk.hipsY * 0.98f, 0)), (L, HipsAt(sk)))
            .Rot("ArmL", (0, Vector3.Zero), (0.07f, V(0, 0, -35)), (0.3f, V(0, 0, -4)), (L, Vector3.Zero))
            .Rot("ArmR", (0, Vector3.Zero), (0.07f, V(0, 0, 35)), (0.3f, V(0, 0, 4)), (L, Vector3.Zero));
    }
}
