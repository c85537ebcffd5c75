using System.Numerics;

namespace CastleKeys.Desktop.Art;

/// <summary>A glyph rasterized at the exact size it is painted at: coverage, and where it sits on its line.</summary>
internal sealed record Glyph(int OffsetX, int OffsetY, int Advance, int Width, int Height, byte[] Coverage);

/// <summary>Glyphs of one face at one pixel size, by codepoint.</summary>
internal sealed class GlyphRun
{
    private readonly Dictionary<int, Glyph> _glyphs;

    public GlyphRun(int size, Dictionary<int, Glyph> glyphs)
    {
        Size = size;
        _glyphs = glyphs;
    }

    public int Size { get; }

    public Glyph? this[int codepoint] => _glyphs.GetValueOrDefault(codepoint);

    public float Width(string text, float tracking = 0)
    {
        float w = 0;
        int n = 0;
        for (int i = 0; i < text.Length; i += char.IsSurrogatePair(text, i) ? 2 : 1, n++)
            w += this[char.ConvertToUtf32(text, i)]?.Advance ?? Size / 2;
        return w + tracking * Math.Max(0, n - 1);
    }
}

/// <summary>
/// A small CPU painter for the card faces and icons: shapes given as signed distances (so every edge is
/// anti-aliased), glyph bitmaps, all composited "over" in premultiplied colour. Pixel centres sit at +0.5, y runs
/// down. Painting on the CPU lets the faces be made on worker threads while the window is still opening.
/// </summary>
internal sealed class Canvas : IDisposable
{
    private readonly System.Buffers.ArrayPool<float> _pool;
    private float[] _px; // premultiplied r, g, b, a

    /// <summary>
    /// A canvas with its buffer from <paramref name="pool"/>: the painters' own pool, not the shared one, so that
    /// once the art is done nothing keeps the buffers from being collected.
    /// </summary>
    public Canvas(int width, int height, System.Buffers.ArrayPool<float> pool)
    {
        Width = width;
        Height = height;
        _pool = pool;
        _px = pool.Rent(width * height * 4);
        Array.Clear(_px, 0, width * height * 4);
    }

    public void Dispose()
    {
        if (_px.Length == 0) return;
        _pool.Return(_px);
        _px = [];
    }

    public int Width { get; }

    public int Height { get; }

    public readonly record struct Paint(float R, float G, float B, float A = 1f)
    {
        public static Paint Bytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);
    }

    /// <summary>Fills where the distance function is negative, inside a bounding box of pixels.</summary>
    public void Fill(Func<float, float, float> distance, float x0, float y0, float x1, float y1, Paint p)
    {
        int ix0 = Math.Max(0, (int)MathF.Floor(x0) - 1), iy0 = Math.Max(0, (int)MathF.Floor(y0) - 1);
        int ix1 = Math.Min(Width, (int)MathF.Ceiling(x1) + 1), iy1 = Math.Min(Height, (int)MathF.Ceiling(y1) + 1);
        for (int y = iy0; y < iy1; y++)
        {
            for (int x = ix0; x < ix1; x++)
            {
                float cov = Math.Clamp(0.5f - distance(x + 0.5f, y + 0.5f), 0f, 1f);
                if (cov > 0) Over(x, y, p, cov);
            }
        }
    }

    public void Rect(float x, float y, float w, float h, Paint p) => RoundRect(x, y, w, h, 0, p);

    public void RoundRect(float x, float y, float w, float h, float radius, Paint p)
    {
        float cx = x + w / 2, cy = y + h / 2;
        Fill((px, py) => Pixels.RoundedBox(px - cx, py - cy, w / 2, h / 2, radius), x, y, x + w, y + h, p);
    }

    /// <summary>The outline of a rounded rectangle, <paramref name="thickness"/> wide, inside its edge.</summary>
    public void RoundRectLine(float x, float y, float w, float h, float radius, float thickness, Paint p)
    {
        float cx = x + w / 2, cy = y + h / 2, t = thickness / 2;
        Fill((px, py) => MathF.Abs(Pixels.RoundedBox(px - cx, py - cy, w / 2 - t, h / 2 - t, MathF.Max(0, radius - t))) - t, x, y, x + w, y + h, p);
    }

    public void Circle(Vector2 c, float r, Paint p) =>
        Fill((px, py) => Vector2.Distance(new Vector2(px, py), c) - r, c.X - r, c.Y - r, c.X + r, c.Y + r, p);

    /// <summary>A ring between two radii, over an arc of angles in degrees (0 along +x, turning clockwise on screen).</summary>
    public void Ring(Vector2 c, float inner, float outer, float fromDeg, float toDeg, Paint p)
    {
        float mid = (inner + outer) / 2, half = (outer - inner) / 2;
        bool whole = toDeg - fromDeg >= 359.9f;
        float a0 = fromDeg * MathF.PI / 180, a1 = toDeg * MathF.PI / 180;
        Fill((px, py) =>
        {
            var d = new Vector2(px, py) - c;
            float ring = MathF.Abs(d.Length() - mid) - half;
            if (whole) return ring;
            // Cut the ring by the two rays that bound the arc.
            float a = MathF.Atan2(d.Y, d.X);
            float centre = (a0 + a1) / 2, span = (a1 - a0) / 2;
            float off = MathF.Abs(Wrap(a - centre)) - span;
            return MathF.Max(ring, off * d.Length());
        }, c.X - outer, c.Y - outer, c.X + outer, c.Y + outer, p);
    }

    public void Line(Vector2 a, Vector2 b, float thickness, Paint p)
    {
        float t = thickness / 2;
        Fill((px, py) => SegmentDistance(new Vector2(px, py), a, b) - t,
            MathF.Min(a.X, b.X) - t, MathF.Min(a.Y, b.Y) - t, MathF.Max(a.X, b.X) + t, MathF.Max(a.Y, b.Y) + t, p);
    }

    public void Triangle(Vector2 a, Vector2 b, Vector2 c, Paint p)
    {
        Fill((px, py) => TriangleDistance(new Vector2(px, py), a, b, c),
            MathF.Min(a.X, MathF.Min(b.X, c.X)), MathF.Min(a.Y, MathF.Min(b.Y, c.Y)),
            MathF.Max(a.X, MathF.Max(b.X, c.X)), MathF.Max(a.Y, MathF.Max(b.Y, c.Y)), p);
    }

    /// <summary>Paints a texture of the same size over the canvas (the card's mask and rim), shrunk by an inset.</summary>
    public void Mask(Func<float, float, float> coverage, Paint p)
    {
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                float cov = coverage(x + 0.5f, y + 0.5f);
                if (cov > 0) Over(x, y, p, cov);
            }
        }
    }

    /// <summary>
    /// Text centred on a point by the ink of its first glyph (not the line box), optionally turned half round
    /// about that point, the way the corner index of a card is printed upside down.
    /// </summary>
    public void Text(GlyphRun run, string text, Vector2 center, bool turned, Paint p, float tracking = 0)
    {
        float width = run.Width(text, tracking);
        var first = run[char.ConvertToUtf32(text, 0)];
        float midY = first is null ? run.Size / 2f : first.OffsetY + first.Height / 2f;
        float penX = -width / 2;
        for (int i = 0; i < text.Length; i += char.IsSurrogatePair(text, i) ? 2 : 1)
        {
            var g = run[char.ConvertToUtf32(text, i)];
            if (g is null) { penX += run.Size / 2f; continue; }
            for (int gy = 0; gy < g.Height; gy++)
            {
                for (int gx = 0; gx < g.Width; gx++)
                {
                    float cov = g.Coverage[gy * g.Width + gx] / 255f;
                    if (cov <= 0) continue;
                    float lx = penX + g.OffsetX + gx, ly = g.OffsetY + gy - midY;
                    int x, y;
                    if (turned) { x = (int)MathF.Floor(center.X - lx - 1 + 0.5f); y = (int)MathF.Floor(center.Y - ly - 1 + 0.5f); }
                    else { x = (int)MathF.Floor(center.X + lx + 0.5f); y = (int)MathF.Floor(center.Y + ly + 0.5f); }
                    if (x >= 0 && y >= 0 && x < Width && y < Height) Over(x, y, p, cov);
                }
            }
            penX += g.Advance + tracking;
        }
    }

    /// <summary>Straight RGBA bytes; fully clear pixels take <paramref name="ground"/> so filtering at edges keeps its colour.</summary>
    public byte[] ToBytes(Paint ground)
    {
        var bytes = new byte[Width * Height * 4];
        for (int i = 0; i < Width * Height; i++)
        {
            float a = _px[i * 4 + 3];
            int o = i * 4;
            if (a <= 1e-4f)
            {
                bytes[o] = B(ground.R); bytes[o + 1] = B(ground.G); bytes[o + 2] = B(ground.B); bytes[o + 3] = 0;
                continue;
            }
            bytes[o] = B(_px[o] / a); bytes[o + 1] = B(_px[o + 1] / a); bytes[o + 2] = B(_px[o + 2] / a); bytes[o + 3] = B(a);
        }
        return bytes;
    }

    private void Over(int x, int y, Paint p, float coverage)
    {
        int o = (y * Width + x) * 4;
        float a = p.A * coverage, k = 1f - a;
        _px[o] = p.R * a + _px[o] * k;
        _px[o + 1] = p.G * a + _px[o + 1] * k;
        _px[o + 2] = p.B * a + _px[o + 2] * k;
        _px[o + 3] = a + _px[o + 3] * k;
    }

    private static byte B(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    private static float Wrap(float a)
    {
        while (a > MathF.PI) a -= MathF.Tau;
        while (a < -MathF.PI) a += MathF.Tau;
        return a;
    }

    private static float SegmentDistance(Vector2 p, Vector2 a, Vector2 b)
    {
        var pa = p - a;
        var ba = b - a;
        float h = Math.Clamp(Vector2.Dot(pa, ba) / MathF.Max(1e-6f, Vector2.Dot(ba, ba)), 0f, 1f);
        return (pa - ba * h).Length();
    }

    private static float TriangleDistance(Vector2 p, Vector2 p0, Vector2 p1, Vector2 p2)
    {
        // Signed distance to a triangle, either winding.
        Vector2 e0 = p1 - p0, e1 = p2 - p1, e2 = p0 - p2;
        Vector2 v0 = p - p0, v1 = p - p1, v2 = p - p2;
        Vector2 pq0 = v0 - e0 * Math.Clamp(Vector2.Dot(v0, e0) / Vector2.Dot(e0, e0), 0f, 1f);
        Vector2 pq1 = v1 - e1 * Math.Clamp(Vector2.Dot(v1, e1) / Vector2.Dot(e1, e1), 0f, 1f);
        Vector2 pq2 = v2 - e2 * Math.Clamp(Vector2.Dot(v2, e2) / Vector2.Dot(e2, e2), 0f, 1f);
        float s = MathF.Sign(e0.X * e2.Y - e0.Y * e2.X);
        float dx = MathF.Min(MathF.Min(Vector2.Dot(pq0, pq0), Vector2.Dot(pq1, pq1)), Vector2.Dot(pq2, pq2));
        float dy = MathF.Min(MathF.Min(s * (v0.X * e0.Y - v0.Y * e0.X), s * (v1.X * e1.Y - v1.Y * e1.X)), s * (v2.X * e2.Y - v2.Y * e2.X));
        return -MathF.Sqrt(dx) * MathF.Sign(dy);
    }
}
