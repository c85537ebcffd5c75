using System.Globalization;

namespace CastleKeys.LevelGen;

/// <summary>What one level is made of, before it is written as a line.</summary>
public sealed record LevelDesign
{
    public required List<Spot> Shape { get; init; }
    public Mission Mission { get; init; }
    public int Streak { get; init; }
    public int Minutes { get; init; }
    public int Seconds { get; init; }
    public int Score { get; init; }
    public int Rounds { get; init; } = 1;

    /// <summary>Share of the covered cards dealt face up (the rest lie face down until uncovered).</summary>
    public double FaceUp { get; init; }

    /// <summary>Depth (cards above it, counted transitively) wanted for the golden card or the key.</summary>
    public int MissionDepth { get; init; } = 1;

    public string? Es { get; init; }
    public string? En { get; init; }
}

public static class LineBuilder
{
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>Orders the cards (lower layers first, then back to front, left to right) and writes the line.</summary>
    public static string Build(int index, LevelDesign design, Func<int, LevelDesign, (string Es, string En)> messages)
    {
        var spots = design.Shape
            .OrderBy(s => s.Layer).ThenByDescending(s => s.Z).ThenBy(s => s.X)
            .ToList();
        var records = spots.Select(s => new LevelRecord(0, 0, s.X, s.Z)).ToList();
        var cover = TableGeometry.CoverMasks(records, TableGeometry.Aspects[1]);
        // The probe is read back by the game's own reader, so its places are the ones the deal will use.
        var probe = LevelLine.Parse("**0*0*1*" + string.Join("*", records.Select(r => string.Create(Inv, $"0*0*c*{r.X}*{r.Z}"))), index);
        var rules = LevelRules.From(probe);
        int n = records.Count;
        var depth = new int[n];
        for (int r = 0; r < n; r++)
        {
            depth[r] = System.Numerics.BitOperations.PopCount(rules.Above(r));
        }

        string argument = "0";
        switch (design.Mission)
        {
            case Mission.Streak:
                argument = design.Streak.ToString(Inv);
                break;
            case Mission.Countdown:
                argument = $"{design.Minutes},{design.Seconds}";
                break;
            case Mission.Score:
                argument = design.Score.ToString(Inv);
                break;
            case Mission.GoldenCard:
                argument = (Pick(depth, design.MissionDepth, index, -1, rules) + 1).ToString(Inv);
                break;
            case Mission.KeyAndPadlock:
                {
                    int key = Pick(depth, design.MissionDepth, index, -1, rules, needPadlock: true);
                    int padlock = PickPadlock(rules, depth, key, index);
                    argument = $"{key + 1},{padlock + 1}";
                    break;
                }
        }

        var (es, en) = messages(index, design);
        var sb = new System.Text.StringBuilder();
        sb.Append(es).Append('*').Append(en).Append('*').Append((int)design.Mission).Append('*').Append(argument)
          .Append('*').Append(design.Rounds);
        for (int r = 0; r < n; r++)
        {
            bool top = cover[r] == 0;
            bool up = top || Hash(index, r) < design.FaceUp;
            sb.Append('*').Append(up ? 1 : 0).Append("*0*c*")
              .Append(spots[r].X.ToString("0.##", Inv)).Append('*').Append(spots[r].Z.ToString("0.##", Inv));
        }

        return sb.ToString();
    }

    /// <summary>A covered card as close as possible to the wanted depth, chosen by the level number.</summary>
    private static int Pick(int[] depth, int want, int index, int exclude, LevelRules rules, bool needPadlock = false)
    {
        int bestGap = int.MaxValue;
        var best = new List<int>();
        for (int r = 0; r < depth.Length; r++)
        {
            if (r == exclude)
            {
                continue;
            }

            // A key needs a later card, not lying over it, to carry the padlock.
            if (needPadlock && !Enumerable.Range(r + 1, depth.Length - r - 1).Any(j => (rules.Above(r) & (1UL << j)) == 0))
            {
                continue;
            }

            int gap = Math.Abs(depth[r] - want);
            if (gap < bestGap)
            {
                bestGap = gap;
                best.Clear();
            }

            if (gap == bestGap)
            {
                best.Add(r);
            }
        }

        return best[(int)(Hash(index, 77) * best.Count)];
    }

    /// <summary>The padlock: a card dealt after the key that does not lie above it, preferably one covering others.</summary>
    private static int PickPadlock(LevelRules rules, int[] depth, int key, int index)
    {
        ulong aboveKey = rules.Above(key);
        var candidates = new List<int>();
        for (int r = key + 1; r < depth.Length; r++)
        {
            if ((aboveKey & (1UL << r)) == 0)
            {
                candidates.Add(r);
            }
        }

        if (candidates.Count == 0)
        {
            throw new InvalidOperationException($"level {index}: no place for the padlock");
        }

        // Prefer a card that holds others down, so waiting for the key matters.
        var holding = candidates.Where(r => Enumerable.Range(0, r).Any(j => (rules.Cover[j] & (1UL << r)) != 0)).ToList();
        var pool = holding.Count > 0 ? holding : candidates;
        return pool[(int)(Hash(index, 91) * pool.Count)];
    }

    public static double Hash(int a, int b)
    {
        ulong h = (ulong)(a * 7919 + b * 104729 + 12345);
        h ^= h >> 33;
        h *= 0xff51afd7ed558ccdUL;
        h ^= h >> 33;
        h *= 0xc4ceb9fe1a85ec53UL;
        h ^= h >> 33;
        return (h >> 11) * (1.0 / (1UL << 53));
    }
}
