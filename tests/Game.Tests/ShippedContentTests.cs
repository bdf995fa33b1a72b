/*
 * Checks the shipped game database for structure and balance: upgrade chains, names, equal teams
 * and whether merging pays off. The tests read a content set parsed from the shipped JSON for
 * their own instance, except the first, which goes through the global asset store and clears it on
 * both sides. Power and Duel supply the figures for the balance checks, so a change to unit stats
 * in the JSON can fail tests here without any code change.
 */
using Type = ChampionOrigin.Type;
using Team = ChampionOrigin.Team;

namespace Game.Tests;

public class ShippedContentTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so each gets its own parsed copy;
    /// content that does not parse fails them all at construction.
    /// </summary>
    readonly ContentSet set = GameContent.Parse(ShippedContent.Json, "game_database.json");
    GameDatabase db => set.database;

    public void Dispose() { }

    [Fact]
    public void The_shipped_database_loads_and_is_reachable_from_the_accessor()
    {
        // Cleared first so that Instance can only return what this Load stored, and again at the
        // end so that nothing leaks into other tests.
        DataAssets.Clear();
        try
        {
            var loaded = ShippedContent.Load();
            Assert.Same(loaded, GameDatabase.Instance);
        }
        finally { DataAssets.Clear(); }
    }

    [Theory]
    [InlineData(Type.Melee, "0")]
    [InlineData(Type.Range, "1")]
    public void Each_family_has_at_least_12_levels_for_both_teams(Type type, string uid)
    {
        var player = db.GetChampionOrigin(type, Team.Player);
        var enemy = db.GetChampionOrigin(type, Team.Enemey);
        Assert.True(player.upgradeTree.Count >= 12, $"{player.name}: {player.upgradeTree.Count} levels");
        Assert.Equal(player.upgradeTree.Count, enemy.upgradeTree.Count);
        // Both teams share the uid: it names the family, and the team tells the two origins apart.
        Assert.Equal(uid, player.uid);
        Assert.Equal(uid, enemy.uid);
        Assert.NotSame(player, enemy);
    }

    [Fact]
    public void Level_numbers_along_the_chain_match_the_tree_positions()
    {
        foreach (var origin in db.championOrigins)
            for (int k = 0; k < origin.upgradeTree.Count; k++)
            {
                int level = 1;
                // Counts the hops from the first champion to tree entry k: two hops for k = 2 give
                // level 3. The nextUpgrade check ends the walk at the last champion, so c never
                // becomes null.
                for (var c = origin.init_champion; c != origin.upgradeTree[k] && c.nextUpgrade != null; c = c.nextUpgrade) level++;
                Assert.Equal(k + 1, level);
            }
    }

    [Fact]
    public void Asset_names_are_unique_and_every_level_has_a_name_and_an_icon()
    {
        var names = set.champions.Select(c => c.name).ToList();
        Assert.Equal(names.Count, names.Distinct().Count());
        Assert.All(set.champions, c => Assert.False(string.IsNullOrWhiteSpace(c.display_name), c.name));
        Assert.All(set.champions, c => Assert.False(string.IsNullOrWhiteSpace(c.icon), c.name));
        // Across all assets the type is part of the key, so assets of different types may share a
        // name.
        var all = set.All.Select(a => a.GetType().Name + "/" + a.name).ToList();
        Assert.Equal(all.Count, all.Distinct().Count());
    }

    /// <summary>
    /// Hit points times damage per second, computed in double: 100 hit points, 10 damage and a
    /// cooldown of 2 give 500. Doubling both hit points and damage multiplies it by 4.
    /// </summary>
    static double Power(ChampionData c) => (double)c.hp * c.damage / c.atkCooldown;

    /// <summary>
    /// One unit against a group of equal units, all in range from the start: everyone strikes at once
    /// and then every cooldown; the single unit focuses one opponent at a time. Returns the single unit's
    /// hit points left as a share of its full hit points (≤ 0: it lost).
    /// </summary>
    static double Duel(ChampionData one, ChampionData each, int count)
    {
        double hp = one.hp;
        var others = Enumerable.Repeat((double)each.hp, count).ToArray();
        double nextOne = 0, nextOthers = 0;
        while (true)
        {
            // A tie goes to the single unit, so it strikes first at time 0, and an opponent that
            // falls to that blow does not strike back.
            if (nextOne <= nextOthers)
            {
                // Finds the first opponent still standing. One always exists because the method
                // returns when the last falls, but count must be at least 1 for the first pass.
                int t = Array.FindIndex(others, h => h > 0);
                // Damage beyond the target's remaining hit points is lost and does not carry over
                // to the next opponent.
                others[t] -= one.damage;
                if (others.All(h => h <= 0)) return hp / one.hp;
                nextOne += one.atkCooldown;
            }
            else
            {
                // The group shares one clock, and only its living members strike. A unit with 100
                // hit points and 50 damage against two with 40 and 10, all with cooldown 1, kills
                // one, loses 10, kills the other and returns 0.9.
                hp -= each.damage * others.Count(h => h > 0);
                if (hp <= 0) return hp / one.hp;
                nextOthers += each.atkCooldown;
            }
        }
    }

    [Fact]
    public void Every_merge_is_worth_it()
    {
        foreach (var origin in db.championOrigins)
            for (int k = 0; k + 1 < origin.upgradeTree.Count; k++)
            {
                var low = origin.upgradeTree[k];
                var high = origin.upgradeTree[k + 1];
                double growth = Power(high) / Power(low);
                // The band lies around 4, the growth when a merge doubles both hit points and
                // damage.
                Assert.InRange(growth, 3.3, 4.5);
                Assert.True(high.hp > low.hp && high.damage > low.damage, high.name);
                double left = Duel(high, low, 2);
                // Winning is not enough; a tenth of the hit points must remain. A level with
                // exactly doubled stats, 200 and 20 against two of 100 and 10 at equal cooldowns,
                // loses 80 and then 50 and ends at 0.35.
                Assert.True(left >= 0.1, $"{high.name} against two {low.name}: {left:P0} hit points left");
            }
    }

    [Fact]
    public void Player_and_enemy_levels_have_the_same_stats()
    {
        foreach (var type in new[] { Type.Melee, Type.Range })
        {
            var p = db.GetChampionOrigin(type, Team.Player).upgradeTree;
            var e = db.GetChampionOrigin(type, Team.Enemey).upgradeTree;
            for (int k = 0; k < p.Count; k++)
                Assert.Equal((p[k].hp, p[k].damage, p[k].atkSpeed, p[k].atkRange, p[k].moveSpeed),
                             (e[k].hp, e[k].damage, e[k].atkSpeed, e[k].atkRange, e[k].moveSpeed));
        }
    }

    [Theory]
    [InlineData(GameContent.WeakBrawlo, Type.Melee)]
    [InlineData(GameContent.WeakZinnix, Type.Range)]
    public void Weak_tutorial_data_belongs_to_the_enemy_family_and_is_weaker_than_level_1(string name, Type type)
    {
        var weak = set.FindChampion(name);
        var enemy = db.GetChampionOrigin(type, Team.Enemey);
        Assert.NotNull(weak);
        Assert.Same(enemy, weak.origin);
        // Linked to the family through origin yet outside its tree, so the level and merge checks
        // above do not cover this data.
        Assert.DoesNotContain(weak, enemy.upgradeTree);
        Assert.True(Power(weak) < Power(enemy.init_champion));
    }

    [Fact]
    public void Presentation_values_and_lists_are_filled()
    {
        Assert.NotEqual(db.playerHPColor, db.enemyHPColor);
        Assert.False(string.IsNullOrEmpty(db.winSound));
        Assert.False(string.IsNullOrEmpty(db.loseSound));
        Assert.NotEmpty(db.environments);
        Assert.All(db.environments, e => Assert.False(string.IsNullOrWhiteSpace(e.environmentName)));
        Assert.NotEmpty(db.glds);
        // A code has a fixed width of three characters for each board slot; ten slots would need
        // exactly 30.
        Assert.All(db.glds, code => Assert.Equal(GameContent.BoardSlotCount * 3, code.Length));
    }
}
