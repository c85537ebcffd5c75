namespace CastleKeys.Desktop.Art;

/// <summary>The textures painted pixel by pixel: the card back, the felt and the soft sprites.</summary>
internal static class Patterns
{
    private const int W = Rendering.ArtBook.CardWidth;
    private const int H = Rendering.ArtBook.CardHeight;

    /// <summary>
    /// The back: deep navy with a diamond lattice of fine gold lines and dots where they cross, a red medallion
    /// with a gold star in the middle, framed by a gold band and a cream rim.
    /// </summary>
    public static (float, float, float, float) Back(int px, int py)
    {
        float x = px + 0.5f - W / 2f, y = py + 0.5f - H / 2f;
        float outer = Pixels.RoundedBox(x, y, W / 2f - 1.5f, H / 2f - 1.5f, 22f);
        float alpha = Pixels.Smooth(0.75f, -0.75f, outer);
        if (alpha <= 0) return (0.98f, 0.96f, 0.9f, 0);
        // Cream rim, then a gold band, then the field.
        float inner = Pixels.RoundedBox(x, y, W / 2f - 10f, H / 2f - 10f, 15f);
        float band = Pixels.RoundedBox(x, y, W / 2f - 17f, H / 2f - 17f, 10f);
        (float r, float g, float b) cream = (0.98f, 0.96f, 0.9f), gold = (0.86f, 0.68f, 0.22f), navy = (0.08f, 0.12f, 0.3f);
        (float r, float g, float b) c;
        if (inner > 0)
        {
            c = cream;
        }
        else if (band > 0)
        {
            c = Mix(gold, (0.7f, 0.5f, 0.12f), Pixels.Smooth(-3f, 0f, band) * 0.6f);
        }
        else
        {
            // Diamond lattice: two families of diagonal lines.
            float u = (x + y) / 22f, v = (x - y) / 22f;
            float du = MathF.Abs(u - MathF.Round(u)) * 22f, dv = MathF.Abs(v - MathF.Round(v)) * 22f;
            float line = MathF.Max(Pixels.Smooth(1.6f, 0.4f, du), Pixels.Smooth(1.6f, 0.4f, dv));
            float cell = (MathF.Floor(u) + MathF.Floor(v)) % 2 == 0 ? 0.0f : 0.05f;
            c = (navy.r + cell * 0.6f, navy.g + cell * 0.6f, navy.b + cell);
            c = Mix(c, gold, line * 0.55f);
            float dot = MathF.Sqrt(du * du + dv * dv);
            c = Mix(c, gold, Pixels.Smooth(3.2f, 2.0f, dot) * 0.9f);
            // The medallion.
            float ex = x / 62f, ey = y / 84f;
            float e = MathF.Sqrt(ex * ex + ey * ey);
            if (e < 1.08f)
            {
                float ring = Pixels.Smooth(1.08f, 1.0f, e);
                c = Mix(c, gold, ring);
                if (e < 1.0f) c = Mix((0.62f, 0.08f, 0.14f), (0.45f, 0.05f, 0.1f), e);
                float star = Star(x, y, 44f, 19f);
                c = Mix(c, gold, Pixels.Smooth(1f, -1f, star));
            }
            c = Mix(c, (0.04f, 0.06f, 0.16f), Pixels.Smooth(-6f, 0f, band) * 0.5f);
        }
        return (c.r, c.g, c.b, alpha);
    }

    /// <summary>Signed distance-ish to a five-pointed star of outer radius <paramref name="r"/> (negative inside).</summary>
    private static float Star(float x, float y, float r, float inner)
    {
        float a = MathF.Atan2(x, -y);
        float sector = MathF.Tau / 5f;
        float t = ((a % sector) + sector) % sector / sector; // 0..1 across one point
        float edge = inner + (r - inner) * MathF.Pow(1f - MathF.Abs(2f * t - 1f), 1.6f);
        return MathF.Sqrt(x * x + y * y) - edge;
    }

    /// <summary>Soft green felt: two octaves of wrapping noise and a fine grain, tiling without seams.</summary>
    public static (float, float, float, float) Felt(int x, int y)
    {
        float n = Pixels.Noise(x / 64f, y / 64f, 8, 7) * 0.6f + Pixels.Noise(x / 16f, y / 16f, 32, 11) * 0.4f;
        float grain = Pixels.Hash(x, y, 512, 3) - 0.5f;
        float k = 0.92f + n * 0.12f + grain * 0.05f;
        return (0.11f * k, 0.42f * k, 0.24f * k, 1f);
    }

    /// <summary>
    /// A round white spark for particles: a hot core and a gaussian glow that is half bright at 0.56 of the sprite's
    /// radius, so a sprite drawn 1.8 times a particle's size looks as big as the particle.
    /// </summary>
    public static (float, float, float, float) Spark(int x, int y)
    {
        float dx = (x + 0.5f) / 32f - 1f, dy = (y + 0.5f) / 32f - 1f;
        float d2 = dx * dx + dy * dy;
        float d = MathF.Sqrt(d2);
        float a = MathF.Exp(-d2 * 2.24f) * Pixels.Smooth(1f, 0.85f, d) + 0.5f * Pixels.Smooth(0.3f, 0f, d);
        return (1, 1, 1, MathF.Min(1f, a));
    }

    /// <summary>A white square whose edges fade out (shadows and soft panels).</summary>
    public static (float, float, float, float) SoftSquare(int x, int y)
    {
        float d = Pixels.RoundedBox(x + 0.5f - 64, y + 0.5f - 64, 44, 44, 20);
        return (1, 1, 1, Pixels.Smooth(20f, -10f, d));
    }

    /// <summary>A white disc with a clean edge (round buttons, map stops).</summary>
    public static (float, float, float, float) Disc(int x, int y)
    {
        float dx = x + 0.5f - 64, dy = y + 0.5f - 64;
        float d = MathF.Sqrt(dx * dx + dy * dy) - 62f;
        return (1, 1, 1, Pixels.Smooth(1f, -1f, d));
    }

    private static (float, float, float) Mix((float r, float g, float b) a, (float r, float g, float b) b, float t) =>
        (a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t);
}
