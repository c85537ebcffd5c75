using System.Globalization;
using CastleKeys.Platform;

namespace CastleKeys.Ads;

/// <summary>
/// The advertising settings of the free edition, read from content/ads.txt ("key=value" lines, "#" comments):
/// the ad unit identifiers, the test devices, the publisher and the older banner plugin's settings, and how long
/// the glue waits for a service that does not answer. A missing key is reported once and read as empty.
/// </summary>
public sealed class AdsSettings
{
    public const string FileName = "ads.txt";

    private readonly Dictionary<string, string> _values;

    private AdsSettings(Dictionary<string, string> values) => _values = values;

    public string InterstitialUnit => Get("interstitial_unit");

    public string BannerUnit => Get("banner_unit");

    /// <summary>The one device that only ever gets test ads (besides "SIMULATOR").</summary>
    public string TestDevice => Get("test_device");

    /// <summary>The hashed device the simpler consent flow pretends is in the European Economic Area.</summary>
    public string TestDeviceHashed => Get("test_device_hashed");

    public string Publisher => Get("publisher");

    /// <summary>Seconds the glue waits for a service's answer before it gives up on it.</summary>
    public double AnswerTimeout => Number("answer_timeout", 10);

    /// <summary>Seconds before a house ad's close button appears.</summary>
    public double CloseDelay => Number("close_delay", 2);

    public string this[string key] => Get(key);

    public LegacyBannerSettings Legacy => new(
        Publisher, Get("legacy_banner_size"), Get("legacy_orientation"), Get("legacy_position_one"), Get("legacy_position_two"),
        Get("legacy_testing") == "1", TestDevice, Get("legacy_animation_in"), Get("legacy_animation_out"), (int)Number("legacy_debug_level", 0));

    private List<string> Missing { get; } = new();

    private string Get(string key)
    {
        if (_values.TryGetValue(key, out var v)) return v;
        if (!Missing.Contains(key)) Missing.Add(key);
        return "";
    }

    private double Number(string key, double fallback) =>
        _values.TryGetValue(key, out var v) && double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && d >= 0 ? d : fallback;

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
        if (outcome == ReadOutcome.Read) return Parse(text);
        warn(outcome == ReadOutcome.Missing
            ? $"cannot read {FileName} (there is no such file); advertising runs without its identifiers"
            : $"{FileName} {why}; advertising runs without its identifiers");
        return Parse("");
    }
}
