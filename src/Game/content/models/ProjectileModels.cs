using System.Numerics;
using Engine;

/// <summary>The kinds of projectile look, one per weapon band of the ranged family, and the melee hit.</summary>
public enum ProjectileLook
{
    /// <summary>No body: only the burst where a melee blow lands.</summary>
    MeleeImpact,
    /// <summary>A sling stone.</summary>
    Stone,
    Arrow,
    /// <summary>A magic orb from a staff.</summary>
    Orb,
}

/// <summary>What <see cref="ProjectileModels.Build(GameObject, ChampionData)"/> made, for the projectile template.</summary>
public sealed class ProjectileParts
{
    public ProjectileLook look;
    /// <summary>The visible body (for <c>Projectile.model</c>); null for the melee impact.</summary>
    public GameObject model;
    /// <summary>The trail effect (for <c>Projectile.trailVFX</c>); null for the melee impact.</summary>
    public ParticleSystem trailVFX;
    /// <summary>The impact effect (for <c>Projectile.impactVFX</c>); its child effects play with it.</summary>
    public ParticleSystem impactVFX;
    /// <summary>A ribbon behind the body, on the model (it vanishes with the model at the impact).</summary>
    public TrailRenderer ribbon;
    /// <summary>
    /// Seconds the impact needs to play out; a <c>Projectile.diposingTime</c> at least this long keeps
    /// it from being cut off when the projectile deactivates.
    /// </summary>
    public float impactSeconds;
}

/// <summary>
/// The looks of the champions' projectiles: a stone for the sling levels, an arrow for the bow levels
/// and a glowing orb for the staff levels, each with a trail and an impact burst in the level's colours;
/// and for melee levels only an impact burst (shown where a blow lands). The body points along +z, the
/// direction the trajectories turn the projectile to.
/// </summary>
public static class ProjectileModels
{
    /// <summary>Longest particle life of any impact; the disposing time of a template should be at least this.</summary>
    public const float ImpactSeconds = 0.45f;
    /// <summary>
    /// Size of the flying bodies over their modelled size: on a phone screen the campaign camera shows a
    /// projectile of true size as a few pixels, too small to follow across the arena.
    /// </summary>
    public const float FollowScale = 1.7f;
    /// <summary>Height above a target's feet where a melee blow's impact shows (the impact is placed at the feet).</summary>
    public const float MeleeImpactHeight = 0.9f;

    /// <summary>The projectile look of a champion look.</summary>
    public static ProjectileLook LookOf(ChampionLook look) => look.weapon switch
    {
        WeaponKind.Sling => ProjectileLook.Stone,
        WeaponKind.Bow => ProjectileLook.Arrow,
        WeaponKind.Staff => ProjectileLook.Orb,
        _ => ProjectileLook.MeleeImpact,
    };

    /// <summary>Builds the projectile look of a level asset under <paramref name="root"/> (the projectile's object).</summary>
    public static ProjectileParts Build(GameObject root, ChampionData data) => Build(root, ChampionLook.For(data));

    public static ProjectileParts Build(GameObject root, ChampionLook look)
    {
        ArgumentNullException.ThrowIfNull(root);
        var kind = LookOf(look);
        var parts = new ProjectileParts { look = kind, impactSeconds = ImpactSeconds };
        var magic = ModelPalette.Magic(look);
        var metal = ModelPalette.Metal(look.metal);
        int step = look.weaponStep;
        switch (kind)
        {
            case ProjectileLook.MeleeImpact:
            {
                // Bigger bursts for stronger champions.
                float k = 0.8f + 0.04f * look.level;
                var hit = Burst(root.transform, "Impact", new Vector3(0, MeleeImpactHeight, 0), Color.FromHex("#FFF6C8"), Color.Lerp(metal, Color.white, 0.3f),
                    count: 9 + look.level / 2, speed: (2f * k, 3.6f * k), size: (0.1f * k, 0.2f * k), life: (0.18f, 0.32f), additive: true);
                Burst(hit.transform, "Impact_Dust", Vector3.Zero, Color.FromHex("#C9B79A"), Color.FromHex("#8F8170"),
                    count: 6, speed: (0.6f, 1.2f), size: (0.18f * k, 0.3f * k), life: (0.3f, 0.45f), additive: false, gravity: -0.1f);
                parts.impactVFX = hit;
                return parts;
            }
            case ProjectileLook.Stone:
            {
                var model = Node("Model", root.transform);
                float d = 0.24f + 0.03f * step;
                Piece("Stone", model, PrimitiveKind.Sphere, Vector3.Zero, new Vector3(d, d * 0.9f, d * 1.05f), ModelPalette.Stone, Vector3.Zero, lumin: 1.15f);
                Piece("StoneChip", model, PrimitiveKind.Sphere, new Vector3(d * 0.25f, d * 0.2f, -d * 0.1f), new Vector3(d * 0.6f), Color.Lerp(ModelPalette.Stone, Color.black, 0.15f), new Vector3(20, 30, 0));
                parts.model = Enlarge(model);
                parts.ribbon = Ribbon(model, Color.FromHex("#FFF8E8").WithAlpha(0.75f), d * 0.7f * FollowScale, 0.2f);
                parts.trailVFX = Trail(root.transform, Color.FromHex("#F2EADC"), Color.FromHex("#C8BCA8"), rate: 40f, size: (0.09f, 0.15f), additive: false);
                var hit = Burst(root.transform, "Impact", Vector3.Zero, Color.FromHex("#CDBFA8"), Color.FromHex("#8C8170"),
                    count: 10, speed: (1f, 2.2f), size: (0.1f, 0.2f), life: (0.25f, 0.42f), additive: false, gravity: 0.2f);
                Burst(hit.transform, "Impact_Pebbles", Vector3.Zero, ModelPalette.Stone, Color.Lerp(ModelPalette.Stone, Color.black, 0.3f),
                    count: 6, speed: (1.8f, 3f), size: (0.05f, 0.08f), life: (0.3f, 0.45f), additive: false, gravity: 1f);
                parts.impactVFX = hit;
                return parts;
            }
            case ProjectileLook.Arrow:
            {
                var model = Node("Model", root.transform);
                // Seen from the campaign camera, some 25 units away: a stout shaft, a broad head and
                // fletching wide enough to catch the eye, lit a little above the scene.
                float len = 0.8f + 0.05f * step;
                var tip = step >= 2 ? metal : Color.FromHex("#B4BCC6");
                Piece("Shaft", model, PrimitiveKind.Cylinder, Vector3.Zero, new Vector3(0.07f, len * 0.5f, 0.07f), Color.Lerp(ModelPalette.Wood, Color.white, 0.25f), new Vector3(90, 0, 0), lumin: 1.25f);
                Piece("Head", model, PrimitiveKind.Cone, new Vector3(0, 0, len * 0.5f + 0.09f), new Vector3(0.16f, 0.2f, 0.08f), tip, new Vector3(90, 0, 0), lumin: 1.4f);
                var feather = ModelPalette.Accent(look.team);
                Piece("FeatherA", model, PrimitiveKind.Cube, new Vector3(0, 0, -len * 0.42f), new Vector3(0.012f, 0.15f, 0.2f), feather, Vector3.Zero, lumin: 1.3f);
                Piece("FeatherB", model, PrimitiveKind.Cube, new Vector3(0, 0, -len * 0.42f), new Vector3(0.15f, 0.012f, 0.2f), feather, Vector3.Zero, lumin: 1.3f);
                parts.model = Enlarge(model);
                parts.ribbon = Ribbon(model, Color.FromHex("#FFFFFF").WithAlpha(0.9f), 0.12f * FollowScale, 0.22f);
                parts.trailVFX = Trail(root.transform, Color.white.WithAlpha(0.95f), Color.Lerp(feather, Color.white, 0.35f), rate: 40f, size: (0.07f, 0.12f), additive: true);
                var hit = Burst(root.transform, "Impact", Vector3.Zero, Color.FromHex("#FFF1B8"), Color.Lerp(tip, Color.white, 0.4f),
                    count: 10, speed: (1.5f, 3f), size: (0.06f, 0.13f), life: (0.15f, 0.3f), additive: true);
                Burst(hit.transform, "Impact_Splinters", Vector3.Zero, ModelPalette.Wood, ModelPalette.WoodDark,
                    count: 5, speed: (1.5f, 2.5f), size: (0.04f, 0.07f), life: (0.3f, 0.45f), additive: false, gravity: 1f);
                parts.impactVFX = hit;
                return parts;
            }
            default:
            {
                var model = Node("Model", root.transform);
                float d = 0.32f + 0.03f * step;
                Piece("Core", model, PrimitiveKind.Sphere, Vector3.Zero, new Vector3(d * 0.55f), Color.white, Vector3.Zero, lumin: 1.8f);
                Piece("Shell", model, PrimitiveKind.Sphere, Vector3.Zero, new Vector3(d), magic.WithAlpha(0.7f), Vector3.Zero, lumin: 1.7f);
                if (step >= 4)
                {
                    // Two small motes circle the orb of the high staff levels.
                    var ring = Node("Motes", model);
                    ring.gameObject.AddComponent<ModelSpin>().degreesPerSecond = 540f;
                    for (int side = -1; side <= 1; side += 2)
                        Piece(side < 0 ? "MoteA" : "MoteB", ring, PrimitiveKind.Sphere, new Vector3(side * d * 0.75f, 0, 0), new Vector3(d * 0.2f), Color.Lerp(magic, Color.white, 0.5f), Vector3.Zero, lumin: 1.6f);
                }
                parts.model = Enlarge(model);
                parts.ribbon = Ribbon(model, Color.Lerp(magic, Color.white, 0.25f).WithAlpha(0.9f), d * 0.7f * FollowScale, 0.28f);
                parts.trailVFX = Trail(root.transform, Color.Lerp(magic, Color.white, 0.5f), magic, rate: 55f, size: (d * 0.3f, d * 0.5f), additive: true);
                var hit = Burst(root.transform, "Impact", Vector3.Zero, Color.Lerp(magic, Color.white, 0.6f), magic,
                    count: 14 + step, speed: (1.5f, 3.2f), size: (0.1f, 0.22f), life: (0.2f, 0.38f), additive: true);
                Burst(hit.transform, "Impact_Glow", Vector3.Zero, Color.white, Color.Lerp(magic, Color.white, 0.3f),
                    count: 3, speed: (0f, 0.2f), size: (d * 1.8f, d * 2.4f), life: (0.2f, 0.3f), additive: true, grow: true);
                parts.impactVFX = hit;
                return parts;
            }
        }
    }

    // ---------------------------------------------------------------------------------------------

    static Transform Node(string name, Transform parent) => new GameObject(name, parent).transform;

    static GameObject Enlarge(Transform model)
    {
        model.localScale = new Vector3(FollowScale);
        return model.gameObject;
    }

    static MeshRenderer Piece(string name, Transform parent, PrimitiveKind kind, Vector3 position, Vector3 size, Color color, Vector3 euler, float lumin = 1f)
    {
        var go = new GameObject(name, parent);
        go.transform.localPosition = position;
        go.transform.localScale = size;
        go.transform.localRotation = Mathf.FromEuler(euler);
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = kind;
        r.castShadows = false;
        var m = ModelMaterials.Body(name, color);
        m.SetFloat(Material.Lumin, lumin);
        r.sharedMaterial = m;
        return r;
    }

    static TrailRenderer Ribbon(Transform model, Color color, float width, float seconds)
    {
        var t = model.gameObject.AddComponent<TrailRenderer>();
        t.time = seconds;
        t.minVertexDistance = 0.06f;
        t.startWidth = width;
        t.endWidth = 0f;
        t.startColor = color;
        t.endColor = color.WithAlpha(0f);
        t.castShadows = false;
        return t;
    }

    /// <summary>A trail of particles left in the world behind the projectile (played by the projectile).</summary>
    static ParticleSystem Trail(Transform parent, Color start, Color end, float rate, (float min, float max) size, bool additive)
    {
        var ps = new GameObject("Trail", parent).AddComponent<ParticleSystem>();
        ps.loop = true;
        ps.playOnAwake = false;
        ps.duration = 1f;
        ps.emissionRate = rate;
        ps.startLifetime = new MinMaxFloat(0.2f, 0.32f);
        ps.startSpeed = new MinMaxFloat(0f, 0.15f);
        ps.startSize = new MinMaxFloat(size.min, size.max);
        ps.startColor = new MinMaxColor(start, end);
        ps.shape.type = ParticleShapeType.Sphere;
        ps.shape.radius = 0.04f;
        ps.simulationSpace = ParticleSimulationSpace.World;
        ps.colorOverLifetime = ParticleGradient.FadeOut();
        ps.sizeOverLifetimeEnd = 0.25f;
        ps.additive = additive;
        ps.maxParticles = 64;
        return ps;
    }

    /// <summary>A one-shot burst: all particles at once, fading out within <paramref name="life"/>.</summary>
    static ParticleSystem Burst(Transform parent, string name, Vector3 at, Color a, Color b, int count, (float min, float max) speed,
        (float min, float max) size, (float min, float max) life, bool additive, float gravity = 0f, bool grow = false)
    {
        var go = new GameObject(name, parent);
        go.transform.localPosition = at;
        var ps = go.AddComponent<ParticleSystem>();
        ps.loop = false;
        ps.playOnAwake = false;
        ps.duration = 0.1f;
        ps.emissionRate = 0f;
        ps.bursts.Add(new ParticleBurst(0f, count));
        ps.startLifetime = new MinMaxFloat(life.min, MathF.Min(life.max, ImpactSeconds));
        ps.startSpeed = new MinMaxFloat(speed.min, speed.max);
        ps.startSize = new MinMaxFloat(size.min, size.max);
        ps.startColor = new MinMaxColor(a, b);
        ps.shape.type = ParticleShapeType.Sphere;
        ps.shape.radius = 0.08f;
        ps.simulationSpace = ParticleSimulationSpace.World;
        ps.gravityModifier = gravity;
        ps.drag = 1.5f;
        ps.colorOverLifetime = ParticleGradient.FadeOut();
        ps.sizeOverLifetimeStart = 1f;
        ps.sizeOverLifetimeEnd = grow ? 1.6f : 0.3f;
        ps.additive = additive;
        ps.maxParticles = Math.Max(count, 8);
        return ps;
    }
}
