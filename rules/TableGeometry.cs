namespace CastleKeys.RuleBook;

/// <summary>A screen shape the table is laid out for.</summary>
public readonly record struct Aspect(string Name, int Width, int Height)
{
    public float Ratio => (float)Width / Height;
}

/// <summary>A ray point of one card that lies too close to the edge of a card dealt above it.</summary>
public readonly record struct FragileCover(string Aspect, int Record, int Above, int Ray, float Distance);

/// <summary>
/// The table frame of the game scene and the cover test of the table check: four rays cast straight up from
/// every card in play, tested against the thin boxes of the other cards. Everything is computed in single
/// precision, as the scene does, so that a card covered here is covered on screen.
/// </summary>
public static class TableGeometry
{
    public const float HalfWidth = TableSpace.HalfWidth;
    public const float HalfLength = TableSpace.HalfLength;
    public const float BoxHeight = TableSpace.BoxHeight;
    public const float RayLift = TableSpace.RayLift;
    public const float RayLength = TableSpace.RayLength;
    public const float Escy = TableSpace.Escy;

    /// <summary>A ray point closer than this to a box edge could flip with rounding: such layouts are refused.</summary>
    public const float EdgeMargin = 0.01f;

    public static readonly Aspect[] Aspects =
    [
        new("4:3", 4, 3),
        new("3:2", 3, 2),
        new("16:10", 16, 10),
        new("16:9", 16, 9),
    ];

    private static readonly (float X, float Z)[] RayOffsets = TableSpace.RayOffsets;

    public static float Escx(Aspect a) => TableSpace.Escx(a.Ratio);

    public static float CentreX(Aspect a) => TableSpace.CentreX(a.Ratio);

    /// <summary>The table place of record r (deck position 52 - r).</summary>
    public static (float X, float Y, float Z) Place(Aspect a, int record, float x, float z) =>
        TableSpace.Place(a.Ratio, TableSpace.PositionOfRecord(record), x, z);

    /// <summary>
    /// For every record, the set of records whose box one of its rays hits (bit j set: record j covers it while
    /// it is in play). Only cards above a card can cover it: its rays start above its own box.
    /// </summary>
    public static ulong[] CoverMasks(IReadOnlyList<LevelRecord> records, Aspect a)
    {
        int n = records.Count;
        if (n > 64)
        {
            throw new ArgumentException("a table holds at most 52 cards", nameof(records));
        }

        var places = new (float X, float Y, float Z)[n];
        for (int i = 0; i < n; i++)
        {
            places[i] = Place(a, i, records[i].X, records[i].Z);
        }

        return CoverMasks(places);
    }

    /// <summary>The cover sets of cards lying at these table places (index = record), as the table check sees them.</summary>
    public static ulong[] CoverMasks(ReadOnlySpan<(float X, float Y, float Z)> places)
    {
        int n = places.Length;
        if (n > 64)
        {
            throw new ArgumentException("a table holds at most 52 cards", nameof(places));
        }

        var masks = new ulong[n];
        for (int i = 0; i < n; i++)
        {
            var c = places[i];
            foreach (var (ox, oz) in RayOffsets)
            {
                float rx = c.X + ox, ry = c.Y + RayLift, rz = c.Z + oz;
                for (int j = 0; j < n; j++)
                {
                    if (j == i)
                    {
                        continue;
                    }

                    var b = places[j];
                    bool inY = b.Y + BoxHeight >= ry && b.Y <= ry + RayLength;
                    if (inY && MathF.Abs(rx - b.X) <= HalfWidth && MathF.Abs(rz - b.Z) <= HalfLength)
                    {
                        masks[i] |= 1UL << j;
                    }
                }
            }
        }

        return masks;
    }

    /// <summary>
    /// Ray points that lie within <see cref="EdgeMargin"/> of the footprint edge of a card that their rays can
    /// reach (one dealt later), on the given aspect.
    /// </summary>
    public static List<FragileCover> FragileCovers(IReadOnlyList<LevelRecord> records, Aspect a)
    {
        int n = records.Count;
        var list = new List<FragileCover>();
        for (int i = 0; i < n; i++)
        {
            var c = Place(a, i, records[i].X, records[i].Z);
            for (int k = 0; k < RayOffsets.Length; k++)
            {
                var (ox, oz) = RayOffsets[k];
                float rx = c.X + ox, ry = c.Y + RayLift, rz = c.Z + oz;
                for (int j = i + 1; j < n; j++)
                {
                    var b = Place(a, j, records[j].X, records[j].Z);
                    if (b.Y > ry + RayLength)
                    {
                        continue;
                    }

                    float d = EdgeDistance(rx - b.X, rz - b.Z);
                    if (d < EdgeMargin)
                    {
                        list.Add(new FragileCover(a.Name, i, j, k, d));
                    }
                }
            }
        }

        return list;
    }

    /// <summary>Distance from a point (relative to a box centre) to the border of the box footprint.</summary>
    public static float EdgeDistance(float dx, float dz)
    {
        float ax = MathF.Abs(dx), az = MathF.Abs(dz);
        if (ax <= HalfWidth && az <= HalfLength)
        {
            return MathF.Min(HalfWidth - ax, HalfLength - az);
        }

        float ex = MathF.Max(ax - HalfWidth, 0f), ez = MathF.Max(az - HalfLength, 0f);
        return MathF.Sqrt(ex * ex + ez * ez);
    }
}
