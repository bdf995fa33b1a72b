using System.Numerics;
using Engine;

/// <summary>
/// Builds the bonus level's boards: one object carrying a <see cref="MergeDraw"/> (the drawing) and a
/// <see cref="MergeChamp"/> (the fight's board) over the same slots, with the slots at given world
/// positions, the drag plane, the glowing path line and the finger segment, the slot and merge sounds
/// and the merge burst. The champion board does not take the pointer (the draw board does).
/// </summary>
public static class DrawBoards
{
    /// <summary>Width of a slot's pointer collider: narrower than the maps' steps (1.5 and more), so two slots never overlap.</summary>
    public const float SlotWidth = 1.2f;
    /// <summary>
    /// Height of a slot's pointer collider: up to a champion's chest, so that the box of a slot in front
    /// never covers the body of the champion behind it from the camera's angle (a press on that body
    /// finds its own slot).
    /// </summary>
    public const float SlotHeight = 1.3f;
    public const float PathLineWidth = 0.3f;
    public const float PathGlowWidth = 0.95f;
    /// <summary>Diameter of a lit path slot's disc.</summary>
    public const float LitDiameter = 1.45f;
    /// <summary>Colour of the path line, its glow and the lit slots.</summary>
    public static readonly Color PathColor = new(1f, 0.62f, 0.08f);
    public static readonly Color PathGlowColor = new(1f, 0.5f, 0.05f, 0.45f);

    static Material playerGround, playerHighlight, enemyGround, enemyHighlight;
    static AudioClip slotClip;
    static Template playerSlot, enemySlot;

    /// <summary>The short rising note of a slot joining the path.</summary>
    public static AudioClip SlotClip => slotClip ??= new SoundSynth()
        .Tone(0f, 0.1f, SoundSynth.NoteFrequency("E6"), Waveform.Sine, 0.5f, Envelope.Pluck(0.1f))
        .Tone(0f, 0.06f, SoundSynth.NoteFrequency("E7"), Waveform.Triangle, 0.15f, Envelope.Pluck(0.06f))
        .ToClip("draw_slot");

    /// <summary>The slot of a draw board of <paramref name="team"/>, at its template's origin (the bonus maps place it).</summary>
    public static Template SlotTemplate(ChampionOrigin.Team team)
    {
        if (team == ChampionOrigin.Team.Player) return playerSlot ??= new Template("DrawSlot", go => DressSlot(go, team));
        return enemySlot ??= new Template("DrawSlotEnemy", go => DressSlot(go, team));
    }

    static MergeChampSlot DressSlot(GameObject go, ChampionOrigin.Team team)
    {
        var coll = ChampionBoards.AddSlotCollider(go, SlotWidth, SlotHeight);
        Materials(team, out var ground, out var highlight);
        var slot = ChampionBoards.DressChampionSlot(go, coll, ground, highlight);
        // The enemy line-up stands on the bare floor, as in the campaign.
        slot.showGround = team == ChampionOrigin.Team.Player;
        // A lit path slot is a gold disc over the whole marker.
        slot.highlight.transform.localScale = new Vector3(LitDiameter, 0.01f, LitDiameter);
        return slot;
    }

    static void Materials(ChampionOrigin.Team team, out Material ground, out Material highlight)
    {
        if (team == ChampionOrigin.Team.Player)
        {
            ground = playerGround ??= ChampionTemplates.ToonMaterial("draw_slot", new Color(0.85f, 0.85f, 0.8f, 0.9f), outlineWidth: 0f);
            highlight = playerHighlight ??= ChampionTemplates.ToonMaterial("draw_path", new Color(1f, 0.7f, 0.12f), lumin: 1.25f, outlineWidth: 0f);
        }
        else
        {
            ground = enemyGround ??= ChampionTemplates.ToonMaterial("draw_slot_enemy", new Color(0.95f, 0.75f, 0.72f, 0.9f), outlineWidth: 0f);
            highlight = enemyHighlight ??= ChampionTemplates.ToonMaterial("draw_highlight_enemy", new Color(1f, 0.45f, 0.4f), lumin: 1.8f, outlineWidth: 0f);
        }
    }

    /// <summary>
    /// Makes <paramref name="go"/> a draw board of <paramref name="team"/>: slots at the world positions
    /// <paramref name="positions"/> (slot id = index; the ids in <paramref name="inactive"/> are built
    /// inactive), the neighbour bound and the longest path of its layout. The board object stays at
    /// the origin; an enemy board turns to face the player (−z).
    /// </summary>
    public static MergeDraw Build(GameObject go, ChampionOrigin.Team team, IReadOnlyList<Vector3> positions, IReadOnlyCollection<int> inactive,
        float neighborDistance, int mergeMaxUnit)
    {
        ArgumentNullException.ThrowIfNull(positions);
        BoardLayers.EnsureNamed();
        bool player = team == ChampionOrigin.Team.Player;
        go.transform.rotation = player ? Quaternion.Identity : Mathf.LookRotation(-Vector3.UnitZ, Vector3.UnitY);

        var draw = go.AddComponent<MergeDraw>();
        var champ = go.AddComponent<MergeChamp>();
        draw.mergeSlotLayer = champ.mergeSlotLayer = BoardLayers.MergeSlotMask;
        draw.draggingOffset = champ.draggingOffset = ChampionBoards.DefaultDraggingOffset;
        draw.neighborDistance = neighborDistance;
        draw.mergeMaxUnit = mergeMaxUnit;
        champ.team = team;
        champ.showLevelLabel = true;
        draw.isDrawLine = true;
        // The drawing takes the pointer; the champion board only holds the line-up for the fight.
        champ.enabled = false;
        if (!player) draw.enabled = false;

        var slotTemplate = SlotTemplate(team);
        for (int i = 0; i < positions.Count; i++)
        {
            var slotGo = slotTemplate.Instantiate(go.transform);
            slotGo.name = $"Slot {i}";
            slotGo.transform.SetPositionAndRotation(positions[i], go.transform.rotation);
            var slot = slotGo.GetComponent<MergeChampSlot>();
            draw.slots.Add(slot);
            champ.slots.Add(slot);
            if (inactive != null && inactive.Contains(i)) slotGo.SetActive(false);
        }

        var plane = ChampionBoards.DragPlane(go.transform, ChampionBoards.ChampionDragPlaneHeight, new Vector3(60f, 0.02f, 60f));
        draw.plane = champ.plane = plane;
        if (player) AddFeel(draw);
        return draw;
    }

    /// <summary>A template of a draw board (built at the origin; its slots at the given world positions).</summary>
    public static Template BoardTemplate(string name, ChampionOrigin.Team team, IReadOnlyList<Vector3> positions, IReadOnlyCollection<int> inactive,
        float neighborDistance, int mergeMaxUnit, Action<GameObject, MergeDraw> finish = null)
        => new(name, go =>
        {
            var draw = Build(go, team, positions, inactive, neighborDistance, mergeMaxUnit);
            finish?.Invoke(go, draw);
        });

    /// <summary>The path line with its glow, the finger segment, the burst and the sounds of the player's draw board.</summary>
    static void AddFeel(MergeDraw draw)
    {
        var t = draw.transform;
        var lineGo = new GameObject("PathLine", t);
        var glow = new GameObject("Glow", lineGo.transform).AddComponent<LineRenderer>();
        glow.startWidth = glow.endWidth = PathGlowWidth;
        glow.color = PathGlowColor;
        glow.castShadows = false;
        var line = lineGo.AddComponent<LineRenderer>();
        line.startWidth = line.endWidth = PathLineWidth;
        line.startColor = new Color(1f, 0.85f, 0.3f);
        line.endColor = PathColor;
        line.castShadows = false;
        lineGo.SetActive(false);
        draw.drawLine = line;
        draw.drawLineGlow = glow;

        var fingerGo = new GameObject("FingerLine", t);
        var finger = fingerGo.AddComponent<LineRenderer>();
        finger.startWidth = PathLineWidth;
        finger.endWidth = PathLineWidth * 0.35f;
        finger.startColor = PathColor;
        finger.endColor = PathColor.WithAlpha(0.25f);
        finger.castShadows = false;
        fingerGo.SetActive(false);
        draw.fingerLine = finger;

        var burst = ChampionBoards.Burst("MergeBurst", t, new Color(1f, 0.85f, 0.35f), 60, 7f, 0.8f, up: true);
        burst.shape.radius = 0.6f;
        draw.mergeBurstVFX = burst;

        draw.addSlotSFX = Sound(t, "SlotSFX", SlotClip, 0.55f);
        draw.mergeSFX = Sound(t, "MergeSFX", BoardSounds.Merge, 0.9f);
    }

    static AudioSource Sound(Transform parent, string name, AudioClip clip, float volume)
    {
        var src = new GameObject(name, parent).AddComponent<AudioSource>();
        src.playOnAwake = false;
        src.clip = clip;
        src.volume = volume;
        return src;
    }
}
