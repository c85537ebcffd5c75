using CastleKeys.Platform;

namespace CastleKeys.Desktop.Ads;

/// <summary>
/// The desktop's advertising: house ads for the full edition, drawn in the game's own window by
/// <see cref="HouseAdsOverlay"/>. No network: every load fills at once with the same promotion, so the
/// answers only wait for the next frame, like a service that answers later would. Like a real service it caps
/// how often it has an ad to give (<see cref="HouseAdCap"/>): a loaded ad is not ready to show until the cap allows.
/// </summary>
public sealed class HouseAdService : IAdService
{
    private readonly Engine _engine;

    public HouseAdService(Engine engine, HouseAdCap? cap = null)
    {
        _engine = engine;
        Cap = cap ?? HouseAdCap.None;
    }

    public HouseAdCap Cap { get; }

    public bool PauseAppOnBackground { get; set; }

    public bool RaiseEventsOnMainThread { get; set; }

    public AdRequestConfiguration? Configuration { get; private set; }

    /// <summary>The full-screen ad on screen now, if any.</summary>
    public HouseFullScreenAd? Showing { get; internal set; }

    /// <summary>The banner, once one is shown.</summary>
    public HouseBanner? Banner { get; private set; }

    internal Engine Engine => _engine;

    /// <summary>Raises an answer or event on the engine's main thread, in the next frame.</summary>
    internal void Raise(Action answer)
    {
        if (RaiseEventsOnMainThread) _engine.MainThread.Post(answer);
        else answer();
    }

    public void SetRequestConfiguration(AdRequestConfiguration configuration)
    {
        Configuration = configuration;
        _engine.Log.Info($"house ads: test devices {string.Join(", ", configuration.TestDeviceIds)}");
    }

    public void Initialize(Action<AdServiceStatus?> done) =>
        Raise(() => done(new AdServiceStatus(new[] { new AdapterState("house", "Ready") })));

    public void LoadFullScreenAd(string adUnitId, AdRequest request, Action<IFullScreenAd?, string?> done)
    {
        // Only ever non-personalised promotions: house ads know nothing of the player.
        if (!request.Extras.TryGetValue("npa", out var npa) || npa != "1")
            _engine.Log.Warn($"house ads: a request for {adUnitId} without npa=1; served non-personalised anyway");
        Raise(() => done(new HouseFullScreenAd(this), null));
    }

    public IBannerAd CreateBanner(string adUnitId, BannerSize size, BannerPosition position)
    {
        Banner = new HouseBanner(this, position);
        return Banner;
    }
}

/// <summary>One full-screen house ad: shows once, closes once.</summary>
public sealed class HouseFullScreenAd : IFullScreenAd
{
    private readonly HouseAdService _service;
    private bool _shown, _closed, _destroyed;

    internal HouseFullScreenAd(HouseAdService service) => _service = service;

    /// <summary>Engine time at which the ad appeared.</summary>
    public double ShownAt { get; private set; }

    /// <summary>Ready to show: not shown or destroyed yet, and the provider's cap allows an ad now.</summary>
    public bool CanShowAd() => !_shown && !_destroyed && _service.Cap.Allows(_service.Engine.Time);

    public void Show()
    {
        if (!CanShowAd()) return;
        _shown = true;
        ShownAt = _service.Engine.Time;
        _service.Cap.Shown(ShownAt);
        _service.Showing = this;
        _service.Engine.Cover.Begin(this, "ad");
        _service.Raise(() =>
        {
            FullScreenOpened?.Invoke();
            ImpressionRecorded?.Invoke();
        });
    }

    /// <summary>Whether the close control shows yet (it appears after <paramref name="delay"/> seconds).</summary>
    public bool CanClose(double now, double delay) => !_closed && now - ShownAt >= delay;

    /// <summary>The player closed the ad. The close event is raised once, however often this is called.</summary>
    public void Close()
    {
        if (_closed || !_shown) return;
        _closed = true;
        _service.Cap.Closed(_service.Engine.Time);
        TakeDown();
        _service.Raise(() => FullScreenClosed?.Invoke());
    }

    /// <summary>The player clicked the promotion itself.</summary>
    public void Click() => _service.Raise(() => Clicked?.Invoke());

    public void Destroy()
    {
        _destroyed = true;
        TakeDown();
    }

    private void TakeDown()
    {
        _service.Engine.Cover.End(this);
        if (_service.Showing == this) _service.Showing = null;
    }

    public event Action? ImpressionRecorded;
    public event Action? Clicked;
    public event Action? FullScreenOpened;
    public event Action? FullScreenClosed;
#pragma warning disable CS0067 // a house ad earns nothing and always opens
    public event Action<AdValue>? Paid;
    public event Action<string>? FullScreenFailed;
#pragma warning restore CS0067
}

/// <summary>A slim house banner along the bottom of the window.</summary>
public sealed class HouseBanner : IBannerAd
{
    private readonly HouseAdService _service;
    private bool _loaded;

    internal HouseBanner(HouseAdService service, BannerPosition position)
    {
        _service = service;
        Position = position;
    }

    public BannerPosition Position { get; }

    public bool Visible { get; private set; }

    public bool Destroyed { get; private set; }

    /// <summary>Engine time at which it last appeared (it slides in).</summary>
    public double ShownAt { get; private set; }

    public float HeightInPixels => Visible ? HeightFor(_service.Engine.ScreenHeight) : 0;

    /// <summary>The banner's height for a window this tall: slim, so the table keeps its bottom row.</summary>
    public static float HeightFor(int screenHeight) => Math.Clamp(MathF.Round(screenHeight * 0.05f), 28f, 54f);

    public void LoadAd(AdRequest request)
    {
        if (Destroyed) return;
        _loaded = true;
        _service.Raise(() => Loaded?.Invoke());
    }

    public void Show()
    {
        if (Destroyed || !_loaded || Visible) return;
        Visible = true;
        ShownAt = _service.Engine.Time;
        _service.Raise(() => ImpressionRecorded?.Invoke());
    }

    public void Hide() => Visible = false;

    public void Destroy()
    {
        Destroyed = true;
        Visible = false;
    }

    public void Click() => _service.Raise(() => Clicked?.Invoke());

    public event Action? Loaded;
    public event Action? ImpressionRecorded;
    public event Action? Clicked;
#pragma warning disable CS0067 // a house banner always fills, earns nothing and opens nothing
    public event Action<string>? LoadFailed;
    public event Action<AdValue>? Paid;
    public event Action? FullScreenOpened;
    public event Action? FullScreenClosed;
#pragma warning restore CS0067
}

/// <summary>
/// The older banner plugin on the desktop: it keeps its settings and its on/off switch. Nothing in the game asks
/// it for a banner, so it never draws one.
/// </summary>
public sealed class HouseLegacyBanners : ILegacyBannerPlugin
{
    private readonly Log _log;
    private bool _enabled;

    public HouseLegacyBanners(Log log) => _log = log;

    public LegacyBannerSettings? Settings { get; private set; }

    public void Configure(LegacyBannerSettings settings) => Settings = settings;

    public bool BannersEnabled
    {
        get => _enabled;
        set
        {
            if (_enabled != value) _log.Info($"house ads: the older banner plugin's banners {(value ? "on" : "off")}");
            _enabled = value;
        }
    }
}

/// <summary>
/// How often the house provider has a full-screen ad to give: at most one per <c>ad_interval</c> seconds of play
/// (counted from the last ad's close), never in two levels in a row (<c>ad_level_gap</c> levels without one in
/// between), and in a player's first session not before <c>first_ad_after</c> seconds. The glue asks at every
/// closing panel; the times the cap says no, it hears "not ready" and loads again, as from a real service.
/// </summary>
public sealed class HouseAdCap
{
    /// <summary>Set once the player's first session has started: later sessions skip the first wait.</summary>
    public const string SeenKey = "house_ads_seen";

    /// <summary>No cap: every ad is ready (a provider made without one).</summary>
    public static readonly HouseAdCap None = new(0, 0, 0, firstSession: false, () => 0, 0);

    private readonly double _interval, _firstAfter, _sessionStart;
    private readonly int _levelGap;
    private readonly Func<int> _level;
    private double _lastClose = double.NegativeInfinity;
    private int _levelSeen = int.MinValue, _levelsSinceAd = int.MaxValue;

    public HouseAdCap(double interval, int levelGap, double firstAfter, bool firstSession, Func<int> level, double now)
    {
        _interval = interval;
        _levelGap = levelGap;
        _firstAfter = firstSession ? firstAfter : 0;
        _level = level;
        _sessionStart = now;
    }

    /// <summary>The cap of the settings for a player of this store (marking its first session as begun).</summary>
    public static HouseAdCap For(CastleKeys.Ads.AdsSettings settings, IIntStore store, Func<int> level, double now)
    {
        bool first = store.GetInt(SeenKey) != 1;
        if (first) store.SetInt(SeenKey, 1);
        return new HouseAdCap(settings.AdInterval, settings.LevelGap, settings.FirstAdAfter, first, level, now);
    }

    /// <summary>The level being played changed since the last look: one more level without an ad.</summary>
    private void Look()
    {
        int level = _level();
        if (level == _levelSeen) return;
        if (_levelSeen != int.MinValue && _levelsSinceAd != int.MaxValue) _levelsSinceAd++;
        _levelSeen = level;
    }

    /// <summary>Whether an ad may show now (engine time).</summary>
    public bool Allows(double now)
    {
        Look();
        return now - _sessionStart >= _firstAfter && now - _lastClose >= _interval && _levelsSinceAd > _levelGap;
    }

    public void Shown(double now)
    {
        Look();
        _levelsSinceAd = 0;
        // Until it closes, the ad on screen is the last one.
        _lastClose = now;
    }

    public void Closed(double now) => _lastClose = now;
}
