using CastleKeys.Scenes;
using SkiaSharp;

namespace CastleKeys.Desktop.Art;

/// <summary>White icons on a clear ground, drawn as vector shapes in a 96-unit square, for buttons the interface tints.</summary>
internal static class Icons
{
    public static void Draw(SKCanvas c, string key, int size)
    {
        c.Scale(size / 96f);
        using var fill = new SKPaint { Color = SKColors.White, IsAntialias = true };
        using var line = new SKPaint { Color = SKColors.White, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 8, StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round };
        switch (key)
        {
            case "icon:undo":
                c.DrawArc(SKRect.Create(20, 22, 56, 56), -200, 260, false, line);
                Arrowhead(c, new SKPoint(22, 40), -110, fill);
                break;
            case "icon:music":
                c.DrawOval(SKRect.Create(18, 58, 26, 20), fill);
                c.DrawOval(SKRect.Create(52, 50, 26, 20), fill);
                c.DrawLine(40, 66, 40, 20, line);
                c.DrawLine(74, 58, 74, 14, line);
                c.DrawLine(40, 20, 74, 14, line);
                break;
            case "icon:check":
                using (var check = new Shape())
                {
                    check.MoveTo(18, 50);
                    check.LineTo(40, 72);
                    check.LineTo(80, 26);
                    line.StrokeWidth = 12;
                    c.DrawPath(check, line);
                }
                break;
            case "icon:star": Suits.Draw(c, Suit.None, SKRect.Create(8, 8, 80, 80), SKColors.White); break;
            case "icon:heart": Suits.Draw(c, Suit.Hearts, SKRect.Create(12, 14, 72, 68), SKColors.White); break;
            case "icon:close":
                line.StrokeWidth = 12;
                c.DrawLine(26, 26, 70, 70, line);
                c.DrawLine(70, 26, 26, 70, line);
                break;
            case "icon:play":
                using (var tri = new Shape())
                {
                    tri.MoveTo(30, 18);
                    tri.LineTo(78, 48);
                    tri.LineTo(30, 78);
                    tri.Close();
                    c.DrawPath(tri, fill);
                }
                break;
            case "icon:info":
                c.DrawCircle(48, 48, 40, line);
                c.DrawCircle(48, 28, 6, fill);
                c.DrawRoundRect(SKRect.Create(42, 40, 12, 34), 4, 4, fill);
                break;
            case "icon:sound":
            case "icon:mute":
                Speaker(c, fill);
                if (key == "icon:mute")
                {
                    c.DrawLine(58, 34, 84, 62, line);
                    c.DrawLine(84, 34, 58, 62, line);
                }
                else
                {
                    line.StrokeWidth = 6;
                    c.DrawArc(SKRect.Create(21, 23, 50, 50), -50, 100, false, line);
                    c.DrawArc(SKRect.Create(7, 9, 78, 78), -50, 100, false, line);
                }
                break;
            case "icon:lock":
                line.StrokeWidth = 9;
                c.DrawArc(SKRect.Create(27, 20, 42, 44), 180, 180, false, line);
                c.DrawLine(27, 42, 27, 48, line);
                c.DrawLine(69, 42, 69, 48, line);
                c.DrawRoundRect(SKRect.Create(16, 44, 64, 44), 8, 8, fill);
                break;
            case "icon:menu":
                for (int i = 0; i < 3; i++) c.DrawRoundRect(SKRect.Create(16, 22 + i * 22, 64, 10), 5, 5, fill);
                break;
            case "icon:back":
            case "icon:next":
                if (key == "icon:next") c.Scale(-1, 1, 48, 48);
                using (var arrow = new Shape())
                {
                    arrow.MoveTo(14, 48);
                    arrow.LineTo(50, 16);
                    arrow.LineTo(50, 36);
                    arrow.LineTo(84, 36);
                    arrow.LineTo(84, 60);
                    arrow.LineTo(50, 60);
                    arrow.LineTo(50, 80);
                    arrow.Close();
                    c.DrawPath(arrow, fill);
                }
                break;
            case "icon:settings":
                line.StrokeWidth = 14;
                line.StrokeCap = SKStrokeCap.Butt;
                for (int i = 0; i < 8; i++)
                {
                    float a = i * MathF.PI / 4;
                    c.DrawLine(48 + 26 * MathF.Cos(a), 48 + 26 * MathF.Sin(a), 48 + 40 * MathF.Cos(a), 48 + 40 * MathF.Sin(a), line);
                }
                line.StrokeWidth = 18;
                c.DrawCircle(48, 48, 20, line);
                break;
            case "icon:key":
                Emblem.Key(c, new SKPoint(8, 48), 82, 10, fill);
                break;
            case "icon:crown":
                using (var crown = new Shape())
                {
                    crown.MoveTo(14, 76);
                    crown.LineTo(14, 26);
                    crown.LineTo(32, 50);
                    crown.LineTo(48, 18);
                    crown.LineTo(64, 50);
                    crown.LineTo(82, 26);
                    crown.LineTo(82, 76);
                    crown.Close();
                    c.DrawPath(crown, fill);
                }
                foreach (var (x, y) in new[] { (14f, 22f), (48f, 14f), (82f, 22f) }) c.DrawCircle(x, y, 6, fill);
                break;
            case "icon:joker":
                line.StrokeWidth = 6;
                c.DrawRoundRect(SKRect.Create(20, 8, 56, 80), 10, 10, line);
                Suits.Draw(c, Suit.None, SKRect.Create(30, 30, 36, 36), SKColors.White);
                break;
            case "icon:share":
                line.StrokeWidth = 6;
                c.DrawLine(30, 48, 68, 26, line);
                c.DrawLine(30, 48, 68, 70, line);
                c.DrawCircle(30, 48, 12, fill);
                c.DrawCircle(68, 26, 12, fill);
                c.DrawCircle(68, 70, 12, fill);
                break;
        }
    }

    private static void Speaker(SKCanvas c, SKPaint fill)
    {
        using var s = new Shape();
        s.MoveTo(12, 36);
        s.LineTo(28, 36);
        s.LineTo(48, 18);
        s.LineTo(48, 78);
        s.LineTo(28, 60);
        s.LineTo(12, 60);
        s.Close();
        c.DrawPath(s, fill);
    }

    private static void Arrowhead(SKCanvas c, SKPoint tip, float degrees, SKPaint fill)
    {
        c.Save();
        c.Translate(tip.X, tip.Y);
        c.RotateDegrees(degrees);
        using var head = new Shape();
        head.MoveTo(0, -14);
        head.LineTo(16, 8);
        head.LineTo(-16, 8);
        head.Close();
        c.DrawPath(head, fill);
        c.Restore();
    }
}
