using System.Numerics;
using Zephyrunner.Engine.Core;
using Zephyrunner.Engine.Diagnostics;
using Zephyrunner.Engine.Rendering;
using Zephyrunner.Engine.UI;

namespace Zephyrunner.Game.platform.consent;

/// <summary>
/// Our consent platform's form, drawn in the window above everything else (its own canvas, which survives
/// scene loads):
/// <code>
/// ConsentForm/Form/Card/Main          Title, Summary, Details, Consent, DoNotConsent, ManageOptions
/// ConsentForm/Form/Card/Options       Title, Purpose1..Purpose10 (Label, Switch), Confirm, Back
/// </code>
/// While it shows it takes all input: a dimmer swallows every click outside the card and the keys are held
/// from the game (Escape included), so it closes only with an answer; the keyboard and gamepad menus still
/// move through its buttons and switches. It waits while game time is stopped or
/// a scene is loading, so it never stacks on the game's own popup or flashes over a loading screen.
/// </summary>
public sealed class ConsentFormView : Behaviour
{
    public const string CanvasName = "ConsentForm";

    /// <summary>Above the game's canvases and the ad manager's (100).</summary>
    public const int SortOrder = 200;

    /// <summary>The consent-screen numbers the answer records.</summary>
    public const int MainScreen = 1;

    public const int OptionsScreen = 2;

    /// <summary>Logged the first time the form comes on screen.</summary>
    public const string ShownLine = "Consent form shown";

    private const float CardWidth = 860f;
    private const float CardHeight = 620f;

    private static readonly Color CardColor = Color.FromBytes(0xF6, 0xF8, 0xFB);
    private static readonly Color Ink = Color.FromBytes(0x1B, 0x24, 0x36);
    private static readonly Color InkMuted = Color.FromBytes(0x4C, 0x5A, 0x70);
    private static readonly Color Blue = Color.FromBytes(0x1F, 0x6F, 0xD6);
    private static readonly Color SwitchOff = Color.FromBytes(0xC3, 0xCB, 0xD8);

    private Action<bool[], int> _onAnswer = null!;
    private SceneObject _form = null!;
    private SceneObject _main = null!;
    private SceneObject _options = null!;
    private ConsentSwitch[] _switches = [];
    private bool _answered;
    private bool _seen;

    /// <summary>The form that is open (shown, or waiting for the screen to be free), if any.</summary>
    public static ConsentFormView? Current { get; private set; }

    /// <summary>On screen now, rather than waiting.</summary>
    public bool IsShowing => _form.ActiveSelf;

    /// <summary>The switches of the options screen, purpose 1 first.</summary>
    public IReadOnlyList<ConsentSwitch> Switches => _switches;

    /// <summary>Builds and shows the form; <paramref name="onAnswer"/> gets the purposes' consents and the screen they were given on.</summary>
    public static ConsentFormView Open(World world, Action<bool[], int> onAnswer)
    {
        var canvas = UiFactory.Canvas(world, CanvasName, SortOrder);
        canvas.Scaling = CanvasScaling.Expand;
        var root = canvas.SceneObject;
        root.SurvivesSceneLoads = true;
        var view = root.AddComponent<ConsentFormView>();
        view._onAnswer = onAnswer;
        view.Build(root);
        Current = view;
        return view;
    }

    /// <summary>"Consent": every purpose.</summary>
    public void ConsentToAll() => Finish(All(true), MainScreen);

    /// <summary>"Do not consent": no purpose.</summary>
    public void ConsentToNone() => Finish(All(false), MainScreen);

    /// <summary>"Manage options": a switch per purpose, all off until the player turns them on.</summary>
    public void ManageOptions()
    {
        _main.SetActive(false);
        _options.SetActive(true);
    }

    public void BackToMain()
    {
        _options.SetActive(false);
        _main.SetActive(true);
    }

    /// <summary>"Confirm choices": the purposes whose switches are on.</summary>
    public void ConfirmChoices()
    {
        var chosen = new bool[_switches.Length];
        for (var i = 0; i < chosen.Length; i++)
        {
            chosen[i] = _switches[i].IsOn;
        }

        Finish(chosen, OptionsScreen);
    }

    protected override void OnUpdate()
    {
        var free = Time.TimeScale > 0f && !World.Scenes.IsLoadPending;
        if (_form.ActiveSelf != free)
        {
            _form.SetActive(free);
            if (free && !_seen)
            {
                _seen = true;
                Log.Info(ShownLine);
            }
        }

        World.Input.KeysCaptured = free;
    }

    protected override void OnDestroy()
    {
        World.Input.KeysCaptured = false;
        if (ReferenceEquals(Current, this))
        {
            Current = null;
        }
    }

    private static bool[] All(bool value)
    {
        var purposes = new bool[HouseConsentPlatform.Purposes.Length];
        Array.Fill(purposes, value);
        return purposes;
    }

    private void Finish(bool[] purposes, int screen)
    {
        if (_answered)
        {
            return;
        }

        _answered = true;
        World.Input.KeysCaptured = false;
        Destroy(SceneObject);
        _onAnswer(purposes, screen);
    }

    private void Build(SceneObject root)
    {
        _form = UiFactory.Group(root, "Form", UiLayout.Fill()).SceneObject;
        UiFactory.Overlay(_form, "Dim", 0.72f);
        var card = UiFactory.Panel(_form, "Card", UiLayout.At(Anchors.Center, Vector2.Zero, new Vector2(CardWidth, CardHeight)), CardColor).SceneObject;
        _main = UiFactory.Group(card, "Main", UiLayout.Fill()).SceneObject;
        _options = UiFactory.Group(card, "Options", UiLayout.Fill()).SceneObject;
        BuildMain(_main);
        BuildOptions(_options);
        _options.SetActive(false);

        // Hidden until the first frame finds the screen free.
        _form.SetActive(false);
    }

    private void BuildMain(SceneObject main)
    {
        Label(main, "Title", "Zephyrunner asks for your consent to use your personal data to:", 40f, 34f, 780f, 70f, 28f, Ink, bold: true);
        Label(main, "Summary",
            "•  Personalised advertising and content, advertising and content measurement, audience research and services development\n" +
            "•  Store and/or access information on a device",
            56f, 116f, 760f, 120f, 20f, Ink);
        Label(main, "Details",
            "Your personal data will be processed and information from your device (cookies, unique identifiers and other " +
            "device data) may be stored by, accessed by and shared with our advertising partners, or used by this game itself. " +
            "Some partners do not ask for your consent but rely on their legitimate interest; choose \"Manage options\" to see " +
            "each purpose. Your answer is kept on this computer with the game's data.",
            40f, 248f, 780f, 150f, 18f, InkMuted);
        var consent = Button(main, "Consent", "Consent", ConsentToAll, 40f, 430f, 380f, ButtonStyle.Primary, Blue, Color.White);
        Button(main, "DoNotConsent", "Do not consent", ConsentToNone, 440f, 430f, 380f, ButtonStyle.Ghost, SwitchOff, Ink);
        Button(main, "ManageOptions", "Manage options", ManageOptions, 230f, 520f, 400f, ButtonStyle.Ghost, CardColor, Blue);

        // The keys move between the answers; there is no back key, as the form closes only with one.
        main.AddComponent<MenuScope>().Default = consent;
    }

    private void BuildOptions(SceneObject options)
    {
        Label(options, "Title", "Manage options", 40f, 26f, 780f, 46f, 28f, Ink, bold: true);
        Label(options, "Hint", "Turn on the purposes you allow. Those left off are not used.", 40f, 70f, 780f, 28f, 17f, InkMuted);
        var purposes = HouseConsentPlatform.Purposes;
        _switches = new ConsentSwitch[purposes.Length];
        for (var i = 0; i < purposes.Length; i++)
        {
            var y = 108f + (i * 38f);
            var row = UiFactory.Group(options, $"Purpose{i + 1}", GameLayout(40f, y, 780f, 34f)).SceneObject;
            Label(row, "Label", $"{i + 1}.  {purposes[i]}", 0f, 0f, 690f, 34f, 17f, Ink, alignment: TextAnchor.MiddleLeft);
            _switches[i] = ConsentSwitch.Build(row, "Switch", GameLayout(716f, 2f, 60f, 30f), Blue, SwitchOff);
        }

        var back = Button(options, "Back", "Back", BackToMain, 40f, 512f, 300f, ButtonStyle.Ghost, SwitchOff, Ink);
        Button(options, "Confirm", "Confirm choices", ConfirmChoices, 520f, 512f, 300f, ButtonStyle.Primary, Blue, Color.White);
        var scope = options.AddComponent<MenuScope>();
        scope.Default = _switches[0].GetComponent<Button>();
        scope.Back = back;
    }

    private static UiLayout GameLayout(float x, float y, float w, float h) => UiLayout.At(Anchors.TopLeft, new Vector2(x, y), new Vector2(w, h));

    private static void Label(SceneObject parent, string name, string text, float x, float y, float w, float h, float size, Color color, bool bold = false, TextAnchor alignment = TextAnchor.UpperLeft)
    {
        var label = UiFactory.Label(parent, name, text, GameLayout(x, y, w, h), size, alignment, color, bold);
        label.Shadow = null;
        label.RichText = false;
    }

    private static Button Button(SceneObject parent, string name, string text, Action onClick, float x, float y, float w, ButtonStyle style, Color fill, Color ink)
    {
        var button = UiFactory.Button(parent, name, text, onClick, GameLayout(x, y, w, 62f), style, 24f);
        ((Image)button.TargetGraphic!).Color = fill;
        var label = button.SceneObject.Find("Label")!.GetComponent<Text>()!;
        label.Color = ink;
        label.Shadow = null;
        return button;
    }
}

/// <summary>An on/off switch of the consent form: a pill track that fills and a knob that slides across.</summary>
public sealed class ConsentSwitch : Behaviour
{
    private Image _track = null!;
    private RectTransform _knob = null!;
    private Color _on;
    private Color _off;

    public bool IsOn { get; private set; }

    public static ConsentSwitch Build(SceneObject parent, string name, UiLayout layout, Color on, Color off)
    {
        var height = layout.Size.Y;
        var track = UiFactory.Image(parent, name, layout, off, cornerRadius: height / 2f);
        var knob = UiFactory.Image(track.SceneObject, "Knob", UiLayout.At(Anchors.Left, Vector2.Zero, new Vector2(height - 6f, height - 6f), Anchors.Left), Color.White, cornerRadius: (height - 6f) / 2f);
        knob.RaycastTarget = false;
        var button = track.SceneObject.AddComponent<Button>();
        button.TargetGraphic = track;
        var toggle = track.SceneObject.AddComponent<ConsentSwitch>();
        toggle._track = track;
        toggle._knob = knob.RectTransform;
        toggle._on = on;
        toggle._off = off;
        button.AddListener(toggle.Toggle);
        toggle.Show();
        return toggle;
    }

    public void Toggle()
    {
        IsOn = !IsOn;
        Show();
    }

    private void Show()
    {
        _track.Color = IsOn ? _on : _off;
        var travel = _track.RectTransform.SizeDelta.X - _knob.SizeDelta.X - 6f;
        _knob.AnchoredPosition = new Vector2(3f + (IsOn ? travel : 0f), 0f);
    }
}
