/*
 * Checks the bodies that ChampionModels.Build makes from a champion asset or from a ChampionLook,
 * which combines family, team and level. The tests cover the object hierarchy, materials, ragdoll
 * and weapons, and how the look changes from level to level. Parts are mostly found by object
 * name, so renaming one in the model breaks these tests just as removing it does. Most tests
 * examine a freshly built model without a Champion; the last one instantiates the prefab and steps
 * the host, so that the unit's own setup has run before its references are compared with the
 * model's.
 */
using System.Numerics;
using Engine;
using Type = ChampionOrigin.Type;
using Team = ChampionOrigin.Team;

namespace Game.Tests.Content;

public class ChampionModelTests : ModelTest
{
    [Fact]
    public void Every_champion_asset_gets_a_complete_model()
    {
        var set = GameContent.Current;
        // With an empty set the loop would check nothing and the test would still pass.
        Assert.NotEmpty(set.champions);
        foreach (var data in set.champions)
        {
            var root = new GameObject(data.name);
            var parts = ChampionModels.Build(root, data);
            var model = root.GetComponent<ChampionModel>();
            string who = data.name;

            // The animated body is a child of the root, with the animator and the event relay on it.
            Assert.NotNull(parts.model);
            Assert.Same(root.transform, parts.model.transform.parent);
            Assert.Same(parts.animator, parts.model.GetComponent<Animator>());
            Assert.Same(parts.animEvent, parts.model.GetComponent<ChampionAnimEvent>());
            // Same compares references, so this holds only if For returns one shared controller
            // per family instead of building a new one on each call.
            Assert.Same(ChampionAnimations.For(ChampionTemplates.FamilyOf(data)), parts.animator.runtimeAnimatorController);
            foreach (var part in ChampionModel.PartNames)
                Assert.True(parts.model.transform.FindDeep(part) != null, $"{who}: part {part} is missing");
            Assert.NotNull(parts.animator.GetPart("Hips"));

            // Both weapons exist, under the hand and on the back, and the board shows the carried one.
            Assert.NotNull(parts.weaponOnHand);
            Assert.NotNull(parts.weaponOnBack);
            // Only the prefix is compared, so the test does not fix which hand holds the weapon.
            Assert.StartsWith("Hand", parts.weaponOnHand.transform.parent.gameObject.name);
            Assert.Equal("Spine", parts.weaponOnBack.transform.parent.gameObject.name);
            Assert.True(parts.weaponOnBack.activeSelf, who);
            Assert.False(parts.weaponOnHand.activeSelf, who);
            // The true argument includes inactive objects, which matters here because the hand
            // weapon is switched off at this point.
            Assert.NotEmpty(parts.weaponOnHand.GetComponentsInChildren<MeshRenderer>(true));
            Assert.NotEmpty(parts.weaponOnBack.GetComponentsInChildren<MeshRenderer>(true));
            Assert.True(parts.projectileSpawnPoint.IsChildOf(parts.model.transform), who);

            // Every renderer of body and weapons flashes and gets the outline: own material, three properties.
            var all = parts.model.GetComponentsInChildren<MeshRenderer>(true);
            Assert.Equal(all.Length, parts.bodyRenderers.Count);
            // Together with the equal count above, this stops a renderer listed twice from making
            // up for one that was left out.
            Assert.Equal(all.Length, parts.bodyRenderers.Distinct().Count());
            foreach (var r in parts.bodyRenderers)
            {
                var m = r.sharedMaterial;
                Assert.NotNull(m);
                Assert.True(m.HasProperty("_Lumin") && m.HasProperty("_OtlColor") && m.HasProperty("_OtlWidth"), $"{who}: {r.name}");
                // These are the resting values of a new model: luminosity 1 and an outline of no
                // width.
                Assert.Equal(1f, m.GetFloat("_Lumin"));
                Assert.Equal(0f, m.GetFloat("_OtlWidth"));
            }
            // As many distinct materials as renderers means that no two parts share one, so
            // changing a property on one part cannot show on another.
            Assert.Equal(parts.bodyRenderers.Count, parts.bodyRenderers.Select(r => r.sharedMaterial).Distinct().Count());
            // The outline goes round the silhouette, not round the eyes.
            Assert.Subset(parts.bodyRenderers.ToHashSet(), model.outlineRenderers.ToHashSet());
            var outlined = model.outlineRenderers.Select(r => r.gameObject.name).ToHashSet();
            Assert.Contains("Skull", outlined);
            Assert.Contains("Torso", outlined);
            Assert.DoesNotContain("PupilL", outlined);
            Assert.DoesNotContain("BrowR", outlined);

            // HP bar and level label.
            Assert.NotNull(parts.hpBar);
            Assert.NotNull(parts.hpBarFill);
            Assert.NotNull(parts.levelLabel);
            // The level is worked out again from the asset through ChampionLook.For, so the label
            // must agree with the look and not just hold some text.
            Assert.Equal(ChampionLook.For(data).level.ToString(), parts.levelLabel.text);
            Assert.True(parts.bodyHeight > 0.9f && parts.bodyRadius > 0.15f, who);
            Assert.NotNull(model.ragdoll);
            Assert.False(model.ragdoll.activeSelf);
        }
    }

    [Theory]
    [InlineData(Type.Melee, Team.Player)]
    [InlineData(Type.Range, Team.Enemey)]
    public void Neighbouring_levels_wear_a_different_number_and_colour_of_rank_stripes_front_and_back(Type family, Team team)
    {
        (int count, Color colour) Stripes(int level)
        {
            // Builds a throwaway model for one level and reduces it to its stripe count and
            // colour, which the loop below compares with the level before.
            var root = new GameObject("probe");
            var model = ChampionModels.Build(root, new ChampionLook(family, team, level)).model;   // the animated body (not the ragdoll)
            var front = model.GetComponentsInChildren<MeshRenderer>(true).Where(r => r.gameObject.name.StartsWith("RankFront")).ToList();
            var back = model.GetComponentsInChildren<MeshRenderer>(true).Where(r => r.gameObject.name.StartsWith("RankBack")).ToList();
            Assert.Equal(front.Count, back.Count);
            // Single also fails on an empty sequence. As front and back have equal counts, passing
            // here means that each side has at least one stripe, so front[0] below exists.
            Assert.Single(front.Concat(back).Select(r => r.sharedMaterial.color).Distinct());
            var look = (front.Count, front[0].sharedMaterial.color);
            // The count and colour are already held in look, so the probe can go before the next
            // level is built.
            EngineObject.Destroy(root);
            return look;
        }
        var previous = Stripes(1);
        Assert.Equal(1, previous.count);
        // Only neighbours are compared: levels 1 and 3 may share a count or a colour, levels 1 and
        // 2 may not.
        for (int level = 2; level <= ChampionLook.DesignedLevels; level++)
        {
            var now = Stripes(level);
            Assert.NotEqual(previous.count, now.count);
            Assert.NotEqual(previous.colour, now.colour);
            previous = now;
        }
    }

    [Fact]
    public void The_ragdoll_has_the_models_names_so_their_bones_pair()
    {
        // By the metal and weapon table in this class, these levels cover Bronze, Silver and
        // Crystal, with Club, Sword and Hammer for Melee and Sling and Staff for Range.
        foreach (var type in new[] { Type.Melee, Type.Range })
            foreach (int level in new[] { 1, 8, 15 })
            {
                var m = BuildModel(new ChampionLook(type, Team.Enemey, level));
                var modelNames = AllObjects(m.model).Select(o => o.name).ToList();
                var ragNames = AllObjects(m.ragdoll).Select(o => o.name).ToList();
                // A name used twice would make pairing by name ambiguous, so all names within a
                // model must differ.
                Assert.Equal(modelNames.Count, modelNames.Distinct().Count());
                // Skip(1) leaves out the root, the first entry, because the two roots are named
                // differently.
                Assert.Equal(modelNames.Skip(1).OrderBy(n => n, StringComparer.Ordinal), ragNames.Skip(1).OrderBy(n => n, StringComparer.Ordinal));

                // The roots' names differ but take the same place in the ordinal order of all names.
                int RootRank(List<string> names) => names.OrderBy(n => n, StringComparer.Ordinal).ToList().IndexOf(names[0]);
                // If one root sorted to index 3 and the other to index 5, the sorted lists would
                // hold different names at indices 3 to 5, and bones paired by index would be
                // mismatched there.
                Assert.Equal(RootRank(modelNames), RootRank(ragNames));

                // In a fight the model holds its weapon: then the active objects of both carry the same names.
                m.weaponOnHand.SetActive(true);
                // The ragdoll's own weapon objects are left as built; only the model's are
                // switched, to match them.
                m.weaponOnBack.SetActive(false);
                m.ragdoll.SetActive(true);
                Mivo.CopyBones.CreateBonesArray(m.model, m.ragdoll, out var a, out var b);
                Assert.Equal(a.Length, b.Length);
                // Index 0 is not compared, and the model's root is skipped wherever it turns up,
                // since its name differs from the ragdoll's root.
                for (int i = 1; i < a.Length; i++)
                    if (a[i] != m.model.transform) Assert.Equal(a[i].gameObject.name, b[i].gameObject.name);
            }
    }

    [Fact]
    public void Teams_wear_their_colours_and_enemies_frown()
    {
        var player = BuildModel(new ChampionLook(Type.Melee, Team.Player, 4));
        // Same family and level as the player, so differences in the checks below come from the
        // team; the offset only sets the two apart.
        var enemy = BuildModel(new ChampionLook(Type.Melee, Team.Enemey, 4), new Vector3(3, 0, 0));
        Color Of(ChampionModel m, string part) => m.model.transform.FindDeep(part).GetComponent<MeshRenderer>().sharedMaterial.color;
        Assert.Equal(ModelPalette.PlayerCloth, Of(player, "Torso"));
        Assert.Equal(ModelPalette.EnemyCloth, Of(enemy, "Torso"));
        Assert.NotEqual(Of(player, "Pelvis"), Of(enemy, "Pelvis"));
        // Same level, same metal.
        Assert.Equal(Of(player, "PadL"), Of(enemy, "PadL"));
        // Only a difference in the brow's Z angle is required, so the test does not say which way
        // an enemy's brow tilts.
        float Tilt(ChampionModel m) => m.model.transform.FindDeep("BrowR").localEulerAngles.Z;
        Assert.NotEqual(Tilt(player), Tilt(enemy));
    }

    /// <summary>
    /// The rows sample nine levels and leave those between them open. For example, Bronze is fixed
    /// at 3 and Silver at 5, but level 4 may be either.
    /// </summary>
    [Theory]
    [InlineData(1, MetalTier.Bronze, WeaponKind.Club, WeaponKind.Sling)]
    [InlineData(3, MetalTier.Bronze, WeaponKind.Club, WeaponKind.Bow)]
    [InlineData(5, MetalTier.Silver, WeaponKind.Club, WeaponKind.Bow)]
    [InlineData(6, MetalTier.Silver, WeaponKind.Sword, WeaponKind.Bow)]
    [InlineData(8, MetalTier.Silver, WeaponKind.Sword, WeaponKind.Staff)]
    [InlineData(9, MetalTier.Gold, WeaponKind.Sword, WeaponKind.Staff)]
    [InlineData(11, MetalTier.Gold, WeaponKind.Axe, WeaponKind.Staff)]
    [InlineData(13, MetalTier.Crystal, WeaponKind.Hammer, WeaponKind.Staff)]
    [InlineData(15, MetalTier.Crystal, WeaponKind.Hammer, WeaponKind.Staff)]
    public void Metal_and_weapon_follow_the_level(int level, MetalTier metal, WeaponKind melee, WeaponKind range)
    {
        var m = new ChampionLook(Type.Melee, Team.Player, level);
        // Uses the other team as well as the other family, so the shared metal check shows that
        // neither of them affects the tier.
        var r = new ChampionLook(Type.Range, Team.Enemey, level);
        Assert.Equal(metal, m.metal);
        Assert.Equal(metal, r.metal);
        Assert.Equal(melee, m.weapon);
        Assert.Equal(range, r.weapon);
        Assert.InRange(m.weaponStep, 0, 4);
        // The range is wider than for Melee: the rows give Range a Staff from level 8 to 15, a
        // longer run than any melee weapon has.
        Assert.InRange(r.weaponStep, 0, 7);
    }

    [Fact]
    public void Looks_are_read_from_the_assets()
    {
        // Equal compares by value here: the expected look is newly constructed and is not the
        // instance that For returns.
        Assert.Equal(new ChampionLook(Type.Melee, Team.Player, 1), ChampionLook.For(Data(Type.Melee, 1)));
        Assert.Equal(new ChampionLook(Type.Range, Team.Enemey, 12), ChampionLook.For(Data(Type.Range, 12, Team.Enemey)));
        // The weakened tutorial enemies are on no tree: they look like first levels of the enemy side.
        var weak = GameContent.Current.FindChampion(GameContent.WeakZinnix);
        Assert.Equal(new ChampionLook(Type.Range, Team.Enemey, 1), ChampionLook.For(weak));

        var orphan = new ChampionData { name = "orphan" };
        // Throws wants the exact type, so the derived ArgumentOutOfRangeException would not do
        // here. An asset without a place on a tree must be refused and not given a default look.
        Assert.Throws<ArgumentException>(() => ChampionLook.For(orphan));
        // Levels start at 1, so 0 is the first value out of range.
        Assert.Throws<ArgumentOutOfRangeException>(() => new ChampionLook(Type.Melee, Team.Player, 0));
        Assert.Throws<InvalidOperationException>(() =>
        {
            var go = new GameObject("twice");
            ChampionModels.Build(go, Data(Type.Melee, 2));
            // The second Build on the same object has to be refused, otherwise the object could
            // end up with two bodies.
            ChampionModels.Build(go, Data(Type.Melee, 2));
        });
    }

    [Theory]
    [InlineData(Type.Melee, Team.Player)]
    [InlineData(Type.Range, Team.Enemey)]
    public void Looks_grow_with_the_level(Type type, Team team)
    {
        // Starting from zero makes level 1 pass with any positive height. After that each level is
        // measured against the one before.
        float lastHeight = 0f, lastArea = 0f;
        for (int level = 1; level <= 15; level++)
        {
            var m = BuildModel(new ChampionLook(type, team, level), new Vector3(level * 4f, 0, 0));
            // The body without the weapon: strictly taller at every level.
            var (bmin, bmax) = Bounds(m.model, r => !r.transform.IsChildOf(m.weaponOnBack.transform) && !r.transform.IsChildOf(m.weaponOnHand.transform));
            // Taken from the box without either weapon, so a longer weapon cannot hide a body that
            // failed to grow.
            float height = bmax.Y - bmin.Y;
            Assert.True(height > lastHeight, $"level {level}: body height {height} after {lastHeight}");
            // Everything that shows (body and carried weapon), seen from the front: never smaller.
            var (min, max) = Bounds(m.model, r => r.gameObject.activeInHierarchy);
            var size = max - min;
            // Width times height of the box seen from the front. Equal areas are allowed between
            // levels, while the body height above must strictly increase.
            float area = size.X * size.Y;
            Assert.True(area >= lastArea, $"level {level}: front size {size} after an area of {lastArea}");
            lastHeight = height;
            lastArea = area;
            // The anchor may sit slightly below the top of the body's box: with the top at 1.50 it
            // must be higher than 1.45.
            Assert.True(m.height > 0f && m.hudAnchor.position.Y > bmax.Y - 0.05f, $"level {level}: the HUD anchor sits below the head");
        }
    }

    [Fact]
    public void The_templates_wire_the_model_into_the_champion()
    {
        // Has to come before the loop, which instantiates data.prefab.
        ChampionTemplates.EnsureAssigned();
        foreach (var data in new[] { Data(Type.Melee, 1), Data(Type.Range, 9, Team.Enemey) })
        {
            var go = data.prefab.Instantiate();
            var champ = go.GetComponent<Champion>();
            var model = go.GetComponent<ChampionModel>();
            // Gives the components a few steps to set themselves up before the champion's
            // references are read.
            host.Step(3);
            // Same demands the very objects the model built, so a second animator or bar made
            // elsewhere would fail.
            Assert.Same(model.animator, champ.animator);
            Assert.Same(model.animEvent, champ.animEvent);
            Assert.Same(model.hpBar, champ.hpBar);
            Assert.Same(model.levelLabel, champ.levelLabel);
            Assert.Same(model.weaponOnBack, champ.weaponOnBack);
            // Set up by the unit: bar hidden, label showing the level, weapon on the back.
            Assert.False(champ.hpBar.gameObject.activeSelf);
            Assert.True(champ.levelLabel.gameObject.activeInHierarchy);
            Assert.Equal(champ.Level.ToString(), champ.levelLabel.text);
            Assert.True(champ.weaponOnBack.activeSelf);
            champ.Activate();
            // No step lies between Activate and these checks, so the weapons must be swapped
            // within the call itself.
            Assert.True(champ.weaponOnHand.activeSelf);
            Assert.False(champ.weaponOnBack.activeSelf);
        }
        // Covers both champions, from instantiation to activation: one entry at Warning or above
        // fails the test even when all references match.
        Assert.DoesNotContain(log.Entries, e => e.level >= LogLevel.Warning);
    }
}
