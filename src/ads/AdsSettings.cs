using System.Globalization;
using CastleKeys.Platform;

namespace CastleKeys.Ads;

/// <summary>
/// The advertising settings of the free edition, read from content/ads.txt ("key=value" lines, "#" comments):
/// the ad unit identifiers, the test devices, the publisher and the older banner plugin's settings, and how long
/// the glue waits for a service that does not answer, and how often the house provider has a full-screen ad to
/// give. A missing key reads as empty. Every number has a range: one outside it, or not a number at all, is
/// reported once when the file is read and the built-in value is used instead.
/// </summary>
public sealed class AdsSettings
{
    public const string FileName = "ads.txt";

    private readonly Dictionary<string, string> _values;
    private readonly Dictionary<string, double> _numbers = new(StringComparer.Ordinal);
    private readonly List<string> _warnings = new();

    /// <summary>Each number the file may set: its built-in value and the range it must fall in.</summary>
    private static readonly (string Key, double Default, double Min, double Max, string Unit)[] NumberKeys =
    {
        ("answer_timeout", 10, 1, 120, " s"),
        ("close_delay", 2, 0, 30, " s"),
        ("ad_interval", 240, 0, 3600, " s"),
        ("first_ad_after", 180, 0, 3600, " s"),
        ("ad_level_gap", 1, 0, 20, ""),
        ("legacy_debug_level", 0, 0, 9, ""),
    };

    private AdsSettings(Dictionary<string, string> values)
    {
        _values = values;
        foreach (var (key, fallback, min, max, unit) in NumberKeys)
        {
            _numbers[key] = fallback;
            if (!values.TryGetValue(key, out var text) || text.Length == 0) continue;
            var inv = CultureInfo.InvariantCulture;
            if (!double.TryParse(text, NumberStyles.Float, inv, out var d) || !double.IsFinite(d))
                _warnings.Add(string.Create(inv, $"{FileName}: {key}={text} is not a number; {fallback}{unit} is used"));
            else if (d < min || d > max)
                _warnings.Add(string.Create(inv, $"{FileName}: {key}={text} is outside {min}..{max}{unit}; {fallback}{unit} is used"));
            else
                _numbers[key] = d;
        }
    }

    /// <summary>What was wrong with the numbers in the text, one line per key (reported by <see cref="Load"/>).</summary>
    public IReadOnlyList<string> Warnings => _warnings;

    public string InterstitialUnit => Get("interstitial_unit");

    public string BannerUnit => Get("banner_unit");

    /// <summary>The one device that only ever gets test ads (besides "SIMULATOR").</summary>
    public string TestDevice => Get("test_device");

    /// <summary>The hashed device the simpler consent flow pretends is in the European Economic Area.</summary>
    public string TestDeviceHashed => Get("test_device_hashed");

    public string Publisher => Get("publisher");

    /// <summary>Seconds the glue waits for a service's answer before it gives up on it.</summary>
    public double AnswerTimeout => _numbers["answer_timeout"];

    /// <summary>Seconds before a house ad's close button appears (0..30).</summary>
    public double CloseDelay => _numbers["close_delay"];

    /// <summary>Seconds of play, at the least, from one full-screen house ad's close to the next ad.</summary>
    public double AdInterval => _numbers["ad_interval"];

    /// <summary>Seconds into a player's first session before the first full-screen house ad.</summary>
    public double FirstAdAfter => _numbers["first_ad_after"];

    /// <summary>Levels played without a full-screen ad, at the least, between two levels that have one.</summary>
    public int LevelGap => (int)_numbers["ad_level_gap"];

    public string this[string key] => Get(key);

    public LegacyBannerSettings Legacy => new(
        Publisher, Get("legacy_banner_size"), Get("legacy_orientation"), Get("legacy_position_one"), Get("legacy_position_two"),
        Get("legacy_testing") == "1", TestDevice, Get("legacy_animation_in"), Get("legacy_animation_out"), (int)_numbers["legacy_debug_level"]);

    private List<string> Missing { get; } = new();

    private string Get(string key)
    {
        if (_values.TryGetValue(key, out var v)) return v;
        if (!Missing.Contains(key)) Missing.Add(key);
        return "";
    }

    public static AdsSettings Parse(string text)
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var raw in text.Replace("\r", "").Split('\n'))
        {
            var line = raw.Trim();
            int eq = line.IndexOf('=');
            if (line.StartsWith('#') || eq <= 0) continue;
            values[line[..eq].Trim()] = line[(eq + 1)..].Trim();
        }
        return new AdsSettings(values);
    }

    /// <summary>A settings file is a few lines; anything larger is not one.</summary>
    public const long MaxBytes = 64 << 10;

    public static AdsSettings Load(string folder, Action<string> warn)
    {
        var outcome = SmallFile.TryReadText(Path.Combine(folder, FileName), MaxBytes, out var text, out var why);
        if (outcome == ReadOutcome.Read)
        {
            var settings = Parse(text);
            foreach (var warning in settings.Warnings) warn(warning);
            return settings;
        }
        warn(outcome == ReadOutcome.Missing
            ? $"cannot read {FileName} (there is no such file); advertising runs without its identifiers"
            : $"{FileName} {why}; advertising runs without its identifiers");
        return Parse("");
    }
}
