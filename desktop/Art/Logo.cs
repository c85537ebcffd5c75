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

    private static float Measure(SKShaper shaper, string words, SKFont font)
    {
        var result = shaper.Shape(words, font);
        return result.Width;
    }
}
