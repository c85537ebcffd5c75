using System.Numerics;
using CastleKeys.Desktop.Rendering;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace CastleKeys.Desktop.Art;

/// <summary>White icons on a clear ground, 96 pixels square, for buttons the interface tints as it likes.</summary>
internal static class Icons
{
    private const int S = 96;
    private static readonly RColor Ink = new(255, 255, 255, 255);

    /// <summary>Paints one icon into a 96-pixel square at the current origin.</summary>
    public static void Draw(string key, Font glyphs)
    {
        var c = new Vector2(S / 2f, S / 2f);
        switch (key)
        {
            case "icon:undo": ArtBook.Centered(glyphs, "↺", c, 84, 0, Ink); break;
            case "icon:music": ArtBook.Centered(glyphs, "♪", c, 84, 0, Ink); break;
            case "icon:star": ArtBook.Centered(glyphs, "★", c, 88, 0, Ink); break;
            case "icon:check": ArtBook.Centered(glyphs, "✓", c, 84, 0, Ink); break;
            case "icon:heart": ArtBook.Centered(glyphs, "♥", c, 88, 0, Ink); break;
            case "icon:close": ArtBook.Centered(glyphs, "×", c, 96, 0, Ink); break;
            case "icon:play": ArtBook.Centered(glyphs, "▶", c + new Vector2(4, 0), 76, 0, Ink); break;
            case "icon:info":
                Raylib.DrawRing(c, 36, 44, 0, 360, 48, Ink);
                ArtBook.Centered(glyphs, "i", c, 60, 0, Ink);
                break;
            case "icon:sound":
            case "icon:mute":
                Speaker();
                if (key == "icon:mute")
                {
                    Raylib.DrawLineEx(new Vector2(58, 34), new Vector2(84, 62), 8, Ink);
                    Raylib.DrawLineEx(new Vector2(84, 34), new Vector2(58, 62), 8, Ink);
                }
                else
                {
                    Raylib.DrawRing(new Vector2(46, 48), 22, 28, -50, 50, 16, Ink);
                    Raylib.DrawRing(new Vector2(46, 48), 36, 42, -50, 50, 16, Ink);
                }
                break;
            case "icon:lock":
                Raylib.DrawRing(new Vector2(48, 40), 16, 25, 180, 360, 24, Ink);
                Raylib.DrawRectangle(23, 40, 9, 8, Ink);
                Raylib.DrawRectangle(64, 40, 9, 8, Ink);
                Raylib.DrawRectangleRounded(new Rectangle(16, 44, 64, 44), 0.2f, 6, Ink);
                break;
            case "icon:menu":
                for (int i = 0; i < 3; i++) Raylib.DrawRectangleRounded(new Rectangle(16, 22 + i * 22, 64, 10), 0.5f, 6, Ink);
                break;
            case "icon:back":
            case "icon:next":
                Arrow(key == "icon:next");
                break;
            case "icon:settings": Gear(c); break;
            case "icon:key": KeyShape(); break;
            case "icon:crown": CrownShape(); break;
            case "icon:joker":
                Raylib.DrawRectangleRoundedLinesEx(new Rectangle(20, 8, 56, 80), 0.2f, 6, 6, Ink);
                ArtBook.Centered(glyphs, "★", c, 56, 0, Ink);
                break;
            case "icon:share":
                Raylib.DrawLineEx(new Vector2(30, 48), new Vector2(68, 26), 6, Ink);
                Raylib.DrawLineEx(new Vector2(30, 48), new Vector2(68, 70), 6, Ink);
                Raylib.DrawCircleV(new Vector2(30, 48), 12, Ink);
                Raylib.DrawCircleV(new Vector2(68, 26), 12, Ink);
                Raylib.DrawCircleV(new Vector2(68, 70), 12, Ink);
                break;
        }
    }

    private static void Tri(Vector2 a, Vector2 b, Vector2 c)
    {
        // Painted both ways round: raylib culls the one it sees from behind.
        Raylib.DrawTriangle(a, b, c, Ink);
        Raylib.DrawTriangle(a, c, b, Ink);
    }

    private static void Speaker()
    {
        Raylib.DrawRectangle(12, 36, 16, 24, Ink);
        Tri(new Vector2(26, 36), new Vector2(26, 60), new Vector2(48, 78));
        Tri(new Vector2(26, 36), new Vector2(48, 78), new Vector2(48, 18));
    }

    private static void Arrow(bool right)
    {
        float s = right ? -1 : 1;
        float cx = S / 2f;
        Tri(new Vector2(cx - s * 34, 48), new Vector2(cx + s * 2, 16), new Vector2(cx + s * 2, 80));
        Raylib.DrawRectangleRec(new Rectangle(right ? cx - 36 : cx - 2, 36, 38, 24), Ink);
    }

    private static void Gear(Vector2 c)
    {
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.PI / 4;
            var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
            Raylib.DrawLineEx(c + d * 20, c + d * 42, 14, Ink);
        }
        Raylib.DrawRing(c, 12, 32, 0, 360, 40, Ink);
    }

    private static void KeyShape()
    {
        Raylib.DrawRing(new Vector2(28, 48), 10, 20, 0, 360, 32, Ink);
        Raylib.DrawRectangle(44, 43, 44, 10, Ink);
        Raylib.DrawRectangle(70, 53, 8, 14, Ink);
        Raylib.DrawRectangle(82, 53, 6, 10, Ink);
    }

    private static void CrownShape()
    {
        Raylib.DrawRectangle(14, 62, 68, 16, Ink);
        Tri(new Vector2(14, 64), new Vector2(34, 64), new Vector2(14, 22));
        Tri(new Vector2(30, 64), new Vector2(66, 64), new Vector2(48, 16));
        Tri(new Vector2(62, 64), new Vector2(82, 64), new Vector2(82, 22));
        Raylib.DrawCircleV(new Vector2(14, 22), 6, Ink);
        Raylib.DrawCircleV(new Vector2(48, 16), 6, Ink);
        Raylib.DrawCircleV(new Vector2(82, 22), 6, Ink);
    }
}
