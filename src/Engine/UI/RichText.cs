using System.Globalization;

namespace Engine.UI;

/// <summary>
/// A stretch of text drawn in one style. As parsed from a label: <see cref="hasColor"/> false means the
/// label's colour; <see cref="size"/> 0 means the label's size, a positive size is in canvas units and a
/// negative one a fraction of the label's size (−1.5 for 150%). In draw commands every run is resolved:
/// final colour (alpha included), bold/italic including the label's own, and size in screen pixels.
/// </summary>
public struct TextRun
{
    public string text;
    public bool bold;
    public bool italic;
    public bool hasColor;
    public Color color;
    public float size;

    public override string ToString() => $"\"{text}\"{(bold ? " b" : "")}{(italic ? " i" : "")}{(hasColor ? " " + color : "")}{(size > 0 ? " size " + size : "")}";
}

/// <summary>
/// Parses the simple rich-text tags of labels into runs: &lt;b&gt;…&lt;/b&gt;, &lt;i&gt;…&lt;/i&gt;,
/// &lt;color=#RRGGBB&gt; or #RRGGBBAA or a basic colour name …&lt;/color&gt;, &lt;size=N&gt; or N% …&lt;/size&gt;.
/// Tags nest; an end tag closes the innermost open tag of its kind; tags left open run to the end.
/// A tag that is not one of these, a malformed value, or an end tag with nothing open is kept as text.
/// </summary>
public static class RichText
{
    public static List<TextRun> Parse(string text)
    {
        var list = new List<TextRun>();
        Parse(text, list);
        return list;
    }

    /// <summary>Appends the runs of <paramref name="text"/> to <paramref name="into"/>; empty runs are not emitted.</summary>
    public static void Parse(string text, List<TextRun> into)
    {
        if (string.IsNullOrEmpty(text)) return;
        // Text without a tag is one plain run of the text itself (the usual case: numbers, names).
        if (text.IndexOf('<') < 0)
        {
            into.Add(new TextRun { text = text });
            return;
        }
        int bold = 0, italic = 0;
        // Scratch kept per thread: a label whose text changes often parses without garbage but its runs' texts.
        var colors = scratchColors ??= new List<Color>();
        var sizes = scratchSizes ??= new List<float>();
        var pending = scratchText ??= new System.Text.StringBuilder();
        colors.Clear();
        sizes.Clear();
        pending.Clear();
        TextRun Style() => new()
        {
            bold = bold > 0,
            italic = italic > 0,
            hasColor = colors.Count > 0,
            color = colors.Count > 0 ? colors[^1] : default,
            size = sizes.Count > 0 ? sizes[^1] : 0f,
        };
        void Flush()
        {
            if (pending.Length == 0) return;
            var run = Style();
            run.text = pending.ToString();
            pending.Clear();
            into.Add(run);
        }

        int i = 0;
        while (i < text.Length)
        {
            char ch = text[i];
            if (ch == '<')
            {
                int close = text.IndexOf('>', i + 1);
                if (close > i)
                {
                    var tag = text.AsSpan(i + 1, close - i - 1);
                    if (TryTag(tag, out var kind, out var closing, out var color, out var size))
                    {
                        bool applies = !closing || kind switch
                        {
                            TagKind.Bold => bold > 0,
                            TagKind.Italic => italic > 0,
                            TagKind.Color => colors.Count > 0,
                            _ => sizes.Count > 0,
                        };
                        if (applies)
                        {
                            Flush();
                            switch (kind)
                            {
                                case TagKind.Bold: bold += closing ? -1 : 1; break;
                                case TagKind.Italic: italic += closing ? -1 : 1; break;
                                case TagKind.Color: if (closing) colors.RemoveAt(colors.Count - 1); else colors.Add(color); break;
                                case TagKind.Size:
                                    if (closing) sizes.RemoveAt(sizes.Count - 1);
                                    else sizes.Add(size > 0 ? size : (sizes.Count > 0 ? sizes[^1] : -1f) * -size);
                                    break;
                            }
                            i = close + 1;
                            continue;
                        }
                    }
                }
            }
            pending.Append(ch);
            i++;
        }
        Flush();
    }

    [ThreadStatic] static List<Color> scratchColors;
    [ThreadStatic] static List<float> scratchSizes;
    [ThreadStatic] static System.Text.StringBuilder scratchText;

    enum TagKind { Bold, Italic, Color, Size }

    static bool TryTag(ReadOnlySpan<char> tag, out TagKind kind, out bool closing, out Color color, out float size)
    {
        kind = default; color = default; size = 0f;
        closing = tag.Length > 0 && tag[0] == '/';
        var body = closing ? tag[1..] : tag;
        if (closing)
        {
            if (Eq(body, "b")) { kind = TagKind.Bold; return true; }
            if (Eq(body, "i")) { kind = TagKind.Italic; return true; }
            if (Eq(body, "color")) { kind = TagKind.Color; return true; }
            if (Eq(body, "size")) { kind = TagKind.Size; return true; }
            return false;
        }
        if (Eq(body, "b")) { kind = TagKind.Bold; return true; }
        if (Eq(body, "i")) { kind = TagKind.Italic; return true; }
        int eq = body.IndexOf('=');
        if (eq <= 0) return false;
        var name = body[..eq].Trim();
        var value = Unquote(body[(eq + 1)..].Trim());
        if (Eq(name, "color"))
        {
            kind = TagKind.Color;
            return TryColor(value, out color);
        }
        if (Eq(name, "size"))
        {
            kind = TagKind.Size;
            return TrySize(value, out size);
        }
        return false;
    }

    static bool Eq(ReadOnlySpan<char> a, string b) => a.Equals(b, StringComparison.OrdinalIgnoreCase);

    static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> v)
    {
        if (v.Length >= 2 && (v[0] == '"' || v[0] == '\'') && v[^1] == v[0]) return v[1..^1];
        return v;
    }

    static bool TryColor(ReadOnlySpan<char> v, out Color color)
    {
        color = default;
        if (v.Length > 0 && v[0] == '#')
        {
            var hex = v[1..];
            if (hex.Length != 6 && hex.Length != 8) return false;
            if (!uint.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var n)) return false;
            if (hex.Length == 6) n = (n << 8) | 0xFF;
            color = Color.FromBytes((byte)(n >> 24), (byte)(n >> 16), (byte)(n >> 8), (byte)n);
            return true;
        }
        Color? named = v.ToString().ToLowerInvariant() switch
        {
            "white" => Color.white,
            "black" => Color.black,
            "red" => Color.red,
            "green" => Color.green,
            "blue" => Color.blue,
            "yellow" => Color.yellow,
            "grey" or "gray" => Color.gray,
            "orange" => new Color(1f, 0.65f, 0f),
            "purple" => new Color(0.63f, 0.13f, 0.94f),
            _ => null,
        };
        if (named == null) return false;
        color = named.Value;
        return true;
    }

    /// <summary>Absolute sizes come back positive; percentages negative (−1.5 for 150%).</summary>
    static bool TrySize(ReadOnlySpan<char> v, out float size)
    {
        size = 0f;
        bool percent = v.Length > 0 && v[^1] == '%';
        if (percent) v = v[..^1];
        if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var n) || !(n > 0f) || float.IsInfinity(n)) return false;
        size = percent ? -n / 100f : n;
        return true;
    }
}
