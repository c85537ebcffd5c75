using CastleKeys.Platform;

namespace CastleKeys.Tests.Game;

/// <summary>
/// HUD words must read at a contrast of at least 4.5:1 against what lies behind them, whatever the story world
/// shows there: every word on a HUD plate is judged against the plate laid over pure white (the brightest sky)
/// and over pure black, and every button caption against its button, from the scene's own colours.
/// </summary>
public class ContrastTests
{
    private static double Luminance(Color c)
    {
        static double Channel(float v) => v <= 0.03928 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
        return 0.2126 * Channel(c.R) + 0.7152 * Channel(c.G) + 0.0722 * Channel(c.B);
    }

    private static double Contrast(Color a, Color b)
    {
        double la = Luminance(a), lb = Luminance(b);
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    private static Color Over(Color top, Color under) =>
        new(top.R * top.A + under.R * (1 - top.A), top.G * top.A + under.G * (1 - top.A), top.B * top.A + under.B * (1 - top.A));

    /// <summary>What a plate (its edge, then its fill) shows when laid over <paramref name="behind"/>.</summary>
    private static Color Plate(SceneObject plate, Color behind)
    {
        var c = behind;
        foreach (var layer in plate.Children) c = Over(layer.GetRequired<MeshRenderer>().Current!.Color, c);
        return c;
    }

    public static TheoryData<string> Plates() => new() { "hud plate", "keys plate" };

    [Theory]
    [MemberData(nameof(Plates))]
    public void Every_word_on_a_hud_plate_reads_on_any_sky(string plateName)
    {
        var g = new GameHarness(store: Runs.Returning());
        g.PlayLevel(0);
        var plate = g.Scene.FindRequired(plateName);
        var texts = ScreenBoxes.Subtree(plate.Parent!).Select(o => o.GetComponent<TextObject>()).OfType<TextObject>().ToList();
        Assert.True(texts.Count >= 2, $"{texts.Count} words on the {plateName}");
        foreach (var behind in new[] { Color.White, Color.Black })
        {
            var under = Plate(plate, behind);
            foreach (var t in texts)
            {
                double ratio = Contrast(t.Color, under);
                Assert.True(ratio >= 4.5, $"{t.GameObject.Name} on the {plateName} over {behind}: {ratio:F2}:1");
            }
        }
    }

    [Theory]
    [InlineData("menu button")]
    [InlineData("undo button")]
    [InlineData("message close")]
    [InlineData("privacy")]
    public void A_buttons_caption_reads_on_the_button(string button)
    {
        var g = new GameHarness(store: Runs.Returning());
        var b = g.Scene.FindRequired(button);
        var caption = g.Scene.FindRequired(button + " text").GetRequired<TextObject>();
        double ratio = Contrast(caption.Color, b.GetRequired<MeshRenderer>().Current!.Color);
        Assert.True(ratio >= 4.5, $"{button}: {ratio:F2}:1");
    }
}
