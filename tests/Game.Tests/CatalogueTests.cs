/*
 * Checks how game content gets from JSON into the asset registry: lookups, defaults and links on
 * valid content, and one precise error for each broken rule. DbFixture builds a fresh, valid JSON
 * tree on every call, which a test may edit before it hands the text to GameContent.
 * CatalogueTests covers loading, replacing and the registry's singleton, while
 * ContentValidationTests applies a named edit from Breaks and compares the exception's asset,
 * field, index and message. DataAssets is static and shared by these tests, so both classes clear
 * it before and after each test.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Engine;
using Type = ChampionOrigin.Type;
using Team = ChampionOrigin.Team;

namespace Game.Tests;

/// <summary>A small valid database: four origins of <see cref="Levels"/> levels each, names m_p_1, r_e_2, ….</summary>
public static class DbFixture
{
    /// <summary>
    /// Several expectations are worked out from this number: 4 * 3 = 12 champions, a highest bonus
    /// path of 3 + 1 = 4 slots, and the champion indexes in the error rows.
    /// </summary>
    public const int Levels = 3;
    /// <summary>
    /// The order is part of the fixture: an origin is looked up at type + 2 * team, so melee
    /// player, range player, melee enemy and range enemy must stay at 0 to 3.
    /// </summary>
    static readonly string[] Origins = { "m_p", "r_p", "m_e", "r_e" };

    /// <summary>
    /// Champions are added origin by origin, so level k of origin o has index o * levels + k - 1.
    /// With 3 levels r_p_2 is at 1 * 3 + 1 = 4, which is the champions[4] of the error rows. The
    /// bonusBoards member is left out because it is optional.
    /// </summary>
    public static JsonObject Build(int levels = Levels)
    {
        var champions = new JsonArray();
        var origins = new JsonArray();
        for (int o = 0; o < 4; o++)
        {
            string on = Origins[o];
            var tree = new JsonArray();
            for (int k = 1; k <= levels; k++)
            {
                tree.Add($"{on}_{k}");
                // The chain ends with null on both sides: level 1 has no prevUpgrade and the top
                // level no nextUpgrade. Damage and hp grow with the level, so level 2 has 200 hp,
                // and the stats not written here show the defaults.
                champions.Add(new JsonObject
                {
                    ["name"] = $"{on}_{k}",
                    ["hp"] = 100 * k,
                    ["damage"] = 10 * k,
                    ["origin"] = on,
                    ["prevUpgrade"] = k > 1 ? $"{on}_{k - 1}" : null,
                    ["nextUpgrade"] = k < levels ? $"{on}_{k + 1}" : null,
                });
            }
            // The uid is the type, 0 for melee and 1 for range, so it repeats for the two teams.
            origins.Add(new JsonObject
            {
                ["name"] = on, ["uid"] = (o % 2).ToString(), ["init_champion"] = $"{on}_1", ["upgradeTree"] = tree,
            });
        }
        // The two colours and the two bonus maps are each given in a different accepted form:
        // object and hex text for the colours, JSON text and object for the maps. The level code
        // has 9 + 36 = 45 digits, that is 15 groups of three, and a code with 16 groups is
        // refused. In each group the first digit is the type and the other two the level, so 101
        // is type 1 at level 1.
        return new JsonObject
        {
            ["playerHPColor"] = new JsonObject { ["r"] = 0, ["g"] = 1, ["b"] = 0, ["a"] = 1 },
            ["enemyHPColor"] = "#FF0000",
            ["winSound"] = "win",
            ["loseSound"] = "lose",
            ["championOrigins"] = origins,
            ["champions"] = champions,
            ["environments"] = new JsonArray(new JsonObject { ["name"] = "env_a", ["environmentName"] = "Arena A", ["icon"] = "a" }),
            ["glds"] = new JsonArray("000101002" + new string('0', 36)),
            ["mapBonusData"] = new JsonArray(
                "{\"mergeMaxUnit\":3,\"neighborDist\":1.5,\"childPos\":[{\"x\":0,\"y\":0,\"z\":0},{\"x\":1.5,\"y\":0,\"z\":0},{\"x\":3,\"y\":0,\"z\":0}]}",
                new JsonObject
                {
                    ["mergeMaxUnit"] = 2, ["neighborDist"] = 1.25,
                    ["childPos"] = new JsonArray(new JsonObject { ["x"] = 1, ["y"] = 0, ["z"] = 2.5 }, new JsonObject { ["x"] = 1.0, ["y"] = 0, ["z"] = 1.25e0 }),
                }),
        };
    }

    /// <summary>A valid set of bonus board templates for <see cref="Build"/>'s trees (enemies up to level 3).</summary>
    public static JsonObject BonusBoards()
    {
        // All boards share one row of three slots, 1.5 apart with a neighbour distance of 1.5, so
        // only the slots next to each other connect. The inactive member is written only when
        // there is something to switch off, which also covers boards that lack it.
        static JsonObject Board(int m, params int[] inactive)
        {
            var o = new JsonObject { ["map"] = $"{{\"mergeMaxUnit\":{m},\"neighborDist\":1.5,\"childPos\":[{{\"x\":0,\"y\":0,\"z\":0}},{{\"x\":1.5,\"y\":0,\"z\":0}},{{\"x\":3,\"y\":0,\"z\":0}}]}}" };
            if (inactive.Length > 0) o["inactive"] = new JsonArray(inactive.Select(i => (JsonNode)i).ToArray());
            return o;
        }
        // Each player board's path fits its active slots: with slot 2 or slot 0 off, two
        // neighbouring slots remain for a path of 2. The enemy board carries a path of 0, which
        // the loader accepts there, and with slot 1 off it has two active slots.
        return new JsonObject
        {
            ["levelTutorial"] = Board(3),
            ["playerPositioningTest"] = Board(2, 2),
            ["playerPositioning"] = new JsonArray(Board(3), Board(2, 0)),
            ["enemyPositioning"] = new JsonArray(Board(0, 1)),
        };
    }

    /// <summary>
    /// Returns the live node, so an edit to it changes db itself. Where a name occurs twice the
    /// first entry is found, and an unknown name throws.
    /// </summary>
    public static JsonObject Champion(JsonObject db, string name) =>
        db["champions"]!.AsArray().Select(c => c!.AsObject()).First(c => (string)c["name"] == name);

    public static JsonObject Origin(JsonObject db, int i) => db["championOrigins"]![i]!.AsObject();
}

public class CatalogueTests : GameTest
{
    /// <summary>
    /// The base constructor runs first, so this clears whatever it registered and each test starts
    /// with an empty registry.
    /// </summary>
    public CatalogueTests() => DataAssets.Clear();

    public override void Dispose()
    {
        // The registry is emptied before the base class tears down, so no fixture content outlasts
        // the test.
        DataAssets.Clear();
        base.Dispose();
    }

    [Theory]
    [InlineData(Type.Melee, Team.Player, 0)]
    [InlineData(Type.Range, Team.Player, 1)]
    [InlineData(Type.Melee, Team.Enemey, 2)]
    [InlineData(Type.Range, Team.Enemey, 3)]
    public void Origins_are_picked_at_type_plus_twice_team(Type type, Team team, int index)
    {
        var db = GameContent.LoadFromJson(DbFixture.Build().ToJsonString());
        // Both overloads, by enum and by number, must give the very same object and not merely an
        // equal one. Range enemy, for example, is 1 + 2 * 1 = 3.
        Assert.Same(db.championOrigins[index], db.GetChampionOrigin(type, team));
        Assert.Same(db.championOrigins[index], db.GetChampionOrigin((int)type, team));
    }

    [Fact]
    public void An_origin_index_outside_the_four_is_an_error()
    {
        var db = GameContent.LoadFromJson(DbFixture.Build().ToJsonString());
        // Type 2 for the enemy gives 2 + 2 * 1 = 4, one past the last origin, and -1 for the
        // player gives -1. Assert.Throws wants exactly this exception type, so a lookup that
        // throws ArgumentOutOfRangeException, as a List does, would fail here.
        Assert.Throws<IndexOutOfRangeException>(() => db.GetChampionOrigin(2, Team.Enemey));
        Assert.Throws<IndexOutOfRangeException>(() => db.GetChampionOrigin(-1, Team.Player));
    }

    [Theory]
    [InlineData(100f, 1.0f)]
    [InlineData(40f, 2.5f)]
    [InlineData(50f, 2.0f)]
    [InlineData(200f, 0.5f)]
    public void Attack_cooldown_is_100_over_attack_speed(float atkSpeed, float cooldown)
    {
        // The results are compared exactly: 100 / 40 is 2.5, which a float holds without rounding.
        Assert.Equal(cooldown, new ChampionData { atkSpeed = atkSpeed }.atkCooldown);
    }

    [Fact]
    public void Defaults_of_a_champion_level()
    {
        // Content files may leave these stats out, so changing a default here also changes every
        // loaded champion that relies on it.
        var c = new ChampionData();
        Assert.Equal((10, 100, 1f, 100f, 2f, 1.5f, 0), (c.damage, c.hp, c.atkRange, c.atkSpeed, c.moveSpeed, c.projectileMoveSpeed, c.stars));
        Assert.Equal("", c.display_name);
        Assert.Null(c.prefab);
        Assert.Null(c.origin);
    }

    [Fact]
    public void The_loader_links_levels_origins_and_registers_every_asset()
    {
        var db = GameContent.LoadFromJson(DbFixture.Build().ToJsonString());

        Assert.Same(db, GameDatabase.Instance);
        var mp = db.GetChampionOrigin(Type.Melee, Team.Player);
        // The links are compared by reference from here on: the names in the JSON must have become
        // the shared objects, so that walking nextUpgrade and prevUpgrade stays within the same
        // instances as upgradeTree.
        Assert.Equal(new[] { "m_p_1", "m_p_2", "m_p_3" }, mp.upgradeTree.Select(c => c.name));
        Assert.Same(mp.upgradeTree[0], mp.init_champion);
        Assert.Same(mp.upgradeTree[1], mp.upgradeTree[0].nextUpgrade);
        Assert.Same(mp.upgradeTree[0], mp.upgradeTree[1].prevUpgrade);
        Assert.All(mp.upgradeTree, c => Assert.Same(mp, c.origin));
        Assert.Equal(200, mp.upgradeTree[1].hp);
        Assert.Equal(100f, mp.upgradeTree[1].atkSpeed); // absent stats keep their defaults
        Assert.Equal(new Color(0, 1, 0, 1), db.playerHPColor);
        Assert.Equal(new Color(1, 0, 0, 1), db.enemyHPColor);
        Assert.Equal(("win", "lose"), (db.winSound, db.loseSound));
        Assert.Equal("Arena A", Assert.Single(db.environments).environmentName);
        Assert.Equal(2, db.mapBonusData.Count);
        // A map given as an object is stored as the codec writes it.
        Assert.Equal("{\"mergeMaxUnit\":2,\"neighborDist\":1.25,\"childPos\":[{\"x\":1,\"y\":0,\"z\":2.5},{\"x\":1,\"y\":0,\"z\":1.25}]}", db.mapBonusData[1]);
        // 4 origins of 3 levels each make 12 champions.
        Assert.Equal(12, DataAssets.All<ChampionData>().Count);
        Assert.Equal(4, DataAssets.All<ChampionOrigin>().Count);
        Assert.Same(db.environments[0], DataAssets.Find<EnvironmentData>("env_a"));
    }

    [Fact]
    public void A_second_load_replaces_the_first()
    {
        var first = GameContent.LoadFromJson(DbFixture.Build().ToJsonString());
        // Two levels still satisfy the rest of the fixture: its level code asks for level 2 at
        // most, and its longest bonus path of 3 needs enemies of level 2.
        var second = GameContent.LoadFromJson(DbFixture.Build(levels: 2).ToJsonString());

        // The old database is marked as unloaded, and the count of 4 * 2 = 8 shows that its 12
        // champions left the registry instead of staying beside the new ones.
        Assert.False(first.isLoaded);
        Assert.Same(second, GameDatabase.Instance);
        Assert.Equal(8, DataAssets.All<ChampionData>().Count);
    }

    [Fact]
    public void A_broken_file_registers_nothing_and_keeps_the_loaded_content()
    {
        var good = GameContent.LoadFromJson(DbFixture.Build().ToJsonString());
        var broken = DbFixture.Build();
        // An empty level list breaks a single rule, and everything else in the file could be
        // loaded.
        broken["glds"] = new JsonArray();

        Assert.Throws<ContentException>(() => GameContent.LoadFromJson(broken.ToJsonString()));
        // The load must fail before it touches the registry: the earlier database is still the
        // instance and its 12 champions are still counted.
        Assert.Same(good, GameDatabase.Instance);
        Assert.Equal(12, DataAssets.All<ChampionData>().Count);
    }

    [Fact]
    public void Data_asset_singleton_is_the_first_loaded_asset_of_its_type()
    {
        // Reading the instance while nothing is registered also shows that an empty result is not
        // remembered, since the next read finds a.
        Assert.Null(GameDatabase.Instance);

        var a = new GameDatabase { name = "a" };
        var b = new GameDatabase { name = "b" };
        DataAssets.Register(a);
        DataAssets.Register(b);
        Assert.Same(a, GameDatabase.Instance);

        // Unloading the current instance makes the next read look again, which finds b.
        DataAssets.Unregister(a);
        Assert.Same(b, GameDatabase.Instance);
        DataAssets.Register(a);           // loaded again, but b is cached and still loaded
        Assert.Same(b, GameDatabase.Instance);
    }

    [Fact]
    public void Missing_file_is_reported_with_its_path()
    {
        // The random name makes sure that the folder does not exist, and the test never creates
        // it.
        var dir = Path.Combine(Path.GetTempPath(), "cm-missing-" + Guid.NewGuid().ToString("N"));
        var e = Assert.Throws<ContentException>(() => GameContent.Load(dir));
        Assert.Contains("game_database.json", e.Message);
    }
}

public class ContentValidationTests : IDisposable
{
    /// <summary>
    /// The error test expects an asset count of 0 after a failed load, so nothing may be left over
    /// from an earlier test.
    /// </summary>
    public ContentValidationTests() => DataAssets.Clear();
    public void Dispose() => DataAssets.Clear();

    /// <summary>
    /// Maps a name to an edit that breaks one rule of a valid fixture. The names are the first
    /// argument of the error rows below, so a new rule needs an entry here and a row there; an
    /// entry without a row is never run. Added level codes land at index 1 and added maps at index
    /// 2, behind the valid ones. Each edit should break one rule only, because a row expects one
    /// particular error and would fail if another were reported first.
    /// </summary>
    static readonly Dictionary<string, Action<JsonObject>> Breaks = new()
    {
        ["three origins"] = db => db["championOrigins"]!.AsArray().RemoveAt(3),
        ["origin uid"] = db => DbFixture.Origin(db, 3)["uid"] = "0",
        ["init not first"] = db => DbFixture.Origin(db, 2)["init_champion"] = "m_e_2",
        ["next link"] = db => DbFixture.Champion(db, "m_p_2")["nextUpgrade"] = "m_p_2",
        ["top has next"] = db => DbFixture.Champion(db, "r_p_3")["nextUpgrade"] = "r_p_1",
        ["prev link"] = db => DbFixture.Champion(db, "m_e_3")["prevUpgrade"] = null,
        ["foreign origin"] = db => DbFixture.Champion(db, "r_e_2")["origin"] = "r_p",
        ["unknown in tree"] = db => DbFixture.Origin(db, 1)["upgradeTree"]![2] = "nobody",
        ["unknown origin"] = db => DbFixture.Champion(db, "m_p_1")["origin"] = "nowhere",
        ["duplicate name"] = db => db["champions"]!.AsArray().Add(new JsonObject { ["name"] = "m_p_2", ["origin"] = "m_p" }),
        ["hp zero"] = db => DbFixture.Champion(db, "r_p_2")["hp"] = 0,
        ["attack speed zero"] = db => DbFixture.Champion(db, "r_p_2")["atkSpeed"] = 0,
        ["hp not a number"] = db => DbFixture.Champion(db, "r_p_2")["hp"] = "lots",
        ["unknown field"] = db => DbFixture.Champion(db, "m_p_1")["hpp"] = 5,
        ["no environments"] = db => db["environments"] = new JsonArray(),
        ["no levels"] = db => db["glds"] = new JsonArray(),
        ["enemy tree too short"] = db => db["glds"]!.AsArray().Add("000004" + new string('0', 39)),
        ["level not a number"] = db => db["glds"]!.AsArray().Add("0x1"),
        ["type digit"] = db => db["glds"]!.AsArray().Add("000201"),
        ["too many slots"] = db => db["glds"]!.AsArray().Add(new string('0', 48)),
        ["bonus map"] = db => db["mapBonusData"]!.AsArray().Add("{\"mergeMaxUnit\":2}"),
        ["bonus map count as text"] = db => db["mapBonusData"]!.AsArray().Add("{\"mergeMaxUnit\":\"2\",\"neighborDist\":1,\"childPos\":[]}"),
        ["bonus map not JSON"] = db => db["mapBonusData"]!.AsArray().Add("{\"mergeMaxUnit\":2,\"neighborDist\":1,"),
        ["bonus map without slots"] = db => db["mapBonusData"]!.AsArray().Add("{\"mergeMaxUnit\":2,\"neighborDist\":1}"),
        ["bonus path of one"] = db => db["mapBonusData"]!.AsArray().Add(TwoSlots(1)),
        ["bonus path beyond the enemy tree"] = db => db["mapBonusData"]!.AsArray().Add(TwoSlots(5)),
        ["bonus path longer than the slots"] = db => db["mapBonusData"]!.AsArray().Add(TwoSlots(3)),
        ["no tutorial board"] = db => db["bonusBoards"] = WithBoards(b => b.Remove("levelTutorial")),
        ["board slot off the board"] = db => db["bonusBoards"] = WithBoards(b => b["playerPositioning"]![1]!["inactive"] = new JsonArray(0, 3)),
        ["board path over an inactive slot"] = db => db["bonusBoards"] = WithBoards(b => b["playerPositioning"]![0]!["inactive"] = new JsonArray(1, 2)),
        ["enemy board all off"] = db => db["bonusBoards"] = WithBoards(b => b["enemyPositioning"]![0]!["inactive"] = new JsonArray(0, 1, 2)),
        ["colour channel"] = db => db["playerHPColor"]!["g"] = 2,
        ["no win sound"] = db => db.Remove("winSound"),
    };

    /// <summary>
    /// Two neighbouring slots, so only a path of 2 is valid. A path of 1 is below the minimum, 5 is
    /// above the limit of 4 set by the three enemy levels, and 3 is within that limit but longer
    /// than the two slots.
    /// </summary>
    static string TwoSlots(int mergeMaxUnit) =>
        $"{{\"mergeMaxUnit\":{mergeMaxUnit},\"neighborDist\":1,\"childPos\":[{{\"x\":0,\"y\":0,\"z\":0}},{{\"x\":1,\"y\":0,\"z\":0}}]}}";

    /// <summary>
    /// Every call starts from a new set of boards, so one edit cannot leak into another case, and
    /// the result has no parent yet, as a JsonNode must not when it is put into another tree.
    /// </summary>
    static JsonObject WithBoards(Action<JsonObject> change)
    {
        var boards = DbFixture.BonusBoards();
        change(boards);
        return boards;
    }

    [Fact]
    public void The_bonus_board_templates_load_with_their_inactive_slots()
    {
        var json = DbFixture.Build();
        json["bonusBoards"] = DbFixture.BonusBoards();

        var boards = GameContent.LoadFromJson(json.ToJsonString()).bonusBoards;

        Assert.Equal(3, boards.levelTutorial.map.mergeMaxUnit);
        // IsActive is asked slot by slot: the third is named in the inactive list, the first two
        // are not.
        Assert.Equal(new[] { true, true, false }, Enumerable.Range(0, 3).Select(boards.playerPositioningTest.IsActive));
        Assert.Equal(2, boards.playerPositioning.Count);
        // Slot 1 of the enemy board is inactive but keeps its position, so indexes into Positions
        // do not shift when slots are switched off.
        Assert.Equal(new Vector3(1.5f, 0f, 0f), boards.enemyPositioning[0].Positions[1]);
        Assert.Equal(2, boards.enemyPositioning[0].ActiveCount);
        // Without the bonusBoards member the content still loads and the property is null, so
        // users of it have to allow for that.
        Assert.Null(GameContent.LoadFromJson(DbFixture.Build().ToJsonString()).bonusBoards);
    }

    /// <summary>
    /// An index of -1 means that the error concerns the field as a whole and not an entry of a
    /// list. The indexes in brackets follow the fixture's order: the duplicate m_p_2 is appended
    /// behind 12 champions, so it is champions[12] and its message points back to champions[1]. For
    /// the tree errors the index is the level minus one.
    /// </summary>
    [Theory]
    [InlineData("three origins", "GameDatabase 'GameDatabase'", "championOrigins", -1, "exactly 4")]
    [InlineData("origin uid", "ChampionOrigin 'r_e' (championOrigins[3])", "uid", -1, "range enemy")]
    [InlineData("init not first", "ChampionOrigin 'm_e' (championOrigins[2])", "init_champion", -1, "upgradeTree[0] is 'm_e_1'")]
    [InlineData("next link", "ChampionOrigin 'm_p' (championOrigins[0])", "upgradeTree", 1, "'m_p_2'.nextUpgrade is 'm_p_2', expected 'm_p_3'")]
    [InlineData("top has next", "ChampionOrigin 'r_p' (championOrigins[1])", "upgradeTree", 2, "expected empty")]
    [InlineData("prev link", "ChampionOrigin 'm_e' (championOrigins[2])", "upgradeTree", 2, "prevUpgrade is empty, expected 'm_e_2'")]
    [InlineData("foreign origin", "ChampionOrigin 'r_e' (championOrigins[3])", "upgradeTree", 1, "has origin 'r_p'")]
    [InlineData("unknown in tree", "ChampionOrigin 'r_p' (championOrigins[1])", "upgradeTree", 2, "unknown champion 'nobody'")]
    [InlineData("unknown origin", "ChampionData 'm_p_1' (champions[0])", "origin", -1, "unknown origin 'nowhere'")]
    [InlineData("duplicate name", "ChampionData 'm_p_2' (champions[12])", "name", -1, "champions[1]")]
    [InlineData("hp zero", "ChampionData 'r_p_2' (champions[4])", "hp", -1, "at least 1")]
    [InlineData("attack speed zero", "ChampionData 'r_p_2' (champions[4])", "atkSpeed", -1, "greater than 0")]
    [InlineData("hp not a number", "ChampionData 'r_p_2' (champions[4])", "hp", -1, "\"lots\"")]
    [InlineData("unknown field", "ChampionData 'm_p_1' (champions[0])", "hpp", -1, "not a known field")]
    [InlineData("no environments", "GameDatabase 'GameDatabase'", "environments", -1, "empty")]
    [InlineData("no levels", "GameDatabase 'GameDatabase'", "glds", -1, "empty")]
    [InlineData("enemy tree too short", "GameDatabase 'GameDatabase'", "glds", 1, "level 4, but the enemy upgrade tree 'm_e' has 3 levels")]
    [InlineData("level not a number", "GameDatabase 'GameDatabase'", "glds", 1, "not a number")]
    [InlineData("type digit", "GameDatabase 'GameDatabase'", "glds", 1, "type '2'")]
    [InlineData("too many slots", "GameDatabase 'GameDatabase'", "glds", 1, "16 groups")]
    [InlineData("bonus map", "GameDatabase 'GameDatabase'", "mapBonusData", 2, "neighborDist")]
    [InlineData("bonus map count as text", "GameDatabase 'GameDatabase'", "mapBonusData", 2, "mergeMaxUnit")]
    [InlineData("bonus map not JSON", "GameDatabase 'GameDatabase'", "mapBonusData", 2, "is not valid JSON")]
    [InlineData("bonus map without slots", "GameDatabase 'GameDatabase'", "mapBonusData", 2, "lacks the member \"childPos\"")]
    [InlineData("bonus path of one", "GameDatabase 'GameDatabase'", "mapBonusData", 2, "from 2 to 4")]
    [InlineData("bonus path beyond the enemy tree", "GameDatabase 'GameDatabase'", "mapBonusData", 2, "the enemy melee tree has 3 levels")]
    [InlineData("bonus path longer than the slots", "GameDatabase 'GameDatabase'", "mapBonusData", 2, "only 2 slots")]
    [InlineData("no tutorial board", "GameDatabase 'GameDatabase'", "bonusBoards.levelTutorial", -1, "missing")]
    [InlineData("board slot off the board", "GameDatabase 'GameDatabase'", "bonusBoards.playerPositioning", 1, "names slot 3")]
    [InlineData("board path over an inactive slot", "GameDatabase 'GameDatabase'", "bonusBoards.playerPositioning", 0, "only 1 active slots")]
    [InlineData("enemy board all off", "GameDatabase 'GameDatabase'", "bonusBoards.enemyPositioning", 0, "no active slot")]
    [InlineData("colour channel", "GameDatabase 'GameDatabase'", "playerHPColor", -1, "\"g\"")]
    [InlineData("no win sound", "GameDatabase 'GameDatabase'", "winSound", -1, "missing")]
    public void Each_broken_rule_gives_one_error_naming_asset_field_and_index(string broken, string asset, string field, int index, string detail)
    {
        var db = DbFixture.Build();
        Breaks[broken](db);

        // The database is passed as text, so the edits go through the same parsing as a real file.
        var e = Assert.Throws<ContentException>(() => GameContent.LoadFromJson(db.ToJsonString(), "fixture.json"));

        Assert.Equal((asset, field, index), (e.asset, e.field, e.index));
        // Rebuilds the fixed start of the message, for example "fixture.json: GameDatabase
        // 'GameDatabase', field 'glds', index 1: ". The index part is left out when it is -1.
        string where = $"fixture.json: {asset}, field '{field}'" + (index >= 0 ? $", index {index}" : "") + ": ";
        Assert.StartsWith(where, e.Message);
        Assert.Contains(detail, e.Message);
        // A failed load must leave no partly registered content behind.
        Assert.Equal(0, DataAssets.Count);
    }

    [Fact]
    public void A_family_longer_than_99_levels_is_refused()
    {
        // The hundredth level has index 99 and is the first one refused. A group of a level code
        // has two digits for the level, so 99 is the highest it can name. No file name is passed,
        // and the message then starts with game_database.json.
        var e = Assert.Throws<ContentException>(() => GameContent.Parse(DbFixture.Build(levels: 100).ToJsonString()));
        Assert.Equal(("upgradeTree", 99), (e.field, e.index));
        Assert.StartsWith("game_database.json: ChampionOrigin 'm_p' (championOrigins[0])", e.Message);
    }

    [Fact]
    public void Invalid_json_names_the_file_and_the_line()
    {
        // The stray comma is on the second line of the text, so the message has to count lines
        // from 1. The check stops after the line number and leaves the rest of the message open.
        var e = Assert.Throws<ContentException>(() => GameContent.Parse("{\n  \"glds\": [,]\n}", "fixture.json"));
        Assert.StartsWith("fixture.json: is not valid JSON (line 2", e.Message);
    }

    [Fact]
    public void Levels_outside_every_tree_and_short_codes_are_accepted()
    {
        var db = DbFixture.Build();
        // This champion names an origin but stands in no upgradeTree and has no links, which is
        // allowed.
        db["champions"]!.AsArray().Add(new JsonObject { ["name"] = "weak", ["hp"] = 5, ["origin"] = "m_e" });
        // 003 is a full group, melee at level 3 and so within the enemy tree; the last 1 is left
        // over.
        db["glds"]!.AsArray().Add("0031");    // trailing incomplete group is ignored by the boards
        db["glds"]!.AsArray().Add("100 -1");  // type 1 level 00, then a signed level below 1: empty slots
        var set = GameContent.Parse(db.ToJsonString());
        // A champion outside the trees can still be found by name, and its origin is linked to the
        // same object as in the database.
        Assert.Same(set.database.championOrigins[2], set.FindChampion("weak").origin);
    }
}
