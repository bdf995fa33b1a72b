using Engine;

/// <summary>
/// Test content for the merge board: a board of numbered cubes. Two cubes of the same level merge into
/// one cube of the next level. Not part of the game flow.
/// </summary>
public class MergeCube : MergeBase<TestCube>
{
    /// <summary>Template of a level-1 cube (designer-set).</summary>
    public Template cubePrefab;

    public override bool CanMerge(TestCube fromUnit, TestCube toUnit) => fromUnit.level == toUnit.level;

    public override void DoMerge(MergeSlot<TestCube> fromSlot, MergeSlot<TestCube> toSlot)
    {
        toSlot.Unit.Upgrade();
        var source = fromSlot.Unit;
        if (source != null) Destroy(source.gameObject);
        base.DoMerge(fromSlot, toSlot);
    }

    /// <summary>Puts a new cube on the first empty slot; nothing when the board is full.</summary>
    public void AddCube()
    {
        var slot = GetFirstEmptySlot();
        if (slot == null) return;
        if (cubePrefab == null) throw new InvalidOperationException($"Board '{name}' has no cube template.");
        var cube = cubePrefab.Instantiate(transform).GetComponent<TestCube>()
                   ?? throw new InvalidOperationException($"Cube template '{cubePrefab.name}' carries no TestCube.");
        slot.Unit = cube;
    }
}

/// <summary>A slot of the cube test board.</summary>
public class MergeCubeSlot : MergeSlot<TestCube> { }
