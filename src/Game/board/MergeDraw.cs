using System.Numerics;
using Engine;
using Engine.UI;
using R3;
using Sdks.Haptics;

/// <summary>
/// The draw-merge board of the bonus level. The player presses on a champion and, keeping the pointer
/// down, draws a path over neighbouring occupied slots; on release every champion of the path flies to
/// the path's centre and merges into one champion whose level is the sum of their levels (at most 11),
/// of the family of the slot where the drawing ended. The board merges once: from the moment a merge
/// starts it ignores all input for the rest of its life.
/// <para>
/// Replaces the drag-and-drop of <see cref="MergeBase{T}"/> entirely. It shares its slots with the
/// <see cref="MergeChamp"/> of the same board object, which the fight uses as the player's board.
/// </para>
/// <para>
/// Two slots are neighbours when their centres are at most <see cref="neighborDistance"/> apart
/// (inclusive). A step is always measured from the newest slot of the path; moving back over a slot
/// of the path shortens it to that slot.
/// </para>
/// </summary>
public class MergeDraw : MergeBase<Champion>
{
    /// <summary>Raised when a press starts a path.</summary>
    public readonly UIEvent onStartDrawing = new();
    /// <summary>Length of the longest path the layout allows; the board does not use it (the bonus level sizes its enemies by it).</summary>
    public int mergeMaxUnit = 5;
    /// <summary>A champion template held by the board (designer data; the board does not read it).</summary>
    public Template defaultChamp;
    /// <summary>Whether the path line is shown.</summary>
    public bool isDrawLine;
    /// <summary>The path line through the slots of the path (oldest first); its object is shown and hidden as a whole.</summary>
    public LineRenderer drawLine;
    /// <summary>Two slots are neighbours when their centres are at most this far apart (world units).</summary>
    public float neighborDistance;

    /// <summary>The current path, newest slot first.</summary>
    protected readonly LinkedList<MergeChampSlot> selectingSlots = new();
    bool merging;

    // --- feel (all optional) -------------------------------------------------------------------------

    /// <summary>A wider, softer line under <see cref="drawLine"/> with the same points (the glow; best as a child of the line's object).</summary>
    public LineRenderer drawLineGlow;
    /// <summary>The segment from the newest slot to the finger while a path is drawn (shown with <see cref="isDrawLine"/>).</summary>
    public LineRenderer fingerLine;
    /// <summary>Light the ground highlight of every slot on the path.</summary>
    public bool lightPathSlots = true;
    /// <summary>Played for every slot added to the path, a little higher for each one.</summary>
    public AudioSource addSlotSFX;
    /// <summary>Played when the merged champion appears.</summary>
    public AudioSource mergeSFX;
    /// <summary>The burst at the merge point (moved there when it plays).</summary>
    public ParticleSystem mergeBurstVFX;
    /// <summary>Colour of the trail each champion leaves while it flies to the merge point (alpha 0: no trail).</summary>
    public Color flyTrailColor = new(1f, 0.85f, 0.35f, 0.9f);

    /// <summary>Seconds (game time) the champions of the path take to fly together.</summary>
    public const float FlySeconds = 1f;
    /// <summary>Seconds of real time from the release to the merged champion's appearance.</summary>
    public const float MergeSeconds = 1f;
    /// <summary>Seconds of real time from the release to <see cref="MergeBase{T}.onMergeDone"/>.</summary>
    public const float MergeDoneSeconds = 1.6f;
    /// <summary>Seconds (game time) of the merged champion's pop from a quarter of its size.</summary>
    public const float PopSeconds = 0.5f;
    public const float PopStartScale = 0.25f;
    /// <summary>The highest level one merge makes.</summary>
    public const int MaxMergeLevel = 11;
    /// <summary>Height of the finger segment's end above the drag plane, and of the flight trails above the ground.</summary>
    const float TrailHeight = 0.9f;

    Vector3 mergePos;
    int totalLevel;
    ChampionOrigin mergeOrigin;
    MergeChampSlot mergeHead;
    Champion mergedChampion;
    readonly List<MergeChampSlot> mergingSlots = new();

    /// <summary>The current path, newest slot first (read-only view).</summary>
    public IReadOnlyCollection<MergeChampSlot> SelectingSlots => selectingSlots;
    /// <summary>True from the release of a path of two or more slots on (the board takes no more input).</summary>
    public bool IsMerging => merging;
    /// <summary>The champion the merge made (null until it has appeared).</summary>
    public Champion MergedChampion => mergedChampion.IsAlive() ? mergedChampion : null;

    /// <summary>Switches the path line on or off; off hides it at once.</summary>
    public void SetDrawLine(bool status)
    {
        isDrawLine = status;
        if (status) return;
        SetLineShown(false);
        SetFingerLineShown(false);
    }

    /// <summary>Nothing on this board asks it: any two champions of a path merge.</summary>
    public override bool CanMerge(Champion fromUnit, Champion toUnit) => true;

    // --- the frame ---------------------------------------------------------------------------------------

    public override void Update()
    {
        if (merging) return;

        if (Input.GetMouseButtonDown(0))
        {
            // A release that fell between two frames left a path behind: it ends unmerged.
            if (selectingSlots.Count > 0) RemoveAllFromList();
            if (GetHoveringSlot() is MergeChampSlot slot)
            {
                onStartDrawing.Invoke();
                AddSlotToList(slot);
            }
        }
        else if (Input.GetMouseButtonUp(0) && selectingSlots.Count > 0)
        {
            if (selectingSlots.Count == 1)
            {
                var only = selectingSlots.First.Value;
                only.Unit?.SetActiveOutline(false);
                LightSlot(only, false);
                // The line keeps its single point; the next path overwrites it.
                selectingSlots.Clear();
            }
            else DoMerge();
            SetLineShown(false);
            SetFingerLineShown(false);
        }

        if (Input.GetMouseButton(0) && selectingSlots.Count > 0 && !merging)
        {
            if (GetHoveringSlot() is MergeChampSlot slot) UpdateSlotInList(slot);
            FollowFinger();
        }
    }

    // --- the path ------------------------------------------------------------------------------------------

    void AddSlotToList(MergeChampSlot slot)
    {
        slot.Unit?.SetActiveOutline(true);
        LightSlot(slot, true);
        int n = selectingSlots.Count;
        SetLineCount(n + 1);
        SetLinePoint(n, slot.transform.position + draggingOffset);
        selectingSlots.AddFirst(slot);
        if (addSlotSFX.IsAlive())
        {
            addSlotSFX.pitch = Math.Min(2f, 1f + 0.08f * n);
            addSlotSFX.Play();
        }
        if (n > 0) HapticFeedback.Selection();
    }

    void UpdateSlotInList(MergeChampSlot slot)
    {
        var head = selectingSlots.First.Value;
        if (slot != head)
        {
            if (selectingSlots.Contains(slot))
            {
                // The pointer went back: every slot added after this one leaves the path.
                while (selectingSlots.First.Value != slot) RemoveSlotFromList();
            }
            else if (IsNeighborSlot(head, slot)) AddSlotToList(slot);
            // Otherwise the slot is not a neighbour of the newest one: the pointer passes over it.
        }
        SetLineShown(selectingSlots.Count > 1 && isDrawLine);
    }

    void RemoveSlotFromList()
    {
        var head = selectingSlots.First.Value;
        if (head.IsAlive())
        {
            head.Unit?.SetActiveOutline(false);
            LightSlot(head, false);
        }
        selectingSlots.RemoveFirst();
        SetLineCount(selectingSlots.Count);
    }

    void RemoveAllFromList()
    {
        while (selectingSlots.Count > 0) RemoveSlotFromList();
    }

    /// <summary>True when the centres of the two slots are at most <see cref="neighborDistance"/> apart.</summary>
    bool IsNeighborSlot(MergeSlot<Champion> a, MergeSlot<Champion> b)
        => BonusMapGraph.IsNeighbor(a.transform.position, b.transform.position, neighborDistance);

    /// <summary>
    /// The pairs of slot ids (lower id first) whose slots are active in the scene and neighbours: the
    /// graph of allowed steps, for tools that draw it.
    /// </summary>
    public List<(int a, int b)> NeighborPairs() => BonusMapGraph.NeighborPairs(SlotPositions(), neighborDistance, IsActiveSlot);

    /// <summary>
    /// The slot ids of a longest path that can be drawn now: over occupied slots that are active in the
    /// scene, each step between neighbours, no slot twice. Empty when no slot holds a champion.
    /// </summary>
    /// <summary>Where on screen a pointer touches slot <paramref name="id"/>: the champions' grab height over it, seen by the main camera.</summary>
    public Vector2 SlotScreenPoint(int id)
    {
        var p = Camera.main.WorldToScreenPoint(slots[id].transform.position + new Vector3(0f, ChampionBoards.ChampionDragPlaneHeight, 0f));
        return new Vector2(p.X, p.Y);
    }

    public List<int> LongestPath() => BonusMapGraph.LongestPath(SlotPositions(), neighborDistance, i => IsActiveSlot(i) && slots[i].HasUnit).ToList();

    Vector3[] SlotPositions()
    {
        var positions = new Vector3[slots.Count];
        for (int i = 0; i < slots.Count; i++) if (slots[i].IsAlive()) positions[i] = slots[i].transform.position;
        return positions;
    }

    bool IsActiveSlot(int i) => slots[i].IsAlive() && slots[i].gameObject.activeInHierarchy;

    // --- the merge -------------------------------------------------------------------------------------------

    /// <summary>
    /// Merges the current path: its champions fly to the mean of the path's slot positions over 1 s,
    /// then (1 s of real time after the release) they are replaced by one champion of level
    /// min(sum of levels, 11) of the newest slot's family, which pops in on the newest slot's entry at
    /// the merge point; 1.6 s after the release <see cref="MergeBase{T}.onMergeDone"/> is raised with it.
    /// Input stays locked from here on.
    /// </summary>
    public void DoMerge()
    {
        merging = true;
        int n = selectingSlots.Count;
        totalLevel = 0;
        var sum = Vector3.Zero;
        mergingSlots.Clear();
        foreach (var slot in selectingSlots)
        {
            mergingSlots.Add(slot);
            var unit = slot.Unit;
            if (unit != null) totalLevel += unit.Level;
            sum += slot.transform.position;
        }
        mergePos = n > 0 ? sum / n : Vector3.Zero;
        mergeHead = selectingSlots.First?.Value;
        mergeOrigin = mergeHead?.Unit?.soData?.origin;

        foreach (var slot in mergingSlots)
        {
            var unit = slot.Unit;
            if (unit == null) continue;
            unit.transform.TweenMove(mergePos, FlySeconds).SetEase(Ease.InOutSine).SetLink(unit);
            AddFlyTrail(unit);
        }

        EngineObservable.Timer(TimeSpan.FromSeconds(MergeSeconds), realTime: true)
            .Subscribe(this, static (_, board) => board.CompleteMerge())
            .AddTo(this);
        EngineObservable.Timer(TimeSpan.FromSeconds(MergeDoneSeconds), realTime: true)
            .Subscribe(this, static (_, board) => board.AnnounceMerge())
            .AddTo(this);
    }

    /// <summary>The level index of the merged champion in its family's tree, for the summed level of a path.</summary>
    public static int MergedLevelIndex(int totalLevel, int treeLength)
    {
        int index = Math.Clamp(totalLevel - 1, 0, MaxMergeLevel - 1);
        // A tree shorter than the highest merge level gives its own top level.
        return Math.Min(index, Math.Max(0, treeLength - 1));
    }

    void CompleteMerge()
    {
        if (!this.IsAlive() || mergeHead == null || !mergeHead.IsAlive()) return;
        var tree = mergeOrigin?.upgradeTree
                   ?? throw new InvalidOperationException($"Board '{name}': the newest champion of the path has no family to merge into.");
        if (tree.Count == 0) throw new InvalidOperationException($"Board '{name}': family '{mergeOrigin.name}' has no levels.");
        int index = MergedLevelIndex(totalLevel, tree.Count);
        if (index != Math.Clamp(totalLevel - 1, 0, MaxMergeLevel - 1))
            Log.Warning($"Board '{name}': family '{mergeOrigin.name}' has {tree.Count} levels; the merge gives its top level instead of level {Math.Min(totalLevel, MaxMergeLevel)}.");
        var data = tree[index];
        var template = data.prefab ?? throw new InvalidOperationException($"Champion '{data.name}' has no template.");
        var go = template.Instantiate(transform);
        var champ = go.GetComponent<Champion>();
        if (champ == null)
        {
            Destroy(go);
            throw new InvalidOperationException($"Template '{template.name}' carries no Champion.");
        }

        foreach (var slot in mergingSlots)
        {
            if (!slot.IsAlive()) continue;
            var unit = slot.Unit;
            if (unit != null) Destroy(unit.gameObject);
            slot.Unit = null;
        }
        RemoveAllFromList();

        mergeHead.Unit = champ;
        champ.transform.position = mergePos;
        champ.transform.localScale = Vector3.One * PopStartScale;
        champ.SetActiveLevelLabel(true);
        champ.transform.TweenScale(Vector3.One, PopSeconds).SetEase(Ease.OutSine).SetLink(champ);
        mergedChampion = champ;

        if (mergeBurstVFX.IsAlive())
        {
            mergeBurstVFX.transform.position = mergePos;
            mergeBurstVFX.Play();
        }
        if (mergeSFX.IsAlive()) mergeSFX.Play();
        HapticFeedback.HeavyImpact();
    }

    void AnnounceMerge()
    {
        if (!this.IsAlive()) return;
        var champ = MergedChampion;
        if (champ == null) return;
        onMergeDone.Invoke(champ);
        champ.SetActiveHPBar(true);
    }

    // --- the line and the feel -----------------------------------------------------------------------------

    void SetLineCount(int count)
    {
        if (drawLine.IsAlive()) drawLine.positionCount = count;
        if (drawLineGlow.IsAlive()) drawLineGlow.positionCount = count;
    }

    void SetLinePoint(int index, Vector3 point)
    {
        if (drawLine.IsAlive()) drawLine.SetPosition(index, point);
        if (drawLineGlow.IsAlive()) drawLineGlow.SetPosition(index, point);
    }

    void SetLineShown(bool shown)
    {
        if (!drawLine.IsAlive()) return;
        var go = drawLine.gameObject;
        if (go.activeSelf != shown) go.SetActive(shown);
    }

    void SetFingerLineShown(bool shown)
    {
        if (!fingerLine.IsAlive()) return;
        var go = fingerLine.gameObject;
        if (go.activeSelf != shown) go.SetActive(shown);
    }

    /// <summary>The finger segment runs from the newest slot to the drag-plane point under the pointer.</summary>
    void FollowFinger()
    {
        if (!fingerLine.IsAlive()) return;
        bool shown = isDrawLine && selectingSlots.Count > 0 && plane.IsAlive() && Camera.main != null;
        if (shown && plane.Raycast(RayFromCamera, out var hit, DragPlaneDistance))
        {
            fingerLine.positionCount = 2;
            fingerLine.SetPosition(0, selectingSlots.First.Value.transform.position + draggingOffset);
            fingerLine.SetPosition(1, new Vector3(hit.point.X, selectingSlots.First.Value.transform.position.Y + draggingOffset.Y, hit.point.Z));
        }
        else shown = false;
        SetFingerLineShown(shown);
    }

    void LightSlot(MergeChampSlot slot, bool on)
    {
        if (lightPathSlots) slot.SetActiveHighlight(on);
    }

    void AddFlyTrail(Champion unit)
    {
        if (flyTrailColor.a <= 0f) return;
        var go = new GameObject("FlyTrail", unit.transform);
        go.transform.localPosition = new Vector3(0f, TrailHeight, 0f);
        var trail = go.AddComponent<TrailRenderer>();
        trail.time = 0.35f;
        trail.startWidth = 0.45f;
        trail.endWidth = 0f;
        trail.minVertexDistance = 0.05f;
        trail.startColor = flyTrailColor;
        trail.endColor = flyTrailColor.WithAlpha(0f);
    }

    /// <summary>The points of the path line (oldest slot first), for tests and tools.</summary>
    public Vector3[] LinePoints() => drawLine.IsAlive() ? drawLine.positions.ToArray() : Array.Empty<Vector3>();
}
