using System.Numerics;
using System.Text.RegularExpressions;
using Zephyrunner.Engine.Core;
using Zephyrunner.Engine.Input;
using Zephyrunner.Engine.UI;
using Zephyrunner.Game.audio;

namespace Zephyrunner.Game.scenes.ui;

/// <summary>
/// A card listing the keys ("Canvas/ControlsOverlay/Card", closed by its "Close"). F1 or a "?" / CONTROLS button toggles it; in game play
/// it also shows by itself for a few seconds the first time this player drives (remembered in the store under
/// "ControlsHintShown"). It steps aside for the pause, exit, settings and loading panels, which must stay clickable.
/// </summary>
public static class ControlsOverlay
{
    public const string Name = "ControlsOverlay";

    /// <summary>Store key: the first-drive hint has been shown.</summary>
    public const string ShownKey = "ControlsHintShown";

    // Keys in braces are game keys, shown as the keys the player's bindings give them; the last column is the
    // gamepad's, shown instead while the player plays with one, its game buttons in brackets shown likewise.
    private static readonly (string Keys, string Action, string Pad)[] Rows =
    [
        ("{W} / {Up}", "Accelerate (flying: more throttle)", "L stick ↑"),
        ("{S} / {Down}", "Brake, then reverse (flying: less)", "L stick ↓"),
        ("{A} {D} / {Left} {Right}", "Steer (flying: turn)", "L stick, LB RB"),
        ("{Space}", "Handbrake", "—"),
        ("{F} / {T}", "Take off / land", "[North]"),
        ("{Space} {E} / {LeftShift} {Q}", "Climb / descend while flying", "[South] / [East]"),
        ("{I} {K} / {J} {L}", "Pitch / bank while flying", "R stick"),
        ("{B}", "Air brake while flying", "[West]"),
        ("Mouse drag", "Look around, turn the showroom", "—"),
        ("CAM / VIEW", "Switch camera / re-centre it on the car", "—"),
        ("{R} / RESET", "Put the car back on the street", "[Back]"),
        ("Escape", "Back: close a card, then the exit menu", "B"),
        ("Arrows / Enter", "Move through a menu / choose", "D-pad / A"),
        ("{P}", "Pause a drive", "[Start]"),
        ("F1", "Show or hide this card", "—"),
        ("F11 / F12", "Fullscreen / screenshot", "—"),
    ];

    /// <summary>The keys column of a row as the player's bindings and device make it.</summary>
    public static string KeysText(int row, KeyBindings bindings, bool gamepad) =>
        gamepad
            ? Regex.Replace(Rows[row].Pad, @"\[(\w+)\]", m => ControlActions.ButtonText(bindings, Enum.Parse<GamepadButton>(m.Groups[1].Value)))
            : Regex.Replace(Rows[row].Keys, @"\{(\w+)\}", m => ControlActions.FirstKeyText(bindings, Enum.Parse<Key>(m.Groups[1].Value)));

    public static int RowCount => Rows.Length;

    // Low enough that the whole card stays clear of the banner ad along the bottom edge.
    private const float RowHeight = 30f;

    /// <summary>Builds the card and returns it; it gives way (hides) whenever one of <paramref name="dialogs"/> opens over the game.</summary>
    public static SceneObject Build(World world, SceneObject canvas, Button hudHelp, Button garageHelp, bool gamePlay, SceneObject[] dialogs)
    {
        var overlay = GameUi.FullScreen(canvas, Name);
        var height = 120f + (Rows.Length * RowHeight);
        var card = UiFactory.Panel(overlay, "Card", UiLayout.At(Anchors.Center, Vector2.Zero, new Vector2(620f, height))).SceneObject;
        UiFactory.Label(card, "Title", "CONTROLS", GameUi.At(24f, 16f, 572f, 40f), 30f, TextAnchor.MiddleCenter, UiPalette.Primary, bold: true);
        for (var i = 0; i < Rows.Length; i++)
        {
            var y = 66f + (i * RowHeight);
            var keys = UiFactory.Label(card, $"Keys{i}", KeysText(i, world.App.KeyBindings, gamepad: false), GameUi.At(24f, y, 212f, 30f), 19f, TextAnchor.MiddleRight, UiPalette.Warning, bold: true);
            keys.Wrap = false;
            keys.BestFit = true;
            UiFactory.Label(card, $"Action{i}", Rows[i].Action, GameUi.At(252f, y, 350f, 30f), 19f, TextAnchor.MiddleLeft, UiPalette.Text);
        }

        var toggle = overlay.AddComponent<ControlsOverlayToggle>();
        UiFactory.Button(card, "Close", "GOT IT", toggle.Toggle, GameUi.At(230f, height - 54f, 160f, 42f), ButtonStyle.Ghost, 19f);
        GameUi.Menu(card, "Close", "Close");
        hudHelp.AddListener(toggle.Toggle);
        garageHelp.AddListener(toggle.Toggle);
        toggle.Card = card;
        toggle.Dialogs = dialogs;
        toggle.KeysShownFor(world.App.KeyBindings, gamepad: false);
        toggle.ShowFirstDrive = gamePlay && world.Store.GetInt(ShownKey, 0) == 0;
        return card;
    }
}

/// <summary>Shows and hides the controls card: F1, the help buttons, and once by itself on the first drive.</summary>
public sealed class ControlsOverlayToggle : Behaviour
{
    /// <summary>Seconds the card stays up by itself on the first drive (after the waiting overlay).</summary>
    public const float FirstDriveSeconds = 6f;

    private const float FirstDriveDelay = 3.2f;

    public SceneObject Card = null!;

    public bool ShowFirstDrive;

    private bool _showsGamepad;
    private KeyBindings? _shownBindings;
    private int _shownVersion;

    /// <summary>Panels that take the screen (pause, exit, settings, loading): the card never stands in front of them.</summary>
    public SceneObject[] Dialogs = [];

    public void Toggle()
    {
        SoundManager.Instance?.PlayClickSoundAudioClip();
        SetShown(!Card.ActiveSelf);
    }

    public void HideFirstDriveHint() => SetShown(false);

    public void ShowFirstDriveHint()
    {
        World.Store.SetInt(ControlsOverlay.ShownKey, 1);
        SetShown(true);
        Invoke(nameof(HideFirstDriveHint), FirstDriveSeconds);
    }

    protected override void OnStart()
    {
        SetShown(false);
        if (ShowFirstDrive)
        {
            Invoke(nameof(ShowFirstDriveHint), FirstDriveDelay);
        }
    }

    protected override void OnUpdate()
    {
        if (World.Input.GetKeyDown(Key.F1))
        {
            Toggle();
        }

        if (Card.ActiveSelf && DialogOpen())
        {
            SetShown(false);
        }

        // The keys follow the device in hand, switching as the player switches.
        if (Card.ActiveSelf && World.Input.UsingGamepad != _showsGamepad)
        {
            ShowKeys();
        }
    }

    /// <summary>Notes which bindings and device the card's key texts were written for.</summary>
    public void KeysShownFor(KeyBindings bindings, bool gamepad)
    {
        _shownBindings = bindings;
        _shownVersion = bindings.Version;
        _showsGamepad = gamepad;
    }

    private void ShowKeys()
    {
        // Writing the texts is string work: skip it when nothing they show has changed since.
        var bindings = World.App.KeyBindings;
        var gamepad = World.Input.UsingGamepad;
        if (ReferenceEquals(bindings, _shownBindings) && bindings.Version == _shownVersion && gamepad == _showsGamepad)
        {
            return;
        }

        KeysShownFor(bindings, gamepad);
        for (var i = 0; i < ControlsOverlay.RowCount; i++)
        {
            if (Card.Find($"Keys{i}")?.GetComponent<Text>() is { } label)
            {
                label.Value = ControlsOverlay.KeysText(i, World.App.KeyBindings, _showsGamepad);
            }
        }
    }

    private bool DialogOpen()
    {
        for (var i = 0; i < Dialogs.Length; i++)
        {
            if (Dialogs[i].ActiveInHierarchy)
            {
                return true;
            }
        }

        return false;
    }

    private void SetShown(bool shown)
    {
        // Read again each time it opens: the keys may have been rebound since.
        if (shown)
        {
            ShowKeys();
        }

        Card.SetActive(shown);
    }
}
