using CastleKeys.Platform;

namespace CastleKeys.Ads;

/// <summary>
/// A simpler consent flow of its own: at start it updates the consent information for a test device placed in
/// the European Economic Area, loads the form when there is one and shows it while consent is required.
/// </summary>
public sealed class GDPRScript : AdsComponent
{
    public IConsentForm? _consentForm;

    public override void Start() => UpdateConsent();

    private void UpdateConsent()
    {
        var debug = new ConsentDebugSettings(DebugGeography.EuropeanEconomicArea, new[] { Settings.TestDeviceHashed });
        var parameters = new ConsentRequestParameters(TagForUnderAgeOfConsent: false, debug);
        var answer = Guard.Answer<string?>("the simple flow's consent update", OnUpdated);
        Guard.Try("the simple flow's consent update", () => ConsentService.Update(parameters, answer));
    }

    private void OnUpdated(string? error)
    {
        if (error is not null)
        {
            Log.Warn(error);
            return;
        }
        if (ConsentService.IsFormAvailable) LoadForm();
    }

    private void LoadForm()
    {
        var answer = Guard.Answer<IConsentForm?, string?>("the simple flow's form load", OnFormLoaded);
        Guard.Try("the simple flow's form load", () => ConsentService.LoadForm(answer));
    }

    private void OnFormLoaded(IConsentForm? form, string? error)
    {
        if (error is not null)
        {
            Log.Warn(error);
            return;
        }
        _consentForm = form;
        if (form is not null && ConsentService.Status == ConsentStatus.Required)
            Guard.Try("the simple flow's form", () => form.Show(OnDismissed));
    }

    private void OnDismissed(string? error)
    {
        if (error is not null)
        {
            Log.Warn(error);
            return;
        }
        LoadForm();
    }

    /// <summary>Forgets the stored consent and starts over.</summary>
    public void resett()
    {
        Guard.Try("the simple flow's reset", ConsentService.Reset);
        UpdateConsent();
    }
}
