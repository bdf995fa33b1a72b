/*
 * Checks the tests' own PNG reader against Raylib: an image is painted in memory, exported, loaded
 * again and compared pixel by pixel, and bytes that are no PNG must be refused.
 */
using Desktop.Tests.Support;
using Raylib_cs;

namespace Desktop.Tests;

public class PngImageTests
{
    [Fact]
    public void Reads_back_exactly_what_raylib_writes()
    {
        // A gradient with a checker over it exercises every row filter the encoder picks.
        var image = Raylib.GenImageGradientLinear(37, 21, 30, new Color(250, 10, 30, 255), new Color(5, 120, 240, 255));
        // The random name keeps test runs that share the temporary folder apart.
        var path = Path.Combine(Path.GetTempPath(), $"cm-png-{Guid.NewGuid():N}.png");
        try
        {
            Raylib.ImageDrawRectangle(ref image, 3, 4, 9, 5, new Color(12, 200, 99, 128));
            Assert.True(Raylib.ExportImage(image, path));
            var png = PngImage.Load(path);
            Assert.Equal((37, 21), (png.Width, png.Height));
            for (int y = 0; y < 21; y++)
                for (int x = 0; x < 37; x++)
                {
                    // The expected colour is read from the image, not computed, so the blending of
                    // the half-transparent rectangle does not matter.
                    var c = Raylib.GetImageColor(image, x, y);
                    Assert.Equal((c.R, c.G, c.B, c.A), png[x, y]);
                }
        }
        finally
        {
            // The pixels lie in native memory that the garbage collector does not free.
            Raylib.UnloadImage(image);
            File.Delete(path);
        }
    }

    [Fact]
    public void Refuses_what_is_not_a_png()
        => Assert.Throws<InvalidDataException>(() => PngImage.Decode(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9 }));
}
