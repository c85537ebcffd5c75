using System.Globalization;
using CastleKeys.Solver;

namespace CastleKeys.LevelCheck;

/// <summary>
/// The difficulty chart: one bar per level for the fair win rate, a dot for the exact win rate, the rooms shaded
/// in turn with their band and median marked.
/// </summary>
internal static class Chart
{
    private const int Left = 70, Top = 60, Bar = 6, PlotHeight = 400;

    public static void Write(CheckReport r, string path)
    {
        int levels = Math.Max(160, r.Levels.Count == 0 ? 0 : r.Levels.Max(l => l.Index) + 1);
        int plotWidth = levels * Bar;
        var c = new Canvas(Left + plotWidth + 30, Top + PlotHeight + 90, 0xFFFFFF);
        int Y(double rate) => Top + (int)Math.Round((1 - rate) * PlotHeight);

        for (int room = 0; room * 16 < levels; room++)
        {
            int x = Left + room * 16 * Bar;
            c.Fill(x, Top, 16 * Bar, PlotHeight, room % 2 == 0 ? 0xF3EEE2u : 0xE6EEF3u);
            if (room < DifficultyBands.Rooms.Length)
            {
                var band = DifficultyBands.Rooms[room];
                c.Fill(x, Y(band.High), 16 * Bar, Y(band.Low) - Y(band.High), 0xB8C7A0u, 0.45);
            }

            string label = (room + 1).ToString(CultureInfo.InvariantCulture);
            c.Text(x + (16 * Bar - Canvas.TextWidth(label, 2)) / 2, Top - 20, label, 0x444444u);
        }

        for (int p = 0; p <= 10; p++)
        {
            int y = Y(p / 10.0);
            c.Fill(Left, y, plotWidth, 1, 0xBBBBBBu, 0.6);
            string t = (p * 10).ToString(CultureInfo.InvariantCulture) + "%";
            c.Text(Left - 8 - Canvas.TextWidth(t, 2), y - 7, t, 0x444444u);
        }

        foreach (var l in r.Levels)
        {
            int x = Left + l.Index * Bar;
            int y = Y(l.FairRate);
            c.Fill(x + 1, y, Bar - 2, Top + PlotHeight - y, 0x3A6EA5u);
            int ye = Y(l.ExactRate);
            c.Fill(x + 1, ye - 2, Bar - 2, 4, 0xC0392Bu);
        }

        foreach (var room in r.Rooms)
        {
            c.Fill(Left + room.Room * 16 * Bar, Y(room.MedianFair) - 1, 16 * Bar, 3, 0x1B2631u);
        }

        c.Fill(Left, Top + PlotHeight, plotWidth, 2, 0x444444u);
        c.Fill(Left, Top, 2, PlotHeight, 0x444444u);
        c.Text(Left, 12, string.Create(CultureInfo.InvariantCulture,
            $"WIN RATE BY LEVEL ({r.DealsPerLevel} DEALS EACH) - ROOMS 1 TO 10"), 0x222222u);
        int ly = Top + PlotHeight + 20;
        c.Text(Left, ly, "LEVEL 1", 0x444444u);
        c.Text(Left + plotWidth - Canvas.TextWidth("LEVEL 160", 2), ly, "LEVEL 160", 0x444444u);
        ly += 30;
        int lx = Left;
        lx = Legend(c, lx, ly, 0x3A6EA5u, "FAIR PLAYER");
        lx = Legend(c, lx, ly, 0xC0392Bu, "EXACT SEARCH");
        lx = Legend(c, lx, ly, 0x1B2631u, "ROOM MEDIAN (FAIR)");
        Legend(c, lx, ly, 0xB8C7A0u, "ROOM BAND");
        c.Save(path);
    }

    private static int Legend(Canvas c, int x, int y, uint colour, string text)
    {
        c.Fill(x, y, 14, 14, colour);
        c.Text(x + 20, y, text, 0x222222u);
        return x + 20 + Canvas.TextWidth(text, 2) + 30;
    }
}
