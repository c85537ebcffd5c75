using System.Numerics;
using CastleKeys.Desktop.Rendering;
using CastleKeys.Platform;
using Raylib_cs;
using Camera = CastleKeys.Platform.Camera;
using Mesh = CastleKeys.Platform.Mesh;
using PColor = CastleKeys.Platform.Color;

namespace CastleKeys.Desktop;

/// <summary>
/// The real window's own check of the table's frame (<c>--layout-check</c>): from the scene's rectangles as this
/// renderer draws them (shapes through their cameras, words measured in the real font), no HUD group may lie on
/// the table or on another, and the table and the groups stay inside the window; the cards (the table's and the
/// stock row) span at least 80 % of the felt across the dimension that holds the fit; from the picture on screen,
/// every HUD word must stand out from what lies behind it at 4.5:1 or more. In the free edition the house ad, the
/// consent dialog and the banner are laid out for the window too, whether they show or not: nothing of theirs
/// overlaps or leaves its panel, their words fit, and the banner, once it shows, keeps off the table and every HUD group.
/// </summary>
internal static class LayoutCheck
{
    private static readonly (string Name, string Root)[] Groups =
    {
        ("score", "base_leftup"), ("keys", "base_llave"), ("menu", "UI_Left_Down"), ("undo", "base_undo"),
    };

    /// <summary>Runs the check on the frame just drawn; writes one line per finding and returns whether all is well.</summary>
    public static bool Run(Scene scene, FontSet fonts, int width, int height, TextWriter output, Ads.HouseAdsOverlay? ads = null)
    {
        var text = new TextPainter(fonts);
        var problems = new List<string>();
        var screen = new Vector4(0, 0, width, height);
        var table = BoundsOf(scene.FindRequired("table rim"), scene, text, width, height);
        var boxes = new List<(string Name, Vector4 Box)>();
        foreach (var (name, root) in Groups)
        {
            if (BoundsOf(scene.FindRequired(root), scene, text, width, height) is { } b) boxes.Add((name, b));
        }
        output.WriteLine($"layout {width}x{height}: table {Show(table)}, " + string.Join(", ", boxes.Select(b => $"{b.Name} {Show(b.Box)}")));
        if (table is { } t && !Inside(t, screen)) problems.Add($"the table {Show(t)} leaves the window");
        for (int i = 0; i < boxes.Count; i++)
        {
            if (!Inside(boxes[i].Box, screen)) problems.Add($"{boxes[i].Name} {Show(boxes[i].Box)} leaves the window");
            if (table is { } tt && Overlap(boxes[i].Box, tt)) problems.Add($"{boxes[i].Name} {Show(boxes[i].Box)} lies on the table {Show(tt)}");
            for (int j = i + 1; j < boxes.Count; j++)
            {
                if (Overlap(boxes[i].Box, boxes[j].Box)) problems.Add($"{boxes[i].Name} and {boxes[j].Name} overlap");
            }
        }
        if (ads is not null)
        {
            // The table and the HUD make room for the banner once it shows: only then must it keep clear of them.
            var clear = boxes.Select(b => (b.Name, Rect(b.Box))).ToList();
            if (table is { } rim) clear.Add(("the table", Rect(rim)));
            var adProblems = ads.LayoutProblems(width, height, fonts, ads.BannerShown ? clear : null);
            var banner = Ads.HouseAdLayout.Banner(width, height, 1);
            output.WriteLine($"house ads {width}x{height}: ad {(Ads.HouseAdLayout.Ad(width, height).Narrow ? "narrow" : "wide")}, banner {banner.X:F0},{banner.Y:F0} {banner.Width:F0}x{banner.Height:F0}"
                + $" ({(ads.BannerShown ? "shown: clear of the table and the HUD checked" : "not shown")}), {adProblems.Count} problem(s)");
            problems.AddRange(adProblems);
        }
        CardFill(scene, text, width, height, output, problems);
        Contrasts(scene, text, width, height, output, problems);
        foreach (var p in problems) output.WriteLine("layout problem: " + p);
        output.WriteLine(problems.Count == 0 ? "layout check: ok" : $"layout check: {problems.Count} problem(s)");
        return problems.Count == 0;
    }

    /// <summary>The share of the felt the drawn cards and the row's slots span, across the dimension the fit is held by.</summary>
    private static void CardFill(Scene scene, TextPainter text, int width, int height, TextWriter output, List<string> problems)
    {
        if (BoundsOf(scene.FindRequired("felt"), scene, text, width, height) is not { } felt) return;
        Vector4? cards = null;
        var table = scene.FindRequired("cartas");
        foreach (var o in Subtree(table).Where(o => o.ActiveInHierarchy))
        {
            bool card = o.GetComponent<MeshRenderer>() is { Mesh: Mesh.Card } && o.Parent == table;
            if (!card && !o.Name.EndsWith(" slot", StringComparison.Ordinal)) continue;
            if (BoundsOf(o, scene, text, width, height) is { } b) cards = Grow(cards, b);
        }
        if (cards is not { } c) return;
        var fit = scene.FindRequired("Main Camera").GetComponent<CastleKeys.Frontend.TableFit>();
        bool wide = fit?.WidthBinds ?? true;
        float fill = wide ? (c.Z - c.X) / MathF.Max(1, felt.Z - felt.X) : (c.W - c.Y) / MathF.Max(1, felt.W - felt.Y);
        float cardWidth = 2 * CastleKeys.RuleBook.TableSpace.HalfWidth * (fit?.PixelsPerUnit ?? 0);
        output.WriteLine($"card fill: {fill:P1} of the felt's {(wide ? "width" : "height")}, cards {Show(c)} on the felt {Show(felt)}, a card {cardWidth:F0} px wide");
        if (fill < MinCardFill) problems.Add($"the cards take {fill:P1} of the felt, under {MinCardFill:P0}");
    }

    /// <summary>The least share of the felt's binding dimension the cards must span.</summary>
    private const float MinCardFill = 0.8f;

    /// <summary>Each shown HUD word against the commonest colour of the screen under its box.</summary>
    private static void Contrasts(Scene scene, TextPainter text, int width, int height, TextWriter output, List<string> problems)
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            foreach (var (_, root) in Groups)
            {
                foreach (var o in Subtree(scene.FindRequired(root)).Where(o => o.ActiveInHierarchy))
                {
                    if (o.GetComponent<TextObject>() is not { } t || t.Text.Trim().Length == 0) continue;
                    var cam = CameraFor(scene, o.Layer);
                    if (cam is null) continue;
                    var b = text.Bounds(t, cam, width, height);
                    var behind = Background(image, b, width, height, t.Color);
                    double ratio = Contrast(t.Color, behind);
                    output.WriteLine($"contrast {o.Name} '{t.Text.Replace("\n", " ")}': {ratio:F2}:1");
                    if (ratio < 4.5) problems.Add($"'{t.Text}' reads at {ratio:F2}:1 on its background");
                }
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>
    /// The colour a word is read against: the commonest colour band under its box once the word's own pixels are
    /// left out. Bands, not exact colours, so a bevelled or shaded plate still has one answer; a box that is
    /// nearly all the word's colour reads as that colour, so a word drawn on its own colour still fails.
    /// </summary>
    private static PColor Background(Image image, Vector4 box, int width, int height, PColor ink)
    {
        int inkR = (int)(ink.R * 255), inkG = (int)(ink.G * 255), inkB = (int)(ink.B * 255);
        var bands = new Dictionary<int, (int Count, long R, long G, long B)>();
        int x0 = Math.Clamp((int)box.X, 0, width - 1), x1 = Math.Clamp((int)box.Z, 0, width - 1);
        int y0 = Math.Clamp((int)box.Y, 0, height - 1), y1 = Math.Clamp((int)box.W, 0, height - 1);
        int all = 0, rest = 0;
        for (int y = y0; y <= y1; y++)
        {
            for (int x = x0; x <= x1; x++)
            {
                var c = Raylib.GetImageColor(image, x, y);
                all++;
                int near = Math.Max(Math.Abs(c.R - inkR), Math.Max(Math.Abs(c.G - inkG), Math.Abs(c.B - inkB)));
                if (near < InkTolerance) continue;
                rest++;
                int key = (c.R >> 5 << 6) | (c.G >> 5 << 3) | (c.B >> 5);
                var band = bands.GetValueOrDefault(key);
                bands[key] = (band.Count + 1, band.R + c.R, band.G + c.G, band.B + c.B);
            }
        }
        if (bands.Count == 0 || rest < all * MinBackgroundShare) return ink;
        var best = bands.Values.MaxBy(v => v.Count);
        return PColor.FromBytes((byte)(best.R / best.Count), (byte)(best.G / best.Count), (byte)(best.B / best.Count));
    }

    // A pixel this close to the word's colour (per channel, of 255) counts as the word itself.
    private const int InkTolerance = 40;

    // Under this share of other pixels the box is taken to be the word's colour throughout.
    private const double MinBackgroundShare = 0.15;

    private static double Contrast(PColor a, PColor b)
    {
        static double Channel(float v) => v <= 0.03928 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
        static double L(PColor c) => 0.2126 * Channel(c.R) + 0.7152 * Channel(c.G) + 0.0722 * Channel(c.B);
        double la = L(a), lb = L(b);
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    /// <summary>Everything shown in a subtree as drawn: quads by their corners, words by their measured lines.</summary>
    private static Rectangle Rect(Vector4 b) => new(b.X, b.Y, b.Z - b.X, b.W - b.Y);

    private static Vector4? BoundsOf(SceneObject root, Scene scene, TextPainter text, int width, int height)
    {
        Vector4? all = null;
        foreach (var o in Subtree(root).Where(o => o.ActiveInHierarchy))
        {
            var cam = CameraFor(scene, o.Layer);
            if (cam is null) continue;
            if (o.GetComponent<MeshRenderer>() is { Visible: true } r && r.Mesh is Mesh.Quad or Mesh.RoundedQuad or Mesh.FlatQuad or Mesh.Card)
            {
                bool flat = r.Mesh is Mesh.FlatQuad or Mesh.Card;
                foreach (var c in new[] { (-0.5f, -0.5f), (0.5f, -0.5f), (-0.5f, 0.5f), (0.5f, 0.5f) })
                {
                    var local = flat ? new Vector3(c.Item1, 0, c.Item2) : new Vector3(c.Item1, c.Item2, 0);
                    var s = cam.WorldToScreenPoint(Vector3.Transform(local, o.WorldMatrix), width, height);
                    all = Grow(all, new Vector4(s.X, s.Y, s.X, s.Y));
                }
            }
            if (o.GetComponent<TextObject>() is { } t && t.Text.Trim().Length > 0)
            {
                var b = text.Bounds(t, cam, width, height);
                if (b != Vector4.Zero) all = Grow(all, Unpadded(b, t, cam, height));
            }
        }
        return all;
    }

    /// <summary>The painter's bounds carry a margin for the caches; the check wants the letters' own box.</summary>
    private static Vector4 Unpadded(Vector4 b, TextObject t, Camera cam, int height)
    {
        float px = t.Size * cam.PixelsPerUnit(Vector3.Dot(t.GameObject.Position - cam.GameObject.Position, cam.Forward), height);
        float pad = px * 0.2f + 2;
        return new Vector4(b.X + pad, b.Y + pad, b.Z - pad, b.W - pad);
    }

    private static Camera? CameraFor(Scene scene, int layer) =>
        scene.ComponentsOf<Camera>().Where(c => c.GameObject.ActiveInHierarchy && (c.CullingMask & (1 << layer)) != 0)
            .OrderByDescending(c => c.Depth).FirstOrDefault();

    private static IEnumerable<SceneObject> Subtree(SceneObject root)
    {
        yield return root;
        foreach (var c in root.Children)
        {
            foreach (var d in Subtree(c)) yield return d;
        }
    }

    private static Vector4 Grow(Vector4? a, Vector4 b) => a is not { } v ? b
        : new Vector4(MathF.Min(v.X, b.X), MathF.Min(v.Y, b.Y), MathF.Max(v.Z, b.Z), MathF.Max(v.W, b.W));

    private static bool Overlap(Vector4 a, Vector4 b) => a.X < b.Z - 0.5f && b.X < a.Z - 0.5f && a.Y < b.W - 0.5f && b.Y < a.W - 0.5f;

    private static bool Inside(Vector4 a, Vector4 outer) => a.X >= outer.X - 0.5f && a.Y >= outer.Y - 0.5f && a.Z <= outer.Z + 0.5f && a.W <= outer.W + 0.5f;

    private static string Show(Vector4? b) => b is { } v ? $"[{v.X:F0},{v.Y:F0} .. {v.Z:F0},{v.W:F0}]" : "none";
}
