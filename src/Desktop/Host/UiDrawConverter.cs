using System.Numerics;
using Desktop.Render;
using Engine;
using Engine.UI;

namespace Desktop.Host;

/// <summary>
/// Turns the UI's draw commands (screen pixels, origin bottom-left, rotation counter-clockwise around a
/// pivot) into the renderer's 2D layer (origin top-left). Images become textured quads: simple, nine-
/// sliced, filled horizontally, vertically or radially, all turned around their pivot; labels become text
/// items, with runs of different colour, size or weight laid out side by side and wrapped by word.
/// Steady frames allocate nothing: laid-out rich text is kept per label until its text or box changes.
/// </summary>
public sealed class UiDrawConverter
{
    private readonly IDrawResources resources;
    private readonly List<UiDrawCommand> commands = new(256);
    private readonly Dictionary<Graphic, TextCache> texts = new();
    // The text of the piece being laid out, kept from label to label.
    private readonly System.Text.StringBuilder layoutText = new();
    private readonly Vertex2D[] fan = new Vertex2D[3 * 16];
    private readonly Vector2[] corners = new Vector2[8];
    private int framesSinceSweep;

    public UiDrawConverter(IDrawResources resources)
    {
        this.resources = resources ?? throw new ArgumentNullException(nameof(resources));
    }

    /// <summary>The UI commands of the last <see cref="Convert(DrawList, int)"/> (for tools and tests).</summary>
    public IReadOnlyList<UiDrawCommand> LastCommands => commands;

    /// <summary>
    /// Builds the UI's draw commands and appends them to <paramref name="list"/>'s 2D layer. The frame's
    /// draw runs right after its pre-draw layout pass, so that layout is used as it stands.
    /// </summary>
    public void Convert(DrawList list, int screenHeight)
    {
        UiDrawList.Build(commands, layOut: false);
        Convert(commands, list, screenHeight);
        if (++framesSinceSweep >= 300)
        {
            framesSinceSweep = 0;
            SweepTextCache();
        }
    }

    /// <summary>Appends already built commands to <paramref name="list"/>'s 2D layer.</summary>
    public void Convert(List<UiDrawCommand> source, DrawList list, int screenHeight)
    {
        float h = screenHeight;
        for (int i = 0; i < source.Count; i++)
        {
            var cmd = source[i];
            if (cmd.hasClip) list.PushClip(ToScreen(cmd.clip, h));
            switch (cmd.kind)
            {
                case UiDrawKind.Rect:
                    AddQuad(list, 0, cmd, cmd.rect, new Vector4(0f, 0f, 1f, 1f), h);
                    break;
                case UiDrawKind.Image:
                    AddImage(list, cmd, h);
                    break;
                case UiDrawKind.Text:
                    AddText(list, cmd, h);
                    break;
            }
            if (cmd.hasClip) list.PopClip();
        }
    }

    // ------------------------------------------------------------------ coordinates

    /// <summary>An engine rectangle (y up) as a renderer rectangle (y down).</summary>
    public static RectF ToScreen(Rect r, float screenHeight) => new(r.x, screenHeight - r.y - r.height, r.width, r.height);

    /// <summary>A point of the command's unrotated rectangle (y up) turned around the pivot and flipped to y down.</summary>
    private static Vector2 Place(in UiDrawCommand cmd, float x, float y, float screenHeight, float cos, float sin)
    {
        if (cmd.rotation != 0f)
        {
            float dx = x - cmd.pivot.X, dy = y - cmd.pivot.Y;
            x = cmd.pivot.X + dx * cos - dy * sin;
            y = cmd.pivot.Y + dx * sin + dy * cos;
        }
        return new Vector2(x, screenHeight - y);
    }

    private static void Angle(in UiDrawCommand cmd, out float cos, out float sin)
    {
        float a = cmd.rotation * Mathf.Deg2Rad;
        cos = MathF.Cos(a);
        sin = MathF.Sin(a);
    }

    private static ColorF ToColor(Color c) => new(c.r, c.g, c.b, c.a);

    // ------------------------------------------------------------------ images

    /// <summary>
    /// A quad over <paramref name="area"/> (y up) with texture coordinates <paramref name="uv"/> given as
    /// (u at the left, v at the bottom, u at the right, v at the top); v counts from the top of the texture.
    /// </summary>
    private static void AddQuad(DrawList list, int texture, in UiDrawCommand cmd, Rect area, Vector4 uv, float h)
    {
        if (area.width <= 0f || area.height <= 0f) return;
        Angle(cmd, out float cos, out float sin);
        var color = ToColor(cmd.color);
        float x0 = area.x, x1 = area.x + area.width, y0 = area.y, y1 = area.y + area.height;
        list.AddQuad(texture,
            Place(cmd, x0, y1, h, cos, sin), Place(cmd, x0, y0, h, cos, sin), Place(cmd, x1, y0, h, cos, sin), Place(cmd, x1, y1, h, cos, sin),
            new Vector2(uv.X, uv.W), new Vector2(uv.X, uv.Y), new Vector2(uv.Z, uv.Y), new Vector2(uv.Z, uv.W), color);
    }

    private void AddImage(DrawList list, in UiDrawCommand cmd, float h)
    {
        int texture = resources.TextureFor(cmd.sprite);
        var r = cmd.rect;
        switch (cmd.imageType)
        {
            case ImageType.Sliced:
                AddSliced(list, texture, cmd, h);
                return;
            case ImageType.Filled when cmd.fillAmount < 1f:
                float f = Math.Clamp(cmd.fillAmount, 0f, 1f);
                switch (cmd.fillMethod)
                {
                    case FillMethod.Horizontal:
                        if (cmd.fillOrigin == 1) AddQuad(list, texture, cmd, new Rect(r.x + r.width * (1f - f), r.y, r.width * f, r.height), new Vector4(1f - f, 1f, 1f, 0f), h);
                        else AddQuad(list, texture, cmd, new Rect(r.x, r.y, r.width * f, r.height), new Vector4(0f, 1f, f, 0f), h);
                        return;
                    case FillMethod.Vertical:
                        if (cmd.fillOrigin == 1) AddQuad(list, texture, cmd, new Rect(r.x, r.y + r.height * (1f - f), r.width, r.height * f), new Vector4(0f, f, 1f, 0f), h);
                        else AddQuad(list, texture, cmd, new Rect(r.x, r.y, r.width, r.height * f), new Vector4(0f, 1f, 1f, 1f - f), h);
                        return;
                    default:
                        AddRadial(list, texture, cmd, f, h);
                        return;
                }
            default:
                AddQuad(list, texture, cmd, r, new Vector4(0f, 1f, 1f, 0f), h);
                return;
        }
    }

    private static void AddSliced(DrawList list, int texture, in UiDrawCommand cmd, float h)
    {
        var r = cmd.rect;
        var info = SpriteLibrary.Get(cmd.sprite);
        float bl = MathF.Max(0f, cmd.border.X), bb = MathF.Max(0f, cmd.border.Y), br = MathF.Max(0f, cmd.border.Z), bt = MathF.Max(0f, cmd.border.W);
        // A rectangle smaller than its borders shrinks them in proportion, as the corners cannot overlap.
        if (bl + br > r.width && bl + br > 0f) { float k = r.width / (bl + br); bl *= k; br *= k; }
        if (bb + bt > r.height && bb + bt > 0f) { float k = r.height / (bb + bt); bb *= k; bt *= k; }
        float sx = info.size.X > 0f ? 1f / info.size.X : 0f, sy = info.size.Y > 0f ? 1f / info.size.Y : 0f;
        float ul = info.border.X * sx, ur = 1f - info.border.Z * sx;
        float vb = 1f - info.border.Y * sy, vt = info.border.W * sy; // v counts from the top of the texture
        Span<float> xs = stackalloc float[] { r.x, r.x + bl, r.x + r.width - br, r.x + r.width };
        Span<float> ys = stackalloc float[] { r.y, r.y + bb, r.y + r.height - bt, r.y + r.height };
        Span<float> us = stackalloc float[] { 0f, ul, ur, 1f };
        Span<float> vs = stackalloc float[] { 1f, vb, vt, 0f };
        for (int j = 0; j < 3; j++)
            for (int i = 0; i < 3; i++)
            {
                float w = xs[i + 1] - xs[i], hh = ys[j + 1] - ys[j];
                if (w <= 0.01f || hh <= 0.01f) continue;
                AddQuad(list, texture, cmd, new Rect(xs[i], ys[j], w, hh), new Vector4(us[i], vs[j], us[i + 1], vs[j + 1]), h);
            }
    }

    /// <summary>
    /// A radial fill as a fan from its centre: the swept part of the rectangle, cut exactly at the
    /// rectangle's edges (every corner inside the sweep is a fan point).
    /// </summary>
    private void AddRadial(DrawList list, int texture, in UiDrawCommand cmd, float fill, float h)
    {
        if (fill <= 0f) return;
        // Centre (normalised, y up), the direction the fill starts from, and the full sweep in radians.
        Vector2 center;
        float startAngle, sweep;
        int o = cmd.fillOrigin & 3;
        switch (cmd.fillMethod)
        {
            case FillMethod.Radial90:
                sweep = MathF.PI / 2f;
                center = o switch { 0 => new(0f, 0f), 1 => new(0f, 1f), 2 => new(1f, 1f), _ => new(1f, 0f) };
                startAngle = o switch { 0 => MathF.PI / 2f, 1 => 0f, 2 => -MathF.PI / 2f, _ => MathF.PI };
                break;
            case FillMethod.Radial180:
                sweep = MathF.PI;
                center = o switch { 0 => new(0.5f, 0f), 1 => new(0f, 0.5f), 2 => new(0.5f, 1f), _ => new(1f, 0.5f) };
                startAngle = o switch { 0 => MathF.PI, 1 => MathF.PI / 2f, 2 => 0f, _ => -MathF.PI / 2f };
                break;
            default:
                sweep = MathF.Tau;
                center = new(0.5f, 0.5f);
                startAngle = o switch { 0 => -MathF.PI / 2f, 1 => MathF.PI, 2 => MathF.PI / 2f, _ => 0f };
                break;
        }
        // Clockwise sweeps turn the angle down (y up); a counter-clockwise quarter or half fill starts
        // from the other end of the same sweep so it covers the same side.
        float dir = cmd.fillClockwise ? -1f : 1f;
        if (!cmd.fillClockwise && sweep < MathF.Tau) startAngle -= sweep;
        float endAngle = startAngle + dir * sweep * fill;

        // Fan points: the start, every rectangle corner strictly inside the sweep, the end.
        int n = 0;
        corners[n++] = BoxExit(center, startAngle);
        Span<Vector2> rectCorners = stackalloc Vector2[] { new(0f, 0f), new(1f, 0f), new(1f, 1f), new(0f, 1f) };
        Span<float> cornerT = stackalloc float[4];
        Span<int> order = stackalloc int[4];
        int m = 0;
        for (int i = 0; i < 4; i++)
        {
            var d = rectCorners[i] - center;
            if (d.LengthSquared() < 1e-8f) continue;
            float a = MathF.Atan2(d.Y, d.X);
            float t = dir * (a - startAngle);
            t = (t % MathF.Tau + MathF.Tau) % MathF.Tau;       // 0..2pi along the sweep direction
            if (t <= 1e-5f || t >= sweep * fill - 1e-5f) continue;
            cornerT[m] = t;
            order[m] = i;
            m++;
        }
        for (int i = 1; i < m; i++)
            for (int j = i; j > 0 && cornerT[j] < cornerT[j - 1]; j--)
            {
                (cornerT[j], cornerT[j - 1]) = (cornerT[j - 1], cornerT[j]);
                (order[j], order[j - 1]) = (order[j - 1], order[j]);
            }
        for (int i = 0; i < m; i++) corners[n++] = rectCorners[order[i]];
        corners[n++] = BoxExit(center, endAngle);

        Angle(cmd, out float cos, out float sin);
        var color = ToColor(cmd.color);
        int k = 0;
        var c = FanVertex(cmd, center, h, cos, sin, color);
        for (int i = 0; i + 1 < n; i++)
        {
            fan[k++] = c;
            fan[k++] = FanVertex(cmd, corners[i], h, cos, sin, color);
            fan[k++] = FanVertex(cmd, corners[i + 1], h, cos, sin, color);
        }
        list.AddTriangles(texture, fan.AsSpan(0, k));
    }

    /// <summary>A point of the unit square (y up) placed in the command's rectangle, with its texture coordinate.</summary>
    private static Vertex2D FanVertex(in UiDrawCommand cmd, Vector2 q, float h, float cos, float sin, ColorF color)
    {
        var r = cmd.rect;
        return new Vertex2D(Place(cmd, r.x + q.X * r.width, r.y + q.Y * r.height, h, cos, sin), new Vector2(q.X, 1f - q.Y), color);
    }

    /// <summary>Where a ray from <paramref name="c"/> at <paramref name="angle"/> leaves the unit square.</summary>
    private static Vector2 BoxExit(Vector2 c, float angle)
    {
        var d = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        float t = float.MaxValue;
        if (d.X > 1e-6f) t = MathF.Min(t, (1f - c.X) / d.X);
        else if (d.X < -1e-6f) t = MathF.Min(t, -c.X / d.X);
        if (d.Y > 1e-6f) t = MathF.Min(t, (1f - c.Y) / d.Y);
        else if (d.Y < -1e-6f) t = MathF.Min(t, -c.Y / d.Y);
        if (t == float.MaxValue || t < 0f) t = 0f;
        var p = c + d * t;
        return new Vector2(Math.Clamp(p.X, 0f, 1f), Math.Clamp(p.Y, 0f, 1f));
    }

    // ------------------------------------------------------------------ text

    private static (TextAlignH, TextAlignV) Align(TextAnchor a) => a switch
    {
        TextAnchor.UpperLeft => (TextAlignH.Left, TextAlignV.Top),
        TextAnchor.UpperCenter => (TextAlignH.Center, TextAlignV.Top),
        TextAnchor.UpperRight => (TextAlignH.Right, TextAlignV.Top),
        TextAnchor.MiddleLeft => (TextAlignH.Left, TextAlignV.Middle),
        TextAnchor.MiddleRight => (TextAlignH.Right, TextAlignV.Middle),
        TextAnchor.LowerLeft => (TextAlignH.Left, TextAlignV.Bottom),
        TextAnchor.LowerCenter => (TextAlignH.Center, TextAlignV.Bottom),
        TextAnchor.LowerRight => (TextAlignH.Right, TextAlignV.Bottom),
        _ => (TextAlignH.Center, TextAlignV.Middle),
    };

    private void AddText(DrawList list, in UiDrawCommand cmd, float h)
    {
        var runs = cmd.Runs;
        if (runs.Length == 0) return;
        // Labels are not drawn turned: the box moves with its turned centre.
        var rect = cmd.rect;
        if (cmd.rotation != 0f)
        {
            Angle(cmd, out float cos, out float sin);
            var centre = Place(cmd, rect.x + rect.width * 0.5f, rect.y + rect.height * 0.5f, h, cos, sin);
            rect = new Rect(centre.X - rect.width * 0.5f, h - centre.Y - rect.height * 0.5f, rect.width, rect.height);
        }
        var box = ToScreen(rect, h);
        var (alignH, alignV) = Align(cmd.alignment);
        bool clip = cmd.overflow is TextOverflow.Truncate or TextOverflow.Ellipsis;
        if (clip) list.PushClip(box);

        var outline = ToColor(cmd.outlineColor);
        var first = runs[0];
        bool uniform = true;
        for (int i = 1; i < runs.Length && uniform; i++)
            uniform = runs[i].bold == first.bold && runs[i].size == first.size && runs[i].color == first.color;

        if (uniform)
        {
            string text = runs.Length == 1 ? first.text : Joined(cmd.source, runs);
            list.Add(new DrawText2D
            {
                Text = text, Box = box, FontSize = first.size, Color = ToColor(first.color), AlignH = alignH, AlignV = alignV,
                Bold = first.bold, Wrap = cmd.wrap, ShrinkToFit = cmd.overflow == TextOverflow.Shrink,
                OutlineColor = outline, OutlineWidth = cmd.outlineWidth,
            });
        }
        else
        {
            var layout = Layout(cmd, runs, box.Width);
            float top = alignV switch
            {
                TextAlignV.Middle => box.Y + (box.Height - layout.height) * 0.5f,
                TextAlignV.Bottom => box.Y + box.Height - layout.height,
                _ => box.Y,
            };
            foreach (var piece in layout.pieces)
            {
                var line = layout.lines[piece.line];
                float x = alignH switch
                {
                    TextAlignH.Center => box.X + (box.Width - line.width) * 0.5f,
                    TextAlignH.Right => box.X + box.Width - line.width,
                    _ => box.X,
                };
                var run = runs[piece.run];
                // Pieces of a line share its baseline: smaller text sits lower by the difference of ascents.
                float y = top + line.top + (line.size - run.size) * 0.8f;
                list.Add(new DrawText2D
                {
                    Text = piece.text, Box = new RectF(MathF.Round(x + piece.x), y, 0f, 0f), FontSize = run.size,
                    Color = ToColor(run.color), AlignH = TextAlignH.Left, AlignV = TextAlignV.Top, Bold = run.bold,
                    OutlineColor = outline, OutlineWidth = cmd.outlineWidth,
                });
            }
        }
        if (clip) list.PopClip();
    }

    private sealed class TextCache
    {
        public string[] runTexts = Array.Empty<string>();
        public float[] runSizes = Array.Empty<float>();
        public bool[] runBold = Array.Empty<bool>();
        public int runCount = -1;
        public float width = -1f;
        public bool wrap;
        public float lineSpacing;
        public string joined;
        public readonly List<Piece> pieces = new();
        public readonly List<Line> lines = new();
        public float height;
        public bool laidOut;

        public bool Matches(ReadOnlySpan<TextRun> runs)
        {
            if (runCount != runs.Length) return false;
            for (int i = 0; i < runs.Length; i++)
                if (!ReferenceEquals(runTexts[i], runs[i].text) || runSizes[i] != runs[i].size || runBold[i] != runs[i].bold) return false;
            return true;
        }

        public void Remember(ReadOnlySpan<TextRun> runs)
        {
            if (runTexts.Length < runs.Length)
            {
                runTexts = new string[runs.Length];
                runSizes = new float[runs.Length];
                runBold = new bool[runs.Length];
            }
            for (int i = 0; i < runs.Length; i++) { runTexts[i] = runs[i].text; runSizes[i] = runs[i].size; runBold[i] = runs[i].bold; }
            runCount = runs.Length;
            joined = null;
            laidOut = false;
        }
    }

    private readonly record struct Piece(int run, int line, float x, string text);
    private readonly record struct Line(float top, float size, float width);

    private TextCache CacheFor(Graphic source, ReadOnlySpan<TextRun> runs)
    {
        // Commands without a source (built by hand) get a throwaway cache.
        if (source == null) { var c = new TextCache(); c.Remember(runs); return c; }
        if (!texts.TryGetValue(source, out var cache)) texts[source] = cache = new TextCache();
        if (!cache.Matches(runs)) cache.Remember(runs);
        return cache;
    }

    private string Joined(Graphic source, ReadOnlySpan<TextRun> runs)
    {
        var cache = CacheFor(source, runs);
        if (cache.joined == null)
        {
            var sb = new System.Text.StringBuilder();
            foreach (var r in runs) sb.Append(r.text);
            cache.joined = sb.ToString();
        }
        return cache.joined;
    }

    /// <summary>Lays the runs out in lines: breaks at '\n', and at spaces when the label wraps.</summary>
    private TextCache Layout(in UiDrawCommand cmd, ReadOnlySpan<TextRun> runs, float boxWidth)
    {
        var cache = CacheFor(cmd.source, runs);
        float width = cmd.wrap ? boxWidth : 0f;
        if (cache.laidOut && cache.width == width && cache.wrap == cmd.wrap && cache.lineSpacing == cmd.lineSpacing) return cache;
        cache.width = width;
        cache.wrap = cmd.wrap;
        cache.lineSpacing = cmd.lineSpacing;
        cache.laidOut = true;
        cache.pieces.Clear();
        cache.lines.Clear();

        float spacing = (cmd.lineSpacing > 0f ? cmd.lineSpacing : 1f) * 1.15f;
        float baseSize = cmd.fontSize;
        float x = 0f, top = 0f, lineSize = 0f;
        int line = 0;
        var pending = layoutText.Clear();
        // A piece that is one whole run (a label of one word or one line, the usual case) keeps the run's
        // own string: relaying out a changed number copies no text.
        string pendingWhole = null;
        int pendingRun = -1;
        float pendingX = 0f;

        void FlushPiece()
        {
            if (pending.Length > 0) cache.pieces.Add(new Piece(pendingRun, line, pendingX, pendingWhole ?? pending.ToString()));
            pending.Clear();
            pendingWhole = null;
            pendingRun = -1;
        }
        void EndLine()
        {
            FlushPiece();
            if (lineSize <= 0f) lineSize = baseSize;
            cache.lines.Add(new Line(top, lineSize, x));
            top += lineSize * spacing;
            x = 0f;
            lineSize = 0f;
            line++;
        }

        for (int r = 0; r < runs.Length; r++)
        {
            var run = runs[r];
            string text = run.text ?? "";
            int i = 0;
            while (i < text.Length)
            {
                if (text[i] == '\n') { EndLine(); i++; continue; }
                // A word with the spaces after it.
                int end = i;
                while (end < text.Length && text[end] != ' ' && text[end] != '\n') end++;
                while (end < text.Length && text[end] == ' ') end++;
                bool wholeRun = i == 0 && end == text.Length;
                string word = wholeRun ? text : text.Substring(i, end - i);
                float w = resources.MeasureText(word, run.size, run.bold);
                if (width > 0f && x > 0f && x + resources.MeasureText(word.TrimEnd(' '), run.size, run.bold) > width) EndLine();
                if (pendingRun != r) { FlushPiece(); pendingRun = r; pendingX = x; }
                pendingWhole = pending.Length == 0 && wholeRun ? text : null;
                pending.Append(word);
                x += w;
                lineSize = MathF.Max(lineSize, run.size);
                i = end;
            }
        }
        EndLine();
        cache.height = cache.lines.Count == 0 ? 0f : top - cache.lines[^1].size * spacing + cache.lines[^1].size;
        return cache;
    }

    private void SweepTextCache()
    {
        if (texts.Count == 0) return;
        List<Graphic> dead = null;
        foreach (var g in texts.Keys)
            if (!g.IsAlive()) (dead ??= new List<Graphic>()).Add(g);
        if (dead != null) foreach (var g in dead) texts.Remove(g);
    }
}
