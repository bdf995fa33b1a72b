using System.Runtime.InteropServices;
using Raylib_cs;

namespace Desktop.Render;

/// <summary>
/// A texture's mipmap levels made on the CPU, each a 2 × 2 box filter of the one above, laid out one
/// after the other as raylib uploads them (an image with Mipmaps &gt; 1). Software GL (Mesa's llvmpipe)
/// spends 80-120 ms on the first glGenerateMipmap of each kind of texture; this takes well under a
/// millisecond for a 256 × 256 image and gives the same levels.
/// </summary>
public static class MipChain
{
    /// <summary>Levels down to 1 × 1, as raylib counts them.</summary>
    public static int LevelCount(int width, int height) => 1 + (int)Math.Log2(Math.Max(width, height));

    /// <summary>Bytes of all levels of a <paramref name="width"/> × <paramref name="height"/> image.</summary>
    public static int ChainLength(int width, int height, int bytesPerPixel)
    {
        int total = 0;
        for (int l = 0, w = width, h = height, levels = LevelCount(width, height); l < levels; l++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2))
            total += w * h * bytesPerPixel;
        return total;
    }

    /// <param name="pixels">Level 0, row by row, <paramref name="bytesPerPixel"/> 8-bit channels per pixel.</param>
    public static byte[] Build(ReadOnlySpan<byte> pixels, int width, int height, int bytesPerPixel, out int levels)
    {
        var chain = new byte[ChainLength(width, height, bytesPerPixel)];
        Build(pixels, width, height, bytesPerPixel, chain, out levels);
        return chain;
    }

    /// <summary>
    /// Uploads <paramref name="pixels"/> with all its levels as a new texture. The levels are made in
    /// native memory that is freed at once, so loading leaves no large garbage in the managed heap (the
    /// driver keeps its own copy).
    /// </summary>
    public static unsafe Texture2D Upload(ReadOnlySpan<byte> pixels, int width, int height, int bytesPerPixel, PixelFormat format)
    {
        int length = ChainLength(width, height, bytesPerPixel);
        byte* chain = (byte*)NativeMemory.Alloc((nuint)length);
        try
        {
            Build(pixels, width, height, bytesPerPixel, new Span<byte>(chain, length), out int levels);
            return Raylib.LoadTextureFromImage(new Image { Data = chain, Width = width, Height = height, Mipmaps = levels, Format = format });
        }
        finally
        {
            NativeMemory.Free(chain);
        }
    }

    /// <param name="chain">Room for <see cref="ChainLength"/> bytes; level 0 is copied to its start.</param>
    public static void Build(ReadOnlySpan<byte> pixels, int width, int height, int bytesPerPixel, Span<byte> chain, out int levels)
    {
        levels = LevelCount(width, height);
        pixels[..(width * height * bytesPerPixel)].CopyTo(chain);

        int src = 0, sw = width, sh = height;
        int dst = width * height * bytesPerPixel;
        for (int l = 1; l < levels; l++)
        {
            int dw = Math.Max(1, sw / 2), dh = Math.Max(1, sh / 2);
            Downsample(chain.Slice(src, sw * sh * bytesPerPixel), sw, sh, bytesPerPixel, chain.Slice(dst, dw * dh * bytesPerPixel));
            src = dst;
            dst += dw * dh * bytesPerPixel;
            sw = dw; sh = dh;
        }
    }

    /// <summary>
    /// One level down: <paramref name="target"/> (max(1, width / 2) × max(1, height / 2)) gets the rounded
    /// mean of each 2 × 2 block of <paramref name="source"/>, the last row or column repeated at an odd edge.
    /// </summary>
    public static void Downsample(ReadOnlySpan<byte> source, int width, int height, int bytesPerPixel, Span<byte> target)
    {
        int dw = Math.Max(1, width / 2), dh = Math.Max(1, height / 2);
        for (int y = 0; y < dh; y++)
        {
            int y0 = Math.Min(2 * y, height - 1), y1 = Math.Min(2 * y + 1, height - 1);
            for (int x = 0; x < dw; x++)
            {
                int x0 = Math.Min(2 * x, width - 1), x1 = Math.Min(2 * x + 1, width - 1);
                int a = (y0 * width + x0) * bytesPerPixel, b = (y0 * width + x1) * bytesPerPixel;
                int c = (y1 * width + x0) * bytesPerPixel, d = (y1 * width + x1) * bytesPerPixel;
                int o = (y * dw + x) * bytesPerPixel;
                for (int k = 0; k < bytesPerPixel; k++)
                    target[o + k] = (byte)((source[a + k] + source[b + k] + source[c + k] + source[d + k] + 2) >> 2);
            }
        }
    }
}
