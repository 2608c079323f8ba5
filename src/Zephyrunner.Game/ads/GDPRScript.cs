using Zephyrunner.Engine.Core;
using Zephyrunner.Engine.Diagnostics;
using Zephyrunner.Game.platform;

namespace Zephyrunner.Game.ads;

/// <summary>
/// Drives the consent platform, apart from the game's own popup: on its first frame it asks for a consent
/// information update (debug geography the EEA, not under age), loads the platform's form when one is
/// available and shows it while consent is required, loading a fresh one after each dismissal. It sits on the
/// consent gate's object, so the update runs once a run. Errors are logged and end the chain; the game never
/// waits on it. Its callbacks come on the main thread.
/// </summary>
public sealed class GDPRScript : Behaviour
{
    /// <summary>The platform it talks to; the first scene sets it.</summary>
    public IConsentPlatform? Platform;

    /// <summary>The form most recently loaded.</summary>
    public IConsentForm? _consentForm;

    public void OnConsentInfoUpdated(ConsentError? error)
    {
        if (error is not null)
        {
            Log.Error($"Consent information update failed: {error}");
            return;
        }

        if (Platform!.IsConsentFormAvailable())
        {
            LoadConsentForm();
        }
    }

    public void LoadConsentForm() => Platform?.LoadConsentForm(OnLoadConsentForm);

    public void OnLoadConsentForm(IConsentForm? form, ConsentError? error)
    {
        if (error is not null)
        {
            Log.Error($"Consent form failed to load: {error}");
            return;
        }

        _consentForm = form;
        if (Platform!.ConsentStatus == ConsentStatus.Required)
        {
            _consentForm?.Show(OnShowForm);
        }
    }

    public void OnShowForm(ConsentError? error)
    {
        if (error is not null)
        {
            Log.Error($"Consent form failed: {error}");
            return;
        }

        LoadConsentForm();
    }

    protected override void OnCreate()
    {
        // A copy in a reloaded first scene would ask again; the one of the first load drives the run.
        foreach (var other in World.FindComponents<GDPRScript>(includeInactive: true))
        {
            if (!ReferenceEquals(other, this) && other.IsAlive)
            {
                Destroy(this);
                return;
            }
        }
    }

    protected override void OnStart()
    {
        if (Platform is null)
        {
            Log.Error("GDPRScript has no consent platform");
            return;
        }

        var debug = new ConsentDebugSettings { DebugGeography = DebugGeography.EEA };
        var parameters = new ConsentRequestParameters { TagForUnderAgeOfConsent = false, ConsentDebugSettings = debug };
        Platform.RequestConsentInfoUpdate(parameters, OnConsentInfoUpdated);
    }
}
