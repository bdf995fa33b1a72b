/*
 * Small value types for colours, rectangles and sets of object layers, copied on assignment.
 * Colour and rectangle route their operators and boxed Equals through one typed Equals, so a new
 * field must be added there and in GetHashCode. The layer mask converts to and from int
 * implicitly, while its names sit in one static table shared by all masks. GetMask resolves names
 * through that table when called, so SetLayerName has to run first for any custom name.
 */
using System.Numerics;

namespace Engine;

/// <summary>An RGBA colour with float channels in 0..1.</summary>
public struct Color : IEquatable<Color>
{
    /// <summary>
    /// Nothing clamps these: the constructor and the operators can leave channels outside 0..1.
    /// </summary>
    public float r, g, b, a;

    public Color(float r, float g, float b, float a = 1f) { this.r = r; this.g = g; this.b = b; this.a = a; }

    public static Color white => new(1, 1, 1, 1);
    public static Color black => new(0, 0, 0, 1);
    public static Color clear => new(0, 0, 0, 0);
    public static Color red => new(1, 0, 0, 1);
    public static Color green => new(0, 1, 0, 1);
    public static Color blue => new(0, 0, 1, 1);
    public static Color yellow => new(1, 0.92f, 0.016f, 1);
    public static Color gray => new(0.5f, 0.5f, 0.5f, 1);

    /// <summary>From 0..255 channels.</summary>
    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>From "#RRGGBB" or "#RRGGBBAA".</summary>
    public static Color FromHex(string hex)
    {
        if (string.IsNullOrEmpty(hex)) throw new FormatException("Empty colour.");
        var s = hex.StartsWith('#') ? hex[1..] : hex;
        if (s.Length != 6 && s.Length != 8) throw new FormatException($"Colour '{hex}' is not #RRGGBB or #RRGGBBAA.");
        // Reads the two hex digits at i as one byte: in "#FF8000", P(2) reads "80", 128, which
        // FromBytes turns into about 0.502. A letter such as G makes Convert throw a
        // FormatException.
        byte P(int i) => Convert.ToByte(s.Substring(i, 2), 16);
        return FromBytes(P(0), P(2), P(4), s.Length == 8 ? P(6) : (byte)255);
    }

    public Color WithAlpha(float alpha) => new(r, g, b, alpha);

    public static Color Lerp(Color x, Color y, float t)
    {
        t = Mathf.Clamp01(t);
        return new Color(x.r + (y.r - x.r) * t, x.g + (y.g - x.g) * t, x.b + (y.b - x.b) * t, x.a + (y.a - x.a) * t);
    }

    public static Color operator *(Color x, Color y) => new(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a);
    /// <summary>
    /// Alpha is scaled too; follow with WithAlpha to change brightness alone.
    /// </summary>
    public static Color operator *(Color x, float k) => new(x.r * k, x.g * k, x.b * k, x.a * k);
    public static bool operator ==(Color x, Color y) => x.Equals(y);
    public static bool operator !=(Color x, Color y) => !x.Equals(y);
    /// <summary>
    /// Exact comparison without tolerance, so colours computed along different paths may differ by
    /// rounding.
    /// </summary>
    public bool Equals(Color o) => r == o.r && g == o.g && b == o.b && a == o.a;
    public override bool Equals(object obj) => obj is Color c && Equals(c);
    public override int GetHashCode() => HashCode.Combine(r, g, b, a);
    public override string ToString() => $"RGBA({r:0.###}, {g:0.###}, {b:0.###}, {a:0.###})";
}

/// <summary>An axis-aligned rectangle; y grows upwards.</summary>
public struct Rect : IEquatable<Rect>
{
    public float x, y, width, height;

    public Rect(float x, float y, float width, float height) { this.x = x; this.y = y; this.width = width; this.height = height; }

    public float xMin => x;
    public float yMin => y;
    public float xMax => x + width;
    public float yMax => y + height;
    public Vector2 position => new(x, y);
    public Vector2 size => new(width, height);
    public Vector2 center => new(x + width / 2f, y + height / 2f);

    /// <summary>
    /// All four edges count as inside, so a point on the border shared by two rectangles is in
    /// both. A negative width or height contains nothing.
    /// </summary>
    public bool Contains(Vector2 p) => p.X >= x && p.X <= x + width && p.Y >= y && p.Y <= y + height;

    public static bool operator ==(Rect p, Rect q) => p.Equals(q);
    public static bool operator !=(Rect p, Rect q) => !p.Equals(q);
    public bool Equals(Rect o) => x == o.x && y == o.y && width == o.width && height == o.height;
    public override bool Equals(object obj) => obj is Rect r && Equals(r);
    public override int GetHashCode() => HashCode.Combine(x, y, width, height);
    public override string ToString() => $"(x:{x}, y:{y}, width:{width}, height:{height})";
}

/// <summary>A bit set of the 32 object layers.</summary>
public struct LayerMask
{
    public int value;
    public LayerMask(int value) { this.value = value; }
    public static implicit operator int(LayerMask m) => m.value;
    public static implicit operator LayerMask(int v) => new(v);
    public static LayerMask Everything => new(~0);
    /// <summary>
    /// The layer must be 0..31: C# uses only the low five bits of the shift count, so 32 would test
    /// layer 0.
    /// </summary>
    public bool Contains(int layer) => (value & (1 << layer)) != 0;

    /// <summary>
    /// The index is the layer number; an unnamed layer stays null, which LayerToName turns into an
    /// empty string.
    /// </summary>
    static readonly string[] names = new string[32];
    static LayerMask()
    {
        names[0] = "Default";
        names[5] = "UI";
    }

    /// <summary>Names a layer so that code and content can refer to it by name.</summary>
    public static void SetLayerName(int layer, string layerName) => names[layer] = layerName;
    /// <summary>
    /// Case-sensitive; gives the lowest layer with that name, or -1 when none has it.
    /// </summary>
    public static int NameToLayer(string layerName) => Array.IndexOf(names, layerName);
    public static string LayerToName(int layer) => names[layer] ?? "";
    public static int GetMask(params string[] layerNames)
    {
        int m = 0;
        foreach (var n in layerNames)
        {
            int l = NameToLayer(n);
            // Unknown names are skipped without error. "Default" and "UI" give 1 | 32 = 33.
            if (l >= 0) m |= 1 << l;
        }
        return m;
    }
}
