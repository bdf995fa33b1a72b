/*
 * Decodes a PNG file into RGBA bytes and answers questions about its colours, so that tests can
 * check a screenshot without an imaging library. Load hands the file's bytes to Decode, which
 * walks the chunks, inflates the joined image data, has Unfilter undo the row filters and widens
 * each pixel to four bytes. The constructor is private, so an instance comes from Decode or from
 * Crop, both of which pass in a freshly filled array. Pixel (x, y) starts at byte (y * Width + x)
 * * 4, and the query methods rely on that layout.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Desktop.Tests.Support;

/// <summary>
/// A small PNG reader for checking screenshots: 8-bit greyscale, RGB, grey-alpha and RGBA images, not
/// interlaced. Pixels come out as RGBA rows from the top.
/// </summary>
public sealed class PngImage
{
    public int Width { get; }
    public int Height { get; }
    /// <summary>RGBA, row by row from the top.</summary>
    public byte[] Rgba { get; }

    private PngImage(int width, int height, byte[] rgba) { Width = width; Height = height; Rgba = rgba; }

    private static readonly byte[] Signature = { 137, 80, 78, 71, 13, 10, 26, 10 };

    public static PngImage Load(string path) => Decode(File.ReadAllBytes(path));

    public static PngImage Decode(byte[] file)
    {
        // The signature is checked first because the chunk walk below starts at byte 8 and trusts
        // that offset.
        if (file.Length < 8 || !file.AsSpan(0, 8).SequenceEqual(Signature)) throw new InvalidDataException("not a PNG file");
        int pos = 8, width = 0, height = 0, colorType = -1;
        using var idat = new MemoryStream();
        while (pos + 8 <= file.Length)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(pos));
            string type = System.Text.Encoding.ASCII.GetString(file, pos + 4, 4);
            // The 12 bytes around the data are the length, the type and the checksum, four each.
            // The length is read as a signed number, so a huge one shows up as negative.
            if (length < 0 || pos + 12 + length > file.Length) throw new InvalidDataException($"chunk {type} runs past the end of the file");
            var data = file.AsSpan(pos + 8, length);
            switch (type)
            {
                case "IHDR":
                    width = BinaryPrimitives.ReadInt32BigEndian(data);
                    height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                    int depth = data[8];
                    colorType = data[9];
                    int interlace = data[12];
                    if (depth != 8) throw new NotSupportedException($"bit depth {depth}");
                    if (interlace != 0) throw new NotSupportedException("interlaced PNG");
                    if (colorType is not (0 or 2 or 4 or 6)) throw new NotSupportedException($"colour type {colorType}");
                    break;
                case "IDAT":
                    // Image data may be split over several IDAT chunks that form one zlib stream,
                    // so they are joined here and inflated only after the walk.
                    idat.Write(data);
                    break;
            }
            pos += 12 + length;
            // This break stands outside the switch and so ends the walk, while those in the cases
            // only leave the switch.
            if (type == "IEND") break;
        }
        if (width <= 0 || height <= 0) throw new InvalidDataException("no image header");
        // Only type 6 reaches the default arm: a header with another type has thrown above, and
        // without a header the size check has.
        int channels = colorType switch { 0 => 1, 2 => 3, 4 => 2, _ => 4 };
        int stride = width * channels;
        // Every row carries one filter byte before its pixels. A 540 x 960 RGBA image has a stride
        // of 2160 and inflates to 2161 * 960 = 2,074,560 bytes.
        var raw = new byte[(stride + 1) * height];
        idat.Position = 0;
        using (var z = new ZLibStream(idat, CompressionMode.Decompress))
        {
            int read = 0;
            while (read < raw.Length)
            {
                // A single Read may return fewer bytes than asked for, hence the loop; zero means
                // that the stream has ended too soon.
                int n = z.Read(raw, read, raw.Length - read);
                if (n == 0) throw new InvalidDataException("image data ends early");
                read += n;
            }
        }
        var pixels = new byte[stride * height];
        Unfilter(raw, pixels, stride, height, channels);
        var rgba = new byte[width * height * 4];
        for (int i = 0, p = 0; i < width * height; i++, p += channels)
        {
            byte r, g, b, a = 255;
            switch (channels)
            {
                case 1: r = g = b = pixels[p]; break;
                case 2: r = g = b = pixels[p]; a = pixels[p + 1]; break;
                case 3: r = pixels[p]; g = pixels[p + 1]; b = pixels[p + 2]; break;
                default: r = pixels[p]; g = pixels[p + 1]; b = pixels[p + 2]; a = pixels[p + 3]; break;
            }
            rgba[i * 4] = r; rgba[i * 4 + 1] = g; rgba[i * 4 + 2] = b; rgba[i * 4 + 3] = a;
        }
        return new PngImage(width, height, rgba);
    }

    /// <summary>
    /// Rebuilds the rows from the top, since a row's filter refers to finished bytes of the row
    /// above and of the pixel to the left. Here bpp is bytes per pixel, and neighbours outside the
    /// image count as 0.
    /// </summary>
    private static void Unfilter(byte[] raw, byte[] output, int stride, int height, int bpp)
    {
        for (int y = 0; y < height; y++)
        {
            int filter = raw[y * (stride + 1)];
            int src = y * (stride + 1) + 1, dst = y * stride, prev = dst - stride;
            for (int x = 0; x < stride; x++)
            {
                int a = x >= bpp ? output[dst + x - bpp] : 0;
                int b = y > 0 ? output[prev + x] : 0;
                int c = x >= bpp && y > 0 ? output[prev + x - bpp] : 0;
                int v = raw[src + x];
                // The cast keeps the low eight bits, as PNG filters count modulo 256: 200 + 100
                // gives 44.
                output[dst + x] = (byte)(filter switch
                {
                    0 => v,
                    1 => v + a,
                    2 => v + b,
                    3 => v + ((a + b) >> 1),
                    4 => v + Paeth(a, b, c),
                    _ => throw new InvalidDataException($"unknown row filter {filter}"),
                });
            }
        }
    }

    /// <summary>
    /// Picks the neighbour nearest to a + b - c, with ties going to a, then b. For a = 50, b = 60,
    /// c = 40 the estimate is 70, the distances are 20, 10 and 30, and b is returned.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    public (byte R, byte G, byte B, byte A) this[int x, int y]
    {
        get
        {
            int i = (y * Width + x) * 4;
            return (Rgba[i], Rgba[i + 1], Rgba[i + 2], Rgba[i + 3]);
        }
    }

    /// <summary>A copy of a rectangle of the image.</summary>
    public PngImage Crop(int x, int y, int width, int height)
    {
        // Checked up front because a rectangle too wide for the image would otherwise copy pixels
        // from the start of the next row.
        if (x < 0 || y < 0 || width <= 0 || height <= 0 || x + width > Width || y + height > Height)
            throw new ArgumentOutOfRangeException(nameof(width), $"({x}, {y}, {width} x {height}) is not inside the {Width} x {Height} image");
        var rgba = new byte[width * height * 4];
        for (int row = 0; row < height; row++)
            Array.Copy(Rgba, ((y + row) * Width + x) * 4, rgba, row * width * 4, width * 4);
        return new PngImage(width, height, rgba);
    }

    /// <summary>Number of different RGB colours.</summary>
    public int DistinctColors()
    {
        var set = new HashSet<int>();
        for (int i = 0; i < Rgba.Length; i += 4) set.Add(Rgba[i] << 16 | Rgba[i + 1] << 8 | Rgba[i + 2]);
        return set.Count;
    }

    /// <summary>Pixels whose every channel is within <paramref name="tolerance"/> of the colour.</summary>
    public int CountNear(byte r, byte g, byte b, int tolerance)
    {
        // Alpha is not compared. A tolerance of 0 asks for the exact colour; with 3, a red of 36
        // accepts 33 to 39.
        int n = 0;
        for (int i = 0; i < Rgba.Length; i += 4)
            if (Math.Abs(Rgba[i] - r) <= tolerance && Math.Abs(Rgba[i + 1] - g) <= tolerance && Math.Abs(Rgba[i + 2] - b) <= tolerance) n++;
        return n;
    }
}
