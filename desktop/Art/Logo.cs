using SkiaSharp;
using SkiaSharp.HarfBuzz;

namespace CastleKeys.Desktop.Art;

/// <summary>
/// The title logo in each language: the game's name in cream on a deep red plaque framed in gold, a key on
/// either side and a small castle over the name. The words are shaped with HarfBuzz, so accents and kerning
/// come out as the font means them.
/// </summary>
internal static class Logo
{
    public static readonly (string Key, string Words)[] Words =
    [
        ("logo:es", "Llaves del Castillo"),
        ("logo:en", "Castle Keys"),
    ];

    private static readonly SKColor Gold = new(232, 184, 70);
    private static readonly SKColor GoldDeep = new(150, 100, 26);
    private static readonly SKColor Cream = new(252, 244, 222);

    public static void Draw(SKCanvas c, string words, int width, int height, ArtFonts fonts)
    {
        float h = height, w = width;
        float pad = h * 0.06f;
        var plate = new SKRect(pad, pad, w - pad, h - pad);
        float radius = h * 0.22f;
        using (var shadow = new SKPaint { Color = new SKColor(0, 0, 0, 90), IsAntialias = true, MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, pad * 0.5f) })
            c.DrawRoundRect(CardFaces.Inset(plate, -pad * 0.2f), radius, radius, shadow);
        using (var rim = SKShader.CreateLinearGradient(new SKPoint(0, plate.Top), new SKPoint(0, plate.Bottom), [new SKColor(255, 230, 140), Gold, GoldDeep], [0, 0.45f, 1], SKShaderTileMode.Clamp))
        using (var p = new SKPaint { Shader = rim, IsAntialias = true })
            c.DrawRoundRect(plate, radius, radius, p);
        var field = CardFaces.Inset(plate, h * 0.07f);
        using (var red = SKShader.CreateLinearGradient(new SKPoint(0, field.Top), new SKPoint(0, field.Bottom), [new SKColor(176, 36, 48), new SKColor(104, 14, 30)], SKShaderTileMode.Clamp))
        using (var p = new SKPaint { Shader = red, IsAntialias = true })
            c.DrawRoundRect(field, radius * 0.7f, radius * 0.7f, p);
        using (var line = new SKPaint { Color = Gold.WithAlpha(160), IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = MathF.Max(1, h * 0.012f) })
            c.DrawRoundRect(CardFaces.Inset(field, h * 0.04f), radius * 0.55f, radius * 0.55f, line);

        using var gold = new SKPaint { Color = Gold, IsAntialias = true };
        float keyLen = h * 0.5f;
        Emblem.Key(c, new SKPoint(field.Left + h * 0.1f, field.MidY), keyLen, h * 0.06f, gold);
        c.Save();
        c.Scale(-1, 1, w / 2, 0);
        Emblem.Key(c, new SKPoint(field.Left + h * 0.1f, field.MidY), keyLen, h * 0.06f, gold);
        c.Restore();

        var textBox = new SKRect(field.Left + keyLen + h * 0.2f, field.Top + field.Height * 0.14f, field.Right - keyLen - h * 0.2f, field.Bottom - field.Height * 0.12f);
        using var font = new SKFont(fonts.Bold, textBox.Height * 0.62f) { Edging = SKFontEdging.Antialias, Subpixel = true };
        using var shaper = new SKShaper(fonts.Bold);
        float measured = Measure(shaper, words, font);
        if (measured > textBox.Width) font.Size *= textBox.Width / measured;
        font.MeasureText(words, out var ink);
        float baseline = textBox.MidY - ink.MidY;
        using (var depth = new SKPaint { Color = new SKColor(60, 6, 16, 200), IsAntialias = true })
            c.DrawShapedText(shaper, words, w / 2 + h * 0.015f, baseline + h * 0.025f, SKTextAlign.Center, font, depth);
        using (var face = SKShader.CreateLinearGradient(new SKPoint(0, baseline + ink.Top), new SKPoint(0, baseline + ink.Bottom), [SKColors.White, Cream, new SKColor(240, 206, 130)], [0, 0.5f, 1], SKShaderTileMode.Clamp))
        using (var p = new SKPaint { Shader = face, IsAntialias = true })
            c.DrawShapedText(shaper, words, w / 2, baseline, SKTextAlign.Center, font, p);
    }

    /// <summary>
    /// The application icon, a <paramref name="size"/> px square: the logo's plaque (gold rim, deep red field, fine
    /// gold line) made square, with the castle tower and the key of the card backs on it in gold. Small sizes drop
    /// the fine line and the shadow and draw the emblem larger, so it still reads at 16 px.
    /// </summary>
    public static void DrawIcon(SKCanvas c, int size)
    {
        float s = size;
        bool small = size < 32;
        float pad = small ? s * 0.03f : s * 0.06f;
        var plate = new SKRect(pad, pad, s - pad, s - pad);
        float radius = s * 0.2f;
        if (!small)
        {
            using var shadow = new SKPaint { Color = new SKColor(0, 0, 0, 80), IsAntialias = true, MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, pad * 0.4f) };
            c.DrawRoundRect(CardFaces.Inset(plate, pad * 0.15f), radius, radius, shadow);
        }
        using (var rim = SKShader.CreateLinearGradient(new SKPoint(0, plate.Top), new SKPoint(0, plate.Bottom), [new SKColor(255, 230, 140), Gold, GoldDeep], [0, 0.45f, 1], SKShaderTileMode.Clamp))
        using (var p = new SKPaint { Shader = rim, IsAntialias = true })
            c.DrawRoundRect(plate, radius, radius, p);
        var field = CardFaces.Inset(plate, MathF.Max(1, s * (small ? 0.08f : 0.06f)));
        using (var red = SKShader.CreateLinearGradient(new SKPoint(0, field.Top), new SKPoint(0, field.Bottom), [new SKColor(176, 36, 48), new SKColor(104, 14, 30)], SKShaderTileMode.Clamp))
        using (var p = new SKPaint { Shader = red, IsAntialias = true })
            c.DrawRoundRect(field, radius * 0.75f, radius * 0.75f, p);
        if (!small)
        {
            using var line = new SKPaint { Color = Gold.WithAlpha(160), IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = MathF.Max(1, s * 0.012f) };
            c.DrawRoundRect(CardFaces.Inset(field, s * 0.035f), radius * 0.6f, radius * 0.6f, line);
        }

        // The emblem in its own box of about -0.5..0.5, as on the card backs' medallion.
        using var gold = new SKPaint { Color = Gold, IsAntialias = true };
        c.Save();
        c.Translate(field.MidX, field.MidY);
        c.Scale(field.Width * (small ? 0.84f : 0.8f));
        c.Save();
        c.Translate(0, -0.12f);
        c.Scale(0.78f);
        Emblem.Tower(c, gold);
        c.Restore();
        Emblem.Key(c, new SKPoint(-0.42f, 0.4f), 0.84f, small ? 0.1f : 0.075f, gold);
        c.Restore();
    }

    private static float Measure(SKShaper shaper, string words, SKFont font)
    {
        var result = shaper.Shape(words, font);
        return result.Width;
    }
}
