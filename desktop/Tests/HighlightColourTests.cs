using CastleKeys.Desktop.Art;
using CastleKeys.Desktop.Rendering;
using CastleKeys.Frontend;
using CastleKeys.Platform;
using CastleKeys.Scenes;
using SkiaSharp;

namespace CastleKeys.Desktop.Tests;

/// <summary>
/// The keyboard's highlight must stand apart from whatever it rims: every card face as the table shows it (the
/// cream paper at its light and its dark end, shaded as a covered card at its darkest, tinted as the golden card),
/// the card back and the felt. Measured as the CIE 1976 colour difference (ΔE*ab) in CIELAB.
/// </summary>
public class HighlightColourTests
{
    /// <summary>A difference any player sees at a glance (2.3 is the least an eye can tell).</summary>
    private const double ClearMargin = 40;

    private static (double L, double A, double B) Lab(double r, double g, double b)
    {
        static double Linear(double v) => v <= 0.04045 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
        double lr = Linear(r), lg = Linear(g), lb = Linear(b);
        double x = (0.4124 * lr + 0.3576 * lg + 0.1805 * lb) / 0.95047;
        double y = 0.2126 * lr + 0.7152 * lg + 0.0722 * lb;
        double z = (0.0193 * lr + 0.1192 * lg + 0.9505 * lb) / 1.08883;
        static double F(double t) => t > 0.008856 ? Math.Cbrt(t) : 7.787 * t + 16.0 / 116;
        return (116 * F(y) - 16, 500 * (F(x) - F(y)), 200 * (F(y) - F(z)));
    }

    private static double DeltaE((double R, double G, double B) a, (double R, double G, double B) b)
    {
        var (l1, a1, b1) = Lab(a.R, a.G, a.B);
        var (l2, a2, b2) = Lab(b.R, b.G, b.B);
        return Math.Sqrt((l1 - l2) * (l1 - l2) + (a1 - a2) * (a1 - a2) + (b1 - b2) * (b1 - b2));
    }

    private static (double, double, double) Tinted(Color tint, SKColor paper) => (tint.R * paper.Red / 255.0, tint.G * paper.Green / 255.0, tint.B * paper.Blue / 255.0);

    /// <summary>The mean colour of a painted picture's opaque pixels.</summary>
    private static (double, double, double) Mean(Picture p)
    {
        double r = 0, g = 0, b = 0;
        int n = 0;
        for (int i = 0; i < p.Width * p.Height * 4; i += 4)
        {
            if (p.Data[i + 3] < 250) continue;
            r += p.Data[i];
            g += p.Data[i + 1];
            b += p.Data[i + 2];
            n++;
        }
        return (r / n / 255, g / n / 255, b / n / 255);
    }

    [Fact]
    public void The_highlight_differs_from_every_card_face_the_back_and_the_felt_by_a_clear_margin()
    {
        var host = new HeadlessHost(1280, 720, "en");
        var engine = new Engine(host, new MemoryIntStore(), new SeededRandom(1));
        var scene = GameSetup.Boot(engine, new GameOptions { ContentDirectory = Path.Combine(AppContext.BaseDirectory, "content"), SkipLoadingScene = true });
        new HeadlessRunner(engine, host).Step(2);
        var p = GameSceneBuilder.Controller(scene);
        var highlight = p.GameObject.GetRequired<KeyboardPlay>().Frame.GetRequired<MeshRenderer>().SharedMaterial!.Color;
        var frame = ((double)highlight.R, (double)highlight.G, (double)highlight.B);

        // A covered card's tint darkens step by step to half (principal.apaga); its darkest is the nearest to the highlight's.
        var shadedDarkest = new Color(0.5f, 0.5f, 0.5f);
        var layout = new CardLayout(120, default);
        var looks = new Dictionary<string, (double, double, double)>
        {
            ["back"] = Mean(ArtBook.Paint(layout.Width, layout.Height, SKColors.Transparent, c => Backs.Back(c, layout))),
            ["felt"] = Mean(ArtBook.Paint(128, 128, SKColors.Transparent, Backs.Felt)),
        };
        foreach (var (paper, name) in new[] { (CardFaces.Cream, "light"), (CardFaces.CreamLow, "dark") })
        {
            looks["face, " + name] = Tinted(p.mat_cartas[0].Color, paper);
            looks["covered face, " + name] = Tinted(shadedDarkest, paper);
            looks["golden face, " + name] = Tinted(p.mat_cartas[2].Color, paper);
        }

        var report = string.Join(", ", looks.Select(kv => $"{kv.Key} {DeltaE(frame, kv.Value):F1}"));
        foreach (var (name, look) in looks)
            Assert.True(DeltaE(frame, look) >= ClearMargin, $"the highlight is too near the {name}: {report}");
    }
}
