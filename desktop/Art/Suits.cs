/*
 * Builds each sign once, when the type is first used, as a path in a box from 0 to 1, and keeps it
 * for all later calls. Drawing looks up the shared path by suit, copies it, stretches the copy to
 * the target box and fills it in the ink the caller passes. The makers record their outlines in a
 * Shape, whose conversion to SKPath hands out the path it still owns, so disposing that Shape
 * would dispose the path too.
 */
using CastleKeys.Scenes;
using SkiaSharp;

namespace CastleKeys.Desktop.Art;

/// <summary>
/// The four suit signs and the star as vector paths in a unit box (y down), so a pip is as crisp at 6 px as at
/// 100 px and looks the same whatever font the system has.
/// </summary>
internal static class Suits
{
    private static readonly SKPath Heart = MakeHeart();
    private static readonly SKPath Diamond = MakeDiamond();
    private static readonly SKPath Spade = MakeSpade();
    private static readonly SKPath Club = MakeClub();
    private static readonly SKPath StarPath = MakeStar(5, 0.5f, 0.2f);

    public static readonly SKColor Black = new(26, 28, 40);
    public static readonly SKColor Red = new(196, 24, 38);
    public static readonly SKColor Blue = new(24, 84, 190);
    public static readonly SKColor Green = new(18, 124, 58);

    /// <summary>The ink of a suit: red and black, or with four colours diamonds blue and clubs green.</summary>
    public static SKColor Ink(Suit suit, DeckStyle style) => suit switch
    {
        Suit.Hearts => Red,
        Suit.Diamonds => style.FourColours ? Blue : Red,
        Suit.Clubs => style.FourColours ? Green : Black,
        Suit.None => Red,
        _ => Black,
    };

    /// <summary>
    /// Returns the shared path itself, so callers must neither change nor dispose it. Suit.None and
    /// unlisted values get the star.
    /// </summary>
    public static SKPath Unit(Suit suit) => suit switch
    {
        Suit.Hearts => Heart,
        Suit.Diamonds => Diamond,
        Suit.Spades => Spade,
        Suit.Clubs => Club,
        _ => StarPath,
    };

    /// <summary>The suit's path filling <paramref name="box"/> (a new path the caller owns).</summary>
    public static SKPath In(Suit suit, SKRect box)
    {
        var p = new SKPath(Unit(suit));
        // Scales first, then moves: with Left 10 and Width 20, x 0.5 lands at 20. A box that is
        // not square stretches the sign.
        p.Transform(SKMatrix.CreateScaleTranslation(box.Width, box.Height, box.Left, box.Top));
        return p;
    }

    public static void Draw(SKCanvas canvas, Suit suit, SKRect box, SKColor ink, bool turned = false)
    {
        using var path = In(suit, box);
        using var paint = new SKPaint { Color = ink, IsAntialias = true, Style = SKPaintStyle.Fill };
        if (turned)
        {
            // Half a turn about the box's centre keeps the sign in the same box; the saved matrix
            // keeps later drawing upright.
            canvas.Save();
            canvas.RotateDegrees(180, box.MidX, box.MidY);
        }
        canvas.DrawPath(path, paint);
        if (turned) canvas.Restore();
    }

    /// <summary>A star of <paramref name="points"/> points round (0.5, 0.5).</summary>
    public static SKPath MakeStar(int points, float outer, float inner)
    {
        var p = new Shape();
        for (int i = 0; i < points * 2; i++)
        {
            float r = i % 2 == 0 ? outer : inner;
            // Starts straight up, as y runs down; five points give ten corners 36 degrees apart,
            // outer and inner by turns.
            float a = -MathF.PI / 2 + i * MathF.PI / points;
            var pt = new SKPoint(0.5f + r * MathF.Cos(a), 0.5f + r * MathF.Sin(a));
            if (i == 0) p.MoveTo(pt);
            else p.LineTo(pt);
        }
        p.Close();
        return p;
    }

    private static SKPath MakeHeart()
    {
        // Runs from the notch down the left side to the tip, then back up with each x mirrored as
        // 1 - x.
        var p = new Shape();
        p.MoveTo(0.5f, 0.24f);
        p.CubicTo(0.5f, 0.04f, 0.08f, -0.02f, 0.02f, 0.3f);
        p.CubicTo(-0.02f, 0.56f, 0.28f, 0.74f, 0.5f, 1.0f);
        p.CubicTo(0.72f, 0.74f, 1.02f, 0.56f, 0.98f, 0.3f);
        p.CubicTo(0.92f, -0.02f, 0.5f, 0.04f, 0.5f, 0.24f);
        p.Close();
        return p;
    }

    private static SKPath MakeDiamond()
    {
        var p = new Shape();
        p.MoveTo(0.5f, 0f);
        p.QuadTo(0.66f, 0.3f, 0.9f, 0.5f);
        p.QuadTo(0.66f, 0.7f, 0.5f, 1f);
        p.QuadTo(0.34f, 0.7f, 0.1f, 0.5f);
        p.QuadTo(0.34f, 0.3f, 0.5f, 0f);
        p.Close();
        return p;
    }

    private static SKPath Stem()
    {
        var s = new Shape();
        // Starts above the spade's notch at 0.68, so the stem overlaps the body and the union
        // joins them.
        s.MoveTo(0.5f, 0.58f);
        s.QuadTo(0.5f, 0.88f, 0.26f, 1f);
        s.LineTo(0.74f, 1f);
        s.QuadTo(0.5f, 0.88f, 0.5f, 0.58f);
        s.Close();
        return s;
    }

    private static SKPath MakeSpade()
    {
        using var body = new Shape();
        body.MoveTo(0.5f, 0f);
        body.CubicTo(0.36f, 0.2f, 0.0f, 0.34f, 0.02f, 0.6f);
        body.CubicTo(0.04f, 0.84f, 0.36f, 0.86f, 0.5f, 0.68f);
        body.CubicTo(0.64f, 0.86f, 0.96f, 0.84f, 0.98f, 0.6f);
        body.CubicTo(1.0f, 0.34f, 0.64f, 0.2f, 0.5f, 0f);
        body.Close();
        using var stem = Stem();
        // Both Shapes are disposed on return, so the result must be a path of its own, even when
        // the union fails and the body alone is copied.
        return body.Path.Op(stem, SKPathOp.Union) ?? new SKPath(body);
    }

    private static SKPath MakeClub()
    {
        using var leaves = new Shape();
        leaves.AddCircle(0.5f, 0.25f, 0.23f);
        using var left = new Shape();
        left.AddCircle(0.25f, 0.6f, 0.23f);
        using var right = new Shape();
        right.AddCircle(0.75f, 0.6f, 0.23f);
        using var middle = new Shape();
        // Fills the middle, where the side leaves stop at x 0.48 and 0.52.
        middle.AddCircle(0.5f, 0.5f, 0.14f);
        using var stem = Stem();
        var all = new SKPath(leaves);
        foreach (var part in new[] { left, right, middle, stem })
        {
            var next = all.Op(part, SKPathOp.Union);
            // A failed union leaves out that part and keeps the outline so far.
            if (next is null) continue;
            all.Dispose();
            all = next;
        }
        return all;
    }
}
