using Desktop.Render;

namespace Desktop.Tests;

public class MipChainTests
{
    [Theory]
    [InlineData(256, 256, 9)]
    [InlineData(256, 112, 9)]  // wider than high: levels until both sides are 1
    [InlineData(96, 96, 7)]    // 96, 48, 24, 12, 6, 3, 1
    [InlineData(1, 1, 1)]
    public void Has_a_level_per_halving_down_to_one_pixel(int width, int height, int levels)
    {
        var chain = MipChain.Build(new byte[width * height * 2], width, height, 2, out int count);
        Assert.Equal(levels, count);
        int expected = 0;
        for (int l = 0, w = width, h = height; l < levels; l++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2)) expected += w * h * 2;
        Assert.Equal(expected, chain.Length);
    }

    [Fact]
    public void Each_level_averages_two_by_two_pixels_of_the_one_above_per_channel()
    {
        // 3 x 2, one channel: level 1 is 1 x 1 from the left 2 x 2 block (the odd last column is dropped,
        // as a halving of 3 gives 1); level 0 comes first, unchanged.
        byte[] pixels = { 0, 100, 255, 40, 60, 255 };
        var chain = MipChain.Build(pixels, 3, 2, 1, out int levels);
        Assert.Equal(2, levels);
        Assert.Equal(pixels, chain[..6]);
        Assert.Equal((0 + 100 + 40 + 60 + 2) / 4, chain[6]);

        // Two channels stay apart: grey 200 / alpha 0 next to grey 0 / alpha 255 over a 2 x 1 image.
        var ga = MipChain.Build(new byte[] { 200, 0, 0, 255 }, 2, 1, 2, out _);
        Assert.Equal(new byte[] { 100, 128 }, ga[4..]);
    }
}

public class HalvedSpriteTests
{
    [Fact]
    public void A_halved_sprite_holds_the_full_paintings_mipmap_levels_from_the_first_down()
    {
        // The wheel is stored at half its painted size: its texture's levels must be the very levels
        // the full-size texture had below its top one, so every pixel drawn from it stays the same.
        var nominal = Engine.UI.SpriteLibrary.Get("wheel").size;
        var full = SpriteArt.Paint("wheel", nominal).BleedEdges();
        var stored = SpriteArt.PaintForTexture("wheel", nominal);
        Assert.Equal((full.Width / 2, full.Height / 2), (stored.Width, stored.Height));

        var fullChain = MipChain.Build(full.Pixels, full.Width, full.Height, 4, out int fullLevels);
        var storedChain = MipChain.Build(stored.Pixels, stored.Width, stored.Height, 4, out int storedLevels);
        Assert.Equal(fullLevels - 1, storedLevels);
        Assert.True(fullChain.AsSpan(full.Pixels.Length).SequenceEqual(storedChain), "the halved chain differs from the full one's lower levels");
    }

    [Theory]
    [InlineData("panel")]
    [InlineData("icon_card")]
    [InlineData("confetti")]
    public void Other_sprites_keep_their_painted_size(string name)
    {
        var nominal = Engine.UI.SpriteLibrary.Get(name).size;
        var painted = SpriteArt.Paint(name, nominal).BleedEdges();
        var stored = SpriteArt.PaintForTexture(name, nominal);
        Assert.Equal((painted.Width, painted.Height), (stored.Width, stored.Height));
        Assert.Equal(painted.Pixels, stored.Pixels);
    }

    [Fact]
    public void Halving_an_odd_sized_image_rounds_its_sides_down_and_averages_each_block()
    {
        var image = new PaintedImage(3, 3);
        for (int i = 0; i < image.Pixels.Length; i++) image.Pixels[i] = (byte)(i * 7);
        var half = image.Halved();
        Assert.Equal((1, 1), (half.Width, half.Height));
        // The top-left 2 x 2 block: pixels 0, 1, 3 and 4, channel by channel.
        for (int k = 0; k < 4; k++)
        {
            int sum = image.Pixels[0 * 4 + k] + image.Pixels[1 * 4 + k] + image.Pixels[3 * 4 + k] + image.Pixels[4 * 4 + k];
            Assert.Equal((sum + 2) >> 2, half.Pixels[k]);
        }
    }
}
