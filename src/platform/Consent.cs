namespace CastleKeys.Platform;

/// <summary>Where the player stands on consent for advertising.</summary>
public enum ConsentStatus
{
    /// <summary>Not known yet (before the first update, and after a reset).</summary>
    Unknown,

    /// <summary>The player must answer the consent form before ads may be requested.</summary>
    Required,

    /// <summary>Nothing to ask where the player is.</summary>
    NotRequired,

    /// <summary>The player has answered.</summary>
    Obtained,
}

/// <summary>Where a consent service pretends the device is, for trying the form out.</summary>
public enum DebugGeography { Disabled, EuropeanEconomicArea, NotEuropeanEconomicArea }

public sealed record ConsentDebugSettings(DebugGeography Geography, IReadOnlyList<string> TestDeviceHashedIds);

/// <summary>One update of the consent information.</summary>
public sealed record ConsentRequestParameters(bool TagForUnderAgeOfConsent, ConsentDebugSettings DebugSettings);

/// <summary>
/// The consent service the ads glue talks to. Errors come back as a message (null when all went well); answers
/// come on the engine's main thread.
/// </summary>
public interface IConsentService
{
    /// <summary>Asks what consent is needed here; <paramref name="done"/> gets an error message or null.</summary>
    void Update(ConsentRequestParameters parameters, Action<string?> done);

    ConsentStatus Status { get; }

    /// <summary>Whether ads may be requested: consent obtained, or not required.</summary>
    bool CanRequestAds { get; }

    /// <summary>Whether there is a consent form to show (known after an update).</summary>
    bool IsFormAvailable { get; }

    /// <summary>Shows the consent form if consent is required; <paramref name="done"/> gets an error message or null once it is over.</summary>
    void LoadAndShowIfRequired(Action<string?> done);

    /// <summary>Loads the form without showing it.</summary>
    void LoadForm(Action<IConsentForm?, string?> done);

    /// <summary>Forgets the stored answer: the next update asks again.</summary>
    void Reset();
}

/// <summary>A loaded consent form.</summary>
public interface IConsentForm
{
    /// <summary>Shows it; <paramref name="dismissed"/> gets an error message or null once the player has answered.</summary>
    void Show(Action<string?> dismissed);
}
