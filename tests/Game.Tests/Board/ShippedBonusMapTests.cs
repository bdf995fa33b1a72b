using System.Numerics;
using Type = ChampionOrigin.Type;
using Team = ChampionOrigin.Team;

namespace Game.Tests.Board;

/// <summary>
/// The shipped bonus maps and board templates, checked with a search of their own (bit masks over the
/// neighbour graph, nothing shared with the map tools).
/// </summary>
public class ShippedBonusMapTests
{
    /// <summary>What the bonus level merges at most: level 11 of a family.</summary>
    const int MergeCap = 11;
    /// <summary>The built bonus board stands each slot this far from its map position.</summary>
    static readonly Vector3 BoardOffset = new(0f, 0f, -4f);

    readonly GameDatabase db = GameContent.Parse(ShippedContent.Json, "game_database.json").database;

    int EnemyLevels => db.GetChampionOrigin(Type.Melee, Team.Enemey).upgradeTree.Count;

    /// <summary>Neighbour masks of the active positions: bit j of entry i when i and j are at most <paramref name="bound"/> apart.</summary>
    static int[] Graph(IReadOnlyList<Vector3> p, float bound, Func<int, bool> active)
    {
        var next = new int[p.Count];
        for (int i = 0; i < p.Count; i++)
            for (int j = 0; j < p.Count; j++)
                if (i != j && active(i) && active(j))
                {
                    var d = p[i] - p[j];
                    if (d.X * d.X + d.Y * d.Y + d.Z * d.Z <= bound * bound) next[i] |= 1 << j;
                }
        return next;
    }

    static int Longest(int[] next, Func<int, bool> active)
    {
        int best = 0;
        void Walk(int at, int used, int length)
        {
            best = Math.Max(best, length);
            for (int rest = next[at] & ~used; rest != 0; rest &= rest - 1)
            {
                int j = System.Numerics.BitOperations.TrailingZeroCount(rest);
                Walk(j, used | 1 << j, length + 1);
            }
        }
        for (int i = 0; i < next.Length; i++) if (active(i)) Walk(i, 1 << i, 1);
        return best;
    }

    static bool Connected(int[] next, Func<int, bool> active)
    {
        int all = 0;
        for (int i = 0; i < next.Length; i++) if (active(i)) all |= 1 << i;
        int start = System.Numerics.BitOperations.TrailingZeroCount(all), seen = 1 << start, frontier = seen;
        while (frontier != 0)
        {
            int grown = 0;
            for (int f = frontier; f != 0; f &= f - 1) grown |= next[System.Numerics.BitOperations.TrailingZeroCount(f)];
            frontier = grown & ~seen;
            seen |= grown;
        }
        return seen == all;
    }

    [Fact]
    public void Every_map_stores_its_longest_path_is_connected_and_makes_a_fight_the_merge_can_win()
    {
        Assert.True(db.mapBonusData.Count >= 12, $"{db.mapBonusData.Count} maps");
        var shapes = new HashSet<string>();
        for (int i = 0; i < db.mapBonusData.Count; i++)
        {
            string text = db.mapBonusData[i];
            var map = MapBonusCodec.Read(text);
            Func<int, bool> all = _ => true;
            var graph = Graph(map.childPos, map.neighborDist, all);

            Assert.True(text == MapBonusCodec.Write(map), $"map {i} is not in the form the map tool writes");
            Assert.InRange(map.childPos.Length, 5, 12);
            Assert.True(Connected(graph, all), $"map {i}: the slots are not all reachable under {map.neighborDist}");
            AssertClearOfTheBound(map.childPos, map.neighborDist, $"map {i}");
            Assert.True(Longest(graph, all) == map.mergeMaxUnit, $"map {i}: stored {map.mergeMaxUnit}, longest path {Longest(graph, all)}");
            // Enemies are level m - 1 of the enemy tree; the drawn path's level min(m, 11) must be above them.
            Assert.InRange(map.mergeMaxUnit - 1, 1, EnemyLevels);
            Assert.True(Math.Min(map.mergeMaxUnit, MergeCap) > map.mergeMaxUnit - 1, $"map {i}: the merge cannot outrank its enemies");
            foreach (var p in map.childPos.Select(p => p + BoardOffset))
            {
                Assert.InRange(p.X, -3.5f, 3.5f);
                Assert.InRange(p.Z, -6f, -1f); // the player's half of the floor, in view of the campaign camera
            }
            shapes.Add(Shape(map.childPos));
        }
        Assert.Equal(db.mapBonusData.Count, shapes.Count);
        // Not all rectangles: some maps leave slots off the longest path, some bend it diagonally.
        Assert.Contains(db.mapBonusData.Select(MapBonusCodec.Read), m => m.mergeMaxUnit < m.childPos.Length);
    }

    /// <summary>
    /// No two slots stand within 5 % of the neighbour bound, so float rounding on the way to the built
    /// board (the offset, the parent's transform) cannot turn a step on or off.
    /// </summary>
    static void AssertClearOfTheBound(IReadOnlyList<Vector3> p, float bound, string what)
    {
        for (int i = 0; i < p.Count; i++)
            for (int j = i + 1; j < p.Count; j++)
            {
                float ratio = Vector3.Distance(p[i], p[j]) / bound;
                Assert.False(ratio > 0.95f && ratio < 1.05f, $"{what}: slots {i} and {j} stand {ratio:P1} of the neighbour bound apart");
            }
    }

    /// <summary>The positions relative to their first one, rounded: equal for two copies of one shape.</summary>
    static string Shape(Vector3[] p) => string.Join(";", p.Select(q => q - p[0]).Select(d => $"{d.X:0.00},{d.Z:0.00}").Order());

    [Fact]
    public void The_board_templates_are_laid_out_for_the_bonus_level()
    {
        var boards = db.bonusBoards;
        Assert.NotNull(boards);
        Assert.True(boards.playerPositioning.Count >= 5);
        Assert.NotEmpty(boards.enemyPositioning);
        var player = new[] { boards.levelTutorial, boards.playerPositioningTest }.Concat(boards.playerPositioning);
        foreach (var b in player)
        {
            var graph = Graph(b.Positions, b.map.neighborDist, b.IsActive);
            AssertClearOfTheBound(b.Positions, b.map.neighborDist, b.name);
            Assert.True(Longest(graph, b.IsActive) == b.map.mergeMaxUnit, $"{b.name}: stored {b.map.mergeMaxUnit}, longest path {Longest(graph, b.IsActive)}");
            Assert.InRange(b.map.mergeMaxUnit - 1, 1, EnemyLevels);
            Assert.All(b.Positions, p => Assert.True(p.Z < 0f, $"{b.name}: a slot at z = {p.Z} is not on the player's side"));
        }
        Assert.True(Connected(Graph(boards.levelTutorial.Positions, boards.levelTutorial.map.neighborDist, _ => true), _ => true));
        Assert.Contains(boards.playerPositioning, b => b.inactive.Length > 0);

        // The enemy line faces the player's board across the floor: one row, in front of every player slot.
        var enemy = boards.enemyPositioning[0];
        var active = Enumerable.Range(0, enemy.SlotCount).Where(enemy.IsActive).Select(i => enemy.Positions[i]).ToList();
        Assert.InRange(active.Count, 1, 3);
        Assert.All(active, p => Assert.Equal(active[0].Z, p.Z));
        Assert.True(active[0].Z >= 1.5f);
        Assert.True(Math.Abs(active.Average(p => p.X)) < 0.01f, "the enemy line is centred");
    }
}
