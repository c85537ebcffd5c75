using System.Numerics;
using Paint = CastleKeys.Desktop.Art.Canvas.Paint;

namespace CastleKeys.Desktop.Art;

/// <summary>Glyph runs the icons print with.</summary>
internal sealed record IconFonts(GlyphRun Big, GlyphRun Star, GlyphRun Cross, GlyphRun Play, GlyphRun Letter, GlyphRun SmallStar);

/// <summary>White icons on a clear ground, 96 pixels square, for buttons the interface tints as it likes.</summary>
internal static class Icons
{
    public const int S = 96;
    private static readonly Paint Ink = new(1, 1, 1);

    public static Canvas Draw(string key, IconFonts f, System.Buffers.ArrayPool<float> pool)
    {
        var c = new Canvas(S, S, pool);
        var mid = new Vector2(S / 2f, S / 2f);
        switch (key)
        {
            case "icon:undo": c.Text(f.Big, "↺", mid, false, Ink); break;
            case "icon:music": c.Text(f.Big, "♪", mid, false, Ink); break;
            case "icon:check": c.Text(f.Big, "✓", mid, false, Ink); break;
            case "icon:star": c.Text(f.Star, "★", mid, false, Ink); break;
            case "icon:heart": c.Text(f.Star, "♥", mid, false, Ink); break;
            case "icon:close": c.Text(f.Cross, "×", mid, false, Ink); break;
            case "icon:play": c.Text(f.Play, "▶", mid + new Vector2(4, 0), false, Ink); break;
            case "icon:info":
                c.Ring(mid, 36, 44, 0, 360, Ink);
                c.Text(f.Letter, "i", mid, false, Ink);
                break;
            case "icon:sound":
            case "icon:mute":
                Speaker(c);
                if (key == "icon:mute")
                {
                    c.Line(new Vector2(58, 34), new Vector2(84, 62), 8, Ink);
                    c.Line(new Vector2(84, 34), new Vector2(58, 62), 8, Ink);
                }
                else
                {
                    c.Ring(new Vector2(46, 48), 22, 28, -50, 50, Ink);
                    c.Ring(new Vector2(46, 48), 36, 42, -50, 50, Ink);
                }
                break;
            case "icon:lock":
                c.Ring(new Vector2(48, 42), 16, 25, 180, 360, Ink);
                c.Rect(23, 41, 9, 8, Ink);
                c.Rect(64, 41, 9, 8, Ink);
                c.RoundRect(16, 44, 64, 44, 8, Ink);
                break;
            case "icon:menu":
                for (int i = 0; i < 3; i++) c.RoundRect(16, 22 + i * 22, 64, 10, 5, Ink);
                break;
            case "icon:back":
            case "icon:next":
                Arrow(c, key == "icon:next");
                break;
            case "icon:settings":
                for (int i = 0; i < 8; i++)
                {
                    var d = new Vector2(MathF.Cos(i * MathF.PI / 4), MathF.Sin(i * MathF.PI / 4));
                    c.Line(mid + d * 24, mid + d * 40, 14, Ink);
                }
                c.Ring(mid, 12, 32, 0, 360, Ink);
                break;
            case "icon:key":
                c.Ring(new Vector2(28, 48), 10, 20, 0, 360, Ink);
                c.Rect(44, 43, 44, 10, Ink);
                c.Rect(70, 53, 8, 14, Ink);
                c.Rect(82, 53, 6, 10, Ink);
                break;
            case "icon:crown":
                c.Rect(14, 62, 68, 16, Ink);
                c.Triangle(new Vector2(14, 64), new Vector2(34, 64), new Vector2(14, 22), Ink);
                c.Triangle(new Vector2(30, 64), new Vector2(66, 64), new Vector2(48, 16), Ink);
                c.Triangle(new Vector2(62, 64), new Vector2(82, 64), new Vector2(82, 22), Ink);
                c.Circle(new Vector2(14, 22), 6, Ink);
                c.Circle(new Vector2(48, 16), 6, Ink);
                c.Circle(new Vector2(82, 22), 6, Ink);
                break;
            case "icon:joker":
                c.RoundRectLine(20, 8, 56, 80, 10, 6, Ink);
                c.Text(f.SmallStar, "★", mid, false, Ink);
                break;
            case "icon:share":
                c.Line(new Vector2(30, 48), new Vector2(68, 26), 6, Ink);
                c.Line(new Vector2(30, 48), new Vector2(68, 70), 6, Ink);
                c.Circle(new Vector2(30, 48), 12, Ink);
                c.Circle(new Vector2(68, 26), 12, Ink);
                c.Circle(new Vector2(68, 70), 12, Ink);
                break;
        }
        return c;
    }

    private static void Speaker(Canvas c)
    {
        c.Rect(12, 36, 16, 24, Ink);
        c.Triangle(new Vector2(26, 36), new Vector2(26, 60), new Vector2(48, 78), Ink);
        c.Triangle(new Vector2(26, 36), new Vector2(48, 78), new Vector2(48, 18), Ink);
    }

    private static void Arrow(Canvas c, bool right)
    {
        float s = right ? -1 : 1, cx = S / 2f;
        c.Triangle(new Vector2(cx - s * 34, 48), new Vector2(cx + s * 2, 16), new Vector2(cx + s * 2, 80), Ink);
        c.Rect(right ? cx - 36 : cx - 2, 36, 38, 24, Ink);
    }
}
