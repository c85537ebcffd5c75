using CastleKeys.Platform;

namespace CastleKeys.Ads;

/// <summary>
/// A banner at the bottom of the screen. It also answers "ensena_publi2": load, then show. Once a banner has
/// loaded, the top-left group of the interface is told through "banner" to make room.
/// </summary>
public sealed class BannerViewController : AdsComponent
{
    public IBannerAd? _bannerView;

    /// <summary>The object that takes "banner" (the controller's camera); may be absent.</summary>
    public SceneObject? BannerListener;

    public void ensena_publi2()
    {
        LoadAd();
        ShowAd();
    }

    /// <summary>Creates the banner the first time, then loads it with a plain request.</summary>
    public void LoadAd()
    {
        if (_bannerView is null) CreateBannerView();
        if (_bannerView is not { } banner) return;
        Log.Info("Loading the banner.");
        Guard.Try("the banner load", () => banner.LoadAd(new AdRequest()));
    }

    private void CreateBannerView()
    {
        Log.Info("Creating the banner.");
        if (_bannerView is not null) DestroyAd();
        _bannerView = Guard.Try("the banner", () => Ads.CreateBanner(Settings.BannerUnit, BannerSize.Smart, BannerPosition.Bottom));
        if (_bannerView is { } banner) Listen(banner);
    }

    private void Listen(IBannerAd banner)
    {
        banner.Loaded += () =>
        {
            Log.Info("Banner loaded.");
            // The banner is the only outside sender of "banner": the top-left group moves clear of it.
            BannerListener?.SendCommand("banner", (int)banner.HeightInPixels);
        };
        banner.LoadFailed += error => Log.Warn("Banner failed to load: " + error);
        banner.Paid += value => Log.Info($"Banner paid {value.Micros} {value.Currency}.");
        banner.ImpressionRecorded += () => Log.Info("Banner seen.");
        banner.Clicked += () => Log.Info("Banner clicked.");
        banner.FullScreenOpened += () => Log.Info("Banner opened a full screen.");
        banner.FullScreenClosed += () => Log.Info("Banner's full screen closed.");
    }

    public void ShowAd()
    {
        if (_bannerView is { } banner)
        {
            Log.Info("Showing the banner.");
            Guard.Try("the banner show", banner.Show);
        }
        else
        {
            LoadAd();
        }
    }

    public void quita_publi() => DestroyAd();

    /// <summary>How much of the window's bottom edge the banner takes now, in pixels (it is always made at the bottom).</summary>
    public float BottomPixels => _bannerView?.HeightInPixels ?? 0f;

    private void DestroyAd()
    {
        if (_bannerView is not { } banner) return;
        Log.Info("Destroying the banner.");
        _bannerView = null;
        Guard.Try("the banner destroy", banner.Destroy);
    }
}
