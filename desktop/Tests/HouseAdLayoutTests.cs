using CastleKeys.Desktop.Ads;
using Raylib_cs;

namespace CastleKeys.Desktop.Tests;

/// <summary>The house ad, the consent dialog and the banner laid out at every window shape the game is checked at.</summary>
public class HouseAdLayoutTests
{
    private static readonly string Content = Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>About as wide as the game's sans face sets them: a little over half the size per letter, bold wider.</summary>
    private static float Measure(string text, float px, bool bold) => text.Length * px * (bold ? 0.64f : 0.56f);

    // The layout check's five shapes, portrait, and the smallest window the game allows.
    public static TheoryData<int, int, string> Shapes()
    {
        var data = new TheoryData<int, int, string>();
        foreach (var (w, h) in new[] { (1024, 768), (1280, 800), (1280, 720), (1680, 720), (540, 720), (768, 1024), (480, 400), (3840, 2160) })
        {
            foreach (var language in new[] { "en", "es" }) data.Add(w, h, language);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Nothing_of_the_ad_the_dialog_or_the_banner_overlaps_leaves_its_panel_or_does_not_fit(int w, int h, string language)
    {
        var texts = HouseTexts.Load(Content, language, _ => throw new InvalidOperationException("the shipped house texts warn"));
        // Menu and Undo stand in the bottom corners, a fifth of the height wide; the table ends above the banner.
        float bh = HouseBanner.HeightFor(h);
        var keepClear = new[]
        {
            ("Menu", new Rectangle(0, h - h * 0.2f, h * 0.2f, h * 0.2f)),
            ("Undo", new Rectangle(w - h * 0.2f, h - h * 0.2f, h * 0.2f, h * 0.2f)),
            ("the table", new Rectangle(h * 0.2f, 0, w - h * 0.4f, h - bh)),
        };
        Assert.Empty(HouseAdLayout.Problems(w, h, texts, Measure, keepClear));
    }

    [Fact]
    public void The_check_finds_words_that_do_not_fit_and_a_banner_on_the_table()
    {
        var texts = HouseTexts.Parse("ad_title=" + string.Join(' ', Enumerable.Repeat("Castle Keys Full Edition", 40)) + "\nbanner=" + new string('W', 400));
        var problems = HouseAdLayout.Problems(480, 400, texts, Measure, new[] { ("the table", new Rectangle(0, 0, 480, 400)) });
        Assert.Contains(problems, p => p.StartsWith("the ad's title and lines do not fit", StringComparison.Ordinal));
        Assert.Contains(problems, p => p.StartsWith("the banner's words do not fit", StringComparison.Ordinal));
        Assert.Contains(problems, p => p.StartsWith("the banner", StringComparison.Ordinal) && p.Contains("lies on the table"));
    }
}
