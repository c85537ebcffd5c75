using System.Numerics;
using CastleKeys.Scenes;
using Paint = CastleKeys.Desktop.Art.Canvas.Paint;

namespace CastleKeys.Desktop.Art;

/// <summary>The glyph runs the card faces and icons are printed with, each at the exact size it is used.</summary>
internal sealed record CardFonts(
    GlyphRun Rank, GlyphRun RankTen, GlyphRun Court, GlyphRun Joker,
    GlyphRun CornerSuit, GlyphRun Pip, GlyphRun AcePip, GlyphRun CourtSuit, GlyphRun Star, GlyphRun SmallStar);

/// <summary>
/// Paints one card face (256 x 370, top left origin): a cream face with a thin rim, the rank and suit large in the
/// top-left and (turned) bottom-right corners so they read even when the card is small on screen, and in the
/// middle the classic pip layout, one big pip for an ace, a crowned letter for the court cards, and a star for
/// the joker.
/// </summary>
internal static class CardPainter
{
    public const int W = Rendering.ArtBook.CardWidth;
    public const int H = Rendering.ArtBook.CardHeight;
    public static readonly Paint CreamGround = Paint.Bytes(250, 246, 232);
    private static readonly Paint Cream = Paint.Bytes(250, 246, 232);
    private static readonly Paint Rim = Paint.Bytes(190, 178, 150);
    private static readonly Paint Red = Paint.Bytes(200, 26, 40);
    private static readonly Paint Ink = Paint.Bytes(26, 28, 40);
    private static readonly Paint Gold = Paint.Bytes(226, 176, 48);
    private static readonly Paint GoldDark = Paint.Bytes(150, 104, 20);

    // Pip places as (column 0..2, row 0..6) for 2..10.
    private static readonly (float C, float R)[][] PipLayouts =
    [
        [],
        [],
        [(1, 0), (1, 6)],
        [(1, 0), (1, 3), (1, 6)],
        [(0, 0), (2, 0), (0, 6), (2, 6)],
        [(0, 0), (2, 0), (1, 3), (0, 6), (2, 6)],
        [(0, 0), (2, 0), (0, 3), (2, 3), (0, 6), (2, 6)],
        [(0, 0), (2, 0), (1, 1.5f), (0, 3), (2, 3), (0, 6), (2, 6)],
        [(0, 0), (2, 0), (1, 1.5f), (0, 3), (2, 3), (1, 4.5f), (0, 6), (2, 6)],
        [(0, 0), (2, 0), (0, 2), (2, 2), (1, 3), (0, 4), (2, 4), (0, 6), (2, 6)],
        [(0, 0), (2, 0), (1, 1), (0, 2), (2, 2), (0, 4), (2, 4), (1, 5), (0, 6), (2, 6)],
    ];

    public static Canvas Face(CardLook look, CardFonts f, System.Buffers.ArrayPool<float> pool)
    {
        var c = new Canvas(W, H, pool);
        Base(c);
        if (look.Joker)
        {
            Joker(c, f);
            return c;
        }
        var ink = look.Red ? Red : Ink;
        string suit = look.Symbol.ToString();
        Corner(c, f, look.Rank, suit, ink, turned: false);
        Corner(c, f, look.Rank, suit, ink, turned: true);
        int rank = look.Rank switch { "A" => 1, "J" => 11, "Q" => 12, "K" => 13, _ => int.Parse(look.Rank, System.Globalization.CultureInfo.InvariantCulture) };
        if (rank == 1) c.Text(f.AcePip, suit, new Vector2(W / 2f, H / 2f + 4), false, ink);
        else if (rank <= 10) Pips(c, f, rank, suit, ink);
        else Court(c, f, look, ink);
        return c;
    }

    private static void Base(Canvas c)
    {
        c.Mask((x, y) => Pixels.Smooth(0.75f, -0.75f, Pixels.RoundedBox(x - W / 2f, y - H / 2f, W / 2f - 1.5f, H / 2f - 1.5f, 22f)), Rim);
        c.Mask((x, y) => Pixels.Smooth(0.75f, -0.75f, Pixels.RoundedBox(x - W / 2f, y - H / 2f, W / 2f - 5.5f, H / 2f - 5.5f, 18f)), Cream);
    }

    private static void Corner(Canvas c, CardFonts f, string rank, string suit, Paint ink, bool turned)
    {
        // "10" is two glyphs wide: a smaller size keeps it inside the corner column.
        var run = rank.Length > 1 ? f.RankTen : f.Rank;
        var rankAt = new Vector2(rank.Length > 1 ? 42 : 40, 56);
        var suitAt = new Vector2(40, 122);
        if (turned)
        {
            rankAt = new Vector2(W, H) - rankAt;
            suitAt = new Vector2(W, H) - suitAt;
        }
        c.Text(run, rank, rankAt, turned, ink, tracking: rank.Length > 1 ? -10 : 0);
        c.Text(f.CornerSuit, suit, suitAt, turned, ink);
    }

    private static void Pips(Canvas c, CardFonts f, int rank, string suit, Paint ink)
    {
        // Columns kept clear of the corner index (a "10" is nearly as wide as the corner).
        const float x0 = 98, dx = 30, y0 = 70, dy = 38.3f;
        foreach (var (col, row) in PipLayouts[rank])
            c.Text(f.Pip, suit, new Vector2(x0 + col * dx, y0 + row * dy), row > 3, ink);
    }

    private static void Court(Canvas c, CardFonts f, CardLook look, Paint ink)
    {
        var fill = look.Red ? Paint.Bytes(252, 228, 222) : Paint.Bytes(226, 232, 248);
        c.RoundRect(76, 40, 104, 290, 10, fill);
        c.RoundRectLine(76, 40, 104, 290, 10, 3, Gold);
        int spikes = look.Rank switch { "J" => 3, "Q" => 4, _ => 5 };
        Crown(c, new Vector2(128, 112), 84, 52, spikes);
        c.Text(f.Court, look.Rank, new Vector2(128, 196), false, ink);
        c.Text(f.CourtSuit, look.Symbol.ToString(), new Vector2(128, 280), false, ink);
    }

    /// <summary>A crown: a band with <paramref name="spikes"/> points, a jewel on each and three stones in the band.</summary>
    private static void Crown(Canvas c, Vector2 center, float width, float height, int spikes)
    {
        float left = center.X - width / 2, right = center.X + width / 2;
        float baseTop = center.Y + height * 0.18f, baseBottom = center.Y + height / 2;
        float tipY = center.Y - height / 2;
        float step = width / (spikes - 1);
        for (int i = 0; i < spikes; i++)
        {
            float x = left + i * step, half = step * 0.45f;
            c.Triangle(new Vector2(Math.Max(left, x - half), baseTop + 1), new Vector2(Math.Min(right, x + half), baseTop + 1), new Vector2(x, tipY), Gold);
        }
        // Valleys between the spikes, so the band reads as one piece.
        for (int i = 0; i < spikes - 1; i++)
        {
            float x = left + (i + 0.5f) * step;
            c.Triangle(new Vector2(x - step * 0.55f, baseTop + 1), new Vector2(x + step * 0.55f, baseTop + 1), new Vector2(x, baseTop - height * 0.22f), Gold);
        }
        c.Rect(left, baseTop, width, baseBottom - baseTop, Gold);
        c.RoundRectLine(left, baseTop, width, baseBottom - baseTop, 0, 2, GoldDark);
        for (int i = 0; i < spikes; i++)
        {
            var tip = new Vector2(left + i * step, tipY);
            c.Circle(tip, 6, GoldDark);
            c.Circle(tip, 4, Paint.Bytes(255, 236, 150));
        }
        float mid = (baseTop + baseBottom) / 2;
        c.Circle(new Vector2(center.X, mid), 6, Paint.Bytes(200, 30, 50));
        c.Circle(new Vector2(left + width * 0.2f, mid), 4, Paint.Bytes(40, 110, 210));
        c.Circle(new Vector2(right - width * 0.2f, mid), 4, Paint.Bytes(40, 160, 80));
    }

    private static void Joker(Canvas c, CardFonts f)
    {
        // Bands of colour behind a big golden star.
        Paint[] bands =
        [
            Paint.Bytes(230, 60, 70, 150), Paint.Bytes(245, 150, 40, 150), Paint.Bytes(240, 210, 60, 150),
            Paint.Bytes(70, 180, 90, 150), Paint.Bytes(60, 130, 220, 150), Paint.Bytes(150, 80, 200, 150),
        ];
        float fx = 24, fy = 70, fw = W - 48, fh = H - 140, bandH = fh / bands.Length;
        for (int i = 0; i < bands.Length; i++) c.Rect(fx, fy + i * bandH, fw, bandH + (i == bands.Length - 1 ? 0 : 1), bands[i]);
        c.RoundRectLine(fx, fy, fw, fh, 0, 3, Gold);
        var center = new Vector2(W / 2f, H / 2f);
        for (int i = 0; i < 8; i++)
        {
            var off = new Vector2(MathF.Cos(i * MathF.PI / 4), MathF.Sin(i * MathF.PI / 4)) * 4;
            c.Text(f.Star, "★", center + off, false, Paint.Bytes(160, 30, 60));
        }
        c.Text(f.Star, "★", center, false, Gold);
        c.Text(f.Joker, "JOKER", new Vector2(W / 2f, 42), false, Paint.Bytes(160, 30, 120));
        c.Text(f.Joker, "JOKER", new Vector2(W / 2f, H - 42), true, Paint.Bytes(40, 90, 190));
        c.Text(f.SmallStar, "★", new Vector2(30, 40), false, Red);
        c.Text(f.SmallStar, "★", new Vector2(W - 30, H - 40), true, Red);
    }
}
