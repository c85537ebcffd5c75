using CastleKeys.Desktop.Art;

namespace CastleKeys.Desktop.Tests;

public class MipmapTests
{
    [Theory]
    [InlineData(256, 370, 9)]
    [InlineData(96, 96, 7)]
    [InlineData(1, 1, 1)]
    [InlineData(5, 3, 3)]
    public void The_chain_halves_down_to_one_pixel_as_the_upload_expects(int w, int h, int levels)
    {
        var p = Pixels.WithMipmaps(new Picture(w, h, new byte[w * h * 4]));
        Assert.Equal(levels, p.Levels);
        long expected = 0;
        for (int lw = w, lh = h, i = 0; i < levels; i++, lw = Math.Max(1, lw / 2), lh = Math.Max(1, lh / 2))
            expected += (long)lw * lh * 4;
        Assert.Equal(expected, p.Data.Length);
    }

    [Fact]
    public void Clear_pixels_do_not_darken_the_colour_beside_them()
    {
        // A red pixel next to three clear black ones: the smaller level stays red, a quarter covered.
        byte[] level0 = [200, 0, 0, 255, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0];
        var p = Pixels.WithMipmaps(new Picture(2, 2, level0));
        Assert.Equal([200, 0, 0, 64], p.Data[16..20]);
    }

    [Theory]
    [InlineData(180, 128, 185, 8)]
    [InlineData(185, 128, 185, 8)]
    [InlineData(186, 256, 370, 9)]
    [InlineData(90, 64, 92, 7)]
    [InlineData(1, 1, 1, 1)]
    public void Trimming_keeps_the_smallest_levels_still_as_tall_as_asked_and_their_pixels(int height, int w, int h, int levels)
    {
        var data = new byte[256 * 370 * 4];
        for (int i = 0; i < data.Length; i++) data[i] = (byte)(i * 7 % 251);
        var full = Pixels.WithMipmaps(new Picture(256, 370, data));
        var trimmed = Pixels.Trim(full, height);
        Assert.Equal((w, h, levels), (trimmed.Width, trimmed.Height, trimmed.Levels));
        // The kept levels are the chain's own, byte for byte, from its end.
        Assert.Equal(full.Data.AsSpan(full.Data.Length - trimmed.Data.Length).ToArray(), trimmed.Data);
    }
}
