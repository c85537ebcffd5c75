using CastleKeys.Platform;

namespace CastleKeys.Ads;

/// <summary>The older banner plugin's settings: handed over at start, banners on; "noads" switches them off.</summary>
public sealed class BannerPluginSettings : AdsComponent
{
    public override void Start()
    {
        var plugin = Services.LegacyBanners;
        LegacyBannerSettings settings = Settings.Legacy;
        if (Guard.Try("the banner plugin's settings", () => plugin.Configure(settings)))
            Guard.Try("the banner plugin", () => plugin.BannersEnabled = true);
    }

    public void noads() => Guard.Try("the banner plugin", () => Services.LegacyBanners.BannersEnabled = false);
}
