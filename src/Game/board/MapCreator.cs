using Engine;

/// <summary>
/// Designer tool on the root of one bonus map: the root's active descendants are the map's slot markers
/// (depth first, the root itself excluded; a designer removes a marker by switching it off). It measures
/// the longest path that can be drawn over neighbouring markers, which the map tool writes with the map.
/// </summary>
public class MapCreator : Behaviour
{
    /// <summary>The longest path found so far (number of markers). The searches never lower it.</summary>
    public int mergeMaxUnit;
    /// <summary>Two markers are neighbours when their centres are at most this far apart (world units).</summary>
    public float neighborDistance;

    Transform[] childs = System.Array.Empty<Transform>();
    List<Transform> visited = new();
    int currPathLength;
    /// <summary>The markers of the longest path the searches since the last <see cref="Fetch"/> walked, in order.</summary>
    List<Transform> longestPath = new();

    /// <summary>The markers collected by the last <see cref="Fetch"/>.</summary>
    public IReadOnlyList<Transform> Markers => childs;

    /// <summary>One longest path found by the searches since the last <see cref="Fetch"/> (markers in drawing order).</summary>
    public IReadOnlyList<Transform> LongestPath => longestPath;

    /// <summary>Collects the markers: the active descendants of this object, depth first, itself excluded.</summary>
    public void Fetch()
    {
        childs = ActiveMarkers(transform).ToArray();
        longestPath.Clear();
    }

    /// <summary>
    /// Walks every simple path that starts at marker <paramref name="x"/> and steps only between active
    /// neighbouring markers, and raises <see cref="mergeMaxUnit"/> to the longest one's marker count.
    /// <c>visited</c> and the path length are as before when it returns. Exhaustive: the cost grows
    /// exponentially with the markers, which suits the small bonus boards.
    /// </summary>
    public void LongestPathFrom(int x)
    {
        var marker = childs[x];
        if (visited.Contains(marker) || !IsActiveMarker(marker)) return;
        visited.Add(marker);
        currPathLength += 1;
        for (int i = 0; i < childs.Length; i++)
            if (!visited.Contains(childs[i]) && IsActiveMarker(childs[i]) && IsNeighborSlot(marker, childs[i]))
                LongestPathFrom(i);
        mergeMaxUnit = Math.Max(mergeMaxUnit, currPathLength);
        if (currPathLength > longestPath.Count)
        {
            longestPath.Clear();
            longestPath.AddRange(visited);
        }
        currPathLength -= 1;
        visited.Remove(marker);
    }

    /// <summary>
    /// The designer's "measure the whole map": starts over from 0, collects the markers and searches from
    /// every one of them, so that <see cref="mergeMaxUnit"/> becomes exactly the longest path of the map
    /// as it stands (also after markers were removed). Returns it.
    /// </summary>
    public int MeasureWholeMap()
    {
        mergeMaxUnit = 0;
        Fetch();
        for (int i = 0; i < childs.Length; i++) LongestPathFrom(i);
        return mergeMaxUnit;
    }

    /// <summary>Every pair of active markers that are neighbours (what the editor draws as red lines), from the last <see cref="Fetch"/>.</summary>
    public List<(Transform a, Transform b)> NeighborPairs()
        => BonusMapGraph.NeighborPairs(childs.Select(c => c.IsAlive() ? c.position : default).ToArray(), neighborDistance, i => IsActiveMarker(childs[i]))
            .Select(p => (childs[p.a], childs[p.b])).ToList();

    bool IsNeighborSlot(Transform a, Transform b) => BonusMapGraph.IsNeighbor(a.position, b.position, neighborDistance);

    bool IsActiveMarker(Transform marker) => marker.IsAlive() && IsActiveUnder(marker, transform);

    /// <summary>The active descendants of <paramref name="root"/> in depth-first order, the root excluded (an inactive object hides its subtree).</summary>
    public static List<Transform> ActiveMarkers(Transform root)
    {
        var markers = new List<Transform>();
        void Walk(Transform t)
        {
            foreach (var child in t.Children)
            {
                if (!child.gameObject.activeSelf) continue;
                markers.Add(child);
                Walk(child);
            }
        }
        Walk(root);
        return markers;
    }

    /// <summary>
    /// True when <paramref name="marker"/> and every object between it and <paramref name="root"/> are
    /// switched on. The root's own state does not count, so a map can be measured while its root is hidden.
    /// </summary>
    static bool IsActiveUnder(Transform marker, Transform root)
    {
        for (var t = marker; t != null && t != root; t = t.parent)
            if (!t.gameObject.activeSelf) return false;
        return true;
    }
}
