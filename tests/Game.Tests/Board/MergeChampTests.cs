using System.Numerics;
using Engine;
using Sdks.Haptics;
using Type = ChampionOrigin.Type;
using Team = ChampionOrigin.Team;

namespace Game.Tests.Board;

/// <summary>The champion board: merge rule, adding and removing, drag feedback and forced end of a drag.</summary>
public class MergeChampTests : BoardTest
{
    Champion Put(MergeChamp board, int slot, Type type, int level)
    {
        board.AddChampionAtSlot(Data(type, level).prefab, slot);
        return board.slots[slot].Unit;
    }

    static List<HapticPattern?> Haptics() => HapticFeedback.Device.Played.Select(p => p.preset).ToList();

    [Fact]
    public void AddingByFamilyUsesTheSlotOrdersAndThePlayerTeam()
    {
        var board = PlayerBoard();
        board.AddChampionAtFirstEmptySlot(1);
        board.AddChampionAtLastEmptySlot(0);
        Assert.Same(Data(Type.Range, 1), board.slots[2].Unit.soData);
        Assert.Same(Data(Type.Melee, 1), board.slots[12].Unit.soData);

        var enemy = ChampionBoards.BuildChampionBoard("EnemyBoard", Team.Enemey, new Vector3(0, 0, 20), -Vector3.UnitZ);
        enemy.AddBrawlo();
        enemy.AddZinnix();
        Assert.Same(Data(Type.Melee, 1, Team.Player), enemy.slots[12].Unit.soData);
        Assert.Same(Data(Type.Range, 1, Team.Player), enemy.slots[2].Unit.soData);
    }

    [Fact]
    public void AddPlaysTheAppearEffectAppliesTheLabelSettingAndRaisesOneChange()
    {
        var board = PlayerBoard();
        board.showLevelLabel = true;
        int changes = 0;
        board.onBoardChange.AddListener(() => changes++);
        var c = Put(board, 4, Type.Melee, 3);
        var slot = (MergeChampSlot)board.slots[4];
        Assert.True(slot.appearVFX.isPlaying);
        Assert.True(c.levelLabel.gameObject.activeSelf);
        Assert.Equal(1, changes);
        Assert.Same(board.transform, c.transform.parent);

        board.playAppearVFX = false;
        board.showLevelLabel = false;
        var d = Put(board, 5, Type.Range, 1);
        Assert.False(((MergeChampSlot)board.slots[5]).appearVFX.isPlaying);
        Assert.False(d.levelLabel.gameObject.activeSelf);
    }

    [Fact]
    public void FullBoardIgnoresFirstAndLastEmptyAdds()
    {
        var board = PlayerBoard();
        for (int i = 0; i < 15; i++) Put(board, i, Type.Melee, 1);
        int changes = 0;
        board.onBoardChange.AddListener(() => changes++);
        board.AddChampionAtFirstEmptySlot(0);
        board.AddChampionAtLastEmptySlot(1);
        host.Step();
        Assert.Equal(0, changes);
        Assert.Equal(15, board.GetComponentsInChildren<Champion>().Length);
        Assert.Throws<ArgumentOutOfRangeException>(() => board.AddChampionAtSlot(Data(Type.Melee, 1).prefab, 15));
    }

    [Fact]
    public void RemoveAndClearDestroyChampionsAndRaiseOneChangePerSlot()
    {
        var board = PlayerBoard();
        var a = Put(board, 0, Type.Melee, 1);
        Put(board, 6, Type.Range, 2);
        int changes = 0;
        board.onBoardChange.AddListener(() => changes++);
        board.RemoveChampionFirstSlot();
        Assert.Equal(1, changes);
        host.Step();
        Assert.True(a.IsDestroyed);
        board.ClearAllChampion();
        Assert.Equal(16, changes);
        host.Step();
        Assert.Empty(board.GetComponentsInChildren<Champion>());
        Assert.Equal(15, board.GetEmptySlotCount());
    }

    [Fact]
    public void MergeRuleNeedsTheSameDataBelowTheTopLevel()
    {
        var board = PlayerBoard();
        int top = TopLevel(Type.Melee);
        var m2a = Put(board, 0, Type.Melee, 2);
        var m2b = Put(board, 1, Type.Melee, 2);
        var r2 = Put(board, 2, Type.Range, 2);
        var m3 = Put(board, 3, Type.Melee, 3);
        var topA = Put(board, 4, Type.Melee, top);
        var topB = Put(board, 5, Type.Melee, top);
        Assert.True(board.CanMerge(m2a, m2b));
        Assert.False(board.CanMerge(m2a, r2));
        Assert.False(board.CanMerge(m2a, m3));
        Assert.False(board.CanMerge(topA, topB));
        Assert.True(topA.CanUpgrade());
        Assert.False(m2a.CanUpgrade());
    }

    [Fact]
    public void DroppingEqualChampionsMergesIntoTheNextLevel()
    {
        var board = PlayerBoard();
        var from = Put(board, 7, Type.Melee, 2);
        var to = Put(board, 9, Type.Melee, 2);
        host.StepSeconds(0.8f);   // the appear effects have died out
        var order = new List<string>();
        Champion merged = null;
        board.onMergeDone.AddListener(c => { merged = c; order.Add("merge"); });
        board.onBoardChange.AddListener(() => order.Add("change"));
        HapticFeedback.Device.ClearHistory();

        DragTo(board.slots[7], board.slots[9]);

        Assert.Equal(new[] { "merge", "change" }, order);
        Assert.Null(board.slots[7].Unit);
        var now = board.slots[9].Unit;
        Assert.Same(merged, now);
        Assert.Same(Data(Type.Melee, 3), now.soData);
        Assert.True(from.IsDestroyed);
        Assert.True(to.IsDestroyed);
        Assert.Same(board.transform, now.transform.parent);
        Assert.True(((MergeChampSlot)board.slots[9]).mergeVFX.isPlaying);
        Assert.False(((MergeChampSlot)board.slots[9]).appearVFX.isPlaying);
        // Press: warning; merge: heavy impact; drop: warning last.
        var played = Haptics();
        Assert.Equal(HapticPattern.Warning, played[0]);
        Assert.Contains(HapticPattern.HeavyImpact, played);
        Assert.Equal(HapticPattern.Warning, played[^1]);

        // The merged champion shows its HP bar when it is activated for a fight (board setting).
        host.Step();
        now.Activate();
        Assert.True(now.hpBar.gameObject.activeSelf);
        board.showHPBar = false;
        now.Activate();
        Assert.False(now.hpBar.gameObject.activeSelf);
    }

    [Fact]
    public void TopLevelChampionsSwapInsteadOfMerging()
    {
        var board = PlayerBoard();
        int top = TopLevel(Type.Range);
        var a = Put(board, 7, Type.Range, top);
        var b = Put(board, 9, Type.Range, top);
        int merges = 0;
        board.onMergeDone.AddListener(_ => merges++);
        DragTo(board.slots[7], board.slots[9]);
        host.StepSeconds(0.3f);
        Assert.Equal(0, merges);
        Assert.Same(b, board.slots[7].Unit);
        Assert.Same(a, board.slots[9].Unit);
        Assert.Equal(board.slots[9].transform.position, a.transform.position);
        Assert.Equal(board.slots[7].transform.position, b.transform.position);
    }

    [Fact]
    public void DragFeedbackHighlightsHapticsOutlineAndSettle()
    {
        var board = PlayerBoard();
        board.hoveringHaptic = new HapticEffect("hover", 0.3f, 0.8f, 0.02f);
        var dragged = Put(board, 7, Type.Melee, 1);
        Put(board, 9, Type.Melee, 1);     // mergeable
        Put(board, 5, Type.Range, 1);     // not mergeable
        host.Step();
        var slots = board.slots.Cast<MergeChampSlot>().ToList();
        float restWidth = dragged.outline.BaseOutlineWidth;
        HapticFeedback.Device.ClearHistory();

        host.input.Press(Screen(Over(slots[7])));
        host.Step();
        Assert.Equal(HapticPattern.Warning, Haptics().Single());
        Assert.True(dragged.animator.GetBool(Champion.anim_drag));
        Assert.Equal(ChampionTemplates.DragOutlineWidth, dragged.outline.rends[0].material.GetFloat(Material.OutlineWidth));
        Assert.True(slots[7].IsHighlighted);

        // Onto the equal champion: heavy impact, its slot lights up, the source goes dark.
        host.input.MoveTo(Screen(Over(slots[9])));
        host.Step();
        Assert.True(slots[9].IsHighlighted);
        Assert.False(slots[7].IsHighlighted);
        Assert.Equal(HapticPattern.HeavyImpact, Haptics()[^1]);

        // Onto a champion it cannot merge with: the configured hover haptic.
        host.input.MoveTo(Screen(Over(slots[5])));
        host.Step();
        Assert.Equal("hover", HapticFeedback.Device.Last.Value.effectName);
        Assert.Null(HapticFeedback.Device.Last.Value.preset);
        int before = HapticFeedback.Device.playedCount;
        host.Step();   // same slot again: no new haptic
        Assert.Equal(before, HapticFeedback.Device.playedCount);

        // Drop onto the empty slot 6: lifted, then settles onto the slot in 0.15 s.
        host.input.MoveTo(Screen(Over(slots[6])));
        host.Step();
        host.input.Release();
        host.Step();
        Assert.Same(dragged, slots[6].Unit);
        Assert.False(slots[6].IsHighlighted);
        Assert.True(slots[6].placedSmokeVFX.isPlaying);
        Assert.True(slots[6].placedSFX.isPlaying);
        Assert.Equal(HapticPattern.Warning, Haptics()[^1]);
        Assert.False(dragged.animator.GetBool(Champion.anim_drag));
        Assert.Equal(restWidth, dragged.outline.rends[0].material.GetFloat(Material.OutlineWidth));
        Assert.True(dragged.transform.position.Y > slots[6].transform.position.Y);
        host.StepSeconds(0.2f);
        Assert.Equal(slots[6].transform.position, dragged.transform.position);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void ANewDragLandsAStillSettlingChampionFirst()
    {
        var board = PlayerBoard();
        var a = Put(board, 7, Type.Melee, 1);
        var b = Put(board, 9, Type.Range, 1);
        host.Step();
        DragTo(board.slots[7], board.slots[8], frames: 2);
        // At once, swap b onto a's new slot: a must end on b's old slot, not be pulled back by its settle.
        DragTo(board.slots[9], board.slots[8], frames: 2);
        host.StepSeconds(0.3f);
        Assert.Same(b, board.slots[8].Unit);
        Assert.Same(a, board.slots[9].Unit);
        Assert.Equal(board.slots[9].transform.position, a.transform.position);
        Assert.Equal(board.slots[8].transform.position, b.transform.position);
    }

    [Fact]
    public void HoverHighlightsOnlyOccupiedSlotsWhileNothingIsDragged()
    {
        var board = PlayerBoard();
        board.highlightOnHover = true;
        Put(board, 7, Type.Melee, 1);
        host.Step();
        var s7 = (MergeChampSlot)board.slots[7];
        host.input.MoveTo(Screen(Over(s7)));
        host.Step();
        Assert.True(s7.IsHighlighted);
        Assert.Same(s7, board.hoveringSlot);
        host.input.MoveTo(Screen(Over(board.slots[8])));
        host.Step();
        Assert.False(s7.IsHighlighted);
        Assert.Null(board.hoveringSlot);
        Assert.False(((MergeChampSlot)board.slots[8]).IsHighlighted);
    }

    [Fact]
    public void APressPicksTheChampionSeenUnderThePointerOrTheSlotNearestOnTheGround()
    {
        var board = PlayerBoard();
        // A tall champion in the row nearest the camera covers the feet of the one behind it.
        var front = Put(board, 2, Type.Melee, TopLevel(Type.Melee));
        var back = Put(board, 7, Type.Range, TopLevel(Type.Range));
        Put(board, 4, Type.Range, 1);
        host.Step();
        float h = front.GetComponent<CharacterController>().height;

        MergeSlot<Champion> PickAt(Vector3 world)
        {
            host.input.MoveTo(Screen(world));
            host.Step();
            return board.GetHoveringSlot();
        }

        var s2 = board.slots[2].transform.position;
        var s7 = board.slots[7].transform.position;
        var s4 = board.slots[4].transform.position;
        Assert.Same(board.slots[2], PickAt(s2 + new Vector3(0f, h * 0.97f, 0f)));           // the front one's head
        Assert.Same(board.slots[2], PickAt(s7 + new Vector3(0f, 0.1f, 0f)));                // the back one's hidden feet
        Assert.Same(board.slots[7], PickAt(s7 + new Vector3(0f, back.GetComponent<CharacterController>().height * 0.97f, 0f)));   // the back one's head above it
        Assert.Same(board.slots[4], PickAt(s4 + new Vector3(0.6f, 0f, 0f)));                // the ground beside its feet
        Assert.Null(PickAt((s2 + board.slots[3].transform.position) * 0.5f));               // the ground between two slots

        host.input.Press(Screen(s2 + new Vector3(0f, h * 0.97f, 0f)));
        host.Step();
        Assert.Same(front, board.DraggingUnit);
        host.input.Release();
        host.Step();
    }

    [Fact]
    public void ForceEndDraggingPutsTheChampionBackQuietly()
    {
        var board = PlayerBoard();
        var c = Put(board, 7, Type.Melee, 1);
        host.Step();
        int changes = 0;
        board.onBoardChange.AddListener(() => changes++);

        board.ForceEndDragging();   // nothing dragged: nothing changes
        Assert.Equal(0, changes);
        Assert.Same(c, board.slots[7].Unit);

        host.input.Press(Screen(Over(board.slots[7])));
        host.Step();
        host.input.MoveTo(Screen(Over(board.slots[12])));
        host.Step();
        int haptics = HapticFeedback.Device.playedCount;
        board.ForceEndDragging();
        board.enabled = false;
        host.input.Release();
        host.Step();

        Assert.Equal(0, changes);
        Assert.Equal(haptics, HapticFeedback.Device.playedCount);
        Assert.Null(board.DraggingUnit);
        Assert.Same(c, board.slots[7].Unit);
        Assert.Equal(board.slots[7].transform.position, c.transform.position);
        Assert.False(c.animator.GetBool(Champion.anim_drag));
        Assert.All(board.slots.Cast<MergeChampSlot>(), s => Assert.False(s.IsHighlighted));
    }

    [Fact]
    public void GroundMarkersFollowTheSwitch()
    {
        var board = PlayerBoard();
        host.Step();
        Assert.All(board.slots.Cast<MergeChampSlot>(), s => Assert.True(s.ground.activeSelf));
        board.SetActiveGround(false);
        Assert.All(board.slots.Cast<MergeChampSlot>(), s => Assert.False(s.ground.activeSelf));
    }
}
