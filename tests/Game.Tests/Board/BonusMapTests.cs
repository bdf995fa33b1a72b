using System.Numerics;
using Engine;

namespace Game.Tests.Board;

/// <summary>The bonus-map text and the map tools: the codec, the longest-path search, relocation and serialization.</summary>
public class BonusMapTests : GameTest
{
    public BonusMapTests() => DataAssets.Clear();

    public override void Dispose()
    {
        DataAssets.Clear();
        base.Dispose();
    }

    // --- the text -------------------------------------------------------------------------------

    [Fact]
    public void A_small_map_is_written_compactly_with_its_members_in_order()
    {
        var map = new MapBonusData
        {
            mergeMaxUnit = 2,
            neighborDist = 1.75f,
            childPos = new[] { new Vector3(-1.5f, 0f, 0.5f), new Vector3(0.1f, 2f, -3f) },
        };

        Assert.Equal("{\"mergeMaxUnit\":2,\"neighborDist\":1.75,\"childPos\":[{\"x\":-1.5,\"y\":0,\"z\":0.5},{\"x\":0.1,\"y\":2,\"z\":-3}]}",
                     MapBonusCodec.Write(map));
        Assert.Equal("{\"mergeMaxUnit\":0,\"neighborDist\":0,\"childPos\":[]}", MapBonusCodec.Write(new MapBonusData()));
    }

    [Fact]
    public void Every_value_reads_back_exactly_whatever_the_culture()
    {
        var floats = new[] { 0.1f, 1f / 3f, -0.7990381f, 1e-7f, 123456.79f, -2.9f, float.Epsilon, float.MaxValue, -float.MaxValue, 16777217f };
        var map = new MapBonusData
        {
            mergeMaxUnit = int.MaxValue,
            neighborDist = 1.6000001f,
            childPos = floats.Select((f, i) => new Vector3(f, -floats[^(i + 1)], f * 0.5f)).ToArray(),
        };
        var culture = System.Globalization.CultureInfo.CurrentCulture;
        // A culture that writes decimal commas and a different minus sign.
        var comma = (System.Globalization.CultureInfo)System.Globalization.CultureInfo.InvariantCulture.Clone();
        comma.NumberFormat.NumberDecimalSeparator = ",";
        comma.NumberFormat.NegativeSign = "\u2212";
        System.Globalization.CultureInfo.CurrentCulture = comma;
        string text;
        try { text = MapBonusCodec.Write(map); }
        finally { System.Globalization.CultureInfo.CurrentCulture = culture; }

        var back = MapBonusCodec.Read(text);

        Assert.DoesNotContain(" ", text);
        Assert.Equal(map.mergeMaxUnit, back.mergeMaxUnit);
        Assert.Equal(BitConverter.SingleToInt32Bits(map.neighborDist), BitConverter.SingleToInt32Bits(back.neighborDist));
        Assert.Equal(map.childPos, back.childPos);
        Assert.Equal(text, MapBonusCodec.Write(back));
    }

    [Fact]
    public void The_reader_matches_members_by_name_and_takes_any_number_form()
    {
        var map = MapBonusCodec.Read(" { \"childPos\" : [ {\"z\":-25E-1, \"y\":0.0, \"x\":1.50} ], \"neighborDist\":175e-2, \"mergeMaxUnit\":3.0 } ");

        Assert.Equal(3, map.mergeMaxUnit);
        Assert.Equal(1.75f, map.neighborDist);
        Assert.Equal(new Vector3(1.5f, 0f, -2.5f), Assert.Single(map.childPos));
    }

    [Theory]
    [InlineData("{\"mergeMaxUnit\":3,", "not valid JSON")]
    [InlineData("[1,2]", "one JSON object")]
    [InlineData("{\"neighborDist\":1,\"childPos\":[]}", "\"mergeMaxUnit\"")]
    [InlineData("{\"mergeMaxUnit\":2.5,\"neighborDist\":1,\"childPos\":[]}", "whole number")]
    [InlineData("{\"mergeMaxUnit\":2,\"childPos\":[]}", "\"neighborDist\"")]
    [InlineData("{\"mergeMaxUnit\":2,\"neighborDist\":1}", "\"childPos\"")]
    [InlineData("{\"mergeMaxUnit\":2,\"neighborDist\":1,\"childPos\":[{\"x\":0,\"z\":0}]}", "childPos[0] lacks the member \"y\"")]
    [InlineData("{\"mergeMaxUnit\":2,\"neighborDist\":1e40,\"childPos\":[]}", "float range")]
    public void A_broken_text_is_a_format_error_saying_what_is_wrong(string text, string detail)
    {
        var e = Assert.Throws<FormatException>(() => MapBonusCodec.Read(text));
        Assert.Contains(detail, e.Message);
    }

    [Fact]
    public void A_value_that_json_cannot_carry_is_refused_by_the_writer()
    {
        var e = Assert.Throws<ArgumentException>(() => MapBonusCodec.Write(new MapBonusData { childPos = new[] { new Vector3(0f, float.NaN, 0f) } }));
        Assert.Contains("childPos[0].y", e.Message);
    }

    [Theory]
    [InlineData(-1, 5)]  // a cross of arms 2, 2, 1, 1: arm end to arm end through the centre
    [InlineData(2, 2)]   // without its centre only the two-slot arms remain
    public void One_longest_path_of_a_layout_is_drawable_step_by_step(int inactive, int expected)
    {
        var cross = new[]
        {
            new Vector3(-3f, 0f, 0f), new Vector3(-1.5f, 0f, 0f), new Vector3(0f, 0f, 0f), new Vector3(1.5f, 0f, 0f),
            new Vector3(3f, 0f, 0f), new Vector3(0f, 0f, 1.5f), new Vector3(0f, 0f, -1.5f),
        };

        var path = BonusMapGraph.LongestPath(cross, 1.5f, i => i != inactive);

        Assert.Equal(expected, path.Length);
        Assert.Equal(path.Length, path.Distinct().Count());
        Assert.DoesNotContain(inactive, path);
        for (int k = 1; k < path.Length; k++) Assert.True(BonusMapGraph.IsNeighbor(cross[path[k - 1]], cross[path[k]], 1.5f));
    }

    // --- the map tools --------------------------------------------------------------------------

    /// <summary>A map root at <paramref name="rootPosition"/> with one marker per world position and a <see cref="MapCreator"/>.</summary>
    static MapCreator Map(float neighborDistance, Vector3 rootPosition, params Vector3[] markers)
    {
        var root = new GameObject("Map");
        root.transform.position = rootPosition;
        foreach (var p in markers)
        {
            var m = new GameObject("Marker", root.transform);
            m.transform.position = p;
        }
        var creator = root.AddComponent<MapCreator>();
        creator.neighborDistance = neighborDistance;
        return creator;
    }

    static Vector3[] Chain(int n, float step) => Enumerable.Range(0, n).Select(i => new Vector3(i * step, 0f, 0f)).ToArray();

    [Theory]
    [InlineData(2, 3)]   // from the middle: two markers one way or the other, never both
    [InlineData(0, 5)]
    [InlineData(4, 5)]
    public void In_a_chain_of_five_the_search_finds_the_longest_path_from_its_start(int start, int expected)
    {
        var map = Map(1.5f, Vector3.Zero, Chain(5, 1.5f));
        map.Fetch();

        map.LongestPathFrom(start);

        Assert.Equal(expected, map.mergeMaxUnit);
        Assert.Equal(map.mergeMaxUnit, map.LongestPath.Count);
        // The search leaves nothing behind: a second run from an end finds the whole chain.
        map.LongestPathFrom(0);
        Assert.Equal(5, map.mergeMaxUnit);
        Assert.True(map.Markers.SequenceEqual(map.LongestPath) || map.Markers.Reverse().SequenceEqual(map.LongestPath));
    }

    [Theory]
    [InlineData(1.5f, 1.5f, 2)]            // exactly at the bound: neighbours
    [InlineData(1.5f, 1.5001f, 1)]         // just beyond it: every marker alone
    [InlineData(1.0f, 3.0f, 1)]
    public void Two_markers_are_neighbours_up_to_and_including_the_bound(float bound, float spacing, int expected)
    {
        var map = Map(bound, Vector3.Zero, new Vector3(1f, 0f, 2f), new Vector3(1f + spacing, 0f, 2f));

        Assert.Equal(expected, map.MeasureWholeMap());
        Assert.Equal(expected == 2 ? 1 : 0, map.NeighborPairs().Count);
    }

    [Fact]
    public void The_search_never_lowers_the_length_but_measuring_the_whole_map_starts_over()
    {
        var map = Map(1.5f, Vector3.Zero, Chain(3, 1.5f));
        map.Fetch();
        map.mergeMaxUnit = 9;

        for (int i = 0; i < 3; i++) map.LongestPathFrom(i);
        Assert.Equal(9, map.mergeMaxUnit);

        Assert.Equal(3, map.MeasureWholeMap());
    }

    [Fact]
    public void An_inactive_marker_is_neither_searched_nor_written()
    {
        var map = Map(1.5f, Vector3.Zero, Chain(5, 1.5f));
        // Switched off after the markers were collected: the search skips it as well.
        map.Fetch();
        map.transform.GetChild(2).gameObject.SetActive(false);
        for (int i = 0; i < 5; i++) map.LongestPathFrom(i);
        Assert.Equal(2, map.mergeMaxUnit);

        Assert.Equal(2, map.MeasureWholeMap());
        Assert.Equal(4, map.Markers.Count);
        Assert.Equal(2, map.NeighborPairs().Count);

        var db = Database(1);
        var tool = Tool(map.gameObject);
        tool.SerializeMapBonusData();
        var written = MapBonusCodec.Read(db.mapBonusData[0]);
        Assert.Equal(new[] { 0f, 1.5f, 4.5f, 6f }, written.childPos.Select(p => p.X));
        Assert.Equal((2, 1.5f), (written.mergeMaxUnit, written.neighborDist));
    }

    [Fact]
    public void Relocating_moves_each_root_to_the_origin_and_keeps_its_markers_where_they_stand()
    {
        var first = Map(1f, new Vector3(5f, 1f, 7f), new Vector3(5f, 1f, 8f), new Vector3(6.5f, 0f, 7f));
        first.transform.rotation = Mathf.FromEuler(0f, 30f, 0f);
        var nested = new GameObject("Nested", first.transform.GetChild(0));
        nested.transform.position = new Vector3(4f, 0f, 9f);
        var second = Map(1f, new Vector3(-3f, 0f, 0f), new Vector3(-2f, 0f, 0f));
        var before = new[] { first.transform.GetChild(0), first.transform.GetChild(1), nested.transform, second.transform.GetChild(0) }
            .Select(t => (t, t.position)).ToList();

        Tool(first.gameObject, second.gameObject).Relocate();

        Assert.Equal(Vector3.Zero, first.transform.position);
        Assert.Equal(Vector3.Zero, second.transform.position);
        foreach (var (t, p) in before) Assert.True(Vector3.Distance(p, t.position) < 1e-5f, $"{t.name}: {t.position} instead of {p}");
    }

    [Fact]
    public void Serializing_more_roots_than_entries_fails_at_the_first_missing_one_with_the_earlier_maps_written()
    {
        var db = Database(2);
        var roots = Enumerable.Range(0, 3).Select(i => Map(1.5f, Vector3.Zero, Chain(i + 2, 1.5f))).ToList();
        foreach (var r in roots) r.MeasureWholeMap();
        var tool = Tool(roots.Select(r => r.gameObject).ToArray());

        var e = Assert.Throws<InvalidOperationException>(tool.SerializeMapBonusData);

        Assert.Contains("Map root 2", e.Message);
        Assert.Equal(new[] { 2, 3 }, db.mapBonusData.Select(s => MapBonusCodec.Read(s).mergeMaxUnit));
        Assert.Equal(3, tool.mapBonusDataList.Length);
        Assert.Equal(new[] { 2, 3, 4 }, tool.mapBonusDataList.Select(m => m.mergeMaxUnit));
        Assert.Equal(tool.mapBonusDataList[1].childPos, MapBonusCodec.Read(db.mapBonusData[1]).childPos);
    }

    [Fact]
    public void A_root_without_a_map_creator_is_an_error_and_no_roots_means_nothing_happens()
    {
        var db = Database(2);
        var good = Map(1.5f, Vector3.Zero, Chain(2, 1.5f));
        good.MeasureWholeMap();
        var bare = new GameObject("Bare");
        new GameObject("Marker", bare.transform);

        var e = Assert.Throws<InvalidOperationException>(Tool(good.gameObject, bare).SerializeMapBonusData);
        Assert.Contains("MapCreator", e.Message);
        Assert.Equal(2, MapBonusCodec.Read(db.mapBonusData[0]).mergeMaxUnit);

        var idle = new GameObject("Idle").AddComponent<MapGDTool>();
        idle.SerializeMapBonusData();
        idle.Relocate();
        Assert.Equal("old 1", db.mapBonusData[1]);
        Assert.Empty(idle.mapBonusDataList);
    }

    static GameDatabase Database(int entries)
    {
        var db = new GameDatabase { name = "maps" };
        for (int i = 0; i < entries; i++) db.mapBonusData.Add("old " + i);
        DataAssets.Register(db);
        return db;
    }

    static MapGDTool Tool(params GameObject[] roots)
    {
        var tool = new GameObject("MapGDTool").AddComponent<MapGDTool>();
        tool.parent = roots.ToList();
        return tool;
    }
}
