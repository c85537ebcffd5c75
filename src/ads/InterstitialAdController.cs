using CastleKeys.Platform;

namespace CastleKeys.Ads;

/// <summary>
/// Loads, shows, reloads and destroys full-screen ads. Receives "ensena_publi2". The slot holds at most one ad:
/// showing leaves it in place, and the ad's close replaces it with a fresh load at once.
/// </summary>
public sealed class InterstitialAdController : AdsComponent
{
    /// <summary>The loaded full-screen ad, or null.</summary>
    public IFullScreenAd? _interstitialAd;

    /// <summary>Destroys the ad held, then asks for a new one. Every request asks for non-personalised ads.</summary>
    public void LoadAd()
    {
        if (_interstitialAd is not null) DestroyAd();
        Log.Info("Loading a full-screen ad.");
        var request = new AdRequest().With("npa", "1");
        var answer = Guard.Answer<IFullScreenAd?, string?>("the interstitial load", OnLoaded);
        Guard.Try("the interstitial load", () => Ads.LoadFullScreenAd(Settings.InterstitialUnit, request, answer));
    }

    private void OnLoaded(IFullScreenAd? ad, string? error)
    {
        if (error is not null)
        {
            Log.Warn("Full-screen ad failed to load: " + error);
            return;
        }
        if (ad is null)
        {
            Log.Warn("A full-screen ad load answered with neither an ad nor an error.");
            return;
        }
        Log.Info("Full-screen ad loaded.");
        // Two loads may overlap (the start-up's and a request's); the slot keeps the newer ad only.
        if (_interstitialAd is not null && _interstitialAd != ad) DestroyAd();
        _interstitialAd = ad;
        Attach(ad);
    }

    private void Attach(IFullScreenAd ad)
    {
        ad.Paid += value => Log.Info($"Full-screen ad paid {value.Micros} {value.Currency}.");
        ad.ImpressionRecorded += () => Log.Info("Full-screen ad seen.");
        ad.Clicked += () => Log.Info("Full-screen ad clicked.");
        ad.FullScreenOpened += () => Log.Info("Full-screen ad opened.");
        ad.FullScreenClosed += () =>
        {
            Log.Info("Full-screen ad closed.");
            LoadAd();
        };
        ad.FullScreenFailed += error => Log.Warn("Full-screen ad failed to open: " + error);
    }

    /// <summary>The message panel closed: show the ad if one is ready, else start loading one and show nothing.</summary>
    public void ensena_publi2() => ShowAd();

    public void ShowAd()
    {
        Log.Info("show ad");
        var ad = _interstitialAd;
        if (ad is not null && Guard.Check("the interstitial check", ad.CanShowAd))
        {
            Log.Info("Showing the full-screen ad.");
            Guard.Try("the interstitial show", ad.Show);
            return;
        }
        Log.Warn("Interstitial ad is not ready yet.");
        LoadAd();
    }

    /// <summary>Destroys the ad held, if any.</summary>
    public void quita_publi() => DestroyAd();

    private void DestroyAd()
    {
        var ad = _interstitialAd;
        if (ad is null) return;
        Log.Info("Destroying the full-screen ad.");
        _interstitialAd = null;
        Guard.Try("the interstitial destroy", ad.Destroy);
    }
}
