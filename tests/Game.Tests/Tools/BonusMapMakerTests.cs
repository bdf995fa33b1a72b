/*
 * Drives the bonus map editor scene as a designer would, with simulated pointer input and direct
 * calls on the editor, and checks markers, neighbour lines, log and written map text. OpenWith
 * puts map texts into the database list before the scene opens, so the editor builds its roots
 * from them. Edits live in the scene's markers until SerializeMapBonusData writes them back to the
 * list in memory; only a session save takes them to the file. The longest-path command is compared
 * with a separate exhaustive search.
 */
using System.Numerics;
using Engine;

namespace Game.Tests.Tools;

public class BonusMapMakerTests : ToolsTest
{
    BonusMapEditor editor;

    /// <summary>A map of markers at (x, 0, z) with the given neighbour distance.</summary>
    static string MapText(float dist, int maxUnit, params (float x, float z)[] at) => MapBonusCodec.Write(new MapBonusData
    {
        mergeMaxUnit = maxUnit,
        neighborDist = dist,
        childPos = at.Select(p => new Vector3(p.x, 0f, p.z)).ToArray(),
    });

    /// <summary>
    /// Five markers spaced 1.5 apart. With a neighbour distance of 1.5 only adjacent ones are
    /// linked, since the limit counts as near enough and the next marker is 3 away, which gives 4
    /// pairs.
    /// </summary>
    static readonly (float, float)[] Chain = { (-3f, 0f), (-1.5f, 0f), (0f, 0f), (1.5f, 0f), (3f, 0f) };

    void OpenWith(params string[] maps)
    {
        // The list is filled before the scene opens, because the editor takes its maps from it
        // then. The log is cleared last, so the tests see only lines caused by their own actions.
        db.mapBonusData.Clear();
        db.mapBonusData.AddRange(maps);
        Open(BonusMapMakerScene.Name);
        editor = EngineObject.FindObjectOfType<BonusMapEditor>();
        log.Clear();
    }

    /// <summary>
    /// A marker's child index equals its place in childPos, and switching it off does not shift the
    /// others.
    /// </summary>
    Transform Marker(int i) => editor.CurrentRoot.transform.GetChild(i);

    void PressAt(Vector3 world, bool right = false)
    {
        // The pointer moves and settles for one step before the button goes down, so the press
        // lands on what is under the new position. The button stays down until Release is called.
        host.input.MoveTo(ScreenOf(world));
        host.Step();
        if (right) host.input.secondary = true; else host.input.primary = true;
        host.Step();
    }

    void Release()
    {
        // Clears both buttons, whichever was pressed, and steps so that the next press is seen as
        // a new one.
        host.input.primary = false;
        host.input.secondary = false;
        host.Step();
    }

    [Fact]
    public void A_marker_moved_with_the_pointer_is_written_at_its_new_place()
    {
        OpenWith(MapText(1.5f, 5, Chain));
        var target = new Vector3(0.5f, 0f, -2.5f);
        PressAt(Marker(2).position);
        host.input.MoveTo(ScreenOf(target));
        // The button is still held during these steps, so the marker follows the pointer.
        host.Step(2);
        Release();
        // Compared to two decimals, as the target goes to screen coordinates and back. Y must stay
        // exactly 0.
        Assert.Equal(target.X, Marker(2).position.X, 2);
        Assert.Equal(target.Z, Marker(2).position.Z, 2);
        Assert.Equal(0f, Marker(2).position.Y);

        editor.SerializeMapBonusData();
        // Uses the marker's real position rather than the target, so the text comparison below can
        // be exact despite the rounding.
        var expected = Chain.Select((p, i) => i == 2 ? Marker(2).position : new Vector3(p.Item1, 0f, p.Item2)).ToArray();
        Assert.Equal(MapBonusCodec.Write(new MapBonusData { mergeMaxUnit = 5, neighborDist = 1.5f, childPos = expected }), db.mapBonusData[0]);
        // Maps are numbered from 1 in the log and slots from 0, so this is map index 0 and child
        // index 2.
        Assert.Contains(log.Messages, m => m.StartsWith("Map 1: marker Slot 2 moved to"));
        Assert.Equal("Map 1", editor.CurrentRoot.name);   // the screen's and the log's number
    }

    [Fact]
    public void A_switched_off_marker_leaves_the_map_text_and_its_lines_and_comes_back_from_its_ghost()
    {
        OpenWith(MapText(1.5f, 5, Chain));
        var lines = EngineObject.FindObjectOfType<NeighborLines>();
        host.Step();
        Assert.Equal(4, lines.Count);

        // Taken before the marker is switched off, since the ghost must be clicked at the same
        // spot later.
        var spot = Marker(1).position;
        PressAt(spot, right: true);
        Release();
        Assert.False(Marker(1).gameObject.activeSelf);
        Assert.Equal(2, lines.Count);   // 2-3 and 3-4; 0 has lost its only neighbour
        // Every marker keeps the number its log lines give it, the switched-off one on its ghost.
        Assert.Contains("Map 1: marker Slot 1 switched off.", log.Messages);
        // The overlay also has children without text, so only those with a TextMesh are kept.
        // Labels are matched by name, not by order.
        var labels = editor.overlay.Children.Select(t => t.gameObject.GetComponent<TextMesh>()).Where(l => l != null)
            .ToDictionary(l => l.gameObject.name, l => l.text);
        Assert.Equal(Enumerable.Range(0, 5).ToDictionary(i => $"Label Slot {i}", i => i.ToString()), labels);
        editor.SerializeMapBonusData();
        var map = MapBonusCodec.Read(db.mapBonusData[0]);
        // The marker at -1.5 is left out and the others keep their order.
        Assert.Equal(new[] { -3f, 0f, 1.5f, 3f }, map.childPos.Select(p => p.X));

        // The ghost stands where the marker was: a right click on it switches the marker back on.
        PressAt(spot, right: true);
        Release();
        Assert.True(Marker(1).gameObject.activeSelf);
        host.Step();
        Assert.Equal(4, lines.Count);
        editor.SerializeMapBonusData();
        Assert.Equal(MapText(1.5f, 5, Chain), db.mapBonusData[0]);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void The_longest_path_from_every_marker_matches_an_exhaustive_search(int seed)
    {
        // A fixed seed gives the same layout on each run, so a failure can be repeated.
        var rng = new Random(seed);
        // Eight markers on a loose grid, some of them switched off afterwards.
        var cells = Enumerable.Range(0, 12).OrderBy(_ => rng.Next()).Take(8).ToArray();
        // Cell c becomes column c % 4 and row c / 4, plus up to 0.4 of jitter on each axis. Cell 6
        // starts from (0.75, 0). Cells side by side end up about 1.1 to 1.9 apart, so a distance
        // of 1.75 links some of them and not others.
        var at = cells.Select(c => ((c % 4) * 1.5f - 2.25f + (float)rng.NextDouble() * 0.4f, (c / 4) * 1.5f - 1.5f + (float)rng.NextDouble() * 0.4f)).ToArray();
        // The map starts with a maximum of 0, so a correct result can only come from the command.
        OpenWith(MapText(1.75f, 0, at));
        // The seed also picks the marker to switch off, which must not count in any path.
        Marker(seed).gameObject.SetActive(false);

        editor.LongestPathFromEveryMarker();
        var active = Enumerable.Range(0, at.Length).Where(i => i != seed).Select(i => Marker(i).position).ToList();
        Assert.Equal(Exhaustive(active, 1.75f), editor.CurrentCreator.mergeMaxUnit);
        Assert.Contains($"Map 1: the longest path over neighbouring markers has {editor.CurrentCreator.mergeMaxUnit} markers.", log.Messages);
    }

    /// <summary>The longest simple path by dynamic programming over subsets (a different method from the tool's walk).</summary>
    static int Exhaustive(List<Vector3> p, float dist)
    {
        // A single marker is already a path of 1; an empty list gives 0.
        int n = p.Count, best = n > 0 ? 1 : 0;
        // reach[mask, end] is true when some path visits exactly the markers whose bits are set in
        // mask and stops at end.
        var reach = new bool[1 << n, n];
        for (int i = 0; i < n; i++) reach[1 << i, i] = true;
        // Adding a marker always gives a larger mask, so going upwards settles each state before
        // it is read.
        for (int mask = 1; mask < 1 << n; mask++)
            for (int end = 0; end < n; end++)
            {
                if (!reach[mask, end]) continue;
                // The number of set bits is the number of markers on the path.
                best = Math.Max(best, System.Numerics.BitOperations.PopCount((uint)mask));
                // Extends the path to each unvisited neighbour. From mask 0011 ending at 1, a near
                // marker 2 sets mask 0111 ending at 2. Squared distances are compared, with the
                // limit included.
                for (int next = 0; next < n; next++)
                    if ((mask & (1 << next)) == 0 && Vector3.DistanceSquared(p[end], p[next]) <= dist * dist)
                        reach[mask | (1 << next), next] = true;
            }
        return best;
    }

    [Fact]
    public void Adding_markers_the_distance_relocating_and_stepping_between_maps()
    {
        OpenWith(MapText(1.5f, 3, (0f, 0f), (1.5f, 0f), (3f, 0f)), MapText(2f, 2, (0f, 0f), (2f, 0f)));
        var lines = EngineObject.FindObjectOfType<NeighborLines>();
        Assert.True(editor.roots[0].activeSelf);
        Assert.False(editor.roots[1].activeSelf);

        var added = editor.AddMarker();
        // One neighbour distance past the last marker: 3 + 1.5 = 4.5.
        Assert.Equal(new Vector3(4.5f, 0f, 0f), added.position);
        editor.LongestPathFromEveryMarker();
        Assert.Equal(4, editor.CurrentCreator.mergeMaxUnit);

        // 1.5 - 0.1 = 1.4, which is less than the spacing of 1.5, so no pair is near enough any
        // more.
        editor.ChangeNeighborDistance(-0.1f);
        host.Step();
        Assert.Equal(1.4f, editor.CurrentCreator.neighborDistance, 4);
        Assert.Equal(0, lines.Count);

        // A root moved away: Relocate brings it back to the origin with its markers in place.
        editor.CurrentRoot.transform.position = new Vector3(2f, 0f, 1f);
        // Read after the root has moved, when the marker stands at (3.5, 0, 1). Relocate must keep
        // this world position while the root returns to zero.
        var world = Marker(1).position;
        editor.Relocate();
        Assert.Equal(Vector3.Zero, editor.CurrentRoot.transform.position);
        Assert.Equal(world, Marker(1).position);

        editor.NextMap();
        Assert.Equal(1, editor.CurrentMap);
        Assert.True(editor.roots[1].activeSelf);
        Assert.False(editor.roots[0].activeSelf);
        host.Step();
        Assert.Equal(1, lines.Count);
        // Stepping past the last of the two maps wraps round to the first.
        editor.NextMap();
        Assert.Equal(0, editor.CurrentMap);

        editor.SerializeMapBonusData();
        var map0 = MapBonusCodec.Read(db.mapBonusData[0]);
        Assert.Equal(4, map0.childPos.Length);
        Assert.Equal(1.4f, map0.neighborDist, 4);
        // Both maps are written, not just the shown one, and the untouched map gives its old text
        // again.
        Assert.Equal(MapText(2f, 2, (0f, 0f), (2f, 0f)), db.mapBonusData[1]);
    }

    [Fact]
    public void Written_maps_reach_the_file_through_Save_database()
    {
        OpenWith(MapText(1.5f, 5, Chain));
        var session = DesignerSession.Ensure();
        // Removes the end of the chain, so four linked markers remain and the longest path becomes
        // 4.
        Marker(4).gameObject.SetActive(false);
        editor.LongestPathFromEveryMarker();
        editor.SerializeMapBonusData();
        // Serializing has changed only the list in memory; the file follows with Save.
        Assert.True(session.IsDirty);
        var r = session.Save();
        Assert.True(r.ok, r.message);
        var saved = GameContent.Parse(File.ReadAllText(databasePath)).database.mapBonusData;
        Assert.Equal(MapText(1.5f, 4, Chain.Take(4).ToArray()), Assert.Single(saved));
    }
}
