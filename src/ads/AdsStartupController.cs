using CastleKeys.Platform;

namespace CastleKeys.Ads;

/// <summary>
/// Sets the advertising service up at start, has consent gathered, initialises the service once consent allows
/// and then loads the first full-screen ad. Receives "ajustesdeprivacidad": the player asked to choose again.
/// Must share its object with the <see cref="InterstitialAdController"/>, which it finds there.
/// </summary>
public sealed class AdsStartupController : AdsComponent
{
    public const string SimulatorDevice = "SIMULATOR";

    public ConsentController _consentController = null!;

    public AdsAppState App => AdsAppState.Of(Ads);

    public override void Start()
    {
        if (!Guard.Try("set-up", SetUp)) return;
        if (ConsentService.CanRequestAds)
        {
            Log.Info("iniciando ads");
            InitializeAds();
        }
        GatherConsent();
    }

    private void SetUp()
    {
        Ads.PauseAppOnBackground = true;
        Ads.RaiseEventsOnMainThread = true;
        var devices = App.TestDeviceIds;
        devices.Clear();
        devices.Add(SimulatorDevice);
        if (Settings.TestDevice.Length > 0) devices.Add(Settings.TestDevice);
        Ads.SetRequestConfiguration(new AdRequestConfiguration(devices.ToArray()));
    }

    private void GatherConsent() => _consentController.GatherConsent(OnConsentGathered);

    private void OnConsentGathered(string? error)
    {
        if (error is not null) Log.Warn($"Consent could not be gathered: {error}");
        else Log.Info("Consent updated: " + ConsentService.Status);
        if (ConsentService.CanRequestAds) InitializeAds();
    }

    /// <summary>Initialises the advertising service unless that is under way or done.</summary>
    public void InitializeAds()
    {
        var app = App;
        if (app.Initialization != AdsInitialization.None) return;
        app.Initialization = AdsInitialization.Started;
        Log.Info("Initializing the advertising service.");
        var answer = Guard.Answer<AdServiceStatus?>("initialisation", OnInitialized, gaveUp: () => app.Initialization = AdsInitialization.None);
        if (!Guard.Try("initialisation", () => Ads.Initialize(answer))) app.Initialization = AdsInitialization.None;
    }

    private void OnInitialized(AdServiceStatus? status)
    {
        var app = App;
        // A late answer may come after a second initialisation has started and answered: the first one done counts.
        if (app.Initialization == AdsInitialization.Done) return;
        if (status is null)
        {
            Log.Warn("The advertising service could not start.");
            app.Initialization = AdsInitialization.None;
            return;
        }
        foreach (var adapter in status.Adapters) Log.Info(string.Format("Adapter {0} is {1}", adapter.Name, adapter.State));
        app.Initialization = AdsInitialization.Done;
        Log.Info("The advertising service is initialized.");
        GameObject.GetComponent<InterstitialAdController>()?.LoadAd();
    }

    /// <summary>The player opened the privacy page: forget the stored consent and ask again.</summary>
    public void ajustesdeprivacidad()
    {
        _consentController.resetea();
        GatherConsent();
    }
}
