using System.Globalization;
using System.Text;
using BenchmarkDotNet.Attributes;

namespace CastleKeys.Bench;

/// <summary>
/// The level text and the deal. Splitting and parsing the whole 160-line level text at start-up should take
/// under 1 ms; laying out a 300-character mission message under 10 us; a frame of a deal under 1% of a 60 Hz
/// frame (167 us).
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class DealBench
{
    /// <summary>Frames of one deal of a 36-card level: 36 cards at 20 a second, then 0.7 s for the stock.</summary>
    private const int DealFrames = 150;

    private string _levels = "";
    private string _message = "";
    private GameBenchScene _game = null!;

    [GlobalSetup]
    public void Setup()
    {
        _levels = LevelTextOf(160);
        _message = MessageOf(300);
        _game = new GameBenchScene(_levels);
        _game.P.base_play.SetActive(false); // past the title: every deal begins at once
        // A key-and-padlock level of 36 cards.
        _game.P.nivel_actual = Array.FindIndex(LevelText.ParseAll(_levels), l => l.Records.Length == 36);
    }

    [Benchmark]
    public LevelLine[] ParseLevelText() => LevelText.ParseAll(_levels);

    [Benchmark]
    public string WrapMessage() => principal.ResolveTextSize(_message, 30);

    /// <summary>One deal from its shuffle through its last card step and the stock, per frame.</summary>
    [Benchmark(OperationsPerInvoke = DealFrames)]
    public void DealFrame()
    {
        _game.Host.Audio.Played.Clear();
        _game.P.nrondas = 0;
        _game.P.dale();
        _game.Runner.Step(DealFrames);
    }

    /// <summary>160 lines like the game's: both messages, a mission of every kind, 10 to 42 cards in rows (26 on average).</summary>
    internal static string LevelTextOf(int count)
    {
        var random = new Random(42);
        var sb = new StringBuilder(count * 700);
        for (int level = 0; level < count; level++)
        {
            int mission = level % 6;
            int cards = 10 + level % 33;
            string argument = mission switch
            {
                1 => (4 + random.Next(6)).ToString(CultureInfo.InvariantCulture),
                2 => $"{1 + random.Next(3)},{random.Next(60)}",
                3 => $"{1 + random.Next(cards)},{1 + random.Next(cards)}",
                4 => $"{1 + random.Next(cards)},{1 + random.Next(cards)}",
                5 => (5000 + 500 * random.Next(20)).ToString(CultureInfo.InvariantCulture),
                _ => "",
            };
            sb.Append("Nivel ").Append(level + 1).Append(": despeja la mesa jugando cartas vecinas sobre la carta base").Append('*');
            sb.Append("Level ").Append(level + 1).Append(": clear the table by playing neighbouring cards onto the base card").Append('*');
            sb.Append(mission).Append('*').Append(argument).Append('*').Append(1 + level % 3);
            for (int r = 0; r < cards; r++)
            {
                // Rows of cards 80 apart that overlap by half, now and then half a step off the grid.
                float x = 100f + 80f * (r % 9) + (r % 7 == 3 ? 12.5f : 0f);
                float z = 150f - 50f * (r / 9);
                sb.Append('*').Append(r >= cards - 9 ? 1 : random.Next(2)).Append("*0*c*")
                  .Append(x.ToString("0.##", CultureInfo.InvariantCulture))
                  .Append('*').Append(z.ToString("0.##", CultureInfo.InvariantCulture));
            }
            if (level < count - 1) sb.Append('\n');
        }
        return sb.ToString();
    }

    internal static string MessageOf(int length)
    {
        const string words = "Clear the table before the clock runs out, and keep a streak of five cards with the golden one among them. ";
        var sb = new StringBuilder(length + words.Length);
        while (sb.Length < length) sb.Append(words);
        sb.Length = length;
        return sb.ToString();
    }
}
