using System.Numerics;

namespace Desktop.Render;

/// <summary>
/// The pixels of the UI's named sprites (the names of <c>Engine.UI.SpriteNames</c>). Frames, bars and
/// icons are painted white with a dark rim so the widget's colour tints them; the wheel and the confetti
/// carry their own colours; the shadow is black. Each image is painted at the sprite's nominal size (big
/// ones capped), so nine-slice borders given in nominal units fall on the painted corners.
/// Pure managed code: images can be painted and checked without a window.
/// </summary>
public static class SpriteArt
{
    private static readonly ColorF Rim = ColorF.FromHex(0x2B2140);
    private static readonly ColorF Lip = new(0.74f, 0.74f, 0.78f);
    private const int MaxSide = 512;

    /// <summary>The renderer's built-in texture for names it already paints, or -1.</summary>
    public static int BuiltInId(string name) => name switch
    {
        "circle" => TextureIds.Circle,
        "icon_coin" => TextureIds.Coin,
        "icon_star" => TextureIds.Star,
        "icon_gear" => TextureIds.Gear,
        "icon_lock" => TextureIds.Lock,
        "icon_hand" => TextureIds.Hand,
        "icon_arrow" => TextureIds.Arrow,
        "icon_check" => TextureIds.Check,
        "icon_close" => TextureIds.Close,
        "icon_heart" => TextureIds.Heart,
        _ => -1,
    };

    /// <summary>
    /// The sprite's pixels as its texture holds them: painted, edges bled, and halved for art that is
    /// only ever shown well below its nominal size (the wheel: 512 units painted, 200 or fewer shown).
    /// A halved image is exactly the first mipmap level of the full one, so what is drawn from it stays
    /// the same (each level one step down the same chain) in a quarter of the memory.
    /// </summary>
    public static PaintedImage PaintForTexture(string name, Vector2 nominalSize)
    {
        var image = Paint(name, nominalSize).BleedEdges();
        return ShownAtHalf(name) ? image.Halved() : image;
    }

    /// <summary>Sprites drawn at no more than half their nominal size.</summary>
    public static bool ShownAtHalf(string name) => name == "wheel";

    /// <summary>True when <see cref="Paint"/> has art of its own for <paramref name="name"/> (otherwise it paints the placeholder).</summary>
    public static bool Knows(string name) => name is "panel" or "panel_rounded" or "button" or "bar" or "bar_fill" or "tab" or "glow"
        or "shadow" or "wheel" or "wheel_arrow" or "confetti" or "icon_sound" or "icon_vibration" or "icon_ad" or "icon_sword"
        or "icon_bow" or "icon_card" or "icon_play" or "icon_pause" or "icon_no_ads" or "icon_trophy" or "icon_skull" or "icon_wifi_off"
        or "icon_sound_off" or "confetti_piece";

    /// <summary>
    /// Paints the sprite <paramref name="name"/> at about <paramref name="nominalSize"/> pixels (sides
    /// above 512 are scaled down with the aspect kept). Unknown names get a neutral rounded tile.
    /// </summary>
    public static PaintedImage Paint(string name, Vector2 nominalSize)
    {
        float scale = MathF.Min(1f, MaxSide / MathF.Max(1f, MathF.Max(nominalSize.X, nominalSize.Y)));
        int w = Math.Max(8, (int)MathF.Round(nominalSize.X * scale));
        int h = Math.Max(8, (int)MathF.Round(nominalSize.Y * scale));
        float k = w / MathF.Max(1f, nominalSize.X); // pixels per nominal unit
        switch (name)
        {
            case "panel": return Frame(w, h, 13f * k, 4f * k);
            case "panel_rounded": return Frame(w, h, 36f * k, 6f * k);
            case "button": return Button(w, h, 36f * k);
            case "bar": return Capsule(w, h, glossy: false);
            case "bar_fill": return Capsule(w, h, glossy: true);
            case "tab": return Tab(w, h, 28f * k);
            case "glow": return Glow(w, h);
            case "shadow": return Shadow(w, h, 44f * k);
            case "wheel": return Wheel(Math.Min(w, h));
            case "wheel_arrow": return WheelArrow(w, h);
            case "confetti": return Confetti(w, h);
            case "confetti_piece": return ConfettiPiece(w, h);
        }
        if (name != null && name.StartsWith("icon_", StringComparison.Ordinal))
        {
            var icon = Icon(name, 128);
            if (icon != null) return icon;
        }
        return Placeholder(w, h);
    }

    // ---------------------------------------------------------------- frames and shapes

    private static PaintedImage Frame(int w, int h, float radius, float lip)
    {
        var c = new Vector2(w / 2f, h / 2f);
        var half = new Vector2(w / 2f - 1f, h / 2f - 1f);
        // A darker lip along the bottom edge gives the flat frame a little depth; the face stays pure
        // white so the widget's colour shows exactly.
        return new PaintedImage(w, h)
            .Fill(p => Sdf.RoundedBox(p, c, half, radius), Lip)
            .Fill(p => Sdf.RoundedBox(p, c - new Vector2(0f, lip / 2f), half - new Vector2(0f, lip / 2f), radius), ColorF.White);
    }

    private static PaintedImage Button(int w, int h, float radius)
    {
        var c = new Vector2(w / 2f, h / 2f);
        var half = new Vector2(w / 2f - 1f, h / 2f - 1f);
        float lip = h * 0.1f;
        return new PaintedImage(w, h)
            .Fill(p => Sdf.RoundedBox(p, c, half, radius), new ColorF(0.62f, 0.62f, 0.68f))
            .Fill(p => Sdf.RoundedBox(p, c - new Vector2(0f, lip / 2f), half - new Vector2(0f, lip / 2f), radius), ColorF.White)
            .FillAlpha(p => Sdf.RoundedBox(p, c - new Vector2(0f, lip / 2f), half - new Vector2(0f, lip / 2f), radius) < -1f && p.Y > h * 0.55f ? 0.12f : 0f, ColorF.Black);
    }

    private static PaintedImage Capsule(int w, int h, bool glossy)
    {
        float r = h / 2f - 1f;
        var a = new Vector2(h / 2f, h / 2f);
        var b = new Vector2(w - h / 2f, h / 2f);
        var img = new PaintedImage(w, h).Fill(p => Sdf.Segment(p, a, b, r), ColorF.White);
        if (glossy)
            img.FillAlpha(p => Sdf.Segment(p, a, b, r) < -1f && p.Y > h * 0.58f ? 0.16f : 0f, ColorF.Black);
        return img;
    }

    private static PaintedImage Tab(int w, int h, float radius)
    {
        // Rounded on top only: a rounded box that runs past the bottom edge.
        var c = new Vector2(w / 2f, h / 2f + radius);
        var half = new Vector2(w / 2f - 1f, h / 2f + radius);
        return new PaintedImage(w, h).Fill(p => Sdf.RoundedBox(p, c, half, radius), ColorF.White);
    }

    private static PaintedImage Glow(int w, int h)
    {
        var c = new Vector2(w / 2f, h / 2f);
        return new PaintedImage(w, h).FillAlpha(p =>
        {
            var q = (p - c) / c;
            float t = Math.Clamp(1f - q.Length(), 0f, 1f);
            return t * t * (3f - 2f * t);
        }, ColorF.White);
    }

    private static PaintedImage Shadow(int w, int h, float soft)
    {
        var c = new Vector2(w / 2f, h / 2f);
        var half = new Vector2(w / 2f - soft, h / 2f - soft);
        return new PaintedImage(w, h).FillAlpha(p =>
        {
            float d = Sdf.RoundedBox(p, c, Vector2.Max(half, Vector2.One), soft * 0.5f);
            float t = Math.Clamp(1f - d / soft, 0f, 1f);
            return 0.85f * t * t * (3f - 2f * t);
        }, ColorF.Black);
    }

    private static readonly ColorF[] WheelColors =
    {
        ColorF.FromHex(0xF94144), ColorF.FromHex(0xF8961E), ColorF.FromHex(0xF9C74F), ColorF.FromHex(0x90BE6D),
        ColorF.FromHex(0x43AA8B), ColorF.FromHex(0x4D908E), ColorF.FromHex(0x577590), ColorF.FromHex(0x9B5DE5),
    };

    private static PaintedImage Wheel(int size)
    {
        var c = new Vector2(size / 2f);
        float outer = size / 2f - 2f, inner = outer - size * 0.045f;
        const int segments = 8;
        // Segment index by angle, painted in one pass; white spokes and the rim go over it.
        var img = new PaintedImage(size, size)
            .Fill(p => Sdf.Circle(p, c, outer), Rim);
        for (int s = 0; s < segments; s++)
        {
            int seg = s;
            img.Fill(p =>
            {
                var q = p - c;
                float a = MathF.Atan2(q.Y, q.X) + MathF.PI / 2f + MathF.PI / segments;
                a = (a % MathF.Tau + MathF.Tau) % MathF.Tau;
                int idx = (int)(a / (MathF.Tau / segments)) % segments;
                return idx == seg ? Sdf.Circle(p, c, inner) : 1f;
            }, WheelColors[seg]);
        }
        for (int s = 0; s < segments; s++)
        {
            float a = -MathF.PI / 2f + MathF.PI / segments + s * MathF.Tau / segments;
            var end = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * inner;
            img.Fill(p => Sdf.Segment(p, c, end, size * 0.006f), ColorF.White);
        }
        return img
            .Fill(p => Sdf.Circle(p, c, size * 0.09f), Rim)
            .Fill(p => Sdf.Circle(p, c, size * 0.07f), ColorF.FromHex(0xF3B61F));
    }

    private static PaintedImage WheelArrow(int w, int h)
    {
        var tri = new[] { new Vector2(w * 0.14f, h * 0.3f), new Vector2(w * 0.86f, h * 0.3f), new Vector2(w * 0.5f, h * 0.95f) };
        var cap = new Vector2(w * 0.5f, h * 0.28f);
        float Shape(Vector2 p) => Sdf.Union(Sdf.Polygon(p, tri), Sdf.Circle(p, cap, w * 0.36f));
        return new PaintedImage(w, h)
            .Fill(p => Shape(p) - 1f, Rim)
            .Fill(p => Shape(p) + 4f, ColorF.White)
            .Fill(p => Sdf.Circle(p, cap, w * 0.12f), Rim);
    }

    /// <summary>A white strip with rounded ends across the middle of a clear square: one piece of confetti for a particle to tint.</summary>
    private static PaintedImage ConfettiPiece(int w, int h)
    {
        var c = new Vector2(w / 2f, h / 2f);
        var half = new Vector2(w * 0.42f, h * 0.17f);
        return new PaintedImage(w, h).Fill(p => Sdf.RoundedBox(p, c, half, h * 0.06f), ColorF.White);
    }

    private static PaintedImage Confetti(int w, int h)
    {
        var rng = new Random(3);
        var img = new PaintedImage(w, h);
        var palette = new[] { 0xF94144u, 0xF9C74Fu, 0x43AA8Bu, 0x577590u, 0xF8961Eu, 0x9B5DE5u, 0x00BBF9u };
        for (int i = 0; i < 70; i++)
        {
            var c = new Vector2(rng.NextSingle() * w, rng.NextSingle() * h);
            float angle = rng.NextSingle() * MathF.PI;
            var half = new Vector2(4f + rng.NextSingle() * 6f, 2f + rng.NextSingle() * 3f) * (w / 256f);
            float cs = MathF.Cos(angle), sn = MathF.Sin(angle);
            var color = ColorF.FromHex(palette[i % palette.Length]);
            float reach = half.Length() + 2f;
            img.Fill(p =>
            {
                var q = p - c;
                if (MathF.Abs(q.X) > reach || MathF.Abs(q.Y) > reach) return 1f;
                var local = new Vector2(q.X * cs + q.Y * sn, -q.X * sn + q.Y * cs);
                return Sdf.RoundedBox(local, Vector2.Zero, half, 1f);
            }, color);
        }
        return img;
    }

    private static PaintedImage Placeholder(int w, int h)
    {
        var c = new Vector2(w / 2f, h / 2f);
        var half = new Vector2(w / 2f - 2f, h / 2f - 2f);
        float r = MathF.Min(w, h) * 0.18f;
        return new PaintedImage(w, h)
            .Fill(p => Sdf.RoundedBox(p, c, half, r), Rim)
            .Fill(p => Sdf.RoundedBox(p, c, half - new Vector2(4f), MathF.Max(1f, r - 4f)), ColorF.White);
    }

    // ---------------------------------------------------------------- icons (128 x 128)

    // The shapes' corner lists are made once per icon, not once per pixel: painting runs the distance
    // functions for every pixel, and an array made in there was most of start-up's garbage.
    private static readonly Vector2[] PlaySymbol = { new(52, 44), new(84, 64), new(52, 84) };

    /// <summary>White symbol with a dark rim, or null for an icon name without art.</summary>
    private static PaintedImage Icon(string name, int size)
    {
        Func<Vector2, float> shape;
        Func<Vector2, float> detail = null;   // painted in the rim colour over the white face
        ColorF? accent = null;
        Func<Vector2, float> accentShape = null;
        switch (name)
        {
            case "icon_sound":
                {
                    var body = new[] { new Vector2(22, 50), new Vector2(44, 50), new Vector2(70, 26), new Vector2(70, 102), new Vector2(44, 78), new Vector2(22, 78) };
                    shape = p => Sdf.Union(Sdf.Polygon(p, body) - 3f, Sdf.Union(Arc(p, new Vector2(64, 64), 26f, 5f, 0.9f), Arc(p, new Vector2(64, 64), 44f, 5f, 0.9f)));
                    break;
                }
            case "icon_sound_off":
                {
                    // The speaker without its waves, crossed out in red.
                    var body = new[] { new Vector2(14, 50), new Vector2(36, 50), new Vector2(62, 26), new Vector2(62, 102), new Vector2(36, 78), new Vector2(14, 78) };
                    shape = p => Sdf.Polygon(p, body) - 3f;
                    accent = ColorF.FromHex(0xE53935);
                    accentShape = p => Sdf.Union(Sdf.Segment(p, new Vector2(78, 46), new Vector2(112, 82), 6f), Sdf.Segment(p, new Vector2(78, 82), new Vector2(112, 46), 6f));
                    break;
                }
            case "icon_vibration":
                shape = p => Sdf.Union(Sdf.RoundedBox(p, new Vector2(64, 64), new Vector2(22, 38), 8f),
                    Sdf.Union(Zigzag(p, 22f), Zigzag(p, 106f)));
                detail = p => Sdf.RoundedBox(p, new Vector2(64, 60), new Vector2(14, 26), 3f);
                break;
            case "icon_ad":
                shape = p => Sdf.RoundedBox(p, new Vector2(64, 64), new Vector2(50, 36), 12f);
                detail = p => Sdf.Polygon(p, PlaySymbol);
                break;
            case "icon_no_ads":
                shape = p => Sdf.RoundedBox(p, new Vector2(64, 64), new Vector2(50, 36), 12f);
                detail = p => Sdf.Polygon(p, PlaySymbol);
                accent = ColorF.FromHex(0xE53935);
                accentShape = p => Sdf.Union(MathF.Abs(Vector2.Distance(p, new Vector2(64, 64)) - 50f) - 6f,
                    Sdf.Segment(p, new Vector2(30, 30), new Vector2(98, 98), 6f));
                break;
            case "icon_sword":
                {
                    var blade = new[] { new Vector2(64, 8), new Vector2(76, 24), new Vector2(76, 84), new Vector2(52, 84), new Vector2(52, 24) };
                    shape = p => Sdf.Union(Sdf.Polygon(p, blade),
                        Sdf.Union(Sdf.RoundedBox(p, new Vector2(64, 90), new Vector2(30, 6), 3f),
                                  Sdf.Union(Sdf.Segment(p, new Vector2(64, 96), new Vector2(64, 112), 6f), Sdf.Circle(p, new Vector2(64, 116), 7f))));
                    detail = p => Sdf.Segment(p, new Vector2(64, 24), new Vector2(64, 78), 1.5f);
                    break;
                }
            case "icon_bow":
                {
                    var head = new[] { new Vector2(120, 64), new Vector2(100, 54), new Vector2(100, 74) };
                    shape = p => Sdf.Union(Arc(p, new Vector2(40, 64), 52f, 6f, 1.05f),
                        Sdf.Union(Sdf.Segment(p, new Vector2(66, 19), new Vector2(66, 109), 2f),
                                  Sdf.Union(Sdf.Segment(p, new Vector2(30, 64), new Vector2(108, 64), 3.5f), Sdf.Polygon(p, head))));
                    break;
                }
            case "icon_card":
                {
                    var star = Sdf.StarPoints(new Vector2(64, 62), 20f, 9f, 5);
                    shape = p => Sdf.RoundedBox(p, new Vector2(64, 64), new Vector2(34, 48), 8f);
                    detail = p => Sdf.Polygon(p, star);
                    break;
                }
            case "icon_play":
                {
                    var tri = new[] { new Vector2(38, 22), new Vector2(106, 64), new Vector2(38, 106) };
                    shape = p => Sdf.Polygon(p, tri) - 4f;
                    break;
                }
            case "icon_pause":
                shape = p => Sdf.Union(Sdf.RoundedBox(p, new Vector2(44, 64), new Vector2(14, 40), 4f), Sdf.RoundedBox(p, new Vector2(84, 64), new Vector2(14, 40), 4f));
                break;
            case "icon_trophy":
                shape = p =>
                {
                    float cup = Sdf.Union(Sdf.Intersect(Sdf.Circle(p, new Vector2(64, 30), 38f), 30f - p.Y), Sdf.RoundedBox(p, new Vector2(64, 26), new Vector2(38, 12), 2f));
                    float handles = Sdf.Union(MathF.Abs(Vector2.Distance(p, new Vector2(26, 40)) - 14f) - 4f, MathF.Abs(Vector2.Distance(p, new Vector2(102, 40)) - 14f) - 4f);
                    float stem = Sdf.RoundedBox(p, new Vector2(64, 84), new Vector2(7, 14), 2f);
                    float foot = Sdf.RoundedBox(p, new Vector2(64, 106), new Vector2(30, 9), 4f);
                    return Sdf.Union(Sdf.Union(cup, handles), Sdf.Union(stem, foot));
                };
                break;
            case "icon_skull":
                {
                    var nose = new[] { new Vector2(64, 70), new Vector2(70, 82), new Vector2(58, 82) };
                    shape = p => Sdf.Union(Sdf.Circle(p, new Vector2(64, 54), 40f), Sdf.RoundedBox(p, new Vector2(64, 92), new Vector2(24, 16), 6f));
                    detail = p => Sdf.Union(Sdf.Union(Sdf.Circle(p, new Vector2(48, 58), 11f), Sdf.Circle(p, new Vector2(80, 58), 11f)),
                        Sdf.Union(Sdf.Polygon(p, nose),
                                  Sdf.Union(Sdf.Segment(p, new Vector2(56, 96), new Vector2(56, 106), 2f), Sdf.Segment(p, new Vector2(72, 96), new Vector2(72, 106), 2f))));
                    break;
                }
            case "icon_wifi_off":
                shape = p => Sdf.Union(Sdf.Union(Arc(p, new Vector2(64, 100), 24f, 6f, 0.75f, up: true), Arc(p, new Vector2(64, 100), 48f, 6f, 0.75f, up: true)),
                    Sdf.Union(Arc(p, new Vector2(64, 100), 72f, 6f, 0.75f, up: true), Sdf.Circle(p, new Vector2(64, 100), 9f)));
                accent = ColorF.FromHex(0xE53935);
                accentShape = p => Sdf.Segment(p, new Vector2(24, 24), new Vector2(104, 112), 7f);
                break;
            default:
                return null;
        }
        var img = new PaintedImage(size, size)
            .Fill(p => shape(p) - 4f, Rim)
            .Fill(shape, ColorF.White);
        if (detail != null) img.Fill(detail, Rim);
        if (accentShape != null)
        {
            img.Fill(p => accentShape(p) - 3f, ColorF.White);
            img.Fill(accentShape, accent.Value);
        }
        return img;
    }

    /// <summary>A ring segment of radius <paramref name="r"/> and half thickness <paramref name="t"/>, <paramref name="halfAngle"/> radians either side of the right (or the up) direction.</summary>
    private static float Arc(Vector2 p, Vector2 c, float r, float t, float halfAngle, bool up = false)
    {
        var q = p - c;
        // Angle measured from the arc's axis: right for sound waves and the bow, up for wifi.
        float axis = up ? -MathF.PI / 2f : 0f;
        float a = MathF.Atan2(q.Y, q.X) - axis;
        a = MathF.Atan2(MathF.Sin(a), MathF.Cos(a));
        float ring = MathF.Abs(q.Length() - r) - t;
        if (MathF.Abs(a) <= halfAngle) return ring;
        // Past the ends: distance to the nearest end cap.
        float end = a > 0 ? halfAngle : -halfAngle;
        var capPoint = c + new Vector2(MathF.Cos(end + axis), MathF.Sin(end + axis)) * r;
        return Vector2.Distance(p, capPoint) - t;
    }

    private static float Zigzag(Vector2 p, float x)
    {
        float d = float.MaxValue;
        for (int i = 0; i < 3; i++)
        {
            var a = new Vector2(x + (i % 2 == 0 ? -5 : 5), 40 + i * 16);
            var b = new Vector2(x + (i % 2 == 0 ? 5 : -5), 48 + i * 16);
            d = MathF.Min(d, Sdf.Segment(p, a, b, 3f));
        }
        return d;
    }
}
