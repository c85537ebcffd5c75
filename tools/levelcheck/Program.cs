/*
 * Runs the level checks from the command line. Main reads the options, finds the repository root
 * to fill in default paths, hands the level text to LevelChecker, prints the outcome and, when
 * asked, lets Report and Chart write their files. The exit code comes last, from the same result,
 * so the report is written even when levels fail. Print and FindRoot keep no state; the settings
 * are locals of Main.
 */
using System.Globalization;
using CastleKeys.Solver;

namespace CastleKeys.LevelCheck;

/// <summary>
/// levelcheck [--deals N] [--threads N] [--nodes N] [--levels FILE] [--only A-B] [--report] [--docs DIR] [--quiet]
/// Checks content/levels.txt and, with --report, writes docs/difficulty.md and docs/difficulty.png.
/// Exit codes: 0 passed, 1 a level or room failed, 2 malformed or unreadable level text, 3 bad options.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        // Plain interpolated strings below use the current culture, so these two settings keep
        // numbers alike on every machine, on this thread and on threads started later.
        CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        int deals = 200, threads = 0;
        long nodes = ExactSolver.DefaultNodeCap;
        string? levelsPath = null, docs = null;
        bool report = false, quiet = false;
        Func<int, bool>? only = null;
        try
        {
            // An option takes its value with ++i, so one that lacks its value at the end of the
            // line throws IndexOutOfRangeException and lands in the usage message below.
            for (int i = 0; i < args.Length; i++)
            {
                switch (args[i])
                {
                    case "--deals": deals = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                    case "--threads": threads = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                    case "--nodes": nodes = long.Parse(args[++i], CultureInfo.InvariantCulture); break;
                    case "--levels": levelsPath = args[++i]; break;
                    case "--docs": docs = args[++i]; break;
                    case "--report": report = true; break;
                    case "--quiet": quiet = true; break;
                    case "--only":
                        {
                            var parts = args[++i].Split('-');
                            // A single number selects just itself, and A-B includes both ends. A
                            // range such as 8-5 matches nothing, and -5 is refused because the
                            // part before the dash is empty.
                            int a = int.Parse(parts[0], CultureInfo.InvariantCulture);
                            int b = parts.Length > 1 ? int.Parse(parts[1], CultureInfo.InvariantCulture) : a;
                            only = n => n >= a && n <= b;
                            break;
                        }

                    default: throw new FormatException($"unknown option {args[i]}");
                }
            }

            if (deals < 1)
            {
                throw new FormatException("--deals must be at least 1");
            }
        }
        catch (Exception e) when (e is FormatException or IndexOutOfRangeException or OverflowException)
        {
            Console.Error.WriteLine($"levelcheck: {e.Message}");
            Console.Error.WriteLine("usage: levelcheck [--deals N] [--threads N] [--nodes N] [--levels FILE] [--only A-B] [--report] [--docs DIR] [--quiet]");
            return 3;
        }

        // Without a root the defaults are relative to the current directory; paths given as
        // options are used as they stand.
        string? root = FindRoot();
        levelsPath ??= root is null ? "content/levels.txt" : Path.Combine(root, "content", "levels.txt");
        docs ??= root is null ? "docs" : Path.Combine(root, "docs");
        string text;
        try
        {
            text = File.ReadAllText(levelsPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"levelcheck: cannot read {levelsPath}: {e.Message}");
            return 2;
        }

        var result = LevelChecker.Check(text, deals, threads, nodes, only);
        Print(result, quiet);
        if (report)
        {
            // Creates the docs folder only. The rate table goes to src/game beside it, which must
            // exist already: with --docs out/docs it is written to out/src/game/FairRates.cs.
            Directory.CreateDirectory(docs);
            Report.WriteMarkdown(result, Path.Combine(docs, "difficulty.md"));
            Chart.Write(result, Path.Combine(docs, "difficulty.png"));
            Chart.WriteMissions(result, Path.Combine(docs, "missions.png"));
            // The game's statistics compare the player with these rates; they ship in the game's code.
            Report.WriteFairTable(result, Path.Combine(Path.GetDirectoryName(Path.GetFullPath(docs))!, "src", "game", "FairRates.cs"));
            Console.WriteLine($"report written to {Path.Combine(docs, "difficulty.md")}, difficulty.png and missions.png");
        }

        // Malformed text outranks failed levels: a run with both returns 2.
        if (result.Issues.Count > 0)
        {
            return 2;
        }

        return result.Failures.Count > 0 ? 1 : 0;
    }

    private static void Print(CheckReport r, bool quiet)
    {
        foreach (var issue in r.Issues)
        {
            Console.WriteLine($"MALFORMED {issue}");
        }

        // Quiet drops only the table of levels; issues, rooms, failures and totals still print.
        if (!quiet)
        {
            Console.WriteLine("index level room cards mission      rounds  exact  undecided  fair   fair score");
            foreach (var l in r.Levels)
            {
                // The widths are set by hand to go with the heading above. Index is zero-based;
                // level and room are shown from 1.
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{l.Index,5} {l.Index + 1,5} {l.Room + 1,4} {l.TableCards,5} {l.Mission,-13} {l.Rounds,5} {l.ExactRate,6:P0} {l.ExactUnknown,10} {l.FairRate,6:P0} {l.MeanFairScore,10:0}"));
            }
        }

        Console.WriteLine("room  median exact  median fair  band");
        foreach (var room in r.Rooms)
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{room.Room + 1,4} {room.MedianExact,13:P1} {room.MedianFair,12:P1}  {room.Band.Low:P0}..{room.Band.High:P0}{(room.InBand ? "" : "  OUT OF BAND")}"));
        }

        foreach (var f in r.Failures)
        {
            Console.WriteLine($"FAIL {f}");
        }

        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{r.Levels.Count} levels x {r.DealsPerLevel} deals: exact search {r.ExactSeconds:0.00} s ({r.ExactDealsPerSecond:0} deals/s), fair player {r.FairSeconds:0.00} s ({r.FairDealsPerSecond:0} deals/s)"));
        Console.WriteLine(r.Passed ? "PASSED" : "FAILED");
    }

    private static string? FindRoot()
    {
        // Climbs from the working directory first and from the program's own folder second. The
        // nearest folder upwards that holds the solution file wins, so the working directory
        // decides when both lead to one.
        foreach (var start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
        {
            for (var d = new DirectoryInfo(start); d is not null; d = d.Parent)
            {
                if (File.Exists(Path.Combine(d.FullName, "CastleKeys.slnx")))
                {
                    return d.FullName;
                }
            }
        }

        return null;
    }
}
