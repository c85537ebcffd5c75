namespace CastleKeys.LevelGen;

/// <summary>A card of a layout: its table place and its layer (lower layers are dealt first and lie below).</summary>
public readonly record struct Spot(float X, float Z, int Layer);

/// <summary>
/// Layouts drawn as pictures on a half-card lattice. Every character is a cell 40 units across and 50 (or 25)
/// units along the table; a digit or letter puts a card of that layer there ('0'..'9', then 'a'.. for 10 on),
/// anything else leaves the cell empty. At 40 across a card covers its neighbours half a card away and never
/// one a whole card away, and no ray ever grazes a card's edge on any screen shape.
/// </summary>
public static class Shapes
{
    public const float Cx = 500f;
    public const float ColUnit = 40f;

    public static List<Spot> Art(string picture, float rowUnit = 50f, float dz = 0f, float dx = 0f)
    {
        var rows = picture.Split('\n').Select(r => r.TrimEnd()).Where(r => r.Length > 0).ToArray();
        int width = rows.Max(r => r.Length);
        var spots = new List<Spot>();
        float midCol = (width - 1) / 2f, midRow = (rows.Length - 1) / 2f;
        for (int r = 0; r < rows.Length; r++)
        {
            for (int c = 0; c < rows[r].Length; c++)
            {
                char ch = rows[r][c];
                int layer = ch is >= '0' and <= '9' ? ch - '0' : ch is >= 'a' and <= 'z' ? 10 + ch - 'a' : -1;
                if (layer < 0)
                {
                    continue;
                }

                spots.Add(new Spot(Cx + dx + ColUnit * (c - midCol), dz + rowUnit * (midRow - r), layer));
            }
        }

        return spots;
    }

    /// <summary>Peaks: each peak a triangle whose apex lies lowest and whose front row is on top.</summary>
    public static List<Spot> Peaks(int peaks, int height, int gapCells = 0, float dz = 0f)
    {
        int peakWidth = 2 * height - 1;
        int width = peaks * peakWidth + (peaks - 1) * (gapCells + 1);
        var grid = new char[height][];
        for (int t = 0; t < height; t++)
        {
            grid[t] = Enumerable.Repeat('.', width).ToArray();
            for (int p = 0; p < peaks; p++)
            {
                int apex = p * (peakWidth + gapCells + 1) + height - 1;
                for (int j = 0; j <= t; j++)
                {
                    grid[t][apex - t + 2 * j] = (char)('0' + t);
                }
            }
        }

        return Art(string.Join('\n', grid.Select(g => new string(g))), 50f, dz);
    }

    /// <summary>Stepped pyramid seen from above: each layer a smaller block on the crosses of four cards below.</summary>
    public static List<Spot> Pyramid(int width, int depth, int layers, float dz = 0f)
    {
        var spots = new List<Spot>();
        for (int l = 0; l < layers; l++)
        {
            int w = width - l, d = depth - l;
            if (w < 1 || d < 1)
            {
                break;
            }

            for (int k = 0; k < d; k++)
            {
                for (int i = 0; i < w; i++)
                {
                    spots.Add(new Spot(Cx + 2 * ColUnit * (i - (w - 1) / 2f), dz + 100f * ((d - 1) / 2f - k), l));
                }
            }
        }

        return spots;
    }

    public static List<Spot> With(this List<Spot> a, List<Spot> b) => [.. a, .. b];

    public static List<Spot> Shift(this List<Spot> a, float dx, float dz) =>
        a.Select(s => new Spot(s.X + dx, s.Z + dz, s.Layer)).ToList();
}
