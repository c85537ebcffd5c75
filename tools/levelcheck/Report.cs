using System.Globalization;
using System.Text;
using CastleKeys.Solver;

namespace CastleKeys.LevelCheck;

/// <summary>The difficulty table: one line per room, then one per level.</summary>
internal static class Report
{
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public static void WriteMarkdown(CheckReport r, string path)
    {
        var sb = new StringBuilder();
        sb.AppendLine("# Difficulty report");
        sb.AppendLine();
        sb.AppendLine(string.Create(Inv,
            $"Written by `levelcheck --report` over {r.DealsPerLevel} seeded deals per level. \"Exact\" is the share of deals the exact search (which knows the whole shuffle) wins; \"fair\" is the share the fair player (who sees only face-up cards) wins. A level fails below {DifficultyBands.MinExactWinRate:P0} exact; a room fails when its median fair rate leaves its band."));
        sb.AppendLine();
        sb.AppendLine("![Fair win rate by level](difficulty.png)");
        sb.AppendLine();
        sb.AppendLine("![Win rate by mission kind](missions.png)");
        sb.AppendLine();
        sb.AppendLine("| Room | Levels | Median cards | Median exact | Median fair | Band | Verdict |");
        sb.AppendLine("|---:|---|---:|---:|---:|---|---|");
        foreach (var room in r.Rooms)
        {
            var levels = r.Levels.Where(l => l.Room == room.Room).ToList();
            double cards = LevelChecker.Median(levels.Select(l => (double)l.TableCards));
            sb.AppendLine(string.Create(Inv,
                $"| {room.Room + 1} | {room.Room * Campaign.LevelsPerRoom + 1}-{(room.Room + 1) * Campaign.LevelsPerRoom} | {cards:0} | {Pct(room.MedianExact)} | {Pct(room.MedianFair)} | {Pct(room.Band.Low)}-{Pct(room.Band.High)} | {(room.InBand ? "in band" : "OUT OF BAND")} |"));
        }

        sb.AppendLine();
        sb.AppendLine("| Level | Index | Room | Cards | Mission | Argument | Rounds | Exact | Undecided | Fair | Mean fair score |");
        sb.AppendLine("|---:|---:|---:|---:|---|---|---:|---:|---:|---:|---:|");
        foreach (var l in r.Levels)
        {
            sb.AppendLine(string.Create(Inv,
                $"| {l.Index + 1} | {l.Index} | {l.Room + 1} | {l.TableCards} | {MissionName(l.Mission)} | {(l.Mission == Mission.ClearTable ? "" : l.Argument)} | {l.Rounds} | {Pct(l.ExactRate)} | {l.ExactUnknown} | {Pct(l.FairRate)} | {l.MeanFairScore:0} |"));
        }

        if (r.Failures.Count > 0 || r.Issues.Count > 0)
        {
            sb.AppendLine();
            sb.AppendLine("## Problems");
            sb.AppendLine();
            foreach (var i in r.Issues)
            {
                sb.AppendLine($"- {i}");
            }

            foreach (var f in r.Failures)
            {
                sb.AppendLine($"- {f}");
            }
        }

        File.WriteAllText(path, sb.ToString().Replace("\r\n", "\n", StringComparison.Ordinal));
    }

    public static string MissionName(Mission m) => m switch
    {
        Mission.ClearTable => "clear the table",
        Mission.Streak => "streak",
        Mission.Countdown => "countdown",
        Mission.GoldenCard => "golden card",
        Mission.KeyAndPadlock => "key and padlock",
        _ => "score",
    };

    /// <summary>The fair rates the game's statistics compare the player with, as a C# table (whole percent, as the report shows them).</summary>
    public static void WriteFairTable(CheckReport r, string path)
    {
        var sb = new StringBuilder();
        sb.Append("// Written by `levelcheck --report` with docs/difficulty.md; do not edit by hand.\n");
        sb.Append("namespace CastleKeys;\n\n");
        sb.Append("/// <summary>The fair player's win rate of every level in whole percent, from the difficulty report's deals.</summary>\n");
        sb.Append("public static class FairRates\n{\n");
        sb.Append("    /// <summary>Level index 0..159 to the share of the report's deals the fair player wins, in percent.</summary>\n");
        sb.Append("    public static readonly int[] Percent =\n    [\n");
        var levels = r.Levels.OrderBy(l => l.Index).ToList();
        for (int i = 0; i < levels.Count; i += Campaign.LevelsPerRoom)
            sb.Append("        ").Append(string.Join(", ", levels.Skip(i).Take(Campaign.LevelsPerRoom).Select(l => (l.FairRate * 100).ToString("0", Inv)))).Append(",\n");
        sb.Append("    ];\n}\n");
        File.WriteAllText(path, sb.ToString());
    }

    private static string Pct(double v) => (v * 100).ToString("0", Inv) + "%";
}
