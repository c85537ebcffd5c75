/*
 * Runs the generator from the command line. Main reads the options, loads the present lines, has
 * Tuner.Tune replace those in the chosen range, writes the file, then reads it back through the
 * parser and the content rules. The exit code is 1 if a level in that range has an issue. The
 * --variants option leaves this path early for WriteVariants, which calls LineBuilder directly
 * without tuning.
 */
using System.Globalization;
using CastleKeys.Solver;

namespace CastleKeys.LevelGen;

/// <summary>
/// levelgen [--out FILE] [--only A-B]: builds the 160 level lines from the plan, tuning each level against the
/// same seeded deals the level check plays, and writes content/levels.txt. With --only, the other lines are
/// kept as they are in the existing file.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        // Describe formats FaceUp with the current culture before the outer string.Create sees it,
        // so without this a Spanish machine would print 0,5.
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        string output = FindLevels();
        int from = 0, to = Campaign.LevelCount - 1;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--out")
            {
                output = args[++i];
            }
            else if (args[i] == "--variants")
            {
                return WriteVariants(args[++i]);
            }
            else if (args[i] == "--only")
            {
                // Levels count from 0 and both ends are included: 16-31 is the second room, and a
                // lone 5 means 5 to 5.
                var parts = args[++i].Split('-');
                from = int.Parse(parts[0], CultureInfo.InvariantCulture);
                to = parts.Length > 1 ? int.Parse(parts[1], CultureInfo.InvariantCulture) : from;
            }
        }

        // A line's position is its level number, so a missing or short file is padded with empty
        // lines to make lines[index] valid.
        var lines = File.Exists(output) ? File.ReadAllText(output).TrimEnd('\n').Split('\n').ToList() : [];
        while (lines.Count < Campaign.LevelCount)
        {
            lines.Add("");
        }

        for (int index = from; index <= to; index++)
        {
            var slot = Plan.Room(Campaign.RoomOf(index))[Campaign.PlaceInRoom(index)];
            var (design, line, fair, exact) = Tuner.Tune(index, slot);
            lines[index] = line;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{index,3} {Families.RoomNames[Campaign.RoomOf(index)],-9} v{slot.Variant} n={design.Shape.Count,2} {design.Mission,-13} r{design.Rounds} target {Plan.TargetFairRate(index),4:P0} fair {fair,4:P0} exact {exact,4:P0}  {Describe(design)}"));
        }

        // Written only after the whole range is tuned, so an exception in Tune leaves the old file
        // as it was. Issues found below do not undo the write.
        File.WriteAllText(output, string.Join('\n', lines) + "\n");
        Console.WriteLine($"wrote {lines.Count} levels to {output}");
        var issues = new List<LineIssue>();
        foreach (var level in LevelParser.ParseText(File.ReadAllText(output), issues))
        {
            issues.AddRange(ContentRules.Check(level));
        }

        foreach (var issue in issues.Where(i => i.Level >= from && i.Level <= to))
        {
            Console.WriteLine($"ISSUE {issue}");
        }

        return issues.Any(i => i.Level >= from && i.Level <= to) ? 1 : 0;
    }

    /// <summary>Every room's variants as plain clear-the-table lines (the line of each room's sixth level on, one per variant), for trials.</summary>
    private static int WriteVariants(string path)
    {
        // The filler is a valid one-round table with a single face-up card in the middle; levels
        // without a variant, or whose variant has too many cards, keep it.
        var lines = Enumerable.Repeat("**0*0*1*1*0*c*500*0", Campaign.LevelCount).ToArray();
        for (int room = 0; room < 10; room++)
        {
            var variants = Families.For(room);
            for (int v = 0; v < variants.Count; v++)
            {
                // Room 2, variant 3 lands on 16 * 2 + 5 + 3 = 40. Eleven variants fit before the
                // next room's lines are reached.
                int index = Campaign.LevelsPerRoom * room + 5 + v;
                int count = variants[v]().Count;
                Console.WriteLine($"room {room + 1} variant {v}: {count} cards");
                if (count > ContentRules.MaxTableCards)
                {
                    continue;
                }

                lines[index] = LineBuilder.Build(index, new LevelDesign { Shape = variants[v]() }, (_, _) => ("", ""));
            }
        }

        File.WriteAllText(path, string.Join('\n', lines) + "\n");
        return 0;
    }

    /// <summary>
    /// The depth shown is the one asked for; LineBuilder.Pick settles for the nearest it can find.
    /// </summary>
    private static string Describe(LevelDesign s) => s.Mission switch
    {
        Mission.Streak => $"streak {s.Streak}",
        Mission.Countdown => $"time {s.Minutes}:{s.Seconds:00}",
        Mission.Score => $"score {s.Score}",
        Mission.GoldenCard or Mission.KeyAndPadlock => $"depth {s.MissionDepth} up {s.FaceUp}",
        _ => $"up {s.FaceUp}",
    };

    /// <summary>
    /// Climbs from the working directory to the folder holding the solution, so the tool can be
    /// started from any folder beneath it.
    /// </summary>
    private static string FindLevels()
    {
        for (var d = new DirectoryInfo(Directory.GetCurrentDirectory()); d is not null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "CastleKeys.slnx")))
            {
                return Path.Combine(d.FullName, "content", "levels.txt");
            }
        }

        return "levels.txt";
    }
}
