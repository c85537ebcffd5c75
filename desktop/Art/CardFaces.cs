using CastleKeys.Scenes;
using SkiaSharp;

namespace CastleKeys.Desktop.Art;

/// <summary>The typefaces the art prints with: the system's sans serif, regular and bold.</summary>
internal sealed class ArtFonts : IDisposable
{
    public ArtFonts(byte[] regular, byte[] bold)
    {
        Regular = Load(regular) ?? SKTypeface.Default;
        Bold = Load(bold) ?? SKTypeface.FromFamilyName(null, SKFontStyle.Bold) ?? Regular;
    }

    public SKTypeface Regular { get; }

    public SKTypeface Bold { get; }

    private static SKTypeface? Load(byte[] file)
    {
        if (file.Length == 0) return null;
        using var data = SKData.CreateCopy(file);
        return SKTypeface.FromData(data);
    }

    public void Dispose()
    {
        Regular.Dispose();
        if (!ReferenceEquals(Bold, Regular)) Bold.Dispose();
    }
}

/// <summary>
/// Paints one card face at the pixel size it is shown at: a cream face with a thin rim, rank and suit in the
/// top-left and (turned) bottom-right corners, and in the field between them the pips, an ornate ace, a court
/// figure or the joker.
/// </summary>
internal static class CardFaces
{
    public static readonly SKColor Cream = new(251, 248, 238);
    internal static readonly SKColor CreamLow = new(242, 235, 216);
    private static readonly SKColor Rim = new(176, 162, 132);

    public static void Paint(SKCanvas c, CardLook look, CardLayout l, DeckStyle style, ArtFonts fonts)
    {
        Ground(c, l);
        var ink = Suits.Ink(look.Suit, style);
        if (look.Joker)
        {
            Joker.Paint(c, l, fonts);
            return;
        }
        Index(c, l, look.Rank, look.Suit, ink, fonts);
        int rank = look.Rank switch { "A" => 1, "J" => 11, "Q" => 12, "K" => 13, _ => int.Parse(look.Rank, System.Globalization.CultureInfo.InvariantCulture) };
        if (rank == 1)
        {
            Ace(c, l, look.Suit, ink);
        }
        else if (rank <= 10)
        {
            foreach (var (at, turned) in l.Pips(rank)) Suits.Draw(c, look.Suit, l.PipBox(at), ink, turned);
        }
        else
        {
            Courts.Paint(c, l, rank, look.Suit, ink);
        }
    }

    /// <summary>The cream face: a soft fall of light from the top and a thin rim.</summary>
    public static void Ground(SKCanvas c, CardLayout l)
    {
        var rect = SKRect.Create(0.5f, 0.5f, l.Width - 1, l.Height - 1);
        using var shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, l.Height), [Cream, CreamLow], SKShaderTileMode.Clamp);
        using var fill = new SKPaint { Shader = shader, IsAntialias = true };
        c.DrawRoundRect(rect, l.Corner, l.Corner, fill);
        using var rim = new SKPaint { Color = Rim, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = MathF.Max(1f, l.Width / 110f) };
        c.DrawRoundRect(rect, l.Corner, l.Corner, rim);
    }

    /// <summary>Rank over suit in the top-left corner, and the same turned at the bottom right.</summary>
    public static void Index(SKCanvas c, CardLayout l, string rank, Suit suit, SKColor ink, ArtFonts fonts)
    {
        for (int turn = 0; turn < 2; turn++)
        {
            c.Save();
            if (turn == 1) c.RotateDegrees(180, l.Width / 2f, l.Height / 2f);
            Text.FitHeight(c, rank, l.Rank, fonts.Bold, ink);
            Suits.Draw(c, suit, l.Suit, ink);
            c.Restore();
        }
    }

    /// <summary>
    /// The ace: one large pip in a ring of small leaves, with a thin light line inside its edge so it reads as
    /// engraved rather than flat.
    /// </summary>
    private static void Ace(SKCanvas c, CardLayout l, Suit suit, SKColor ink)
    {
        var f = l.Field;
        float size = MathF.Min(f.Width * 0.72f, f.Height * 0.5f);
        var centre = new SKPoint(f.MidX, f.MidY);
        float ringR = size * 0.72f;
        using var gold = new SKPaint { Color = new SKColor(190, 146, 50), IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = MathF.Max(0.8f, size / 70f) };
        c.DrawCircle(centre, ringR, gold);
        using var leaf = new SKPaint { Color = ink.WithAlpha(200), IsAntialias = true };
        int leaves = 16;
        for (int i = 0; i < leaves; i++)
        {
            float a = i * MathF.Tau / leaves;
            c.Save();
            c.Translate(centre.X + ringR * MathF.Cos(a), centre.Y + ringR * MathF.Sin(a));
            c.RotateRadians(a + MathF.PI / 2);
            c.DrawOval(SKRect.Create(-size * 0.03f, -size * 0.08f, size * 0.06f, size * 0.16f), leaf);
            c.Restore();
        }
        gold.StrokeWidth *= 0.6f;
        c.DrawCircle(centre, ringR * 0.86f, gold);
        var box = SKRect.Create(centre.X - size / 2, centre.Y - size / 2, size, size);
        using var pip = Suits.In(suit, box);
        using var shade = SKShader.CreateRadialGradient(new SKPoint(box.Left + size * 0.35f, box.Top + size * 0.3f), size * 0.9f,
            [Lighten(ink, 0.35f), ink, Darken(ink, 0.35f)], [0f, 0.5f, 1f], SKShaderTileMode.Clamp);
        using var fill = new SKPaint { Shader = shade, IsAntialias = true };
        c.DrawPath(pip, fill);
        // The engraved line: the pip shrunk a little, stroked in cream.
        using var inner = Suits.In(suit, Inset(box, size * 0.09f));
        using var line = new SKPaint { Color = Cream.WithAlpha(200), IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = MathF.Max(0.7f, size / 60f) };
        c.DrawPath(inner, line);
    }

    public static SKRect Inset(SKRect r, float by) => new(r.Left + by, r.Top + by, r.Right - by, r.Bottom - by);

    public static SKColor Lighten(SKColor c, float t) =>
        new((byte)(c.Red + (255 - c.Red) * t), (byte)(c.Green + (255 - c.Green) * t), (byte)(c.Blue + (255 - c.Blue) * t), c.Alpha);

    public static SKColor Darken(SKColor c, float t) =>
        new((byte)(c.Red * (1 - t)), (byte)(c.Green * (1 - t)), (byte)(c.Blue * (1 - t)), c.Alpha);
}

/// <summary>Text fitted into a box by its ink, not its line box, so every rank fills its index the same way.</summary>
internal static class Text
{
    /// <summary>The font size and ink offset that fit <paramref name="text"/> inside <paramref name="box"/>, centred.</summary>
    public static (SKFont Font, SKPoint Origin) Layout(string text, SKRect box, SKTypeface face, bool condensed)
    {
        var font = new SKFont(face, 100) { Edging = SKFontEdging.Antialias, Subpixel = true, ScaleX = condensed ? 0.82f : 1f };
        font.MeasureText(text, out var ink);
        // Measured again at the size found: at a few pixels the ink does not scale exactly with the font.
        for (int i = 0; i < 3; i++)
        {
            float scale = MathF.Min(box.Width / MathF.Max(0.01f, ink.Width), box.Height / MathF.Max(0.01f, ink.Height));
            if (i > 0 && scale >= 0.999f) break;
            font.Size *= MathF.Min(scale, i == 0 ? float.MaxValue : 1f);
            font.MeasureText(text, out ink);
        }
        var origin = new SKPoint(box.MidX - ink.MidX, box.MidY - ink.MidY);
        return (font, origin);
    }

    /// <summary>
    /// The font that fills <paramref name="box"/>'s height with <paramref name="text"/>'s ink, narrowed to the box's
    /// width where the text is wider (a ten's two digits), and where its ink starts; the text stands centred.
    /// </summary>
    public static (SKFont Font, SKPoint Origin) LayoutHeight(string text, SKRect box, SKTypeface face)
    {
        var font = new SKFont(face, 100) { Edging = SKFontEdging.Antialias, Subpixel = true };
        font.MeasureText(text, out var ink);
        float guess = 100 * box.Height / MathF.Max(0.01f, ink.Height);
        // At a few pixels the ink does not grow evenly with the font: the largest size and width that fit are
        // searched for, starting from the proportional guess.
        font.Size = Largest(guess * 0.7f, guess * 1.3f, v => { font.Size = v; font.MeasureText(text, out var b); return b.Height <= box.Height + 0.01f; });
        font.MeasureText(text, out ink);
        if (ink.Width > box.Width)
            font.ScaleX = Largest(0.2f, 1f, v => { font.ScaleX = v; font.MeasureText(text, out var b); return b.Width <= box.Width + 0.01f; });
        font.MeasureText(text, out ink);
        return (font, new SKPoint(box.MidX - ink.MidX, box.MidY - ink.MidY));
    }

    /// <summary>The largest value in [lo, hi] (to a thousandth of the range) that <paramref name="fits"/>; lo when none does.</summary>
    private static float Largest(float lo, float hi, Func<float, bool> fits)
    {
        if (fits(hi)) return hi;
        for (int i = 0; i < 12; i++)
        {
            float mid = (lo + hi) / 2;
            if (fits(mid)) lo = mid; else hi = mid;
        }
        return lo;
    }

    public static void FitHeight(SKCanvas c, string text, SKRect box, SKTypeface face, SKColor ink)
    {
        var (font, origin) = LayoutHeight(text, box, face);
        using (font)
        using (var paint = new SKPaint { Color = ink, IsAntialias = true })
            c.DrawText(text, origin.X, origin.Y, SKTextAlign.Left, font, paint);
    }

    public static void Fit(SKCanvas c, string text, SKRect box, SKTypeface face, SKColor ink, bool condensed = false)
    {
        var (font, origin) = Layout(text, box, face, condensed);
        using (font)
        using (var paint = new SKPaint { Color = ink, IsAntialias = true })
            c.DrawText(text, origin.X, origin.Y, SKTextAlign.Left, font, paint);
    }
}
