using System.Numerics;
using Engine;

/// <summary>
/// Builds the slots of a bonus board from one of the game database's bonus maps: one slot per map
/// position, four units further along −z than authored, on both the draw board and the champion board
/// of the same object (slot id i = the map's i-th position). It sets the draw board's neighbour
/// distance and longest path from the map, and places no champions.
/// </summary>
public class MergeDrawBonus : Behaviour
{
    /// <summary>The slot template instantiated once per position.</summary>
    public Template slot;
    internal MergeDraw mergeDraw;
    internal MergeChamp mergeChamp;

    /// <summary>Where a map's slots stand relative to their authored positions.</summary>
    public static readonly Vector3 SlotOffset = new(0f, 0f, -4f);

    public GameDatabase gameDB => GameDatabase.Instance;

    /// <summary>The draw board this component fills (read-only view for tools and tests).</summary>
    public MergeDraw MergeDraw => mergeDraw;

    /// <summary>
    /// Builds the board of bonus map <paramref name="x"/>. The slot objects the boards listed before are
    /// forgotten, not destroyed. An index outside the map list, or a map that cannot be read, is an
    /// error that changes nothing.
    /// </summary>
    public void Init(int x)
    {
        var maps = (gameDB ?? throw new InvalidOperationException("No game database is loaded; no bonus map can be read.")).mapBonusData;
        if (x < 0 || x >= maps.Count)
            throw new ArgumentOutOfRangeException(nameof(x), x, $"There are {maps.Count} bonus maps (indices 0 to {maps.Count - 1}).");
        if (!mergeDraw.IsAlive() || !mergeChamp.IsAlive())
            throw new InvalidOperationException($"Bonus board '{name}' needs its draw board and champion board.");
        if (slot == null) throw new InvalidOperationException($"Bonus board '{name}' has no slot template.");
        if (slot.GetComponent<MergeSlot<Champion>>() == null) throw new InvalidOperationException($"Slot template '{slot.name}' carries no champion slot.");
        var data = DeserializeMapBonusData(maps[x]);

        mergeDraw.neighborDistance = data.neighborDist;
        mergeDraw.mergeMaxUnit = data.mergeMaxUnit;
        mergeDraw.slots.Clear();
        mergeChamp.slots.Clear();
        for (int i = 0; i < data.childPos.Length; i++)
        {
            var go = slot.Instantiate(data.childPos[i] + SlotOffset, Quaternion.Identity, transform);
            go.name = $"Slot {i}";
            var s = go.GetComponent<MergeSlot<Champion>>();
            mergeDraw.slots.Add(s);
            mergeChamp.slots.Add(s);
        }
    }

    MapBonusData DeserializeMapBonusData(string mapInfo) => MapBonusCodec.Read(mapInfo);
}
