using CastleKeys.Scenes;
using SkiaSharp;

namespace CastleKeys.Desktop.Art;

/// <summary>
/// The court cards: a king, a queen and a jack for each suit, painted as flat, stylised portraits in a framed
/// field, the upper half turned round for the lower half as printed cards are, so a court reads the same either
/// way up.
///
/// Each half is drawn in units of the field's width (x 0..1, y 0..R down, R the half-field's height over its
/// width), with the card's middle at y = R.
/// </summary>
internal static class Courts
{
    private static readonly SKColor Skin = new(246, 214, 186);
    private static readonly SKColor SkinShade = new(226, 182, 150);
    private static readonly SKColor Gold = new(222, 172, 52);
    private static readonly SKColor GoldDark = new(150, 104, 24);
    private static readonly SKColor Outline = new(40, 30, 36);

    /// <summary>The robe and trim colours of a suit's courts.</summary>
    private static (SKColor Robe, SKColor Trim) Colours(Suit suit) => suit switch
    {
        Suit.Hearts => (new SKColor(190, 40, 52), new SKColor(40, 70, 160)),
        Suit.Diamonds => (new SKColor(214, 120, 36), new SKColor(120, 40, 110)),
        Suit.Clubs => (new SKColor(36, 110, 70), new SKColor(190, 40, 52)),
        _ => (new SKColor(36, 60, 140), new SKColor(214, 160, 40)),
    };

    public static void Paint(SKCanvas c, CardLayout l, int rank, Suit suit, SKColor ink)
    {
        var f = l.Field;
        var (robe, trim) = Colours(suit);
        using (var bg = new SKPaint { Color = CardFaces.Lighten(robe, 0.86f), IsAntialias = true })
            c.DrawRect(f, bg);
        float unit = f.Width;
        float r = f.Height / 2 / unit;
        for (int half = 0; half < 2; half++)
        {
            c.Save();
            if (half == 1) c.RotateDegrees(180, l.Width / 2f, l.Height / 2f);
            c.ClipRect(new SKRect(f.Left, f.Top, f.Right, f.MidY));
            c.Translate(f.Left, f.Top);
            c.Scale(unit);
            Figure(c, rank, r, robe, trim);
            Suits.Draw(c, suit, SKRect.Create(0.05f, 0.04f, 0.2f, 0.2f), ink);
            c.Restore();
        }
        using var frame = new SKPaint { Color = GoldDark, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = MathF.Max(1f, unit / 60f) };
        c.DrawRect(f, frame);
        frame.StrokeWidth = MathF.Max(0.8f, unit / 120f);
        c.DrawLine(f.Left, f.MidY, f.Right, f.MidY, frame);
    }

    private static SKPaint Fill(SKColor colour) => new() { Color = colour, IsAntialias = true, Style = SKPaintStyle.Fill };

    private static SKPaint Stroke(SKColor colour, float width) =>
        new() { Color = colour, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = width, StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round };

    private static void Figure(SKCanvas c, int rank, float r, SKColor robe, SKColor trim)
    {
        float headY = r * 0.53f;
        Held(c, rank, r);
        Robe(c, rank, r, robe, trim);
        // The head is drawn larger than life, as on printed courts, so the face reads on a small card.
        c.Save();
        c.Translate(0.5f, headY);
        c.Scale(1.3f);
        c.Translate(-0.5f, -headY);
        if (rank == 12) LongHair(c, headY);
        Face(c, headY, rank);
        if (rank == 13) Beard(c, headY);
        switch (rank)
        {
            case 13: Crown(c, headY - 0.3f, 0.38f, 0.2f, 5); break;
            case 12: Crown(c, headY - 0.25f, 0.3f, 0.13f, 3); break;
            default: Cap(c, headY, trim); break;
        }
        c.Restore();
    }

    /// <summary>Shoulders and chest down to the card's middle, with a trimmed neckline and a gold chain.</summary>
    private static void Robe(SKCanvas c, int rank, float r, SKColor robe, SKColor trim)
    {
        float neck = r * 0.66f;
        using var body = new Shape();
        body.MoveTo(0.02f, r);
        body.CubicTo(0.02f, neck + 0.12f, 0.12f, neck + 0.02f, 0.34f, neck);
        body.LineTo(0.66f, neck);
        body.CubicTo(0.88f, neck + 0.02f, 0.98f, neck + 0.12f, 0.98f, r);
        body.Close();
        using (var p = Fill(robe)) c.DrawPath(body, p);
        // One side in the trim colour, as court robes are parted.
        c.Save();
        c.ClipPath(body, antialias: true);
        using (var p = Fill(trim)) c.DrawRect(new SKRect(0.5f, neck, 1f, r), p);
        // A band of pattern across the chest.
        using (var p = Fill(Gold)) c.DrawRect(new SKRect(0, r - 0.16f, 1, r - 0.1f), p);
        using (var dots = Fill(robe))
            for (float x = 0.06f; x < 1f; x += 0.1f) c.DrawCircle(x, r - 0.13f, 0.018f, dots);
        c.Restore();
        using (var o = Stroke(Outline, 0.012f)) c.DrawPath(body, o);
        // The collar: ermine for the king, lace for the queen, a plain band for the jack.
        using var collar = new Shape();
        collar.MoveTo(0.3f, neck + 0.005f);
        collar.QuadTo(0.5f, neck + 0.14f, 0.7f, neck + 0.005f);
        collar.QuadTo(0.5f, neck + 0.06f, 0.3f, neck + 0.005f);
        collar.Close();
        using (var p = Fill(rank == 11 ? Gold : new SKColor(250, 248, 240))) c.DrawPath(collar, p);
        if (rank == 13)
        {
            using var spot = Fill(Outline);
            foreach (var x in new[] { 0.4f, 0.5f, 0.6f }) c.DrawCircle(x, neck + 0.05f, 0.012f, spot);
        }
        using (var chain = Stroke(Gold, 0.014f))
        {
            using var arc = new Shape();
            arc.MoveTo(0.33f, neck + 0.02f);
            arc.QuadTo(0.5f, neck + 0.26f, 0.67f, neck + 0.02f);
            c.DrawPath(arc, chain);
        }
        using (var jewel = Fill(trim)) c.DrawCircle(0.5f, neck + 0.15f, 0.03f, jewel);
        using (var o = Stroke(GoldDark, 0.008f)) c.DrawCircle(0.5f, neck + 0.15f, 0.03f, o);
    }

    private static void Face(SKCanvas c, float y, int rank)
    {
        using (var neck = Fill(SkinShade)) c.DrawRect(new SKRect(0.44f, y + 0.12f, 0.56f, y + 0.26f), neck);
        var face = new SKRect(0.35f, y - 0.19f, 0.65f, y + 0.19f);
        using (var p = Fill(Skin)) c.DrawOval(face, p);
        using (var o = Stroke(Outline, 0.01f)) c.DrawOval(face, o);
        using var eye = Fill(Outline);
        c.DrawOval(SKRect.Create(0.42f, y - 0.04f, 0.04f, 0.025f), eye);
        c.DrawOval(SKRect.Create(0.54f, y - 0.04f, 0.04f, 0.025f), eye);
        using (var brow = Stroke(Outline, 0.01f))
        {
            c.DrawLine(0.41f, y - 0.075f, 0.47f, y - 0.08f, brow);
            c.DrawLine(0.53f, y - 0.08f, 0.59f, y - 0.075f, brow);
            using var nose = new Shape();
            nose.MoveTo(0.5f, y - 0.03f);
            nose.LineTo(0.485f, y + 0.04f);
            nose.LineTo(0.51f, y + 0.045f);
            c.DrawPath(nose, brow);
        }
        using (var cheek = Fill(new SKColor(236, 140, 140, 110)))
        {
            c.DrawCircle(0.41f, y + 0.04f, 0.03f, cheek);
            c.DrawCircle(0.59f, y + 0.04f, 0.03f, cheek);
        }
        if (rank != 13)
        {
            using var mouth = Stroke(new SKColor(180, 40, 60), 0.014f);
            using var smile = new Shape();
            smile.MoveTo(0.46f, y + 0.09f);
            smile.QuadTo(0.5f, y + 0.115f, 0.54f, y + 0.09f);
            c.DrawPath(smile, mouth);
        }
    }

    private static void Beard(SKCanvas c, float y)
    {
        using var beard = new Shape();
        beard.MoveTo(0.35f, y - 0.02f);
        beard.CubicTo(0.34f, y + 0.2f, 0.42f, y + 0.3f, 0.5f, y + 0.33f);
        beard.CubicTo(0.58f, y + 0.3f, 0.66f, y + 0.2f, 0.65f, y - 0.02f);
        beard.CubicTo(0.62f, y + 0.1f, 0.56f, y + 0.1f, 0.5f, y + 0.12f);
        beard.CubicTo(0.44f, y + 0.1f, 0.38f, y + 0.1f, 0.35f, y - 0.02f);
        beard.Close();
        using (var p = Fill(new SKColor(236, 232, 222))) c.DrawPath(beard, p);
        using (var o = Stroke(new SKColor(150, 140, 130), 0.008f)) c.DrawPath(beard, o);
        using var mouth = Stroke(new SKColor(150, 40, 60), 0.014f);
        c.DrawLine(0.47f, y + 0.1f, 0.53f, y + 0.1f, mouth);
    }

    private static void LongHair(SKCanvas c, float y)
    {
        using var hair = new Shape();
        hair.MoveTo(0.5f, y - 0.24f);
        hair.CubicTo(0.2f, y - 0.24f, 0.24f, y + 0.1f, 0.2f, y + 0.34f);
        hair.LineTo(0.36f, y + 0.3f);
        hair.CubicTo(0.34f, y + 0.1f, 0.36f, y - 0.1f, 0.5f, y - 0.14f);
        hair.CubicTo(0.64f, y - 0.1f, 0.66f, y + 0.1f, 0.64f, y + 0.3f);
        hair.LineTo(0.8f, y + 0.34f);
        hair.CubicTo(0.76f, y + 0.1f, 0.8f, y - 0.24f, 0.5f, y - 0.24f);
        hair.Close();
        using (var p = Fill(new SKColor(196, 128, 48))) c.DrawPath(hair, p);
        using (var o = Stroke(new SKColor(120, 70, 20), 0.008f)) c.DrawPath(hair, o);
    }

    /// <summary>A crown of <paramref name="points"/> points with a jewel on each and a band of stones.</summary>
    private static void Crown(SKCanvas c, float baseY, float width, float height, int points)
    {
        float left = 0.5f - width / 2, right = 0.5f + width / 2, top = baseY - height;
        using var crown = new Shape();
        crown.MoveTo(left, baseY);
        float step = width / (points - 1);
        for (int i = 0; i < points; i++)
        {
            float x = left + i * step;
            crown.LineTo(x, top);
            if (i < points - 1) crown.LineTo(x + step / 2, top + height * 0.55f);
        }
        crown.LineTo(right, baseY);
        crown.Close();
        using (var shade = SKShader.CreateLinearGradient(new SKPoint(0, top), new SKPoint(0, baseY), [new SKColor(255, 226, 120), Gold], SKShaderTileMode.Clamp))
        using (var p = new SKPaint { Shader = shade, IsAntialias = true })
            c.DrawPath(crown, p);
        using (var o = Stroke(GoldDark, 0.01f)) c.DrawPath(crown, o);
        using var pearl = Fill(new SKColor(255, 250, 230));
        for (int i = 0; i < points; i++) c.DrawCircle(left + i * step, top, 0.022f, pearl);
        using var ruby = Fill(new SKColor(200, 30, 50));
        using var sapphire = Fill(new SKColor(40, 100, 200));
        float band = baseY - height * 0.2f;
        c.DrawCircle(0.5f, band, 0.025f, ruby);
        c.DrawCircle(0.5f - width * 0.28f, band, 0.018f, sapphire);
        c.DrawCircle(0.5f + width * 0.28f, band, 0.018f, sapphire);
    }

    /// <summary>The jack's cap: a soft beret over short hair, with a feather.</summary>
    private static void Cap(SKCanvas c, float y, SKColor trim)
    {
        using (var hair = Fill(new SKColor(120, 72, 36)))
        {
            c.DrawOval(new SKRect(0.32f, y - 0.16f, 0.42f, y + 0.12f), hair);
            c.DrawOval(new SKRect(0.58f, y - 0.16f, 0.68f, y + 0.12f), hair);
        }
        using var cap = new Shape();
        cap.MoveTo(0.3f, y - 0.1f);
        cap.CubicTo(0.26f, y - 0.36f, 0.74f, y - 0.4f, 0.74f, y - 0.12f);
        cap.Close();
        using (var p = Fill(trim)) c.DrawPath(cap, p);
        using (var band = Fill(Gold)) c.DrawRect(new SKRect(0.3f, y - 0.14f, 0.72f, y - 0.09f), band);
        using var feather = new Shape();
        feather.MoveTo(0.66f, y - 0.16f);
        feather.CubicTo(0.8f, y - 0.34f, 0.92f, y - 0.4f, 0.96f, y - 0.46f);
        feather.CubicTo(0.9f, y - 0.3f, 0.82f, y - 0.2f, 0.66f, y - 0.16f);
        feather.Close();
        using (var p = Fill(new SKColor(250, 246, 236))) c.DrawPath(feather, p);
        using (var o = Stroke(Outline, 0.008f))
        {
            c.DrawPath(cap, o);
            c.DrawPath(feather, o);
        }
    }

    /// <summary>What each court holds: the king a sword, the queen a rose, the jack a halberd.</summary>
    private static void Held(SKCanvas c, int rank, float r)
    {
        switch (rank)
        {
            case 13:
                {
                    using var blade = Fill(new SKColor(210, 214, 224));
                    using var o = Stroke(Outline, 0.008f);
                    var b = new SKRect(0.83f, r * 0.18f, 0.88f, r * 0.78f);
                    c.DrawRect(b, blade);
                    c.DrawRect(b, o);
                    using var hilt = Fill(Gold);
                    c.DrawRect(new SKRect(0.76f, r * 0.78f, 0.95f, r * 0.78f + 0.035f), hilt);
                    break;
                }
            case 12:
                {
                    using var stem = Stroke(new SKColor(40, 120, 60), 0.02f);
                    c.DrawLine(0.16f, r * 0.95f, 0.16f, r * 0.5f, stem);
                    using var petal = Fill(new SKColor(210, 40, 70));
                    c.DrawCircle(0.16f, r * 0.47f, 0.06f, petal);
                    using var heart = Fill(new SKColor(250, 210, 80));
                    c.DrawCircle(0.16f, r * 0.47f, 0.022f, heart);
                    using var leaf = Fill(new SKColor(60, 150, 70));
                    c.DrawOval(SKRect.Create(0.17f, r * 0.62f, 0.08f, 0.035f), leaf);
                    break;
                }
            default:
                {
                    using var shaft = Stroke(new SKColor(120, 80, 40), 0.025f);
                    c.DrawLine(0.15f, r, 0.15f, r * 0.2f, shaft);
                    using var head = new Shape();
                    head.MoveTo(0.15f, r * 0.08f);
                    head.LineTo(0.2f, r * 0.22f);
                    head.QuadTo(0.28f, r * 0.28f, 0.26f, r * 0.36f);
                    head.LineTo(0.15f, r * 0.3f);
                    head.Close();
                    using var steel = Fill(new SKColor(200, 206, 218));
                    c.DrawPath(head, steel);
                    using var o = Stroke(Outline, 0.008f);
                    c.DrawPath(head, o);
                    break;
                }
        }
    }
}

/// <summary>The joker: a jester in a diamond-patched suit and a three-pointed cap with bells, with stars in the corners.</summary>
internal static class Joker
{
    private static readonly SKColor[] Patches = [new(214, 50, 60), new(40, 90, 190), new(240, 190, 40), new(40, 150, 80)];

    public static void Paint(SKCanvas c, CardLayout l, ArtFonts fonts)
    {
        for (int turn = 0; turn < 2; turn++)
        {
            c.Save();
            if (turn == 1) c.RotateDegrees(180, l.Width / 2f, l.Height / 2f);
            using (var star = Suits.In(Suit.None, l.Rank))
            using (var p = new SKPaint { Color = Suits.Red, IsAntialias = true })
                c.DrawPath(star, p);
            Text.Fit(c, "JOKER", new SKRect(l.Suit.Left - l.Suit.Width * 0.2f, l.Suit.Top, l.Suit.Right + l.Suit.Width * 0.2f, l.Suit.Top + l.Suit.Height * 0.5f), fonts.Bold, Suits.Black);
            c.Restore();
        }
        var f = l.Field;
        using (var bg = new SKPaint { Color = new SKColor(250, 236, 200), IsAntialias = true }) c.DrawRect(f, bg);
        c.Save();
        c.ClipRect(f);
        c.Translate(f.Left, f.Top);
        c.Scale(f.Width);
        Jester(c, f.Height / f.Width);
        c.Restore();
        using var frame = new SKPaint { Color = new SKColor(150, 104, 24), IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = MathF.Max(1f, f.Width / 60f) };
        c.DrawRect(f, frame);
    }

    private static void Jester(SKCanvas c, float h)
    {
        float headY = h * 0.3f;
        // The body: a tunic of diamond patches down to the field's foot.
        using var body = new Shape();
        body.MoveTo(0.12f, h);
        body.CubicTo(0.1f, headY + 0.4f, 0.26f, headY + 0.22f, 0.5f, headY + 0.2f);
        body.CubicTo(0.74f, headY + 0.22f, 0.9f, headY + 0.4f, 0.88f, h);
        body.Close();
        c.Save();
        c.ClipPath(body, antialias: true);
        float d = 0.16f;
        int n = 0;
        for (float y = headY; y < h + d; y += d / 2, n++)
        {
            for (float x = (n % 2) * d / 2; x < 1 + d; x += d)
            {
                using var patch = new Shape();
                patch.MoveTo(x, y - d / 2);
                patch.LineTo(x + d / 2, y);
                patch.LineTo(x, y + d / 2);
                patch.LineTo(x - d / 2, y);
                patch.Close();
                using var p = new SKPaint { Color = Patches[(int)(x / d + n) % Patches.Length], IsAntialias = true };
                c.DrawPath(patch, p);
            }
        }
        c.Restore();
        using var outline = new SKPaint { Color = new SKColor(40, 30, 36), IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 0.012f, StrokeJoin = SKStrokeJoin.Round };
        c.DrawPath(body, outline);
        // A ruff of alternating points.
        using var ruff = new Shape();
        for (int i = 0; i <= 10; i++)
        {
            float a = MathF.PI * (0.1f + 0.8f * i / 10f);
            float rr = i % 2 == 0 ? 0.3f : 0.2f;
            var pt = new SKPoint(0.5f - rr * MathF.Cos(a), headY + 0.17f + rr * 0.45f * MathF.Sin(a));
            if (i == 0) ruff.MoveTo(pt);
            else ruff.LineTo(pt);
        }
        ruff.Close();
        using (var p = new SKPaint { Color = new SKColor(252, 250, 244), IsAntialias = true }) c.DrawPath(ruff, p);
        c.DrawPath(ruff, outline);
        // Face with a wide grin.
        var face = new SKRect(0.36f, headY - 0.15f, 0.64f, headY + 0.17f);
        using (var p = new SKPaint { Color = new SKColor(248, 220, 196), IsAntialias = true }) c.DrawOval(face, p);
        c.DrawOval(face, outline);
        using var ink = new SKPaint { Color = new SKColor(40, 30, 36), IsAntialias = true };
        c.DrawCircle(0.45f, headY - 0.02f, 0.018f, ink);
        c.DrawCircle(0.55f, headY - 0.02f, 0.018f, ink);
        using (var grin = new SKPaint { Color = new SKColor(190, 40, 60), IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 0.016f, StrokeCap = SKStrokeCap.Round })
        using (var smile = new Shape())
        {
            smile.MoveTo(0.43f, headY + 0.06f);
            smile.QuadTo(0.5f, headY + 0.13f, 0.57f, headY + 0.06f);
            c.DrawPath(smile, grin);
        }
        using (var nose = new SKPaint { Color = new SKColor(220, 60, 70), IsAntialias = true }) c.DrawCircle(0.5f, headY + 0.03f, 0.025f, nose);
        // The cap: three floppy points, each with a bell.
        var tips = new[] { new SKPoint(0.08f, headY - 0.05f), new SKPoint(0.5f, headY - 0.38f), new SKPoint(0.92f, headY - 0.05f) };
        for (int i = 0; i < 3; i++)
        {
            using var point = new Shape();
            point.MoveTo(0.36f + i * 0.07f, headY - 0.1f);
            point.QuadTo(0.5f + (tips[i].X - 0.5f) * 0.4f, headY - 0.34f, tips[i].X, tips[i].Y);
            point.QuadTo(0.5f + (tips[i].X - 0.5f) * 0.2f, headY - 0.2f, 0.5f + i * 0.07f, headY - 0.1f);
            point.Close();
            using var p = new SKPaint { Color = Patches[i], IsAntialias = true };
            c.DrawPath(point, p);
            c.DrawPath(point, outline);
            using var bell = new SKPaint { Color = new SKColor(240, 200, 60), IsAntialias = true };
            c.DrawCircle(tips[i], 0.04f, bell);
            c.DrawCircle(tips[i], 0.04f, outline);
        }
        using (var band = new SKPaint { Color = new SKColor(240, 200, 60), IsAntialias = true })
            c.DrawRoundRect(new SKRect(0.34f, headY - 0.14f, 0.66f, headY - 0.08f), 0.02f, 0.02f, band);
    }
}
