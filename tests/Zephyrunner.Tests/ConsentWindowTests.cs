using System.Text.Json;
using System.Text.RegularExpressions;
using StbImageSharp;
using Zephyrunner.Game.platform.consent;
using Zephyrunner.Tests.Support;
using Zephyrunner.Tests.Window;

namespace Zephyrunner.Tests;

/// <summary>
/// A first launch in a window, as a player meets it: the game's consent popup over a stopped game, then the
/// consent platform's form over the garage, and a relaunch that asks neither again. Screenshots are kept.
/// </summary>
public sealed class ConsentWindowTests
{
    private const string Popup = "StartupCanvas/GDPR_Popup";
    private const string Form = "ConsentForm/Form";

    [WindowFact]
    public void A_first_launch_asks_with_the_popup_then_the_form_and_a_relaunch_asks_nothing()
    {
        var data = ProgramRunner.NewDataDirectory("consent-window");
        var shots = new Shots(data, "consent");
        var first = Play(data, "first",
        [
            $"until {Popup} active",
            "expect StartupCanvas/LoadingPanel inactive",
            $"state {Path.Combine(data, "popup.json")}",
            shots.Take("popup"),
            "wait 1",
            $"state {Path.Combine(data, "popup-later.json")}",
            $"press {Popup}/Accept",
            ScriptSteps.UntilGarage,
            $"until {Form} active",
            shots.Take("form"),
            "key Escape",
            "wait 0.5",
            $"expect {Form} active",
            "expect Canvas/ExitPanel inactive",
            $"press {Form}/Card/Main/Consent",
            "wait 1",
            "expect Canvas/GaragePanel active",
            shots.Take("garage"),

            // The interstitial of the play button, closed: its slot's new request is the first made after the answer.
            .. PlayPastTheInterstitial,
            "quit",
        ], TestContent.ShortAds(data));
        Assert.True(first.ExitCode == 0, first.AllOutput);
        Assert.True(InterstitialRequests(first.AllOutput, personalised: true) >= 1, first.AllOutput);

        // Time stood still behind the popup, in the first scene.
        var popup = State(data, "popup.json");
        var later = State(data, "popup-later.json");
        Assert.Equal(0, popup.GetProperty("scene").GetInt32());
        Assert.Equal(0.0, later.GetProperty("timeScale").GetDouble());
        Assert.Equal(popup.GetProperty("gameTime").GetDouble(), later.GetProperty("gameTime").GetDouble());
        Assert.True(later.GetProperty("realTime").GetDouble() > popup.GetProperty("realTime").GetDouble());

        var store = ReadStore(data);
        Assert.Equal(1, store.GetProperty("int").GetProperty("Bool").GetInt32());
        Assert.Equal(1, store.GetProperty("int").GetProperty("npa").GetInt32());
        Assert.Equal(1, store.GetProperty("int").GetProperty(HouseConsentPlatform.GdprAppliesKey).GetInt32());
        Assert.Equal("1111111111", store.GetProperty("text").GetProperty(HouseConsentPlatform.PurposeConsentsKey).GetString());
        var tc = TcString.Decode(store.GetProperty("text").GetProperty(HouseConsentPlatform.TcStringKey).GetString()!);
        Assert.Equal(Enumerable.Range(1, 10), tc.ConsentedPurposes());

        var second = Play(data, "relaunch",
        [
            "wait 0.1",
            $"expect {Popup} inactive",
            ScriptSteps.UntilGarage,
            "wait 2",
            shots.Take("relaunch"),
            "quit",
        ]);
        Assert.True(second.ExitCode == 0, second.AllOutput);
        Assert.DoesNotContain(ConsentFormView.ShownLine, second.AllOutput);
        Assert.Contains(ConsentFormView.ShownLine, first.AllOutput);

        // The popup's dark card, the form's light card over the garage, and no card at all after the relaunch.
        Assert.True(Brightness(shots.Load("popup"), 640, 300) < 80, "the popup's card is not in the middle of the screen");
        Assert.True(Brightness(shots.Load("form"), 640, 420) > 200, "the consent form is not over the garage");
        Assert.True(Brightness(shots.Load("relaunch"), 640, 420) < 200, "a consent form showed on the relaunch");
        Assert.All((string[])["popup", "form", "garage", "relaunch"], name => Assert.True(Screenshots.DistinctColours(shots.Load(name)) > 100, $"{name}.png is nearly blank"));
    }

    [WindowFact]
    public void Cancel_and_do_not_consent_are_stored_as_such_and_the_ads_asked_for_after_are_not_personalised()
    {
        var data = ProgramRunner.NewDataDirectory("consent-cancel");
        var run = Play(data, "cancel", [$"until {Popup} active", $"press {Popup}/Cancel", $"until {Form} active", $"press {Form}/Card/Main/DoNotConsent", ScriptSteps.UntilGarage, .. PlayPastTheInterstitial, "quit"], TestContent.ShortAds(data));
        Assert.True(run.ExitCode == 0, run.AllOutput);

        // The three interstitial slots of the start, then the new request of the slot the play button showed.
        Assert.True(InterstitialRequests(run.AllOutput, personalised: false) >= 4, run.AllOutput);
        Assert.DoesNotContain("(personalised: True)", run.AllOutput);

        var store = ReadStore(data);
        Assert.Equal(1, store.GetProperty("int").GetProperty("Bool").GetInt32());
        Assert.Equal(0, store.GetProperty("int").GetProperty("npa").GetInt32());
        Assert.Equal("0000000000", store.GetProperty("text").GetProperty(HouseConsentPlatform.PurposeConsentsKey).GetString());
    }

    // Play shows an interstitial two seconds later, closable two seconds after that in the short-ad content; its
    // slot asks for the next one five seconds after the show began. The run ends once that one has arrived
    // (the start's three and it), so the services have seen its request.
    private static readonly string[] PlayPastTheInterstitial =
        [ScriptSteps.UntilInterstitialReady, "press Canvas/GaragePanel/Play", "wait 4.5", "key Escape", "until AdManager AdManagerScript.InterstitialsLoaded=4"];

    // How the maker's services log an interstitial request, whichever unit it is for.
    private static int InterstitialRequests(string output, bool personalised) =>
        Regex.Matches(output, $@"Ad request Interstitial .*\(personalised: {personalised}\)").Count;

    private static ProgramResult Play(string data, string name, string[] steps, string? content = null)
    {
        var script = Path.Combine(data, name + ".script");
        File.WriteAllLines(script, steps);
        string[] withContent = content is null ? [] : [TestContent.ContentOption, content];
        return ProgramRunner.RunInWindow(["--data-dir", data, "--dt", "0.0166", .. withContent, "--script", script], timeout: TimeSpan.FromMinutes(4));
    }

    private static JsonElement State(string data, string file) => JsonDocument.Parse(File.ReadAllText(Path.Combine(data, file))).RootElement;

    private static JsonElement ReadStore(string data) => JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "player.store"))).RootElement;

    /// <summary>Mean of the three channels of one pixel, 0..255.</summary>
    private static int Brightness(ImageResult image, int x, int y)
    {
        var i = ((y * image.Width) + x) * 3;
        return (image.Data[i] + image.Data[i + 1] + image.Data[i + 2]) / 3;
    }
}
