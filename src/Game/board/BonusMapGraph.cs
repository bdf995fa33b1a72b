using System.Numerics;

/// <summary>
/// The neighbour rule of draw boards on plain positions: two slots are neighbours when their centres are
/// at most the neighbour distance apart (squared distances, inclusive bound). Used by the map tools and
/// by code that needs a drawable path of a layout (hints, checks).
/// </summary>
public static class BonusMapGraph
{
    public static bool IsNeighbor(Vector3 a, Vector3 b, float neighborDistance)
        => Vector3.DistanceSquared(a, b) <= neighborDistance * neighborDistance;

    /// <summary>Every pair (i, j), i &lt; j, of active positions that are neighbours; <paramref name="active"/> null means all.</summary>
    public static List<(int a, int b)> NeighborPairs(IReadOnlyList<Vector3> positions, float neighborDistance, Func<int, bool> active = null)
    {
        var pairs = new List<(int, int)>();
        for (int i = 0; i < positions.Count; i++)
        {
            if (active != null && !active(i)) continue;
            for (int j = i + 1; j < positions.Count; j++)
                if ((active == null || active(j)) && IsNeighbor(positions[i], positions[j], neighborDistance))
                    pairs.Add((i, j));
        }
        return pairs;
    }

    /// <summary>
    /// One longest simple path over the active positions (ids in drawing order; the first one found in
    /// id order among the longest). Exhaustive, so its cost grows exponentially with the number of
    /// positions: meant for the small bonus boards.
    /// </summary>
    public static int[] LongestPath(IReadOnlyList<Vector3> positions, float neighborDistance, Func<int, bool> active = null)
    {
        int n = positions.Count;
        var next = new List<int>[n];
        for (int i = 0; i < n; i++) next[i] = new List<int>();
        foreach (var (a, b) in NeighborPairs(positions, neighborDistance, active))
        {
            next[a].Add(b);
            next[b].Add(a);
        }
        foreach (var list in next) list.Sort();

        int reachable = 0;
        for (int i = 0; i < n; i++) if (active == null || active(i)) reachable++;
        var best = Array.Empty<int>();
        var path = new List<int>(n);
        var onPath = new bool[n];
        void Walk(int x)
        {
            path.Add(x);
            onPath[x] = true;
            if (path.Count > best.Length) best = path.ToArray();
            foreach (int y in next[x])
                if (!onPath[y] && best.Length < reachable) Walk(y);
            onPath[x] = false;
            path.RemoveAt(path.Count - 1);
        }
        for (int i = 0; i < n && best.Length < reachable; i++)
            if (active == null || active(i)) Walk(i);
        return best;
    }
}
