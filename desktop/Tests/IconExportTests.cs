using SkiaSharp;

namespace CastleKeys.Desktop.Tests;

public class IconExportTests
{
    [Fact]
    public void Every_theme_size_is_written_where_the_hicolor_theme_looks_and_decodes_at_its_size()
    {
        string dir = Path.Combine(Path.GetTempPath(), "castle-keys-icons-" + Guid.NewGuid().ToString("N"));
        try
        {
            Assert.Equal(0, IconExport.Run(dir, TextWriter.Null, TextWriter.Null));
            foreach (int size in IconExport.Sizes)
            {
                using var bitmap = SKBitmap.Decode(Path.Combine(dir, $"{size}x{size}", "apps", IconExport.Name + ".png"));
                Assert.NotNull(bitmap);
                Assert.Equal((size, size), (bitmap.Width, bitmap.Height));
            }
            Assert.Equal(IconExport.Sizes.Length, Directory.GetFiles(dir, "*.png", SearchOption.AllDirectories).Length);
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }

    [Theory]
    [InlineData(16)]
    [InlineData(48)]
    [InlineData(256)]
    public void The_icon_is_the_logo_plaque_a_gold_rim_round_a_red_field_with_a_gold_emblem_on_a_clear_ground(int size)
    {
        using var bitmap = SKBitmap.Decode(IconExport.Png(size));
        var corner = bitmap.GetPixel(0, 0);
        Assert.True(corner.Alpha < 40, $"the corner is not clear: {corner}");
        var rim = bitmap.GetPixel(size / 2, Math.Max(1, size * 8 / 100));
        Assert.True(rim.Alpha > 200 && rim.Red > 180 && rim.Green > 120 && rim.Blue < 140, $"no gold rim at the top: {rim}");
        var field = bitmap.GetPixel(size * 22 / 100, size / 2);
        Assert.True(field.Alpha > 200 && field.Red > 80 && field.Green < 60, $"no red field on the left: {field}");
        // The emblem (tower and key) is gold in the middle of the field: a good part of it is gold, not red.
        int gold = 0, all = 0;
        for (int y = size * 3 / 10; y < size * 7 / 10; y++)
        {
            for (int x = size * 3 / 10; x < size * 7 / 10; x++, all++)
            {
                var p = bitmap.GetPixel(x, y);
                if (p.Red > 180 && p.Green > 130) gold++;
            }
        }
        Assert.InRange(gold * 100 / all, 20, 80);
    }
}
