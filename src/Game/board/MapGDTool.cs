using System.Numerics;
using Engine;

/// <summary>
/// Designer tool over all bonus maps of the authoring scene: map i is the i-th root of <see cref="parent"/>
/// (each with a <see cref="MapCreator"/> and its markers). It tidies the roots and writes every map into
/// the game database's <c>mapBonusData</c> in the bonus-map text format.
/// </summary>
public class MapGDTool : Behaviour
{
    /// <summary>The map roots; root i gives map i. Designer-set.</summary>
    internal List<GameObject> parent;
    /// <summary>The records of the last <see cref="SerializeMapBonusData"/>, kept for inspection.</summary>
    public MapBonusData[] mapBonusDataList = System.Array.Empty<MapBonusData>();

    public GameDatabase gameDB => GameDatabase.Instance;

    /// <summary>Moves every map root to the world origin while its markers keep their world positions.</summary>
    public void Relocate()
    {
        if (parent == null) return;
        for (int i = 0; i < parent.Count; i++) RelocateParentChildrenTransform(Root(i));
    }

    /// <summary>
    /// Moves <paramref name="go"/> to the world origin and puts each of its active descendants back where
    /// it stood in the world. The positions are taken before anything moves, so markers nested under other
    /// markers land where they were too.
    /// </summary>
    public static void RelocateParentChildrenTransform(GameObject go)
    {
        ArgumentNullException.ThrowIfNull(go);
        var markers = MapCreator.ActiveMarkers(go.transform);
        var world = new Vector3[markers.Count];
        for (int k = 0; k < markers.Count; k++) world[k] = markers[k].position;
        go.transform.position = Vector3.Zero;
        for (int k = 0; k < markers.Count; k++) markers[k].position = world[k];
    }

    /// <summary>
    /// Writes map i (the active markers' world positions, the root's <see cref="MapCreator"/> values) as
    /// entry i of the game database's <c>mapBonusData</c>, replacing it. The list must already hold an
    /// entry for every root: at the first missing one this throws, with the maps before it written.
    /// </summary>
    public void SerializeMapBonusData()
    {
        if (parent == null) return;
        var db = gameDB ?? throw new InvalidOperationException("No game database is loaded, so the bonus maps have nowhere to go.");
        mapBonusDataList = new MapBonusData[parent.Count];
        for (int i = 0; i < parent.Count; i++)
        {
            var record = new MapBonusData();
            mapBonusDataList[i] = record;
            var root = Root(i);
            var markers = MapCreator.ActiveMarkers(root.transform);
            var creator = root.GetComponent<MapCreator>()
                          ?? throw new InvalidOperationException($"Map root {i} ('{root.name}') has no MapCreator, so its longest path and neighbour distance are unknown.");
            record.mergeMaxUnit = creator.mergeMaxUnit;
            record.neighborDist = creator.neighborDistance;
            record.childPos = markers.Select(m => m.position).ToArray();
            string text = MapBonusCodec.Write(record);
            if (i >= db.mapBonusData.Count)
                throw new InvalidOperationException(
                    $"Map root {i} ('{root.name}') has no entry in mapBonusData, which holds {db.mapBonusData.Count}; add an entry for every map root ({(i == 0 ? "no map is written" : $"maps 0 to {i - 1} are written")}).");
            db.mapBonusData[i] = text;
        }
    }

    /// <summary>Reads a bonus-map text (see <see cref="MapBonusCodec.Read(string)"/>).</summary>
    public MapBonusData DeserializeMapBonusData(string mapInfo) => MapBonusCodec.Read(mapInfo);

    GameObject Root(int i) => parent[i].IsAlive() ? parent[i] : throw new InvalidOperationException($"Map root {i} is not set or has been destroyed.");
}
