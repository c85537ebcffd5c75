namespace CastleKeys.Platform;

/// <summary>
/// The headless side of advertising: an ad service, a consent service and an older banner plugin that answer
/// from a script, after a set number of frames, through the engine's main-thread queue, and record every call.
/// Tests and tools use them to run each path of the ads glue without a window or a network.
/// </summary>
public static class ScriptedAdvertising
{
    public static AdPlatform Create(Engine engine, out ScriptedAdService ads, out ScriptedConsentService consent)
    {
        ads = new ScriptedAdService(engine);
        consent = new ScriptedConsentService(engine);
        return new AdPlatform(ads, consent, new ScriptedLegacyBanners(ads.Calls));
    }
}

/// <summary>What a scripted service does with a call.</summary>
public enum ScriptedAnswer
{
    /// <summary>Answers as asked, after <c>AnswerAfterFrames</c> frames.</summary>
    Normal,

    /// <summary>Throws from the call itself.</summary>
    Throw,

    /// <summary>Takes the call and never answers.</summary>
    Never,
}

public sealed class ScriptedAdService : IAdService
{
    private readonly Engine _engine;

    public ScriptedAdService(Engine engine) => _engine = engine;

    /// <summary>Every call, in order, as a short line ("initialize", "load unit-id npa=1", "show", ...).</summary>
    public List<string> Calls { get; } = new();

    public int AnswerAfterFrames { get; set; } = 1;

    public ScriptedAnswer Answer { get; set; }

    /// <summary>Initialisation reports back without a status.</summary>
    public bool InitializeFails { get; set; }

    /// <summary>Loads answer with an error: there is no ad to fill the slot.</summary>
    public bool NoFill { get; set; }

    /// <summary>Loads answer with neither an ad nor an error.</summary>
    public bool EmptyAnswer { get; set; }

    /// <summary>A loaded ad fails to open when shown.</summary>
    public bool FailsToOpen { get; set; }

    public IReadOnlyList<AdapterState> Adapters { get; set; } = new[] { new AdapterState("house", "Ready") };

    public bool PauseAppOnBackground { get; set; }

    public bool RaiseEventsOnMainThread { get; set; }

    public AdRequestConfiguration? RequestConfiguration { get; private set; }

    /// <summary>The ad on screen now, if any.</summary>
    public ScriptedFullScreenAd? Showing { get; internal set; }

    public List<ScriptedFullScreenAd> Loaded { get; } = new();

    public List<ScriptedBanner> Banners { get; } = new();

    internal Engine Engine => _engine;

    internal void Record(string call)
    {
        Calls.Add(call);
        if (Answer == ScriptedAnswer.Throw) throw new InvalidOperationException($"scripted failure in '{call}'");
    }

    internal void Reply(Action answer)
    {
        if (Answer == ScriptedAnswer.Never) return;
        // A real service raises its events on whatever thread it likes unless asked; the script only ever
        // answers through the queue, and says so if the glue forgot to ask.
        if (!RaiseEventsOnMainThread) Calls.Add("answer without main-thread events");
        _engine.MainThread.Post(answer, AnswerAfterFrames);
    }

    public void SetRequestConfiguration(AdRequestConfiguration configuration)
    {
        Record("configure " + string.Join(",", configuration.TestDeviceIds));
        RequestConfiguration = configuration;
    }

    public void Initialize(Action<AdServiceStatus?> done)
    {
        Record("initialize");
        Reply(() => done(InitializeFails ? null : new AdServiceStatus(Adapters)));
    }

    public void LoadFullScreenAd(string adUnitId, AdRequest request, Action<IFullScreenAd?, string?> done)
    {
        Record($"load {adUnitId} {request}");
        Reply(() =>
        {
            if (NoFill)
            {
                done(null, "No fill.");
                return;
            }
            if (EmptyAnswer)
            {
                done(null, null);
                return;
            }
            var ad = new ScriptedFullScreenAd(this, adUnitId);
            Loaded.Add(ad);
            done(ad, null);
        });
    }

    public IBannerAd CreateBanner(string adUnitId, BannerSize size, BannerPosition position)
    {
        Record($"banner {adUnitId} {size} {position}");
        var banner = new ScriptedBanner(this);
        Banners.Add(banner);
        return banner;
    }

    /// <summary>The player closes the ad on screen.</summary>
    public void CloseShownAd() => (Showing ?? throw new InvalidOperationException("no ad is showing")).Close();
}

public sealed class ScriptedFullScreenAd : IFullScreenAd
{
    private readonly ScriptedAdService _service;
    private bool _shown, _closed;

    internal ScriptedFullScreenAd(ScriptedAdService service, string unit)
    {
        _service = service;
        Unit = unit;
    }

    public string Unit { get; }

    public bool Destroyed { get; private set; }

    public int TimesClosed { get; private set; }

    public bool CanShowAd() => !Destroyed && !_shown;

    public void Show()
    {
        _service.Record("show");
        if (Destroyed || _shown) return;
        _shown = true;
        if (_service.FailsToOpen)
        {
            _service.Reply(() => FullScreenFailed?.Invoke("The ad failed to open."));
            return;
        }
        _service.Showing = this;
        _service.Engine.Cover.Begin(this, "ad");
        _service.Reply(() =>
        {
            FullScreenOpened?.Invoke();
            ImpressionRecorded?.Invoke();
            Paid?.Invoke(new AdValue(0, "EUR"));
        });
    }

    internal void Close()
    {
        if (_closed) return;
        _closed = true;
        TimesClosed++;
        _service.Engine.Cover.End(this);
        if (_service.Showing == this) _service.Showing = null;
        _service.Reply(() => FullScreenClosed?.Invoke());
    }

    public void Destroy()
    {
        _service.Record("destroy");
        Destroyed = true;
        // A destroyed ad cannot stay on screen.
        _service.Engine.Cover.End(this);
        if (_service.Showing == this) _service.Showing = null;
    }

    public event Action<AdValue>? Paid;
    public event Action? ImpressionRecorded;
    public event Action? Clicked;
    public event Action? FullScreenOpened;
    public event Action? FullScreenClosed;
    public event Action<string>? FullScreenFailed;

    /// <summary>The player clicks the ad.</summary>
    public void Click() => _service.Reply(() => Clicked?.Invoke());
}

public sealed class ScriptedBanner : IBannerAd
{
    private readonly ScriptedAdService _service;

    internal ScriptedBanner(ScriptedAdService service) => _service = service;

    public int Loads { get; private set; }

    public bool Showing { get; private set; }

    public bool Destroyed { get; private set; }

    public float HeightInPixels => Showing && !Destroyed ? 50 : 0;

    public void LoadAd(AdRequest request)
    {
        _service.Record($"banner load {request}");
        Loads++;
        _service.Reply(() =>
        {
            if (_service.NoFill) LoadFailed?.Invoke("No fill.");
            else Loaded?.Invoke();
        });
    }

    public void Show()
    {
        _service.Record("banner show");
        Showing = true;
    }

    public void Hide()
    {
        _service.Record("banner hide");
        Showing = false;
    }

    public void Destroy()
    {
        _service.Record("banner destroy");
        Destroyed = true;
        Showing = false;
    }

    public event Action? Loaded;
    public event Action<string>? LoadFailed;
#pragma warning disable CS0067 // a script has no paid banners, impressions, clicks or full screens to report
    public event Action<AdValue>? Paid;
    public event Action? ImpressionRecorded;
    public event Action? Clicked;
    public event Action? FullScreenOpened;
    public event Action? FullScreenClosed;
#pragma warning restore CS0067
}

public sealed class ScriptedLegacyBanners : ILegacyBannerPlugin
{
    private readonly List<string> _calls;
    private bool _enabled;

    internal ScriptedLegacyBanners(List<string> calls) => _calls = calls;

    public LegacyBannerSettings? Settings { get; private set; }

    public void Configure(LegacyBannerSettings settings)
    {
        _calls.Add("legacy configure " + settings.PublisherId);
        Settings = settings;
    }

    public bool BannersEnabled
    {
        get => _enabled;
        set
        {
            _calls.Add(value ? "legacy on" : "legacy off");
            _enabled = value;
        }
    }
}

/// <summary>What the scripted consent service finds on an update.</summary>
public enum ScriptedConsent
{
    /// <summary>Consent is required until the scripted player answers the form.</summary>
    Required,
    NotRequired,

    /// <summary>The update answers with an error.</summary>
    UpdateError,

    /// <summary>Consent is required, and the form answers with an error.</summary>
    FormError,
}

public sealed class ScriptedConsentService : IConsentService
{
    private readonly Engine _engine;
    private readonly List<Action<string?>> _waiting = new();
    private bool _answered;

    public ScriptedConsentService(Engine engine) => _engine = engine;

    public ScriptedConsent Mode { get; set; } = ScriptedConsent.NotRequired;

    public ScriptedAnswer Answer { get; set; }

    public int AnswerAfterFrames { get; set; } = 1;

    /// <summary>The scripted player answers a shown form by themselves after this many frames; 0 waits for <see cref="AnswerForm"/>.</summary>
    public int PlayerAnswersAfterFrames { get; set; } = 2;

    public List<string> Calls { get; } = new();

    /// <summary>The parameters of every update, in order.</summary>
    public List<ConsentRequestParameters> Updates { get; } = new();

    public ConsentStatus Status { get; private set; }

    public bool CanRequestAds => Status is ConsentStatus.Obtained or ConsentStatus.NotRequired;

    public bool IsFormAvailable { get; private set; }

    /// <summary>Whether the form is on screen now.</summary>
    public bool FormShowing => _waiting.Count > 0;

    public int FormsShown { get; private set; }

    private void Record(string call)
    {
        Calls.Add(call);
        if (Answer == ScriptedAnswer.Throw) throw new InvalidOperationException($"scripted failure in '{call}'");
    }

    private void Reply(Action answer)
    {
        if (Answer != ScriptedAnswer.Never) _engine.MainThread.Post(answer, AnswerAfterFrames);
    }

    public void Update(ConsentRequestParameters parameters, Action<string?> done)
    {
        Record("update");
        Updates.Add(parameters);
        Reply(() =>
        {
            if (Mode == ScriptedConsent.UpdateError)
            {
                done("Consent information could not be updated.");
                return;
            }
            bool required = Mode is ScriptedConsent.Required or ScriptedConsent.FormError;
            IsFormAvailable = required;
            Status = !required ? ConsentStatus.NotRequired : _answered ? ConsentStatus.Obtained : ConsentStatus.Required;
            done(null);
        });
    }

    public void LoadAndShowIfRequired(Action<string?> done)
    {
        Record("load and show if required");
        Reply(() =>
        {
            if (Status != ConsentStatus.Required) done(null);
            else ShowForm(done);
        });
    }

    public void LoadForm(Action<IConsentForm?, string?> done)
    {
        Record("load form");
        Reply(() =>
        {
            if (!IsFormAvailable) done(null, "No form is available.");
            else done(new Form(this), null);
        });
    }

    private void ShowForm(Action<string?> done)
    {
        if (Mode == ScriptedConsent.FormError)
        {
            done("The form could not be shown.");
            return;
        }
        // A second show while the form is up joins the one on screen: one dialog, one answer for both.
        _waiting.Add(done);
        if (_waiting.Count > 1) return;
        FormsShown++;
        _engine.Cover.Begin(this, "consent");
        if (PlayerAnswersAfterFrames > 0) _engine.MainThread.Post(AnswerForm, PlayerAnswersAfterFrames);
    }

    /// <summary>The scripted player answers the form on screen.</summary>
    public void AnswerForm()
    {
        if (_waiting.Count == 0) return;
        _answered = true;
        Status = ConsentStatus.Obtained;
        _engine.Cover.End(this);
        var waiting = _waiting.ToArray();
        _waiting.Clear();
        foreach (var done in waiting) done(null);
    }

    public void Reset()
    {
        Record("reset");
        _answered = false;
        Status = ConsentStatus.Unknown;
        IsFormAvailable = false;
    }

    private sealed class Form : IConsentForm
    {
        private readonly ScriptedConsentService _service;

        public Form(ScriptedConsentService service) => _service = service;

        public void Show(Action<string?> dismissed)
        {
            _service.Record("show form");
            _service.Reply(() =>
            {
                if (_service.Status == ConsentStatus.Required || _service.Mode == ScriptedConsent.FormError) _service.ShowForm(dismissed);
                else dismissed(null);
            });
        }
    }
}
