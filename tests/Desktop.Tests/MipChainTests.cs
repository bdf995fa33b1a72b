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
