using System.Numerics;
using Engine;

/// <summary>
/// The sky and light of an arena. When it starts it colours the main camera's background; its light is
/// the directional light of the arena's object.
/// </summary>
public class ArenaLook : Behaviour
{
    public Color skyColor = new(0.55f, 0.8f, 0.98f, 1f);

    public override void Start()
    {
        var cam = Camera.main;
        if (cam.IsAlive()) cam.backgroundColor = skyColor;
    }
}

/// <summary>
/// Small builders for arena scenery made of primitives: every piece is a child of the arena with a
/// toon material, placed by position, size and turn. Decoration is laid out with a fixed seed, so an
/// arena looks the same on every load.
/// </summary>
internal sealed class ArenaKit
{
    readonly Transform root;
    readonly Dictionary<(Color, float), Material> materials = new();
    public readonly Random random;

    /// <summary>Half-width (x) and half-depth (z) of the fight area that scenery keeps clear of.</summary>
    public static readonly Vector2 FightArea = new(5.6f, 7.6f);
    /// <summary>Scenery within 3 units of the fight area's sides stands only beyond this z (the far side).</summary>
    public const float NearSideClearZ = 2f;

    public ArenaKit(GameObject arena, int seed)
    {
        root = arena.transform;
        random = new Random(seed);
    }

    public Transform Root => root;

    public Material Mat(Color color, float lumin = 1f)
    {
        if (!materials.TryGetValue((color, lumin), out var m))
        {
            m = new Material($"arena_{materials.Count}", color);
            m.SetFloat(Material.Lumin, lumin);
            m.SetColor(Material.OutlineColor, new Color(0.1f, 0.08f, 0.12f, 1f));
            m.SetFloat(Material.OutlineWidth, 0f);
            materials[(color, lumin)] = m;
        }
        return m;
    }

    /// <summary>A primitive piece; <paramref name="size"/> is its extent in world units along x, y and z.</summary>
    public GameObject Piece(string name, PrimitiveKind kind, Vector3 position, Vector3 size, Color color,
        float turnY = 0f, float lumin = 1f, Transform parent = null, bool shadows = true, float outline = 0f)
    {
        var go = new GameObject(name, parent ?? root);
        go.transform.localPosition = position;
        go.transform.localRotation = Mathf.FromEuler(0f, turnY, 0f);
        // Unit primitives: cube 1, sphere 1, plane 1 × 1, cone 1 high; capsules and cylinders are 2 high.
        float yScale = kind is PrimitiveKind.Capsule or PrimitiveKind.Cylinder ? size.Y / 2f : size.Y;
        go.transform.localScale = new Vector3(size.X, yScale, size.Z);
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = kind;
        r.castShadows = shadows;
        if (outline > 0f)
        {
            var m = new Material(Mat(color, lumin));
            m.SetFloat(Material.OutlineWidth, outline);
            r.sharedMaterial = m;
        }
        else r.sharedMaterial = Mat(color, lumin);
        return go;
    }

    /// <summary>A flat slab whose top is at <paramref name="top"/>.</summary>
    public GameObject Slab(string name, Vector3 center, Vector2 size, float top, float thickness, Color color, float turnY = 0f, float lumin = 1f)
        => Piece(name, PrimitiveKind.Cube, new Vector3(center.X, top - thickness / 2f, center.Z), new Vector3(size.X, thickness, size.Y), color, turnY, lumin, shadows: false);

    /// <summary>An upright cylinder standing on the ground at (x, z).</summary>
    public GameObject Column(string name, float x, float z, float diameter, float height, Color color, float y = 0f, float lumin = 1f)
        => Piece(name, PrimitiveKind.Cylinder, new Vector3(x, y + height / 2f, z), new Vector3(diameter, height, diameter), color, lumin: lumin);

    /// <summary>An upright cone standing on the ground at (x, z).</summary>
    public GameObject Spike(string name, float x, float z, float diameter, float height, Color color, float y = 0f, float lumin = 1f)
        => Piece(name, PrimitiveKind.Cone, new Vector3(x, y + height / 2f, z), new Vector3(diameter, height, diameter), color, lumin: lumin);

    public GameObject Ball(string name, Vector3 center, Vector3 size, Color color, float lumin = 1f)
        => Piece(name, PrimitiveKind.Sphere, center, size, color, lumin: lumin);

    public GameObject Box(string name, Vector3 center, Vector3 size, Color color, float turnY = 0f, float lumin = 1f)
        => Piece(name, PrimitiveKind.Cube, center, size, color, turnY, lumin);

    public float Range(float min, float max) => min + (max - min) * (float)random.NextDouble();

    public Color Vary(Color c, float amount)
    {
        float k = 1f + Range(-amount, amount);
        return new Color(Math.Clamp(c.r * k, 0f, 1f), Math.Clamp(c.g * k, 0f, 1f), Math.Clamp(c.b * k, 0f, 1f), c.a);
    }

    /// <summary>
    /// A point of the scenery ring: outside the fight area, within <paramref name="maxDistance"/> of the
    /// centre, on the sides or at the far end. Nothing stands between the camera (on the player's side,
    /// −z) and the player's board, nor right beside the player's half of the floor up to just past the
    /// middle line: from the campaign camera, high above and behind the player, a tree there rises over
    /// the board's side on screen (on wider windows over the slots themselves).
    /// </summary>
    public Vector2 ScenerySpot(float maxDistance = 13f)
    {
        while (true)
        {
            float x = Range(-maxDistance, maxDistance);
            float z = Range(-9f, maxDistance + 4f);
            bool inside = MathF.Abs(x) < FightArea.X && MathF.Abs(z) < FightArea.Y;
            bool beforeCamera = z < NearSideClearZ && MathF.Abs(x) < FightArea.X + 3f;
            if (!inside && !beforeCamera) return new Vector2(x, z);
        }
    }

    /// <summary>The arena's directional light and sky.</summary>
    public void Sky(Color sky, Color light, Color ambient, float intensity, Vector3 lightEuler)
    {
        var look = root.gameObject.AddComponent<ArenaLook>();
        look.skyColor = sky;
        var lightGo = new GameObject("Sun", root);
        lightGo.transform.localRotation = Mathf.FromEuler(lightEuler);
        var l = lightGo.AddComponent<Light>();
        l.color = light;
        l.ambient = ambient;
        l.intensity = intensity;
    }

    /// <summary>
    /// The backdrop: two ranges of rounded hills beyond the scenery, around the far side, the nearer in
    /// the ground's colour half lost in the sky's haze, the farther nearly the sky's colour, so the top
    /// of the view reads in depth. Call after <see cref="Sky"/> and <see cref="Ground"/>.
    /// </summary>
    public void Backdrop()
    {
        var look = root.GetComponent<ArenaLook>();
        var sky = look != null ? look.skyColor : new Color(0.6f, 0.75f, 0.9f);
        var ground = groundColor ?? sky;
        var backdrop = new GameObject("Backdrop", root).transform;
        HillRange(backdrop, "HillNear", 21f, 4f, Color.Lerp(ground, sky, 0.4f), 9);
        HillRange(backdrop, "HillFar", 28f, 7f, Color.Lerp(ground, sky, 0.7f), 11);
    }

    void HillRange(Transform parent, string name, float distance, float height, Color color, int count)
    {
        for (int i = 0; i < count; i++)
        {
            // Spread over a half ring from one flank, behind the far side, to the other.
            float a = MathF.PI * (i + Range(0.2f, 0.8f)) / count;
            var at = new Vector3(MathF.Cos(a) * distance * 1.2f, 0f, 2f + MathF.Sin(a) * distance);
            float h = height * Range(0.75f, 1.25f);
            Piece(name, PrimitiveKind.Sphere, at, new Vector3(Range(9f, 14f), h * 2f, Range(5f, 8f)), Vary(color, 0.04f), Range(0f, 180f), shadows: false, parent: parent);
        }
    }

    Color? groundColor;

    /// <summary>The ground: a wide slab around everything and the lighter floor of the fight area.</summary>
    public void Ground(Color outer, Color floor, Color border)
    {
        groundColor = outer;
        Slab("Ground", Vector3.Zero, new Vector2(60f, 60f), -0.02f, 0.2f, outer);
        Slab("FloorBorder", Vector3.Zero, new Vector2(FightArea.X * 2f + 0.6f, FightArea.Y * 2f + 0.6f), -0.01f, 0.1f, border);
        Slab("Floor", Vector3.Zero, new Vector2(FightArea.X * 2f, FightArea.Y * 2f), 0f, 0.1f, floor);
    }

    /// <summary>Slowly drifting motes (pollen, embers, snow, fireflies) over the whole arena.</summary>
    public ParticleSystem Motes(string name, Color color, float rate, float speed, float gravity, float size, bool additive, Vector3 at, float radius)
    {
        var go = new GameObject(name, root);
        go.transform.localPosition = at;
        go.transform.localRotation = Mathf.FromEuler(-90f, 0f, 0f);
        var ps = go.AddComponent<ParticleSystem>();
        ps.loop = true;
        ps.playOnAwake = true;
        ps.duration = 4f;
        ps.emissionRate = rate;
        ps.maxParticles = 200;
        ps.startLifetime = new MinMaxFloat(3f, 5f);
        ps.startSpeed = new MinMaxFloat(speed * 0.5f, speed);
        ps.startSize = new MinMaxFloat(size * 0.6f, size);
        ps.startColor = color;
        ps.gravityModifier = gravity;
        ps.shape.type = ParticleShapeType.Cone;
        ps.shape.radius = radius;
        ps.shape.angle = 35f;
        ps.simulationSpace = ParticleSimulationSpace.World;
        ps.colorOverLifetime = ParticleGradient.FadeInOut(0.15f, 0.4f);
        ps.additive = additive;
        return ps;
    }
}
