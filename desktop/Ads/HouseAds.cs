using System.Diagnostics;
using System.Globalization;
using CastleKeys.Ads;
using CastleKeys.Platform;
using CastleKeys.Scenes;

namespace CastleKeys.Desktop.Ads;

/// <summary>
/// The free edition's advertising on the desktop: makes the house services when the game scene is built, and
/// owns the overlay that draws them and takes their input. Until the game scene exists there is nothing to draw.
/// </summary>
public sealed class HouseAds
{
    private readonly string _contentDirectory;
    private readonly string _language;
    private readonly Action<string> _openLink;

    public HouseAds(string contentDirectory, string language, Action<string> openLink)
    {
        _contentDirectory = contentDirectory;
        _language = language;
        _openLink = openLink;
    }

    public HouseAdService? Ads { get; private set; }

    public HouseConsentService? Consent { get; private set; }

    public HouseAdsOverlay? Overlay { get; private set; }

    /// <summary>Frame times around the ads' moments, for --stats.</summary>
    public AdFrameProbe Probe { get; } = new();

    /// <summary>
    /// Makes the services for an engine (the game's <see cref="GameOptions.Advertising"/>), with the settings the
    /// game read. Of the content only the house texts are read here: the rest the game has read already (the
    /// privacy link is the game's own, looked up when the player follows it).
    /// </summary>
    public AdPlatform Create(Engine engine, AdsSettings settings)
    {
        // The ads speak the game's language: the one asked for at start until the game has read its own choice
        // (Options, Language), and the other one from the moment the player switches. Each is read when first needed.
        var byLanguage = new Dictionary<string, HouseTexts>();
        HouseTexts TextsIn(string language)
        {
            if (!byLanguage.TryGetValue(language, out var t)) byLanguage[language] = t = HouseTexts.Load(_contentDirectory, language, w => engine.Log.Warn(w));
            return t;
        }
        string asked = principal.IsSpanish(_language) ? "es" : "en";
        TextsIn(asked);
        HouseTexts Texts() => TextsIn(Game(engine) is { } game ? (game.lengua ? "es" : "en") : asked);
        Ads = new HouseAdService(engine, HouseAdCap.For(settings, engine.Store, () => Game(engine)?.nivel_actual ?? 0, engine.Time));
        Consent = new HouseConsentService(engine);
        Consent.DialogOpened += Probe.DialogRequested;
        Overlay = new HouseAdsOverlay(engine, Ads, Consent, Texts, settings.CloseDelay, () => _openLink(PrivacyLink(engine)),
            () => Game(engine)?.GameObject.SendCommand("abre_buy"));
        return new AdPlatform(Ads, Consent, new HouseLegacyBanners(engine.Log));
    }

    /// <summary>The game's controller, once its scene is built.</summary>
    private static principal? Game(Engine engine) => engine.Scene?.Find("Main Camera")?.GetComponent<principal>();

    /// <summary>The privacy page the game read from content/links.txt (empty before its scene is built).</summary>
    private static string PrivacyLink(Engine engine) => Game(engine)?.url_privacidad ?? "";
}

/// <summary>
/// The house texts of one language, from content/house.LANG.txt ("key=value" lines). A text the overlay formats
/// (the countdown's "{0}" seconds) is checked as it is read: one whose placeholders are wrong is reported once and
/// the built-in text stands in, so drawing can never fail on it.
/// </summary>
public sealed class HouseTexts
{
    /// <summary>The texts formatted with one number, and what each language says when the file's text is unusable.</summary>
    private static readonly Dictionary<string, (string English, string Spanish)> Formatted = new(StringComparer.Ordinal)
    {
        ["ad_close_in"] = ("You can close this in {0} s", "Podrás cerrar esto en {0} s"),
    };

    /// <summary>A formatted text longer than this is not one line of the ad.</summary>
    private const int MaxFormattedLength = 200;

    private readonly Dictionary<string, string> _values;

    private HouseTexts(Dictionary<string, string> values) => _values = values;

    public string this[string key] => _values.TryGetValue(key, out var v) ? v : key;

    /// <summary>The countdown's line for <paramref name="seconds"/> seconds left.</summary>
    public string CloseIn(int seconds) => string.Format(CultureInfo.InvariantCulture, this["ad_close_in"], seconds);

    public static HouseTexts Parse(string text, string language = "en", Action<string>? warn = null, string file = "the house texts")
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var raw in text.Replace("\r", "").Split('\n'))
        {
            int eq = raw.IndexOf('=');
            if (raw.StartsWith('#') || eq <= 0) continue;
            values[raw[..eq].Trim()] = raw[(eq + 1)..].Trim();
        }
        foreach (var (key, builtIn) in Formatted)
        {
            var fallback = language == "es" ? builtIn.Spanish : builtIn.English;
            if (!values.TryGetValue(key, out var value))
            {
                values[key] = fallback;
                continue;
            }
            if (FormatsOneNumber(value)) continue;
            warn?.Invoke($"{file}: {key}={value} does not format one number as {{0}}; the built-in text \"{fallback}\" is used");
            values[key] = fallback;
        }
        return new HouseTexts(values);
    }

    /// <summary>Whether a text formats with one whole number, the largest countdown included, into one line.</summary>
    private static bool FormatsOneNumber(string text)
    {
        // A placeholder padded wider than a line would make a huge string before its length could be looked at.
        foreach (System.Text.RegularExpressions.Match m in System.Text.RegularExpressions.Regex.Matches(text, @"\{\s*\d+\s*,\s*-?\s*(\d+)"))
            if (!int.TryParse(m.Groups[1].Value, CultureInfo.InvariantCulture, out var width) || width > MaxFormattedLength) return false;
        try
        {
            return string.Format(CultureInfo.InvariantCulture, text, 30).Length <= MaxFormattedLength;
        }
        catch (FormatException)
        {
            return false;
        }
    }

    public static HouseTexts Load(string folder, string language, Action<string> warn)
    {
        var file = $"house.{language}.txt";
        var outcome = SmallFile.TryReadText(Path.Combine(folder, file), AdsSettings.MaxBytes, out var text, out var why);
        if (outcome == ReadOutcome.Read) return Parse(text, language, warn, file);
        warn(outcome == ReadOutcome.Missing ? $"cannot read {file} (there is no such file); the house ads show their keys" : $"{file} {why}; the house ads show their keys");
        return Parse("", language);
    }
}

/// <summary>
/// Frame times around the moments that matter for the ads: the worst frame within a few frames of a house ad
/// appearing and of it closing (and within a second of it: a loop at rest draws few frames, and a frame much later,
/// a screenshot's, is no part of the moment), and how long after the consent request the dialog's first frame was
/// on screen.
/// </summary>
public sealed class AdFrameProbe
{
    private const int Around = 10;
    private readonly List<double> _frames = new();
    private readonly List<long> _presented = new();
    private readonly List<int> _shows = new(), _closes = new();
    private readonly List<double> _dialogFirstFrames = new();
    private bool _wasShowing, _wasAsking;
    private long _askedAt;

    /// <summary>Called once per presented frame with its duration and what the overlay showed in it.</summary>
    public void Frame(double milliseconds, bool adShowing, bool dialogOpen, long presented)
    {
        _frames.Add(milliseconds);
        _presented.Add(presented);
        int i = _frames.Count - 1;
        if (adShowing && !_wasShowing) _shows.Add(i);
        if (!adShowing && _wasShowing) _closes.Add(i);
        if (dialogOpen && !_wasAsking && _askedAt != 0) _dialogFirstFrames.Add((presented - _askedAt) * 1000.0 / Stopwatch.Frequency);
        _wasShowing = adShowing;
        _wasAsking = dialogOpen;
        if (!dialogOpen) _askedAt = 0;
    }

    /// <summary>The consent dialog was asked for now (before the frame that draws it).</summary>
    public void DialogRequested()
    {
        if (_askedAt == 0) _askedAt = Stopwatch.GetTimestamp();
    }

    /// <summary>The worst of the frame that showed (or closed) the ad and the ones after it.</summary>
    private double WorstFrom(List<int> marks) =>
        marks.Count == 0 ? double.NaN
            : marks.Max(m => Enumerable.Range(m, Math.Min(Around + 1, _frames.Count - m))
                .Where(i => i == m || _presented[i] - _presented[m] <= Stopwatch.Frequency)
                .Max(i => _frames[i]));

    /// <summary>The same figure for the run as a whole: the median of the worst frame of every window as wide.</summary>
    private double TypicalWindowWorst()
    {
        var worst = new List<double>();
        for (int i = 0; i + Around + 1 <= _frames.Count; i += Around + 1) worst.Add(_frames.Skip(i).Take(Around + 1).Max());
        if (worst.Count == 0) return double.NaN;
        worst.Sort();
        return worst[worst.Count / 2];
    }

    public string Report()
    {
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        var ads = string.Create(inv,
            $"house ad shows: {_shows.Count}, worst of the show's frame and the {Around} after: {WorstFrom(_shows):F1} ms; closes: {_closes.Count}, worst of the close's frame and the {Around} after: {WorstFrom(_closes):F1} ms; any {Around + 1} frames: {TypicalWindowWorst():F1} ms\n");
        var dialogs = _dialogFirstFrames.Count == 0 ? "consent dialogs: 0\n"
            : $"consent dialogs: {_dialogFirstFrames.Count}, first frame after the request: {string.Join(", ", _dialogFirstFrames.Select(d => d.ToString("F1", inv)))} ms\n";
        return ads + dialogs;
    }
}
