/*
 * Checks the shipped levels and arenas against rules of balance and looks, then checks how bad
 * content is reported. The first two tests read the database that the base class provides. The
 * others parse the shipped JSON into a tree of their own, change it and load it through
 * GameContent, so the shipped text stays as it is. Broken lists must fail during that load, while
 * an arena without a template passes it and is reported only when the campaign scene loads.
 */
using System.Text.Json.Nodes;
using Engine;
using Engine.UI;

namespace Game.Tests.Battle;

/// <summary>The shipped campaign and arenas, and how broken level or arena lists are reported.</summary>
public class CampaignContentTests : CampaignTest
{
    /// <summary>
    /// A level code has three digits per slot: the family, where 1 is range, then a level of two
    /// digits, with 000 for an empty slot. Strength may never fall from one level to the next.
    /// </summary>
    [Fact]
    public void The_campaign_has_60_levels_whose_enemy_strength_rises_smoothly_with_melee_in_front_and_range_behind()
    {
        Assert.True(db.glds.Count >= 60, $"{db.glds.Count} levels");
        double previous = 0;
        for (int level = 0; level < db.glds.Count; level++)
        {
            string code = db.glds[level];
            Assert.Equal(GameContent.BoardSlotCount * 3, code.Length);
            double strength = Strength.Of(db, code, ChampionOrigin.Team.Enemey);
            Assert.True(strength >= previous, $"level {level} is weaker than level {level - 1}");
            // From the fifth level on (the first ones have one to three champions, so each step there is
            // one more champion) each level's strength, on the scale of one champion (the square root),
            // grows by at most a third.
            if (level >= 4) Assert.InRange(Math.Sqrt(strength / previous), 1.0, 1.35);
            // Kept for the next round; after the loop it holds the strength of the last level.
            previous = strength;

            // Rows run from 0 to 2 with the front at 2, so the starting values lie outside the
            // board and a level with only one family passes. Slot 7, for example, is in row 1.
            int frontmostRange = -1, backmostMelee = 3;
            for (int slot = 0; slot < GameContent.BoardSlotCount; slot++)
            {
                var group = code.Substring(3 * slot, 3);
                if (group == "000") continue;
                int row = slot / 5;
                if (group[0] == '1') frontmostRange = Math.Max(frontmostRange, row);
                else backmostMelee = Math.Min(backmostMelee, row);
            }
            // Equal rows are allowed: range in rows 0 and 1 with melee in rows 1 and 2 passes, as
            // 1 <= 1.
            Assert.True(frontmostRange <= backmostMelee, $"level {level}: a range champion stands before a melee one");
        }
        Assert.True(previous > 1000 * Strength.Of(db, db.glds[0], ChampionOrigin.Team.Enemey));
    }

    [Fact]
    public void Every_arena_has_its_own_look_icon_sky_and_light()
    {
        Assert.True(db.environments.Count >= 4);
        // The templates must be assigned before the loop reads each environment's prefab.
        ArenaTemplates.EnsureAssigned();
        var skies = new HashSet<Color>();
        var grounds = new HashSet<Color>();
        var icons = new HashSet<string>();
        foreach (var env in db.environments)
        {
            Assert.NotNull(env.prefab);
            Assert.False(string.IsNullOrWhiteSpace(env.environmentName));
            // Add returns false for a value already in the set, so a repeated icon, sky or floor
            // colour fails at the arena that repeats it.
            Assert.True(icons.Add(env.icon), $"icon {env.icon} is used twice");
            Assert.True(SpriteLibrary.Contains(env.icon));
            var arena = env.prefab.Instantiate();
            var look = arena.GetComponent<ArenaLook>();
            Assert.NotNull(look);
            Assert.True(skies.Add(look.skyColor));
            Assert.NotNull(arena.GetComponentInChildren<Light>());
            var floor = arena.transform.Find("Floor").GetComponent<MeshRenderer>();
            Assert.True(grounds.Add(floor.sharedMaterial.color));
            Assert.True(arena.GetComponentsInChildren<MeshRenderer>().Length > 30, $"{env.name} has little scenery");
            EngineObject.Destroy(arena);
        }
        // A frame runs before the log is read, so errors raised while the arenas are taken down
        // count too.
        host.Step();
        Assert.Empty(log.Errors);
    }

    /// <summary>
    /// Each row holds a label, an edit to the parsed content and the field that the error must
    /// name.
    /// </summary>
    public static IEnumerable<object[]> BrokenLists()
    {
        yield return new object[] { "no level", (Action<JsonNode>)(r => r["glds"] = new JsonArray()), "glds" };
        // The 42 zeros fill the other fourteen slots, so the code has its proper 45 digits and
        // only the level 16 is wrong.
        yield return new object[] { "a level beyond the enemy tree", (Action<JsonNode>)(r => r["glds"]![3] = "016" + new string('0', 42)), "glds" };
        yield return new object[] { "an unknown family", (Action<JsonNode>)(r => r["glds"]![0] = "201" + new string('0', 42)), "glds" };
        // 48 digits make sixteen groups of three, one more than the board has slots.
        yield return new object[] { "sixteen slots", (Action<JsonNode>)(r => r["glds"]![1] = new string('0', 48)), "glds" };
        yield return new object[] { "no arena", (Action<JsonNode>)(r => r["environments"] = new JsonArray()), "environments" };
    }

    [Theory]
    [MemberData(nameof(BrokenLists))]
    public void A_broken_level_or_arena_list_is_one_clear_error_at_load(string row, Action<JsonNode> breakIt, string field)
    {
        // Parsed anew for each case, so one edit cannot leak into the next.
        var root = JsonNode.Parse(ShippedContent.Json)!;
        breakIt(root);
        var e = Assert.Throws<ContentException>(() => GameContent.LoadFromJson(root.ToJsonString(), "broken.json"));
        Assert.Equal(field, e.field);
        Assert.Contains("broken.json", e.Message);
        Assert.True(e.Message.Length > 40, $"{row}: {e.Message}");
    }

    [Fact]
    public void An_environment_without_an_arena_is_reported_once_when_the_campaign_scene_loads()
    {
        var root = JsonNode.Parse(ShippedContent.Json)!;
        root["environments"]!.AsArray().Add(new JsonObject { ["name"] = "env_moon", ["environmentName"] = "Moon Base", ["icon"] = "env_moon" });
        // The load has to succeed here, since the missing arena is meant to surface later. It
        // comes before LoadMain so that the scene is built from this content.
        db = GameContent.LoadFromJson(root.ToJsonString(), "with_moon.json");
        TutorialDone();
        PlayerSave.InitDefault();
        LoadMain();
        host.Step(5);

        // Five frames have run, so a single entry also shows that the error is not repeated frame
        // after frame.
        var error = Assert.Single(log.Errors);
        Assert.Contains("env_moon", error.message);
        Assert.Null(SceneManager.FindObjectByName("GameManager"));
    }
}
