using CastleKeys.Platform;

namespace CastleKeys.Desktop.Ads;

/// <summary>
/// The desktop's consent: the player's answer lives in the settings file under <see cref="Key"/>, written through
/// the store like every setting (at the end of the frame, atomically). Until the player has answered, consent is
/// required and the dialog (drawn by <see cref="HouseAdsOverlay"/>) asks; a reset forgets the answer, so the next
/// gathering asks again.
/// </summary>
public sealed class HouseConsentService : IConsentService
{
    /// <summary>The stored answer: 0 none yet, 1 personalised ads, 2 non-personalised ads.</summary>
    public const string Key = "consent";

    public const int Personalised = 1;
    public const int NonPersonalised = 2;

    /// <summary>Frames an update takes to answer.</summary>
    public const int UpdateFrames = 30;

    private readonly Engine _engine;
    private readonly List<Action<string?>> _waiting = new();
    private bool _updated;

    public HouseConsentService(Engine engine)
    {
        _engine = engine;
        // An answer from an earlier run counts before any update, so a returning player's ads start at once.
        Status = Answer != 0 ? ConsentStatus.Obtained : ConsentStatus.Unknown;
    }

    public ConsentStatus Status { get; private set; }

    public bool CanRequestAds => Status is ConsentStatus.Obtained or ConsentStatus.NotRequired;

    public bool IsFormAvailable => _updated;

    /// <summary>The stored answer (see <see cref="Key"/>).</summary>
    public int Answer => _engine.Store.GetInt(Key) is Personalised or NonPersonalised ? _engine.Store.GetInt(Key) : 0;

    /// <summary>Whether the dialog is on screen.</summary>
    public bool DialogOpen => _waiting.Count > 0;

    /// <summary>Engine time at which the dialog last opened.</summary>
    public double OpenedAt { get; private set; }

    /// <summary>How many times the dialog has opened.</summary>
    public int TimesAsked { get; private set; }

    public void Update(ConsentRequestParameters parameters, Action<string?> done)
    {
        _updated = true;
        Status = Answer != 0 ? ConsentStatus.Obtained : ConsentStatus.Required;
        // The answer comes half a second later, as from a service that looks things up: at start-up that keeps the
        // dialog out of the window's first frames, which are busy painting the whole scene for the first time.
        _engine.MainThread.Post(() => done(null), UpdateFrames);
    }

    public void LoadAndShowIfRequired(Action<string?> done)
    {
        if (Status == ConsentStatus.Required) Ask(done);
        else _engine.MainThread.Post(() => done(null));
    }

    public void LoadForm(Action<IConsentForm?, string?> done)
    {
        IConsentForm? form = _updated ? new Form(this) : null;
        _engine.MainThread.Post(() => done(form, form is null ? "The consent form is not available before an update." : null));
    }

    /// <summary>Opens the dialog; a second ask while it is open waits for the same answer.</summary>
    private void Ask(Action<string?> done)
    {
        _waiting.Add(done);
        if (_waiting.Count > 1) return;
        OpenedAt = _engine.Time;
        TimesAsked++;
        _engine.Cover.Begin(this, "consent");
        DialogOpened?.Invoke();
    }

    /// <summary>Raised as the dialog opens (the frame probe times its first frame from here).</summary>
    public event Action? DialogOpened;

    /// <summary>The player's choice in the dialog: stored, and every waiting caller hears that all went well.</summary>
    public void Choose(int answer)
    {
        if (_waiting.Count == 0 || answer is not (Personalised or NonPersonalised)) return;
        _engine.Store.SetInt(Key, answer);
        Status = ConsentStatus.Obtained;
        _engine.Cover.End(this);
        var waiting = _waiting.ToArray();
        _waiting.Clear();
        foreach (var done in waiting) _engine.MainThread.Post(() => done(null));
        _engine.Log.Info(answer == Personalised ? "consent: personalised ads" : "consent: non-personalised ads");
    }

    public void Reset()
    {
        _engine.Store.SetInt(Key, 0);
        Status = ConsentStatus.Unknown;
        _updated = false;
    }

    private sealed class Form : IConsentForm
    {
        private readonly HouseConsentService _service;

        public Form(HouseConsentService service) => _service = service;

        public void Show(Action<string?> dismissed)
        {
            if (_service.Status == ConsentStatus.Required) _service.Ask(dismissed);
            else _service._engine.MainThread.Post(() => dismissed(null));
        }
    }
}
