using System.Numerics;
using Engine;

/// <summary>
/// Builds the boards of the scenes: a 15-slot champion board (3 rows of 5) with its slots, markers,
/// effects and drag plane, and the cube test board. Slot colliders and drag planes are triggers on the
/// board layers, so they never block a champion's body.
/// </summary>
public static class ChampionBoards
{
    public const int Rows = 3;
    public const int Columns = 5;
    public const float ColumnSpacing = 1.45f;
    public const float RowSpacing = 1.6f;
    /// <summary>How high a dragged unit floats above the drag plane.</summary>
    public static readonly Vector3 DefaultDraggingOffset = new(0f, 0.3f, 0f);
    /// <summary>
    /// Height of a champion board's drag plane: mid-body, so that a press anywhere on a champion's body
    /// picks it up without moving it off its slot.
    /// </summary>
    public const float ChampionDragPlaneHeight = 0.8f;
    /// <summary>Height of the cube board's drag plane (mid-cube).</summary>
    public const float CubeDragPlaneHeight = 0.4f;

    /// <summary>
    /// Local position of slot <paramref name="id"/>: column id mod 5 from left to right, row id / 5 from
    /// the back (row 0) to the front (row 2, toward the opponent, along the board's forward axis).
    /// </summary>
    public static Vector3 SlotLocalPosition(int id)
    {
        int row = id / Columns, col = id % Columns;
        return new Vector3((col - (Columns - 1) / 2f) * ColumnSpacing, 0f, (row - (Rows - 1) / 2f) * RowSpacing);
    }

    /// <summary>
    /// A champion board at <paramref name="position"/> whose front row faces along <paramref name="forward"/>
    /// (the player's board faces +z, the enemy's −z).
    /// </summary>
    public static MergeChamp BuildChampionBoard(string name, ChampionOrigin.Team team, Vector3 position, Vector3 forward, Transform parent = null)
    {
        BoardLayers.EnsureNamed();
        var go = new GameObject(name, parent);
        go.transform.position = position;
        go.transform.rotation = Mathf.LookRotation(forward, Vector3.UnitY);
        var board = go.AddComponent<MergeChamp>();
        board.team = team;
        board.mergeSlotLayer = BoardLayers.MergeSlotMask;
        board.draggingOffset = DefaultDraggingOffset;
        board.plane = DragPlane(go.transform, ChampionDragPlaneHeight);

        var ring = team == ChampionOrigin.Team.Player ? new Color(0.35f, 0.75f, 1f) : new Color(1f, 0.45f, 0.4f);
        var groundMat = ChampionTemplates.ToonMaterial(name + "_slot", new Color(0.85f, 0.85f, 0.8f, 0.9f), outlineWidth: 0f);
        var highlightMat = ChampionTemplates.ToonMaterial(name + "_highlight", ring, lumin: 1.8f, outlineWidth: 0f);
        var glowMat = ChampionTemplates.ToonMaterial(name + "_merge_glow", MergeGlowColor, lumin: 2.4f, outlineWidth: 0f);
        for (int i = 0; i < Rows * Columns; i++)
            board.slots.Add(BuildSlot(go.transform, i, groundMat, highlightMat, glowMat));
        return board;
    }

    /// <summary>Colour of the glow and the level preview over a twin that the dragged champion would merge with.</summary>
    public static readonly Color MergeGlowColor = new(1f, 0.62f, 0.1f);

    static MergeChampSlot BuildSlot(Transform board, int id, Material groundMat, Material highlightMat, Material glowMat)
    {
        var go = SlotObject(board, id, 1.9f, out var coll);
        return DressChampionSlot(go, coll, groundMat, highlightMat, glowMat);
    }

    /// <summary>
    /// Makes <paramref name="go"/> a champion slot: its collider, a hidden ground marker and highlight,
    /// the appear, merge and placed effects and the placing sound; with <paramref name="glowMat"/>, the
    /// glow shown on a twin a dragged champion would merge with (boards without drag-and-drop have none).
    /// </summary>
    internal static MergeChampSlot DressChampionSlot(GameObject go, Collider coll, Material groundMat, Material highlightMat, Material glowMat = null)
    {
        var slot = go.AddComponent<MergeChampSlot>();
        slot.slotCollider = coll;
        slot.ground = Disc("Ground", go.transform, groundMat, 1.1f, 0.01f);
        slot.ground.SetActive(false);
        slot.highlight = Disc("Highlight", go.transform, highlightMat, 1.25f, 0.03f);
        slot.highlight.SetActive(false);
        if (glowMat != null)
        {
            // The glow breathes (its parent pulses, the disc keeps its flat scale).
            var glow = new GameObject("MergeGlow", go.transform);
            Disc("Disc", glow.transform, glowMat, 1.9f, 0.04f);
            var pulse = glow.AddComponent<UIPulse>();
            pulse.scale = 1.15f;
            pulse.halfPeriod = 0.3f;
            glow.SetActive(false);
            slot.mergeGlow = glow;
        }

        slot.appearVFX = Burst("AppearVFX", go.transform, new Color(1f, 1f, 0.85f), 16, 2.5f, 0.5f, up: true);
        // The merge bursts bigger than an appearance: many sparks, fast and long-lived, with a white core.
        slot.mergeVFX = Burst("MergeVFX", go.transform, new Color(1f, 0.85f, 0.3f), 70, 7f, 0.9f, up: true, size: 1.6f);
        Burst("MergeCoreVFX", slot.mergeVFX.transform, new Color(1f, 1f, 0.95f), 24, 3f, 0.5f, up: false, size: 2.2f);
        slot.placedSmokeVFX = Burst("PlacedSmokeVFX", go.transform, new Color(0.8f, 0.78f, 0.72f, 0.8f), 10, 1.2f, 0.45f, up: false);
        var sfx = go.AddComponent<AudioSource>();
        sfx.playOnAwake = false;
        sfx.clip = BoardSounds.Placed;
        sfx.volume = 0.6f;
        slot.placedSFX = sfx;
        var mergeSfx = go.AddComponent<AudioSource>();
        mergeSfx.playOnAwake = false;
        mergeSfx.clip = BoardSounds.Merge;
        mergeSfx.volume = 0.8f;
        slot.mergeSFX = mergeSfx;
        return slot;
    }

    /// <summary>
    /// The object of slot <paramref name="id"/> on the slot layer, with its trigger collider rising
    /// <paramref name="height"/> from the board. The collider is shallow in depth, so that a pointer ray
    /// aimed at a unit passes over the slot in front of it.
    /// </summary>
    static GameObject SlotObject(Transform board, int id, float height, out BoxCollider coll)
    {
        var go = new GameObject($"Slot {id}", board);
        go.transform.localPosition = SlotLocalPosition(id);
        coll = AddSlotCollider(go, ColumnSpacing * 0.9f, height);
        return go;
    }

    /// <summary>Puts <paramref name="go"/> on the slot layer with a trigger box <paramref name="width"/> wide rising <paramref name="height"/> from its foot.</summary>
    internal static BoxCollider AddSlotCollider(GameObject go, float width, float height)
    {
        go.layer = BoardLayers.MergeSlot;
        var coll = go.AddComponent<BoxCollider>();
        coll.isTrigger = true;
        coll.size = new Vector3(width, height, 1f);
        coll.center = new Vector3(0f, height / 2f, 0f);
        return coll;
    }

    /// <summary>A thin box trigger on the drag-plane layer covering the board, its top <paramref name="height"/> above the board.</summary>
    static Collider DragPlane(Transform board, float height)
        => DragPlane(board, height, new Vector3(Columns * ColumnSpacing + 8f, 0.02f, Rows * RowSpacing + 8f));

    /// <summary>A thin box trigger of <paramref name="size"/> on the drag-plane layer, its top <paramref name="height"/> above the board.</summary>
    internal static Collider DragPlane(Transform board, float height, Vector3 size)
    {
        var go = new GameObject("DragPlane", board);
        go.layer = BoardLayers.DragPlane;
        go.transform.localPosition = new Vector3(0f, height - size.Y / 2f, 0f);
        var box = go.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = size;
        return box;
    }

    internal static GameObject Disc(string name, Transform parent, Material mat, float diameter, float height)
    {
        var go = new GameObject(name, parent);
        go.layer = parent.gameObject.layer;
        go.transform.localPosition = new Vector3(0f, height, 0f);
        go.transform.localScale = new Vector3(diameter, 0.01f, diameter);
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = PrimitiveKind.Cylinder;
        r.castShadows = false;
        r.sharedMaterial = mat;
        return go;
    }

    internal static ParticleSystem Burst(string name, Transform parent, Color color, int count, float speed, float lifetime, bool up, float size = 1f)
    {
        var go = new GameObject(name, parent);
        go.transform.localPosition = new Vector3(0f, 0.15f, 0f);
        // Configured while inactive: an effect plays on enable until it is told not to.
        go.SetActive(false);
        var ps = go.AddComponent<ParticleSystem>();
        ps.loop = false;
        ps.playOnAwake = false;
        ps.duration = 0.2f;
        ps.emissionRate = 0f;
        ps.bursts.Add(new ParticleBurst(0f, count));
        ps.startLifetime = new MinMaxFloat(lifetime * 0.7f, lifetime);
        ps.startSpeed = new MinMaxFloat(speed * 0.5f, speed);
        ps.startSize = new MinMaxFloat(0.12f * size, 0.25f * size);
        ps.startColor = color;
        ps.shape.type = up ? ParticleShapeType.Hemisphere : ParticleShapeType.Sphere;
        ps.shape.radius = 0.4f;
        ps.gravityModifier = up ? 0.4f : -0.05f;
        ps.drag = 2f;
        ps.colorOverLifetime = ParticleGradient.FadeOut();
        ps.sizeOverLifetimeEnd = up ? 0.2f : 1.8f;
        ps.simulationSpace = ParticleSimulationSpace.World;
        go.SetActive(true);
        return ps;
    }

    // --- cube test board ----------------------------------------------------------------------------

    /// <summary>The cube test board: 15 slots in 3 rows of 5 and a template of level-1 cubes.</summary>
    public static MergeCube BuildCubeBoard(string name, Vector3 position, Transform parent = null)
    {
        BoardLayers.EnsureNamed();
        var go = new GameObject(name, parent);
        go.transform.position = position;
        var board = go.AddComponent<MergeCube>();
        board.mergeSlotLayer = BoardLayers.MergeSlotMask;
        board.draggingOffset = DefaultDraggingOffset;
        board.plane = DragPlane(go.transform, CubeDragPlaneHeight);
        board.cubePrefab = CubeTemplate;
        var padMat = ChampionTemplates.ToonMaterial(name + "_pad", new Color(0.5f, 0.55f, 0.62f), outlineWidth: 0f);
        for (int i = 0; i < Rows * Columns; i++)
        {
            var slotGo = SlotObject(go.transform, i, 1.6f, out _);
            Disc("Pad", slotGo.transform, padMat, 1.1f, 0.01f);
            board.slots.Add(slotGo.AddComponent<MergeCubeSlot>());
        }
        return board;
    }

    static Template cubeTemplate;

    /// <summary>A level-1 test cube: a coloured box with its level written above it.</summary>
    public static Template CubeTemplate => cubeTemplate ??= new Template("TestCube", go =>
    {
        var body = new GameObject("Body", go.transform);
        body.transform.localPosition = new Vector3(0f, 0.4f, 0f);
        body.transform.localScale = new Vector3(0.8f, 0.8f, 0.8f);
        var r = body.AddComponent<MeshRenderer>();
        r.mesh = PrimitiveKind.Cube;
        r.sharedMaterial = ChampionTemplates.ToonMaterial("cube", new Color(0.5f, 0.8f, 0.5f));
        var label = new GameObject("Label", go.transform).AddComponent<TextMesh>();
        label.transform.localPosition = new Vector3(0f, 1.1f, 0f);
        label.characterSize = 0.35f;
        var cube = go.AddComponent<TestCube>();
        cube.label = label;
        cube.body = r;
    });
}
