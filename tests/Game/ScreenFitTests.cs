using CastleKeys.Frontend;
using CastleKeys.Platform;
using Xunit.Abstractions;

namespace CastleKeys.Tests.Game;

public class ScreenFitTests
{
    private static readonly string[] Shipped = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", "levels.txt"))
        .Replace("\r", "").Split('\n');

    private readonly ITestOutputHelper _out;

    public ScreenFitTests(ITestOutputHelper output) => _out = output;

    // The smallest layout, the widest and the tallest that ship, a level with a clock and one with rounds (their
    // cells join the score plate), on every window shape from 21:9 to portrait 3:4, and the narrow window where
    // a third of the table and Undo were once off-screen.
    public static TheoryData<int, int, int> Shapes()
    {
        var data = new TheoryData<int, int, int>();
        foreach (var (w, h) in new[] { (1024, 768), (1280, 800), (1280, 720), (1680, 720), (540, 720), (640, 700) })
        {
            foreach (int level in new[] { 0, 109, 69, 110, 46 }) data.Add(w, h, level);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void The_whole_table_shows_and_no_hud_group_lies_on_it_or_on_another(int width, int height, int level)
    {
        var g = new GameHarness(Shipped, width: width, height: height);
        g.PlayLevel(level);
        CheckFrame(g, $"{width}x{height} level {level + 1}");
    }

    [Fact]
    public void A_resize_in_play_frames_the_table_again_in_the_next_frame()
    {
        var g = new GameHarness(Shipped, width: 1280, height: 720);
        g.PlayLevel(109);
        foreach (var (w, h) in new[] { (540, 720), (1680, 720), (1024, 768) })
        {
            g.Host.ScreenWidth = w;
            g.Host.ScreenHeight = h;
            g.Step();
            CheckFrame(g, $"after a resize to {w}x{h}");
        }
    }

    // The row sits just under the lowest card: the smallest table, the widest, the tallest.
    [Theory]
    [InlineData(0)]
    [InlineData(109)]
    [InlineData(69)]
    public void The_stock_row_goes_just_under_the_levels_cards_and_the_stock_cards_go_with_it(int level)
    {
        var g = new GameHarness(Shipped, width: 1280, height: 720);
        g.PlayLevel(level);
        var p = g.P;
        var table = Enumerable.Range(53 - p.hasta, p.hasta).Select(q => p._pos[p._cartas[q]]).ToList();
        // Clear of every table card (cards are 1.3 long), and no farther than the gap the frame keeps.
        Assert.InRange(table.Min(c => c.Z) - p.pos_mazo.Z, 1.3f, 1.3f + TableFrame.RowGap + 1.1f);
        Assert.Equal(p.pos_mazo.Z, p.pos_mazo2.Z, 4);
        Assert.Equal(p.pos_mazo.Z, p.pos_mazo3.Z, 4);
        // Every stock card went with the row: on the stock, or on the base pile for the first draw.
        static bool At(System.Numerics.Vector3 a, System.Numerics.Vector3 b) => Math.Abs(a.X - b.X) < 1e-3 && Math.Abs(a.Z - b.Z) < 1e-3;
        for (int n = 1; n <= 52; n++)
        {
            var at = p._r[n].Position;
            if (g.Actor(n).es_mazo) Assert.True(At(at, p.pos_mazo) || At(at, p.pos_mazo2), $"stock card {n} at {at}, the stock at {p.pos_mazo}");
        }
    }

    // The free edition's banner along the bottom edge: the table moves up clear of it (level 4's table and the
    // tallest reach the bottom edge of a wide window without it), and in a narrow window, where the widest table
    // puts the HUD in bands with the keys at the bottom middle, the keys move up too.
    [Theory]
    [InlineData(1280, 720, 3)]
    [InlineData(1280, 720, 69)]
    [InlineData(540, 720, 109)]
    public void The_table_keeps_clear_of_the_banner(int width, int height, int level)
    {
        var plain = new GameHarness(Shipped, width: width, height: height, fullEdition: true);
        plain.PlayLevel(level);
        float before = ScreenBoxes.Of(plain.Scene.FindRequired("table rim"), plain.Engine)!.Value.Y1;
        var keysBefore = ScreenBoxes.Of(plain.P.base_llave, plain.Engine)!.Value;

        // The free edition: closing a message from level 3 on brings the banner.
        var a = new CastleKeys.Tests.Ads.AdsRig(levels: Shipped);
        var g = a.G;
        g.Host.ScreenWidth = width;
        g.Host.ScreenHeight = height;
        g.PlayLevel(level);
        a.Send("ensena_publi2");
        g.Step(2);
        var banner = Assert.Single(a.Ads.Banners);
        Assert.True(banner.HeightInPixels > 0);
        float top = height - banner.HeightInPixels;
        bool OnBanner(Rect box) => box.Y1 > top && box.X1 > width * 0.47f;
        Assert.True(before > top || OnBanner(keysBefore), $"without the banner the table ends at {before} and the keys at {keysBefore.Y1}, above where it starts ({top})");
        CheckFrame(g, $"{width}x{height} level {level + 1} with the banner");
        float after = ScreenBoxes.Of(g.Scene.FindRequired("table rim"), g.Engine)!.Value.Y1;
        Assert.True(after <= top, $"the table reaches {after}, the banner starts at {top}");
        var keys = ScreenBoxes.Of(g.P.base_llave, g.Engine)!.Value;
        Assert.False(OnBanner(keys), $"the keys {keys} lie on the banner");
    }

    private void CheckFrame(GameHarness g, string where)
    {
        var e = g.Engine;
        var screen = new Rect(0, 0, e.ScreenWidth, e.ScreenHeight);
        var hud = new (string Name, SceneObject Root)[]
        {
            ("score", g.P.base_leftup), ("keys", g.P.base_llave), ("menu", g.P.UI_Left_Down), ("undo", g.P.base_undo),
        };
        var boxes = hud.Select(x => (x.Name, Box: ScreenBoxes.Of(x.Root, e))).Where(x => x.Box is not null)
            .Select(x => (x.Name, Box: x.Box!.Value)).ToList();
        Assert.Equal(4, boxes.Count);
        var felt = ScreenBoxes.Of(g.Scene.FindRequired("table rim"), e)!.Value;
        Assert.True(screen.Contains(felt), $"{where}: the table {felt} leaves the window");
        foreach (var (name, box) in boxes)
        {
            Assert.True(screen.Contains(box), $"{where}: {name} {box} leaves the window");
            Assert.False(box.Overlaps(felt), $"{where}: {name} {box} lies on the table {felt}");
        }
        for (int i = 0; i < boxes.Count; i++)
        {
            for (int j = i + 1; j < boxes.Count; j++)
            {
                Assert.False(boxes[i].Box.Overlaps(boxes[j].Box), $"{where}: {boxes[i].Name} {boxes[i].Box} and {boxes[j].Name} {boxes[j].Box} overlap");
            }
        }

        var cloth = ScreenBoxes.Of(g.Scene.FindRequired("felt"), e)!.Value;
        var cards = Enumerable.Range(1, 53).Select(n => g.P._r[n]).Where(c => c.ActiveInHierarchy).ToList();
        foreach (var c in cards)
        {
            // A card buried in the stock or the pile is not drawn, and has no box.
            if (ScreenBoxes.Of(c, e) is not { } box) continue;
            Assert.True(cloth.Contains(box), $"{where}: {c.Name} {box} is not on the felt {cloth}");
        }
        var count = ScreenBoxes.Of(g.P.cards_left.GameObject, e)!.Value;
        Assert.True(cloth.Contains(count), $"{where}: the stock count {count} is not on the felt {cloth}");
        // The cards as drawn (the table's and the stock row's slots) span most of the felt across the dimension
        // that holds the fit.
        var fit = g.Scene.FindRequired("Main Camera").GetRequired<TableFit>();
        var drawn = cards.Select(c => ScreenBoxes.Of(c, e)).OfType<Rect>()
            .Concat(new[] { "stock slot", "pile slot", "joker slot" }.Select(n => ScreenBoxes.Of(g.Scene.FindRequired(n), e)!.Value))
            .Aggregate((a, b) => a.Union(b));
        float fill = TableFrame.Fill(drawn, cloth, fit.WidthBinds);
        Assert.True(fill >= CardFillTests.MinFill, $"{where}: the cards {drawn} take {fill:P1} of the felt {cloth}'s {(fit.WidthBinds ? "width" : "height")}");
        var card = ScreenBoxes.Of(g.CardAt(52), e)!.Value;
        _out.WriteLine($"{where}: card {card.Width:F0}x{card.Height:F0} px, fill {fill:P1}, {g.Scene.FindRequired("Main Camera").GetRequired<TableFit>().Layout!.Arrangement}");
    }
}
