using System.Globalization;
using CastleKeys.Platform;

namespace CastleKeys;

/// <summary>What the settings keep of one level: how often it was played and won, and its bests.</summary>
/// <param name="BestScore">The level's best score, from the key the result panel has always kept (<c>mejor&lt;i&gt;</c>).</param>
/// <param name="BestSeconds">The fastest win in whole seconds of play; meaningful once <paramref name="Wins"/> is above 0.</param>
/// <param name="FewestStock">The fewest cards left in the stock at a win; meaningful once <paramref name="Wins"/> is above 0.</param>
/// <param name="Hints">Hints asked for on this level, over all its plays.</param>
public readonly record struct LevelStatistics(int Level, int Plays, int Wins, int BestScore, int BestSeconds, int FewestStock, int Hints)
{
    public bool Won => Wins > 0;

    /// <summary>Shown in the table of levels played: played since statistics were kept, or won before (a best score).</summary>
    public bool Listed => Plays > 0 || BestScore > 0;
}

/// <summary>The totals over every level.</summary>
public readonly record struct StatisticsTotals(int Played, int Won, int Streak, int LongestStreak, int LosingStreak, int LongestLosingStreak, int SecondsPlayed)
{
    /// <summary>Won of played in whole percent, 0 with nothing played.</summary>
    public int WinPercent => Played == 0 ? 0 : (int)Math.Round(100.0 * Won / Played);
}

/// <summary>How one level ended, as the statistics record it.</summary>
/// <param name="StockLeft">Cards left in the stock when the table was cleared (wins only).</param>
public readonly record struct LevelEnd(int Level, bool Won, int Seconds, int StockLeft, int Hints);

/// <summary>
/// The player's statistics, kept with the other settings in the store. Every value is an integer key; an absent
/// key reads 0, so a settings file from before statistics were kept reads as "nothing recorded yet", and the
/// keys the game kept before (the scores, the progress) are only read, never rewritten here. All the keys of one
/// level's end are set together, in one frame, so they reach the settings file in one write: a kill at any moment
/// leaves the statistics as they were before that level or after it.
/// </summary>
public sealed class PlayerStatistics(IIntStore store)
{
    public const int Levels = Campaign.LevelCount;

    /// <summary>The keys of one level, 0-based index; each holds a whole number.</summary>
    public static class Keys
    {
        public const string Played = "stats_played";
        public const string Won = "stats_won";
        public const string Streak = "stats_streak";
        public const string LongestStreak = "stats_longest_streak";
        public const string LosingStreak = "stats_losing_streak";
        public const string LongestLosingStreak = "stats_longest_losing";
        public const string Seconds = "stats_seconds";

        public static string Plays(int level) => "stats_plays" + Num(level);

        public static string Wins(int level) => "stats_wins" + Num(level);

        public static string BestSeconds(int level) => "stats_best_time" + Num(level);

        public static string FewestStock(int level) => "stats_fewest_stock" + Num(level);

        public static string Hints(int level) => "stats_hints" + Num(level);

        /// <summary>The level's best score: the key the game kept before statistics (the only source of the best).</summary>
        public static string BestScore(int level) => principal.ClaveMejor(level);

        private static string Num(int level) => level.ToString(CultureInfo.InvariantCulture);

        /// <summary>Every key these statistics write, the best scores excepted (they belong to progress).</summary>
        public static IEnumerable<string> All()
        {
            yield return Played;
            yield return Won;
            yield return Streak;
            yield return LongestStreak;
            yield return LosingStreak;
            yield return LongestLosingStreak;
            yield return Seconds;
            for (int i = 0; i < Levels; i++)
            {
                yield return Plays(i);
                yield return Wins(i);
                yield return BestSeconds(i);
                yield return FewestStock(i);
                yield return Hints(i);
            }
        }
    }

    private readonly IIntStore _store = store;

    public LevelStatistics Level(int level)
    {
        if (level is < 0 or >= Levels) throw new ArgumentOutOfRangeException(nameof(level));
        return new LevelStatistics(level, Get(Keys.Plays(level)), Get(Keys.Wins(level)), Get(Keys.BestScore(level)),
            Get(Keys.BestSeconds(level)), Get(Keys.FewestStock(level)), Get(Keys.Hints(level)));
    }

    public StatisticsTotals Totals => new(Get(Keys.Played), Get(Keys.Won), Get(Keys.Streak), Get(Keys.LongestStreak),
        Get(Keys.LosingStreak), Get(Keys.LongestLosingStreak), Get(Keys.Seconds));

    /// <summary>The levels with something to show, in level order.</summary>
    public List<LevelStatistics> Listed()
    {
        var list = new List<LevelStatistics>();
        for (int i = 0; i < Levels; i++)
        {
            var s = Level(i);
            if (s.Listed) list.Add(s);
        }
        return list;
    }

    /// <summary>A stored value; a negative one (a hand-edited file) reads as 0 rather than as a count below nothing.</summary>
    private int Get(string key) => Math.Max(0, _store.GetInt(key));

    /// <summary>
    /// Records a level's end: a play, a win or a loss, the streaks, the time, and on a win the level's best time and
    /// fewest cards left. Counts stop at int.MaxValue instead of wrapping.
    /// </summary>
    public void Record(LevelEnd end)
    {
        int i = end.Level;
        if (i is < 0 or >= Levels) throw new ArgumentOutOfRangeException(nameof(end));
        var before = Level(i);
        var t = Totals;
        int seconds = Math.Max(0, end.Seconds);
        Set(Keys.Plays(i), Add(before.Plays, 1));
        Set(Keys.Hints(i), Add(before.Hints, Math.Max(0, end.Hints)));
        Set(Keys.Played, Add(t.Played, 1));
        Set(Keys.Seconds, Add(t.SecondsPlayed, seconds));
        if (end.Won)
        {
            Set(Keys.Wins(i), Add(before.Wins, 1));
            Set(Keys.BestSeconds(i), before.Won ? Math.Min(before.BestSeconds, seconds) : seconds);
            int stock = Math.Max(0, end.StockLeft);
            Set(Keys.FewestStock(i), before.Won ? Math.Min(before.FewestStock, stock) : stock);
            Set(Keys.Won, Add(t.Won, 1));
            int streak = Add(t.Streak, 1);
            Set(Keys.Streak, streak);
            Set(Keys.LongestStreak, Math.Max(t.LongestStreak, streak));
            Set(Keys.LosingStreak, 0);
        }
        else
        {
            int losing = Add(t.LosingStreak, 1);
            Set(Keys.LosingStreak, losing);
            Set(Keys.LongestLosingStreak, Math.Max(t.LongestLosingStreak, losing));
            Set(Keys.Streak, 0);
        }
    }

    /// <summary>Forgets every statistic; the progress (open levels, keys) and the best scores stay.</summary>
    public void Reset()
    {
        // Only keys that exist are cleared, so a reset adds no keys to the file.
        foreach (var key in Keys.All())
            if (_store.HasKey(key)) _store.SetInt(key, 0);
    }

    private void Set(string key, int value) => _store.SetInt(key, value);

    private static int Add(int a, int b) => (int)Math.Min(int.MaxValue, (long)a + b);

    // ---- words ------------------------------------------------------------------------------------------

    /// <summary>A whole number with its thousands grouped ("1,250"; in Spanish "1.250").</summary>
    public static string Number(int n, bool spanish)
    {
        var digits = Math.Abs((long)n).ToString(CultureInfo.InvariantCulture);
        char sep = spanish ? '.' : ',';
        var sb = new System.Text.StringBuilder(digits.Length + digits.Length / 3 + 1);
        if (n < 0) sb.Append('-');
        for (int k = 0; k < digits.Length; k++)
        {
            if (k > 0 && (digits.Length - k) % 3 == 0) sb.Append(sep);
            sb.Append(digits[k]);
        }
        return sb.ToString();
    }

    /// <summary>A time of play: "0:41", "12:05", "1:02:03".</summary>
    public static string Duration(int seconds)
    {
        seconds = Math.Max(0, seconds);
        int h = seconds / 3600, m = seconds / 60 % 60, s = seconds % 60;
        return h > 0
            ? string.Create(CultureInfo.InvariantCulture, $"{h}:{m:00}:{s:00}")
            : string.Create(CultureInfo.InvariantCulture, $"{m}:{s:00}");
    }

    /// <summary>
    /// The result panel's line for a level: "Won 3 of 5 · best 1,250 · best time 0:41". The best score shows once
    /// there is one; the best time once the level was won with statistics kept.
    /// </summary>
    public static string ResultLine(LevelStatistics s, bool spanish)
    {
        var line = spanish
            ? string.Create(CultureInfo.InvariantCulture, $"Ganadas {s.Wins} de {s.Plays}")
            : string.Create(CultureInfo.InvariantCulture, $"Won {s.Wins} of {s.Plays}");
        if (s.BestScore > 0) line += (spanish ? " · mejor " : " · best ") + Number(s.BestScore, spanish);
        if (s.Won) line += (spanish ? " · mejor tiempo " : " · best time ") + Duration(s.BestSeconds);
        return line;
    }
}
