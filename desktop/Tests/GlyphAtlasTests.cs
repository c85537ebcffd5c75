using CastleKeys.Desktop.Rendering;
using Raylib_cs;

namespace CastleKeys.Desktop.Tests;

public class GlyphAtlasTests
{
    [Theory]
    [InlineData(0, 0, 20, 20, 4, 512, 25)]
    [InlineData(0, 300, 40, 54, 4, 512, 359)]
    [InlineData(500, 490, 12, 30, 4, 512, 512)] // the glyphs reach the bottom: nothing to cut
    [InlineData(0, 0, 0, 0, 4, 256, 5)] // no glyph: the padding and a row
    public void A_glyph_atlas_keeps_the_rows_its_lowest_glyph_reaches(float x, float y, float w, float h, int padding, int height, int rows)
    {
        var recs = w == 0 ? [] : new[] { new Rectangle(3, 2, 10, 12), new Rectangle(x, y, w, h) };
        Assert.Equal(rows, FontSet.UsedRows(recs, padding, height));
    }
}
