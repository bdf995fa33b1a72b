/*
 * Assembles each weapon from primitive pieces hung under a root, with the grip at the origin and
 * the head towards +y. Build picks the pieces by weapon kind; the look's weapon step enlarges some
 * of them and adds others at thresholds, and AddSparkle puts particles round the orb of the
 * highest staffs. Build returns a hand-computed Span, so a change to an end piece must be repeated
 * in its return line. Grip separately gives the pose in the hand. A kind without a case of its own
 * is built as a staff but gripped like a melee weapon, so a new kind may need a case in both.
 */
using System.Numerics;
using Engine;

/// <summary>
/// The champions' weapons. Each is built along its own +y axis from the grip (the origin): handle
/// below, head above; a bow's limbs run from −y to +y with the string on its −z side. The same
/// builder makes the held and the carried copy.
/// </summary>
internal static class ChampionWeapons
{
    /// <summary>How far a weapon reaches below and above its grip, in model units.</summary>
    public readonly record struct Span(float bottom, float top);

    static Vector3 V(float x, float y, float z) => new(x, y, z);

    /// <summary>
    /// Where the held weapon sits in its hand. Melee weapons and the staff are in the right hand, the
    /// bow in the left. Melee weapons lean forward out of the fist, so the clips' wrist keys turn them
    /// onto the target; the staff stands upright in front of the arm; the sling hangs from the fist.
    /// </summary>
    public static (Vector3 position, Vector3 euler) Grip(WeaponKind kind, ChampionSkeleton sk) => kind switch
    {
        WeaponKind.Sling => (V(0, -sk.handD * 0.3f, 0), V(180, 0, 0)),
        WeaponKind.Bow => (V(0, -sk.handD * 0.2f, 0), V(90, 0, 0)),
        WeaponKind.Staff => (V(0, -sk.handD * 0.2f, sk.handD * 0.55f), Vector3.Zero),
        _ => (V(0, -sk.handD * 0.25f, 0), V(70, 0, 0)),
    };

    /// <summary>
    /// Adds pieces under root without moving root itself; the caller places it, for the held copy
    /// with Grip. The sizes rely on cylinders and capsules being two units tall at scale 1, while
    /// cubes, spheres and cones are one, so a cylinder's y scale is half its length.
    /// </summary>
    public static Span Build(ModelBuilder b, Transform root, ChampionLook look)
    {
        int s = look.weaponStep;
        var metal = ModelPalette.Metal(look.metal);
        var metalDark = ModelPalette.MetalDark(look.metal);
        var magic = ModelPalette.Magic(look);
        // Piece names start with the root's name, so copies under differently named roots can be
        // told apart.
        string p = root.gameObject.name + "_";
        switch (look.weapon)
        {
            case WeaponKind.Club:
            {
                b.Piece(p + "Handle", root, PrimitiveKind.Cylinder, V(0, 0.1f, 0), V(0.065f, 0.2f, 0.065f), ModelPalette.Wood);
                b.Piece(p + "Pommel", root, PrimitiveKind.Sphere, V(0, -0.11f, 0), V(0.085f, 0.085f, 0.085f), ModelPalette.WoodDark);
                // At step 2 the head is w = 0.19 wide and centred at y = 0.46. Its y scale h =
                // 0.21 is half its height, so it ends at y + h = 0.67.
                float w = 0.15f + 0.02f * s, h = 0.17f + 0.02f * s, y = 0.42f + 0.02f * s;
                b.Piece(p + "Head", root, PrimitiveKind.Capsule, V(0, y, 0), V(w, h, w), ModelPalette.WoodDark);
                if (s >= 1) b.Piece(p + "Band", root, PrimitiveKind.Cylinder, V(0, 0.3f + 0.01f * s, 0), V(w * 1.08f, 0.025f, w * 1.08f), metal);
                if (s >= 2)
                {
                    // Four spikes at step 2, six from step 3.
                    int n = s >= 3 ? 6 : 4;
                    for (int i = 0; i < n; i++)
                    {
                        // Odd spikes are turned 20 degrees further so the ring looks uneven: four
                        // spikes stand at 0, 110, 180 and 290 degrees.
                        float a = i * 360f / n + (i % 2) * 20f;
                        float ar = a * Mathf.Deg2Rad;
                        // This is +x turned by a about the y axis. It must match the spike's
                        // rotation, where the -90 roll lays the cone along +x and the yaw a then
                        // swings it round; change one without the other and the spikes no longer
                        // point outwards.
                        var dir = V(MathF.Cos(ar), 0, -MathF.Sin(ar));
                        // Spikes alternate between a quarter of h below and above the head's
                        // centre. Their centres lie 0.03 outside the radius, less than half the
                        // cone's 0.09 length, so the bases stay sunk in the head.
                        b.Piece(p + "Spike", root, PrimitiveKind.Cone, V(0, y + ((i % 2) - 0.5f) * h * 0.5f, 0) + dir * (w * 0.5f + 0.03f), V(0.05f, 0.09f, 0.05f), metal, V(0, a, -90));
                    }
                }
                if (s >= 4) b.Piece(p + "TopSpike", root, PrimitiveKind.Cone, V(0, y + h * 2f * 0.5f + 0.05f, 0), V(0.06f, 0.11f, 0.06f), metal);
                // The top spike adds about 0.1 above the capsule, and only from step 4.
                return new Span(-0.15f, y + h + (s >= 4 ? 0.1f : 0f));
            }
            case WeaponKind.Sword:
            {
                b.Piece(p + "Grip", root, PrimitiveKind.Cylinder, Vector3.Zero, V(0.055f, 0.085f, 0.055f), ModelPalette.Leather);
                b.Piece(p + "Pommel", root, PrimitiveKind.Sphere, V(0, -0.11f, 0), V(0.075f, 0.075f, 0.075f), metalDark);
                b.Piece(p + "Guard", root, PrimitiveKind.Cube, V(0, 0.1f, 0), V(0.28f + 0.02f * s, 0.05f, 0.08f), metalDark);
                // At step 3 the blade is 0.76 long, and with the 0.12 below it and the 0.12 tip
                // the sword reaches 1.0 above the grip.
                float len = 0.55f + 0.07f * s, w = 0.095f + 0.008f * s;
                b.Piece(p + "Blade", root, PrimitiveKind.Cube, V(0, 0.12f + len * 0.5f, 0), V(w, len, 0.03f), metal);
                // Slightly thicker than the blade (0.034 against 0.03), so one piece shows on both
                // faces without sharing a surface with them.
                b.Piece(p + "Fuller", root, PrimitiveKind.Cube, V(0, 0.12f + len * 0.45f, 0), V(0.025f, len * 0.8f, 0.034f), metalDark);
                b.Piece(p + "Tip", root, PrimitiveKind.Cone, V(0, 0.12f + len + 0.06f, 0), V(w, 0.12f, 0.03f), metal);
                if (s >= 3) b.Piece(p + "Gem", root, PrimitiveKind.Sphere, V(0, 0.1f, 0.045f), V(0.06f, 0.06f, 0.04f), magic);
                return new Span(-0.15f, 0.12f + len + 0.12f);
            }
            case WeaponKind.Axe:
            {
                b.Piece(p + "Handle", root, PrimitiveKind.Cylinder, V(0, 0.27f, 0), V(0.065f, 0.45f, 0.065f), ModelPalette.Wood);
                b.Piece(p + "Pommel", root, PrimitiveKind.Sphere, V(0, -0.2f, 0), V(0.08f, 0.08f, 0.08f), metalDark);
                float d = 0.36f + 0.05f * s;
                // Two discs turned to face along z, one each side of the handle. Their centres are
                // 0.14 out and the radius is at least 0.18, so they overlap in the middle, where
                // the socket covers the join. At step 2 the diameter is 0.46 and each edge reaches
                // 0.37 sideways.
                for (int side = -1; side <= 1; side += 2)
                    b.Piece(p + "Blade", root, PrimitiveKind.Cylinder, V(side * 0.14f, 0.6f, 0), V(d, 0.018f, d * 0.95f), metal, V(90, 0, 0));
                b.Piece(p + "Socket", root, PrimitiveKind.Cube, V(0, 0.6f, 0), V(0.12f, 0.22f, 0.1f), metalDark);
                b.Piece(p + "TopSpike", root, PrimitiveKind.Cone, V(0, 0.78f, 0), V(0.07f, 0.14f, 0.07f), metalDark);
                // The top is the spike's tip, 0.78 plus half of 0.14.
                return new Span(-0.24f, 0.85f);
            }
            case WeaponKind.Hammer:
            {
                b.Piece(p + "Handle", root, PrimitiveKind.Cylinder, V(0, 0.28f, 0), V(0.075f, 0.46f, 0.075f), ModelPalette.WoodDark);
                b.Piece(p + "Pommel", root, PrimitiveKind.Sphere, V(0, -0.2f, 0), V(0.09f, 0.09f, 0.09f), metalDark);
                float hw = 0.4f + 0.05f * s, hh = 0.22f + 0.03f * s;
                b.Piece(p + "Head", root, PrimitiveKind.Cube, V(0, 0.72f, 0), V(hw, hh, hh), metal);
                // The caps are centred on the head's end faces, so half of each one's 0.06 width
                // stands out, and they are 18 percent larger than the head in height and depth to
                // form a rim.
                for (int side = -1; side <= 1; side += 2)
                    b.Piece(p + "Cap", root, PrimitiveKind.Cube, V(side * hw * 0.5f, 0.72f, 0), V(0.06f, hh * 1.18f, hh * 1.18f), metalDark);
                float top = 0.72f + hh * 0.5f;
                if (s >= 1)
                {
                    b.Piece(p + "TopSpike", root, PrimitiveKind.Cone, V(0, top + 0.07f, 0), V(0.08f, 0.16f, 0.08f), metalDark);
                    // The spike starts 0.01 inside the head and ends 0.15 above it, so the
                    // reported top moves up by the same amount.
                    top += 0.15f;
                }
                if (s >= 2) b.Piece(p + "Core", root, PrimitiveKind.Sphere, V(0, 0.72f, hh * 0.5f + 0.01f), V(0.13f, 0.13f, 0.06f), magic);
                return new Span(-0.25f, top);
            }
            case WeaponKind.Sling:
            {
                // Built hanging down from the grip; the grip turns it over, so its "top" is the pouch.
                b.Piece(p + "Handle", root, PrimitiveKind.Cylinder, Vector3.Zero, V(0.05f, 0.06f, 0.05f), ModelPalette.Leather);
                // The tilt takes opposite signs on the two sides, so the straps nearly meet at the
                // handle and spread towards the pouch.
                for (int side = -1; side <= 1; side += 2)
                    b.Piece(p + "Strap", root, PrimitiveKind.Cylinder, V(side * 0.03f, 0.16f, 0), V(0.018f, 0.12f, 0.018f), ModelPalette.LeatherDark, V(0, 0, -side * 8f));
                float pouch = 0.1f + 0.02f * s;
                b.Piece(p + "Pouch", root, PrimitiveKind.Sphere, V(0, 0.3f, 0), V(pouch, 0.07f, pouch), ModelPalette.Leather);
                // Nearer the grip than the pouch's centre, so the stone lies on top of the pouch
                // once the sling hangs.
                b.Piece(p + "Stone", root, PrimitiveKind.Sphere, V(0, 0.27f, 0), V(0.08f + 0.01f * s, 0.08f + 0.01f * s, 0.08f + 0.01f * s), ModelPalette.Stone);
                return new Span(-0.06f, 0.36f);
            }
            case WeaponKind.Bow:
            {
                // Length of one limb, not of the whole bow.
                float len = 0.42f + 0.04f * s;
                const float bend = 15f;
                // Each limb leans 15 degrees towards -z, so a limb of length len covers c * len in
                // height and sn * len in depth. At step 0 that is about 0.41 and 0.11.
                float c = MathF.Cos(bend * Mathf.Deg2Rad), sn = MathF.Sin(bend * Mathf.Deg2Rad);
                var wood = s >= 2 ? ModelPalette.WoodDark : ModelPalette.Wood;
                b.Piece(p + "Grip", root, PrimitiveKind.Cylinder, Vector3.Zero, V(0.06f, 0.08f, 0.06f), s >= 3 ? ModelPalette.Accent(look.team) : ModelPalette.Leather);
                for (int side = -1; side <= 1; side += 2)
                {
                    // The limb starts 0.06 from the grip's centre and a cube is placed by its
                    // middle, hence half of len here and the whole of it for the tip. The side
                    // sign also flips the rotation, so both limbs bend to the same side.
                    var center = V(0, side * (0.06f + c * len * 0.5f), -sn * len * 0.5f);
                    b.Piece(p + "Limb", root, PrimitiveKind.Cube, center, V(0.045f, len, 0.05f), wood, V(side * -bend, 0, 0));
                    b.Piece(p + "Tip", root, PrimitiveKind.Sphere, V(0, side * (0.06f + c * len), -sn * len), V(0.06f, 0.06f, 0.06f), s >= 2 ? metal : ModelPalette.WoodDark);
                }
                // Height of the tips. As the string's y scale it gives a cylinder from -half to
                // +half, which at depth -sn * len meets both tips.
                float half = 0.06f + c * len;
                b.Piece(p + "String", root, PrimitiveKind.Cylinder, V(0, 0, -sn * len), V(0.012f, half, 0.012f), ModelPalette.String);
                if (s >= 4) b.Piece(p + "Gem", root, PrimitiveKind.Sphere, V(0, 0, 0.045f), V(0.06f, 0.06f, 0.04f), magic);
                return new Span(-half, half);
            }
            // The staff, and the fallback for a kind not listed above.
            default:
            {
                b.Piece(p + "Shaft", root, PrimitiveKind.Cylinder, V(0, 0.22f, 0), V(0.05f, 0.62f, 0.05f), s >= 4 ? ModelPalette.WoodDark : ModelPalette.Wood);
                b.Piece(p + "Foot", root, PrimitiveKind.Cone, V(0, -0.44f, 0), V(0.06f, 0.08f, 0.06f), metalDark, V(180, 0, 0));
                if (s >= 1)
                {
                    b.Piece(p + "Band", root, PrimitiveKind.Cylinder, V(0, 0.55f, 0), V(0.07f, 0.02f, 0.07f), metal);
                    b.Piece(p + "Band", root, PrimitiveKind.Cylinder, V(0, -0.1f, 0), V(0.07f, 0.02f, 0.07f), metal);
                }
                float orb = 0.17f + 0.015f * s;
                // The shaft ends at 0.84 and the orb's underside rests at 0.87, the middle of the
                // cradle, whatever the orb's size. At step 0 the orb is 0.17 wide and centred at
                // 0.955.
                float oy = 0.84f + orb * 0.5f + 0.03f;
                b.Piece(p + "Cradle", root, PrimitiveKind.Cone, V(0, 0.87f, 0), V(0.13f, 0.1f, 0.13f), metal, V(180, 0, 0));
                var orbRenderer = b.Piece(p + "Orb", root, PrimitiveKind.Sphere, V(0, oy, 0), V(orb, orb, orb), magic);
                if (s >= 2)
                    for (int i = 0; i < 3; i++)
                    {
                        // Three prongs at 0, 120 and 240 degrees. The -18 roll leans each one
                        // outwards along dir, as with the club's spikes.
                        float a = i * 120f;
                        float ar = a * Mathf.Deg2Rad;
                        var dir = V(MathF.Cos(ar), 0, -MathF.Sin(ar));
                        b.Piece(p + "Prong", root, PrimitiveKind.Cone, V(0, oy - orb * 0.1f, 0) + dir * orb * 0.55f, V(0.035f, 0.16f, 0.035f), metal, V(0, a, -18));
                    }
                // Placed beside the orb under the same parent, not inside it, so the orb's own
                // scale does not apply and its size is passed along.
                if (s >= 4) AddSparkle(orbRenderer.transform.parent, V(0, oy, 0), magic, orb);
                return new Span(-0.48f, oy + orb * 0.5f);
            }
        }
    }

    /// <summary>
    /// Particles start within the orb's radius at a quarter to nearly half its diameter. Seven a
    /// second living at most 0.7 seconds keeps about five alive, well under the cap of 16.
    /// </summary>
    static void AddSparkle(Transform parent, Vector3 at, Color color, float size)
    {
        var go = new GameObject(parent.gameObject.name + "_Sparkle", parent);
        go.transform.localPosition = at;
        var ps = go.AddComponent<ParticleSystem>();
        ps.loop = true;
        ps.duration = 1f;
        ps.emissionRate = 7f;
        ps.startLifetime = new MinMaxFloat(0.4f, 0.7f);
        ps.startSpeed = new MinMaxFloat(0.15f, 0.35f);
        ps.startSize = new MinMaxFloat(size * 0.25f, size * 0.45f);
        ps.startColor = new MinMaxColor(Color.white, color);
        ps.shape.type = ParticleShapeType.Sphere;
        ps.shape.radius = size * 0.5f;
        ps.colorOverLifetime = ParticleGradient.FadeOut();
        ps.sizeOverLifetimeEnd = 0.2f;
        ps.additive = true;
        ps.maxParticles = 16;
    }
}
