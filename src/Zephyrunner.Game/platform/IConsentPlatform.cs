namespace Zephyrunner.Game.platform;

/// <summary>What the consent platform knows of the player's consent after its last information update.</summary>
public enum ConsentStatus
{
    /// <summary>No information update has succeeded yet.</summary>
    Unknown,

    /// <summary>The player is outside the regions that ask for consent.</summary>
    NotRequired,

    /// <summary>The player must answer the consent form.</summary>
    Required,

    /// <summary>The player has answered the consent form.</summary>
    Obtained,
}

/// <summary>A region the platform can be told the player is in, for testing the form.</summary>
public enum DebugGeography
{
    /// <summary>The platform's own idea of the region holds.</summary>
    Disabled,

    /// <summary>The European Economic Area, where consent is required.</summary>
    EEA,

    NotEEA,
}

/// <summary>A failure of the consent platform: a code and a message, for the log.</summary>
public sealed record ConsentError(int Code, string Message)
{
    public override string ToString() => $"{Message} (code {Code})";
}

/// <summary>Test settings of an information update.</summary>
public sealed class ConsentDebugSettings
{
    public DebugGeography DebugGeography { get; init; }

    /// <summary>Devices treated as test devices; none are added by the game.</summary>
    public List<string> TestDeviceHashedIds { get; } = [];
}

/// <summary>What an information update is asked with.</summary>
public sealed class ConsentRequestParameters
{
    /// <summary>True when the player is under the age of consent: no form is shown and no consent is asked for.</summary>
    public bool TagForUnderAgeOfConsent { get; init; }

    public ConsentDebugSettings? ConsentDebugSettings { get; init; }
}

/// <summary>A loaded consent form; each one shows once.</summary>
public interface IConsentForm
{
    /// <summary>Shows the form over whatever is on screen; <paramref name="onDismissed"/> runs once it closes, on the main thread.</summary>
    void Show(Action<ConsentError?> onDismissed);
}

/// <summary>
/// The consent platform: it finds out whether the player must be asked for consent, keeps the answer (in the
/// IAB's consent framework keys, apart from the game's own consent popup) and shows its consent form. Every
/// callback runs once, on the main thread, in a later frame than the call.
/// </summary>
public interface IConsentPlatform
{
    ConsentStatus ConsentStatus { get; }

    /// <summary>Refreshes what the platform knows; <paramref name="onUpdated"/> gets null on success.</summary>
    void RequestConsentInfoUpdate(ConsentRequestParameters parameters, Action<ConsentError?> onUpdated);

    /// <summary>Whether a form can be loaded; valid after a successful update.</summary>
    bool IsConsentFormAvailable();

    /// <summary>Loads a form; <paramref name="onLoaded"/> gets the form, or null and an error.</summary>
    void LoadConsentForm(Action<IConsentForm?, ConsentError?> onLoaded);
}
