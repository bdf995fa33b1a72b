using System.Numerics;
using Engine;

/// <summary>
/// Draws a red line between every pair of neighbouring slots that its source lists (the designers'
/// view of which slots a drawn path may step between), refreshed every frame after the updates, so
/// moved, added and switched-off slots show at once. Lines are kept and reused.
/// </summary>
public class NeighborLines : Behaviour
{
    /// <summary>The pairs to join, as world positions (nothing is drawn while it is not set).</summary>
    public Func<IReadOnlyList<(Vector3 a, Vector3 b)>> source;
    public Color color = new(0.95f, 0.15f, 0.12f, 1f);
    public float width = 0.07f;
    /// <summary>Lift above the slots, so the lines show over the slot discs.</summary>
    public float lift = 0.06f;

    readonly List<LineRenderer> lines = new();
    int shown;

    /// <summary>Number of lines drawn in the last refresh.</summary>
    public int Count => shown;

    /// <summary>The end points of line <paramref name="i"/> (i below <see cref="Count"/>).</summary>
    public (Vector3 a, Vector3 b) Line(int i) => (lines[i].GetPosition(0), lines[i].GetPosition(1));

    public override void LateUpdate() => Refresh();

    public void Refresh()
    {
        var pairs = source?.Invoke() ?? Array.Empty<(Vector3, Vector3)>();
        var up = new Vector3(0f, lift, 0f);
        for (int i = 0; i < pairs.Count; i++)
        {
            if (i == lines.Count) lines.Add(NewLine(i));
            var line = lines[i];
            if (!line.gameObject.activeSelf) line.gameObject.SetActive(true);
            line.SetPosition(0, pairs[i].a + up);
            line.SetPosition(1, pairs[i].b + up);
            line.color = color;
            line.startWidth = line.endWidth = width;
        }
        for (int i = pairs.Count; i < shown; i++) lines[i].gameObject.SetActive(false);
        shown = pairs.Count;
    }

    /// <summary>
    /// Lines between the neighbouring active slots of the draw board that the bonus level of
    /// <paramref name="exe"/> plays (none until the board is built), for the designers' bonus-level scene.
    /// </summary>
    public static NeighborLines ForDrawBoard(GPExecutor exe, Transform parent = null)
    {
        var lines = new GameObject("Neighbour lines", parent).AddComponent<NeighborLines>();
        lines.source = () =>
        {
            var draw = exe.IsAlive() && exe.gameplay is GPMergeDraw gp ? gp.Draw : null;
            if (!draw.IsAlive()) return Array.Empty<(Vector3, Vector3)>();
            return draw.NeighborPairs().Select(p => (draw.slots[p.a].transform.position, draw.slots[p.b].transform.position)).ToList();
        };
        return lines;
    }

    LineRenderer NewLine(int i)
    {
        var go = new GameObject("Neighbour line " + i, transform);
        var line = go.AddComponent<LineRenderer>();
        line.useWorldSpace = true;
        line.positionCount = 2;
        return line;
    }
}
