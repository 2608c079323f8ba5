using System.Runtime.CompilerServices;
using Zephyrunner.Engine.Core;
using Zephyrunner.Engine.Diagnostics;
using Zephyrunner.Engine.Storage;

namespace Zephyrunner.Game.platform.consent;

/// <summary>A failure the platform can be told to report, for tests.</summary>
public enum ConsentFault
{
    None,

    /// <summary>Every information update fails.</summary>
    Update,

    /// <summary>Every form load fails.</summary>
    Form,
}

/// <summary>The values our platform writes into every answer; the form's look is not among them.</summary>
public sealed record ConsentPlatformSettings
{
    /// <summary>Our platform's id in the consent string (12 bits).</summary>
    public int CmpId { get; init; } = 300;

    public int CmpVersion { get; init; } = 1;

    /// <summary>Version of the vendor list the form was built from.</summary>
    public int VendorListVersion { get; init; } = 48;

    /// <summary>The framework's policy version the form follows; an answer under another one is asked for again.</summary>
    public int PolicyVersion { get; init; } = 4;

    public string Language { get; init; } = "EN";

    public string PublisherCountry { get; init; } = "GB";

    /// <summary>Where the platform takes the player to be when no debug geography is given: it asks rather than assumes.</summary>
    public DebugGeography Region { get; init; } = DebugGeography.EEA;
}

/// <summary>
/// Our consent platform. It keeps its answer in the store under the keys phone consent platforms use for
/// the IAB's consent framework, apart from the game's own "npa" and "Bool", flushed as soon as the player
/// answers. Consent is required in the EEA until the player answers a form under the current policy; outside
/// it, or for a player under the age of consent, no form is offered. Callbacks are posted to the main-thread
/// queue, so they run at the start of a later frame, never inside the call. One platform per world.
/// </summary>
public sealed class HouseConsentPlatform : IConsentPlatform
{
    public const string GdprAppliesKey = "IABTCF_gdprApplies";
    public const string PurposeConsentsKey = "IABTCF_PurposeConsents";
    public const string TcStringKey = "IABTCF_TCString";
    public const string CmpSdkIdKey = "IABTCF_CmpSdkID";
    public const string CmpSdkVersionKey = "IABTCF_CmpSdkVersion";
    public const string PolicyVersionKey = "IABTCF_PolicyVersion";

    /// <summary>Set to "update" or "form" to make that step fail, for tests of the whole program.</summary>
    public const string FaultVariable = "ZEPHYRUNNER_CONSENT_FAULT";

    /// <summary>The framework's ten purposes, purpose 1 first, as the form names them.</summary>
    public static readonly string[] Purposes =
    [
        "Store and/or access information on a device",
        "Use limited data to select advertising",
        "Create profiles for personalised advertising",
        "Use profiles to select personalised advertising",
        "Create profiles to personalise content",
        "Use profiles to select personalised content",
        "Measure advertising performance",
        "Measure content performance",
        "Understand audiences through statistics or combinations of data from different sources",
        "Develop and improve services",
    ];

    private static readonly ConditionalWeakTable<World, HouseConsentPlatform> PerWorld = new();

    private readonly World _world;
    private bool _updated;
    private bool _formOffered;

    public HouseConsentPlatform(World world, ConsentPlatformSettings? settings = null)
    {
        _world = world;
        Settings = settings ?? new ConsentPlatformSettings();
        Fault = Environment.GetEnvironmentVariable(FaultVariable) switch
        {
            "update" => ConsentFault.Update,
            "form" => ConsentFault.Form,
            _ => ConsentFault.None,
        };
    }

    public ConsentPlatformSettings Settings { get; }

    public ConsentFault Fault { get; set; }

    public ConsentStatus ConsentStatus { get; private set; } = ConsentStatus.Unknown;

    /// <summary>The form on screen now, if any.</summary>
    internal HouseConsentForm? Showing { get; set; }

    internal World World => _world;

    /// <summary>The platform of a world, made on first use.</summary>
    public static HouseConsentPlatform For(World world) => PerWorld.GetValue(world, w => new HouseConsentPlatform(w));

    public void RequestConsentInfoUpdate(ConsentRequestParameters parameters, Action<ConsentError?> onUpdated)
    {
        ArgumentNullException.ThrowIfNull(onUpdated);
        if (Fault == ConsentFault.Update)
        {
            Post(() => onUpdated(new ConsentError(2, "The consent information could not be updated (a test fault)")));
            return;
        }

        var geography = parameters?.ConsentDebugSettings?.DebugGeography ?? DebugGeography.Disabled;
        var inEea = (geography == DebugGeography.Disabled ? Settings.Region : geography) == DebugGeography.EEA;
        var underAge = parameters?.TagForUnderAgeOfConsent ?? false;
        Post(() =>
        {
            _updated = true;
            _formOffered = inEea && !underAge;
            _world.Store.SetInt(GdprAppliesKey, inEea ? 1 : 0);
            ConsentStatus = !_formOffered ? ConsentStatus.NotRequired : HasCurrentAnswer(_world.Store) ? ConsentStatus.Obtained : ConsentStatus.Required;
            onUpdated(null);
        });
    }

    public bool IsConsentFormAvailable() => _updated && _formOffered;

    public void LoadConsentForm(Action<IConsentForm?, ConsentError?> onLoaded)
    {
        ArgumentNullException.ThrowIfNull(onLoaded);
        ConsentError? error = Fault == ConsentFault.Form ? new ConsentError(3, "The consent form could not be loaded (a test fault)")
            : !_updated ? new ConsentError(1, "The consent information has not been updated yet")
            : !_formOffered ? new ConsentError(4, "No consent form is offered to this player")
            : null;
        Post(() => onLoaded(error is null ? new HouseConsentForm(this) : null, error));
    }

    /// <summary>
    /// Stores an answer as the form does: the purposes' 0/1 string, the consent string and our platform's
    /// details, flushed at once. Public so that tests can start past the form.
    /// </summary>
    public static void StoreAnswer(KeyValueStore store, ConsentPlatformSettings settings, bool[] purposes, int consentScreen, DateTime nowUtc)
    {
        var consents = new bool[TcString.PurposeCount];
        var flags = new char[Purposes.Length];
        for (var i = 0; i < Purposes.Length; i++)
        {
            consents[i] = i < purposes.Length && purposes[i];
            flags[i] = consents[i] ? '1' : '0';
        }

        // The framework keeps the dates to the day, so a string cannot tell apart answers given minutes apart.
        var today = DateTime.SpecifyKind(nowUtc.Date, DateTimeKind.Utc);
        var created = TcString.TryDecode(store.GetString(TcStringKey, string.Empty), out var earlier) ? earlier.Created : today;
        var tc = new TcString
        {
            Created = created,
            LastUpdated = today,
            CmpId = settings.CmpId,
            CmpVersion = settings.CmpVersion,
            ConsentScreen = consentScreen,
            ConsentLanguage = settings.Language,
            VendorListVersion = settings.VendorListVersion,
            TcfPolicyVersion = settings.PolicyVersion,
            PurposesConsent = consents,
            PublisherCC = settings.PublisherCountry,
        };

        store.SetInt(GdprAppliesKey, 1);
        store.SetString(PurposeConsentsKey, new string(flags));
        store.SetString(TcStringKey, tc.Encode());
        store.SetInt(CmpSdkIdKey, settings.CmpId);
        store.SetInt(CmpSdkVersionKey, settings.CmpVersion);
        store.SetInt(PolicyVersionKey, settings.PolicyVersion);
        store.Flush();
    }

    /// <summary>The player's answer from the form on screen.</summary>
    internal void Answer(bool[] purposes, int consentScreen)
    {
        StoreAnswer(_world.Store, Settings, purposes, consentScreen, _world.Clock.Now.ToUniversalTime());
        ConsentStatus = ConsentStatus.Obtained;
        Log.Info($"Consent form answered: {_world.Store.GetString(PurposeConsentsKey)}");
    }

    internal void Post(Action action) => _world.MainThread.Post(action);

    private bool HasCurrentAnswer(KeyValueStore store) =>
        TcString.TryDecode(store.GetString(TcStringKey, string.Empty), out var tc) &&
        tc.CmpId == Settings.CmpId &&
        tc.TcfPolicyVersion == Settings.PolicyVersion &&
        store.GetString(PurposeConsentsKey, string.Empty).Length == Purposes.Length;
}
