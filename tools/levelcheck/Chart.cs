/*
 * Draws two PNG charts from a finished CheckReport, which it only reads. Write builds the level
 * chart in layers: room shading and target bands first, then fair bars, exact dots and room
 * medians over them. WriteMissions averages the same rates per mission kind into pairs of bars.
 * Rates arrive as fractions and are multiplied by 100 here, to match the axis whose ticks Percent
 * supplies to both.
 */
using System.Globalization;
using CastleKeys.Solver;
using ScottPlot;

namespace CastleKeys.LevelCheck;

/// <summary>
/// The report's charts, drawn with ScottPlot: the difficulty by level (a bar per level for the fair win rate, a
/// dot for the exact win rate, the rooms shaded in turn with their band and median marked), and the win rates by
/// mission kind.
/// </summary>
internal static class Chart
{
    private static readonly Color Fair = Color.FromHex("#3A6EA5");
    private static readonly Color Exact = Color.FromHex("#C0392B");
    private static readonly Color Median = Color.FromHex("#1B2631");
    private static readonly Color Band = Color.FromHex("#B8C7A0").WithAlpha(0.55);

    public static void Write(CheckReport r, string path)
    {
        var plot = new Plot();
        // A run over few levels still gets an axis for the whole campaign, and a longer list
        // widens it. Max throws on an empty sequence, hence the test for no levels.
        int levels = Math.Max(Campaign.LevelCount, r.Levels.Count == 0 ? 0 : r.Levels.Max(l => l.Index) + 1);
        for (int room = 0; room * Campaign.LevelsPerRoom < levels; room++)
        {
            // Levels sit at index + 1, so room edges fall on the halves between bars. With 16
            // levels a room, room 1 would span 16.5 to 32.5.
            double x0 = room * Campaign.LevelsPerRoom + 0.5, x1 = x0 + Campaign.LevelsPerRoom;
            var shade = plot.Add.HorizontalSpan(x0, x1);
            shade.FillStyle.Color = room % 2 == 0 ? Color.FromHex("#F3EEE2") : Color.FromHex("#E6EEF3");
            shade.LineStyle.Width = 0;
            if (room < DifficultyBands.Rooms.Length)
            {
                var band = DifficultyBands.Rooms[room];
                var rect = plot.Add.Rectangle(x0, x1, band.Low * 100, band.High * 100);
                rect.FillStyle.Color = Band;
                rect.LineStyle.Width = 0;
            }
            var label = plot.Add.Text("Room " + (room + 1).ToString(CultureInfo.InvariantCulture), (x0 + x1) / 2, 104);
            label.LabelAlignment = Alignment.LowerCenter;
            label.LabelFontSize = 12;
        }

        var bars = r.Levels.Select(l => new Bar { Position = l.Index + 1, Value = l.FairRate * 100, FillColor = Fair, LineWidth = 0, Size = 0.8 }).ToList();
        plot.Add.Bars(bars).LegendText = "Fair player";
        var exact = plot.Add.ScatterPoints(r.Levels.Select(l => (double)l.Index + 1).ToArray(), r.Levels.Select(l => l.ExactRate * 100).ToArray());
        exact.Color = Exact;
        exact.MarkerSize = 4;
        exact.LegendText = "Exact search";
        bool first = true;
        foreach (var room in r.Rooms)
        {
            var line = plot.Add.Line(room.Room * Campaign.LevelsPerRoom + 0.5, room.MedianFair * 100, (room.Room + 1) * Campaign.LevelsPerRoom + 0.5, room.MedianFair * 100);
            line.LineColor = Median;
            line.LineWidth = 3;
            // One legend entry stands for the medians of all rooms; naming each line would repeat
            // it per room.
            if (first) line.LegendText = "Room median (fair)";
            first = false;
        }

        plot.Title(string.Create(CultureInfo.InvariantCulture, $"Win rate by level ({r.DealsPerLevel} deals each), rooms 1 to 10"));
        plot.XLabel("Level");
        plot.YLabel("Deals won");
        plot.Axes.SetLimits(0.5, levels + 0.5, 0, 110);
        plot.Axes.Left.TickGenerator = Percent();
        plot.Legend.Alignment = Alignment.LowerLeft;
        plot.ShowLegend();
        // Comes after the titles, labels and legend so that they take the font too.
        plot.Font.Set(Fonts.Sans);
        plot.SavePng(path, 1100, 560);
    }

    /// <summary>The second chart: for each kind of mission, how often the exact search and the fair player win it.</summary>
    public static void WriteMissions(CheckReport r, string path)
    {
        var plot = new Plot();
        // Sorting by the enum's value keeps the kinds in a fixed order whatever order the levels
        // come in; a kind without levels gets no bars.
        var kinds = r.Levels.GroupBy(l => l.Mission).OrderBy(g => (int)g.Key).ToList();
        var bars = new List<Bar>();
        var ticks = new List<Tick>();
        for (int i = 0; i < kinds.Count; i++)
        {
            var g = kinds[i];
            double exact = g.Average(l => l.ExactRate) * 100, fair = g.Average(l => l.FairRate) * 100;
            // Each kind takes three units: exact at 3i + 1, fair at 3i + 2 and a gap. For i = 2
            // the bars stand at 7 and 8 with the tick between them at 7.5.
            bars.Add(new Bar { Position = i * 3 + 1, Value = exact, FillColor = Exact, Label = exact.ToString("0", CultureInfo.InvariantCulture) + "%" });
            bars.Add(new Bar { Position = i * 3 + 2, Value = fair, FillColor = Fair, Label = fair.ToString("0", CultureInfo.InvariantCulture) + "%" });
            string name = Report.MissionName(g.Key);
            ticks.Add(new Tick(i * 3 + 1.5, string.Create(CultureInfo.InvariantCulture, $"{char.ToUpperInvariant(name[0])}{name[1..]}\n{g.Count()} levels")));
        }
        var series = plot.Add.Bars(bars);
        series.ValueLabelStyle.FontSize = 12;
        // Both colours live in one bar series, which can carry only one legend text, so the two
        // entries are made by hand.
        plot.Legend.ManualItems.Add(new LegendItem { LabelText = "Exact search", FillColor = Exact });
        plot.Legend.ManualItems.Add(new LegendItem { LabelText = "Fair player", FillColor = Fair });
        plot.Legend.Alignment = Alignment.UpperRight;
        plot.Legend.Orientation = Orientation.Horizontal;
        plot.ShowLegend();
        plot.Axes.Bottom.TickGenerator = new ScottPlot.TickGenerators.NumericManual(ticks.ToArray());
        plot.Axes.Bottom.MajorTickStyle.Length = 0;
        plot.Axes.Left.TickGenerator = Percent();
        plot.Axes.SetLimits(0, kinds.Count * 3, 0, 122);
        plot.Title(string.Create(CultureInfo.InvariantCulture, $"Mean win rate by mission kind ({r.DealsPerLevel} deals per level)"));
        plot.YLabel("Deals won");
        plot.Font.Set(Fonts.Sans);
        plot.SavePng(path, 1100, 520);
    }

    private static ScottPlot.TickGenerators.NumericManual Percent()
    {
        var t = new ScottPlot.TickGenerators.NumericManual();
        // Ticks stop at 100% though both axes run higher; the space above is left for labels.
        for (int p = 0; p <= 100; p += 10) t.AddMajor(p, p.ToString(CultureInfo.InvariantCulture) + "%");
        return t;
    }
}
