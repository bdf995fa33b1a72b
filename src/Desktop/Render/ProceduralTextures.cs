using System.Numerics;

namespace Desktop.Render;

/// <summary>Ids of the textures the renderer builds at start-up. Ids from <see cref="Renderer.RegisterTexture"/> follow these.</summary>
public static class TextureIds
{
    public const int White = 0;
    /// <summary>Anti-aliased filled disc (also the corners of rounded rectangles).</summary>
    public const int Circle = 1;
    /// <summary>Radial soft dot, the default particle.</summary>
    public const int SoftCircle = 2;
    public const int Ring = 3;
    /// <summary>White rounded square panel.</summary>
    public const int Panel = 4;
    public const int Coin = 5;
    public const int Star = 6;
    public const int Gear = 7;
    public const int Lock = 8;
    /// <summary>Pointing hand, index finger up.</summary>
    public const int Hand = 9;
    /// <summary>White arrow with a dark outline pointing up; rotate the sprite for other directions.</summary>
    public const int Arrow = 10;
    public const int Check = 11;
    public const int Close = 12;
    public const int Heart = 13;

    /// <summary>First id handed out to textures registered at run time.</summary>
    public const int FirstCustom = 14;
}

/// <summary>
/// An RGBA8 image painted with signed-distance shapes: each layer covers pixels by distance to a shape,
/// anti-aliased over one pixel, and is blended over what is already there. Pure managed code, so the art
/// can be built before (or without) a window.
/// </summary>
public sealed class PaintedImage
{
    public readonly int Width, Height;
    /// <summary>Straight (not premultiplied) RGBA, row by row from the top.</summary>
    public readonly byte[] Pixels;

    public PaintedImage(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width));
        Width = width; Height = height;
        Pixels = new byte[width * height * 4];
    }

    /// <summary>Paints where <paramref name="distance"/> (in pixels, negative inside) is below zero.</summary>
    public PaintedImage Fill(Func<Vector2, float> distance, ColorF color)
    {
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                float d = distance(new Vector2(x + 0.5f, y + 0.5f));
                float coverage = Math.Clamp(0.5f - d, 0f, 1f);
                if (coverage > 0f) Blend(x, y, color, coverage);
            }
        }
        return this;
    }

    /// <summary>Paints with an alpha given directly per pixel (gradients).</summary>
    public PaintedImage FillAlpha(Func<Vector2, float> alpha, ColorF color)
    {
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                float a = Math.Clamp(alpha(new Vector2(x + 0.5f, y + 0.5f)), 0f, 1f);
                if (a > 0f) Blend(x, y, color, a);
            }
        return this;
    }

    /// <summary>
    /// Gives fully transparent pixels the colour of their visible neighbours (alpha stays 0), so bilinear
    /// filtering and mipmaps do not pull dark fringes in from the transparent background.
    /// </summary>
    public PaintedImage BleedEdges(int passes = 8)
    {
        var filled = new bool[Width * Height];
        for (int i = 0; i < filled.Length; i++) filled[i] = Pixels[i * 4 + 3] > 0;
        var next = new List<int>();
        for (int pass = 0; pass < passes; pass++)
        {
            next.Clear();
            for (int y = 0; y < Height; y++)
                for (int x = 0; x < Width; x++)
                {
                    int i = y * Width + x;
                    if (filled[i]) continue;
                    int r = 0, g = 0, b = 0, n = 0;
                    for (int dy = -1; dy <= 1; dy++)
                        for (int dx = -1; dx <= 1; dx++)
                        {
                            int nx = x + dx, ny = y + dy;
                            if ((uint)nx >= (uint)Width || (uint)ny >= (uint)Height) continue;
                            int j = ny * Width + nx;
                            if (!filled[j]) continue;
                            r += Pixels[j * 4]; g += Pixels[j * 4 + 1]; b += Pixels[j * 4 + 2]; n++;
                        }
                    if (n == 0) continue;
                    Pixels[i * 4] = (byte)(r / n); Pixels[i * 4 + 1] = (byte)(g / n); Pixels[i * 4 + 2] = (byte)(b / n);
                    next.Add(i);
                }
            if (next.Count == 0) break;
            foreach (int i in next) filled[i] = true;
        }
        return this;
    }

    /// <summary>
    /// The image at half the size (odd sides rounded down, at least 1): each pixel the rounded mean of
    /// the 2 × 2 block above it, all four channels alike, as <see cref="MipChain"/> makes level 1.
    /// </summary>
    public PaintedImage Halved()
    {
        var half = new PaintedImage(Math.Max(1, Width / 2), Math.Max(1, Height / 2));
        MipChain.Downsample(Pixels, Width, Height, 4, half.Pixels);
        return half;
    }

    private void Blend(int x, int y, ColorF c, float coverage)
    {
        int i = (y * Width + x) * 4;
        float sa = c.A * coverage;
        float da = Pixels[i + 3] / 255f;
        float oa = sa + da * (1f - sa);
        if (oa <= 0f) return;
        for (int k = 0; k < 3; k++)
        {
            float src = k == 0 ? c.R : k == 1 ? c.G : c.B;
            float dst = Pixels[i + k] / 255f;
            float o = (src * sa + dst * da * (1f - sa)) / oa;
            Pixels[i + k] = (byte)Math.Clamp((int)(o * 255f + 0.5f), 0, 255);
        }
        Pixels[i + 3] = (byte)Math.Clamp((int)(oa * 255f + 0.5f), 0, 255);
    }
}

/// <summary>Signed distance functions in pixel units (negative inside).</summary>
public static class Sdf
{
    public static float Circle(Vector2 p, Vector2 c, float r) => Vector2.Distance(p, c) - r;

    public static float RoundedBox(Vector2 p, Vector2 center, Vector2 halfSize, float radius)
    {
        var q = Vector2.Abs(p - center) - halfSize + new Vector2(radius);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
    }

    /// <summary>A capsule: all points within <paramref name="r"/> of the segment a-b.</summary>
    public static float Segment(Vector2 p, Vector2 a, Vector2 b, float r)
    {
        var pa = p - a; var ba = b - a;
        float h = Math.Clamp(Vector2.Dot(pa, ba) / Vector2.Dot(ba, ba), 0f, 1f);
        return (pa - ba * h).Length() - r;
    }

    /// <summary>Exact distance to a simple polygon (any winding).</summary>
    public static float Polygon(Vector2 p, Vector2[] v)
    {
        float d = Vector2.DistanceSquared(p, v[0]);
        float s = 1f;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
        {
            var e = v[j] - v[i];
            var w = p - v[i];
            var b = w - e * Math.Clamp(Vector2.Dot(w, e) / Vector2.Dot(e, e), 0f, 1f);
            d = MathF.Min(d, b.LengthSquared());
            bool c1 = p.Y >= v[i].Y, c2 = p.Y < v[j].Y, c3 = e.X * w.Y > e.Y * w.X;
            if ((c1 && c2 && c3) || (!c1 && !c2 && !c3)) s = -s;
        }
        return s * MathF.Sqrt(d);
    }

    public static Vector2[] StarPoints(Vector2 c, float outer, float inner, int points, float rotationRad = 0f)
    {
        var v = new Vector2[points * 2];
        for (int i = 0; i < v.Length; i++)
        {
            float a = rotationRad - MathF.PI / 2f + MathF.PI * i / points;
            float r = (i & 1) == 0 ? outer : inner;
            v[i] = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
        }
        return v;
    }

    public static float Union(float a, float b) => MathF.Min(a, b);
    public static float Subtract(float a, float b) => MathF.Max(a, -b);
    public static float Intersect(float a, float b) => MathF.Max(a, b);
}

/// <summary>The built-in UI art, painted at start-up so nothing depends on image files.</summary>
public static class ProceduralTextures
{
    private static readonly ColorF Outline = ColorF.FromHex(0x2B2140);

    /// <summary>The image for a built-in id, or null for an unknown id.</summary>
    public static PaintedImage Build(int id) => id switch
    {
        TextureIds.White => new PaintedImage(4, 4).Fill(_ => -1f, ColorF.White),
        TextureIds.Circle => Disc(256, 2f),
        TextureIds.SoftCircle => SoftDot(64),
        TextureIds.Ring => Ring(128),
        TextureIds.Panel => Panel(128),
        TextureIds.Coin => Coin(128),
        TextureIds.Star => Star(128),
        TextureIds.Gear => Gear(128),
        TextureIds.Lock => Lock(128),
        TextureIds.Hand => Hand(128),
        TextureIds.Arrow => Arrow(128),
        TextureIds.Check => Check(128),
        TextureIds.Close => Close(128),
        TextureIds.Heart => Heart(128),
        _ => null,
    };

    /// <summary>A disc touching the image edges less <paramref name="padding"/> pixels.</summary>
    public static PaintedImage Disc(int size, float padding)
    {
        var c = new Vector2(size / 2f);
        return new PaintedImage(size, size).Fill(p => Sdf.Circle(p, c, size / 2f - padding), ColorF.White);
    }

    private static PaintedImage SoftDot(int size)
    {
        var c = new Vector2(size / 2f);
        float r = size / 2f - 1f;
        return new PaintedImage(size, size).FillAlpha(p =>
        {
            float t = 1f - Vector2.Distance(p, c) / r;
            return t <= 0f ? 0f : t * t * (3f - 2f * t);
        }, ColorF.White);
    }

    private static PaintedImage Ring(int size)
    {
        var c = new Vector2(size / 2f);
        float r = size / 2f - 8f;
        return new PaintedImage(size, size).Fill(p => MathF.Abs(Vector2.Distance(p, c) - r) - 6f, ColorF.White);
    }

    private static PaintedImage Panel(int size)
    {
        var c = new Vector2(size / 2f);
        return new PaintedImage(size, size).Fill(p => Sdf.RoundedBox(p, c, new Vector2(size / 2f - 2f), 28f), ColorF.White);
    }

    private static PaintedImage Coin(int size)
    {
        var c = new Vector2(size / 2f);
        var star = Sdf.StarPoints(c + new Vector2(0, 2), 26f, 11f, 5);
        return new PaintedImage(size, size)
            .Fill(p => Sdf.Circle(p, c + new Vector2(0, 4), 58f), ColorF.FromHex(0xA8650A))   // edge seen below
            .Fill(p => Sdf.Circle(p, c, 58f), ColorF.FromHex(0xE09A12))
            .Fill(p => Sdf.Circle(p, c, 47f), ColorF.FromHex(0xFFC93C))
            .FillAlpha(p => 0.55f * Math.Clamp(1f - Vector2.Distance(p, c + new Vector2(-16, -18)) / 40f, 0f, 1f), ColorF.FromHex(0xFFF2B0))
            .Fill(p => Sdf.Polygon(p, star), ColorF.FromHex(0xE09A12));
    }

    private static PaintedImage Star(int size)
    {
        var c = new Vector2(size / 2f, size / 2f + 4f);
        var star = Sdf.StarPoints(c, 58f, 25f, 5);
        return new PaintedImage(size, size)
            .Fill(p => Sdf.Polygon(p, star) - 3f, ColorF.FromHex(0xC7710C))
            .Fill(p => Sdf.Polygon(p, star) + 3f, ColorF.FromHex(0xFFD21F))
            .Fill(p => Sdf.Intersect(Sdf.Polygon(p, star) + 3f, p.Y - c.Y), ColorF.FromHex(0xF2B705));
    }

    private static PaintedImage Gear(int size)
    {
        var c = new Vector2(size / 2f);
        float GearShape(Vector2 p)
        {
            var q = p - c;
            float r = q.Length();
            float angle = MathF.Atan2(q.Y, q.X);
            const int teeth = 8;
            float sector = MathF.Tau / teeth;
            float a = angle - sector * MathF.Round(angle / sector);
            var local = new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
            float tooth = Sdf.RoundedBox(local, new Vector2(48f, 0f), new Vector2(12f, 10f), 3f);
            float body = r - 44f;
            return Sdf.Subtract(Sdf.Union(body, tooth), r - 17f);
        }
        return new PaintedImage(size, size)
            .Fill(p => GearShape(p) - 3f, Outline)
            .Fill(GearShape, ColorF.FromHex(0xE8EDF2));
    }

    private static PaintedImage Lock(int size)
    {
        var bodyCenter = new Vector2(64f, 82f);
        float Shackle(Vector2 p)
        {
            // A U shape: half ring on top plus two legs going into the body.
            var c = new Vector2(64f, 46f);
            float ring = MathF.Abs(Vector2.Distance(p, c) - 24f) - 7f;
            ring = Sdf.Intersect(ring, p.Y - c.Y);
            float legs = Sdf.Union(Sdf.Segment(p, new Vector2(40f, 46f), new Vector2(40f, 70f), 7f),
                                   Sdf.Segment(p, new Vector2(88f, 46f), new Vector2(88f, 70f), 7f));
            return Sdf.Union(ring, legs);
        }
        float Body(Vector2 p) => Sdf.RoundedBox(p, bodyCenter, new Vector2(42f, 34f), 10f);
        float Keyhole(Vector2 p) => Sdf.Union(Sdf.Circle(p, new Vector2(64f, 76f), 8f),
                                              Sdf.Segment(p, new Vector2(64f, 76f), new Vector2(64f, 94f), 4f));
        return new PaintedImage(size, size)
            .Fill(p => Shackle(p) - 3f, Outline)
            .Fill(Shackle, ColorF.FromHex(0xB9C2CC))
            .Fill(p => Body(p) - 3f, Outline)
            .Fill(Body, ColorF.FromHex(0xF2B705))
            .Fill(p => Sdf.Intersect(Body(p), p.Y - 82f), ColorF.FromHex(0xD99A00))
            .Fill(Keyhole, Outline);
    }

    private static PaintedImage Hand(int size)
    {
        float Shape(Vector2 p)
        {
            float index = Sdf.Segment(p, new Vector2(54f, 20f), new Vector2(54f, 70f), 10f);
            float palm = Sdf.RoundedBox(p, new Vector2(66f, 86f), new Vector2(24f, 22f), 12f);
            float middle = Sdf.Segment(p, new Vector2(72f, 62f), new Vector2(74f, 76f), 9.5f);
            float ring = Sdf.Segment(p, new Vector2(88f, 66f), new Vector2(88f, 80f), 9f);
            float thumb = Sdf.Segment(p, new Vector2(38f, 78f), new Vector2(48f, 96f), 9f);
            float cuff = Sdf.RoundedBox(p, new Vector2(68f, 112f), new Vector2(22f, 8f), 3f);
            return Sdf.Union(Sdf.Union(Sdf.Union(index, palm), Sdf.Union(middle, ring)), Sdf.Union(thumb, cuff));
        }
        return new PaintedImage(size, size)
            .Fill(p => Shape(p) - 4f, Outline)
            .Fill(Shape, ColorF.White)
            .Fill(p => Sdf.RoundedBox(p, new Vector2(68f, 112f), new Vector2(22f, 8f), 3f), ColorF.FromHex(0x4DA3FF));
    }

    private static PaintedImage Arrow(int size)
    {
        var shape = new[]
        {
            new Vector2(64f, 10f), new Vector2(112f, 60f), new Vector2(82f, 60f), new Vector2(82f, 116f),
            new Vector2(46f, 116f), new Vector2(46f, 60f), new Vector2(16f, 60f),
        };
        return new PaintedImage(size, size)
            .Fill(p => Sdf.Polygon(p, shape) - 1f, Outline)
            .Fill(p => Sdf.Polygon(p, shape) + 5f, ColorF.White);
    }

    private static PaintedImage Check(int size)
    {
        return new PaintedImage(size, size)
            .Fill(p => Sdf.Union(Sdf.Segment(p, new Vector2(24f, 66f), new Vector2(52f, 94f), 11f),
                                 Sdf.Segment(p, new Vector2(52f, 94f), new Vector2(104f, 36f), 11f)), ColorF.White);
    }

    private static PaintedImage Close(int size)
    {
        return new PaintedImage(size, size)
            .Fill(p => Sdf.Union(Sdf.Segment(p, new Vector2(30f, 30f), new Vector2(98f, 98f), 11f),
                                 Sdf.Segment(p, new Vector2(98f, 30f), new Vector2(30f, 98f), 11f)), ColorF.White);
    }

    private static PaintedImage Heart(int size)
    {
        float Shape(Vector2 p)
        {
            // Two circles and a point: union of the lobes and the polygon below them.
            float lobes = Sdf.Union(Sdf.Circle(p, new Vector2(44f, 48f), 26f), Sdf.Circle(p, new Vector2(84f, 48f), 26f));
            var tri = new[] { new Vector2(20.5f, 58f), new Vector2(107.5f, 58f), new Vector2(64f, 110f) };
            return Sdf.Union(lobes, Sdf.Polygon(p, tri) - 2f);
        }
        return new PaintedImage(size, size).Fill(Shape, ColorF.White);
    }
}
