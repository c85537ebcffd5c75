namespace CastleKeys.Platform;

/// <summary>
/// The advertising service the game's ads glue talks to: set up, initialise, full-screen ads and a banner.
/// Every answer and event comes back on the engine's main thread (through <see cref="Engine.MainThread"/>) once
/// <see cref="RaiseEventsOnMainThread"/> is set, so handlers may touch components freely.
/// </summary>
public interface IAdService
{
    /// <summary>Pause the app while a full-screen ad covers it on platforms that ask (kept for the glue's set-up).</summary>
    bool PauseAppOnBackground { get; set; }

    /// <summary>Raise answers and ad events inside the engine's frame, on its main thread.</summary>
    bool RaiseEventsOnMainThread { get; set; }

    /// <summary>Settings that every later request carries (the test devices).</summary>
    void SetRequestConfiguration(AdRequestConfiguration configuration);

    /// <summary>Starts the service; <paramref name="done"/> gets the adapters' states, or null when it failed.</summary>
    void Initialize(Action<AdServiceStatus?> done);

    /// <summary>Loads one full-screen ad; <paramref name="done"/> gets the ad or an error (or, oddly, neither).</summary>
    void LoadFullScreenAd(string adUnitId, AdRequest request, Action<IFullScreenAd?, string?> done);

    /// <summary>Makes a banner (not loaded yet) for the unit, of the size and at the place given.</summary>
    IBannerAd CreateBanner(string adUnitId, BannerSize size, BannerPosition position);
}

/// <summary>What every ad request carries: the devices that only ever get test ads.</summary>
public sealed record AdRequestConfiguration(IReadOnlyList<string> TestDeviceIds);

/// <summary>One ad request: extra key-value pairs for the ad network ("npa" = "1" asks for non-personalised ads).</summary>
public sealed class AdRequest
{
    public Dictionary<string, string> Extras { get; } = new(StringComparer.Ordinal);

    public AdRequest With(string key, string value)
    {
        Extras[key] = value;
        return this;
    }

    public override string ToString() => Extras.Count == 0 ? "(no extras)" : string.Join(",", Extras.Select(kv => $"{kv.Key}={kv.Value}"));
}

/// <summary>One mediation adapter's state after initialisation.</summary>
public sealed record AdapterState(string Name, string State);

public sealed record AdServiceStatus(IReadOnlyList<AdapterState> Adapters);

/// <summary>What an ad earned, as the network reports it.</summary>
public readonly record struct AdValue(long Micros, string Currency);

/// <summary>A loaded full-screen ad. It shows at most once; its events come on the main thread.</summary>
public interface IFullScreenAd
{
    bool CanShowAd();

    void Show();

    void Destroy();

    event Action<AdValue>? Paid;

    event Action? ImpressionRecorded;

    event Action? Clicked;

    event Action? FullScreenOpened;

    event Action? FullScreenClosed;

    event Action<string>? FullScreenFailed;
}

public enum BannerSize
{
    /// <summary>As wide as the screen, as tall as the screen's size calls for.</summary>
    Smart,
    Standard,
}

public enum BannerPosition { Bottom, Top }

/// <summary>A banner: load it with a request, then show or hide it; its events come on the main thread.</summary>
public interface IBannerAd
{
    void LoadAd(AdRequest request);

    void Show();

    void Hide();

    void Destroy();

    /// <summary>Height on screen in pixels while it shows, else 0.</summary>
    float HeightInPixels { get; }

    event Action? Loaded;

    event Action<string>? LoadFailed;

    event Action<AdValue>? Paid;

    event Action? ImpressionRecorded;

    event Action? Clicked;

    event Action? FullScreenOpened;

    event Action? FullScreenClosed;
}

/// <summary>The settings an older banner plugin takes before it shows anything.</summary>
public sealed record LegacyBannerSettings(
    string PublisherId, string BannerSize, string Orientation, string PositionOne, string PositionTwo,
    bool Testing, string TestDeviceId, string AnimationIn, string AnimationOut, int DebugLevel);

/// <summary>An older banner plugin: it takes its settings and can have its banners switched on or off.</summary>
public interface ILegacyBannerPlugin
{
    void Configure(LegacyBannerSettings settings);

    bool BannersEnabled { get; set; }
}

/// <summary>The advertising a build ships with: the ad service, the consent service and the older banner plugin.</summary>
public sealed record AdPlatform(IAdService Ads, IConsentService Consent, ILegacyBannerPlugin LegacyBanners);
