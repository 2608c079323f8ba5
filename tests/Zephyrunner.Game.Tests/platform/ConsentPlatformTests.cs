/*
 * Exercises the consent flow at two levels. The launch tests start the game through ConsentLaunch
 * on a temporary directory, close the popup, answer the form by button path or by key, and then
 * read the stored answer. The last tests use a bare World with HouseConsentPlatform to check its
 * callbacks and error codes. Platform results arrive on a later frame, so code here has to run
 * frames between a request and its check. The order is fixed: request the consent information,
 * load a form, then show it.
 */
using Zephyrunner.Engine.Core;
using Zephyrunner.Engine.Input;
using Zephyrunner.Engine.UI;
using Zephyrunner.Game.ads;
using Zephyrunner.Game.platform;
using Zephyrunner.Game.platform.consent;
using Zephyrunner.Game.Tests.ads;

namespace Zephyrunner.Game.Tests.platform;

/// <summary>
/// The consent platform and its driver in the first scene: the form after the game's popup, its answer in
/// the framework's keys, the chain after dismissal, and the failures that must not hold the game up.
/// </summary>
public sealed class ConsentPlatformTests : IDisposable
{
    /// <summary>
    /// A fresh directory name per test instance keeps saved answers from leaking between tests,
    /// while two launches inside one test can share it.
    /// </summary>
    private readonly string _directory = Path.Combine(Path.GetTempPath(), "zephyrunner-consent", Guid.NewGuid().ToString("N"));

    public ConsentPlatformTests() => Directory.CreateDirectory(_directory);

    public void Dispose() => Directory.Delete(_directory, recursive: true);

    [Fact]
    public void On_a_first_launch_the_form_follows_the_popup_takes_all_input_and_keeps_its_answer_in_the_framework_keys()
    {
        using var launch = new ConsentLaunch(_directory);
        launch.Frames(10);

        // Loaded while the popup waits, but not stacked on it.
        var form = launch.World.FindComponent<ConsentFormView>();
        Assert.NotNull(form);
        Assert.Equal(ConsentStatus.Required, launch.Platform.ConsentStatus);
        Assert.True(launch.Popup!.ActiveSelf);
        Assert.False(form.IsShowing);

        // Closing the popup starts the game scene, and the form loaded earlier is shown there; the
        // frames leave time for both.
        launch.Click("Accept");
        launch.Frames(4);
        Assert.Equal(ZephyrunnerGame.GameSceneIndex, launch.World.Scenes.ActiveBuildIndex);
        Assert.True(form.IsShowing);
        Assert.True(launch.World.Input.KeysCaptured);

        // Escape (or any key) never reaches the game, and the form stays until it is answered.
        launch.World.Input.SetKey(Key.Escape, true);
        launch.Frames(2);
        Assert.False(launch.World.Input.GetKey(Key.Escape));
        launch.World.Input.SetKey(Key.Escape, false);
        Assert.True(form.IsAlive && form.IsShowing);

        // A click outside the card lands on the dimmer, never on the scene behind.
        Assert.Equal("Dim", UiSystem.Raycast(launch.World, new System.Numerics.Vector2(20f, 20f))!.SceneObject.Name);

        Press(launch, "ConsentForm/Form/Card/Main/ManageOptions");
        // The switches start off, so purpose 1 ends on after one press, purpose 9 ends off after
        // two, and purpose 10 ends on. The stored text has one digit per purpose in order, which
        // gives 1000000001.
        Press(launch, "ConsentForm/Form/Card/Options/Purpose1/Switch");
        Press(launch, "ConsentForm/Form/Card/Options/Purpose9/Switch");
        Press(launch, "ConsentForm/Form/Card/Options/Purpose9/Switch");
        Press(launch, "ConsentForm/Form/Card/Options/Purpose10/Switch");
        Press(launch, "ConsentForm/Form/Card/Options/Confirm");

        var onDisk = launch.OnDisk();
        Assert.Equal(1, onDisk[HouseConsentPlatform.GdprAppliesKey]);
        Assert.Equal("1000000001", launch.Store.GetString(HouseConsentPlatform.PurposeConsentsKey));
        // The encoded string is decoded again so that it can be checked against the plain list of
        // purposes. It also records the screen on which the answer was given, here the options
        // screen.
        var tc = TcString.Decode(launch.Store.GetString(HouseConsentPlatform.TcStringKey));
        Assert.Equal([1, 10], tc.ConsentedPurposes());
        Assert.Equal((300, ConsentFormView.OptionsScreen, "EN", 4), (tc.CmpId, tc.ConsentScreen, tc.ConsentLanguage, tc.TcfPolicyVersion));
        Assert.Equal(DateTime.UtcNow.Date, tc.LastUpdated.Date);

        // The dismissal loads a fresh form, which stays unshown now that consent is obtained.
        launch.Frames(4);
        // Consent moves to Obtained and a new form object is held by GDPRScript, but no view or
        // canvas exists and the keys are free again.
        Assert.Equal(ConsentStatus.Obtained, launch.Platform.ConsentStatus);
        Assert.Null(launch.World.FindComponent<ConsentFormView>());
        Assert.NotNull(launch.World.FindComponent<GDPRScript>()!._consentForm);
        Assert.False(launch.World.Input.KeysCaptured);
        Assert.Null(launch.World.Find(ConsentFormView.CanvasName));

        // The game's own keys are untouched by the form's answer.
        Assert.Equal(1, onDisk["npa"]);
    }

    // The first key only shows where the focus is (on "Consent"); the ones after it move and press.
    [Theory]
    [InlineData("1111111111", Key.Enter, Key.Enter)]
    [InlineData("0000000000", Key.Tab, Key.Tab, Key.Enter)]
    [InlineData("0000000000", Key.Down, Key.Down, Key.Enter, Key.Backspace, Key.Tab, Key.Space)]
    [InlineData("1000000000", Key.Down, Key.Down, Key.Enter, Key.Enter, Key.Down, Key.Down, Key.Down, Key.Down, Key.Down, Key.Down, Key.Down, Key.Down, Key.Down, Key.Down, Key.Enter)]
    public void The_form_is_answered_with_the_keys_alone_while_they_stay_held_from_the_game(string purposes, params Key[] keys)
    {
        // In the last row the second Down reaches the options button and Enter opens the options.
        // The next Enter turns on purpose 1, nine Downs pass purposes 2 to 10, the tenth reaches
        // the confirm button and Enter stores the answer. In the third row Backspace returns from
        // the options to the main card, where Tab moves on to the refusal.
        using var launch = new ConsentLaunch(_directory);
        launch.Frames(4);
        launch.Click("Accept");
        launch.Frames(4);
        Assert.True(launch.World.FindComponent<ConsentFormView>()!.IsShowing);

        foreach (var key in keys)
        {
            // The key is held for one frame and released for one, so the same key twice in a row
            // counts as two presses. While it is down the game's own query must still report it as
            // up.
            launch.World.Input.SetKey(key, true);
            launch.Frames(1);
            Assert.False(launch.World.Input.GetKey(key));
            launch.World.Input.SetKey(key, false);
            launch.Frames(1);
        }

        Assert.Equal(purposes, launch.Store.GetString(HouseConsentPlatform.PurposeConsentsKey));
    }

    [Fact]
    public void An_answered_form_is_not_shown_again_on_the_next_launch()
    {
        // The first launch is disposed before the second opens the same directory, so the second
        // knows the answer only from what was saved.
        using (var first = new ConsentLaunch(_directory))
        {
            // Cancelling the popup leads to the form just as accepting it does.
            first.Click("Cancel");
            first.Frames(6);
            Press(first, "ConsentForm/Form/Card/Main/DoNotConsent");
            Assert.Equal("0000000000", first.Store.GetString(HouseConsentPlatform.PurposeConsentsKey));
            first.Frames(4);
        }

        using var second = new ConsentLaunch(_directory);
        second.Frames(6);
        Assert.Equal(ConsentStatus.Obtained, second.Platform.ConsentStatus);
        Assert.Null(second.World.Find(ConsentFormView.CanvasName));
    }

    [Theory]
    [InlineData(ConsentFault.Update, "Consent information update failed")]
    [InlineData(ConsentFault.Form, "Consent form failed to load")]
    public void A_failing_platform_logs_an_error_shows_no_form_and_holds_nothing_up(ConsentFault fault, string line)
    {
        using var launch = new ConsentLaunch(_directory, fault);
        launch.Frames(6);
        // The popup is answered as usual, to show that the game scene still loads when either the
        // update or the form load fails.
        launch.Click("Accept");
        launch.Frames(6);

        Assert.Equal(ZephyrunnerGame.GameSceneIndex, launch.World.Scenes.ActiveBuildIndex);
        Assert.Null(launch.World.Find(ConsentFormView.CanvasName));
        Assert.False(launch.World.Input.KeysCaptured);
        Assert.Contains(launch.Errors(), e => e.StartsWith(line, StringComparison.Ordinal));
        // With no answer given, nothing may be stored that a later launch could take for one.
        Assert.False(launch.Store.HasKey(HouseConsentPlatform.TcStringKey));
    }

    [Theory]
    [InlineData(DebugGeography.NotEEA, false, 0)]
    [InlineData(DebugGeography.EEA, true, 1)]
    public void Outside_the_EEA_or_under_age_no_form_is_offered(DebugGeography geography, bool underAge, int applies)
    {
        // Under age in the EEA, the rules apply (1) and still no form is offered; outside the EEA
        // they do not apply (0). Both cases end as NotRequired.
        var world = new World();
        var platform = new HouseConsentPlatform(world);
        var calls = 0;
        platform.RequestConsentInfoUpdate(
            new ConsentRequestParameters { TagForUnderAgeOfConsent = underAge, ConsentDebugSettings = new ConsentDebugSettings { DebugGeography = geography } },
            error =>
            {
                Assert.Null(error);
                calls++;
            });

        // Callbacks never run inside the call; they come with the next frame's main-thread work.
        Assert.Equal((0, ConsentStatus.Unknown), (calls, platform.ConsentStatus));
        world.Frame(1f / 60f);
        Assert.Equal(1, calls);
        Assert.Equal(ConsentStatus.NotRequired, platform.ConsentStatus);
        Assert.False(platform.IsConsentFormAvailable());
        // The default of -1 keeps a key that was never written apart from a stored 0.
        Assert.Equal(applies, world.Store.GetInt(HouseConsentPlatform.GdprAppliesKey, -1));

        ConsentError? loadError = null;
        // Loading anyway is answered with an error through the callback, again one frame later,
        // and does not throw.
        platform.LoadConsentForm((form, error) => loadError = error);
        world.Frame(1f / 60f);
        Assert.Equal(4, loadError?.Code);
    }

    [Fact]
    public void A_form_shows_once_and_never_over_another()
    {
        var world = new World();
        UiSystem.Install(world, () => (1280, 720));
        var platform = new HouseConsentPlatform(world);
        // Default parameters lead to a form being available, so both loads below deliver one.
        platform.RequestConsentInfoUpdate(new ConsentRequestParameters(), _ => { });
        world.Frame(1f / 60f);
        var forms = new List<IConsentForm>();
        platform.LoadConsentForm((form, _) => forms.Add(form!));
        platform.LoadConsentForm((form, _) => forms.Add(form!));
        world.Frame(1f / 60f);

        var errors = new List<ConsentError?>();
        // The first Show succeeds and reports nothing while its form is open. The second form is
        // refused with 6 because another is on screen, and showing the first again is refused with
        // 5 because it has been used. The errors arrive with the next frame, in the order of the
        // calls.
        forms[0].Show(errors.Add);
        forms[1].Show(errors.Add);
        forms[0].Show(errors.Add);
        world.Frame(1f / 60f);

        Assert.Equal([6, 5], errors.Select(e => e!.Code));
        Assert.Single(world.FindComponents<ConsentFormView>());
    }

    private static void Press(ConsentLaunch launch, string path)
    {
        // Presses the button directly by its path, without a pointer position, and fails at once
        // if the button refuses. The frame that follows lets the form act on the press before the
        // caller goes on.
        Assert.True(launch.World.Find(path)!.GetComponent<Button>()!.Click(), $"{path} did not take the click");
        launch.Frames(1);
    }
}
