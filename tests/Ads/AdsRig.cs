using CastleKeys.Ads;
using CastleKeys.Platform;
using CastleKeys.Tests.Game;

namespace CastleKeys.Tests.Ads;

/// <summary>The real game scene with the scripted advertising and consent services, for the ads glue's tests.</summary>
internal sealed class AdsRig
{
    public const string Unit = "castle-keys/house/full-screen";
    public const string Load = "load " + Unit + " npa=1";

    public ScriptedAdService Ads = null!;
    public ScriptedConsentService Consent = null!;
    public readonly GameHarness G;

    public AdsRig(Action<AdsRig>? script = null, IIntStore? store = null, string[]? levels = null, bool full = false, string? startLevel = null)
    {
        G = new GameHarness(levels ?? Runs.Levels(), store ?? Runs.Returning(desbloquea: 1), seed: 5, fullEdition: full, startLevel: startLevel,
            advertising: engine =>
            {
                var platform = ScriptedAdvertising.Create(engine, out Ads, out Consent);
                script?.Invoke(this);
                return platform;
            });
    }

    public SceneObject AdsObject => G.P.GDPR ?? throw new InvalidOperationException("no ads object");

    public InterstitialAdController Interstitial => AdsObject.GetRequired<InterstitialAdController>();

    public AdsInitialization Initialization => AdsAppState.Of(Ads).Initialization;

    public bool Covered => G.Engine.Cover.IsCovered;

    /// <summary>Steps until the service is initialised and the first full-screen ad is held.</summary>
    public AdsRig Ready()
    {
        Assert.True(G.Until(() => Initialization == AdsInitialization.Done && Interstitial._interstitialAd is not null, 5), "no ad was ever loaded");
        return this;
    }

    public void Send(string command)
    {
        AdsObject.SendCommand(command);
        G.Step();
    }

    public int Count(string call) => Ads.Calls.Count(c => c == call);

    public int Logged(string text) => G.Host.LogLines.Count(l => l.Text == text);

    public IEnumerable<string> Warnings => G.Warnings();

    /// <summary>The full-screen ad calls (loads, shows, destroys) made from here on.</summary>
    public Func<string[]> CallsFromNow()
    {
        int from = Ads.Calls.Count;
        return () => Ads.Calls.Skip(from).Where(c => c.StartsWith("load", StringComparison.Ordinal) || c is "show" or "destroy").ToArray();
    }

    /// <summary>The player closes the ad on screen; steps until the fresh ad that replaces it is held.</summary>
    public void CloseAd()
    {
        var shown = Ads.Showing ?? throw new InvalidOperationException("no ad is showing");
        Ads.CloseShownAd();
        Assert.True(G.Until(() => Interstitial._interstitialAd is { } ad && ad != shown, 5), "no fresh ad after the close");
    }
}
