/*
 * Builds the battle scenery for the game's environments in code and hands it out as templates.
 * EnsureAssigned needs loaded content and passes its environments to AssignAll, which fills empty
 * prefabs through For and registers missing icon sprites. For looks the name up in the builder
 * table, wraps the matching method in a Template and caches it under a lock. When the template's
 * delegate runs, it makes an ArenaKit from the arena's seed, lets the builder place sky, ground
 * and props, then adds the backdrop and the music component.
 */
using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>
/// The arena templates of the game, assigned to the environments of the loaded content by asset
/// name. Each arena brings its ground and fight floor, scenery around the fight area, its light and
/// sky, drifting motes, a hazy backdrop of hills in two ranges beyond the scenery, and its music loop. The arena's icon is the sprite named by the environment's <c>icon</c>.
/// </summary>
public static class ArenaTemplates
{
    /// <summary>
    /// Keys must match the environments' asset names exactly, including case, because the lookup is
    /// ordinal. The seed goes to the ArenaKit, so changing it changes the kit's input while the
    /// builder stays the same. A new arena needs an entry here, or For throws for its name.
    /// </summary>
    static readonly Dictionary<string, (Action<ArenaKit> build, int seed)> builders = new(StringComparer.Ordinal)
    {
        ["env_meadow"] = (Meadow, 11),
        ["env_desert"] = (Desert, 23),
        ["env_glacier"] = (Glacier, 37),
        ["env_volcano"] = (Volcano, 41),
        ["env_moonlit"] = (Moonlit, 53),
    };

    /// <summary>
    /// Cache of finished templates by environment name. It is read and written only inside the lock
    /// in For, and nothing is removed from it.
    /// </summary>
    static readonly Dictionary<string, Template> templates = new(StringComparer.Ordinal);
    static readonly object gate = new();

    /// <summary>Asset names of the environments that have an arena.</summary>
    public static IReadOnlyCollection<string> Names => builders.Keys;

    /// <summary>Nominal size of an arena icon, in canvas units.</summary>
    public static readonly Vector2 IconSize = new(160f, 160f);

    /// <summary>
    /// Gives every environment of the loaded content its arena template and registers its icon sprite.
    /// An environment without an arena of its name is an error naming it.
    /// </summary>
    public static void EnsureAssigned()
    {
        // Content must be loaded first. Without a current set this throws at once, before an
        // environment has been touched.
        var set = GameContent.Current ?? throw new InvalidOperationException("No game content is loaded; GameContent.Load must run first.");
        AssignAll(set.environments);
    }

    /// <summary>
    /// Works on a given sequence of environments and changes them in place. Calling it again is
    /// harmless: a prefab that is already set is kept, and an icon already in the library is not
    /// registered a second time.
    /// </summary>
    public static void AssignAll(IEnumerable<EnvironmentData> environments)
    {
        foreach (var env in environments)
        {
            // An environment that brings its own prefab never reaches For, so it needs no entry in
            // the builder table. For an unknown name For throws and the loop stops, with the
            // environments before it already assigned.
            if (env.prefab == null) env.prefab = For(env.name);
            // The Contains check also covers two environments that share an icon name: the first
            // registers it and the second skips it. An empty or null icon gets no sprite.
            if (!string.IsNullOrEmpty(env.icon) && !SpriteLibrary.Contains(env.icon))
                SpriteLibrary.Register(env.icon, IconSize, SpriteKind.Icon);
        }
    }

    /// <summary>The arena template of an environment asset name (made once per name).</summary>
    public static Template For(string environmentName)
    {
        // Lookup and creation happen under one lock, so two threads asking for the same name
        // receive the same template instead of building two.
        lock (gate)
        {
            if (templates.TryGetValue(environmentName, out var t)) return t;
            if (!builders.TryGetValue(environmentName, out var b))
                throw new InvalidOperationException(
                    $"There is no arena for the environment '{environmentName}'; arenas exist for {string.Join(", ", builders.Keys)}.");
            // The delegate captures the table entry and the name. Every run makes a fresh kit from
            // the same seed, so runs share no kit state.
            t = new Template("Arena " + environmentName, go =>
            {
                var kit = new ArenaKit(go, b.seed);
                b.build(kit);
                // The backdrop is common to all the arenas and is added here after the builder, so
                // a builder method must not add it itself.
                kit.Backdrop();
                // The component is told the full environment name, such as "env_desert", and not
                // the shorter name of the builder method.
                go.AddComponent<ArenaMusic>().arena = environmentName;
            });
            templates[environmentName] = t;
            return t;
        }
    }

    // --- the arenas -------------------------------------------------------------------------------------

    /// <summary>Green grass, round trees, bushes, flowers and a wooden fence under a blue sky.</summary>
    static void Meadow(ArenaKit k)
    {
        k.Sky(new Color(0.56f, 0.8f, 0.98f), new Color(1f, 0.97f, 0.9f), new Color(0.5f, 0.55f, 0.6f), 1.05f, new Vector3(52f, -35f, 0f));
        k.Ground(new Color(0.42f, 0.68f, 0.32f), new Color(0.6f, 0.8f, 0.45f), new Color(0.66f, 0.52f, 0.34f));
        var trunk = new Color(0.5f, 0.34f, 0.2f);
        var leaves = new[] { new Color(0.24f, 0.58f, 0.26f), new Color(0.32f, 0.66f, 0.28f), new Color(0.2f, 0.5f, 0.3f) };
        for (int i = 0; i < 16; i++)
        {
            // A scenery spot is a point on the ground plane: p.X is the world x and p.Y is used as
            // the world z, here and in the other builders.
            var p = k.ScenerySpot();
            // One factor scales the sizes, heights and offsets of the whole tree, so its parts
            // stay joined. At s = 1 the trunk is 1.6 high with the main canopy centred at 2.2; at
            // s = 1.4 these become 2.24 and 3.08.
            float s = k.Range(0.8f, 1.4f);
            k.Column("Trunk", p.X, p.Y, 0.35f * s, 1.6f * s, trunk);
            // The index cycles through the three greens, so tree 3 has the same base colour as
            // tree 0. Both canopy balls start from that colour but are varied separately.
            var c = leaves[i % leaves.Length];
            k.Ball("Canopy", new Vector3(p.X, 2.2f * s, p.Y), new Vector3(1.8f, 1.6f, 1.8f) * s, k.Vary(c, 0.1f));
            k.Ball("Canopy", new Vector3(p.X + 0.5f * s, 1.8f * s, p.Y - 0.3f * s), new Vector3(1.1f, 1f, 1.1f) * s, k.Vary(c, 0.1f));
        }
        for (int i = 0; i < 14; i++)
        {
            var p = k.ScenerySpot(10f);
            k.Ball("Bush", new Vector3(p.X, 0.3f, p.Y), new Vector3(1f, 0.7f, 0.9f) * k.Range(0.7f, 1.2f), k.Vary(leaves[1], 0.15f));
        }
        var petals = new[] { new Color(1f, 0.85f, 0.2f), new Color(0.95f, 0.4f, 0.55f), new Color(1f, 1f, 1f), new Color(0.6f, 0.5f, 0.95f) };
        for (int i = 0; i < 40; i++)
        {
            var p = k.ScenerySpot(9f);
            // Forty flowers over four petal colours give ten of each.
            k.Ball("Flower", new Vector3(p.X, 0.12f, p.Y), new Vector3(0.22f, 0.18f, 0.22f), petals[i % petals.Length], lumin: 1.15f);
        }
        // A fence along the far end of the meadow.
        for (int i = -7; i <= 7; i++)
        {
            // Fifteen posts stand 1.2 apart, from x = -8.4 to x = 8.4.
            k.Box("FencePost", new Vector3(i * 1.2f, 0.45f, 9.2f), new Vector3(0.16f, 0.9f, 0.16f), trunk);
            // A rail is centred half a step past its post and is one step long, so it reaches
            // exactly to the next one: the first runs from -8.4 to -7.2. The last post has no
            // neighbour to its right and gets no rail.
            if (i < 7) k.Box("FenceRail", new Vector3(i * 1.2f + 0.6f, 0.6f, 9.2f), new Vector3(1.2f, 0.1f, 0.08f), new Color(0.62f, 0.45f, 0.28f));
        }
        k.Motes("Pollen", new Color(1f, 0.98f, 0.8f, 0.8f), 6f, 0.3f, -0.02f, 0.08f, additive: true, new Vector3(0f, 0.2f, 2f), 9f);
    }

    /// <summary>Sand, tiled sandstone, broken pillars, cacti and dunes under a warm orange sky.</summary>
    static void Desert(ArenaKit k)
    {
        k.Sky(new Color(0.98f, 0.76f, 0.52f), new Color(1f, 0.88f, 0.7f), new Color(0.6f, 0.5f, 0.42f), 1.1f, new Vector3(40f, 50f, 0f));
        k.Ground(new Color(0.93f, 0.8f, 0.55f), new Color(0.84f, 0.68f, 0.46f), new Color(0.66f, 0.5f, 0.32f));
        // Sandstone tiles on the fight floor.
        for (int x = -2; x <= 2; x++)
            for (int z = -3; z <= 3; z++)
                if (((x + z) & 1) == 0)
                    k.Slab("Tile", new Vector3(x * 2.2f, 0f, z * 2.1f), new Vector2(2f, 1.9f), 0.012f, 0.02f, new Color(0.78f, 0.62f, 0.42f));
        var stone = new Color(0.86f, 0.74f, 0.56f);
        for (int i = 0; i < 12; i++)
        {
            var p = k.ScenerySpot(11f);
            float h = k.Range(0.8f, 3.2f);
            k.Column("Pillar", p.X, p.Y, 0.7f, h, k.Vary(stone, 0.08f));
            // The capital is 0.2 thick and centred 0.1 above the pillar's height, so it rests on
            // the top. With h = 2 it fills 2.0 to 2.2.
            k.Box("Capital", new Vector3(p.X, h + 0.1f, p.Y), new Vector3(0.9f, 0.2f, 0.9f), k.Vary(stone, 0.08f), k.Range(0f, 90f));
            // Only pillars shorter than 1.5 get rubble beside them, which makes them read as
            // broken. The block is 0.3 high and centred at 0.15, so it sits on the ground.
            if (h < 1.5f) k.Box("Rubble", new Vector3(p.X + 0.7f, 0.15f, p.Y + 0.3f), new Vector3(0.4f, 0.3f, 0.35f), stone, k.Range(0f, 90f));
        }
        var cactus = new Color(0.35f, 0.58f, 0.3f);
        for (int i = 0; i < 10; i++)
        {
            var p = k.ScenerySpot(12f);
            // The body and both arms share this factor in size and offset, which keeps the arms
            // attached. The arms sit at different heights, 1.1 and 1.3 times s.
            float s = k.Range(0.8f, 1.3f);
            k.Piece("Cactus", PrimitiveKind.Capsule, new Vector3(p.X, 0.9f * s, p.Y), new Vector3(0.4f, 1.8f, 0.4f) * s, cactus);
            k.Piece("CactusArm", PrimitiveKind.Capsule, new Vector3(p.X + 0.35f * s, 1.1f * s, p.Y), new Vector3(0.22f, 0.7f, 0.22f) * s, cactus);
            k.Piece("CactusArm", PrimitiveKind.Capsule, new Vector3(p.X - 0.32f * s, 1.3f * s, p.Y), new Vector3(0.2f, 0.6f, 0.2f) * s, cactus);
        }
        for (int i = 0; i < 6; i++)
        {
            // Six dunes are spread evenly from x = -14 to x = 14. Their centres lie below ground
            // level, so only the upper part shows.
            float x = -14f + i * 5.6f;
            k.Ball("Dune", new Vector3(x, -0.3f, 16f + k.Range(-1f, 2f)), new Vector3(k.Range(6f, 9f), 2.6f, 4f), k.Vary(new Color(0.95f, 0.78f, 0.5f), 0.05f));
        }
        k.Motes("Dust", new Color(1f, 0.9f, 0.7f, 0.5f), 5f, 0.6f, 0f, 0.12f, additive: false, new Vector3(0f, 0.1f, 3f), 10f);
    }

    /// <summary>Snow, an ice floor, crystals, snowy pines and drifting snowflakes under a pale sky.</summary>
    static void Glacier(ArenaKit k)
    {
        k.Sky(new Color(0.78f, 0.88f, 0.98f), new Color(0.9f, 0.95f, 1f), new Color(0.62f, 0.68f, 0.78f), 1f, new Vector3(48f, 20f, 0f));
        k.Ground(new Color(0.93f, 0.96f, 1f), new Color(0.72f, 0.86f, 0.95f), new Color(0.55f, 0.72f, 0.86f));
        var pine = new Color(0.16f, 0.38f, 0.34f);
        var snow = new Color(0.97f, 0.98f, 1f);
        for (int i = 0; i < 14; i++)
        {
            var p = k.ScenerySpot();
            float s = k.Range(0.9f, 1.5f);
            k.Column("Trunk", p.X, p.Y, 0.25f * s, 0.6f * s, new Color(0.4f, 0.3f, 0.22f));
            // The two green cones and the snow cap overlap. At s = 1 the first starts at 0.5 and
            // is 1.6 high, reaching 2.1, while the second already starts at 1.3; the cap starts at
            // 2.15, below the second one's tip at 2.6.
            k.Spike("Pine", p.X, p.Y, 1.6f * s, 1.6f * s, pine, y: 0.5f * s);
            k.Spike("Pine", p.X, p.Y, 1.2f * s, 1.3f * s, pine, y: 1.3f * s);
            k.Spike("SnowCap", p.X, p.Y, 0.6f * s, 0.6f * s, snow, y: 2.15f * s);
        }
        var ice = new Color(0.55f, 0.85f, 1f, 0.85f);
        for (int i = 0; i < 12; i++)
        {
            var p = k.ScenerySpot(10f);
            float h = k.Range(0.8f, 2.4f);
            var crystal = k.Spike("Crystal", p.X, p.Y, h * 0.45f, h, k.Vary(ice, 0.08f), lumin: 1.3f);
            // Spike returns the object it made, so the crystal can be leaned by up to 12 degrees
            // and turned freely afterwards.
            crystal.transform.localRotation = Mathf.FromEuler(k.Range(-12f, 12f), k.Range(0f, 360f), k.Range(-12f, 12f));
        }
        for (int i = 0; i < 8; i++)
        {
            var p = k.ScenerySpot(11f);
            // Centred at height 0, so the lower half of the drift is hidden in the ground.
            k.Ball("Drift", new Vector3(p.X, 0f, p.Y), new Vector3(k.Range(1.2f, 2.4f), 0.7f, k.Range(1f, 2f)), snow);
        }
        // Five peaks at x = -16, -8, 0, 8 and 16. Their widths of 7 to 10 against a spacing of 8
        // let neighbours run into one another.
        for (int i = 0; i < 5; i++)
            k.Spike("Peak", -16f + i * 8f, 20f + k.Range(0f, 3f), k.Range(7f, 10f), k.Range(6f, 9f), new Color(0.7f, 0.78f, 0.88f));
        k.Motes("Snow", new Color(1f, 1f, 1f, 0.9f), 12f, 0.4f, 0.05f, 0.1f, additive: false, new Vector3(0f, 7f, 2f), 11f);
    }

    /// <summary>Dark basalt, glowing lava pools and cracks, a smoking volcano and rising embers under a red sky.</summary>
    static void Volcano(ArenaKit k)
    {
        k.Sky(new Color(0.36f, 0.13f, 0.11f), new Color(1f, 0.62f, 0.42f), new Color(0.42f, 0.3f, 0.3f), 1.05f, new Vector3(55f, -60f, 0f));
        k.Ground(new Color(0.2f, 0.17f, 0.19f), new Color(0.33f, 0.27f, 0.27f), new Color(0.85f, 0.35f, 0.12f));
        var lava = new Color(1f, 0.45f, 0.1f);
        for (int i = 0; i < 7; i++)
        {
            var p = k.ScenerySpot(10f);
            float s = k.Range(1.4f, 2.8f);
            // The second side is 0.6 to 1 times the first, so a pool with s = 2 measures 2 by 1.2
            // to 2.
            k.Slab("LavaPool", new Vector3(p.X, 0f, p.Y), new Vector2(s, s * k.Range(0.6f, 1f)), 0.02f, 0.04f, lava, k.Range(0f, 90f), lumin: 2.4f);
        }
        // Glowing cracks across the fight floor.
        for (int i = 0; i < 6; i++)
            k.Slab("Crack", new Vector3(k.Range(-4.5f, 4.5f), 0f, k.Range(-1.2f, 1.2f)), new Vector2(k.Range(0.8f, 1.8f), 0.07f), 0.008f, 0.01f, lava, k.Range(-40f, 40f), lumin: 2f);
        var rock = new Color(0.26f, 0.22f, 0.23f);
        for (int i = 0; i < 18; i++)
        {
            var p = k.ScenerySpot(12f);
            float s = k.Range(0.5f, 1.6f);
            // The box is 0.8 s high but centred at 0.3 s, so its bottom lies 0.1 s under the
            // ground and a rock never seems to float.
            k.Box("Rock", new Vector3(p.X, 0.3f * s, p.Y), new Vector3(1f, 0.8f, 0.9f) * s, k.Vary(rock, 0.15f), k.Range(0f, 90f));
        }
        k.Spike("Volcano", 2f, 22f, 16f, 9f, new Color(0.3f, 0.2f, 0.2f));
        // Shares x = 2 and z = 22 with the cone above and sits at 8.2, just under the cone's
        // height of 9. Move or resize the two together.
        k.Column("Crater", 2f, 22f, 3.2f, 0.3f, lava, y: 8.2f, lumin: 2.6f);
        k.Motes("Embers", new Color(1f, 0.55f, 0.2f, 1f), 14f, 1.2f, -0.08f, 0.1f, additive: true, new Vector3(0f, 0f, 3f), 10f);
    }

    /// <summary>Violet stone under a night sky: lantern posts, a moon, temple gates and fireflies.</summary>
    static void Moonlit(ArenaKit k)
    {
        k.Sky(new Color(0.1f, 0.12f, 0.28f), new Color(0.7f, 0.75f, 1f), new Color(0.42f, 0.4f, 0.58f), 0.9f, new Vector3(45f, 30f, 0f));
        k.Ground(new Color(0.22f, 0.24f, 0.36f), new Color(0.4f, 0.38f, 0.55f), new Color(0.9f, 0.78f, 0.45f));
        var post = new Color(0.3f, 0.24f, 0.3f);
        var glow = new Color(1f, 0.86f, 0.5f);
        // Stepping by 2 gives only -1 and 1, one lantern row on either side of the fight area.
        for (int side = -1; side <= 1; side += 2)
            for (int i = 0; i < 5; i++)
            {
                // The five posts of a row stand at z = -6, -2.8, 0.4, 3.6 and 6.8.
                float x = side * 6.4f, z = -6f + i * 3.2f;
                k.Column("LanternPost", x, z, 0.18f, 1.6f, post);
                // The lantern's centre lies 0.2 above the top of its 1.6 high post.
                k.Ball("Lantern", new Vector3(x, 1.8f, z), new Vector3(0.45f, 0.5f, 0.45f), glow, lumin: 2.4f);
            }
        // This local colour hides the static lock object of the same name within this method.
        var gate = new Color(0.78f, 0.22f, 0.25f);
        for (int g = 0; g < 2; g++)
        {
            // Two identical gates stand behind one another, at z = 10 and z = 14.
            float z = 10f + g * 4f;
            k.Column("GatePillar", -2.6f, z, 0.45f, 3.6f, gate);
            k.Column("GatePillar", 2.6f, z, 0.45f, 3.6f, gate);
            // The upper beam spans heights 3.525 to 3.875, so it overlaps the tops of the 3.6 high
            // pillars and leaves no gap.
            k.Box("GateBeam", new Vector3(0f, 3.7f, z), new Vector3(6.6f, 0.35f, 0.5f), gate);
            k.Box("GateBeam", new Vector3(0f, 3.1f, z), new Vector3(5.6f, 0.2f, 0.35f), gate);
        }
        var hedge = new Color(0.2f, 0.3f, 0.36f);
        for (int i = 0; i < 14; i++)
        {
            var p = k.ScenerySpot(12f);
            float s = k.Range(0.8f, 1.5f);
            k.Ball("Shrub", new Vector3(p.X, 0.4f * s, p.Y), new Vector3(1.2f, 1f, 1.2f) * s, k.Vary(hedge, 0.15f));
        }
        k.Ball("Moon", new Vector3(-9f, 13f, 26f), new Vector3(5f, 5f, 5f), new Color(0.98f, 0.96f, 0.85f), lumin: 2.2f);
        k.Motes("Fireflies", new Color(0.8f, 1f, 0.5f, 1f), 8f, 0.25f, -0.01f, 0.09f, additive: true, new Vector3(0f, 0.4f, 2f), 10f);
    }
}
