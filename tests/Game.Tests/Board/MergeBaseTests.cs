using System.Numerics;
using Engine;

namespace Game.Tests.Board;

/// <summary>The generic board through its cube instantiation: slot orders, pressing, dragging and dropping.</summary>
public class MergeBaseTests : BoardTest
{
    MergeCube Cubes()
    {
        var board = ChampionBoards.BuildCubeBoard("CubeBoard", Vector3.Zero);
        host.Step();
        return board;
    }

    static TestCube Put(MergeCube board, int slot, int level = 1)
    {
        var cube = board.cubePrefab.Instantiate(board.transform).GetComponent<TestCube>();
        cube.level = level;
        cube.RefreshVisual();
        board.slots[slot].Unit = cube;
        return cube;
    }

    [Fact]
    public void SlotOrdersVisitThreeRowsCentreOut()
    {
        Assert.Equal(new[] { 2, 1, 3, 0, 4, 7, 6, 8, 5, 9, 12, 11, 13, 10, 14 }, MergeBase<TestCube>.slotOrderUp);
        Assert.Equal(new[] { 12, 11, 13, 10, 14, 7, 6, 8, 5, 9, 2, 1, 3, 0, 4 }, MergeBase<TestCube>.slotOrderDown);

        // Adding cubes one by one fills the slots in the upward order.
        var board = Cubes();
        var filled = new List<int>();
        for (int i = 0; i < 15; i++)
        {
            board.AddCube();
            for (int id = 0; id < 15; id++)
                if (board.slots[id].HasUnit && !filled.Contains(id)) filled.Add(id);
        }
        Assert.Equal(MergeBase<TestCube>.slotOrderUp, filled);
    }

    [Theory]
    [InlineData(new int[0], 2, 12, 15)]
    [InlineData(new[] { 2 }, 1, 12, 14)]
    [InlineData(new[] { 12 }, 2, 11, 14)]
    [InlineData(new[] { 0, 1, 2, 3, 4 }, 7, 12, 10)]
    [InlineData(new[] { 10, 11, 12, 13, 14, 5, 6, 7, 8, 9 }, 2, 2, 5)]
    [InlineData(new[] { 0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13 }, 14, 14, 1)]
    public void FirstAndLastEmptySlot(int[] occupied, int first, int last, int emptyCount)
    {
        var board = Cubes();
        foreach (var id in occupied) Put(board, id);
        Assert.Same(board.slots[first], board.GetFirstEmptySlot());
        Assert.Same(board.slots[last], board.GetLastEmptySlot());
        Assert.Equal(emptyCount, board.GetEmptySlotCount());
    }

    [Fact]
    public void FullBoardHasNoEmptySlotAndAddCubeDoesNothing()
    {
        var board = Cubes();
        for (int i = 0; i < 15; i++) Put(board, i);
        Assert.Null(board.GetFirstEmptySlot());
        Assert.Null(board.GetLastEmptySlot());
        Assert.Equal(0, board.GetEmptySlotCount());
        int changes = 0;
        board.onBoardChange.AddListener(() => changes++);
        board.AddCube();
        host.Step();
        Assert.Equal(15, board.GetComponentsInChildren<TestCube>().Length);
        Assert.Equal(0, changes);
    }

    [Fact]
    public void SmallerBoardFailsWhenTheSearchReachesAMissingSlot()
    {
        var board = Cubes();
        board.slots.RemoveRange(5, 10);
        for (int i = 0; i < 5; i++) Put(board, i);
        var e = Assert.Throws<InvalidOperationException>(() => board.GetFirstEmptySlot());
        Assert.Contains("slot 7", e.Message);
        Assert.Throws<InvalidOperationException>(() => board.GetLastEmptySlot());
    }

    [Fact]
    public void SlotColliderIsEnabledExactlyWhileItHoldsAUnit()
    {
        var board = Cubes();
        Assert.All(board.slots, s => Assert.False(s.Collider.enabled));
        var cube = Put(board, 4);
        Assert.True(board.slots[4].Collider.enabled);
        Assert.Equal(board.slots[4].transform.position, cube.transform.position);
        EngineObject.Destroy(cube.gameObject);
        host.Step();
        Assert.False(board.slots[4].HasUnit);
        Assert.Null(board.slots[4].Unit);
        board.slots[4].Unit = null;
        Assert.False(board.slots[4].Collider.enabled);
    }

    [Fact]
    public void PressOverUiOrOnAnEmptySlotStartsNoDrag()
    {
        var board = Cubes();
        var cube = Put(board, 7);
        var overlay = Overlay();

        host.input.Press(Screen(Over(board.slots[7])));
        host.Step();
        Assert.Null(board.DraggingUnit);
        host.input.Release();
        host.Step();

        EngineObject.Destroy(overlay.transform.root.gameObject);
        host.Step();
        host.input.Press(Screen(Over(board.slots[8])));
        host.Step();
        Assert.Null(board.DraggingUnit);
        host.input.Release();
        host.Step();
        Assert.Same(cube, board.slots[7].Unit);
    }

    [Fact]
    public void DraggedUnitFollowsThePointerOverThePlaneAndStaysOnItsSlot()
    {
        var board = Cubes();
        var cube = Put(board, 7);
        var target = new Vector3(1.2f, ChampionBoards.CubeDragPlaneHeight, -0.4f);
        host.input.Press(Screen(Over(board.slots[7])));
        host.Step();
        Assert.Same(cube, board.DraggingUnit);
        host.input.MoveTo(Screen(target));
        host.Step();
        var p = cube.transform.position;
        Assert.Equal(target.X, p.X, 2);
        Assert.Equal(target.Z, p.Z, 2);
        Assert.Equal(target.Y + board.draggingOffset.Y, p.Y, 2);
        Assert.Same(cube, board.slots[7].Unit);
        host.input.Release();
        host.Step();
    }

    [Fact]
    public void DropOnOwnSlotPutsTheUnitBackAndRaisesBoardChange()
    {
        var board = Cubes();
        var cube = Put(board, 7);
        int changes = 0;
        board.onBoardChange.AddListener(() => changes++);
        // Released a little off the slot's centre: still nearest to it.
        DragTo(board.slots[7], board.slots[7].transform.position + new Vector3(0.3f, 0f, 0.2f));
        Assert.Same(cube, board.slots[7].Unit);
        Assert.Equal(board.slots[7].transform.position, cube.transform.position);
        Assert.Equal(1, changes);
        Assert.Null(board.DraggingUnit);
        Assert.Null(board.DraggingUnitFromSlot);
    }

    [Fact]
    public void DropMovesIntoAnEmptySlotSwapsWithADifferentUnitAndMergesAnEqualOne()
    {
        var board = Cubes();
        var a = Put(board, 7, level: 1);
        var b = Put(board, 2, level: 2);
        int merges = 0;
        board.onMergeDone.AddListener(_ => merges++);

        DragTo(board.slots[7], board.slots[9]);
        Assert.Null(board.slots[7].Unit);
        Assert.Same(a, board.slots[9].Unit);

        DragTo(board.slots[9], board.slots[2]);
        Assert.Same(b, board.slots[9].Unit);
        Assert.Same(a, board.slots[2].Unit);
        Assert.Equal(board.slots[9].transform.position, b.transform.position);
        Assert.Equal(board.slots[2].transform.position, a.transform.position);
        Assert.Equal(0, merges);

        var c = Put(board, 12, level: 2);
        TestCube merged = null;
        board.onMergeDone.AddListener(u => merged = u);
        DragTo(board.slots[12], board.slots[9]);
        Assert.Same(b, merged);
        Assert.Equal(3, b.level);
        Assert.Equal("3", b.label.text);
        Assert.Null(board.slots[12].Unit);
        Assert.True(c.IsDestroyed);
        Assert.Equal(1, merges);
    }

    [Fact]
    public void NearestSlotTiesGoToTheLowerId()
    {
        var board = new GameObject("Row").AddComponent<ProbeBoard>();
        for (int i = 0; i < 4; i++)
        {
            var s = new GameObject($"Slot {i}").AddComponent<MergeCubeSlot>();
            s.transform.position = new Vector3(2f * i, 0f, 0f);
            board.slots.Add(s);
        }
        var cube = new GameObject("Cube").AddComponent<TestCube>();
        board.Drag(cube);

        cube.transform.position = new Vector3(3f, 0f, 0f);   // 1 from slots 1 and 2
        Assert.Same(board.slots[1], board.GetNearestSlot());
        cube.transform.position = new Vector3(3f, 0f, 5f);
        Assert.Same(board.slots[1], board.GetNearestSlot());
        cube.transform.position = new Vector3(3.001f, 0f, 0f);
        Assert.Same(board.slots[2], board.GetNearestSlot());
        cube.transform.position = new Vector3(-50f, 0f, 0f);  // no distance limit
        Assert.Same(board.slots[0], board.GetNearestSlot());

        board.Drag(null);
        Assert.Null(board.GetNearestSlot());
    }

    [Fact]
    public void SwapWithItselfPutsTheUnitBack()
    {
        var board = Cubes();
        var cube = Put(board, 3);
        cube.transform.position = new Vector3(9f, 9f, 9f);
        board.slots[3].SwapUnitWith(board.slots[3]);
        Assert.Same(cube, board.slots[3].Unit);
        Assert.Equal(board.slots[3].transform.position, cube.transform.position);
    }

    [Fact]
    public void DisabledBoardIgnoresThePointer()
    {
        var board = Cubes();
        var cube = Put(board, 7);
        board.enabled = false;
        DragTo(board.slots[7], board.slots[9]);
        Assert.Same(cube, board.slots[7].Unit);
        Assert.Null(board.DraggingUnit);
    }

    [Fact]
    public void UnitDestroyedDuringTheDragResolvesNothing()
    {
        var board = Cubes();
        var cube = Put(board, 7);
        host.input.Press(Screen(Over(board.slots[7])));
        host.Step();
        EngineObject.Destroy(cube.gameObject);
        host.input.MoveTo(Screen(Over(board.slots[9])));
        host.Step();
        host.input.Release();
        host.Step();
        Assert.Empty(log.Errors);
        Assert.False(board.slots[9].HasUnit);
    }

    /// <summary>A cube board whose drag can be set directly.</summary>
    public sealed class ProbeBoard : MergeCube
    {
        public void Drag(TestCube unit) => draggingUnit = unit;
    }
}
