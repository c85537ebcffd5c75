using System.Numerics;
using CastleKeys.Frontend;
using CastleKeys.Platform;
using CastleKeys.Tests.Game;

namespace CastleKeys.Tests.CrossCheck;

/// <summary>
/// The card box is one size for everyone: the game scene's cards (drawn and hit through their colliders), the
/// cover test the solver and the level checks run on the rules' table space, and the frame the table camera fits.
/// Each shipped level is laid out in the real scene at the layout check's window shapes, and the three must agree
/// card for card; a card size changed on one side only (the scene's card scale, say) breaks the agreement on some
/// shipped level.
/// </summary>
public class CardBoxTests
{
    /// <summary>The window shapes of the layout check: 4:3, 16:10, 16:9, 21:9 and portrait 3:4.</summary>
    public static readonly (int W, int H)[] Shapes = [(1024, 768), (1280, 800), (1280, 720), (1680, 720), (540, 720)];

    private static readonly LevelLine[] Shipped = LevelText.ReadAll(
        File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", "levels.txt"))).Levels;

    /// <summary>Far off the table: cards a level does not deal are kept out of every ray's way.</summary>
    private static readonly Vector3 Aside = new(500f, 0f, 500f);

    [Fact]
    public void The_scene_covers_each_shipped_card_exactly_where_the_rules_table_space_does()
    {
        var g = new GameHarness();
        g.PlayLevel(0);
        var p = g.P;
        int covered = 0, compared = 0;
        var mismatches = new List<string>();
        foreach (var (w, h) in Shapes)
        {
            var aspect = new Aspect($"{w}x{h}", w, h);
            foreach (var level in Shipped)
            {
                var cards = Lay(p, level, w, h);
                var masks = TableGeometry.CoverMasks(level.Records, aspect);
                for (int r = 0; r < cards.Length; r++)
                {
                    bool rules = masks[r] != 0, scene = p.Tapada(cards[r]);
                    compared++;
                    if (rules) covered++;
                    if (rules != scene) mismatches.Add($"level {level.Index + 1} at {w}x{h}, record {r + 1}: rules {rules}, scene {scene}");
                }
            }
        }

        Assert.True(mismatches.Count == 0, $"{mismatches.Count} of {compared} cards differ:\n" + string.Join("\n", mismatches.Take(12)));
        // Both outcomes must be common, or the comparison would say little.
        Assert.InRange(covered, compared / 5, compared - compared / 5);
    }

    [Fact]
    public void The_table_frame_encloses_each_shipped_level_by_the_scene_cards_own_boxes()
    {
        var g = new GameHarness();
        g.PlayLevel(0);
        var p = g.P;
        foreach (var (w, h) in Shapes)
        {
            var layout = TableLayout.Layout(w, h);
            foreach (var level in Shipped)
            {
                var cards = Lay(p, level, w, h);
                float x0 = float.MaxValue, z0 = float.MaxValue, x1 = float.MinValue, z1 = float.MinValue;
                foreach (var card in cards)
                {
                    var (min, max) = card.GetRequired<BoxCollider>().WorldBounds();
                    (x0, z0, x1, z1) = (MathF.Min(x0, min.X), MathF.Min(z0, min.Z), MathF.Max(x1, max.X), MathF.Max(z1, max.Z));
                }
                var frame = TableFrame.LevelBox(level.Records, layout);
                string at = $"level {level.Index + 1} at {w}x{h}: frame [{frame.X0:F3},{frame.Y0:F3} .. {frame.X1:F3},{frame.Y1:F3}], cards [{x0:F3},{z0:F3} .. {x1:F3},{z1:F3}]";
                Assert.True(MathF.Abs(frame.X0 - x0) < 1e-3f && MathF.Abs(frame.X1 - x1) < 1e-3f, at);
                Assert.True(MathF.Abs(frame.Y0 - z0) < 1e-3f && MathF.Abs(frame.Y1 - z1) < 1e-3f, at);
            }
        }
    }

    [Fact]
    public void A_card_is_drawn_the_size_it_is_hit()
    {
        var g = new GameHarness();
        foreach (int n in new[] { 1, 2, 27, 52, 53 })
        {
            var card = g.P._r[n];
            var box = card.GetRequired<BoxCollider>();
            var mesh = card.GetRequired<MeshRenderer>();
            Assert.Equal(Mesh.Card, mesh.Mesh);
            // The card mesh is one unit square, so the drawn face spans the object's scale; the collider spans its
            // box in the same units.
            var drawn = new Vector2(card.LocalScale.X, card.LocalScale.Z);
            var hit = new Vector2(box.Size.X * card.LocalScale.X, box.Size.Z * card.LocalScale.Z);
            Assert.Equal(drawn, hit);
            Assert.Equal(new Vector2(2 * TableSpace.HalfWidth, 2 * TableSpace.HalfLength), drawn);
        }
    }

    /// <summary>
    /// Puts level <paramref name="level"/>'s cards where the deal would on a window of this size (record r at deck
    /// position 52 - r, through the game's own table layout), every other card aside; returns the cards by record.
    /// </summary>
    private static SceneObject[] Lay(principal p, LevelLine level, int w, int h)
    {
        var layout = TableLayout.Layout(w, h);
        var cards = new SceneObject[level.Records.Length];
        for (int n = 1; n <= 53; n++) p._r[n].Position = Aside + new Vector3(n * 3f, 0, 0);
        for (int r = 0; r < cards.Length; r++)
        {
            var rec = level.Records[r];
            cards[r] = p._r[r + 1];
            cards[r].Position = TableLayout.Place(rec.X, rec.Z, TableSpace.PositionOfRecord(r), layout);
        }
        return cards;
    }
}
