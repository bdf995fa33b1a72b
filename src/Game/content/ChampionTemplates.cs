using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>
/// What a champion model hands to the unit that wears it. The model is built under the champion's root
/// object by <see cref="ChampionModels.Build"/>; every field may stay empty except <see cref="model"/>.
/// The animated model object (carrying <see cref="animator"/> and <see cref="animEvent"/>) must be a
/// child of the root, not the root itself: the clips' events call operations by name on the behaviours
/// of the animator's object, and the root's <see cref="Champion"/> has operations of the same names.
/// </summary>
public sealed class ChampionModelParts
{
    /// <summary>The animated model (child of the champion's root).</summary>
    public GameObject model;
    public Animator animator;
    public ChampionAnimEvent animEvent;
    /// <summary>Renderers of the body: they flash on hits and get the drag outline.</summary>
    public readonly List<Renderer> bodyRenderers = new();
    public Slider hpBar;
    public Image hpBarFill;
    public TextLabel levelLabel;
    public GameObject weaponOnBack;
    public GameObject weaponOnHand;
    public Transform projectileSpawnPoint;
    /// <summary>Height of the body in world units (sizes the body collider).</summary>
    public float bodyHeight = 1.6f;
    /// <summary>Radius of the body in world units.</summary>
    public float bodyRadius = 0.35f;
}

/// <summary>
/// The champion templates (prefabs) of the game: one <see cref="Template"/> per <see cref="ChampionData"/>,
/// assigned to its <c>prefab</c> by the data asset's name. A template puts together the
/// <see cref="Champion"/>, its body (a <see cref="CharacterController"/> on the champion layer), the
/// model, the melee damage dealer and the projectile template of the family.
/// </summary>
public static class ChampionTemplates
{
    /// <summary>Outline colour and width of a dragged champion.</summary>
    public static readonly Color DragOutlineColor = new(1f, 0.92f, 0.3f, 1f);
    public const float DragOutlineWidth = 0.06f;

    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<ChampionData, Template> templates = new();

    /// <summary>Assigns a template to every champion level of the loaded content that has none.</summary>
    public static void EnsureAssigned()
    {
        var set = GameContent.Current ?? throw new InvalidOperationException("No game content is loaded; GameContent.Load must run first.");
        AssignAll(set.champions);
    }

    /// <summary>Assigns the template of each level (by its asset name) to those that have none.</summary>
    public static void AssignAll(IEnumerable<ChampionData> champions)
    {
        foreach (var c in champions)
            if (c.prefab == null) c.prefab = For(c);
    }

    /// <summary>The template of one champion level, named after the data asset (made once per data asset).</summary>
    public static Template For(ChampionData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        return templates.GetValue(data, d => new Template(d.name, go => BuildChampion(go, d)));
    }

    /// <summary>The family of a level: range when its origin's id is "1", melee otherwise.</summary>
    public static ChampionOrigin.Type FamilyOf(ChampionData data)
        => data.origin?.uid == "1" ? ChampionOrigin.Type.Range : ChampionOrigin.Type.Melee;

    static void BuildChampion(GameObject go, ChampionData data)
    {
        BoardLayers.EnsureNamed();
        go.layer = BoardLayers.Champion;
        var parts = ChampionModels.Build(go, data) ?? throw new InvalidOperationException($"No model was built for champion '{data.name}'.");

        var body = go.AddComponent<CharacterController>();
        body.radius = parts.bodyRadius;
        body.height = parts.bodyHeight;
        body.center = new Vector3(0f, parts.bodyHeight * 0.5f, 0f);
        // The body takes part in physics only while its champion fights (Champion.Activate).
        body.enabled = false;

        var champ = go.AddComponent<Champion>();
        champ.soData = data;
        champ.controller = body;
        champ.animator = parts.animator;
        champ.animEvent = parts.animEvent;
        champ.hpBar = parts.hpBar;
        champ.hpBarFill = parts.hpBarFill;
        champ.levelLabel = parts.levelLabel;
        champ.weaponOnBack = parts.weaponOnBack;
        champ.weaponOnHand = parts.weaponOnHand;
        champ.projectileSpawnPoint = parts.projectileSpawnPoint ?? go.transform;
        champ.projectilePrefab = ProjectileFor(data);

        if (parts.bodyRenderers.Count > 0)
        {
            var host = parts.model ?? go;
            var outline = host.AddComponent<ToonOutlineControl>();
            // Only the silhouette pieces get the drag outline: a fixed-width outline on the small face
            // pieces would swallow them. The hit flash still brightens the whole body.
            var silhouette = go.GetComponent<ChampionModel>()?.outlineRenderers;
            outline.rends.AddRange(silhouette is { Count: > 0 } ? silhouette : parts.bodyRenderers);
            outline.outlineColorOverride = DragOutlineColor;
            outline.outlineWidthOverride = DragOutlineWidth;
            champ.outline = outline;

            var hit = host.AddComponent<HitEffect>();
            hit.sufferDamageObjectEvent = go;
            hit.rends.AddRange(parts.bodyRenderers);
            hit.intensity = 2.2f;
            hit.duration = 0.35f;
            var hitSound = host.AddComponent<AudioSource>();
            hitSound.playOnAwake = false;
            hitSound.clip = BoardSounds.Hit;
            hitSound.volume = 0.5f;
            hit.audioSrc = hitSound;
        }

        // Melee blows are dealt through the champion's own dealer; ranged ones by its projectiles.
        if (FamilyOf(data) == ChampionOrigin.Type.Melee) go.AddComponent<DealDamageSingleTarget>();
    }

    /// <summary>A material of the toon shader: colour, brightness ("_Lumin") and outline ("_OtlColor", "_OtlWidth").</summary>
    public static Material ToonMaterial(string name, Color color, float lumin = 1f, float outlineWidth = 0.02f)
    {
        var m = new Material(name, color);
        m.SetFloat(Material.Lumin, lumin);
        m.SetColor(Material.OutlineColor, new Color(0.08f, 0.06f, 0.1f, 1f));
        m.SetFloat(Material.OutlineWidth, outlineWidth);
        return m;
    }

    // --- projectiles --------------------------------------------------------------------------------

    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<ChampionData, Template> projectileTemplates = new();

    /// <summary>
    /// How a level's shots fly, by the look of its weapon: melee levels have no flight (only the impact
    /// of a blow), sling stones are lobbed in an arch, arrows fly straight, magic orbs curve.
    /// </summary>
    public static ProjectileStyle StyleOf(ChampionData data) => ProjectileModels.LookOf(ChampionLook.For(data)) switch
    {
        ProjectileLook.MeleeImpact => ProjectileStyle.Impact,
        ProjectileLook.Stone => ProjectileStyle.Parabola,
        ProjectileLook.Arrow => ProjectileStyle.Linear,
        _ => ProjectileStyle.Arc,
    };

    /// <summary>The projectile template of a level: an impact effect for melee, a flying shot for range.</summary>
    public static Template ProjectileFor(ChampionData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        return projectileTemplates.GetValue(data, d => new Template(d.name + " projectile", go => BuildProjectile(go, d)));
    }

    static void BuildProjectile(GameObject go, ChampionData data)
    {
        BoardLayers.EnsureNamed();
        go.layer = BoardLayers.Projectile;
        var p = go.AddComponent<Projectile>();
        var parts = ProjectileModels.Build(go, data);
        p.model = parts.model;
        p.trailVFX = parts.trailVFX;
        p.impactVFX = parts.impactVFX;
        // Long enough for the impact to play out before the projectile goes back to its pool.
        p.diposingTime = MathF.Max(p.diposingTime, parts.impactSeconds);

        switch (StyleOf(data))
        {
            case ProjectileStyle.Impact: return;   // no flight, no damage of its own
            case ProjectileStyle.Linear: go.AddComponent<TrajectoryLinear>(); break;
            case ProjectileStyle.Parabola: go.AddComponent<TrajectoryParabola>(); break;
            default: go.AddComponent<TrajectoryArc>(); break;
        }
        go.AddComponent<DealDamageSingleTarget>();
    }
}

/// <summary>The kinds of projectile template.</summary>
public enum ProjectileStyle
{
    /// <summary>No flight: only the impact of a melee blow.</summary>
    Impact,
    Linear,
    Parabola,
    Arc,
}

/// <summary>The sounds of boards and champions, made once per process from the engine's stock sounds.</summary>
public static class BoardSounds
{
    static AudioClip placed, hit, merge;

    /// <summary>A champion set down on a slot.</summary>
    public static AudioClip Placed => placed ??= SoundSynth.Preset("pop");

    /// <summary>Two champions merge into one of the next level.</summary>
    public static AudioClip Merge => merge ??= SoundSynth.Preset("merge");

    /// <summary>A champion takes a hit.</summary>
    public static AudioClip Hit => hit ??= SoundSynth.Preset("hit");
}
