using System.Numerics;

namespace Engine.UI;

public enum UiDrawKind : byte
{
    /// <summary>A plain rectangle of <see cref="UiDrawCommand.color"/> (an image without a sprite).</summary>
    Rect,
    /// <summary>A named sprite: simple, nine-sliced or filled.</summary>
    Image,
    /// <summary>Text runs laid out inside the rectangle.</summary>
    Text,
}

/// <summary>
/// One thing to draw, in screen pixels with the origin at the bottom left and y up (as
/// <c>Input.mousePosition</c>). <see cref="rect"/> is the element's rectangle before rotation; the
/// renderer turns it by <see cref="rotation"/> degrees counter-clockwise around <see cref="pivot"/>.
/// Colours are final: the element's colour times its state tint, alpha times the canvas groups' alpha.
/// When <see cref="hasClip"/> is set, nothing outside <see cref="clip"/> may be drawn.
/// </summary>
public struct UiDrawCommand
{
    public UiDrawKind kind;
    public Rect rect;
    public Vector2 pivot;
    public float rotation;
    public Color color;

    // Images.
    public string sprite;
    public ImageType imageType;
    /// <summary>Nine-slice border in pixels: x left, y bottom, z right, w top.</summary>
    public Vector4 border;
    public FillMethod fillMethod;
    public int fillOrigin;
    public float fillAmount;
    public bool fillClockwise;

    // Text.
    /// <summary>The label's runs, resolved (size in pixels, final colour); only the first <see cref="runCount"/> count.</summary>
    public TextRun[] runs;
    public int runCount;
    /// <summary>The label's base font size in pixels.</summary>
    public float fontSize;
    public TextAnchor alignment;
    public bool wrap;
    public TextOverflow overflow;
    public float lineSpacing;
    public Color outlineColor;
    /// <summary>Outline thickness in pixels (0: none).</summary>
    public float outlineWidth;

    public bool hasClip;
    public Rect clip;

    /// <summary>Sorting order of the canvas layer this command belongs to.</summary>
    public int sortingOrder;
    /// <summary>The graphic that produced the command (for tools).</summary>
    public Graphic source;

    public ReadOnlySpan<TextRun> Runs => runs == null ? ReadOnlySpan<TextRun>.Empty : runs.AsSpan(0, runCount);
}

/// <summary>Builds the list of UI draw commands for the renderer.</summary>
public static class UiDrawList
{
    /// <summary>
    /// Lays out the canvases and fills <paramref name="into"/> (cleared first) with their draw commands:
    /// canvases in ascending sorting order, within a canvas in hierarchy order (later siblings on top).
    /// Invisible things (alpha 0, empty text, zero fill, hidden mask graphics, zero-sized rectangles) are
    /// left out. Allocates nothing in steady state once the list and the labels' run buffers have grown.
    /// </summary>
    /// <param name="layOut">False when the canvases were laid out in this frame's pre-draw stage and nothing
    /// has run since (the window draws right after it), which saves a second pass over every canvas.</param>
    public static void Build(List<UiDrawCommand> into, bool layOut = true)
    {
        ArgumentNullException.ThrowIfNull(into);
        into.Clear();
        var ui = UiSystem.Current;
        if (layOut || !ui.laidOutThisFrame) ui.Refresh();
        var layers = ui.ordered;
        for (int li = 0; li < layers.Count; li++)
        {
            var layer = layers[li];
            var nodes = layer.nodes;
            for (int i = 0; i < nodes.Count; i++)
            {
                var n = nodes[i];
                if (!n.draw || n.alpha <= 0f) continue;
                if (n.hasClip && (n.clip.width <= 0f || n.clip.height <= 0f)) continue;
                var cmd = new UiDrawCommand { hasClip = n.hasClip, clip = n.clip, sortingOrder = layer.sortingOrder, source = n.graphic };
                if (!Geometry(in n, ref cmd, out float sx, out float sy)) continue;
                var g = n.graphic;
                var color = g.color * g.tint;
                color.a *= n.alpha;
                cmd.color = color;
                switch (g)
                {
                    case Image img:
                        if (color.a <= 0f || !FillImage(img, ref cmd, sx, sy)) continue;
                        break;
                    case TextLabel label:
                        if (!FillText(label, ref cmd, sx, sy, n.alpha)) continue;
                        break;
                    default:
                        if (color.a <= 0f) continue;
                        cmd.kind = UiDrawKind.Rect;
                        break;
                }
                into.Add(cmd);
            }
        }
    }

    /// <summary>Screen rectangle, pivot and rotation from the element's world matrix.</summary>
    static bool Geometry(in UiNode n, ref UiDrawCommand cmd, out float sx, out float sy)
    {
        var m = n.rect.transform.localToWorldMatrix;
        sx = MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12);
        sy = MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22);
        float w = n.size.X * sx, h = n.size.Y * sy;
        if (!(w > 0f) || !(h > 0f)) return false;
        var pv = n.rect.pivot;
        var origin = new Vector2(m.M41, m.M42);
        cmd.pivot = origin;
        cmd.rect = new Rect(origin.X - pv.X * w, origin.Y - pv.Y * h, w, h);
        float deg = MathF.Atan2(m.M12, m.M11) * Mathf.Rad2Deg;
        cmd.rotation = MathF.Abs(deg) < 1e-4f ? 0f : deg;
        return true;
    }

    static bool FillImage(Image img, ref UiDrawCommand cmd, float sx, float sy)
    {
        bool hasSprite = !string.IsNullOrEmpty(img.sprite);
        cmd.kind = hasSprite ? UiDrawKind.Image : UiDrawKind.Rect;
        cmd.sprite = img.sprite;
        cmd.imageType = img.type;
        cmd.fillAmount = img.type == ImageType.Filled ? img.fillAmount : 1f;
        cmd.fillMethod = img.fillMethod;
        cmd.fillOrigin = img.fillOrigin;
        cmd.fillClockwise = img.fillClockwise;
        if (img.type == ImageType.Filled && img.fillAmount <= 0f) return false;
        if (!hasSprite) return true;
        var info = SpriteLibrary.Get(img.sprite);
        if (img.type == ImageType.Sliced)
        {
            float k = img.pixelsPerUnitMultiplier > 0f ? 1f / img.pixelsPerUnitMultiplier : 1f;
            cmd.border = new Vector4(info.border.X * sx * k, info.border.Y * sy * k, info.border.Z * sx * k, info.border.W * sy * k);
        }
        else if (img.preserveAspect && info.size.X > 0f && info.size.Y > 0f)
        {
            var r = cmd.rect;
            float aspect = info.aspect;
            float w = r.width, h = r.height;
            if (w / h > aspect) w = h * aspect; else h = w / aspect;
            // Centre the fitted rectangle inside the element's (rotation stays around the pivot).
            cmd.rect = new Rect(r.x + (r.width - w) * 0.5f, r.y + (r.height - h) * 0.5f, w, h);
        }
        return true;
    }

    static bool FillText(TextLabel label, ref UiDrawCommand cmd, float sx, float sy, float groupAlpha)
    {
        var parsed = label.ParsedRuns;
        if (parsed.Count == 0) return false;
        if (label.resolved.Length < parsed.Count) label.resolved = new TextRun[Math.Max(parsed.Count, label.resolved.Length * 2)];
        var baseColor = label.color;
        var tint = label.tint;
        float baseSize = label.fontSize;
        bool anyVisible = false;
        for (int i = 0; i < parsed.Count; i++)
        {
            var p = parsed[i];
            var c = p.hasColor ? new Color(p.color.r, p.color.g, p.color.b, p.color.a * baseColor.a) : baseColor;
            c *= tint;
            c.a *= groupAlpha;
            if (c.a > 0f && p.text.Length > 0) anyVisible = true;
            float size = p.size > 0f ? p.size : p.size < 0f ? -p.size * baseSize : baseSize;
            label.resolved[i] = new TextRun
            {
                text = p.text,
                bold = p.bold || label.bold,
                italic = p.italic || label.italic,
                hasColor = true,
                color = c,
                size = size * sy,
            };
        }
        if (!anyVisible) return false;
        cmd.kind = UiDrawKind.Text;
        cmd.runs = label.resolved;
        cmd.runCount = parsed.Count;
        cmd.fontSize = baseSize * sy;
        cmd.alignment = label.alignment;
        cmd.wrap = label.wrap;
        cmd.overflow = label.overflow;
        cmd.lineSpacing = label.lineSpacing;
        cmd.outlineWidth = label.outlineWidth * sy;
        var oc = label.outlineColor;
        oc.a *= groupAlpha * baseColor.a;
        cmd.outlineColor = oc;
        return true;
    }
}
