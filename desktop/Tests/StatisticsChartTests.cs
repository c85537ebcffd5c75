using CastleKeys.Desktop.Art;
using CastleKeys.Desktop.Rendering;
using CastleKeys.Frontend;
using CastleKeys.Platform;
using CastleKeys.Scenes;
using SkiaSharp;

namespace CastleKeys.Desktop.Tests;

/// <summary>The statistics chart's picture: measured at the size the panel shows it, and what it draws.</summary>
public class StatisticsChartTests
{
    // The window's shape, and the pixels a world unit of the interface takes in it (half a screen is 5 units high).
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(768, 1024)]
    [InlineData(2560, 1080)]
    public void The_chart_is_measured_at_the_size_the_shown_panel_gives_it(int width, int height)
    {
        var host = new HeadlessHost(width, height, "en");
        // A returning player: a first run's intro puts the interface camera away while it plays.
        var store = new MemoryIntStore();
        store.SetInt("recien", 1);
        var engine = new Engine(host, store, new SeededRandom(1));
        var scene = GameSetup.Boot(engine, new GameOptions { SkipLoadingScene = true });
        for (int i = 0; i < 30; i++) engine.Frame(i / 60.0);
        var p = GameSceneBuilder.Controller(scene);
        p.GameObject.SendCommand("abre_estadisticas");
        for (int i = 30; i < 90; i++) engine.Frame(i / 60.0);

        var chart = p.GameObject.GetRequired<StatisticsView>().Parts.Chart;
        var camera = StatisticsChartPainter.CameraFor(chart.GameObject);
        Assert.NotNull(camera);
        Assert.True(camera.IsLive);
        var size = StatisticsChartPainter.Measure(chart, camera, width, height);
        // The chart's world size is its own scale times the panel's, which the fitter shrinks on narrow windows.
        float s = p.base_estadisticas.LocalScale.X;
        float perUnit = height / 10f;
        var own = chart.GameObject.LocalScale;
        Assert.Equal(((int)MathF.Round(own.X * s * perUnit), (int)MathF.Round(own.Y * s * perUnit)), size);
        float panelWidth = p.base_estadisticas.GetRequired<BoxCollider>().Size.X;
        Assert.True(s * (panelWidth + 0.16f) <= 2 * 5f * width / height, "the panel is wider than the window");
    }

    private static int Count(SKBitmap bitmap, SKRect area, Func<SKColor, bool> what)
    {
        int n = 0;
        for (int y = (int)area.Top; y < (int)area.Bottom; y++)
        {
            for (int x = (int)area.Left; x < (int)area.Right; x++)
            {
                if (what(bitmap.GetPixel(x, y))) n++;
            }
        }
        return n;
    }

    private static bool Near(SKColor c, byte r, byte g, byte b) => Math.Abs(c.Red - r) < 12 && Math.Abs(c.Green - g) < 12 && Math.Abs(c.Blue - b) < 12;

    [Fact]
    public void The_chart_draws_each_rooms_two_rates_and_a_star_only_where_the_player_beat_the_estimate()
    {
        using var fontSet = new FontSet();
        var fonts = ArtBook.Fonts(fontSet);
        var rooms = new List<RoomRate>
        {
            new(0, 10, 9, 0.9, 0.6),   // beaten
            new(1, 10, 2, 0.2, 0.7),   // not beaten
            new(2, 0, 0, null, 0.5),   // not played
        };
        const int w = 600, h = 200;
        using var bitmap = new SKBitmap(w, h);
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            ChartArt.Paint(canvas, w, h, rooms, new ChartWords("Win rate by room", "You", "Good player", "Room"), fonts);
        }
        float unit = MathF.Min(h / 10f, w / 40f), left = unit * 3.6f, group = (w - unit * 0.9f - left) / 3;
        bool Red(SKColor c) => Near(c, 176, 70, 52);
        bool Blue(SKColor c) => Near(c, 70, 110, 170);
        bool Gold(SKColor c) => Near(c, 236, 190, 84);
        SKRect Room(int i) => new(left + group * i, unit * 3f, left + group * (i + 1), h - unit * 1.9f);

        // Bars as tall as their rates: the player's 0.9 and 0.2 against the fair 0.6 and 0.7.
        int red0 = Count(bitmap, Room(0), Red), red1 = Count(bitmap, Room(1), Red), blue0 = Count(bitmap, Room(0), Blue), blue1 = Count(bitmap, Room(1), Blue);
        Assert.InRange(red0 / (double)blue0, 0.9 / 0.6 * 0.75, 0.9 / 0.6 * 1.1); // less for the star painted in the red bar
        Assert.InRange(red1 / (double)blue1, 0.2 / 0.7 * 0.8, 0.2 / 0.7 * 1.25);
        Assert.True(Count(bitmap, Room(0), Gold) > 20, "no star where the player beat the estimate");
        Assert.Equal(0, Count(bitmap, Room(1), Gold));
        Assert.Equal(0, Count(bitmap, Room(2), Gold));
        // A room not played has only a dash for the player.
        Assert.InRange(Count(bitmap, Room(2), Red), 1, (int)(unit * 2.4f * unit * 0.2f));
        Assert.True(Count(bitmap, Room(2), Blue) > 100);
    }
}
