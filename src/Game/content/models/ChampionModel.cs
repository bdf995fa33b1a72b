using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>
/// What <see cref="ChampionModels.Build(GameObject, ChampionData)"/> made for one champion, kept on the
/// champion's root object so that templates, effects and tools find the pieces without searching by
/// name. It has no behaviour of its own.
/// </summary>
public sealed class ChampionModel : Component
{
    /// <summary>Names of the animated parts; every model has all of them (the cape only from level 10).</summary>
    public static readonly string[] PartNames =
        { "Hips", "Spine", "Head", "ArmL", "ArmR", "HandL", "HandR", "LegL", "LegR", "FootL", "FootR" };

    public const string CapePart = "Cape";
    public const string ModelName = "Model";
    /// <summary>
    /// The ragdoll copy's root. Bones of the model and its copy are paired by their names in sorted order,
    /// so the two roots need names that sort into the same place: no other part name starts with "Model".
    /// </summary>
    public const string RagdollName = "Model Ragdoll";

    public ChampionLook look;
    /// <summary>The animated body: carries the <see cref="Animator"/> and the <see cref="ChampionAnimEvent"/>.</summary>
    public GameObject model;
    public Animator animator;
    public ChampionAnimEvent animEvent;
    /// <summary>A copy of the body with the same part names, hidden, that collapses on its own when shown.</summary>
    public GameObject ragdoll;
    public GameObject weaponOnHand;
    public GameObject weaponOnBack;
    public Transform projectileSpawnPoint;
    /// <summary>Point above the head that the HP bar and level label follow on screen.</summary>
    public Transform hudAnchor;
    public WorldHud hud;
    public Slider hpBar;
    public Image hpBarFill;
    public TextLabel levelLabel;
    /// <summary>Every renderer of the body and both weapons: the renderers that flash on a hit.</summary>
    public readonly List<Renderer> bodyRenderers = new();
    /// <summary>
    /// The renderers that take the drag outline: the pieces that make the silhouette. Face details,
    /// thin bands and small ornaments are left out; an outline as wide as they are small would cover them.
    /// </summary>
    public readonly List<Renderer> outlineRenderers = new();
    public readonly List<Renderer> ragdollRenderers = new();
    /// <summary>Height of the body in world units (without hat or halo), for the character controller's capsule.</summary>
    public float height;
    /// <summary>Half the body's width in world units, for the character controller's capsule.</summary>
    public float radius;

    /// <summary>The pieces as the champion templates take them.</summary>
    public ChampionModelParts ToParts()
    {
        var parts = new ChampionModelParts
        {
            model = model,
            animator = animator,
            animEvent = animEvent,
            hpBar = hpBar,
            hpBarFill = hpBarFill,
            levelLabel = levelLabel,
            weaponOnBack = weaponOnBack,
            weaponOnHand = weaponOnHand,
            projectileSpawnPoint = projectileSpawnPoint,
            bodyHeight = height,
            bodyRadius = radius,
        };
        parts.bodyRenderers.AddRange(bodyRenderers);
        return parts;
    }

    /// <summary>A named part of the animated body, or null.</summary>
    public Transform GetPart(string partName) => model.IsAlive() ? model.transform.FindDeep(partName) : null;
}

/// <summary>Creates the objects of a model: unique names (bones pair by name), one own material per renderer.</summary>
internal sealed class ModelBuilder
{
    readonly HashSet<string> names = new(StringComparer.Ordinal);
    public readonly List<Renderer> renderers = new();
    public readonly List<Renderer> outlined = new();

    string Unique(string name)
    {
        if (names.Add(name)) return name;
        for (int i = 2; ; i++)
        {
            string n = name + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (names.Add(n)) return n;
        }
    }

    /// <summary>An empty node (a joint or a group).</summary>
    public Transform Node(string name, Transform parent, Vector3 position, Vector3? euler = null, Vector3? scale = null)
    {
        var go = new GameObject(Unique(name), parent);
        var t = go.transform;
        t.localPosition = position;
        if (euler.HasValue) t.localRotation = Mathf.FromEuler(euler.Value);
        if (scale.HasValue) t.localScale = scale.Value;
        return t;
    }

    /// <summary>
    /// A visible primitive sized by its transform's scale, with its own toon material. It takes the drag
    /// outline when <paramref name="outline"/> allows and it is big enough (see <see cref="Outlined"/>).
    /// </summary>
    public MeshRenderer Piece(string name, Transform parent, PrimitiveKind kind, Vector3 position, Vector3 size, Color color, Vector3? euler = null, bool outline = true)
    {
        var t = Node(name, parent, position, euler, size);
        var r = t.gameObject.AddComponent<MeshRenderer>();
        r.mesh = kind;
        r.sharedMaterial = ModelMaterials.Body(t.gameObject.name, color);
        renderers.Add(r);
        if (outline && Outlined(kind, size)) outlined.Add(r);
        return r;
    }

    /// <summary>
    /// Whether a piece of this size (model units) shows the outline well: big flat pieces (a cape, a
    /// blade) and pieces that are not thin nor tiny. The outline has a fixed width in world units.
    /// </summary>
    public static bool Outlined(PrimitiveKind kind, Vector3 size)
    {
        var e = Vector3.Abs(size);
        if (kind is PrimitiveKind.Capsule or PrimitiveKind.Cylinder) e.Y *= 2f;
        float max = MathF.Max(e.X, MathF.Max(e.Y, e.Z)), min = MathF.Min(e.X, MathF.Min(e.Y, e.Z));
        return max >= 0.4f || (min >= 0.05f && max >= 0.12f);
    }
}

/// <summary>The toon materials of the models.</summary>
public static class ModelMaterials
{
    /// <summary>
    /// A body material: the colour, "_Lumin" 1 (the hit flash raises it), the resting outline colour and
    /// "_OtlWidth" 0 (the drag highlight widens it).
    /// </summary>
    public static Material Body(string name, Color color)
    {
        var m = new Material(name, color);
        m.SetFloat(Material.Lumin, 1f);
        m.SetColor(Material.OutlineColor, ModelPalette.RestOutline);
        m.SetFloat(Material.OutlineWidth, 0f);
        return m;
    }
}
