/*
 * Builds a demo scene in code and keeps it moving. Build sets up camera, light and arena, makes
 * one animator controller shared by the characters, then adds effects to chosen front-row
 * characters by index and lays out the widget panel. The behaviours below take over at run time:
 * ShowcaseActor sets animator parameters, the attack clip calls ShowcaseEvents by method name, and
 * ShowcasePanel animates the widgets and answers their events. Object names, parameter names and
 * the event name are plain strings that must agree between the builders, the clips and the
 * behaviours.
 */
using System.Collections;
using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>
/// The engine's showcase ("Showcase"): primitive characters that idle, walk, attack and fall under one
/// animation state machine, one that flashes and one that is outlined, particles, a line and a trail,
/// sounds, and a panel holding every UI widget. Used to look at the renderer and to time it
/// (<see cref="characterCount"/> characters; the extra ones stand in rows behind the first six).
/// </summary>
public static class ShowcaseScene
{
    public const string Name = "Showcase";
    public const int BuildIndex = 3;

    /// <summary>How many characters the scene builds (at least the six of the front row are shown when possible).</summary>
    public static int characterCount = 6;

    /// <summary>The panel's colour (the window test looks for it in the picture).</summary>
    public static readonly Color PanelColor = Color.FromHex("#243B6B");
    /// <summary>The outlined character's outline colour.</summary>
    public static readonly Color OutlineColor = Color.FromHex("#FFD60A");

    static readonly Color Skin = Color.FromHex("#F2C6A0");
    /// <summary>
    /// Exactly as many colours as front-row slots, so the front row indexes this directly; the
    /// characters behind it wrap around with a modulo.
    /// </summary>
    static readonly Color[] Team =
    {
        Color.FromHex("#3A86FF"), Color.FromHex("#2DC653"), Color.FromHex("#9B5DE5"),
        Color.FromHex("#FB8500"), Color.FromHex("#E63946"), Color.FromHex("#00B4D8"),
    };

    /// <summary>
    /// Reads characterCount once, so the count has to be set before this runs. With fewer than six
    /// characters the later steps test front.Length and leave out the effects whose character is
    /// missing: a count of 3 gives the back row with trail and flash, but no outline and no arc.
    /// </summary>
    public static void Build(Scene scene)
    {
        var cam = new GameObject("Main Camera").AddComponent<Camera>();
        cam.gameObject.tag = "MainCamera";
        cam.fieldOfView = 40f;
        cam.backgroundColor = Color.FromHex("#8EC5FC");
        cam.transform.position = new Vector3(0f, 9f, -11f);
        cam.transform.LookAt(new Vector3(0f, -0.9f, 2.0f));

        var light = new GameObject("Sun").AddComponent<Light>();
        light.transform.rotation = Mathf.FromEuler(50f, 30f, 0f);
        light.color = new Color(1f, 0.97f, 0.9f);
        light.intensity = 0.8f;

        BuildArena();
        var controller = BuildController();
        // The first six, in two rows of three: idle, walk, flash at the back; fall, attack, outline in front.
        var slots = new (Vector3 at, ShowcaseRole role)[]
        {
            (new Vector3(-1.9f, 0f, 2.0f), ShowcaseRole.Idle), (new Vector3(0f, 0f, 2.0f), ShowcaseRole.Walk), (new Vector3(1.9f, 0f, 2.0f), ShowcaseRole.Idle),
            (new Vector3(-1.9f, 0f, -0.6f), ShowcaseRole.Fall), (new Vector3(0f, 0f, -0.6f), ShowcaseRole.Attack), (new Vector3(1.9f, 0f, -0.6f), ShowcaseRole.Idle),
        };
        // Never longer than the slots table, which keeps Team[i], slots[i] and captions[i] in
        // range for every front character.
        var front = new Champ[Math.Min(slots.Length, characterCount)];
        for (int i = 0; i < front.Length; i++)
        {
            front[i] = BuildChamp($"Champ {i + 1}", controller, Team[i], slots[i].at, sword: slots[i].role == ShowcaseRole.Attack);
            // The actor goes on after BuildChamp has placed the character, because its Awake takes
            // the current position as the centre of its walk. The role is assigned after that and
            // is first read in Start.
            front[i].gameObject.AddComponent<ShowcaseActor>().role = slots[i].role;
        }
        for (int i = slots.Length; i < characterCount; i++)
        {
            // Extra characters fill rows of nine, one unit apart from x = -4 to 4, with 1.1
            // between rows. For i = 16, k is 10, so row 1 and column 1 put it at x = -3, z = 5.3.
            int k = i - slots.Length, row = k / 9, col = k % 9;
            // The sword test i % 4 == 2 picks the same characters that the cast on the next line
            // turns into ShowcaseRole.Attack, so attackers are the ones holding a blade.
            var c = BuildChamp($"Champ {i + 1}", controller, Team[i % Team.Length], new Vector3(-4f + col, 0f, 4.2f + row * 1.1f), sword: i % 4 == 2);
            c.gameObject.AddComponent<ShowcaseActor>().role = (ShowcaseRole)(i % 4);
        }
        // Captions go by slot index, not by role: slots 2 and 5 are plain Idle actors, and become
        // "Flash" and "Outline" only through the components and material settings added below.
        string[] captions = { "Idle", "Walk", "Flash", "Fall", "Attack", "Outline" };
        for (int i = 0; i < front.Length; i++) AddCaption(front[i], captions[i]);
        // Index 1 is the walker, the only front character whose root moves, so its hat draws a
        // circling trail.
        if (front.Length > 1) AddTrail(front[1]);
        if (front.Length > 2) front[2].gameObject.AddComponent<ShowcaseFlash>().materials = front[2].materials;
        if (front.Length > 5)
        {
            // Each character has its own body, limb and skin materials, so the outline set here
            // stays on this one and does not spread to the others.
            foreach (var m in front[5].materials)
            {
                m.SetColor(Material.OutlineColor, OutlineColor);
                m.SetFloat(Material.OutlineWidth, 0.05f);
            }
            BuildArc(front[5].transform, front[0].transform);
        }
        BuildFountain();
        BuildPanel();
    }

    // ---------------------------------------------------------------- the arena

    static Material Mat(string name, Color c) => new(name, c);

    /// <summary>
    /// Makes a child object with one primitive. The size goes to the renderer and not to the
    /// transform's scale, so children attached to the part, such as eyes on a head or a hand on an
    /// arm, keep their own proportions. The offset shifts the shape away from the transform, which
    /// lets a limb turn about its joint instead of its middle.
    /// </summary>
    static MeshRenderer Mesh(string name, Transform parent, PrimitiveKind kind, Material mat, Vector3 position, Vector3 size, Vector3? offset = null)
    {
        var go = new GameObject(name, parent);
        go.transform.localPosition = position;
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = kind;
        r.size = size;
        r.offset = offset ?? Vector3.Zero;
        r.sharedMaterial = mat;
        return r;
    }

    static void BuildArena()
    {
        var root = new GameObject("Arena").transform;
        Mesh("Ground", root, PrimitiveKind.Plane, Mat("Grass", Color.FromHex("#7CC36B")), Vector3.Zero, new Vector3(30f, 1f, 40f));
        // The stage lies slightly higher than the wider edge disc that follows, so the edge shows
        // only as a rim around it and the two top faces do not coincide.
        Mesh("Stage", root, PrimitiveKind.Cylinder, Mat("Stone", Color.FromHex("#E9D8B4")), new Vector3(0f, 0.003f, 0.7f), new Vector3(7.0f, 0.005f, 5.6f));
        Mesh("Stage edge", root, PrimitiveKind.Cylinder, Mat("Stone edge", Color.FromHex("#C9A878")), new Vector3(0f, 0f, 0.7f), new Vector3(7.4f, 0.004f, 6.0f));
        var rock = Mat("Rock", Color.FromHex("#8D99AE"));
        var leaf = Mat("Leaves", Color.FromHex("#2A9D4B"));
        var bark = Mat("Bark", Color.FromHex("#8B5A2B"));
        foreach (var (x, z) in new[] { (-3.7f, 4.2f), (3.8f, 3.8f), (-2.6f, 7.5f), (3.0f, 8.6f) })
        {
            var tree = new GameObject("Tree", root).transform;
            tree.localPosition = new Vector3(x, 0f, z);
            // Trunk and crown are placed relative to the tree object, and the trees share the bark
            // and leaf materials made above; recolouring one of those changes all the trees, and
            // bark also the crate.
            Mesh("Trunk", tree, PrimitiveKind.Cylinder, bark, new Vector3(0f, 0.5f, 0f), new Vector3(0.3f, 0.5f, 0.3f));
            Mesh("Crown", tree, PrimitiveKind.Cone, leaf, new Vector3(0f, 1.6f, 0f), new Vector3(1.5f, 1.6f, 1.5f));
        }
        Mesh("Rock", root, PrimitiveKind.Sphere, rock, new Vector3(-3.3f, 0.1f, 1.0f), new Vector3(0.7f, 0.45f, 0.6f));
        Mesh("Crate", root, PrimitiveKind.Cube, bark, new Vector3(3.4f, 0.3f, 1.2f), new Vector3(0.6f, 0.6f, 0.6f)).transform.localRotation = Mathf.FromEuler(0f, 25f, 0f);
    }

    // ---------------------------------------------------------------- characters

    /// <summary>A built character: its object and the materials its parts use.</summary>
    sealed class Champ
    {
        public GameObject gameObject;
        public Transform transform => gameObject.transform;
        /// <summary>
        /// Holds the body, limb and skin materials only. The eyes and the sword blade are left out,
        /// so the flash and the outline do not touch them.
        /// </summary>
        public Material[] materials;
    }

    /// <summary>
    /// Assembles a character from primitives as root, then Hips, then body, head, arms and legs.
    /// The names given to Hips, the arms and the legs are the ones the clips in BuildController
    /// key, and AddTrail looks up "Hat", so renaming a part here means renaming it there too.
    /// </summary>
    static Champ BuildChamp(string name, AnimatorController controller, Color team, Vector3 position, bool sword)
    {
        var root = new GameObject(name);
        root.transform.position = position;
        root.transform.rotation = Mathf.FromEuler(0f, 180f, 0f);   // facing the camera
        // Fresh materials for each character, named after it, are what allow one character to
        // flash or be outlined alone. The limbs use the team colour moved 30 percent towards
        // black.
        var body = Mat(name + " body", team);
        var limbs = Mat(name + " limbs", Color.Lerp(team, Color.black, 0.3f));
        var skin = Mat(name + " skin", Skin);
        var dark = Mat(name + " eyes", Color.FromHex("#1D1D2C"));

        // All visible parts hang under Hips, so a clip can lift or tip the whole figure with keys
        // on this one object. The root stays free for ShowcaseActor to move and turn.
        var hips = new GameObject("Hips", root.transform).transform;
        hips.localPosition = new Vector3(0f, 0.82f, 0f);
        Mesh("Body", hips, PrimitiveKind.Capsule, body, Vector3.Zero, new Vector3(0.62f, 0.46f, 0.55f), new Vector3(0f, 0.4f, 0f));
        var head = Mesh("Head", hips, PrimitiveKind.Sphere, skin, new Vector3(0f, 1.1f, 0f), new Vector3(0.56f)).transform;
        Mesh("EyeL", head, PrimitiveKind.Sphere, dark, new Vector3(-0.11f, 0.04f, 0.24f), new Vector3(0.09f, 0.12f, 0.06f));
        Mesh("EyeR", head, PrimitiveKind.Sphere, dark, new Vector3(0.11f, 0.04f, 0.24f), new Vector3(0.09f, 0.12f, 0.06f));
        Mesh("Hat", head, PrimitiveKind.Cone, limbs, new Vector3(0f, 0.32f, 0f), new Vector3(0.5f, 0.32f, 0.5f));
        foreach (var (part, x) in new[] { ("ArmL", -0.42f), ("ArmR", 0.42f) })
        {
            // The arm's transform sits at the shoulder and the capsule is drawn 0.27 below it, so
            // a rotation key swings the arm from the shoulder and carries the hand and sword
            // along.
            var arm = Mesh(part, hips, PrimitiveKind.Capsule, limbs, new Vector3(x, 0.74f, 0f), new Vector3(0.2f, 0.31f, 0.2f), new Vector3(0f, -0.27f, 0f)).transform;
            Mesh("Hand", arm, PrimitiveKind.Sphere, skin, new Vector3(0f, -0.58f, 0f), new Vector3(0.2f));
            // The blade is parented to the right arm because that is the arm the Attack clip
            // swings.
            if (sword && part == "ArmR")
            {
                var blade = Mesh("Sword", arm, PrimitiveKind.Cube, Mat("Steel", Color.FromHex("#DDE3EA")), new Vector3(0f, -0.6f, 0.05f), new Vector3(0.07f, 0.1f, 0.7f), new Vector3(0f, 0f, 0.35f));
                blade.castShadows = false;
            }
        }
        foreach (var (part, x) in new[] { ("LegL", -0.16f), ("LegR", 0.16f) })
            Mesh(part, hips, PrimitiveKind.Capsule, limbs, new Vector3(x, 0f, 0f), new Vector3(0.24f, 0.4f, 0.24f), new Vector3(0f, -0.4f, 0f));

        // The events receiver sits on the same object as the animator, where the clip's
        // "OnAttackHit" event can find its method.
        var animator = root.AddComponent<Animator>();
        animator.runtimeAnimatorController = controller;
        root.AddComponent<ShowcaseEvents>();
        return new Champ { gameObject = root, materials = new[] { body, limbs, skin } };
    }

    /// <summary>Idle, walk, attack and fall, shared by every character (each animator keeps its own state).</summary>
    static AnimatorController BuildController()
    {
        // The first and last keys of each looping track are equal, so the clip wraps round without
        // a jump. The hips rise by 0.04 and sink again over 1.6 seconds, like breathing.
        var idle = new AnimationClip("Idle", 1.6f, loop: true)
            .AddKey("Hips", 0f, localPosition: new Vector3(0f, 0.82f, 0f)).AddKey("Hips", 0.8f, localPosition: new Vector3(0f, 0.86f, 0f)).AddKey("Hips", 1.6f, localPosition: new Vector3(0f, 0.82f, 0f))
            .AddKey("ArmL", 0f, localEuler: new Vector3(0f, 0f, -6f)).AddKey("ArmL", 0.8f, localEuler: new Vector3(0f, 0f, -12f)).AddKey("ArmL", 1.6f, localEuler: new Vector3(0f, 0f, -6f))
            .AddKey("ArmR", 0f, localEuler: new Vector3(0f, 0f, 6f)).AddKey("ArmR", 0.8f, localEuler: new Vector3(0f, 0f, 12f)).AddKey("ArmR", 1.6f, localEuler: new Vector3(0f, 0f, 6f));
        // Legs swing in opposition and each arm goes against the leg on its own side. The hips
        // rise twice per cycle, at 0.175 and 0.525 seconds, which is when the legs pass each other
        // midway between 32 and -32 degrees.
        var walk = new AnimationClip("Walk", 0.7f, loop: true)
            .AddKey("LegL", 0f, localEuler: new Vector3(32f, 0f, 0f)).AddKey("LegL", 0.35f, localEuler: new Vector3(-32f, 0f, 0f)).AddKey("LegL", 0.7f, localEuler: new Vector3(32f, 0f, 0f))
            .AddKey("LegR", 0f, localEuler: new Vector3(-32f, 0f, 0f)).AddKey("LegR", 0.35f, localEuler: new Vector3(32f, 0f, 0f)).AddKey("LegR", 0.7f, localEuler: new Vector3(-32f, 0f, 0f))
            .AddKey("ArmL", 0f, localEuler: new Vector3(-35f, 0f, -5f)).AddKey("ArmL", 0.35f, localEuler: new Vector3(35f, 0f, -5f)).AddKey("ArmL", 0.7f, localEuler: new Vector3(-35f, 0f, -5f))
            .AddKey("ArmR", 0f, localEuler: new Vector3(35f, 0f, 5f)).AddKey("ArmR", 0.35f, localEuler: new Vector3(-35f, 0f, 5f)).AddKey("ArmR", 0.7f, localEuler: new Vector3(35f, 0f, 5f))
            .AddKey("Hips", 0f, localPosition: new Vector3(0f, 0.82f, 0f)).AddKey("Hips", 0.175f, localPosition: new Vector3(0f, 0.88f, 0f))
            .AddKey("Hips", 0.35f, localPosition: new Vector3(0f, 0.82f, 0f)).AddKey("Hips", 0.525f, localPosition: new Vector3(0f, 0.88f, 0f)).AddKey("Hips", 0.7f, localPosition: new Vector3(0f, 0.82f, 0f));
        // The right arm winds up to -160 degrees in 0.28 seconds, then strikes down to -20 in only
        // 0.14, while the hips lean back and then forward. The event names a method of
        // ShowcaseEvents, so the two spellings must stay the same.
        var attack = new AnimationClip("Attack", 0.7f)
            .AddKey("ArmR", 0f, localEuler: new Vector3(0f, 0f, 6f)).AddKey("ArmR", 0.28f, localEuler: new Vector3(-160f, 0f, 10f))
            .AddKey("ArmR", 0.42f, localEuler: new Vector3(-20f, 0f, 0f)).AddKey("ArmR", 0.7f, localEuler: new Vector3(0f, 0f, 6f))
            .AddKey("Hips", 0f, localEuler: Vector3.Zero).AddKey("Hips", 0.28f, localEuler: new Vector3(-8f, 12f, 0f))
            .AddKey("Hips", 0.42f, localEuler: new Vector3(12f, -10f, 0f)).AddKey("Hips", 0.7f, localEuler: Vector3.Zero)
            .AddEvent(0.6f, "OnAttackHit");
        // The body tips onto its back by 0.45 seconds, then rises from 0.26 to 0.3 and eases from
        // -88 to -84 degrees as a small bounce. The last pose differs from the first, so this clip
        // is not made to loop.
        var fall = new AnimationClip("Fall", 0.6f)
            .AddKey("Hips", 0f, localPosition: new Vector3(0f, 0.82f, 0f), localEuler: Vector3.Zero)
            .AddKey("Hips", 0.45f, localPosition: new Vector3(0f, 0.26f, 0.25f), localEuler: new Vector3(-88f, 0f, 0f), interpolationIn: KeyInterpolation.Linear)
            .AddKey("Hips", 0.6f, localPosition: new Vector3(0f, 0.3f, 0.35f), localEuler: new Vector3(-84f, 0f, 0f))
            .AddKey("ArmL", 0f, localEuler: Vector3.Zero).AddKey("ArmL", 0.6f, localEuler: new Vector3(0f, 0f, -70f))
            .AddKey("ArmR", 0f, localEuler: Vector3.Zero).AddKey("ArmR", 0.6f, localEuler: new Vector3(0f, 0f, 70f));

        // These parameter names are the strings that ShowcaseActor and ShowcasePanel pass to
        // SetBool and SetTrigger. The triggers start a one-time change, while isMoving holds for
        // as long as it is set.
        var c = new AnimatorController("Showcase champion")
            .AddBool("isMoving").AddTrigger("attack").AddTrigger("dead").AddTrigger("revive");
        var sIdle = c.AddState("Idle", idle);
        var sWalk = c.AddState("Walk", walk);
        var sAttack = c.AddState("Attack", attack);
        var sFall = c.AddState("Fall", fall);
        sIdle.AddTransition(sWalk, 0.15f).If("isMoving");
        sWalk.AddTransition(sIdle, 0.15f).IfNot("isMoving");
        // An attack can start from any other state, but ToSelf(false) keeps a trigger from
        // restarting a swing that is already in the Attack state.
        c.AddAnyStateTransition(sAttack, 0.05f).If("attack").ToSelf(false);
        // No parameter ends the attack: once the clip has played through (exit time 1) it blends
        // back to Idle over 0.1 seconds.
        sAttack.AddExitTimeTransition(sIdle, 1f, 0.1f);
        c.AddAnyStateTransition(sFall, 0.05f).If("dead").ToSelf(false);
        // Only "revive" is wired as the way back to Idle, so a fallen character stays down until
        // FallLoop sets it.
        sFall.AddTransition(sIdle, 0.3f).If("revive");
        return c;
    }

    /// <summary>A world label over the character's head.</summary>
    static void AddCaption(Champ champ, string text)
    {
        // Parented to the root and not to Hips, so the label follows a walking character but does
        // not bob, tip or fall with the body.
        var go = new GameObject("Caption", champ.transform);
        go.transform.localPosition = new Vector3(0f, 2.3f, 0f);
        var label = go.AddComponent<TextMesh>();
        label.text = text;
        label.characterSize = 0.24f;
        label.color = Color.white;
    }

    static void AddTrail(Champ champ)
    {
        // The hat is nested under Hips and Head, hence the deep search by name.
        var head = champ.transform.FindDeep("Hat");
        // Points are dropped after 0.6 seconds, and the tail narrows to zero width and fades to
        // zero alpha, so the trail has no visible cut at its end.
        var trail = head.gameObject.AddComponent<TrailRenderer>();
        trail.time = 0.6f;
        trail.startWidth = 0.12f;
        trail.endWidth = 0f;
        trail.startColor = new Color(1f, 1f, 1f, 0.9f);
        trail.endColor = new Color(0.6f, 0.9f, 1f, 0f);
        trail.minVertexDistance = 0.05f;
    }

    // ---------------------------------------------------------------- effects

    static void BuildArc(Transform from, Transform to)
    {
        var go = new GameObject("Arc");
        var line = go.AddComponent<LineRenderer>();
        line.startWidth = 0.1f;
        line.endWidth = 0.03f;
        line.startColor = Color.FromHex("#FFFFFF");
        line.endColor = Color.FromHex("#00E5FF");
        // The renderer gets only its look here; Bind sets the number of points, and ShowcaseArc
        // fills in the positions on each LateUpdate.
        go.AddComponent<ShowcaseArc>().Bind(line, from, to);
    }

    static void BuildFountain()
    {
        var go = new GameObject("Fountain");
        go.transform.position = new Vector3(0.95f, 0.05f, 3.0f);
        go.transform.rotation = Mathf.FromEuler(-90f, 0f, 0f);   // the cone points up
        var ps = go.AddComponent<ParticleSystem>();
        ps.startLifetime = new MinMaxFloat(0.9f, 1.4f);
        ps.startSpeed = new MinMaxFloat(2.6f, 3.6f);
        ps.startSize = new MinMaxFloat(0.16f, 0.3f);
        ps.startColor = new MinMaxColor(Color.FromHex("#FF2E93"), Color.FromHex("#FFBE0B"));
        ps.gravityModifier = 0.45f;
        // At 60 particles a second living at most 1.4 seconds, about 84 are alive at once, well
        // under the limit of 300, so the limit does not thin out the stream.
        ps.emissionRate = 60f;
        ps.shape.type = ParticleShapeType.Cone;
        ps.shape.angle = 18f;
        ps.shape.radius = 0.1f;
        ps.simulationSpace = ParticleSimulationSpace.World;
        ps.colorOverLifetime = ParticleGradient.FadeOut();
        ps.sizeOverLifetimeEnd = 0.4f;
        // A fixed seed in place of an automatic one makes the fountain draw the same random values
        // on every run, which keeps pictures and timings comparable.
        ps.useAutoRandomSeed = false;
        ps.randomSeed = 7;
        ps.maxParticles = 300;
        var bowl = Mesh("Bowl", go.transform, PrimitiveKind.Cylinder, Mat("Bowl", Color.FromHex("#6C757D")), Vector3.Zero, new Vector3(0.6f, 0.08f, 0.6f));
        // Turning the bowl by 90 degrees undoes the parent's -90, so the cylinder stands upright
        // although the emitter is tilted.
        bowl.transform.localRotation = Mathf.FromEuler(90f, 0f, 0f);
    }

    /// <summary>Sparks at a point: a short burst that dies out (the attack's hit effect).</summary>
    internal static ParticleSystem BuildSparks(Transform parent)
    {
        var go = new GameObject("Sparks", parent);
        // In front of the character at about chest height. The position is local, so the sparks
        // appear on whichever side the character faces.
        go.transform.localPosition = new Vector3(0f, 0.9f, 0.9f);
        var ps = go.AddComponent<ParticleSystem>();
        // Nothing plays until ShowcaseEvents calls Play. With no looping and a rate of zero, each
        // Play gives just the burst of 24 at time 0, and the last spark is gone after 0.6 seconds,
        // before the next regular attack 0.8 seconds later.
        ps.playOnAwake = false;
        ps.loop = false;
        ps.duration = 0.3f;
        ps.emissionRate = 0f;
        ps.bursts.Add(new ParticleBurst(0f, 24));
        ps.startLifetime = new MinMaxFloat(0.35f, 0.6f);
        ps.startSpeed = new MinMaxFloat(1.5f, 3.5f);
        ps.startSize = new MinMaxFloat(0.1f, 0.2f);
        ps.startColor = new MinMaxColor(Color.FromHex("#FFF3B0"), Color.FromHex("#FF9F1C"));
        ps.shape.type = ParticleShapeType.Sphere;
        ps.shape.radius = 0.15f;
        ps.gravityModifier = 0.6f;
        // In world space, sparks already in flight stay on their course when the character moves
        // or turns.
        ps.simulationSpace = ParticleSimulationSpace.World;
        ps.colorOverLifetime = ParticleGradient.FadeOut();
        ps.additive = true;
        ps.texture = SpriteNames.IconStar;
        return ps;
    }

    // ---------------------------------------------------------------- the panel

    static void BuildPanel()
    {
        var root = UiKit.CanvasRoot(new GameObject("Canvas"), 10);

        // Top bar: coins and a settings button.
        var coins = UiKit.Image("Coins", root, SpriteNames.PanelRounded, new Color(0f, 0f, 0f, 0.35f)).At(new Vector2(0f, 1f), new Vector2(230, -80), new Vector2(380, 100));
        UiKit.Image("Coin", coins.Rect(), SpriteNames.IconCoin, Color.white).At(new Vector2(0f, 0.5f), new Vector2(55, 0), new Vector2(86, 86));
        // The text has to match the starting value of ShowcasePanel.coins (1250), since the panel
        // rewrites the label only after a press of the attack button.
        var coinLabel = UiKit.Label("Amount", coins.Rect(), "1,250", 52, Color.white, bold: true).At(new Vector2(0f, 0.5f), new Vector2(220, 0), new Vector2(240, 90));
        coinLabel.alignment = TextAnchor.MiddleLeft;
        coinLabel.outlineWidth = 3f;
        coinLabel.outlineColor = Color.FromHex("#1B1B2F");
        var gear = UiKit.Image("Settings", root, SpriteNames.Circle, new Color(0f, 0f, 0f, 0.35f), raycast: true).At(new Vector2(1f, 1f), new Vector2(-90, -80), new Vector2(110, 110));
        gear.gameObject.AddComponent<Button>();
        UiKit.Image("Gear", gear.Rect(), SpriteNames.IconGear, Color.white).Rect().Stretch(14, 14, 14, 14);

        var panel = UiKit.Image("Panel", root, SpriteNames.PanelRounded, PanelColor).At(new Vector2(0.5f, 0f), new Vector2(0, 350), new Vector2(1020, 660)).Rect();
        var title = UiKit.Label("Title", panel, "Showcase", 64, Color.white, bold: true).At(new Vector2(0.5f, 1f), new Vector2(0, -52), new Vector2(900, 76));
        title.outlineWidth = 4f;
        title.outlineColor = Color.FromHex("#101A33");
        UiKit.Label("States", panel, "<color=#8ECAE6>idle</color> · <color=#90E39A>walk</color> · <b><color=#FF6B6B>attack</color></b> · <color=#CDB4FF>fall</color> · <color=#FFB703>flash</color> · <color=#FFD60A>outline</color>", 36, Color.white)
            .At(new Vector2(0.5f, 1f), new Vector2(0, -110), new Vector2(960, 50));

        // Row 1: a button and a toggle.
        var buttonImage = UiKit.Image("Attack button", panel, SpriteNames.Button, Color.FromHex("#F3722C"), raycast: true).At(new Vector2(0f, 1f), new Vector2(190, -200), new Vector2(300, 110));
        var attackButton = buttonImage.gameObject.AddComponent<Button>();
        var buttonText = UiKit.Label("Text", buttonImage.Rect(), "Attack!", 46, Color.white, bold: true);
        buttonText.Rect().Stretch(0, 12, 0, 0);
        buttonText.outlineWidth = 3f;
        buttonText.outlineColor = Color.FromHex("#7A2E0E");

        var toggleBox = UiKit.Image("Sound toggle", panel, SpriteNames.Panel, Color.white, raycast: true).At(new Vector2(0f, 1f), new Vector2(410, -200), new Vector2(80, 80));
        var toggle = toggleBox.gameObject.AddComponent<Toggle>();
        var check = UiKit.Image("Check", toggleBox.Rect(), SpriteNames.IconCheck, Color.FromHex("#2DC653"));
        check.Rect().Stretch(10, 10, 10, 10);
        toggle.graphic = check;
        // Matches the initial soundOn = true in ShowcasePanel. Setting it without notifying keeps
        // the start-up value from counting as a user's change.
        toggle.SetIsOnWithoutNotify(true);
        UiKit.Label("Sound", panel, "Sound", 42, Color.white).At(new Vector2(0f, 1f), new Vector2(530, -200), new Vector2(140, 60));

        // Spinning wheel (a turned image) with its pointer.
        var wheel = UiKit.Image("Wheel", panel, SpriteNames.Wheel, Color.white).At(new Vector2(1f, 1f), new Vector2(-145, -240), new Vector2(200, 200));
        UiKit.Image("Pointer", panel, SpriteNames.WheelArrow, Color.white).At(new Vector2(1f, 1f), new Vector2(-145, -134), new Vector2(40, 80));

        // Row 2: the volume slider.
        UiKit.Label("Volume", panel, "Volume", 40, Color.white).At(new Vector2(0f, 1f), new Vector2(115, -310), new Vector2(180, 60));
        var track = UiKit.Image("Slider", panel, SpriteNames.Bar, Color.FromHex("#0F1E3D"), raycast: true).At(new Vector2(0f, 1f), new Vector2(450, -310), new Vector2(430, 44));
        var slider = track.gameObject.AddComponent<Slider>();
        var fillArea = RectTransform.Create("Fill Area", track.Rect()).Stretch(4, 4, 4, 4);
        var fill = UiKit.Image("Fill", fillArea, SpriteNames.BarFill, Color.FromHex("#4CC9F0"));
        fill.Rect().Stretch();
        // The inset of 22 on both sides keeps the handle's centre away from the track's ends,
        // leaving 430 - 44 = 386 units of travel.
        var handleArea = RectTransform.Create("Handle Area", track.Rect()).Stretch(22, 0, 22, 0);
        var handle = UiKit.Image("Handle", handleArea, SpriteNames.Circle, Color.white).Rect();
        handle.sizeDelta = new Vector2(64, 64);
        slider.fillRect = fill.Rect();
        slider.handleRect = handle;
        // The slider is set silently, so the listener volume has to be set by hand on the next
        // line; change both numbers together, or the handle will not show the real volume until it
        // is moved.
        slider.SetValueWithoutNotify(0.75f);
        AudioListener.volume = 0.75f;

        // Row 3: health bar (horizontal fill), cooldown (radial fill), and a row of icons in a layout group.
        var hpBack = UiKit.Image("Health", panel, SpriteNames.Bar, Color.FromHex("#0F1E3D")).At(new Vector2(0f, 1f), new Vector2(240, -400), new Vector2(370, 40));
        var hp = UiKit.Image("Fill", hpBack.Rect(), SpriteNames.BarFill, Color.FromHex("#E63946"));
        hp.Rect().Stretch(4, 4, 4, 4);
        // fillAmount only has an effect on an image of the Filled type. The amounts given to this
        // bar and to the cooldown are starting values that ShowcasePanel.Update overwrites on
        // every frame.
        hp.type = ImageType.Filled;
        hp.fillMethod = FillMethod.Horizontal;
        hp.fillAmount = 0.7f;
        var cooldownBack = UiKit.Image("Cooldown", panel, SpriteNames.Circle, Color.FromHex("#0F1E3D")).At(new Vector2(0f, 1f), new Vector2(505, -400), new Vector2(92, 92));
        var cooldown = UiKit.Image("Fill", cooldownBack.Rect(), SpriteNames.Circle, Color.FromHex("#FFD166"));
        cooldown.Rect().Stretch(6, 6, 6, 6);
        cooldown.type = ImageType.Filled;
        cooldown.fillMethod = FillMethod.Radial360;
        cooldown.fillOrigin = 2;
        cooldown.fillAmount = 0.65f;
        UiKit.Image("Sword", cooldownBack.Rect(), SpriteNames.IconSword, Color.white).Rect().Stretch(22, 22, 22, 22);

        var icons = RectTransform.Create("Icons", panel).Place(new Vector2(0f, 1f), new Vector2(580, -400), new Vector2(400, 70), new Vector2(0f, 0.5f));
        var row = icons.gameObject.AddComponent<HorizontalLayoutGroup>();
        row.spacing = 6f;
        row.childAlignment = TextAnchor.MiddleLeft;
        foreach (var icon in new[] { SpriteNames.IconStar, SpriteNames.IconHeart, SpriteNames.IconTrophy, SpriteNames.IconBow, SpriteNames.IconSound })
        {
            var img = UiKit.Image(icon, icons, icon, icon == SpriteNames.IconHeart ? Color.FromHex("#FF4D6D") : Color.white);
            img.Rect().sizeDelta = new Vector2(66, 66);
        }

        // Row 4: a scrolling list inside a clipped viewport, and a badge fading in and out.
        var view = UiKit.Image("List", panel, SpriteNames.Panel, Color.FromHex("#152850"), raycast: true).At(new Vector2(0.5f, 0f), new Vector2(-130, 115), new Vector2(700, 190));
        view.gameObject.AddComponent<RectMask2D>();
        // The height is written for eight entries at a pitch of 78, an item of 70 plus a gap of 8.
        // It does not follow the names array, so adding names means raising the 8 as well.
        var content = RectTransform.Create("Content", view.Rect()).Place(new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(700, 8 * 78 + 10), new Vector2(0.5f, 1f));
        var column = content.gameObject.AddComponent<VerticalLayoutGroup>();
        column.spacing = 8f;
        column.padding = new RectOffset(10, 10, 10, 10);
        string[] names = { "Brawlo", "Zinnix", "Knight", "Archer", "Mage", "Giant", "Rogue", "Healer" };
        for (int i = 0; i < names.Length; i++)
        {
            var item = UiKit.Image("Item " + names[i], content, SpriteNames.PanelRounded, i % 2 == 0 ? Color.FromHex("#2F4B8A") : Color.FromHex("#37559C"));
            item.Rect().sizeDelta = new Vector2(680, 70);
            UiKit.Image("Icon", item.Rect(), i % 2 == 0 ? SpriteNames.IconSword : SpriteNames.IconBow, Color.white).At(new Vector2(0f, 0.5f), new Vector2(45, 0), new Vector2(54, 54));
            var label = UiKit.Label("Name", item.Rect(), $"{names[i]}  <color=#FFD166>Lv {i + 1}</color>", 36, Color.white, bold: true)
                .At(new Vector2(0f, 0.5f), new Vector2(330, 0), new Vector2(500, 60));
            label.alignment = TextAnchor.MiddleLeft;
        }
        var scroll = view.gameObject.AddComponent<ScrollRect>();
        scroll.content = content;
        // The list image is viewport, clipping mask and drag surface in one: it is 190 high
        // against 634 of content, which leaves 444 units to scroll.
        scroll.viewport = view.Rect();
        scroll.horizontal = false;
        scroll.movementType = ScrollRect.MovementType.Clamped;

        var badge = UiKit.Image("Badge", panel, SpriteNames.PanelRounded, Color.FromHex("#FF006E")).At(new Vector2(1f, 0f), new Vector2(-150, 115), new Vector2(220, 190));
        var group = badge.gameObject.AddComponent<CanvasGroup>();
        UiKit.Image("Trophy", badge.Rect(), SpriteNames.IconTrophy, Color.FromHex("#FFD60A")).At(new Vector2(0.5f, 0.5f), new Vector2(0, 22), new Vector2(100, 100));
        UiKit.Label("New", badge.Rect(), "NEW!", 44, Color.white, bold: true).At(new Vector2(0.5f, 0f), new Vector2(0, 36), new Vector2(200, 56));

        // The driver's Update uses these references without null checks, so all of them must be
        // assigned before the first frame.
        var driver = root.gameObject.AddComponent<ShowcasePanel>();
        driver.wheel = wheel.Rect();
        driver.cooldown = cooldown;
        driver.health = hp;
        driver.badge = group;
        driver.scroll = scroll;
        driver.coinLabel = coinLabel;
        driver.click = SoundSynth.Preset("button_click");
        driver.coin = SoundSynth.Preset("coin");
        driver.audio = root.gameObject.AddComponent<AudioSource>();
        // Listeners are attached after the widgets have their starting values, so they answer only
        // to later changes.
        attackButton.onClick.AddListener(driver.OnAttackPressed);
        toggle.onValueChanged.AddListener(driver.OnSoundToggled);
        slider.onValueChanged.AddListener(driver.OnVolumeChanged);
        driver.volume = slider;
    }
}

/// <summary>
/// The order matters: Build casts i % 4 to this type and gives a sword where the remainder is 2,
/// the value of Attack. Moving or inserting a role would hand swords to the wrong characters.
/// </summary>
public enum ShowcaseRole { Idle, Walk, Attack, Fall }

/// <summary>Drives one showcase character's animator through its part of the show.</summary>
public class ShowcaseActor : Behaviour
{
    public ShowcaseRole role;
    Animator animator;
    Vector3 centre;
    float phase;

    /// <summary>
    /// The role is not yet set when the component is added, so nothing here depends on it; the
    /// choice by role waits for Start.
    /// </summary>
    public override void Awake()
    {
        animator = GetComponent<Animator>();
        centre = transform.position;
        // A start offset derived from the position, so neighbours do not move in step and every
        // run looks the same. The remainder keeps its sign in C#, so the value lies between -1 and
        // 1: the front attacker at x = 0, z = -0.6 gets -0.366.
        phase = (centre.X * 0.37f + centre.Z * 0.61f) % 1f;
    }

    /// <summary>
    /// Attack and Fall run as endless routines, Walk needs its flag set only once, and Idle needs
    /// nothing because the animator already rests in that state.
    /// </summary>
    public override void Start()
    {
        if (role == ShowcaseRole.Attack) StartRoutine(AttackLoop());
        if (role == ShowcaseRole.Fall) StartRoutine(FallLoop());
        if (role == ShowcaseRole.Walk) animator.SetBool("isMoving", true);
    }

    public override void Update()
    {
        if (role != ShowcaseRole.Walk) return;
        // Walks a small circle around where it was placed.
        float a = (Time.time * 1.6f + phase * MathF.Tau);
        // A circle of radius 0.45 at 1.6 radians a second takes about 3.9 seconds a lap. The
        // position is worked out anew from the fixed centre on each frame, so no drift builds up.
        var offset = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a)) * 0.45f;
        transform.position = centre + offset;
        // The derivative of the offset by the angle, which is the direction of travel, so the
        // character faces the way it walks.
        var along = new Vector3(-MathF.Sin(a), 0f, MathF.Cos(a));
        transform.rotation = Mathf.LookRotation(along);
    }

    IEnumerator AttackLoop()
    {
        // For the front attacker's phase of -0.366 this first wait is about 0.10 seconds.
        yield return new WaitSeconds(0.25f + phase * 0.4f);
        // The attack clip lasts 0.7 seconds and blends out over 0.1, so the next trigger comes
        // about when the character is back in Idle.
        var between = new WaitSeconds(0.8f);
        while (true)
        {
            animator.SetTrigger("attack");
            yield return between;
        }
    }

    IEnumerator FallLoop()
    {
        var standing = new WaitSeconds(0.6f + phase * 0.3f);
        // Counted from the "dead" trigger, so it includes the 0.6 seconds of falling and leaves
        // about 2.6 on the ground. The standing wait likewise includes the 0.3 second blend of
        // getting up.
        var lying = new WaitSeconds(3.2f);
        while (true)
        {
            yield return standing;
            animator.SetTrigger("dead");
            yield return lying;
            animator.SetTrigger("revive");
        }
    }
}

/// <summary>Receives the characters' animation events: sparks and a sound on a hit.</summary>
public class ShowcaseEvents : Behaviour
{
    ParticleSystem sparks;
    AudioSource source;
    /// <summary>
    /// Static, so the characters share one clip, which is synthesised at the first hit and reused
    /// from then on.
    /// </summary>
    static AudioClip swing;

    public override void Awake()
    {
        source = gameObject.AddComponent<AudioSource>();
        source.playOnAwake = false;
        source.volume = 0.6f;
    }

    /// <summary>
    /// Called by the animation event through its name, which is why no code refers to it. Sparks
    /// are made here and not in Awake, so characters that never attack do not carry a particle
    /// system.
    /// </summary>
    void OnAttackHit()
    {
        if (!sparks.IsAlive()) sparks = ShowcaseScene.BuildSparks(transform);
        sparks.Play();
        swing ??= SoundSynth.Preset("hit");
        source.PlayOneShot(swing);
    }
}

/// <summary>The hit flash: every so often the body's "_Lumin" jumps up and fades back.</summary>
public class ShowcaseFlash : Behaviour
{
    /// <summary>
    /// Empty by default, so a flash without materials simply loops over nothing. Build assigns the
    /// array after adding the component, in time for the routine begun in Start.
    /// </summary>
    public Material[] materials = Array.Empty<Material>();
    public float peak = 2.6f;
    public float fade = 0.6f;
    public float period = 1f;

    public override void Start() => StartRoutine(Loop());

    IEnumerator Loop()
    {
        yield return new WaitSeconds(0.9f);
        // The period is read once, when the routine starts, whereas peak and fade are read again
        // on each flash; changing the period later has no effect on a running loop.
        var between = new WaitSeconds(period);
        while (true)
        {
            foreach (var m in materials)
            {
                m.SetFloat(Material.Lumin, peak);
                // The glow returns to its resting value of 1 in 0.6 seconds, leaving 0.4 of the 1
                // second period at rest. Keep fade below period, or the next peak arrives while
                // the last tween is still running.
                m.TweenFloat(Material.Lumin, 1f, fade);
            }
            yield return between;
        }
    }
}

/// <summary>A line that arcs from one object to another, its height breathing.</summary>
public class ShowcaseArc : Behaviour
{
    const int Points = 24;
    LineRenderer line;
    Transform from, to;
    /// <summary>
    /// One buffer reused on every frame, so the moving line allocates nothing; its length must
    /// equal the positionCount set in Bind.
    /// </summary>
    readonly Vector3[] points = new Vector3[Points];

    public void Bind(LineRenderer line, Transform from, Transform to)
    {
        this.line = line;
        this.from = from;
        this.to = to;
        line.positionCount = Points;
    }

    /// <summary>
    /// Runs after the Update calls, so the ends use this frame's positions. It does nothing before
    /// Bind has been called or once the line or either end is gone.
    /// </summary>
    public override void LateUpdate()
    {
        if (!line.IsAlive() || !from.IsAlive() || !to.IsAlive()) return;
        var a = from.position + new Vector3(0f, 1.3f, 0f);
        var b = to.position + new Vector3(0f, 0.6f, 0f);
        // The height swings between 1.2 and 2.0.
        float height = 1.6f + 0.4f * MathF.Sin(Time.time * 2f);
        for (int i = 0; i < Points; i++)
        {
            float t = i / (Points - 1f);
            // The term 4 * height * t * (1 - t) is a parabola that is 0 at both ends and reaches
            // the full height at t = 0.5, so the line stays fixed to both characters while its
            // middle breathes.
            points[i] = Vector3.Lerp(a, b, t) + new Vector3(0f, 4f * height * t * (1f - t), 0f);
        }
        line.SetPositions(points);
    }
}

/// <summary>Keeps the showcase panel moving and reacts to its widgets.</summary>
public class ShowcasePanel : Behaviour
{
    public RectTransform wheel;
    public Image cooldown, health;
    public CanvasGroup badge;
    public ScrollRect scroll;
    public TextLabel coinLabel;
    public Slider volume;
    public AudioSource audio;
    public AudioClip click, coin;
    bool soundOn = true;
    /// <summary>
    /// Kept as a number beside the label, so a press adds to this and never has to parse the shown
    /// text.
    /// </summary>
    int coins = 1250;

    /// <summary>
    /// Every value is a function of the time alone, so nothing accumulates. The wheel turns once in
    /// 4 seconds, the cooldown runs from 0.15 to 0.95, the health from 0.2 to 0.9 and the badge's
    /// alpha from 0.1 to 1.
    /// </summary>
    public override void Update()
    {
        float t = Time.time;
        wheel.transform.localRotation = Mathf.FromEuler(0f, 0f, -t * 90f);
        cooldown.fillAmount = 0.15f + 0.8f * (0.5f + 0.5f * MathF.Sin(t * 1.3f));
        health.fillAmount = 0.55f + 0.35f * MathF.Sin(t * 0.7f);
        badge.alpha = 0.55f + 0.45f * MathF.Sin(t * 3f);
        // The list glides between its two ends in about 12.6 seconds per round trip. It is left
        // alone while the user drags it, and jumps back to the timed position on release.
        if (!scroll.isDragging) scroll.verticalNormalizedPosition = 0.5f + 0.5f * MathF.Cos(t * 0.5f);
    }

    public void OnAttackPressed()
    {
        audio.PlayOneShot(click);
        // Looks the actors up at each press, so it also reaches attackers in the extra rows. This
        // trigger comes on top of the one from their own AttackLoop.
        foreach (var actor in FindObjectsOfType<ShowcaseActor>())
            if (actor.role == ShowcaseRole.Attack) actor.GetComponent<Animator>().SetTrigger("attack");
        coins += 10;
        // The invariant culture fixes the comma as thousands separator whatever the system
        // language, so the first press shows "1,260" in the style of the starting text.
        coinLabel.text = coins.ToString("N0", System.Globalization.CultureInfo.InvariantCulture);
        audio.PlayOneShot(coin, 0.7f);
    }

    public void OnSoundToggled(bool on)
    {
        soundOn = on;
        // Switching on takes the slider's current value, not the one from before muting: mute,
        // drag to 0.4, switch on, and the volume is 0.4.
        AudioListener.volume = on ? volume.value : 0f;
    }

    public void OnVolumeChanged(float v)
    {
        // While muted, moving the slider must not bring the sound back; the new value stays in the
        // slider until OnSoundToggled reads it.
        if (soundOn) AudioListener.volume = v;
    }
}
