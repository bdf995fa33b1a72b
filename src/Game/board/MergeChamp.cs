using System.Globalization;
using Engine;
using Sdks.Haptics;

/// <summary>
/// The champion board: the merge board for <see cref="Champion"/> units, used for the player's board
/// and the enemy board. Two champions with the same level data (below the top level) merge into one
/// champion of the next level. Adds the drag feedback (highlights, haptics, a settle tween, slot
/// effects and sounds), adding and removing champions, and the board code.
/// <para>
/// Board code: three ASCII characters per slot in the order of <see cref="MergeBase{T}.slots"/>, no
/// separators: the type digit ("0" melee, "1" range) then the level in two decimal digits; "000" is
/// an empty slot. The board's <see cref="team"/> picks the origins when a code is read.
/// </para>
/// </summary>
public class MergeChamp : MergeBase<Champion>
{
    public ChampionOrigin.Team team = ChampionOrigin.Team.Player;
    public bool showLevelLabel;
    /// <summary>Whether a champion shows its HP bar once it is activated for a fight.</summary>
    public bool showHPBar = true;
    /// <summary>Whether the occupied slot under the pointer lights up while nothing is dragged.</summary>
    public bool highlightOnHover;
    public bool playAppearVFX = true;
    /// <summary>Played when a drag moves onto a new slot where no merge is possible (optional).</summary>
    public HapticEffect hoveringHaptic;
    /// <summary>The slot under the pointer, kept while <see cref="highlightOnHover"/> is on.</summary>
    public MergeChampSlot hoveringSlot;
    MergeChampSlot lastHighlightSlot;
    /// <summary>The slot showing the merge preview of the current drag, or empty.</summary>
    MergeChampSlot previewSlot;

    /// <summary>Seconds a dropped champion takes to settle onto its slot.</summary>
    public const float SettleDuration = 0.15f;
    /// <summary>Characters per slot in a board code.</summary>
    public const int CodeGroupLength = 3;

    Tween settleTween;
    Action<Champion> onChampionActivated;

    Action<Champion> OnChampionActivated => onChampionActivated ??= ApplyHPBarSetting;

    void ApplyHPBarSetting(Champion c) => c.SetActiveHPBar(showHPBar);

    // --- merge -----------------------------------------------------------------------------------------

    /// <summary>The ids of the first two slots (in id order) whose champions would merge, or null.</summary>
    public (int a, int b)? FirstMergeablePair()
    {
        for (int i = 0; i < slots.Count; i++)
        {
            var a = slots[i].Unit;
            if (a == null) continue;
            for (int j = i + 1; j < slots.Count; j++)
            {
                var b = slots[j].Unit;
                if (b != null && CanMerge(a, b)) return (i, j);
            }
        }
        return null;
    }

    public override bool CanMerge(Champion fromUnit, Champion toUnit)
        => Champion.IsSameOriginAndLevel(fromUnit, toUnit) && !fromUnit.CanUpgrade();

    public override void DoMerge(MergeSlot<Champion> fromSlot, MergeSlot<Champion> toSlot)
    {
        var from = fromSlot.Unit;
        var next = from.soData.nextUpgrade
                   ?? throw new InvalidOperationException($"Champion '{from.name}' is at the top of its family and cannot merge.");
        var champ = Spawn(next.prefab, next);
        Destroy(from.gameObject);
        var old = toSlot.Unit;
        if (old != null) Destroy(old.gameObject);
        toSlot.Unit = champ;
        if (toSlot is MergeChampSlot cs)
        {
            cs.HideMergePreview();
            cs.PlayMergeVFX();
            cs.PlayMergeSFX();
        }
        HapticFeedback.HeavyImpact();
        champ.DoLand();
        champ.onActivate.AddListener(OnChampionActivated);
        base.DoMerge(fromSlot, toSlot);
    }

    // --- drag feedback ------------------------------------------------------------------------------

    public override void OnStartDragging(Champion target)
    {
        base.OnStartDragging(target);
        // A champion still settling from the last drop lands at once, so that no tween moves a unit
        // while this drag rearranges the board.
        if (settleTween != null && settleTween.IsActive()) settleTween.Kill(true);
        settleTween = null;
        target.DoDrag(true);
        target.SetActiveOutline(true);
        HideBadgeWhileDragged(target);
        HapticFeedback.Warning();
    }

    // The dragged champion whose level badge is hidden, and whether it showed before the drag.
    Champion badgeHidden;
    bool badgeWasShown;

    /// <summary>
    /// The dragged champion's level badge is hidden while it is carried: held over another champion,
    /// it would cover that one's badge, which is the level that matters for the drop.
    /// </summary>
    void HideBadgeWhileDragged(Champion unit)
    {
        RestoreDraggedBadge();
        if (!unit.levelLabel.IsAlive()) return;
        badgeHidden = unit;
        badgeWasShown = unit.levelLabel.gameObject.activeSelf;
        unit.SetActiveLevelLabel(false);
    }

    void RestoreDraggedBadge()
    {
        if (badgeHidden.IsAlive() && badgeWasShown) badgeHidden.SetActiveLevelLabel(true);
        badgeHidden = null;
    }

    public override void OnDragging(Champion target)
    {
        base.OnDragging(target);
        var nearest = GetNearestSlot() as MergeChampSlot;
        if (nearest == null) return;
        nearest.SetActiveHighlight(true);
        if (lastHighlightSlot.IsAlive() && lastHighlightSlot != nearest)
        {
            lastHighlightSlot.SetActiveHighlight(false);
            if (nearest.HasUnit && CanMerge(nearest.Unit, draggingUnit) && nearest != draggingUnitFromSlot)
                HapticFeedback.HeavyImpact();
            else if (hoveringHaptic != null)
                HapticFeedback.Play(hoveringHaptic);
        }
        lastHighlightSlot = nearest;
        UpdateMergePreview(nearest);
    }

    /// <summary>The twin under the dragged champion glows and shows the level the merge would make.</summary>
    void UpdateMergePreview(MergeChampSlot nearest)
    {
        var dragged = draggingUnit;
        bool twin = dragged.IsAlive() && nearest != null && nearest != draggingUnitFromSlot
                    && nearest.HasUnit && CanMerge(dragged, nearest.Unit);
        var target = twin ? nearest : null;
        if (previewSlot.IsAlive() && previewSlot != target) previewSlot.HideMergePreview();
        if (target != null && previewSlot != target) target.ShowMergePreview(dragged.Level + 1);
        previewSlot = target;
    }

    /// <summary>The slot that shows the merge preview now, or null.</summary>
    public MergeChampSlot MergePreviewSlot => previewSlot.IsAlive() && previewSlot.IsMergePreviewShown ? previewSlot : null;

    void HideMergePreview()
    {
        if (previewSlot.IsAlive()) previewSlot.HideMergePreview();
        previewSlot = null;
    }

    public override void OnEndDragging(MergeSlot<Champion> targetSlot)
    {
        RestoreDraggedBadge();
        base.OnEndDragging(targetSlot);
        HideMergePreview();
        if (lastHighlightSlot.IsAlive()) lastHighlightSlot.SetActiveHighlight(false);
        var unit = targetSlot.Unit;
        if (unit != null)
        {
            var t = unit.transform;
            var local = t.localPosition;
            t.position += draggingOffset;
            if (settleTween != null && settleTween.IsActive()) settleTween.Kill(true);
            settleTween = t.TweenLocalMove(local, SettleDuration).SetEase(Ease.InCubic);
            if (targetSlot is MergeChampSlot cs)
            {
                cs.PlayPlacedSmokeVFX();
                cs.PlayPlacedSFX();
            }
            unit.SetActiveOutline(false);
            unit.DoDrag(false);
        }
        HapticFeedback.Warning();
    }

    public override void Update()
    {
        base.Update();
        if (!highlightOnHover || draggingUnit.IsAlive()) return;
        hoveringSlot = GetHoveringSlot() as MergeChampSlot;
        if (hoveringSlot != null)
        {
            hoveringSlot.SetActiveHighlight(true);
            if (lastHighlightSlot.IsAlive() && lastHighlightSlot != hoveringSlot) lastHighlightSlot.SetActiveHighlight(false);
            lastHighlightSlot = hoveringSlot;
        }
        else if (lastHighlightSlot.IsAlive())
        {
            lastHighlightSlot.SetActiveHighlight(false);
        }
    }

    /// <summary>
    /// Drops the current drag without resolving it: the champion goes back onto its source slot. No
    /// event, no haptic. Does nothing when nothing is dragged.
    /// </summary>
    public void ForceEndDragging()
    {
        if (!draggingUnit.IsAlive()) return;
        HideMergePreview();
        if (lastHighlightSlot.IsAlive()) lastHighlightSlot.SetActiveHighlight(false);
        var unit = draggingUnit;
        RestoreDraggedBadge();
        if (draggingUnitFromSlot.IsAlive()) draggingUnitFromSlot.SwapUnitWith(draggingUnitFromSlot);
        unit.SetActiveOutline(false);
        unit.DoDrag(false);
        draggingUnitFromSlot = null;
        draggingUnit = null;
    }

    // --- adding and removing ------------------------------------------------------------------------

    /// <summary>Puts a new champion from the template <paramref name="champ"/> on <paramref name="slot"/> (nothing when the slot is missing).</summary>
    public void AddChampionAtSlot(Template champ, MergeSlot<Champion> slot)
    {
        if (slot == null) return;
        var c = Spawn(champ, null);
        slot.Unit = c;
        if (playAppearVFX && slot is MergeChampSlot cs) cs.PlayAppearVFX();
        c.SetActiveLevelLabel(showLevelLabel);
        c.onActivate.AddListener(OnChampionActivated);
        onBoardChange.Invoke();
    }

    public void AddChampionAtSlot(Template champ, int slotID)
    {
        if (slotID < 0 || slotID >= slots.Count)
            throw new ArgumentOutOfRangeException(nameof(slotID), slotID, $"Board '{name}' has slots 0 to {slots.Count - 1}.");
        AddChampionAtSlot(champ, slots[slotID]);
    }

    public void AddChampionAtFirstEmptySlot(Template champ) => AddChampionAtSlot(champ, GetFirstEmptySlot());

    public void AddChampionAtLastEmptySlot(Template champ) => AddChampionAtSlot(champ, GetLastEmptySlot());

    /// <summary>Adds a level-1 champion of the player's family <paramref name="champID"/> (0 melee, 1 range), whatever the board's team.</summary>
    public void AddChampionAtFirstEmptySlot(int champID) => AddChampionAtFirstEmptySlot(InitTemplate(champID));

    public void AddChampionAtLastEmptySlot(int champID) => AddChampionAtLastEmptySlot(InitTemplate(champID));

    /// <summary>Adds a level-1 melee champion on the last empty slot (designer button).</summary>
    public void AddBrawlo() => AddChampionAtLastEmptySlot(0);

    /// <summary>Adds a level-1 range champion on the first empty slot (designer button).</summary>
    public void AddZinnix() => AddChampionAtFirstEmptySlot(1);

    public void RemoveChampionAtSlot(MergeSlot<Champion> slot)
    {
        if (slot == null) return;
        var u = slot.Unit;
        if (u != null) Destroy(u.gameObject);
        slot.Unit = null;
        onBoardChange.Invoke();
    }

    public void RemoveChampionAtSlot(int slotID)
    {
        if (slotID < 0 || slotID >= slots.Count)
            throw new ArgumentOutOfRangeException(nameof(slotID), slotID, $"Board '{name}' has slots 0 to {slots.Count - 1}.");
        RemoveChampionAtSlot(slots[slotID]);
    }

    /// <summary>Removes the champion on slot 0 (designer button).</summary>
    public void RemoveChampionFirstSlot() => RemoveChampionAtSlot(0);

    /// <summary>Removes every champion, slot by slot (one board change per slot).</summary>
    public void ClearAllChampion()
    {
        for (int i = 0; i < slots.Count; i++) RemoveChampionAtSlot(slots[i]);
    }

    /// <summary>Shows or hides the ground marker of every slot.</summary>
    public void SetActiveGround(bool status)
    {
        for (int i = 0; i < slots.Count; i++)
            if (slots[i] is MergeChampSlot cs) cs.SetActiveGround(status);
    }

    Template InitTemplate(int champID)
    {
        var db = GameDatabase.Instance ?? throw new InvalidOperationException("No game database is loaded.");
        var origin = db.GetChampionOrigin(champID, ChampionOrigin.Team.Player);
        var data = origin?.init_champion ?? throw new InvalidOperationException($"Champion origin {champID} has no first level.");
        return data.prefab ?? throw new InvalidOperationException($"Champion '{data.name}' has no template.");
    }

    Champion Spawn(Template template, ChampionData data)
    {
        if (template == null)
            throw new InvalidOperationException(data != null ? $"Champion '{data.name}' has no template." : $"Board '{name}': no champion template given.");
        var go = template.Instantiate(transform);
        var c = go.GetComponent<Champion>();
        if (c == null)
        {
            Destroy(go);
            throw new InvalidOperationException($"Template '{template.name}' carries no Champion.");
        }
        return c;
    }

    // --- board code ----------------------------------------------------------------------------------

    /// <summary>The board code of this board: one group of three characters per slot.</summary>
    public string SerializePositioning()
    {
        int n = slots.Count;
        return string.Create(n * CodeGroupLength, this, static (span, board) =>
        {
            for (int i = 0; i < board.slots.Count; i++)
                board.WriteGroup(board.slots[i].Unit, span.Slice(i * CodeGroupLength, CodeGroupLength));
        });
    }

    void WriteGroup(Champion unit, Span<char> group)
    {
        if (unit == null)
        {
            group[0] = '0'; group[1] = '0'; group[2] = '0';
            return;
        }
        var uid = unit.soData.origin?.uid;
        if (uid == null || uid.Length != 1)
            throw new InvalidOperationException($"Champion '{unit.name}' has no one-character family id for the board code.");
        int level = unit.Level;
        if (level > 99)
            throw new InvalidOperationException($"Champion '{unit.name}' is level {level}; a board code holds levels up to 99.");
        group[0] = uid[0];
        group[1] = (char)('0' + level / 10);
        group[2] = (char)('0' + level % 10);
    }

    /// <summary>
    /// Replaces the board's champions with those of the board code <paramref name="pos"/>, slot by
    /// slot, without appear effects. A malformed group raises an error and leaves the groups before it
    /// on the board; a trailing incomplete group is ignored.
    /// </summary>
    public void DeserializePositioning(string pos)
    {
        ArgumentNullException.ThrowIfNull(pos);
        ClearAllChampion();
        bool appear = playAppearVFX;
        playAppearVFX = false;
        try
        {
            var db = GameDatabase.Instance;
            for (int i = 0; CodeGroupLength * i + 2 < pos.Length; i++)
            {
                int level = ReadLevel(pos, i);
                if (level <= 0) continue;
                char typeChar = pos[CodeGroupLength * i];
                int type = typeChar - '0';
                if (type != (int)ChampionOrigin.Type.Melee && type != (int)ChampionOrigin.Type.Range)
                    throw new FormatException($"Board code group {i} (\"{pos.Substring(CodeGroupLength * i, CodeGroupLength)}\"): type '{typeChar}' is not 0 (melee) or 1 (range).");
                if (i >= slots.Count)
                    throw new FormatException($"Board code group {i} names a champion, but board '{name}' has only {slots.Count} slots.");
                if (db == null) throw new InvalidOperationException("No game database is loaded to read a board code.");
                var origin = db.GetChampionOrigin(type, team);
                if (level > origin.upgradeTree.Count)
                    throw new FormatException($"Board code group {i}: level {level} is beyond the {origin.upgradeTree.Count} levels of '{origin.name}'.");
                var data = origin.upgradeTree[level - 1];
                AddChampionAtSlot(data.prefab ?? throw new InvalidOperationException($"Champion '{data.name}' has no template."), i);
            }
        }
        finally
        {
            playAppearVFX = appear;
        }
    }

    /// <summary>
    /// Reads the two level characters of a board-code group as the board reads them: an integer (0 or
    /// less is an empty slot). Everything that reads board codes goes by this.
    /// </summary>
    public static bool TryReadLevel(ReadOnlySpan<char> digits, out int level)
        => int.TryParse(digits, NumberStyles.Integer, CultureInfo.InvariantCulture, out level);

    static int ReadLevel(string pos, int group)
    {
        var digits = pos.AsSpan(CodeGroupLength * group + 1, 2);
        if (!TryReadLevel(digits, out int level))
            throw new FormatException($"Board code group {group} (\"{pos.Substring(CodeGroupLength * group, CodeGroupLength)}\"): level \"{digits.ToString()}\" is not a number.");
        return level;
    }

    /// <summary>Writes the board code to the log (designer button).</summary>
    public void SerializePositioningWithLog() => Log.Info(SerializePositioning());
}
