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
            var (font, origin) = Text.Layout(rank, l.Rank, SKTypeface.Default, condensed: rank.Length > 1);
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
    [InlineData(104, 1280, 720, 104)]          // the last table's width, in the same window
    [InlineData(512, 1280, 720, 360)]          // wider than any card this window shows: the widest it can
    [InlineData(2147483585, 1280, 720, 360)]
    [InlineData(int.MaxValue, 3840, 2160, 512)]
    [InlineData(-40, 1280, 720, 80)]           // nothing sound remembered: the guess for the window
    public void The_first_deck_reads_a_remembered_width_within_what_the_window_can_show(int remembered, int width, int height, int painted)
    {
        var settings = new CastleKeys.Platform.MemoryIntStore();
        settings.SetInt(CardRefresher.WidthSetting, remembered);
        settings.SetInt(CardRefresher.WindowWidthSetting, width);
        settings.SetInt(CardRefresher.WindowHeightSetting, height);

        Assert.Equal(painted, CardRefresher.FirstDeck(settings, width, height).Width);
    }

    [Theory]
    // A new table: one repaint, once the width is seen twice.
    [InlineData(80, "104 104 104", "- 104 -")]
    // A window dragged larger: no repaint until the size holds.
    [InlineData(80, "88 96 120 144 144 144", "- - - - 144 -")]
    // Steady, and near enough the painted width: nothing.
    [InlineData(104, "104 104 112 112", "- - - -")]
    public void The_deck_is_painted_again_once_the_measured_width_holds(int painted, string targets, string expected)
    {
        var rule = new CardRefresher.RepaintRule();
        var have = new CardRequest(painted, DeckStyle.Classic);
        var got = new List<string>();
        foreach (var t in targets.Split(' ').Select(int.Parse))
        {
            var next = rule.Check(have, t, DeckStyle.Classic);
            got.Add(next is { } n ? n.Width.ToString(System.Globalization.CultureInfo.InvariantCulture) : "-");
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
