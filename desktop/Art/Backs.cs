using SkiaSharp;

namespace CastleKeys.Desktop.Art;

/// <summary>
/// The card back and the table's textures: a deep blue back with a lattice of gold keys round a castle
/// medallion, the felt, and the soft sprites the renderer uses for sparks, shadows and round buttons.
/// </summary>
internal static class Backs
{
    internal static readonly SKColor Navy = new(18, 30, 78);
    internal static readonly SKColor NavyDeep = new(10, 16, 46);
    private static readonly SKColor Gold = new(218, 172, 64);
    private static readonly SKColor Cream = new(250, 246, 232);

    /// <summary>Soft green felt: two octaves of tiling noise over the cloth's colour, seamless when repeated.</summary>
    public static void Felt(SKCanvas c)
    {
        c.Clear(new SKColor(26, 104, 60));
        foreach (var (cells, alpha) in new[] { (4, 34), (32, 22) })
        {
            float f = cells / 512f;
            using var noise = SKShader.CreatePerlinNoiseFractalNoise(f, f, 2, 7, new SKSizeI(512, 512));
            // Grey noise: the same channel everywhere, so the felt keeps one hue.
            using var grey = SKColorFilter.CreateColorMatrix(
            [
                1, 0, 0, 0, 0,
                1, 0, 0, 0, 0,
                1, 0, 0, 0, 0,
                0, 0, 0, 0, alpha / 255f,
            ]);
            using var p = new SKPaint { Shader = noise, ColorFilter = grey, BlendMode = SKBlendMode.Overlay };
            c.DrawRect(0, 0, 512, 512, p);
        }
    }

    public static void Back(SKCanvas c, CardLayout l)
    {
        float w = l.Width, h = l.Height;
        var outer = SKRect.Create(0.5f, 0.5f, w - 1, h - 1);
        using (var p = new SKPaint { Color = Cream, IsAntialias = true }) c.DrawRoundRect(outer, l.Corner, l.Corner, p);
        float border = MathF.Max(2f, w * 0.05f);
        var field = CardFaces.Inset(outer, border);
        float r = MathF.Max(1f, l.Corner - border * 0.6f);
        using (var shade = SKShader.CreateRadialGradient(new SKPoint(w / 2, h / 2), h * 0.7f, [Navy, NavyDeep], SKShaderTileMode.Clamp))
        using (var p = new SKPaint { Shader = shade, IsAntialias = true })
            c.DrawRoundRect(field, r, r, p);
        c.Save();
        using (var clip = new SKRoundRect(field, r)) c.ClipRoundRect(clip, antialias: true);
        Lattice(c, field, w);
        c.Restore();
        using (var band = new SKPaint { Color = Gold, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = MathF.Max(1f, w * 0.018f) })
        {
            c.DrawRoundRect(field, r, r, band);
            band.StrokeWidth = MathF.Max(0.6f, w * 0.006f);
            var inner = CardFaces.Inset(field, w * 0.035f);
            c.DrawRoundRect(inner, r * 0.6f, r * 0.6f, band);
        }
        Medallion(c, new SKPoint(w / 2, h / 2), w * 0.27f);
    }

    /// <summary>Diagonal gold lines with a small key at every crossing: the game's own pattern.</summary>
    private static void Lattice(SKCanvas c, SKRect field, float w)
    {
        float step = MathF.Max(6f, w * 0.115f);
        using var line = new SKPaint { Color = Gold.WithAlpha(120), IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = MathF.Max(0.5f, w * 0.005f) };
        float span = field.Width + field.Height;
        for (float t = -span; t < span; t += step)
        {
            c.DrawLine(field.Left + t, field.Top, field.Left + t + field.Height, field.Bottom, line);
            c.DrawLine(field.Left + t, field.Bottom, field.Left + t + field.Height, field.Top, line);
        }
        if (step < 10f) return;
        using var dot = new SKPaint { Color = Gold.WithAlpha(200), IsAntialias = true };
        int row = 0;
        for (float y = field.Top; y <= field.Bottom + step; y += step / 2, row++)
        {
            for (float x = field.Left + (row % 2 == 0 ? 0 : step / 2); x <= field.Right + step; x += step)
            {
                c.DrawCircle(x, y, step * 0.09f, dot);
            }
        }
    }

    /// <summary>A round medallion: gold ring, red ground, and a gold tower with a key across it.</summary>
    private static void Medallion(SKCanvas c, SKPoint at, float radius)
    {
        using (var ring = new SKPaint { Color = Gold, IsAntialias = true }) c.DrawCircle(at, radius, ring);
        using (var shade = SKShader.CreateRadialGradient(new SKPoint(at.X - radius * 0.3f, at.Y - radius * 0.3f), radius * 1.4f,
                   [new SKColor(176, 34, 48), new SKColor(100, 12, 26)], SKShaderTileMode.Clamp))
        using (var p = new SKPaint { Shader = shade, IsAntialias = true })
            c.DrawCircle(at, radius * 0.86f, p);
        c.Save();
        c.Translate(at.X, at.Y);
        c.Scale(radius);
        using var gold = new SKPaint { Color = Gold, IsAntialias = true };
        c.Save();
        c.Translate(0, -0.12f);
        c.Scale(0.78f);
        Emblem.Tower(c, gold);
        c.Restore();
        Emblem.Key(c, new SKPoint(-0.42f, 0.5f), 0.84f, 0.07f, gold);
        c.Restore();
    }
}

/// <summary>The castle tower and the key that the back, the logo and the icons share, in a box about -0.5..0.5.</summary>
internal static class Emblem
{
    public static void Tower(SKCanvas c, SKPaint paint)
    {
        using var tower = new Shape();
        tower.MoveTo(-0.3f, 0.5f);
        tower.LineTo(-0.3f, -0.22f);
        // Battlements: three merlons.
        for (int i = 0; i < 3; i++)
        {
            float x = -0.3f + i * 0.24f;
            tower.LineTo(x, -0.36f);
            tower.LineTo(x + 0.12f, -0.36f);
            tower.LineTo(x + 0.12f, -0.22f);
            tower.LineTo(x + 0.24f, -0.22f);
        }
        tower.LineTo(0.3f, -0.36f);
        tower.LineTo(0.3f, 0.5f);
        tower.Close();
        // The gate and the window cut out.
        using var gate = new Shape();
        gate.AddRoundRect(new SKRect(-0.1f, 0.16f, 0.1f, 0.5f), 0.1f);
        gate.AddRect(new SKRect(-0.05f, -0.12f, 0.05f, 0.02f));
        using var cut = tower.Path.Op(gate, SKPathOp.Difference) ?? new SKPath(tower);
        c.DrawPath(cut, paint);
    }

    /// <summary>A key lying along +x from <paramref name="from"/>: a ring bow, a shaft and two bits.</summary>
    public static void Key(SKCanvas c, SKPoint from, float length, float thickness, SKPaint paint)
    {
        float bow = length * 0.16f;
        using var key = new Shape();
        key.AddCircle(from.X + bow, from.Y, bow);
        key.AddRect(SKRect.Create(from.X + bow * 1.8f, from.Y - thickness / 2, length - bow * 1.8f, thickness));
        key.AddRect(SKRect.Create(from.X + length - thickness * 2.6f, from.Y, thickness * 1.2f, thickness * 2.6f));
        key.AddRect(SKRect.Create(from.X + length - thickness * 5f, from.Y, thickness * 1.2f, thickness * 1.9f));
        using var hole = new Shape();
        hole.AddCircle(from.X + bow, from.Y, bow * 0.5f);
        using var whole = key.Path.Simplify() ?? new SKPath(key);
        using var done = whole.Op(hole, SKPathOp.Difference) ?? new SKPath(whole);
        c.DrawPath(done, paint);
    }
}

/// <summary>The felt and the soft white sprites.</summary>
internal static class Sprites
{
    /// <summary>
    /// A round white spark for particles: a hot core and a gaussian-like glow that is half bright at about half the
    /// sprite's radius, so a sprite drawn 1.8 times a particle's size looks as big as the particle.
    /// </summary>
    public static void Spark(SKCanvas c)
    {
        using var glow = SKShader.CreateRadialGradient(new SKPoint(32, 32), 32,
            [SKColors.White, SKColors.White.WithAlpha(200), SKColors.White.WithAlpha(90), SKColors.White.WithAlpha(0)],
            [0f, 0.2f, 0.5f, 1f], SKShaderTileMode.Clamp);
        using var p = new SKPaint { Shader = glow, IsAntialias = true };
        c.DrawCircle(32, 32, 32, p);
    }

    /// <summary>A white square whose edges fade out (shadows and soft panels).</summary>
    public static void SoftSquare(SKCanvas c)
    {
        using var blur = SKImageFilter.CreateBlur(12, 12);
        using var p = new SKPaint { Color = SKColors.White, IsAntialias = true, ImageFilter = blur };
        c.DrawRoundRect(SKRect.Create(24, 24, 80, 80), 18, 18, p);
    }

    /// <summary>Panel paper: warm cream with a fine grain, a little darker towards the edges.</summary>
    public static void Paper(SKCanvas c)
    {
        c.Clear(new SKColor(252, 243, 222));
        using var noise = SKShader.CreatePerlinNoiseFractalNoise(24 / 256f, 24 / 256f, 2, 5, new SKSizeI(256, 256));
        using var grey = SKColorFilter.CreateColorMatrix(
        [
            1, 0, 0, 0, 0,
            1, 0, 0, 0, 0,
            1, 0, 0, 0, 0,
            0, 0, 0, 0, 22 / 255f,
        ]);
        using (var p = new SKPaint { Shader = noise, ColorFilter = grey, BlendMode = SKBlendMode.Overlay }) c.DrawRect(0, 0, 256, 256, p);
        using var edge = SKShader.CreateRadialGradient(new SKPoint(128, 128), 190, [SKColors.Transparent, SKColors.Transparent, new SKColor(150, 100, 50, 60)], [0, 0.6f, 1], SKShaderTileMode.Clamp);
        using (var p = new SKPaint { Shader = edge }) c.DrawRect(0, 0, 256, 256, p);
    }

    /// <summary>A white bevel for buttons: lit at the top, a soft shade at the foot, a bright line under the top edge.</summary>
    public static void Bevel(SKCanvas c)
    {
        using (var g = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, 64),
                   [new SKColor(255, 255, 255), new SKColor(236, 236, 236), new SKColor(196, 196, 196)], [0, 0.5f, 1], SKShaderTileMode.Clamp))
        using (var p = new SKPaint { Shader = g }) c.DrawRect(0, 0, 64, 64, p);
        using var line = new SKPaint { Color = SKColors.White, StrokeWidth = 3, Style = SKPaintStyle.Stroke };
        c.DrawLine(0, 5, 64, 5, line);
    }

    /// <summary>A white disc with a clean edge (round buttons, map stops).</summary>
    public static void Disc(SKCanvas c)
    {
        using var p = new SKPaint { Color = SKColors.White, IsAntialias = true };
        c.DrawCircle(64, 64, 62, p);
    }
}
