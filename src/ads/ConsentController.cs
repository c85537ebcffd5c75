using CastleKeys.Platform;

namespace CastleKeys.Ads;

/// <summary>
/// Gathers consent through the consent service and reports the outcome to a completion callback. Owns the
/// privacy button (usable only while a consent form is available) and an error popup.
/// </summary>
public sealed class ConsentController : AdsComponent
{
    /// <summary>The button that reopens the privacy choices; may be absent.</summary>
    public SceneObject? _privacyButton;

    public SceneObject? _errorPopup;

    public TextObject? _errorText;

    public override void Start()
    {
        SetPrivacyButtonInteractable(false);
        _errorPopup?.SetActive(false);
    }

    /// <summary>
    /// Updates the consent information and, where consent is required, shows the form; <paramref name="onComplete"/>
    /// gets an error message, or null once ads may be requested or the player has answered the form.
    /// </summary>
    public void GatherConsent(Action<string?> onComplete)
    {
        Log.Info("Gathering consent.");
        var parameters = new ConsentRequestParameters(
            TagForUnderAgeOfConsent: false,
            new ConsentDebugSettings(DebugGeography.Disabled, Array.Empty<string>()));
        // The popup's update runs after the caller's own callback.
        onComplete += UpdateErrorPopup;
        var answer = Guard.Answer<string?>("the consent update", error => OnUpdated(error, onComplete));
        Guard.Try("the consent update", () => ConsentService.Update(parameters, answer));
    }

    private void OnUpdated(string? updateError, Action<string?> onComplete)
    {
        SetPrivacyButtonInteractable(ConsentService.IsFormAvailable);
        if (updateError is not null)
        {
            onComplete(updateError);
            return;
        }
        if (ConsentService.CanRequestAds)
        {
            onComplete(null);
            Log.Info("aqui1");
            return;
        }
        // A form the player answered completes the gathering too: otherwise advertising would wait for the next
        // start of the game before it could initialise.
        Guard.Try("the consent form", () => ConsentService.LoadAndShowIfRequired(formError => onComplete(formError)));
    }

    /// <summary>Shows the privacy choices again (a scene button may be bound to it); only an error is reported.</summary>
    public void ShowPrivacyOptionsForm()
    {
        Log.Info("Showing the privacy choices.");
        Guard.Try("the privacy options form", () => ConsentService.LoadAndShowIfRequired(error =>
        {
            if (error is not null) UpdateErrorPopup(error);
        }));
    }

    /// <summary>Writes an error into the popup's text and the log; the popup itself stays as it is.</summary>
    private void UpdateErrorPopup(string? message)
    {
        if (string.IsNullOrEmpty(message)) return;
        if (_errorPopup is null) return;
        if (_errorText is not null) _errorText.Text = message;
        Log.Warn(message);
    }

    private void SetPrivacyButtonInteractable(bool interactable)
    {
        if (_privacyButton?.GetComponent<BoxCollider>() is { } collider) collider.Enabled = interactable;
    }

    public void cerrar_error() => _errorPopup?.SetActive(false);

    /// <summary>Forgets the consent service's stored answer.</summary>
    public void resetea() => Guard.Try("the consent reset", ConsentService.Reset);
}
