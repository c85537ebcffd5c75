using CastleKeys.Desktop.Art;
using CastleKeys.Desktop.Rendering;
using SkiaSharp;

namespace CastleKeys.Desktop.Tests;

public class CardLayoutTests
{
    public static TheoryData<bool, bool> Styles => new() { { false, false }, { true, false }, { false, true }, { true, true } };

    private static bool Overlap(SKRect a, SKRect b, float clearance) =>
        a.Left < b.Right + clearance && b.Left < a.Right + clearance && a.Top < b.Bottom + clearance && b.Top < a.Bottom + clearance;

    [Theory]
    [MemberData(nameof(Styles))]
    public void Pips_keep_clear_of_the_indices_and_each_other_at_every_width_from_40_to_200(bool fourColours, bool largeIndex)
    {
        for (int width = 40; width <= 200; width++)
        {
            var l = new CardLayout(width, new DeckStyle(fourColours, largeIndex));
            var card = new SKRect(l.Margin - 0.01f, l.Margin - 0.01f, l.Width - l.Margin + 0.01f, l.Height - l.Margin + 0.01f);
            Assert.True(l.PipSize >= width * 0.08f, $"pips of {l.PipSize} px on a card {width} px wide");
            for (int rank = 2; rank <= 10; rank++)
            {
                var boxes = l.Pips(rank).Select(p => l.PipBox(p.Center)).ToList();
                Assert.Equal(rank, boxes.Count);
                for (int i = 0; i < boxes.Count; i++)
                {
                    var b = boxes[i];
                    string where = $"width {width}, rank {rank}, pip {i} at {b}";
                    Assert.False(Overlap(b, l.Index, 1f), where + " touches the top-left index " + l.Index);
                    Assert.False(Overlap(b, l.TurnedIndex, 1f), where + " touches the bottom-right index " + l.TurnedIndex);
                    Assert.True(card.Contains(b), where + " leaves the card's margin");
                    for (int j = i + 1; j < boxes.Count; j++)
                        Assert.False(Overlap(b, boxes[j], -0.01f), where + " overlaps pip " + j);
                }
            }
        }
    }

    [Theory]
    [MemberData(nameof(Styles))]
    public void The_index_sits_inside_the_card_and_is_the_top_left_one_turned_half_round(bool fourColours, bool largeIndex)
    {
        foreach (var width in new[] { 40, 97, 200 })
        {
            var l = new CardLayout(width, new DeckStyle(fourColours, largeIndex));
            Assert.True(l.Index.Left >= l.Margin - 0.01f && l.Index.Top >= l.Margin - 0.01f);
            Assert.True(l.Index.Bottom < l.Height / 2f, "the index reaches past the card's middle");
            var turned = l.TurnedIndex;
            Assert.Equal(l.Width - l.Index.Right, turned.Left, 3);
            Assert.Equal(l.Height - l.Index.Bottom, turned.Top, 3);
            Assert.True(l.Field.Left > l.Index.Right && l.Field.Right < turned.Left);
        }
    }

    [Theory]
    [InlineData("A", 40)]
    [InlineData("10", 40)]
    [InlineData("Q", 40)]
    [InlineData("10", 200)]
    [InlineData("K", 200)]
    [InlineData("JOKER", 120)]
    public void A_rank_printed_into_its_box_keeps_its_ink_inside(string rank, int width)
    {
        foreach (var large in new[] { false, true })
        {
            var l = new CardLayout(width, new DeckStyle(false, large));
            var (font, origin) = rank == "JOKER" ? Text.Layout(rank, l.Rank, SKTypeface.Default, condensed: true) : Text.LayoutHeight(rank, l.Rank, SKTypeface.Default);
            using (font)
            {
                font.MeasureText(rank, out var ink);
                ink.Offset(origin);
                var box = l.Rank;
                Assert.True(ink.Left >= box.Left - 0.5f && ink.Right <= box.Right + 0.5f && ink.Top >= box.Top - 0.5f && ink.Bottom <= box.Bottom + 0.5f,
                    $"{rank} at {width} px: ink {ink} outside {box}");
                // Fitted, not merely inside: the ink fills the box in one direction.
                Assert.True(ink.Width >= box.Width * 0.9f || ink.Height >= box.Height * 0.9f, $"{rank} at {width} px is only {ink.Width}x{ink.Height} in {box}");
            }
        }
    }

    [Theory]
    [InlineData(256, 256, false)]
    [InlineData(256, 232, false)]
    [InlineData(256, 224, true)]
    [InlineData(48, 56, true)]
    [InlineData(48, 48, false)]
    [InlineData(160, 184, true)]
    public void Cards_are_painted_again_only_when_their_size_on_screen_has_moved_far(int painted, int target, bool repaint)
    {
        Assert.Equal(repaint, CardRefresher.NeedsRepaint(painted, target));
    }

    [Theory]
    [InlineData(47.2f, 48)]
    [InlineData(48.0f, 48)]
    [InlineData(48.1f, 56)]
    [InlineData(3f, 40)]
    [InlineData(9000f, 512)]
    [InlineData(2147483585f, 512)]     // past int's range once rounded up: no wrap to the smallest deck
    [InlineData(float.PositiveInfinity, 512)]
    [InlineData(-5f, 40)]
    [InlineData(float.NaN, 40)]
    public void A_measured_width_is_painted_at_the_next_step_of_eight_within_limits(float shown, int painted)
    {
        Assert.Equal(painted, CardRefresher.Target(shown));
    }

    [Theory]
    [InlineData(104, 1280, 720, 1280, 720, 104)]          // the last table's width, in the same window
    [InlineData(512, 1280, 720, 1280, 720, 360)]          // wider than any card this window shows: the widest it can
    [InlineData(2147483585, 1280, 720, 1280, 720, 360)]
    [InlineData(int.MaxValue, 3840, 2160, 3840, 2160, 512)]
    [InlineData(-40, 1280, 720, 1280, 720, 80)]           // nothing sound remembered: the guess for the window
    [InlineData(112, 1280, 720, 3840, 2160, 336)]    // three times the window: three times the cards
    [InlineData(112, 1280, 720, 1920, 1080, 168)]
    [InlineData(336, 3840, 2160, 1280, 720, 112)]    // and back
    [InlineData(112, 1280, 720, 1280, 1024, 112)]    // taller only: the width still binds
    [InlineData(112, 1280, 720, 640, 720, 56)]       // narrower: the width binds
    [InlineData(2147483585, 640, 480, 3840, 2160, 512)] // no overflow: the widest the window shows
    [InlineData(112, 0, 720, 1920, 1080, 120)]       // no sound window remembered: the guess
    public void The_first_deck_scales_the_remembered_width_as_the_window_did_within_what_it_can_show(int remembered, int oldWidth, int oldHeight, int width, int height, int painted)
    {
        var settings = new CastleKeys.Platform.MemoryIntStore();
        settings.SetInt(CardRefresher.WidthSetting, remembered);
        settings.SetInt(CardRefresher.WindowWidthSetting, oldWidth);
        settings.SetInt(CardRefresher.WindowHeightSetting, oldHeight);

        Assert.Equal(painted, CardRefresher.FirstDeck(settings, width, height).Width);
    }

    // Each check: the width painted again, "?" while a width that calls for it waits for the next check to agree
    // (the loop must not rest then: a still table makes no further checks), "-" for nothing to do.
    [Theory]
    // A new table: one repaint, once the width is seen twice.
    [InlineData(80, "104 104 104", "? 104 -")]
    // A window dragged larger: no repaint until the size holds; a small step alone is nothing to wait for.
    [InlineData(80, "88 96 120 144 144 144", "- ? ? ? 144 -")]
    // Steady, and near enough the painted width: nothing.
    [InlineData(104, "104 104 112 112", "- - - -")]
    // Back to the painted width before the second check: nothing left to wait for.
    [InlineData(104, "104 72 104 104", "- ? - -")]
    public void The_deck_is_painted_again_once_the_measured_width_holds(int painted, string targets, string expected)
    {
        var rule = new CardRefresher.RepaintRule();
        var have = new CardRequest(painted, DeckStyle.Classic);
        var got = new List<string>();
        foreach (var t in targets.Split(' ').Select(int.Parse))
        {
            var next = rule.Check(have, t, DeckStyle.Classic);
            got.Add(next is { } n ? n.Width.ToString(System.Globalization.CultureInfo.InvariantCulture) : rule.Waiting ? "?" : "-");
            if (next is { } done) have = done;
        }
        Assert.Equal(expected, string.Join(' ', got));
    }

    [Fact]
    public void A_new_deck_style_is_painted_at_once()
    {
        var rule = new CardRefresher.RepaintRule();
        var next = rule.Check(new CardRequest(104, DeckStyle.Classic), 104, DeckStyle.FromCode(1));
        Assert.Equal(new CardRequest(104, DeckStyle.FromCode(1)), next);
    }
}

public class CardFaceStandardTests
{
    private static readonly DeckStyle[] Styles = [DeckStyle.Classic, new(false, true), new(true, true)];

    [Fact]
    public void Pips_stand_centred_on_the_face_in_mirrored_halves()
    {
        foreach (var style in Styles)
        {
            foreach (int width in new[] { 40, 60, 100, 157, 200 })
            {
                var l = new CardLayout(width, style);
                for (int rank = 2; rank <= 10; rank++)
                {
                    var pips = l.Pips(rank);
                    string where = $"{style} at {width} px, rank {rank}";
                    // Turned half round about the card's centre, the pips fall on pips (the seven's one middle pip
                    // stands in the upper half, as printed), and the lower half's pips are turned, the middle row's not.
                    foreach (var (at, turned) in pips)
                    {
                        var mirror = new SKPoint(l.Width - at.X, l.Height - at.Y);
                        bool sevensOwn = rank == 7 && MathF.Abs(at.X - l.Width / 2f) < 0.01f;
                        Assert.True(sevensOwn || pips.Any(p => SKPoint.Distance(p.Center, mirror) < 0.01f), $"{where}: no pip opposite {at}");
                        bool middle = MathF.Abs(at.Y - l.Height / 2f) < 0.01f;
                        Assert.Equal(!middle && at.Y > l.Height / 2f, turned);
                    }
                    // Three columns: the field's two sides and its middle, which is the card's.
                    var columns = pips.Select(p => MathF.Round(p.Center.X, 2)).Distinct().Order().ToList();
                    Assert.Contains(columns.Count, new[] { 1, 2, 3 });
                    Assert.True(columns.All(x => MathF.Abs(x - l.Width / 2f) < 0.01f || MathF.Abs(MathF.Abs(x - l.Width / 2f) - (l.Field.Width - l.PipSize) / 2) < 0.01f), $"{where}: columns {string.Join(",", columns)}");
                }
            }
        }
    }

    [Fact]
    public void The_rows_are_spaced_by_the_pip_not_stretched_to_the_cards_ends()
    {
        foreach (var style in Styles)
        {
            var l = new CardLayout(100, style);
            var ten = l.Pips(10).Select(p => p.Center.Y).ToList();
            float span = ten.Max() - ten.Min();
            Assert.Equal(CardLayout.RowSpan * l.PipSize, span, 2);
            // The top row keeps off the card's top edge: at least a quarter pip of face above it beyond the margin.
            Assert.True(ten.Min() - l.PipSize / 2 >= l.Margin + l.PipSize / 4, $"{style}: the top row at {ten.Min()} hugs the edge");
            // And the ten's column pips (every second row) stand clear of each other.
            Assert.True(2 * l.RowStep >= 1.5f * l.PipSize, $"{style}: rows {l.RowStep} apart for pips of {l.PipSize}");
        }
    }

    [Fact]
    public void The_large_index_keeps_the_faces_proportions()
    {
        foreach (int width in new[] { 60, 100, 200 })
        {
            var classic = new CardLayout(width, DeckStyle.Classic);
            var large = new CardLayout(width, new DeckStyle(false, true));
            Assert.True(large.Rank.Height >= classic.Rank.Height * 1.25f, $"{width} px: the large rank is {large.Rank.Height}, the classic {classic.Rank.Height}");
            // Pips a little smaller, not dots, in the same arrangement.
            Assert.InRange(large.PipSize / classic.PipSize, 0.8f, 1f);
            Assert.Equal(classic.RowStep / classic.PipSize, large.RowStep / large.PipSize, 3);
            // The court frame: as tall, and no narrower than four fifths of the classic one.
            Assert.Equal(classic.Field.Height, large.Field.Height, 2);
            Assert.InRange(large.Field.Width / classic.Field.Width, 0.8f, 1f);
        }
    }

    [Fact]
    public void The_field_is_centred_and_clear_of_both_indices()
    {
        foreach (var style in Styles)
        {
            foreach (int width in new[] { 40, 60, 100, 200 })
            {
                var l = new CardLayout(width, style);
                Assert.Equal(l.Width / 2f, l.Field.MidX, 2);
                Assert.Equal(l.Height / 2f, l.Field.MidY, 2);
                // The court's frame line is drawn on the field's edge: a pixel and a half of it stays clear.
                Assert.True(l.Field.Left - l.Index.Right >= 1.5f, $"{style} at {width}: the field starts {l.Field.Left - l.Index.Right} px from the index");
                Assert.True(l.TurnedIndex.Left - l.Field.Right >= 1.5f, $"{style} at {width}: the field ends {l.TurnedIndex.Left - l.Field.Right} px from the bottom index");
            }
        }
    }

    [Theory]
    [InlineData(60)]
    [InlineData(100)]
    [InlineData(200)]
    public void Every_rank_the_ten_included_fills_its_index_to_the_same_height(int width)
    {
        foreach (var style in Styles)
        {
            var l = new CardLayout(width, style);
            foreach (var rank in new[] { "A", "2", "7", "10", "J", "Q", "K" })
            {
                var (font, origin) = Text.LayoutHeight(rank, l.Rank, SKTypeface.Default);
                using (font)
                {
                    font.MeasureText(rank, out var ink);
                    ink.Offset(origin);
                    // Text ink is measured in whole steps at small sizes: within a pixel, or 4 %.
                    float slack = MathF.Max(1f, 0.04f * l.Rank.Height);
                    Assert.True(MathF.Abs(ink.Height - l.Rank.Height) <= slack, $"{rank} at {width} px is {ink.Height} high in {l.Rank}");
                    Assert.True(ink.Width <= l.Rank.Width + 0.5f, $"{rank} at {width} px is {ink.Width} wide in {l.Rank}");
                    Assert.True(MathF.Abs(ink.MidX - l.Rank.MidX) <= slack, $"{rank} at {width} px stands off the index's middle");
                }
            }
        }
    }
}
