using System.Numerics;

/// <summary>
/// The slot layout of one bonus-level board template: the slots' world positions as the template's slots
/// stand (no offset is added), the neighbour distance and longest path of its draw board, and the slots
/// whose objects the designer switched off (those stay empty in the bonus level).
/// </summary>
public class BonusBoardLayout
{
    /// <summary>Designer label of the board (shown by tools).</summary>
    public string name = "";
    /// <summary>Slot positions (world), <c>neighborDist</c> and <c>mergeMaxUnit</c> of the template.</summary>
    public MapBonusData map = new();
    /// <summary>Ids of the slots whose objects are inactive, in ascending order.</summary>
    public int[] inactive = System.Array.Empty<int>();

    public int SlotCount => map.childPos.Length;

    /// <summary>True unless slot <paramref name="id"/> is listed as inactive.</summary>
    public bool IsActive(int id) => System.Array.IndexOf(inactive, id) < 0;

    public int ActiveCount => SlotCount - inactive.Length;

    public IReadOnlyList<Vector3> Positions => map.childPos;
}

/// <summary>
/// The board templates of the bonus level, kept in the game database: the draw-mode tutorial board, the
/// test board, the boards a designer tool steps through, and the enemy boards (only the first is used).
/// </summary>
public class BonusBoards
{
    public BonusBoardLayout levelTutorial;
    public BonusBoardLayout playerPositioningTest;
    public List<BonusBoardLayout> playerPositioning = new();
    public List<BonusBoardLayout> enemyPositioning = new();
}
