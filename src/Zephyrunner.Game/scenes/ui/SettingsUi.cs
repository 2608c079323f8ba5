using System.Globalization;
using System.Numerics;
using Zephyrunner.Engine.Core;
using Zephyrunner.Engine.Diagnostics;
using Zephyrunner.Engine.Input;
using Zephyrunner.Engine.Platform;
using Zephyrunner.Engine.Rendering;
using Zephyrunner.Engine.UI;
using Zephyrunner.Game.audio;
using Zephyrunner.Game.gameplay;
using Zephyrunner.Game.progress;

namespace Zephyrunner.Game.scenes.ui;

/// <summary>
/// The settings screen (panel 1), opened from the garage and the pause panel, in three sections chosen by tabs:
/// Sound (the two volumes, muting in the background), Graphics (window mode, the 3D view's scale, frame cap,
/// vsync, the frame counter) and Controls (every action's key and gamepad button, rebound by choosing it and
/// pressing a key or a button; flight stick sensitivity and pitch inversion; defaults). Paths: SettingsPanel/Tabs/{Sound,Graphics,Controls},
/// SettingsPanel/{Sound,Graphics,Controls}/…, SettingsPanel/MusicSlider and SfxSlider (in Sound), and Back.
/// </summary>
public static class SettingsUi
{
    public static readonly string[] SectionNames = ["Sound", "Graphics", "Controls"];

    private const float CardWidth = 860f;
    private const float CardHeight = 640f;

    public static SettingsScreen Build(SceneObject panel, GameManagerScript gm)
    {
        GameUi.Dialog(panel, "SETTINGS", CardWidth, CardHeight);
        var screen = panel.AddComponent<SettingsScreen>();
        var tabs = UiFactory.Group(panel, "Tabs", At(-320f, -256f, 640f, 48f)).SceneObject;
        for (var i = 0; i < SectionNames.Length; i++)
        {
            var index = i;
            var tab = UiFactory.Button(tabs, SectionNames[i], SectionNames[i].ToUpperInvariant(), () => screen.ShowSection(index), GameUi.At(i * 220f, 0f, 200f, 48f), ButtonStyle.Ghost, 22f);
            var marker = UiFactory.Image(tab.SceneObject, "Marker", UiLayout.At(Anchors.Bottom, new Vector2(0f, -2f), new Vector2(120f, 4f)), UiPalette.Primary, cornerRadius: 2f);
            marker.RaycastTarget = false;
            screen.Markers.Add(marker.SceneObject);
        }

        var sound = Section(panel, SectionNames[0], screen);
        var graphics = Section(panel, SectionNames[1], screen);
        var controls = Section(panel, SectionNames[2], screen);
        BuildSound(sound, gm, screen);
        BuildGraphics(graphics, screen);
        BuildControls(controls, screen);

        screen.BackButton = UiFactory.Button(panel, "Back", "BACK", screen.Close, At(-110f, 250f, 220f, 52f), ButtonStyle.Ghost);

        // While a key is awaited the screen behind takes no clicks and no menu keys: the next key is the answer.
        var waiting = GameUi.FullScreen(panel, "WaitingForKey");
        UiFactory.Overlay(waiting, "Dim", 0.45f);
        var card = UiFactory.Panel(waiting, "Card", At(-300f, -60f, 600f, 120f), UiPalette.PanelRaised).SceneObject;
        var prompt = UiFactory.Label(card, "Prompt", "", UiLayout.Fill(20f, 10f, 20f, 10f), 24f, TextAnchor.MiddleCenter, UiPalette.Text, bold: true);
        waiting.AddComponent<MenuScope>();
        waiting.SetActive(false);
        screen.Waiting = waiting;
        screen.WaitingPrompt = prompt;
        screen.Manager = gm;
        return screen;
    }

    private static SceneObject Section(SceneObject panel, string name, SettingsScreen screen)
    {
        var section = UiFactory.Group(panel, name, UiLayout.Fill()).SceneObject;
        screen.Sections.Add(section);
        return section;
    }

    private static void BuildSound(SceneObject section, GameManagerScript gm, SettingsScreen screen)
    {
        var store = gm.World.Store;
        Caption(section, "MusicCaption", "Music", At(-300f, -180f, 300f, 30f));
        Caption(section, "SfxCaption", "Effects", At(-300f, -84f, 300f, 30f));

        // The sliders start at the stored volumes, the levels the mixers play.
        UiFactory.Slider(section, "MusicSlider", At(-300f, -146f, 600f, 44f), SoundManager.StoredVolume(store, SavedKeys.MusicVolume), gm.UpdateMusicVolume);
        UiFactory.Slider(section, "SfxSlider", At(-300f, -50f, 600f, 44f), SoundManager.StoredVolume(store, SavedKeys.SFXVolume), gm.UpdateSFXVolume, fillColor: UiPalette.Secondary);
        screen.Rows.Add(Row(section, screen, "MuteWhenUnfocused", "Mute when the window is in the background", -300f, 40f, 600f,
            s => s.MuteWhenUnfocused ? "ON" : "OFF", s => s.MuteWhenUnfocused = !s.MuteWhenUnfocused));
    }

    private static void BuildGraphics(SceneObject section, SettingsScreen screen)
    {
        (string Name, string Caption, Func<PlayerSettings, string> Show, Action<PlayerSettings> Next)[] rows =
        [
            ("WindowMode", "Window", s => WindowModeName(s.WindowMode), s => s.WindowMode = (WindowMode)(((int)s.WindowMode + 1) % 3)),
            ("RenderScale", "3D resolution", s => s.RenderScale is { } f ? $"{MathF.Round(f * 100f).ToString(CultureInfo.InvariantCulture)} %" : "AUTOMATIC", s => s.RenderScale = NextScale(s.RenderScale)),
            ("FrameCap", "Frame cap", s => PlayerSettings.DescribeCap(s.FrameCap).ToUpperInvariant(), s => s.FrameCap = PlayerSettings.NextCap(s.FrameCap)),
            ("Vsync", "Wait for the display (vsync)", s => s.Vsync ? "ON" : "OFF", s => s.Vsync = !s.Vsync),
            ("ShowFps", "Frames a second counter", s => s.ShowFps ? "ON" : "OFF", s => s.ShowFps = !s.ShowFps),
        ];
        for (var i = 0; i < rows.Length; i++)
        {
            var (name, caption, show, next) = rows[i];
            screen.Rows.Add(Row(section, screen, name, caption, -360f, -184f + (i * 72f), 720f, show, next));
        }
    }

    private static void BuildControls(SceneObject section, SettingsScreen screen)
    {
        var actions = ControlActions.All;
        var perColumn = (actions.Length + 1) / 2;
        for (var i = 0; i < actions.Length; i++)
        {
            var index = i;
            var x = i < perColumn ? -410f : 10f;
            var y = -192f + ((i % perColumn) * 40f);
            var button = UiFactory.Button(section, actions[i].Id, "", () => screen.BeginRebind(index), At(x, y, 400f, 36f), ButtonStyle.Ghost, 18f);
            var name = UiFactory.Label(button.SceneObject, "Action", actions[i].Name, UiLayout.Fill(14f, 0f, 170f, 0f), 18f, TextAnchor.MiddleLeft, UiPalette.Text);
            name.Wrap = false;
            var keys = UiFactory.Label(button.SceneObject, "Binding", "", UiLayout.Fill(230f, 0f, 14f, 0f), 18f, TextAnchor.MiddleRight, UiPalette.Warning, bold: true);
            keys.Wrap = false;
            keys.BestFit = true;
            screen.Bindings.Add(keys);
        }

        Caption(section, "SensitivityCaption", "Mouse stick sensitivity", At(-410f, 136f, 260f, 40f));
        UiFactory.Slider(section, "StickSensitivity", At(-150f, 136f, 250f, 40f), screen.World.App.Settings.StickSensitivity,
            v => screen.Change(s => s.StickSensitivity = v), PlayerSettings.MinSensitivity, PlayerSettings.MaxSensitivity, fillColor: UiPalette.Accent);
        screen.Rows.Add(Row(section, screen, "InvertPitch", "Invert pitch", 120f, 136f, 290f, s => s.InvertPitch ? "ON" : "OFF", s => s.InvertPitch = !s.InvertPitch, captionWidth: 150f));
        UiFactory.Button(section, "ResetControls", "RESET TO DEFAULTS", screen.ResetControls, At(-410f, 190f, 260f, 40f), ButtonStyle.Ghost, 18f);
        var status = UiFactory.Label(section, "Status", "Choose an action, then press its new key.", At(-130f, 190f, 540f, 40f), 18f, TextAnchor.MiddleLeft, UiPalette.TextMuted);
        status.Wrap = false;
        status.BestFit = true;
        screen.Status = status;
    }

    /// <summary>A caption and a button that shows a setting's value and steps it on a press.</summary>
    private static SettingRow Row(SceneObject section, SettingsScreen screen, string name, string caption, float x, float y, float width, Func<PlayerSettings, string> show, Action<PlayerSettings> next, float captionWidth = 0f)
    {
        var split = captionWidth > 0f ? captionWidth : width - 240f;
        Caption(section, name + "Caption", caption, At(x, y, split - 10f, 48f));
        var button = UiFactory.Button(section, name, "", () => screen.Change(next), At(x + split, y, width - split, 48f), ButtonStyle.Secondary, 20f);
        return new SettingRow(show, button.SceneObject.Find("Label")!.GetComponent<Text>()!);
    }

    private static void Caption(SceneObject parent, string name, string text, UiLayout layout)
    {
        var label = UiFactory.Label(parent, name, text, layout, 21f, TextAnchor.MiddleLeft, UiPalette.TextMuted);
        label.Wrap = false;
        label.BestFit = true;
    }

    private static string WindowModeName(WindowMode mode) => mode switch
    {
        WindowMode.Fullscreen => "FULLSCREEN",
        WindowMode.Borderless => "BORDERLESS",
        _ => "WINDOWED",
    };

    /// <summary>Automatic, then fixed at 25 % steps up to full size, then automatic again.</summary>
    private static float? NextScale(float? scale) => scale switch
    {
        null => 0.25f,
        >= 0.999f => null,
        _ => MathF.Min(1f, (MathF.Floor((scale.Value + 0.001f) / 0.25f) + 1f) * 0.25f),
    };

    /// <summary>A place by its top-left corner, in units from the screen's centre.</summary>
    private static UiLayout At(float x, float y, float w, float h) => UiLayout.At(Anchors.Center, new Vector2(x, y), new Vector2(w, h), Anchors.TopLeft);
}

/// <summary>One setting shown on a button: what it reads, and the button's label that shows it.</summary>
public sealed record SettingRow(Func<PlayerSettings, string> Show, Text Label);

/// <summary>
/// An action the player can rebind: the game key it reads, and the gamepad button the game reads for it (rebound
/// too) or, for an action on a stick, the stick's name.
/// </summary>
public readonly record struct ControlAction(string Id, string Name, Key GameKey, string Pad, GamepadButton? Button = null);

/// <summary>The actions of the Controls section, in the order a player meets them.</summary>
public static class ControlActions
{
    public static readonly ControlAction[] All =
    [
        new("Accelerate", "Accelerate", Key.W, "L stick"),
        new("Brake", "Brake / reverse", Key.S, "L stick"),
        new("SteerLeft", "Steer left", Key.A, "L stick"),
        new("SteerRight", "Steer right", Key.D, "L stick"),
        new("Handbrake", "Handbrake", Key.Space, ""),
        new("TakeOff", "Take off / land", Key.F, "", GamepadButton.North),
        new("Climb", "Climb", Key.E, "", GamepadButton.South),
        new("Descend", "Descend", Key.Q, "", GamepadButton.East),
        new("NoseDown", "Nose down", Key.I, "R stick"),
        new("NoseUp", "Nose up", Key.K, "R stick"),
        new("BankLeft", "Bank left", Key.J, "R stick"),
        new("BankRight", "Bank right", Key.L, "R stick"),
        new("AirBrake", "Air brake", Key.B, "", GamepadButton.West),
        new("ResetCar", "Reset the car", Key.R, "", GamepadButton.Back),
        new("Pause", "Pause", Key.P, "", GamepadButton.Start),
    ];

    public static readonly Key[] GameKeys = [.. All.Select(a => a.GameKey)];

    /// <summary>The gamepad buttons the game's actions read (what a rebound button swaps among).</summary>
    public static readonly GamepadButton[] GameButtons = [.. All.Where(a => a.Button is not null).Select(a => a.Button!.Value)];

    /// <summary>What the gamepad does for <paramref name="action"/>, as its bindings make it: a button's name, or the stick.</summary>
    public static string PadText(ControlAction action, KeyBindings bindings) =>
        action.Button is { } button ? ButtonText(bindings, button) : action.Pad;

    /// <summary>The first key that presses the game's <paramref name="gameKey"/>, as on its cap; "—" when none does.</summary>
    public static string FirstKeyText(KeyBindings bindings, Key gameKey) =>
        bindings.PhysicalKeysFor(gameKey) is { Count: > 0 } keys ? KeyName(keys[0]) : "—";

    /// <summary>The pad's buttons that press the game's <paramref name="gameButton"/>, as printed on them.</summary>
    public static string ButtonText(KeyBindings bindings, GamepadButton gameButton)
    {
        var buttons = bindings.PhysicalButtonsFor(gameButton);
        return buttons.Count == 0 ? "—" : string.Join(" / ", buttons.Select(ButtonName));
    }

    /// <summary>A gamepad button as printed on the common pads.</summary>
    public static string ButtonName(GamepadButton button) => button switch
    {
        GamepadButton.South => "A",
        GamepadButton.East => "B",
        GamepadButton.West => "X",
        GamepadButton.North => "Y",
        GamepadButton.LeftBumper => "LB",
        GamepadButton.RightBumper => "RB",
        GamepadButton.LeftStick => "L3",
        GamepadButton.RightStick => "R3",
        GamepadButton.DpadUp => "D-pad ↑",
        GamepadButton.DpadDown => "D-pad ↓",
        GamepadButton.DpadLeft => "D-pad ←",
        GamepadButton.DpadRight => "D-pad →",
        _ => button.ToString(),
    };

    /// <summary>A key as a player reads it on a key cap.</summary>
    public static string KeyName(Key key) => key switch
    {
        Key.Up => "↑",
        Key.Down => "↓",
        Key.Left => "←",
        Key.Right => "→",
        Key.LeftShift => "Shift",
        Key.RightShift => "Right Shift",
        Key.None => "—",
        _ => key.ToString(),
    };
}

/// <summary>
/// Runs the settings screen: the sections, the value buttons, rebinding (choose an action, press a key or a
/// gamepad button; Escape cancels; a key or button used by another action swaps with it), and where BACK returns
/// to (the garage or the pause panel).
/// Every change goes into the player's settings or key bindings at once and is written to their files.
/// </summary>
public sealed class SettingsScreen : Behaviour
{
    public readonly List<SceneObject> Sections = [];
    public readonly List<SceneObject> Markers = [];
    public readonly List<SettingRow> Rows = [];
    public readonly List<Text> Bindings = [];

    public GameManagerScript Manager = null!;
    public Button BackButton = null!;
    public Text? Status;
    public SceneObject? Waiting;
    public Text? WaitingPrompt;

    private static readonly int PadButtonCount = Enum.GetValues<GamepadButton>().Length;

    private int _waitingFor = -1;
    private bool _releaseCapture;
    private int _shownVersion = -1;

    /// <summary>The panel BACK goes to: the garage (0) or, from play, the pause panel.</summary>
    public int ReturnTo { get; private set; }

    /// <summary>The action waiting for its new key, or -1.</summary>
    public int WaitingFor => _waitingFor;

    public int Section { get; private set; }

    /// <summary>Opens the screen over the panel <paramref name="from"/>, on its first section.</summary>
    public void Open(int from)
    {
        ReturnTo = from;
        Manager.EnablePanel(1);
        ShowSection(0);
    }

    public void Close()
    {
        CancelRebind();
        Manager.EnablePanel(ReturnTo);
    }

    public void ShowSection(int index)
    {
        Section = Math.Clamp(index, 0, Sections.Count - 1);
        for (var i = 0; i < Sections.Count; i++)
        {
            Sections[i].SetActive(i == Section);
            Markers[i].SetActive(i == Section);
        }

        CancelRebind();
        Refresh();
    }

    /// <summary>Applies <paramref name="change"/> to the settings and writes them.</summary>
    public void Change(Action<PlayerSettings> change)
    {
        var settings = World.App.Settings;
        var before = settings.Version;
        change(settings);
        if (settings.Version != before)
        {
            settings.Save();
            Refresh();
        }
    }

    public void BeginRebind(int action)
    {
        _waitingFor = action;
        World.Input.KeysCaptured = true;
        if (WaitingPrompt is not null)
        {
            var what = ControlActions.All[action].Button is null ? "key" : "key or gamepad button";
            WaitingPrompt.Value = $"Press the new {what} for {ControlActions.All[action].Name}\n<size=18>Escape keeps the one it has</size>";
        }

        Waiting?.SetActive(true);
        Refresh();
    }

    public void ResetControls()
    {
        CancelRebind();
        World.App.KeyBindings.ResetToDefaults();
        World.Input.SetAxisBindings(World.App.KeyBindings.Axes);
        World.App.SaveKeyBindings();
        SetStatus("Every key is back where it started.");
        Refresh();
    }

    protected override void OnUpdate()
    {
        if (_releaseCapture && !World.Input.AnyRawKeyHeld && !World.Input.AnyRawGamepadButtonHeld)
        {
            // Given back only once the key or button is up, or its press would reach the game as a fresh one.
            _releaseCapture = false;
            World.Input.KeysCaptured = false;
        }

        if (_waitingFor >= 0 && World.Input.PhysicalKeyDown is var key and not Key.None)
        {
            Bind(key);
        }
        else if (_waitingFor >= 0 && PadButtonDown() is { } button)
        {
            BindButton(button);
        }

        if (World.App.Settings.Version != _shownVersion)
        {
            Refresh();
        }
    }

    protected override void OnDisable() => CancelRebind();

    private void Bind(Key physical)
    {
        var action = ControlActions.All[_waitingFor];
        _waitingFor = -1;
        _releaseCapture = true;
        Waiting?.SetActive(false);
        if (physical == Key.Escape)
        {
            SetStatus("Nothing changed.");
            Refresh();
            return;
        }

        var bindings = World.App.KeyBindings;
        var swapped = bindings.Rebind(action.GameKey, physical, ControlActions.GameKeys);
        World.App.SaveKeyBindings();
        var message = $"{action.Name} is on {ControlActions.KeyName(physical)}";
        if (swapped != Key.None && Array.FindIndex(ControlActions.All, a => a.GameKey == swapped) is var other and >= 0)
        {
            var moved = bindings.PhysicalKeysFor(swapped);
            message += $"; {ControlActions.All[other].Name} moved to {(moved.Count > 0 ? ControlActions.KeyName(moved[0]) : "no key")}";
        }

        Log.Info($"Key binding: {message}");
        SetStatus(message);
        Refresh();
    }

    // While a key is awaited the game's view of the pad is held back; the menus' twin still sees it.
    private GamepadButton? PadButtonDown()
    {
        var pad = World.Input.ForMenus;
        for (var b = 0; b < PadButtonCount; b++)
        {
            if (pad.GetGamepadButtonDown((GamepadButton)b))
            {
                return (GamepadButton)b;
            }
        }

        return null;
    }

    private void BindButton(GamepadButton physical)
    {
        var action = ControlActions.All[_waitingFor];
        _waitingFor = -1;
        _releaseCapture = true;
        Waiting?.SetActive(false);
        if (action.Button is not { } gameButton)
        {
            SetStatus($"{action.Name} is on the {action.Pad}; it takes a key, not a button.");
            Refresh();
            return;
        }

        var bindings = World.App.KeyBindings;
        var swapped = bindings.RebindButton(gameButton, physical, ControlActions.GameButtons);
        World.App.SaveKeyBindings();
        var message = $"{action.Name} is on {ControlActions.ButtonName(physical)}";
        if (swapped is { } taken && Array.FindIndex(ControlActions.All, a => a.Button == taken) is var other and >= 0)
        {
            message += $"; {ControlActions.All[other].Name} moved to {ControlActions.ButtonText(bindings, taken)}";
        }

        Log.Info($"Gamepad binding: {message}");
        SetStatus(message);
        Refresh();
    }

    private void CancelRebind()
    {
        if (_waitingFor >= 0)
        {
            _waitingFor = -1;
            _releaseCapture = true;
            Waiting?.SetActive(false);
        }
    }

    private void SetStatus(string text)
    {
        if (Status is not null)
        {
            Status.Value = text;
        }
    }

    private void Refresh()
    {
        var settings = World.App.Settings;
        _shownVersion = settings.Version;
        foreach (var row in Rows)
        {
            row.Label.Value = row.Show(settings);
        }

        var bindings = World.App.KeyBindings;
        for (var i = 0; i < Bindings.Count && i < ControlActions.All.Length; i++)
        {
            var action = ControlActions.All[i];
            var keys = bindings.PhysicalKeysFor(action.GameKey);
            var text = i == _waitingFor ? (action.Button is null ? "press a key…" : "press a key or button…") : keys.Count == 0 ? "—" : string.Join(" / ", keys.Select(ControlActions.KeyName));
            var pad = ControlActions.PadText(action, bindings);
            Bindings[i].Value = pad.Length > 0 && i != _waitingFor ? $"{text}  ·  {pad}" : text;
            Bindings[i].Color = i == _waitingFor ? UiPalette.Primary : UiPalette.Warning;
        }
    }
}

/// <summary>The frames-a-second counter in the top right corner, shown while the player's setting asks for it.</summary>
public sealed class FpsReadout : Behaviour
{
    private const float UpdateSeconds = 0.5f;

    public SceneObject Pill = null!;

    public Text Label = null!;

    private float _elapsed;
    private int _frames;

    public static void Build(SceneObject canvas)
    {
        var label = UiFactory.Pill(canvas, "FpsCounter", "", UiLayout.At(Anchors.TopRight, new Vector2(-40f, 92f), new Vector2(120f, 32f)), UiPalette.Night with { A = 0.8f }, UiPalette.Success, 16f);
        var readout = canvas.AddComponent<FpsReadout>();
        readout.Pill = label.SceneObject.Parent!;
        readout.Label = label;
        readout.Pill.SetActive(false);
    }

    protected override void OnUpdate()
    {
        var shown = World.App.Settings.ShowFps;
        if (Pill.ActiveSelf != shown)
        {
            Pill.SetActive(shown);
            _elapsed = 0f;
            _frames = 0;
        }

        if (!shown)
        {
            return;
        }

        _elapsed += World.Time.UnscaledDeltaTime;
        _frames++;
        if (_elapsed >= UpdateSeconds)
        {
            Label.Value = $"{MathF.Round(_frames / _elapsed).ToString(CultureInfo.InvariantCulture)} FPS";
            _elapsed = 0f;
            _frames = 0;
        }
    }
}
