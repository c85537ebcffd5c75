/*
 * Builds the card layouts for the rooms. For picks a room's list, whose entries are functions, so
 * a layout is built only when its entry is called, and anew each time. Walls, diamonds, arrows,
 * hearts, bridges and castles are first drawn as text, where a dot is an empty cell and a digit or
 * letter is a card's layer, and Art turns the picture into spots; towers and spirals compute their
 * spots directly. Higher layers lie on top, so pieces joined by With need layer ranges in the
 * right order where they overlap.
 */
using static CastleKeys.LevelGen.Shapes;

namespace CastleKeys.LevelGen;

/// <summary>The ten rooms' layout families, each a list of variants from small to large.</summary>
public static class Families
{
    public static readonly string[] RoomNames =
    [
        "peaks", "pyramids", "walls", "diamonds", "arrows", "hearts", "bridges", "towers", "spirals", "castle",
    ];

    /// <summary>
    /// Rooms count from 0. The last arm takes 9 and any other number as well, so a number out of
    /// range yields the castle, not an exception.
    /// </summary>
    public static List<Func<List<Spot>>> For(int room) => room switch
    {
        0 => Room1Peaks(),
        1 => Room2Pyramids(),
        2 => Room3Walls(),
        3 => Room4Diamonds(),
        4 => Room5Arrows(),
        5 => Room6Hearts(),
        6 => Room7Bridges(),
        7 => Room8Towers(),
        8 => Room9Spirals(),
        _ => Room10Castle(),
    };

    private static List<Func<List<Spot>>> Room1Peaks() =>
    [
        () => Peaks(1, 3),
        () => Peaks(1, 4),
        () => Peaks(2, 3),
        () => Peaks(2, 3, 2),
        () => Peaks(3, 3),
        () => Peaks(2, 4),
        () => Peaks(3, 3).With(Peaks(2, 2, 4, -150f).Select(s => s with { Layer = s.Layer + 3 }).ToList()),
        () => Peaks(3, 4),
    ];

    private static List<Func<List<Spot>>> Room2Pyramids() =>
    [
        () => Pyramid(3, 2, 2),
        () => Pyramid(4, 2, 2),
        () => Pyramid(4, 3, 2),
        () => Pyramid(5, 3, 2),
        () => Pyramid(5, 3, 3),
        () => Pyramid(4, 4, 3),
        () => Pyramid(3, 2, 2).Shift(-200, 0).With(Pyramid(3, 2, 2).Shift(200, 0)).With(Pyramid(3, 2, 2).Shift(0, -200)),
        () => Pyramid(6, 3, 3),
    ];

    /// <summary>
    /// Even courses hold a card in every even cell and odd courses in the gaps between, one card
    /// fewer, as in brickwork. Wall(5, 2) draws 0.0.0.0.0 over .1.1.1.1. and so has 9 cards. The
    /// course number is the layer, written as one digit, so at most ten courses fit.
    /// </summary>
    private static List<Spot> Wall(int width, int courses, float dz = 0f)
    {
        var rows = new List<string>();
        int cells = 2 * width - 1;
        for (int c = 0; c < courses; c++)
        {
            var row = new char[cells];
            for (int i = 0; i < cells; i++)
            {
                row[i] = (i % 2 == c % 2) && !(c % 2 == 1 && (i == 0 || i == cells - 1)) ? (char)('0' + c) : '.';
            }

            rows.Add(new string(row));
        }

        return Art(string.Join('\n', rows), 50f, dz);
    }

    /// <summary>
    /// In the joined variant the first wall uses layers 0 to 2, so adding 3 puts the second wall
    /// wholly above it.
    /// </summary>
    private static List<Func<List<Spot>>> Room3Walls() =>
    [
        () => Wall(5, 2),
        () => Wall(6, 3),
        () => Wall(7, 3),
        () => Wall(8, 3),
        () => Wall(7, 4),
        () => Wall(8, 4),
        () => Wall(5, 3, 150f).With(Wall(5, 3, -150f).Select(s => s with { Layer = s.Layer + 3 }).ToList()),
        () => Wall(9, 4),
    ];

    /// <summary>
    /// Rows widen to half cards and narrow again, giving half squared cards, and the widest row
    /// lies on top. Diamond(3) draws ..0.. then .1.1. then 2.2.2 and back, 9 cards in all.
    /// layerBase lifts the whole diamond.
    /// </summary>
    private static List<Spot> Diamond(int half, float dx = 0f, float dz = 0f, int layerBase = 0)
    {
        int rows = 2 * half - 1, cells = 2 * half - 1;
        var pic = new List<string>();
        for (int r = 0; r < rows; r++)
        {
            // The upper half including the middle counts up, the rest counts down: for half = 3
            // the five widths are 1, 2, 3, 2, 1.
            int w = r < half ? r + 1 : rows - r;
            int layer = layerBase + half - 1 - Math.Abs(r - (half - 1));
            var row = Enumerable.Repeat('.', cells).ToArray();
            for (int j = 0; j < w; j++)
            {
                // Starting at half - w centres the row. Layers from 10 on become letters, 10 being
                // a, to stay one character wide.
                row[half - w + 2 * j] = layer < 10 ? (char)('0' + layer) : (char)('a' + layer - 10);
            }

            pic.Add(new string(row));
        }

        // Art takes the z offset before the x offset, the other way round from this method's own
        // parameters.
        return Art(string.Join('\n', pic), 50f, dz, dx);
    }

    /// <summary>
    /// Where a diamond is laid over others, its layerBase is the first layer they leave free:
    /// Diamond(4) uses 0 to 3, so the one on it starts at 4.
    /// </summary>
    private static List<Func<List<Spot>>> Room4Diamonds() =>
    [
        () => Diamond(4),
        () => Diamond(3, -160).With(Diamond(3, 160)),
        () => Diamond(3, -240).With(Diamond(3, 240)).With(Diamond(2, 0, 0, 3)),
        () => Diamond(4).With(Diamond(3, 0, 0, 4)),
        () => Diamond(5),
        () => Diamond(3, -280).With(Diamond(3, 0)).With(Diamond(3, 280)),
        () => Diamond(4, -200).With(Diamond(4, 200)),
        () => Diamond(5).With(Diamond(3, 0, 0, 5)),
    ];

    /// <summary>Chevrons pointing up, stacked two rows apart, with a shaft under them; the tips lie on top.</summary>
    private static List<Spot> Arrow(int chevrons, int arm, int shaft, float dx = 0f)
    {
        // Each further chevron starts two rows lower, the last needs arm + 1 rows, and the shaft
        // follows. Arrow(2, 3, 2) has 2 + 4 + 2 = 8 rows.
        int rows = 2 * (chevrons - 1) + arm + 1 + shaft;
        int cells = 2 * arm + 1;
        var grid = Enumerable.Range(0, rows).Select(_ => Enumerable.Repeat('.', cells).ToArray()).ToArray();
        for (int s = 0; s < shaft; s++)
        {
            grid[rows - 1 - s][arm] = (char)('0' + s % 10);
        }

        for (int k = chevrons - 1; k >= 0; k--)
        {
            for (int i = arm; i >= 0; i--)
            {
                // Layers rise from the arm ends to the tip and from the lowest chevron to the
                // highest. In Arrow(2, 3, 2) the lower chevron runs from 1 to 4 and the upper from
                // 2 to 5. The cap of 9 keeps each layer one digit.
                char layer = (char)('0' + Math.Min(9, (chevrons - 1 - k) + (arm - i) + 1));
                int r = 2 * k + i;
                grid[r][arm - i] = layer;
                grid[r][arm + i] = layer;
            }
        }

        return Art(string.Join('\n', grid.Select(g => new string(g))), 50f, 0f, dx);
    }

    private static List<Func<List<Spot>>> Room5Arrows() =>
    [
        () => Arrow(1, 3, 3),
        () => Arrow(2, 3, 2),
        () => Arrow(3, 3, 2),
        () => Arrow(2, 2, 2, -200).With(Arrow(2, 2, 2, 200)),
        () => Arrow(3, 4, 1),
        () => Arrow(4, 3, 3),
        () => Arrow(2, 3, 2, -240).With(Arrow(2, 3, 2, 240)),
        () => Arrow(2, 2, 1, -280).With(Arrow(2, 2, 1, 0)).With(Arrow(2, 2, 1, 280)),
    ];

    /// <summary>
    /// The closing quotes' indentation is cut from every line, so it is not part of the picture.
    /// Layers grow downwards: the point of the heart is on top and the lobes are at the bottom of
    /// the pile.
    /// </summary>
    private const string TinyHeart = """
        .0...0.
        1.1.1.1
        .2.2.2.
        ...3...
        """;

    private const string SmallHeart = """
        .0.0...0.0.
        1.1.1.1.1.1
        .2.2.2.2.2.
        ...3.3.3...
        .....4.....
        """;

    private const string MediumHeart = """
        ..0.0...0.0..
        .1.1.1.1.1.1.
        ..2.2.2.2.2..
        ...3.3.3.3...
        .....4.4.....
        ......5......
        """;

    private const string BigHeart = """
        ..0.0.....0.0..
        .1.1.1...1.1.1.
        2.2.2.2.2.2.2.2
        .3.3.3.3.3.3.3.
        ...4.4.4.4.4...
        .....5.5.5.....
        .......6.......
        """;

    /// <summary>
    /// The fifth variant lays four cards on layers 6 and 7 over a heart that uses 0 to 5, shifted
    /// by 25 in z. The last is BigHeart cell for cell, with three cards raised to layers 7 and 8.
    /// </summary>
    private static List<Func<List<Spot>>> Room6Hearts() =>
    [
        () => Art(TinyHeart),
        () => Art(SmallHeart),
        () => Art(TinyHeart, 50f, 0f, -200f).With(Art(TinyHeart, 50f, 0f, 200f)),
        () => Art(MediumHeart),
        () => Art(MediumHeart).With(Art("""
            ...6.....6...
            .....7.7.....
            """, 50f, 25f)),
        () => Art(SmallHeart, 50f, 0f, -240f).With(Art(TinyHeart, 50f, 0f, 240f)),
        () => Art(BigHeart),
        () => Art("""
            ..0.0.....0.0..
            .1.1.1...1.1.1.
            2.2.7.2.2.7.2.2
            .3.3.3.8.3.3.3.
            ...4.4.4.4.4...
            .....5.5.5.....
            .......6.......
            """),
    ];

    /// <summary>
    /// The deck carries the highest layers and the piers drawn under it the lower ones. The last
    /// picture starts at layer 1, so a layout need not have a layer 0.
    /// </summary>
    private static List<Func<List<Spot>>> Room7Bridges() =>
    [
        () => Art("""
            2.2.2.2.2
            .1.1.1.1.
            0.......0
            0.......0
            """),
        () => Art("""
            3.3.3.3.3.3.3
            .2.2.2.2.2.2.
            1...........1
            0...........0
            0...........0
            """),
        () => Art("""
            3.3.3.3.3.3.3.3.3
            .2.2.2.2.2.2.2.2.
            1.......1.......1
            0.......0.......0
            0.......0.......0
            """),
        () => Art("""
            4.4.4.4.4.4.4.4.4.4.4
            .3.3.3.3.3.3.3.3.3.3.
            2.........2.........2
            1.........1.........1
            0.........0.........0
            """),
        () => Art("""
            4.4.4.4.4.4.4.4.4.4.4
            .3.3.3.3.3.3.3.3.3.3.
            2..2.............2..2
            1..1.............1..1
            0..0.............0..0
            """),
        () => Art("""
            5.5.5.5.5.5.5.5.5.5.5
            .4.4.4.4.4.4.4.4.4.4.
            3...................3
            2...................2
            1...................1
            0...................0
            """),
        () => Art("""
            3.3.3.3.3.3.3.3.3.3.3.3.3
            .2.2.2.2.2.2.2.2.2.2.2.2.
            1...........1...........1
            0...........0...........0
            """),
        () => Art("""
            ............5............
            4.4.4.4.4.4.4.4.4.4.4.4.4
            .3.3.3.3.3.3.3.3.3.3.3.3.
            2.......2.......2.......2
            1.......1.......1.......1
            """),
    ];

    private static List<Spot> Towers(int towers, int height, int gapCells = 3, float top = 200f)
    {
        var spots = new List<Spot>();
        // Centres the row of towers on Cx: four towers with a gap of 3 stand 1.5 and 4.5 column
        // units to either side.
        float left = Cx - ColUnit * gapCells * (towers - 1) / 2f;
        for (int h = 0; h < height; h++)
        {
            for (int t = 0; t < towers; t++)
            {
                // Each card lies 25 lower in z and one layer higher than the one before it in its
                // tower. With height as the outer loop, the list comes out layer by layer.
                spots.Add(new Spot(left + ColUnit * gapCells * t, top - 25f * h, h));
            }
        }

        return spots;
    }

    private static List<Func<List<Spot>>> Room8Towers() =>
    [
        () => Towers(4, 4),
        () => Towers(5, 4),
        () => Towers(4, 5),
        () => Towers(6, 4),
        () => Towers(5, 5),
        () => Towers(6, 5),
        () => Towers(4, 8),
        () => Towers(8, 4),
    ];

    /// <summary>
    /// A spiral wound outwards from the middle: a path of cards, each overlapping the one before it. Every other
    /// card lies on its two neighbours, and each winding lies over the one inside it where they touch. With two
    /// arms, the second winds between the windings of the first.
    /// </summary>
    private static List<Spot> Spiral(int cards, int arms = 1, double growCols = 3.4, double growRows = 4.6, double startTurn = 0.35)
    {
        var spots = new List<Spot>();
        // Rounding can bring a winding or another arm back to a cell already taken; this keeps two
        // cards off the same spot.
        var used = new HashSet<(int, int)>();
        int perArm = (cards + arms - 1) / arms;
        for (int arm = 0; arm < arms && spots.Count < cards; arm++)
        {
            double offset = arm * 2 * Math.PI / arms;
            (int C, int R)? last = null;
            int placed = 0;
            // The radius grows with t, so starting at 0.35 of a turn keeps the first cards off the
            // crowded centre. The steps are much finer than a lattice cell, and the limit of 40
            // radians, a little over six turns, ends the loop when cards cannot be placed.
            for (double t = startTurn * 2 * Math.PI; placed < perArm && spots.Count < cards && t < 40; t += 0.01)
            {
                double turns = t / (2 * Math.PI);
                int col = (int)Math.Round(growCols * turns * Math.Cos(t + offset));
                int row = (int)Math.Round(growRows * turns * Math.Sin(t + offset));
                if (Math.Abs(col) > 11 || Math.Abs(row) > 11)
                {
                    // Ends this arm once the curve goes more than 11 cells out in either
                    // direction, so a layout can hold fewer cards than asked for.
                    break;
                }

                // The next card a whole lattice step on from the last one: still overlapping it.
                if (last is { } l && Math.Max(Math.Abs(col - l.C), Math.Abs(row - l.R) / 3.0) < 1)
                {
                    // One column or three rows make a step: after (3, 2), the cell (3, 4) is too
                    // near at 2/3, while (4, 2) and (3, 5) come to 1 and pass.
                    continue;
                }

                if (!used.Add((col, row)))
                {
                    continue;
                }

                // Outer windings lie over inner ones; along a winding every other card lies on its neighbours.
                int winding = (int)Math.Floor(turns - startTurn);
                // The first winding alternates layers 0 and 1, the next 2 and 3, so a later
                // winding's lowest card is still above an earlier one's highest.
                spots.Add(new Spot(Cx + ColUnit * col, -25f * row, 2 * winding + placed % 2));
                last = (col, row);
                placed++;
            }
        }

        return spots;
    }

    private static List<Func<List<Spot>>> Room9Spirals() =>
    [
        () => Spiral(20, 1, 3.4, 4.4),
        () => Spiral(20, 1, 2.4, 3.0),
        () => Spiral(22, 1, 2.4, 3.0),
        () => Spiral(24, 1, 2.2, 3.0),
        () => Spiral(26, 1, 2.2, 3.0),
        () => Spiral(32, 1, 2.8, 3.8),
        () => Spiral(28, 1, 2.2, 3.0),
        () => Spiral(34, 1, 2.8, 3.8),
    ];

    /// <summary>
    /// In each column the layer falls from top to bottom, the reverse of TinyHeart. The last two
    /// pictures start at layers 1 and 2 instead of 0.
    /// </summary>
    private static List<Func<List<Spot>>> Room10Castle() =>
    [
        () => Art("""
            3.........3
            2.1.1.1.1.2
            1.0.0.0.0.1
            0.........0
            """),
        () => Art("""
            4.4.......4.4
            3.3.2.2.2.3.3
            2.2.1.1.1.2.2
            1.1.0.0.0.1.1
            """),
        () => Art("""
            4.4.........4.4
            3.3.2.2.2.2.3.3
            2.2.1.1.1.1.2.2
            1.1.0.....0.1.1
            0.0.........0.0
            """),
        () => Art("""
            4.4.......4.4
            3.3.2.2.2.3.3
            2.2.1.1.1.2.2
            1.1.0.0.0.1.1
            0.0.......0.0
            """),
        () => Art("""
            ......5......
            4.4...4...4.4
            3.3.2.2.2.3.3
            2.2.1.1.1.2.2
            1.1.0.0.0.1.1
            0.0.......0.0
            """),
        () => Art("""
            5.5.........5.5
            4.4.3.3.3.3.4.4
            3.3.2.2.2.2.3.3
            2.2.1.....1.2.2
            1.1.........1.1
            0.0.........0.0
            """),
        () => Art("""
            .......6.......
            5.5...5.5...5.5
            4.4.3.3.3.3.4.4
            3.3.2.2.2.2.3.3
            2.2.1.....1.2.2
            1.1.........1.1
            """),
        () => Art("""
            .........7.........
            6.6.....6.6.....6.6
            5.5.4.4.4.4.4.4.5.5
            4.4.3.3.3.3.3.3.4.4
            3.3.2.........2.3.3
            """),
    ];
}
