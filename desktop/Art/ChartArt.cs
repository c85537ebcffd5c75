/*
 * Draws a bar chart in one pass onto a canvas the caller supplies, keeping nothing between calls
 * but fixed colours. Paint derives one unit of length from the picture's size and expresses nearly
 * all positions, strokes and text sizes in it, so the chart scales as a whole. It works from back
 * to front: card, title and legend, percent grid, then a pair of bars for each room, with Star
 * called for rooms that earn one. Paints and fonts live only for the call.
 */
using System.Globalization;
using CastleKeys.Frontend;
using SkiaSharp;

namespace CastleKeys.Desktop.Art;

/// <summary>
/// The statistics panel's chart, painted at the pixel size it is shown at: for each room the player's win rate
/// (the buttons' red) beside the fair player's estimate (the buttons' blue), a gold star over a room where the
/// player beat the estimate, in the game's fonts on a paper card of its own.
/// </summary>
internal static class ChartArt
{
    private static readonly SKColor Paper = new(253, 249, 238);
    private static readonly SKColor Edge = new(150, 96, 56);
    private static readonly SKColor Ink = new(52, 40, 34);
    private static readonly SKColor Player = new(176, 70, 52);
    private static readonly SKColor Fair = new(70, 110, 170);
    private static readonly SKColor Gold = new(236, 190, 84);

    /// <summary>
    /// Rooms are drawn left to right in list order; the number at the foot comes from each entry's
    /// Room, not from its place in the list.
    /// </summary>
    public static void Paint(SKCanvas c, int width, int height, IReadOnlyList<RoomRate> rooms, ChartWords words, ArtFonts fonts)
    {
        float w = width, h = height;
        // The tighter side sets the unit: 800 by 200 gives min(20, 20) = 20, while 400 by 200
        // gives 10, so text and bars shrink with a narrow picture too.
        float unit = MathF.Min(h / 10f, w / 40f);
        var card = new SKRect(1, 1, w - 1, h - 1);
        using (var fill = new SKPaint { Color = Paper, IsAntialias = true })
            c.DrawRoundRect(card, unit * 0.8f, unit * 0.8f, fill);
        using (var rim = new SKPaint { Color = Edge.WithAlpha(120), IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = MathF.Max(1, unit * 0.08f) })
            c.DrawRoundRect(card, unit * 0.8f, unit * 0.8f, rim);

        using var bold = new SKFont(fonts.Bold, unit * 1.15f) { Edging = SKFontEdging.Antialias, Subpixel = true };
        using var small = new SKFont(fonts.Regular, unit * 0.95f) { Edging = SKFontEdging.Antialias, Subpixel = true };
        using var tiny = new SKFont(fonts.Bold, unit * 0.78f) { Edging = SKFontEdging.Antialias, Subpixel = true };
        using var ink = new SKPaint { Color = Ink, IsAntialias = true };
        using var soft = new SKPaint { Color = Edge, IsAntialias = true };

        // The title on the left, the legend on the right of the top line.
        float top = unit * 1.7f;
        c.DrawText(words.Title, unit * 0.9f, top, SKTextAlign.Left, bold, ink);
        float x = w - unit * 0.9f;
        // Laid out from the right edge leftwards, because the label widths are known only once
        // measured; the fair entry comes first and so ends up rightmost, matching the order of the
        // bars.
        foreach (var (label, colour) in new[] { (words.Fair, Fair), (words.Player, Player) })
        {
            float tw = small.MeasureText(label);
            c.DrawText(label, x - tw, top, SKTextAlign.Left, small, ink);
            x -= tw + unit * 0.45f;
            using (var swatch = new SKPaint { Color = colour, IsAntialias = true })
                c.DrawRoundRect(new SKRect(x - unit * 0.9f, top - unit * 0.8f, x, top - unit * 0.05f), unit * 0.15f, unit * 0.15f, swatch);
            x -= unit * 1.8f;
        }

        // The plot: percent lines at the left, rooms along the foot.
        var plot = new SKRect(unit * 3.6f, top + unit * 1.5f, w - unit * 0.9f, h - unit * 1.95f);
        using (var grid = new SKPaint { Color = Edge.WithAlpha(60), IsAntialias = true, StrokeWidth = MathF.Max(1, unit * 0.06f) })
        {
            foreach (int pct in new[] { 0, 50, 100 })
            {
                // Screen y grows downwards, so heights are subtracted from the foot: 0 lands on
                // plot.Bottom, 100 on plot.Top.
                float y = plot.Bottom - plot.Height * pct / 100f;
                c.DrawLine(plot.Left, y, plot.Right, y, grid);
                c.DrawText(pct.ToString(CultureInfo.InvariantCulture) + "%", plot.Left - unit * 0.35f, y + small.Size * 0.35f, SKTextAlign.Right, small, soft);
            }
        }
        c.DrawText(words.Room, unit * 0.9f, h - unit * 0.45f, SKTextAlign.Left, small, soft);

        // With no rooms this keeps the division below finite; the loop then draws no bars and only
        // the empty grid shows.
        int n = Math.Max(1, rooms.Count);
        float group = plot.Width / n;
        // Two bars take at most 68% of a room's share, leaving space between neighbours; the cap
        // in units stops a few rooms from getting very wide bars.
        float bar = MathF.Min(group * 0.34f, unit * 2.4f);
        using var player = new SKPaint { Color = Player, IsAntialias = true };
        using var fair = new SKPaint { Color = Fair, IsAntialias = true };
        using var star = new SKPaint { Color = Gold, IsAntialias = true };
        using var starEdge = new SKPaint { Color = Edge, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = MathF.Max(1, unit * 0.06f) };
        for (int i = 0; i < rooms.Count; i++)
        {
            var r = rooms[i];
            float mid = plot.Left + group * (i + 0.5f);
            // Room counts from zero, the printed number from one.
            c.DrawText((r.Room + 1).ToString(CultureInfo.InvariantCulture), mid, h - unit * 0.45f, SKTextAlign.Center, small, ink);
            float fairTop = plot.Bottom - plot.Height * (float)Math.Clamp(r.Fair, 0, 1);
            c.DrawRoundRect(new SKRect(mid + unit * 0.08f, fairTop, mid + unit * 0.08f + bar, plot.Bottom), unit * 0.15f, unit * 0.15f, fair);
            if (r.Player is not double rate)
            {
                // No level of the room played: a short dash where the bar would stand.
                c.DrawRect(new SKRect(mid - unit * 0.08f - bar, plot.Bottom - unit * 0.12f, mid - unit * 0.08f, plot.Bottom), player);
                continue;
            }
            float playerTop = plot.Bottom - plot.Height * (float)Math.Clamp(rate, 0, 1);
            // The bar is kept at least 0.12 units tall, so a rate of 0 still shows a sliver; its
            // "0%" label tells it from the dash of an unplayed room.
            c.DrawRoundRect(new SKRect(mid - unit * 0.08f - bar, MathF.Min(playerTop, plot.Bottom - unit * 0.12f), mid - unit * 0.08f, plot.Bottom), unit * 0.15f, unit * 0.15f, player);
            string pct = ((int)Math.Round(rate * 100)).ToString(CultureInfo.InvariantCulture) + "%";
            float centre = mid - unit * 0.08f - bar / 2;
            c.DrawText(pct, centre, playerTop - unit * 0.25f, SKTextAlign.Center, tiny, ink);
            // Compares the unrounded rates, and a tie earns the star as well.
            if (rate >= r.Fair)
            {
                // Beaten the estimate: a gold star in the top of the player's bar (over it when the bar is short).
                float radius = MathF.Min(bar * 0.42f, unit * 0.6f);
                // With a radius of 10, a bar taller than 30 pixels holds the star, centred 13
                // below its top; otherwise the star sits above the percent label, clear of the
                // text.
                float y = plot.Bottom - playerTop > radius * 3 ? playerTop + radius * 1.3f : playerTop - unit * 0.25f - tiny.Size - radius;
                Star(c, new SKPoint(centre, y), radius, star, starEdge);
            }
        }
    }

    private static void Star(SKCanvas c, SKPoint at, float radius, SKPaint fill, SKPaint edge)
    {
        using var path = new Shape();
        for (int k = 0; k < 10; k++)
        {
            // Ten corners, 36 degrees apart, starting straight up; even ones are tips at the full
            // radius, odd ones notches at 0.45 of it.
            float a = -MathF.PI / 2 + k * MathF.PI / 5;
            float rr = k % 2 == 0 ? radius : radius * 0.45f;
            var p = new SKPoint(at.X + rr * MathF.Cos(a), at.Y + rr * MathF.Sin(a));
            if (k == 0) path.MoveTo(p);
            else path.LineTo(p);
        }
        path.Close();
        c.DrawPath(path, fill);
        // The edge goes on after the fill, which would otherwise cover the inner half of the line.
        c.DrawPath(path, edge);
    }
}
