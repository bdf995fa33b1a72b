using System.Numerics;
using System.Text.Json;

// Stand-in for the bonus-map record and reader that the map tools bring; replaced by them when they
// are merged. Reads the members by name, as the real reader does.
public class MapBonusData
{
    public int mergeMaxUnit;
    public float neighborDist;
    public Vector3[] childPos = Array.Empty<Vector3>();
}

public static class MapBonusStandIn
{
    public static MapBonusData Read(string s)
    {
        using var doc = JsonDocument.Parse(s);
        var r = doc.RootElement;
        return new MapBonusData
        {
            mergeMaxUnit = r.GetProperty("mergeMaxUnit").GetInt32(),
            neighborDist = r.GetProperty("neighborDist").GetSingle(),
            childPos = r.GetProperty("childPos").EnumerateArray()
                .Select(e => new Vector3(e.GetProperty("x").GetSingle(), e.GetProperty("y").GetSingle(), e.GetProperty("z").GetSingle())).ToArray(),
        };
    }
}
