/*
 * Assembles a champion from primitive shapes according to its family, team and level. The public
 * Build overloads reduce their input to a ChampionLook and end in BuildModel, which calls
 * BuildBody twice under the same root: first for the animated body, then for the hidden ragdoll
 * copy. BuildBody works from the feet up and then adds cape, effects, both weapons and the
 * reference points, with measurements taken from ChampionSkeleton and colours from ModelPalette.
 * The two bodies must come out with matching part names, so a change to the order or names of
 * pieces has to hold for both calls. BuildModel then gathers the results in the ChampionModel
 * component and creates the HUD last, because that needs the finished anchor.
 */
using System.Numerics;
using Engine;

/// <summary>
/// Builds the procedural champion models: a little humanoid of mesh primitives under named part
/// transforms, dressed for its family, team and level, with its weapon twice (held and carried), an
/// animator playing the family's controller, a hidden ragdoll copy and the HP bar and level label.
///
/// Layout under the champion's root object (the object that carries the <c>Champion</c>):
/// <code>
/// root                  ChampionModel, WorldHud
///   Model               Animator, ChampionAnimEvent (the animated body, scaled by the level)
///     Hips              pelvis, legs and everything above them
///       LegL, LegR      → FootL, FootR
///       Spine           torso → Head, ArmL → HandL, ArmR → HandR, Cape (level 10+), WeaponBack
///     ProjectileSpawn   where shots leave the champion
///     HudAnchor         the point the HP bar and label follow on screen
///   Model Ragdoll       the same body, hidden, collapsing on its own when shown
/// </code>
/// The body faces +z. Every renderer has its own material with "_Lumin" 1, "_OtlColor" and
/// "_OtlWidth" 0; <see cref="ChampionModel.bodyRenderers"/> lists them for the hit flash and the outline.
/// </summary>
public static class ChampionModels
{
    /// <summary>
    /// Builds the model of a level asset under <paramref name="root"/> (family, team and level are read
    /// from it, see <see cref="ChampionLook.For"/>) and returns the pieces the unit refers to. The root
    /// also gets a <see cref="ChampionModel"/> with the same pieces and the ragdoll.
    /// </summary>
    public static ChampionModelParts Build(GameObject root, ChampionData data) => Build(root, ChampionLook.For(data));

    /// <summary>Builds the model of a family, team and level under <paramref name="root"/>.</summary>
    public static ChampionModelParts Build(GameObject root, ChampionLook look) => BuildModel(root, look).ToParts();

    /// <summary>Same as <see cref="Build(GameObject, ChampionLook)"/>, returning the model component.</summary>
    public static ChampionModel BuildModel(GameObject root, ChampionLook look)
    {
        // Both checks run before anything is attached, so a rejected call leaves the root as it
        // was. The ChampionModel component itself marks a root as already built.
        ArgumentNullException.ThrowIfNull(root);
        if (root.GetComponent<ChampionModel>() != null)
            throw new InvalidOperationException($"'{root.name}' already has a champion model.");

        var info = root.AddComponent<ChampionModel>();
        info.look = look;
        // Used here for the ragdoll height and the capsule sizes only; BuildBody looks up the same
        // family's skeleton for itself.
        var sk = ChampionSkeleton.For(look.family);

        // The animated body starts with the weapon on its back, and the weapon in its hand exists
        // but is inactive.
        var body = BuildBody(root.transform, look, ChampionModel.ModelName, weaponInHand: false);
        info.model = body.root.gameObject;
        info.weaponOnHand = body.weaponOnHand;
        info.weaponOnBack = body.weaponOnBack;
        info.projectileSpawnPoint = body.spawn;
        info.hudAnchor = body.hudAnchor;
        // Inactive weapon pieces are in these lists too, since the builder records a renderer when
        // it is created, whether or not its object is shown later.
        info.bodyRenderers.AddRange(body.renderers);
        info.outlineRenderers.AddRange(body.outlined);
        info.animator = info.model.AddComponent<Animator>();
        info.animator.runtimeAnimatorController = ChampionAnimations.For(look.family);
        info.animEvent = info.model.AddComponent<ChampionAnimEvent>();

        // The ragdoll is shown in a fight, where the weapon is in the hand; bones pair by the names of
        // active objects, so it holds its weapon the same way.
        var rag = BuildBody(root.transform, look, ChampionModel.RagdollName, weaponInHand: true);
        info.ragdoll = rag.root.gameObject;
        info.ragdollRenderers.AddRange(rag.renderers);
        // Half the torso's depth, in model units: unlike the height and radius below, it is not
        // multiplied by look.scale.
        info.ragdoll.AddComponent<RagdollCollapse>().lyingHipsHeight = sk.torsoD * 0.5f;
        info.ragdoll.SetActive(false);

        // The skeleton is measured in model units, so the level's scale is applied here to get
        // world units. The scale is 0.8 at level 1, 1.36 at level 15 and 1.41 at level 20.
        info.height = sk.headTop * look.scale;
        // Half the torso width plus a margin of 0.06, both scaled with the level.
        info.radius = (sk.torsoW * 0.5f + 0.06f) * look.scale;

        // Must come after hudAnchor is set from the body, because the HUD is handed that transform
        // to follow.
        info.hud = WorldHud.Create(root, info.hudAnchor, look);
        info.hpBar = info.hud.hpBar;
        info.hpBarFill = info.hud.hpBarFill;
        info.levelLabel = info.hud.levelLabel;
        // Shows the real level, not the capped gear level, so a level 20 champion reads 20
        // although it wears the level 15 armour.
        info.levelLabel.text = look.level.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return info;
    }

    // ---------------------------------------------------------------------------------------------

    internal sealed class Body
    {
        /// <summary>
        /// Carries the results of one BuildBody call back to BuildModel, which copies them into the
        /// component for the animated body but takes only the root and renderers from the ragdoll.
        /// </summary>
        public Transform root;
        public GameObject weaponOnHand, weaponOnBack;
        public Transform spawn, hudAnchor;
        /// <summary>
        /// These are the builder's own lists, not copies; BuildModel adds their contents to the
        /// component's lists.
        /// </summary>
        public List<Renderer> renderers;
        public List<Renderer> outlined;
    }

    static Vector3 V(float x, float y, float z) => new(x, y, z);

    internal static Body BuildBody(Transform parent, ChampionLook look, string rootName, bool weaponInHand)
    {
        // A fresh builder per body restarts the set of used names, so both bodies get the same
        // part names. With a shared builder the second body would get "Hips2", "Spine2" and so on,
        // and its bones would no longer pair with the first.
        var b = new ModelBuilder();
        var sk = ChampionSkeleton.For(look.family);
        bool melee = look.isMelee;
        // Armour thresholds below use this level, capped at 15, while metal, weapon, rank stripes
        // and scale use the real one. Level 17, for example, wears the level 15 set in crystal but
        // has a single rank stripe, since (17 - 1) % 4 + 1 = 1.
        int lv = look.gearLevel;
        var cloth = ModelPalette.Cloth(look.team);
        var clothDark = ModelPalette.ClothDark(look.team);
        var accent = ModelPalette.Accent(look.team);
        var metal = ModelPalette.Metal(look.metal);
        var metalDark = ModelPalette.MetalDark(look.metal);
        var magic = ModelPalette.Magic(look);
        var skin = melee ? ModelPalette.BrawloSkin : ModelPalette.ZinnixSkin;
        var skinShade = Color.Lerp(skin, Color.black, 0.18f);

        // The level's scale sits on this node alone and everything below inherits it, so all
        // positions and sizes that follow are in unscaled model units with the feet near y = 0.
        var root = b.Node(rootName, parent, Vector3.Zero, scale: new Vector3(look.scale));

        // --- hips and legs ---------------------------------------------------------------------
        var hips = b.Node("Hips", root, V(0, sk.hipsY, 0));
        b.Piece("Pelvis", hips, PrimitiveKind.Cube, V(0, -0.02f, 0), V(sk.torsoW * 0.84f, 0.22f, sk.torsoD * 0.9f), clothDark);
        b.Piece("Belt", hips, PrimitiveKind.Cylinder, V(0, 0.08f, 0), V(sk.torsoW * 0.93f, 0.025f, sk.torsoD * 1.02f), melee ? ModelPalette.Leather : accent);
        if (melee || lv >= 7)
            b.Piece("Buckle", hips, PrimitiveKind.Cube, V(0, 0.08f, sk.torsoD * 0.5f), V(0.1f, 0.08f, 0.03f), lv >= 7 || melee ? metal : ModelPalette.Leather);
        // The cone hangs from the hips rather than from a leg, so it does not turn with either
        // leg.
        if (!melee)
            b.Piece("Robe", hips, PrimitiveKind.Cone, V(0, -0.2f, 0), V(sk.torsoW * 1.4f, 0.52f, sk.torsoD * 1.5f), cloth);

        float legLen = sk.legLen;
        // Side -1 is the left at negative x and +1 the right; multiplying by side mirrors an
        // offset or angle. The arm, eye and horn loops work the same way.
        for (int side = -1; side <= 1; side += 2)
        {
            string s = side < 0 ? "L" : "R";
            var leg = b.Node("Leg" + s, hips, V(side * sk.legX, -0.06f, 0));
            // A capsule or cylinder is two units tall at scale 1, so a y scale of half the leg
            // length spans the whole leg. Centred half a length down, it runs from the hip joint
            // to the foot, and turning the leg node swings it from the hip.
            b.Piece("Thigh" + s, leg, PrimitiveKind.Capsule, V(0, -legLen * 0.5f, 0), V(sk.legThick, legLen * 0.5f, sk.legThick), clothDark);
            b.Piece("Boot" + s, leg, PrimitiveKind.Cylinder, V(0, -legLen * 0.84f, 0), V(sk.legThick * 1.16f, legLen * 0.13f, sk.legThick * 1.16f), ModelPalette.LeatherDark);
            // Covers 0.45 to 0.75 of the leg, overlapping the top of the boot, which spans 0.71 to
            // 0.97. The greave is wider (1.28 against 1.16), so it hides the boot's upper edge.
            if (melee && lv >= 7)
                b.Piece("Greave" + s, leg, PrimitiveKind.Cylinder, V(0, -legLen * 0.6f, 0), V(sk.legThick * 1.28f, legLen * 0.15f, sk.legThick * 1.28f), metal);
            // Turning the cone 90 degrees about x points its tip along +z, the way the body faces.
            if (melee && lv >= 14)
                b.Piece("KneeSpike" + s, leg, PrimitiveKind.Cone, V(0, -legLen * 0.45f, sk.legThick * 0.6f), V(0.06f, 0.12f, 0.06f), metalDark, V(90, 0, 0));
            var foot = b.Node("Foot" + s, leg, V(0, -legLen, 0));
            // The shoe is shifted forward, so it reaches 1.125 leg widths ahead of the ankle but
            // only 0.525 behind it.
            b.Piece("Shoe" + s, foot, PrimitiveKind.Cube, V(0, 0, sk.legThick * 0.3f), V(sk.legThick * 1.05f, sk.footSize, sk.legThick * 1.65f), ModelPalette.LeatherDark);
        }

        // Levels 3 to 7 repeat the bow's band in ChampionLook.weapon by hand; if that band moves,
        // this condition has to move with it.
        if (!melee && lv >= 3 && lv <= 7)
        {
            // A quiver at the right hip while the champion shoots a bow.
            var quiver = b.Node("Quiver", hips, V(sk.torsoW * 0.55f, 0.02f, -0.05f), V(-15, 0, -10));
            b.Piece("QuiverBody", quiver, PrimitiveKind.Cylinder, Vector3.Zero, V(0.11f, 0.16f, 0.11f), ModelPalette.Leather);
            for (int i = 0; i < 3; i++)
            {
                float x = (i - 1) * 0.03f;
                // The three arrows stand at x = -0.03, 0 and 0.03. Each shaft spans 0.14 to 0.26,
                // so it starts just inside the quiver, whose top is at 0.16. The repeated name is
                // made unique by the builder: QuiverArrow, QuiverArrow2, QuiverArrow3.
                b.Piece("QuiverArrow", quiver, PrimitiveKind.Cylinder, V(x, 0.2f, 0), V(0.014f, 0.06f, 0.014f), ModelPalette.Wood);
                b.Piece("QuiverFeather", quiver, PrimitiveKind.Cube, V(x, 0.27f, 0), V(0.012f, 0.06f, 0.04f), ModelPalette.String);
            }
        }

        // --- torso ---------------------------------------------------------------------------
        var spine = b.Node("Spine", hips, V(0, sk.spineY, 0));
        // The melee sphere is 1.1 torso heights tall and so bulges 5% past both ends of the torso,
        // while the ranged capsule spans the torso height exactly.
        if (melee)
            b.Piece("Torso", spine, PrimitiveKind.Sphere, V(0, sk.torsoH * 0.5f, 0), V(sk.torsoW, sk.torsoH * 1.1f, sk.torsoD), cloth);
        else
            b.Piece("Torso", spine, PrimitiveKind.Capsule, V(0, sk.torsoH * 0.5f, 0), V(sk.torsoW, sk.torsoH * 0.5f, sk.torsoD), cloth);
        b.Piece("Neck", spine, PrimitiveKind.Cylinder, V(0, sk.torsoH * 0.98f, 0), V(sk.headD * 0.42f, 0.06f, sk.headD * 0.42f), skinShade);

        if (melee && lv >= 6)
        {
            b.Piece("ChestPlate", spine, PrimitiveKind.Cube, V(0, sk.torsoH * 0.6f, sk.torsoD * 0.43f), V(sk.torsoW * 0.76f, sk.torsoH * 0.5f, 0.07f), metal);
            b.Piece("ChestRim", spine, PrimitiveKind.Cube, V(0, sk.torsoH * 0.86f, sk.torsoD * 0.42f), V(sk.torsoW * 0.8f, 0.05f, 0.08f), metalDark);
            // The gem's centre lies 0.045 in front of the plate's centre. The plate is 0.07 thick,
            // so that is 0.01 outside its face and more than half of the gem shows.
            if (lv >= 14) b.Piece("ChestGem", spine, PrimitiveKind.Sphere, V(0, sk.torsoH * 0.6f, sk.torsoD * 0.43f + 0.045f), V(0.1f, 0.1f, 0.06f), magic);
        }
        // Rank stripes on the chest and the back: one to four within a metal tier, in a colour of their
        // own per step, so neighbouring levels differ at a glance from the front and from behind.
        int stripes = ChampionLook.RankStripes(look.level);
        // Uses the real level, so levels beyond 15 keep changing. Colour and stripe count repeat
        // every four levels in step: level 7 has three stripes in the third colour, level 9 one
        // stripe in the first.
        var rank = ModelPalette.Rank(look.level);
        // Stripes stack upward from 0.32 of the torso height in steps of 0.13, so the fourth sits
        // at 0.71.
        for (int i = 0; i < stripes; i++)
        {
            float y = sk.torsoH * (0.32f + 0.13f * i);
            var size = V(sk.torsoW * 0.5f, 0.05f, 0.05f);
            // From level 6 the melee chest plate covers this spot, so the front stripes move out
            // from 0.47 to 0.5 of the torso depth. The outline is refused explicitly because a bar
            // 0.05 thick could otherwise pass the size test in ModelBuilder.Outlined.
            b.Piece("RankFront" + i, spine, PrimitiveKind.Cube, V(0, y, sk.torsoD * (melee && lv >= 6 ? 0.5f : 0.47f)), size, rank, outline: false);
            b.Piece("RankBack" + i, spine, PrimitiveKind.Cube, V(0, y, -sk.torsoD * 0.47f), size, rank, outline: false);
        }
        if (!melee && lv >= 2)
            b.Piece("Mantle", spine, PrimitiveKind.Sphere, V(0, sk.torsoH * 0.9f, -0.01f), V(sk.torsoW * 1.3f, 0.16f, sk.torsoD * 1.35f), clothDark);
        // Turned by 180 degrees, so the cone opens upward around the neck.
        if (!melee && lv >= 12)
            b.Piece("Collar", spine, PrimitiveKind.Cone, V(0, sk.torsoH * 1.0f, -0.03f), V(sk.headD * 0.8f, 0.12f, sk.headD * 0.7f), metal, V(180, 0, 0));

        // --- head ----------------------------------------------------------------------------
        var head = b.Node("Head", spine, V(0, sk.headY, 0));
        // The head node sits at the base of the skull, and most offsets below are fractions of
        // this diameter, so the face and headgear follow the family's head size.
        float hd = sk.headD;
        b.Piece("Skull", head, PrimitiveKind.Sphere, V(0, hd * 0.5f, 0), V(hd, hd * 0.96f, hd), skin);
        if (melee) b.Piece("Jaw", head, PrimitiveKind.Sphere, V(0, hd * 0.27f, hd * 0.1f), V(hd * 0.82f, hd * 0.46f, hd * 0.74f), skin, outline: false);
        b.Piece("Nose", head, PrimitiveKind.Sphere, V(0, hd * 0.43f, hd * 0.49f), melee ? V(0.09f, 0.08f, 0.08f) : V(0.06f, 0.06f, 0.09f), skinShade, outline: false);
        for (int side = -1; side <= 1; side += 2)
        {
            string s = side < 0 ? "L" : "R";
            float ex = side * hd * 0.2f, ey = hd * 0.55f;
            b.Piece("EyeWhite" + s, head, PrimitiveKind.Sphere, V(ex, ey, hd * 0.41f), V(0.11f, 0.12f, 0.06f), ModelPalette.EyeWhite, outline: false);
            // The pupil is flatter than the white (0.04 against 0.06 deep), so moving it 0.04 head
            // diameters forward makes it protrude only if the head is wider than 0.25; on a
            // smaller one the white would cover it.
            b.Piece("Pupil" + s, head, PrimitiveKind.Sphere, V(ex, ey - 0.005f, hd * 0.45f), V(0.06f, 0.075f, 0.04f), ModelPalette.Eye, outline: false);
            // Enemies frown: their brows slope down toward the nose.
            float browTilt = look.isEnemy ? side * 14f : -side * 6f;
            // For enemies the tilt lifts each brow's outer end by 14 degrees. For the player's
            // side the sign is reversed, so the outer ends drop by 6 degrees and the inner ends
            // rise.
            b.Piece("Brow" + s, head, PrimitiveKind.Cube, V(ex, hd * 0.7f, hd * 0.42f), V(0.13f, 0.035f, 0.05f), ModelPalette.LeatherDark, V(0, 0, browTilt), outline: false);
            if (melee)
                b.Piece("Ear" + s, head, PrimitiveKind.Sphere, V(side * hd * 0.5f, hd * 0.5f, 0), V(0.07f, 0.11f, 0.07f), skinShade);
            else
                b.Piece("Ear" + s, head, PrimitiveKind.Cone, V(side * hd * 0.55f, hd * 0.56f, -0.02f), V(0.08f, 0.26f, 0.05f), skin, V(0, 0, -side * 72f));
        }
        // Headgear replaces rather than stacks at its main steps. Melee is bare at level 1, has a
        // headband at 2 to 4 and a helmet from 5; ranged has a cap up to 7 and a hat from 8, the
        // level at which the staff appears.
        if (melee)
        {
            if (lv >= 2 && lv < 5)
            {
                b.Piece("Headband", head, PrimitiveKind.Cylinder, V(0, hd * 0.74f, 0), V(hd * 1.04f, 0.02f, hd * 1.04f), cloth);
                b.Piece("HeadbandKnot", head, PrimitiveKind.Cube, V(0.04f, hd * 0.66f, -hd * 0.55f), V(0.05f, 0.12f, 0.02f), cloth, V(10, 0, 20));
            }
            if (lv >= 5)
            {
                b.Piece("Helmet", head, PrimitiveKind.Sphere, V(0, hd * 0.72f, -0.01f), V(hd * 1.1f, hd * 0.84f, hd * 1.1f), metal);
                b.Piece("HelmetRim", head, PrimitiveKind.Cylinder, V(0, hd * 0.64f, 0), V(hd * 1.16f, 0.012f, hd * 1.16f), metalDark);
            }
            if (lv >= 8)
                b.Piece("Crest", head, PrimitiveKind.Sphere, V(0, hd * (lv >= 14 ? 1.16f : 1.1f), -0.03f), V(0.07f, lv >= 14 ? 0.22f : 0.17f, hd * 0.92f), accent);
            if (lv >= 12)
                for (int side = -1; side <= 1; side += 2)
                    b.Piece(side < 0 ? "HornL" : "HornR", head, PrimitiveKind.Cone, V(side * hd * 0.52f, hd * 0.82f, 0), V(0.09f, 0.27f, 0.09f), Color.FromHex("#F2E6C4"), V(0, 0, -side * 55f));
        }
        else
        {
            if (lv < 8)
            {
                b.Piece("Cap", head, PrimitiveKind.Sphere, V(0, hd * 0.84f, -0.015f), V(hd * 1.07f, hd * 0.52f, hd * 1.07f), cloth);
                b.Piece("Pompom", head, PrimitiveKind.Sphere, V(0, hd * 1.1f, -0.03f), V(0.09f, 0.09f, 0.09f), accent);
                if (lv >= 5)
                {
                    b.Piece("Circlet", head, PrimitiveKind.Cylinder, V(0, hd * 0.68f, 0), V(hd * 1.06f, 0.014f, hd * 1.06f), metal);
                    b.Piece("CircletGem", head, PrimitiveKind.Sphere, V(0, hd * 0.7f, hd * 0.52f), V(0.06f, 0.06f, 0.04f), magic);
                }
            }
            else
            {
                b.Piece("HatBrim", head, PrimitiveKind.Cylinder, V(0, hd * 0.8f, 0), V(hd * 1.6f, 0.012f, hd * 1.6f), clothDark);
                // The cone is 1.12 head diameters tall and centred at 1.34, so it runs from 0.78,
                // just under the brim, to a tip at about 1.90. The ranged halo at 2.05 relies on
                // that tip height.
                b.Piece("Hat", head, PrimitiveKind.Cone, V(0, hd * 1.34f, -0.03f), V(hd * 0.98f, hd * 1.12f, hd * 0.98f), cloth, V(-8, 0, 0));
                if (lv >= 9)
                {
                    b.Piece("HatBand", head, PrimitiveKind.Cylinder, V(0, hd * 0.9f, -0.005f), V(hd * 0.9f, 0.025f, hd * 0.9f), metal);
                    float g = lv >= 14 ? 0.12f : 0.08f;
                    b.Piece("HatGem", head, PrimitiveKind.Sphere, V(0, hd * 0.92f, hd * 0.44f), V(g, g, g * 0.6f), magic);
                }
            }
        }
        if (lv >= 15)
        {
            var halo = b.Node("Halo", head, V(0, melee ? hd * 1.55f : hd * 2.05f, 0));
            halo.gameObject.AddComponent<ModelSpin>().degreesPerSecond = 60f;
            for (int i = 0; i < 10; i++)
            {
                // Ten beads at 36 degree steps form a ring of radius half a head diameter around
                // the halo node, which turns them together.
                float a = i * MathF.PI * 2f / 10f;
                b.Piece("HaloBead", halo, PrimitiveKind.Sphere, V(MathF.Cos(a) * hd * 0.5f, 0, MathF.Sin(a) * hd * 0.5f), V(0.07f, 0.07f, 0.07f), Color.Lerp(ModelPalette.Metal(MetalTier.Gold), magic, 0.35f));
            }
        }

        // --- arms ----------------------------------------------------------------------------
        Transform handL = null, handR = null;
        for (int side = -1; side <= 1; side += 2)
        {
            string s = side < 0 ? "L" : "R";
            // The joint is at the shoulder and the arm hangs along -y, so arm pieces have negative
            // y offsets and the hand node ends up one arm length down.
            var arm = b.Node("Arm" + s, spine, V(side * sk.shoulderX, sk.shoulderY, 0));
            b.Piece("UpperArm" + s, arm, PrimitiveKind.Capsule, V(0, -sk.armLen * 0.5f, 0), V(sk.armThick, sk.armLen * 0.5f, sk.armThick), melee ? skin : cloth);
            b.Piece("Sleeve" + s, arm, PrimitiveKind.Sphere, V(0, -0.04f, 0), V(sk.armThick * 1.4f, sk.armThick * 1.25f, sk.armThick * 1.4f), cloth);
            if (!melee)
                b.Piece("Cuff" + s, arm, PrimitiveKind.Cylinder, V(0, -sk.armLen * 0.8f, 0), V(sk.armThick * 1.65f, 0.035f, sk.armThick * 1.65f), clothDark);
            // Bracers of leather, from level 9 metal gauntlets.
            if (lv >= 9)
                b.Piece("Gauntlet" + s, arm, PrimitiveKind.Cylinder, V(0, -sk.armLen * 0.8f, 0), V(sk.armThick * 1.5f, 0.05f, sk.armThick * 1.5f), metal);
            else if ((melee && lv >= 2) || (!melee && lv >= 3))
                b.Piece("Bracer" + s, arm, PrimitiveKind.Cylinder, V(0, -sk.armLen * 0.76f, 0), V(sk.armThick * 1.3f, 0.04f, sk.armThick * 1.3f), ModelPalette.Leather);
            // Shoulder pads: the left one first.
            bool pad = melee ? (side < 0 ? lv >= 3 : lv >= 4) : (side < 0 ? lv >= 4 : lv >= 6);
            // Melee gets the left pad at level 3 and the right at 4; ranged at 4 and 6. The spikes
            // and gem can safely depend on the pad, because they start at level 11 or later, when
            // both sides have one.
            if (pad)
            {
                float p = melee ? 1.95f : 1.6f;
                b.Piece("Pad" + s, arm, PrimitiveKind.Sphere, V(side * 0.02f, 0.03f, 0), V(sk.armThick * p, sk.armThick * 1.15f, sk.armThick * p), metal);
                if (melee && lv >= 11)
                {
                    // The negated side makes both spikes lean outward, away from the head.
                    b.Piece("PadSpike" + s, arm, PrimitiveKind.Cone, V(side * 0.08f, 0.13f, 0), V(0.07f, 0.18f, 0.07f), metalDark, V(0, 0, -side * 28f));
                    b.Piece("PadSpikeFront" + s, arm, PrimitiveKind.Cone, V(side * 0.03f, 0.12f, 0.07f), V(0.05f, 0.12f, 0.05f), metalDark, V(25, 0, -side * 15f));
                }
                if (melee && lv >= 14)
                    b.Piece("PadGem" + s, arm, PrimitiveKind.Sphere, V(side * 0.02f, 0.05f, sk.armThick * 0.9f), V(0.07f, 0.07f, 0.05f), magic);
            }
            var hand = b.Node("Hand" + s, arm, V(0, -sk.armLen, 0));
            b.Piece("Fist" + s, hand, PrimitiveKind.Sphere, V(0, -sk.handD * 0.2f, 0), V(sk.handD, sk.handD, sk.handD), skin);
            // Kept for the weapon step below, which needs one of the two hands as the parent of
            // the grip.
            if (side < 0) handL = hand; else handR = hand;
        }

        // --- cape -----------------------------------------------------------------------------
        if (lv >= 10)
        {
            // The cape hangs from hips, spine and shoulder heights added together, plus 0.03.
            // Subtracting this length leaves its lower edge at half the hip height plus 0.03 for
            // melee, and at 0.38 of the hip height plus 0.03 for the longer ranged cape, so it
            // stays off the ground.
            float capeLen = sk.shoulderY + sk.spineY + sk.hipsY * (melee ? 0.5f : 0.62f);
            // The pivot is at the cape's upper edge just behind the torso, so a rotation swings
            // the cloth from the shoulders.
            var cape = b.Node(ChampionModel.CapePart, spine, V(0, sk.shoulderY + 0.03f, -sk.torsoD * 0.5f - 0.02f));
            b.Piece("CapeCloth", cape, PrimitiveKind.Cube, V(0, -capeLen * 0.5f, 0), V(sk.torsoW * 1.08f, capeLen, 0.03f), clothDark);
            b.Piece("CapeTrim", cape, PrimitiveKind.Cube, V(0, -capeLen, 0), V(sk.torsoW * 1.1f, 0.05f, 0.036f), accent);
            b.Piece("CapeClasp", cape, PrimitiveKind.Sphere, V(0, 0.01f, 0.02f), V(0.09f, 0.09f, 0.06f), metal);
        }

        // --- floating orbs and aura -----------------------------------------------------------------
        if (!melee && lv >= 11)
        {
            // Placed under the root instead of the spine, so the orbs do not move with the body's
            // joints. Hips and spine offsets are therefore added up by hand to reach chest height.
            var orbit = b.Node("Orbit", root, V(0, sk.hipsY + sk.spineY + sk.torsoH * 0.75f, 0));
            orbit.gameObject.AddComponent<ModelSpin>().degreesPerSecond = 90f;
            int n = lv >= 14 ? 3 : 2;
            for (int i = 0; i < n; i++)
            {
                float a = i * MathF.PI * 2f / n;
                // Two orbs stand 180 degrees apart, three stand 120 degrees apart. Each is 0.08
                // higher than the one before, so they circle at different heights.
                b.Piece("OrbitOrb", orbit, PrimitiveKind.Sphere, V(MathF.Cos(a) * sk.torsoW * 1.05f, 0.08f * i, MathF.Sin(a) * sk.torsoW * 1.05f), V(0.11f, 0.11f, 0.11f), magic);
            }
        }
        // Level 13 is also where the metal becomes crystal, so the magic colour passed here is
        // already the accent blended halfway with the crystal hue.
        if (lv >= 13) AddAura(root, sk, magic);

        // --- weapons -----------------------------------------------------------------------------
        var weapon = look.weapon;
        // Only the bow is held in the left hand.
        var gripParent = weapon == WeaponKind.Bow ? handL : handR;
        var (gripPos, gripEuler) = ChampionWeapons.Grip(weapon, sk);
        var onHand = b.Node("WeaponHand", gripParent, gripPos, gripEuler);
        // The returned span gives the weapon's lower and upper end along its own y axis; it is
        // needed below to centre the copy on the back.
        var handSpan = ChampionWeapons.Build(b, onHand, look);

        var backCenter = V(0, sk.torsoH * 0.55f, -(sk.torsoD * 0.5f + 0.07f));
        var backEuler = V(0, 0, 35f);
        // The weapon's up direction after the 35 degree tilt, about (-0.57, 0.82, 0).
        var axis = Vector3.Transform(Vector3.UnitY, Mathf.FromEuler(backEuler));
        float mid = (handSpan.bottom + handSpan.top) * 0.5f;
        // Weapons are modelled around the grip, not their middle, so the node is moved back along
        // the axis until the middle lands on backCenter. With ends at -0.2 and 0.8 the middle is
        // 0.3, and the node shifts by about (0.17, -0.25).
        var onBack = b.Node("WeaponBack", spine, backCenter - axis * mid, backEuler);
        // Both weapons are built in the same order whatever weaponInHand says, so any number the
        // builder appends to a repeated name is the same in both bodies. Only the active flags
        // below differ.
        ChampionWeapons.Build(b, onBack, look);
        onHand.gameObject.SetActive(weaponInHand);
        onBack.gameObject.SetActive(!weaponInHand);

        // --- points -------------------------------------------------------------------------------
        var spawn = b.Node("ProjectileSpawn", root, V(0, sk.hipsY + sk.spineY + sk.shoulderY, sk.torsoD * 0.5f + 0.3f));
        // Adds room for headgear to the bare head height: 0.08 for the melee crest from level 8 or
        // the ranged cap, 0.9 head diameters for the hat, and 0.1 more for the halo. It must be
        // kept in step with the headgear levels above.
        float top = sk.headTop + (melee ? (lv >= 8 ? 0.08f : 0f) : (lv >= 8 ? sk.headD * 0.9f : 0.08f)) + (lv >= 15 ? 0.1f : 0f);
        // Under the root, so the HP bar does not bob with the head. The 0.22 gap scales with the
        // body and is about 0.18 world units at level 1.
        var anchor = b.Node("HudAnchor", root, V(0, top + 0.22f, 0));

        return new Body
        {
            root = root,
            weaponOnHand = onHand.gameObject,
            weaponOnBack = onBack.gameObject,
            spawn = spawn,
            hudAnchor = anchor,
            renderers = b.renderers,
            outlined = b.outlined,
        };
    }

    static void AddAura(Transform root, ChampionSkeleton sk, Color magic)
    {
        // Created without the builder, so its name is not reserved there and the particles are in
        // neither renderer list: they take no hit flash and no drag outline.
        var go = new GameObject("Aura", root);
        go.transform.localPosition = V(0, 0.05f, 0);
        var ps = go.AddComponent<ParticleSystem>();
        ps.loop = true;
        ps.playOnAwake = true;
        ps.duration = 2f;
        // At 9 particles per second living at most 1.6 seconds, about 15 are alive at once, well
        // below the limit of 40. Raising the rate or lifetime far enough would make that limit cut
        // the emission.
        ps.emissionRate = 9f;
        ps.startLifetime = new MinMaxFloat(1f, 1.6f);
        ps.startSpeed = new MinMaxFloat(0.25f, 0.55f);
        ps.startSize = new MinMaxFloat(0.05f, 0.1f);
        ps.startColor = new MinMaxColor(Color.Lerp(magic, Color.white, 0.5f), magic);
        // Negative gravity makes the particles drift upward.
        ps.gravityModifier = -0.03f;
        ps.shape.type = ParticleShapeType.Hemisphere;
        ps.shape.radius = sk.torsoW * 0.8f;
        ps.colorOverLifetime = ParticleGradient.FadeInOut(0.15f, 0.5f);
        ps.sizeOverLifetimeEnd = 0.3f;
        ps.additive = true;
        ps.maxParticles = 40;
    }
}
