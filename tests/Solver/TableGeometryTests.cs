/*
 * Pins down the geometry that decides which card lies on which: authored record places become
 * world positions, positions become cover masks per screen shape, and distances to a card's edge
 * are measured. Two tests go on through ContentRules.Check, which must report a layout whose cover
 * differs between screen shapes or hangs on a hair's breadth. Each test builds its own records and
 * shares no state.
 */
namespace CastleKeys.Tests.Solver;

// Inside the namespace, so that the solver's types win over the game's of the same name.
using CastleKeys.Solver;

public class TableGeometryTests
{
    /// <summary>
    /// The first two record fields stay fixed, so the tests vary only the places and the list
    /// order, which stands for the deal order.
    /// </summary>
    private static List<LevelRecord> Records(params (float X, float Z)[] places) =>
        places.Select(p => new LevelRecord(1, 0, p.X, p.Z)).ToList();

    [Fact]
    public void Layout_places_records_like_the_deal()
    {
        // x runs at 0.012 world units per layout unit (100 gives 1.2) and z at 0.0135 (50 gives
        // 0.675).
        var (x, y, z) = TableGeometry.Place(TableGeometry.Aspects[1], 0, 100f, 50f);

        Assert.Equal(1.2f, x, 5);
        Assert.Equal(-1.04f, y, 5);
        Assert.Equal(0.675f, z, 5);
        Assert.All(TableGeometry.Aspects, a => Assert.Equal(6f, TableGeometry.Place(a, 3, 500f, 0f).X, 4));
    }

    [Theory]
    [InlineData(0f, 0f, true)]
    [InlineData(40f, 50f, true)]
    [InlineData(-40f, -75f, true)]
    [InlineData(80f, 0f, false)]
    [InlineData(0f, 100f, false)]
    [InlineData(40f, -100f, false)]
    public void A_later_card_covers_an_earlier_one_it_lies_on(float dx, float dz, bool covers)
    {
        foreach (var a in TableGeometry.Aspects)
        {
            var masks = TableGeometry.CoverMasks(Records((500f, 0f), (500f + dx, dz)), a);

            // Bit j of masks[i] is set when record j covers record i, so 2 means record 1 lies on
            // record 0.
            Assert.Equal(covers ? 2UL : 0UL, masks[0]);
            Assert.Equal(0UL, masks[1]);
        }
    }

    [Fact]
    public void Cover_follows_deal_order_not_the_picture()
    {
        var masks = TableGeometry.CoverMasks(Records((500f, 0f), (900f, 0f), (520f, 25f)), TableGeometry.Aspects[2]);

        Assert.Equal(new ulong[] { 0b100, 0, 0 }, masks);
    }

    [Fact]
    public void A_pair_that_covers_on_one_screen_shape_only_is_refused()
    {
        // 52 units across: inside a ray's reach at 4:3 (0.58 world units) but outside it at 16:9 (0.69).
        var line = Fixtures.Parse(Fixtures.Line(0, "0", 1, (0, 500f, 0f), (1, 552f, 0f)));

        var covered43 = TableGeometry.CoverMasks(line.Records, TableGeometry.Aspects[0])[0];
        var covered169 = TableGeometry.CoverMasks(line.Records, TableGeometry.Aspects[3])[0];
        var issues = ContentRules.Check(line);

        Assert.NotEqual(covered43, covered169);
        Assert.Contains(issues, i => i.Message.Contains("on 16:9 than on 4:3", StringComparison.Ordinal));
    }

    [Fact]
    public void A_ray_grazing_an_edge_is_refused_even_when_all_shapes_agree()
    {
        // 92.6 units along puts the lower rays 0.0001 from the upper card's far edge.
        var line = Fixtures.Parse(Fixtures.Line(0, "0", 1, (0, 500f, 0f), (1, 500f, -92.6f)));

        var issues = ContentRules.Check(line);

        Assert.Contains(issues, i => i.Field == 8 && i.Message.Contains("from the edge of record 2", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(0f, 0f, 0.45f)]
    [InlineData(0.44f, 0f, 0.01f)]
    [InlineData(0f, 0.66f, 0.01f)]
    [InlineData(0.48f, 0.69f, 0.05f)]
    public void Edge_distance_measures_inside_and_outside_the_footprint(float dx, float dz, float expected)
    {
        // The cases fit a footprint of half-width 0.45 and half-length 0.65. Inside, the nearest
        // edge counts; past a corner, 0.03 and 0.04 over give sqrt(0.0009 + 0.0016) = 0.05.
        Assert.Equal(expected, TableGeometry.EdgeDistance(dx, dz), 4);
    }
}
