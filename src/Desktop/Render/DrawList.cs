using System.Numerics;
using System.Runtime.InteropServices;

namespace Desktop.Render;

/// <summary>Linear RGBA colour with float channels (0..1; values above 1 are clamped when drawn).</summary>
[StructLayout(LayoutKind.Sequential)]
public struct ColorF : IEquatable<ColorF>
{
    public float R, G, B, A;

    public ColorF(float r, float g, float b, float a = 1f) { R = r; G = g; B = b; A = a; }

    public static ColorF White => new(1f, 1f, 1f, 1f);
    public static ColorF Black => new(0f, 0f, 0f, 1f);
    public static ColorF Clear => new(0f, 0f, 0f, 0f);
    public static ColorF Yellow => new(1f, 0.92f, 0.016f, 1f);

    /// <summary>From 0..255 channels.</summary>
    public static ColorF FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>From 0xRRGGBB (opaque) or 0xRRGGBBAA when <paramref name="hasAlpha"/> is set.</summary>
    public static ColorF FromHex(uint hex, bool hasAlpha = false)
    {
        if (!hasAlpha) hex = (hex << 8) | 0xFF;
        return FromBytes((byte)(hex >> 24), (byte)(hex >> 16), (byte)(hex >> 8), (byte)hex);
    }

    public readonly ColorF WithAlpha(float a) => new(R, G, B, a);

    public readonly Vector4 ToVector4() => new(R, G, B, A);

    public readonly Raylib_cs.Color ToRaylib() => new(ToByte(R), ToByte(G), ToByte(B), ToByte(A));

    private static byte ToByte(float v) => (byte)(v <= 0f ? 0 : v >= 1f ? 255 : (int)(v * 255f + 0.5f));

    public readonly bool Equals(ColorF o) => R == o.R && G == o.G && B == o.B && A == o.A;
    public override readonly bool Equals(object obj) => obj is ColorF c && Equals(c);
    public override readonly int GetHashCode() => HashCode.Combine(R, G, B, A);
    public static bool operator ==(ColorF a, ColorF b) => a.Equals(b);
    public static bool operator !=(ColorF a, ColorF b) => !a.Equals(b);
    public override readonly string ToString() => $"({R:0.###}, {G:0.###}, {B:0.###}, {A:0.###})";
}

/// <summary>Axis-aligned rectangle in screen pixels; (X, Y) is the top-left corner, y grows downwards.</summary>
public struct RectF
{
    public float X, Y, Width, Height;

    public RectF(float x, float y, float width, float height) { X = x; Y = y; Width = width; Height = height; }

    public readonly float Right => X + Width;
    public readonly float Bottom => Y + Height;
    public readonly Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);

    public readonly bool Contains(Vector2 p) => p.X >= X && p.Y >= Y && p.X < X + Width && p.Y < Y + Height;

    public static RectF Intersect(RectF a, RectF b)
    {
        float x0 = MathF.Max(a.X, b.X), y0 = MathF.Max(a.Y, b.Y);
        float x1 = MathF.Min(a.Right, b.Right), y1 = MathF.Min(a.Bottom, b.Bottom);
        return new RectF(x0, y0, MathF.Max(0f, x1 - x0), MathF.Max(0f, y1 - y0));
    }

    public override readonly string ToString() => $"[{X:0.#}, {Y:0.#}, {Width:0.#} x {Height:0.#}]";
}

/// <summary>
/// The built-in meshes. All are centred on the local origin and sized like the usual engine primitives:
/// Cube 1 x 1 x 1; Sphere diameter 1; Capsule diameter 1, total height 2 (along y); Cylinder diameter 1,
/// height 2 (along y); Cone base diameter 1 at y = -0.5, apex at y = +0.5; Plane 1 x 1 in the XZ plane
/// facing +y (single-sided). Scale them with the world matrix.
/// </summary>
public enum PrimitiveKind : byte
{
    Cube,
    Sphere,
    Capsule,
    Cylinder,
    Plane,
    Cone,
}

/// <summary>One lit primitive drawn with the toon shader.</summary>
public struct DrawItem3D
{
    public PrimitiveKind Kind;
    /// <summary>Local-to-world matrix, System.Numerics row-vector convention (v * World), left-handed world.</summary>
    public Matrix4x4 World;
    /// <summary>Base colour; alpha below 1 draws the item in the transparent pass (sorted back to front).</summary>
    public ColorF Color;
    /// <summary>Brightness multiplier ("_Lumin"): 1 is normal, 2..3 is a hit flash. 0 is read as 1.</summary>
    public float Lumin;
    /// <summary>Outline colour ("_OtlColor").</summary>
    public ColorF OutlineColor;
    /// <summary>Outline width in world units ("_OtlWidth"); 0 draws no outline. Planes never get one.</summary>
    public float OutlineWidth;

    public DrawItem3D(PrimitiveKind kind, Matrix4x4 world, ColorF color, float lumin = 1f)
    {
        Kind = kind; World = world; Color = color; Lumin = lumin;
        OutlineColor = ColorF.Black; OutlineWidth = 0f;
    }
}

/// <summary>
/// A camera-facing ribbon through a run of points (a line renderer). The points live in
/// <see cref="DrawList.LinePoints"/> from <see cref="FirstPoint"/> for <see cref="PointCount"/> entries;
/// add lines with <see cref="DrawList.AddLine(ReadOnlySpan{Vector3}, float, ColorF)"/>.
/// Width and colour are interpolated from the first to the last point.
/// </summary>
public struct DrawLine3D
{
    public int FirstPoint;
    public int PointCount;
    /// <summary>Width in world units at the first and at the last point.</summary>
    public float Width, EndWidth;
    public ColorF Color, EndColor;
    /// <summary>Join the last point back to the first.</summary>
    public bool Loop;
}

/// <summary>One camera-facing particle quad.</summary>
public struct DrawParticle
{
    public Vector3 Position;
    /// <summary>Edge length in world units.</summary>
    public float Size;
    public ColorF Color;
    /// <summary>Rotation around the view axis in degrees.</summary>
    public float Rotation;
    /// <summary>Texture id (see <see cref="TextureIds"/>); 0 uses the soft round dot.</summary>
    public int Texture;
    /// <summary>Add light instead of blending over (sparks, glows).</summary>
    public bool Additive;

    public DrawParticle(Vector3 position, float size, ColorF color)
    {
        Position = position; Size = size; Color = color; Rotation = 0f; Texture = 0; Additive = false;
    }
}

/// <summary>A soft dark blob on the ground under an object (cheap contact shadow).</summary>
public struct DrawShadow3D
{
    /// <summary>Centre of the blob on the ground (the blob lies in the horizontal plane through it).</summary>
    public Vector3 Center;
    public float Radius;
    /// <summary>Darkness 0..1.</summary>
    public float Alpha;
}

/// <summary>
/// A textured quad in the world: the unit square in the local XY plane (x right, y up, centred on the
/// origin) transformed by <see cref="World"/>; seen from both sides. Drawn blended with the particles.
/// </summary>
public struct DrawSprite3D
{
    public Matrix4x4 World;
    /// <summary>Texture id (see <see cref="TextureIds"/>); 0 is plain white.</summary>
    public int Texture;
    /// <summary>Multiplied with the texture.</summary>
    public ColorF Tint;
    /// <summary>Source area in normalised texture coordinates (u0, v0, u1, v1); all zero means the whole texture.</summary>
    public Vector4 Uv;
    public bool Additive;
}

/// <summary>One corner of a 2D triangle: screen pixels (origin top-left), texture coordinate and colour.</summary>
public struct Vertex2D
{
    public Vector2 Position;
    public Vector2 Uv;
    public ColorF Color;

    public Vertex2D(Vector2 position, Vector2 uv, ColorF color) { Position = position; Uv = uv; Color = color; }
}

/// <summary>
/// Textured triangles in screen pixels: <see cref="VertexCount"/> vertices (three per triangle) from
/// <see cref="DrawList.Vertices2D"/> starting at <see cref="FirstVertex"/>. Either winding is drawn.
/// Rotated and nine-sliced images and radial fills are drawn this way.
/// </summary>
public struct DrawTriangles2D
{
    public int Texture;
    public int FirstVertex;
    public int VertexCount;
}

/// <summary>Filled rectangle with rounded corners in screen pixels (origin top-left).</summary>
public struct DrawRect2D
{
    public RectF Rect;
    /// <summary>Corner radius in pixels (clamped to half the shorter side).</summary>
    public float CornerRadius;
    public ColorF Color;
    public ColorF OutlineColor;
    /// <summary>Outline thickness in pixels, drawn inside the rectangle; 0 for none.</summary>
    public float OutlineWidth;
}

public enum TextAlignH : byte { Left, Center, Right }
public enum TextAlignV : byte { Top, Middle, Bottom }

/// <summary>
/// Text in screen pixels. The text is laid out inside <see cref="Box"/> with the given alignment; a box
/// with zero width (or height) makes <see cref="Box"/>'s corner an anchor point instead, e.g. Center/Middle
/// with a zero box centres the text on (X, Y). Lines are separated by '\n'.
/// </summary>
public struct DrawText2D
{
    public string Text;
    public RectF Box;
    /// <summary>Height of a line of text in pixels.</summary>
    public float FontSize;
    public ColorF Color;
    public TextAlignH AlignH;
    public TextAlignV AlignV;
    public bool Bold;
    /// <summary>Break lines at spaces so they fit the box width.</summary>
    public bool Wrap;
    /// <summary>Shrink the font (never grow it) until the text fits the box.</summary>
    public bool ShrinkToFit;
    public ColorF OutlineColor;
    /// <summary>Outline thickness in pixels; 0 for none.</summary>
    public float OutlineWidth;
    public ColorF ShadowColor;
    /// <summary>Drop-shadow offset in pixels; drawn when <see cref="ShadowColor"/> has alpha.</summary>
    public Vector2 ShadowOffset;
}

/// <summary>A textured quad in screen pixels from a registered (procedural) texture.</summary>
public struct DrawSprite2D
{
    /// <summary>Texture id (see <see cref="TextureIds"/> or <see cref="Renderer.RegisterTexture"/>); 0 is plain white.</summary>
    public int Texture;
    public RectF Dest;
    /// <summary>Multiplied with the texture; default (all zero) is read as white.</summary>
    public ColorF Tint;
    /// <summary>Clockwise rotation in degrees around the centre of <see cref="Dest"/>.</summary>
    public float Rotation;
    /// <summary>Source area in normalised texture coordinates (u0, v0, u1, v1); all zero means the whole texture.</summary>
    public Vector4 Uv;
    public bool FlipX;
}

/// <summary>
/// Everything one frame draws. The host fills it each frame (after <see cref="Clear"/>) and hands it to
/// <see cref="Renderer.Draw"/>. Lists keep their capacity between frames, so a steady scene allocates nothing.
/// 3D items are drawn opaque first, then outlines, shadows, lines, transparent items, then world sprites and particles;
/// 2D commands are drawn in the order they were added, over the 3D scene.
/// </summary>
public sealed class DrawList
{
    /// <summary>World-to-view matrix (row-vector convention, left-handed), e.g. <see cref="CameraMath.LookAtLH"/>.</summary>
    public Matrix4x4 View = Matrix4x4.Identity;
    /// <summary>View-to-clip matrix (row-vector, left-handed), e.g. <see cref="CameraMath.PerspectiveLH"/>.</summary>
    public Matrix4x4 Projection = CameraMath.PerspectiveLH(60f, 9f / 16f, 0.1f, 100f);
    /// <summary>
    /// Set when <see cref="Projection"/> maps depth to 0..1 (Direct3D style, as the engine's camera does)
    /// rather than OpenGL's -1..1. Screen positions are the same either way; the renderer then remaps depth
    /// so the near plane clips exactly and the depth buffer keeps its full precision.
    /// </summary>
    public bool DepthZeroToOne;

    public ColorF ClearColor = ColorF.FromHex(0x7EC8F0);
    /// <summary>Direction the light travels, world space (normalised when drawn).</summary>
    public Vector3 LightDirection = new(0.4f, -1f, 0.5f);
    public ColorF LightColor = new(0.72f, 0.70f, 0.66f);
    public ColorF AmbientColor = new(0.40f, 0.42f, 0.48f);

    public readonly List<DrawItem3D> Items = new(1024);
    public readonly List<DrawLine3D> Lines = new(32);
    public readonly List<Vector3> LinePoints = new(512);
    public readonly List<DrawParticle> Particles = new(1024);
    public readonly List<DrawShadow3D> Shadows = new(64);
    public readonly List<DrawSprite3D> Sprites3D = new(64);

    public readonly List<DrawRect2D> Rects = new(128);
    public readonly List<DrawText2D> Texts = new(128);
    public readonly List<DrawSprite2D> Sprites = new(128);
    public readonly List<DrawTriangles2D> Triangles = new(128);
    public readonly List<Vertex2D> Vertices2D = new(2048);
    internal readonly List<RectF> Clips = new(8);
    internal readonly List<UiCommand> Ui = new(512);

    /// <summary>Kinds of 2D commands, in the order they are drawn (see <see cref="UiCommandAt"/>).</summary>
    public enum UiKind : byte { Rect, Text, Sprite, Triangles, PushClip, PopClip }

    internal readonly struct UiCommand
    {
        public readonly UiKind Kind;
        public readonly int Index;
        public UiCommand(UiKind kind, int index) { Kind = kind; Index = index; }
    }

    /// <summary>Empties every list; camera, light and clear colour stay as they are.</summary>
    public void Clear()
    {
        Items.Clear(); Lines.Clear(); LinePoints.Clear(); Particles.Clear(); Shadows.Clear(); Sprites3D.Clear();
        Rects.Clear(); Texts.Clear(); Sprites.Clear(); Triangles.Clear(); Vertices2D.Clear(); Clips.Clear(); Ui.Clear();
    }

    /// <summary>Replaces this list's contents (every 3D and 2D command) with a copy of <paramref name="source"/>'s.</summary>
    public void CopyFrom(DrawList source)
    {
        ArgumentNullException.ThrowIfNull(source);
        Clear();
        Items.AddRange(source.Items); Lines.AddRange(source.Lines); LinePoints.AddRange(source.LinePoints);
        Particles.AddRange(source.Particles); Shadows.AddRange(source.Shadows); Sprites3D.AddRange(source.Sprites3D);
        Rects.AddRange(source.Rects); Texts.AddRange(source.Texts); Sprites.AddRange(source.Sprites);
        Triangles.AddRange(source.Triangles); Vertices2D.AddRange(source.Vertices2D); Clips.AddRange(source.Clips); Ui.AddRange(source.Ui);
    }

    public void Add(in DrawItem3D item) => Items.Add(item);

    /// <summary>A new, cleared item at the end of <see cref="Items"/>, to be filled in place (no copy of a whole item).</summary>
    public ref DrawItem3D AddItem()
    {
        int n = Items.Count;
        System.Runtime.InteropServices.CollectionsMarshal.SetCount(Items, n + 1);
        ref var item = ref System.Runtime.InteropServices.CollectionsMarshal.AsSpan(Items)[n];
        item = default;
        return ref item;
    }

    public void Add(PrimitiveKind kind, Matrix4x4 world, ColorF color, float lumin = 1f)
        => Items.Add(new DrawItem3D(kind, world, color, lumin));

    public void Add(in DrawParticle particle) => Particles.Add(particle);

    public void Add(in DrawShadow3D shadow) => Shadows.Add(shadow);

    public void AddShadow(Vector3 center, float radius, float alpha = 0.35f)
        => Shadows.Add(new DrawShadow3D { Center = center, Radius = radius, Alpha = alpha });

    /// <summary>A line of constant width and colour; fewer than two points draw nothing.</summary>
    public void AddLine(ReadOnlySpan<Vector3> points, float width, ColorF color, bool loop = false)
        => AddLine(points, width, width, color, color, loop);

    public void AddLine(ReadOnlySpan<Vector3> points, float width, float endWidth, ColorF color, ColorF endColor, bool loop = false)
    {
        if (points.Length < 2) return;
        int first = LinePoints.Count;
        foreach (var p in points) LinePoints.Add(p);
        Lines.Add(new DrawLine3D
        {
            FirstPoint = first, PointCount = points.Length, Width = width, EndWidth = endWidth,
            Color = color, EndColor = endColor, Loop = loop,
        });
    }

    public void Add(in DrawRect2D rect)
    {
        Ui.Add(new UiCommand(UiKind.Rect, Rects.Count));
        Rects.Add(rect);
    }

    public void AddRect(RectF rect, float cornerRadius, ColorF color, ColorF outlineColor = default, float outlineWidth = 0f)
        => Add(new DrawRect2D { Rect = rect, CornerRadius = cornerRadius, Color = color, OutlineColor = outlineColor, OutlineWidth = outlineWidth });

    public void Add(in DrawText2D text)
    {
        if (string.IsNullOrEmpty(text.Text)) return;
        Ui.Add(new UiCommand(UiKind.Text, Texts.Count));
        Texts.Add(text);
    }

    public void AddText(string text, RectF box, float fontSize, ColorF color,
        TextAlignH alignH = TextAlignH.Left, TextAlignV alignV = TextAlignV.Top, bool bold = false)
        => Add(new DrawText2D { Text = text, Box = box, FontSize = fontSize, Color = color, AlignH = alignH, AlignV = alignV, Bold = bold });

    public void Add(in DrawSprite2D sprite)
    {
        Ui.Add(new UiCommand(UiKind.Sprite, Sprites.Count));
        Sprites.Add(sprite);
    }

    public void AddSprite(int texture, RectF dest, ColorF tint, float rotation = 0f)
        => Add(new DrawSprite2D { Texture = texture, Dest = dest, Tint = tint, Rotation = rotation });

    public void Add(in DrawSprite3D sprite) => Sprites3D.Add(sprite);

    /// <summary>
    /// Adds triangles (three vertices each) of one texture. When the previous 2D command was triangles of
    /// the same texture they are joined into it, so runs of images batch into one command.
    /// </summary>
    public void AddTriangles(int texture, ReadOnlySpan<Vertex2D> vertices)
    {
        if (vertices.Length < 3) return;
        int count = vertices.Length - vertices.Length % 3;
        int first = Vertices2D.Count;
        for (int i = 0; i < count; i++) Vertices2D.Add(vertices[i]);
        AppendTriangles(texture, first, count);
    }

    /// <summary>A quad as two triangles; corners in order around the quad (either direction).</summary>
    public void AddQuad(int texture, Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3,
        Vector2 uv0, Vector2 uv1, Vector2 uv2, Vector2 uv3, ColorF color)
    {
        int first = Vertices2D.Count;
        Vertices2D.Add(new Vertex2D(p0, uv0, color));
        Vertices2D.Add(new Vertex2D(p1, uv1, color));
        Vertices2D.Add(new Vertex2D(p2, uv2, color));
        Vertices2D.Add(new Vertex2D(p0, uv0, color));
        Vertices2D.Add(new Vertex2D(p2, uv2, color));
        Vertices2D.Add(new Vertex2D(p3, uv3, color));
        AppendTriangles(texture, first, 6);
    }

    private void AppendTriangles(int texture, int first, int count)
    {
        if (Ui.Count > 0 && Ui[^1].Kind == UiKind.Triangles)
        {
            int last = Ui[^1].Index;
            var t = Triangles[last];
            if (t.Texture == texture && t.FirstVertex + t.VertexCount == first)
            {
                t.VertexCount += count;
                Triangles[last] = t;
                return;
            }
        }
        Ui.Add(new UiCommand(UiKind.Triangles, Triangles.Count));
        Triangles.Add(new DrawTriangles2D { Texture = texture, FirstVertex = first, VertexCount = count });
    }

    /// <summary>Number of 2D commands (rectangles, texts, sprites, triangle runs, clips) in drawing order.</summary>
    public int UiCommandCount => Ui.Count;

    /// <summary>The <paramref name="i"/>-th 2D command: its kind and its index in that kind's list (-1 for a clip pop).</summary>
    public (UiKind Kind, int Index) UiCommandAt(int i) => (Ui[i].Kind, Ui[i].Index);

    /// <summary>The clip rectangles pushed so far (indices of <see cref="UiKind.PushClip"/> commands).</summary>
    public IReadOnlyList<RectF> ClipRects => Clips;

    /// <summary>Clip the following 2D commands to <paramref name="rect"/> (intersected with any enclosing clip) until <see cref="PopClip"/>.</summary>
    public void PushClip(RectF rect)
    {
        Ui.Add(new UiCommand(UiKind.PushClip, Clips.Count));
        Clips.Add(rect);
    }

    public void PopClip() => Ui.Add(new UiCommand(UiKind.PopClip, -1));
}
