using System.Runtime.CompilerServices;
using CastleKeys.Platform;

namespace CastleKeys.Ads;

/// <summary>What every component of the ads object shares: the services, the settings and the guard around them.</summary>
public abstract class AdsComponent : Component
{
    private ProviderGuard? _guard;

    /// <summary>The advertising this build ships with; set by the scene.</summary>
    public AdPlatform Services = null!;

    public AdsSettings Settings = AdsSettings.Parse("");

    protected IAdService Ads => Services.Ads;

    protected IConsentService ConsentService => Services.Consent;

    internal ProviderGuard Guard => _guard ??= new ProviderGuard(this, () => Settings.AnswerTimeout);

    protected Log Log => Engine.Log;
}

/// <summary>The state of the advertising service's initialisation.</summary>
public enum AdsInitialization { None, Started, Done }

/// <summary>
/// What lives as long as the app: the initialisation state and the test devices. They belong to the advertising
/// service itself, so a second start-up on the same service shares them and a new service starts afresh.
/// </summary>
public sealed class AdsAppState
{
    private static readonly ConditionalWeakTable<IAdService, AdsAppState> States = new();

    public AdsInitialization Initialization { get; internal set; }

    public List<string> TestDeviceIds { get; } = new();

    public static AdsAppState Of(IAdService service) => States.GetValue(service, _ => new AdsAppState());
}
