/*
 * Paints the sky and the repeating grounds of the story's path with SkiaSharp. The table gives
 * each texture's key its size, its painting method and whether it repeats, so the private painters
 * are reached through it. A ground painter calls Ground first, because that wipes the canvas, and
 * then draws its own marks, through Scatter or, for sand, as ripples across the tile. The random
 * seeds are constants, so the scattered marks fall in the same places on each run.
 */
using CastleKeys.Scenes;
using SkiaSharp;

namespace CastleKeys.Desktop.Art;

/// <summary>
/// The story world's textures: the sky with its sun, and the grounds that tile along the path (grass, sand,
/// snow, rock, water, the path's gravel). Grounds are painted light and are tinted per room by their materials.
/// Everything that is strewn over a tile is drawn again one tile over at the edges, so the tiles meet without a seam.
/// </summary>
internal static class World
{
    /// <summary>Each texture with its size: the sky is as wide as the band of sky it is stretched over.</summary>
    public static readonly (string Key, int Width, int Height, Action<SKCanvas> Draw, bool Repeat)[] Textures =
    [
        (WorldTextures.Sky, SkyWidth, SkyHeight, Sky, false),
        (WorldTextures.Grass, S, S, Grass, true),
        (WorldTextures.Sand, S, S, Sand, true),
        (WorldTextures.Snow, S, S, Snow, true),
        (WorldTextures.Rock, S, S, Rock, true),
        (WorldTextures.Water, S, S, Water, true),
        (WorldTextures.Gravel, S, S, Gravel, true),
    ];

    /// <summary>
    /// Side of a ground tile in pixels, and the distance from a mark to its copies. Sand's ripples
    /// are four arcs of a fixed 64, so they must change with it.
    /// </summary>
    private const int S = 256;
    private const int SkyWidth = 1024, SkyHeight = 160;

    private static void Sky(SKCanvas c)
    {
        const int w = SkyWidth, h = SkyHeight;
        using (var g = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, h),
                   [new SKColor(112, 160, 222), new SKColor(170, 206, 240), new SKColor(250, 238, 216)], [0, 0.6f, 1], SKShaderTileMode.Clamp))
        using (var p = new SKPaint { Shader = g })
            c.DrawRect(0, 0, w, h, p);
        // At (614.4, 67.2), so the glow's radius of 80 runs about 13 pixels past the top and is
        // cut there. Its outer colour has zero alpha, so it ends without a rim.
        var sun = new SKPoint(w * 0.6f, h * 0.42f);
        using (var glow = SKShader.CreateRadialGradient(sun, h * 0.5f, [new SKColor(255, 248, 220, 230), new SKColor(255, 236, 190, 0)], SKShaderTileMode.Clamp))
        using (var p = new SKPaint { Shader = glow })
            c.DrawCircle(sun, h * 0.5f, p);
        using (var p = new SKPaint { Color = new SKColor(255, 251, 232), IsAntialias = true }) c.DrawCircle(sun, h * 0.1f, p);
        // Soft clouds, each a few overlapping puffs.
        using var cloud = new SKPaint { Color = SKColors.White.WithAlpha(190), IsAntialias = true, MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 3) };
        foreach (var (x, y, k) in new[] { (0.12f, 0.25f, 1f), (0.33f, 0.14f, 0.8f), (0.47f, 0.4f, 0.6f), (0.78f, 0.22f, 0.9f), (0.92f, 0.5f, 0.6f) })
        {
            // At k = 1 the puffs are 30 wide and start 14 apart, so neighbours overlap in a cloud
            // 4 * 14 + 30 = 86 pixels wide; odd puffs sit 6 higher.
            for (int i = 0; i < 5; i++)
                c.DrawOval(SKRect.Create(w * x + i * 14 * k, h * y - (i % 2) * 6 * k, 30 * k, 16 * k), cloud);
        }
    }

    /// <summary>Grey noise over a colour: the base of every ground.</summary>
    private static void Ground(SKCanvas c, SKColor colour, int cells, byte strength)
    {
        c.Clear(colour);
        float f = cells / (float)S;
        // Passing the tile size makes Skia stitch the noise so that it meets at the edges. With 4
        // cells the frequency is 4 / 256, one cell in 64 pixels.
        using var noise = SKShader.CreatePerlinNoiseFractalNoise(f, f, 3, 3, new SKSizeI(S, S));
        // Red feeds all three colours, which makes the noise grey, and a constant replaces its
        // alpha: a strength of 70 gives 70 / 255, about 0.27.
        using var grey = SKColorFilter.CreateColorMatrix(
        [
            1, 0, 0, 0, 0,
            1, 0, 0, 0, 0,
            1, 0, 0, 0, 0,
            0, 0, 0, 0, strength / 255f,
        ]);
        // Overlay leaves the colour alone where the noise is mid-grey, and darkens or lightens it
        // on either side.
        using var p = new SKPaint { Shader = noise, ColorFilter = grey, BlendMode = SKBlendMode.Overlay };
        c.DrawRect(0, 0, S, S, p);
    }

    /// <summary>Calls <paramref name="at"/> for a scatter of points, each also one tile over where it nears an edge.</summary>
    private static void Scatter(int count, int seed, float reach, Action<float, float, Random> at)
    {
        var random = new Random(seed);
        for (int i = 0; i < count; i++)
        {
            float x = (float)random.NextDouble() * S, y = (float)random.NextDouble() * S;
            // One seed per point: each copy starts a new Random from it and so gets the same lean,
            // length or shade. However many numbers a mark uses, the points after it stay put.
            int state = random.Next();
            foreach (var dx in new[] { -S, 0, S })
            {
                foreach (var dy in new[] { -S, 0, S })
                {
                    // With a reach of 8, a point at x = 3 is drawn at 3 and again at 259, while
                    // -253 is skipped.
                    if (x + dx < -reach || x + dx > S + reach || y + dy < -reach || y + dy > S + reach) continue;
                    at(x + dx, y + dy, new Random(state));
                }
            }
        }
    }

    private static void Grass(SKCanvas c)
    {
        Ground(c, new SKColor(150, 200, 110), 6, 70);
        using var blade = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 1.4f, StrokeCap = SKStrokeCap.Round };
        Scatter(900, 11, 8, (x, y, r) =>
        {
            // 150 to 229, so the byte can't overflow; 200 gives the colour (110, 200, 80).
            byte g = (byte)(150 + r.Next(80));
            blade.Color = new SKColor((byte)(g * 0.55f), g, (byte)(g * 0.4f), 150);
            c.DrawLine(x, y, x + (float)(r.NextDouble() - 0.5) * 4, y - 4 - (float)r.NextDouble() * 5, blade);
        });
    }

    private static void Sand(SKCanvas c)
    {
        Ground(c, new SKColor(236, 212, 160), 4, 60);
        using var ripple = new SKPaint { Color = new SKColor(200, 168, 110, 90), IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 2 };
        for (int i = 0; i < 8; i++)
        {
            using var wave = new Shape();
            float y = i * S / 8f;
            wave.MoveTo(0, y);
            // The control points alternate 6 below and 6 above, so the line swings 3 pixels each
            // way. It enters and leaves at the same height and slope, which joins the ripples of
            // tiles side by side.
            for (int k = 1; k <= 4; k++) wave.QuadTo(k * 64 - 32, y + (k % 2 == 0 ? -6 : 6), k * 64, y);
            c.DrawPath(wave, ripple);
        }
    }

    private static void Snow(SKCanvas c)
    {
        Ground(c, new SKColor(244, 248, 255), 5, 40);
        using var sparkle = new SKPaint { Color = new SKColor(200, 216, 240, 160), IsAntialias = true };
        Scatter(300, 5, 3, (x, y, r) => c.DrawCircle(x, y, 0.6f + (float)r.NextDouble(), sparkle));
    }

    private static void Rock(SKCanvas c)
    {
        Ground(c, new SKColor(170, 166, 156), 10, 110);
        using var crack = new SKPaint { Color = new SKColor(90, 86, 80, 120), IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 1.2f };
        Scatter(40, 17, 20, (x, y, r) =>
        {
            float a = (float)(r.NextDouble() * Math.Tau);
            c.DrawLine(x, y, x + 16 * MathF.Cos(a), y + 16 * MathF.Sin(a), crack);
        });
    }

    private static void Water(SKCanvas c)
    {
        Ground(c, new SKColor(90, 150, 200), 4, 50);
        using var glint = new SKPaint { Color = new SKColor(230, 244, 255, 150), IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 1.6f, StrokeCap = SKStrokeCap.Round };
        Scatter(80, 23, 10, (x, y, r) => c.DrawLine(x, y, x + 6 + (float)r.NextDouble() * 8, y, glint));
    }

    private static void Gravel(SKCanvas c)
    {
        Ground(c, new SKColor(226, 206, 168), 8, 70);
        using var stone = new SKPaint { IsAntialias = true };
        Scatter(260, 31, 4, (x, y, r) =>
        {
            byte v = (byte)(150 + r.Next(70));
            stone.Color = new SKColor(v, (byte)(v * 0.92f), (byte)(v * 0.8f), 200);
            // The point is the oval's top left corner, not its centre.
            c.DrawOval(SKRect.Create(x, y, 2 + (float)r.NextDouble() * 3, 1.5f + (float)r.NextDouble() * 2), stone);
        });
    }
}
