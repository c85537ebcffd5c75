using System.Numerics;
using CastleKeys.Desktop.Rendering;
using CastleKeys.Scenes;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace CastleKeys.Desktop.Art;

/// <summary>
/// Paints one card face into the current canvas (256 x 370, top left origin): a cream face with a thin rim, the
/// rank and suit large in the top-left and (turned) bottom-right corners so they read even when the card is small
/// on screen, and in the middle the classic pip layout, one big pip for an ace, a crowned letter for the court
/// cards, and a star for the joker.
/// </summary>
internal sealed class CardPainter
{
    private const int W = ArtBook.CardWidth;
    private const int H = ArtBook.CardHeight;
    private static readonly RColor Cream = new(250, 246, 232, 255);
    private static readonly RColor Rim = new(190, 178, 150, 255);
    private static readonly RColor Red = new(200, 26, 40, 255);
    private static readonly RColor Ink = new(26, 28, 40, 255);
    private static readonly RColor Gold = new(226, 176, 48, 255);
    private static readonly RColor GoldDark = new(150, 104, 20, 255);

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

    private readonly Texture2D _mask;
    private readonly Font _face;
    private readonly Font _pips;
    private readonly Font _joker;

    public CardPainter(Texture2D mask, Font face, Font pips, Font joker)
    {
        _mask = mask;
        _face = face;
        _pips = pips;
        _joker = joker;
    }

    public void Face(CardLook look)
    {
        Base();
        if (look.Joker) { Joker(); return; }
        var ink = look.Red ? Red : Ink;
        string suit = look.Symbol.ToString();
        Corner(look.Rank, suit, ink, top: true);
        Corner(look.Rank, suit, ink, top: false);
        int rank = look.Rank switch { "A" => 1, "J" => 11, "Q" => 12, "K" => 13, _ => int.Parse(look.Rank, System.Globalization.CultureInfo.InvariantCulture) };
        if (rank == 1) ArtBook.Centered(_pips, suit, new Vector2(W / 2f, H / 2f + 4), 210, 0, ink);
        else if (rank <= 10) Pips(rank, suit, ink);
        else Court(look, ink);
    }

    private void Base()
    {
        var src = new Rectangle(0, 0, W, H);
        Raylib.DrawTexturePro(_mask, src, new Rectangle(0, 0, W, H), Vector2.Zero, 0, Rim);
        Raylib.DrawTexturePro(_mask, src, new Rectangle(4, 4, W - 8, H - 8), Vector2.Zero, 0, Cream);
    }

    private void Corner(string rank, string suit, RColor ink, bool top)
    {
        // "10" is two glyphs wide: squeeze it a little so it fits the corner column.
        float size = rank.Length > 1 ? 84 : 100;
        var rankAt = new Vector2(40, 56);
        var suitAt = new Vector2(40, 122);
        float rot = 0;
        if (!top)
        {
            rankAt = new Vector2(W, H) - rankAt;
            suitAt = new Vector2(W, H) - suitAt;
            rot = 180;
        }
        ArtBook.Centered(_face, rank, rankAt, size, rot, ink);
        ArtBook.Centered(_pips, suit, suitAt, 62, rot, ink);
    }

    private void Pips(int rank, string suit, RColor ink)
    {
        const float x0 = 92, dx = 36, y0 = 70, dy = 38.3f;
        foreach (var (c, r) in PipLayouts[rank])
        {
            var at = new Vector2(x0 + c * dx, y0 + r * dy);
            ArtBook.Centered(_pips, suit, at, 52, r > 3 ? 180 : 0, ink);
        }
    }

    private void Court(CardLook look, RColor ink)
    {
        var frame = new Rectangle(76, 40, 104, 290);
        var fill = look.Red ? new RColor(252, 228, 222, 255) : new RColor(226, 232, 248, 255);
        Raylib.DrawRectangleRounded(frame, 0.18f, 8, fill);
        Raylib.DrawRectangleRoundedLinesEx(frame, 0.18f, 8, 3, Gold);
        int spikes = look.Rank switch { "J" => 3, "Q" => 4, _ => 5 };
        Crown(new Vector2(128, 112), 84, 52, spikes);
        ArtBook.Centered(_face, look.Rank, new Vector2(128, 196), 104, 0, ink);
        ArtBook.Centered(_pips, look.Symbol.ToString(), new Vector2(128, 280), 58, 0, ink);
    }

    /// <summary>A crown: a band with <paramref name="spikes"/> points, a jewel on each and a red stone in the band.</summary>
    private static void Crown(Vector2 center, float width, float height, int spikes)
    {
        float left = center.X - width / 2, right = center.X + width / 2;
        float baseTop = center.Y + height * 0.18f, baseBottom = center.Y + height / 2;
        float tipY = center.Y - height / 2;
        Raylib.DrawRectangleRec(new Rectangle(left, baseTop, width, baseBottom - baseTop), Gold);
        float step = width / (spikes - 1);
        for (int i = 0; i < spikes; i++)
        {
            float x = left + i * step;
            float half = step * 0.45f;
            var a = new Vector2(Math.Max(left, x - half), baseTop + 1);
            var b = new Vector2(Math.Min(right, x + half), baseTop + 1);
            var tip = new Vector2(x, tipY);
            Raylib.DrawTriangle(a, b, tip, Gold); // counter-clockwise on screen: raylib wants it so
            Raylib.DrawTriangle(b, a, tip, Gold);
            Raylib.DrawCircleV(tip, 6, GoldDark);
            Raylib.DrawCircleV(tip, 4, new RColor(255, 236, 150, 255));
        }
        // Valleys between the spikes, so the band reads as one piece.
        for (int i = 0; i < spikes - 1; i++)
        {
            float x = left + (i + 0.5f) * step;
            var a = new Vector2(x - step * 0.55f, baseTop + 1);
            var b = new Vector2(x + step * 0.55f, baseTop + 1);
            var v = new Vector2(x, baseTop - height * 0.22f);
            Raylib.DrawTriangle(a, b, v, Gold);
            Raylib.DrawTriangle(b, a, v, Gold);
        }
        Raylib.DrawRectangleLinesEx(new Rectangle(left, baseTop, width, baseBottom - baseTop), 2, GoldDark);
        Raylib.DrawCircleV(new Vector2(center.X, (baseTop + baseBottom) / 2), 6, new RColor(200, 30, 50, 255));
        Raylib.DrawCircleV(new Vector2(left + width * 0.2f, (baseTop + baseBottom) / 2), 4, new RColor(40, 110, 210, 255));
        Raylib.DrawCircleV(new Vector2(right - width * 0.2f, (baseTop + baseBottom) / 2), 4, new RColor(40, 160, 80, 255));
    }

    private void Joker()
    {
        // Bands of colour behind a big golden star.
        RColor[] bands =
        [
            new(230, 60, 70, 150), new(245, 150, 40, 150), new(240, 210, 60, 150),
            new(70, 180, 90, 150), new(60, 130, 220, 150), new(150, 80, 200, 150),
        ];
        var frame = new Rectangle(24, 70, W - 48, H - 140);
        float bandH = frame.Height / bands.Length;
        for (int i = 0; i < bands.Length; i++)
            Raylib.DrawRectangleRec(new Rectangle(frame.X, frame.Y + i * bandH, frame.Width, bandH + 1), bands[i]);
        Raylib.DrawRectangleLinesEx(frame, 3, Gold);
        var c = new Vector2(W / 2f, H / 2f);
        for (int i = 0; i < 8; i++)
        {
            var off = new Vector2(MathF.Cos(i * MathF.PI / 4), MathF.Sin(i * MathF.PI / 4)) * 4;
            ArtBook.Centered(_pips, "★", c + off, 200, 0, new RColor(160, 30, 60, 255));
        }
        ArtBook.Centered(_pips, "★", c, 200, 0, Gold);
        ArtBook.Centered(_joker, "JOKER", new Vector2(W / 2f, 42), 48, 0, new RColor(160, 30, 120, 255));
        ArtBook.Centered(_joker, "JOKER", new Vector2(W / 2f, H - 42), 48, 180, new RColor(40, 90, 190, 255));
        ArtBook.Centered(_pips, "★", new Vector2(30, 40), 40, 0, Red);
        ArtBook.Centered(_pips, "★", new Vector2(W - 30, H - 40), 40, 180, Red);
    }
}
