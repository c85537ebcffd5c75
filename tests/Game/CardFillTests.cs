using System.Globalization;
using CastleKeys.Frontend;
using Xunit.Abstractions;

namespace CastleKeys.Tests.Game;

/// <summary>
/// The table is framed on its cards: at every shipped level and every window shape of the layout check, the box
/// around the level's cards and the stock row spans at least 80 % of the felt across the dimension that holds the
/// fit, and the HUD keeps its rules. Each level is framed by the game's own code (the controller's row placement
/// and the fitter), in the real scene at that window size.
/// </summary>
public class CardFillTests
{
    public const float MinFill = 0.8f;

    private static readonly string[] Shipped = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", "levels.txt"))
        .Replace("\r", "").Split('\n');

    private readonly ITestOutputHelper _out;

    public CardFillTests(ITestOutputHelper output) => _out = output;

    [Theory]
    [InlineData(1024, 768)]
    [InlineData(1280, 800)]
    [InlineData(1280, 720)]
    [InlineData(1680, 720)]
    [InlineData(540, 720)]
    public void Every_shipped_level_fills_the_felt_with_its_cards(int width, int height)
    {
        var g = new GameHarness(Shipped, width: width, height: height, fullEdition: true);
        g.PlayLevel(0);
        var p = g.P;
        var fit = g.Scene.FindRequired("Main Camera").GetRequired<TableFit>();
        var layout = TableLayout.Layout(width, height);
        var lines = LevelText.ReadAll(string.Join("\n", Shipped)).Levels;
        var fills = new List<(int Level, float Fill, bool Wide, float CardPx)>();
        foreach (var line in lines)
        {
            // The plate shows the cells the deal would show for this level.
            p.base_rondas.SetActive(line.Rounds > 1);
            p.base_time.SetActive(line.Mission == Mission.Countdown && line.Time != (0, 0));
            p.coloca_fila(line, layout);
            fit.Fit();
            var felt = p.marco_mesa;
            Assert.True(felt.Contains(p.marco_cartas, 1e-3f), $"level {line.Index + 1}: the cards {p.marco_cartas} leave the felt {felt}");
            fills.Add((line.Index, fit.CardFill, fit.WidthBinds, 2 * TableSpace.HalfWidth * fit.PixelsPerUnit));
            HudKeepsItsRules(g, $"{width}x{height} level {line.Index + 1}");
        }

        foreach (var f in fills)
            _out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{width}x{height} level {f.Level + 1,3}: fill {f.Fill:P1} of the felt's {(f.Wide ? "width" : "height")}, cards {f.CardPx:F0} px wide"));
        var worst = fills.MinBy(f => f.Fill);
        var sorted = fills.Select(f => f.Fill).Order().ToList();
        _out.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{width}x{height}: fill min {worst.Fill:P1} (level {worst.Level + 1}), median {sorted[sorted.Count / 2]:P1}; cards {fills.Min(f => f.CardPx):F0}-{fills.Max(f => f.CardPx):F0} px wide, median {fills.Select(f => f.CardPx).Order().ElementAt(fills.Count / 2):F0}"));
        Assert.Equal(Campaign.LevelCount, fills.Count);
        Assert.True(worst.Fill >= MinFill, $"{width}x{height}: level {worst.Level + 1}'s cards take {worst.Fill:P1} of the felt");
    }

    /// <summary>The HUD's rules at this frame: no group on the table or on another, the table and every group in the window.</summary>
    private static void HudKeepsItsRules(GameHarness g, string where)
    {
        var e = g.Engine;
        var screen = new Rect(0, 0, e.ScreenWidth, e.ScreenHeight);
        var table = ScreenBoxes.Of(g.Scene.FindRequired("table rim"), e)!.Value;
        Assert.True(screen.Contains(table), $"{where}: the table {table} leaves the window");
        var boxes = new[] { g.P.base_leftup, g.P.base_llave, g.P.UI_Left_Down, g.P.base_undo }
            .Select(o => (o.Name, Box: ScreenBoxes.Of(o, e))).Where(x => x.Box is not null).Select(x => (x.Name, Box: x.Box!.Value)).ToList();
        Assert.Equal(4, boxes.Count);
        for (int i = 0; i < boxes.Count; i++)
        {
            Assert.True(screen.Contains(boxes[i].Box), $"{where}: {boxes[i].Name} {boxes[i].Box} leaves the window");
            Assert.False(boxes[i].Box.Overlaps(table), $"{where}: {boxes[i].Name} {boxes[i].Box} lies on the table {table}");
            for (int j = i + 1; j < boxes.Count; j++)
                Assert.False(boxes[i].Box.Overlaps(boxes[j].Box), $"{where}: {boxes[i].Name} and {boxes[j].Name} overlap");
        }
    }
}
