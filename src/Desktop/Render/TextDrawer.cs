using System.Numerics;
using System.Text;
using Raylib_cs;

namespace Desktop.Render;

/// <summary>
/// Draws <see cref="DrawText2D"/> items with the regular and bold TrueType fonts: alignment in a box,
/// explicit and word-wrapped lines, shrink-to-fit, outline and drop shadow. Text is encoded into a reused
/// UTF-8 buffer, so drawing allocates nothing.
/// </summary>
internal sealed unsafe class TextDrawer : IDisposable
{
    /// <summary>Pixel height the glyphs are rasterised at; smaller sizes are sampled down through mipmaps.</summary>
    public const int BaseSize = 64;
    public const float LineSpacing = 1.15f;

    private Font regular, bold;
    private readonly bool ownsRegular, ownsBold;
    private byte[] utf8 = new byte[256];
    private readonly List<(int Start, int End)> lines = new(16);

    public TextDrawer(string fontsDir)
    {
        ownsRegular = TryLoad(Path.Combine(fontsDir, "DejaVuSans.ttf"), out regular);
        ownsBold = TryLoad(Path.Combine(fontsDir, "DejaVuSans-Bold.ttf"), out bold);
        if (!ownsBold) bold = regular;
    }

    private static bool TryLoad(string path, out Font font)
    {
        if (!File.Exists(path))
        {
            Console.Error.WriteLine($"renderer: font not found: {path}; using raylib's built-in font");
            font = Raylib.GetFontDefault();
            return false;
        }
        font = LoadAtlasFont(path, Codepoints());
        if (font.Texture.Id == 0 || font.GlyphCount == 0)
        {
            Console.Error.WriteLine($"renderer: could not load font {path}; using raylib's built-in font");
            font = Raylib.GetFontDefault();
            return false;
        }
        return true;
    }

    // What raylib's LoadFontEx does (glyphs rasterised at BaseSize, the same atlas with the same padding),
    // but the atlas goes to the GPU once, with mipmap levels made on the CPU (see MipChain: a
    // glGenerateMipmap on software GL costs as much as the whole font load), instead of being uploaded,
    // read back and uploaded again; and the glyphs' own images, which only drawing text into CPU images
    // would use, are freed. On software GL every texture lives in system memory, so each copy counts.
    private static unsafe Font LoadAtlasFont(string path, int[] codepoints)
    {
        const int padding = 4; // raylib's FONT_TTF_DEFAULT_CHARS_PADDING, as LoadFontEx uses
        int size = 0;
        byte* file = Raylib.LoadFileData(path, ref size);
        if (file == null) return default;
        GlyphInfo* glyphs;
        fixed (int* cp = codepoints)
            glyphs = Raylib.LoadFontData(file, size, BaseSize, cp, codepoints.Length, FontType.Default);
        Raylib.UnloadFileData(file);
        if (glyphs == null) return default;
        var font = new Font { BaseSize = BaseSize, GlyphCount = codepoints.Length, GlyphPadding = padding, Glyphs = glyphs };
        Rectangle* recs;
        var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, BaseSize, padding, 0);
        font.Recs = recs;
        // raylib's atlas is a power-of-two square (or half of one) with room to spare below the last row
        // of glyphs; the rows stay where they are and only the empty part is cut, at a multiple of 64
        // pixels so that the mipmap levels the text is sampled from hold the very same pixels.
        float used = 0f;
        for (int i = 0; i < codepoints.Length; i++) used = MathF.Max(used, recs[i].Y + recs[i].Height + padding);
        int height = Math.Min(atlas.Height, ((int)MathF.Ceiling(used) + 63) / 64 * 64);
        if (height < atlas.Height) Raylib.ImageCrop(ref atlas, new Rectangle(0, 0, atlas.Width, height));
        for (int i = 0; i < codepoints.Length; i++)
        {
            Raylib.UnloadImage(glyphs[i].Image);
            glyphs[i].Image = default;
        }
        font.Texture = Gl.CanSwizzle && atlas.Format == PixelFormat.UncompressedGrayAlpha ? UploadCoverage(atlas) : UploadWithMipmaps(atlas);
        Raylib.UnloadImage(atlas);
        return font;
    }

    // raylib's atlas is gray + alpha with the gray all white: only the alpha (the glyphs' coverage) is
    // kept, as a one-channel texture that reads as white with that alpha, so text samples the same
    // values (in every mipmap level too) from half the memory.
    private static unsafe Texture2D UploadCoverage(Image atlas)
    {
        int pixels = atlas.Width * atlas.Height;
        byte* data = (byte*)atlas.Data;
        for (int i = 0; i < pixels; i++) data[i] = data[2 * i + 1]; // in place: each alpha moves to or before its own place
        var texture = MipChain.Upload(new ReadOnlySpan<byte>(data, pixels), atlas.Width, atlas.Height, 1, PixelFormat.UncompressedGrayscale);
        if (texture.Id == 0) return texture;
        Gl.SwizzleRedToAlpha(texture.Id);
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        return texture;
    }

    private static unsafe Texture2D UploadWithMipmaps(Image image)
    {
        int bytesPerPixel = image.Format switch
        {
            PixelFormat.UncompressedGrayscale => 1,
            PixelFormat.UncompressedGrayAlpha => 2,
            PixelFormat.UncompressedR8G8B8 => 3,
            PixelFormat.UncompressedR8G8B8A8 => 4,
            _ => 0,
        };
        if (image.Data == null || bytesPerPixel == 0) return default;
        var texture = MipChain.Upload(new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * bytesPerPixel), image.Width, image.Height, bytesPerPixel, image.Format);
        if (texture.Id == 0) return texture;
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        return texture;
    }

    /// <summary>Printable ASCII, Latin-1 and the few symbols game text uses.</summary>
    private static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c <= 126; c++) list.Add(c);
        for (int c = 160; c <= 255; c++) list.Add(c);
        list.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191,
            0x2192, 0x2193, 0x2605, 0x2606, 0x2665, 0x2713, 0x2715, 0x00D7, 0x221E });
        return list.Distinct().ToArray();
    }

    private Font FontFor(bool isBold) => isBold ? bold : regular;

    /// <summary>Size of the text block laid out without a box (explicit line breaks only).</summary>
    public Vector2 Measure(string text, float fontSize, bool isBold)
    {
        if (string.IsNullOrEmpty(text) || fontSize <= 0f) return Vector2.Zero;
        var font = FontFor(isBold);
        Encode(text);
        SplitLines(font, fontSize, 0f);
        return new Vector2(MaxLineWidth(font, fontSize), BlockHeight(fontSize));
    }

    public void Draw(in DrawText2D t)
    {
        if (string.IsNullOrEmpty(t.Text) || t.FontSize <= 0f || t.Color.A <= 0f && t.OutlineWidth <= 0f) return;
        var font = FontFor(t.Bold);
        Encode(t.Text);

        float size = t.FontSize;
        float boxW = t.Box.Width, boxH = t.Box.Height;
        float wrapWidth = t.Wrap && boxW > 0f ? boxW : 0f;
        SplitLines(font, size, wrapWidth);
        if (t.ShrinkToFit && (boxW > 0f || boxH > 0f))
        {
            for (int attempt = 0; attempt < 12; attempt++)
            {
                float w = MaxLineWidth(font, size), h = BlockHeight(size);
                bool fits = (boxW <= 0f || w <= boxW + 0.5f) && (boxH <= 0f || h <= boxH + 0.5f);
                if (fits) break;
                float factor = 1f;
                if (boxW > 0f && w > boxW) factor = MathF.Min(factor, boxW / w);
                if (boxH > 0f && h > boxH) factor = MathF.Min(factor, boxH / h);
                // Wrapped text re-flows as it shrinks, so step down gently and try again.
                size *= wrapWidth > 0f ? MathF.Max(factor, 0.9f) : factor * 0.999f;
                if (size < 4f) { size = 4f; SplitLines(font, size, wrapWidth); break; }
                SplitLines(font, size, wrapWidth);
            }
        }

        float lineHeight = size * LineSpacing;
        float blockHeight = BlockHeight(size);
        float top = t.AlignV switch
        {
            TextAlignV.Middle => t.Box.Y + (boxH - blockHeight) * 0.5f,
            TextAlignV.Bottom => t.Box.Y + boxH - blockHeight,
            _ => t.Box.Y,
        };
        var color = t.Color.ToRaylib();
        var outline = t.OutlineColor.ToRaylib();
        var shadow = t.ShadowColor.ToRaylib();
        float ow = t.OutlineWidth;

        fixed (byte* basePtr = utf8)
        {
            for (int i = 0; i < lines.Count; i++)
            {
                var (start, end) = lines[i];
                if (end <= start) continue;
                byte saved = utf8[end];
                utf8[end] = 0;
                sbyte* s = (sbyte*)(basePtr + start);
                float width = Raylib.MeasureTextEx(font, s, size, 0f).X;
                float x = t.AlignH switch
                {
                    TextAlignH.Center => t.Box.X + (boxW - width) * 0.5f,
                    TextAlignH.Right => t.Box.X + boxW - width,
                    _ => t.Box.X,
                };
                var pos = new Vector2(MathF.Round(x), MathF.Round(top + i * lineHeight));
                if (t.ShadowColor.A > 0f)
                    Raylib.DrawTextEx(font, s, pos + t.ShadowOffset, size, 0f, shadow);
                if (ow > 0f && t.OutlineColor.A > 0f)
                {
                    // Eight offset copies make a solid outline at the sizes UI text uses.
                    for (int k = 0; k < 8; k++)
                    {
                        float a = k * (MathF.PI / 4f);
                        Raylib.DrawTextEx(font, s, pos + new Vector2(MathF.Cos(a), MathF.Sin(a)) * ow, size, 0f, outline);
                    }
                }
                Raylib.DrawTextEx(font, s, pos, size, 0f, color);
                utf8[end] = saved;
            }
        }
    }

    private void Encode(string text)
    {
        int max = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (utf8.Length < max) utf8 = new byte[Math.Max(max, utf8.Length * 2)];
        int n = Encoding.UTF8.GetBytes(text, 0, text.Length, utf8, 0);
        utf8[n] = 0;
        encodedLength = n;
    }

    private int encodedLength;

    private float BlockHeight(float size) => lines.Count == 0 ? 0f : size + (lines.Count - 1) * size * LineSpacing;

    private float MaxLineWidth(Font font, float size)
    {
        float max = 0f;
        for (int i = 0; i < lines.Count; i++) max = MathF.Max(max, Width(font, size, lines[i].Start, lines[i].End));
        return max;
    }

    private float Width(Font font, float size, int start, int end)
    {
        if (end <= start) return 0f;
        byte saved = utf8[end];
        utf8[end] = 0;
        float w;
        fixed (byte* p = utf8) w = Raylib.MeasureTextEx(font, (sbyte*)(p + start), size, 0f).X;
        utf8[end] = saved;
        return w;
    }

    /// <summary>Splits the encoded text at '\n' and, when <paramref name="wrapWidth"/> &gt; 0, at spaces so lines fit.</summary>
    private void SplitLines(Font font, float size, float wrapWidth)
    {
        lines.Clear();
        int n = encodedLength;
        int lineStart = 0;
        for (int i = 0; i <= n; i++)
        {
            if (i < n && utf8[i] != (byte)'\n') continue;
            int end = i > lineStart && utf8[i - 1] == (byte)'\r' ? i - 1 : i;
            if (wrapWidth > 0f) Wrap(font, size, wrapWidth, lineStart, end);
            else lines.Add((lineStart, end));
            lineStart = i + 1;
        }
    }

    private void Wrap(Font font, float size, float maxWidth, int start, int end)
    {
        int lineStart = start;
        int lastBreak = -1;
        for (int i = start; i <= end; i++)
        {
            if (i < end && utf8[i] != (byte)' ') continue;
            if (Width(font, size, lineStart, i) > maxWidth && lastBreak > lineStart)
            {
                lines.Add((lineStart, lastBreak));
                lineStart = lastBreak + 1;
            }
            lastBreak = i;
        }
        lines.Add((lineStart, end));
    }

    public void Dispose()
    {
        if (ownsRegular) Raylib.UnloadFont(regular);
        if (ownsBold) Raylib.UnloadFont(bold);
    }
}
