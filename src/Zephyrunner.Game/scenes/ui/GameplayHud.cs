using System.Globalization;
using System.Numerics;
using Zephyrunner.Engine.Core;
using Zephyrunner.Engine.Input;
using Zephyrunner.Engine.UI;
using Zephyrunner.Game.gameplay;
using Zephyrunner.Game.platform;

namespace Zephyrunner.Game.scenes.ui;

/// <summary>
/// The game-play panel (panel 2): cash, the two fuel gauges with the double-fuel offer, the dashboard (speed,
/// gear, revs), pause, camera switch, respawn and help, the on-screen driving buttons with the take-off
/// button ("CarMobileControl") and the flight controls ("FlyingMobileControl", filled by the flight HUD and
/// shown while flying). Paths are listed on <see cref="GameUi"/>.
/// </summary>
public static class GameplayHud
{
    public const string CarMobileControlName = "CarMobileControl";
    public const string FlyingMobileControlName = "FlyingMobileControl";
    public const string RecentreName = "RecentreCamera";
    public const string ResetPromptName = "ResetPrompt";

    public static void Build(World world, SceneObject hud, GameManagerScript gm, List<Text> cashLabels)
    {
        cashLabels.Add(GarageUi.CashPill(hud, UiLayout.At(Anchors.TopLeft, new Vector2(32f, 24f), new Vector2(200f, 50f))));
        BuildFuel(hud, gm);

        var recovery = hud.AddComponent<CarRecovery>();
        string[] names = ["Pause", "SwitchCamera", RecentreName, "Respawn", "Help"];
        string[] glyphs = ["II", "CAM", "VIEW", "RESET", "?"];
        Action?[] actions = [gm.PauseGame, gm.SwitchGameplayCamera, GameUi.WithClick(gm.RecentreCamera), GameUi.WithClick(recovery.ResetCar), null];
        for (var i = 0; i < names.Length; i++)
        {
            UiFactory.RoundButton(hud, names[i], glyphs[i], actions[i], UiLayout.At(Anchors.TopRight, new Vector2(-32f - (i * 70f), 24f), new Vector2(58f, 58f)), ButtonStyle.Ghost, glyphs[i].Length > 2 ? 15f : 26f);
        }

        recovery.Prompt = BuildResetPrompt(hud, recovery);

        var car = GameUi.FullScreen(hud, CarMobileControlName);

        // The dashboard is the driving set's: in flight the flight read-outs and throttle lever take its place.
        BuildDashboard(hud, car);
        gm.CarMobileControl = car;
        gm.vehicleUiControllers =
        [
            Pedal(car, "Left", "◀", VehicleButtonKind.Left, UiLayout.At(Anchors.BottomLeft, new Vector2(36f, -36f), new Vector2(112f, 112f))),
            Pedal(car, "Right", "▶", VehicleButtonKind.Right, UiLayout.At(Anchors.BottomLeft, new Vector2(164f, -36f), new Vector2(112f, 112f))),
            Pedal(car, "Brake", "BRAKE", VehicleButtonKind.Brake, UiLayout.At(Anchors.BottomRight, new Vector2(-164f, -36f), new Vector2(112f, 112f))),
            Pedal(car, "Throttle", "GAS", VehicleButtonKind.Throttle, UiLayout.At(Anchors.BottomRight, new Vector2(-36f, -36f), new Vector2(112f, 150f))),
            Pedal(car, "Handbrake", "HANDBRAKE", VehicleButtonKind.Handbrake, UiLayout.At(Anchors.BottomRight, new Vector2(-164f, -160f), new Vector2(112f, 56f))),
        ];
        UiFactory.Button(car, "TakeOff", "TAKE OFF", GameUi.WithClick(gm.StartFlylingEngine), UiLayout.At(Anchors.BottomRight, new Vector2(-36f, -232f), new Vector2(240f, 64f)), ButtonStyle.Primary, 24f);

        var flying = GameUi.FullScreen(hud, FlyingMobileControlName);
        flying.SetActive(false);
        gm.FlyingMobileControl = flying;
        gm.buttonHandlers = FlightHud.Build(world, flying, hud);

        // The take-off and land buttons stay bright: they say what the car can do next, whatever drives it.
        SceneObject[] touchOnly =
        [
            .. gm.vehicleUiControllers.Select(p => p.SceneObject),
            .. gm.buttonHandlers.Select(h => h.SceneObject),
            flying.Find(FlightHud.StickName)!,
            flying.Find(FlightHud.AirBrakeName)!,
            flying.Find(FlightHud.ThrottleName)!,
        ];
        hud.AddComponent<TouchControlsFade>().Groups = [.. touchOnly.Select(o => o.AddComponent<CanvasGroup>())];
    }

    /// <summary>The offer shown while the car is stuck: a line of text and the reset button.</summary>
    private static SceneObject BuildResetPrompt(SceneObject hud, CarRecovery recovery)
    {
        var prompt = UiFactory.Panel(hud, ResetPromptName, UiLayout.At(Anchors.Top, new Vector2(0f, 156f), new Vector2(460f, 64f)), UiPalette.Panel).SceneObject;
        UiFactory.Label(prompt, "Text", "Stuck? Back on the street:", GameUi.At(18f, 10f, 260f, 44f), 20f, TextAnchor.MiddleLeft, UiPalette.Text, bold: true);
        var reset = UiFactory.Button(prompt, "Reset", "RESET (R)", GameUi.WithClick(recovery.ResetCar), GameUi.At(286f, 10f, 158f, 44f), ButtonStyle.Primary, 19f);
        prompt.AddComponent<ResetPromptKeys>().Label = reset.SceneObject.GetComponentInChildren<Text>();
        prompt.SetActive(false);
        return prompt;
    }

    private static void BuildFuel(SceneObject hud, GameManagerScript gm)
    {
        var fuel = UiFactory.Panel(hud, "Fuel", UiLayout.At(Anchors.Top, new Vector2(0f, 20f), new Vector2(360f, 72f)), UiPalette.Panel).SceneObject;
        UiFactory.Label(fuel, "Caption", "FUEL", GameUi.At(16f, 8f, 70f, 24f), 18f, TextAnchor.MiddleLeft, UiPalette.TextMuted, bold: true);
        gm.fuelFill = UiFactory.Gauge(fuel, "FuelFill", GameUi.At(90f, 12f, 250f, 18f), UiPalette.Primary, FillMethod.Horizontal, 1f, 9f);
        UiFactory.Label(fuel, "BonusCaption", "BONUS", GameUi.At(16f, 40f, 70f, 24f), 18f, TextAnchor.MiddleLeft, UiPalette.Success, bold: true);
        gm.fuelFill2x = UiFactory.Gauge(fuel, "FuelFill2x", GameUi.At(90f, 44f, 250f, 18f), UiPalette.Success, FillMethod.Horizontal, 1f, 9f);

        // The scripts address the gauges by their own names, not the inner fill's.
        gm.fuelFill.SceneObject.Name = "Level";
        gm.fuelFill2x.SceneObject.Name = "Level";
        var offer = UiFactory.Button(hud, "Rewarded2x", "2× FUEL  ▶ WATCH AD", gm.ResumeGame2, UiLayout.At(Anchors.Top, new Vector2(0f, 100f), new Vector2(280f, 46f)), ButtonStyle.Success, 19f);
        offer.SceneObject.SetActive(false);
        gm.Rewarded2x = offer.SceneObject;
    }

    private static void BuildDashboard(SceneObject hud, SceneObject driving)
    {
        // Raised clear of the banner that sits between the steering and the pedals while the player drives.
        var dash = UiFactory.Panel(driving, "Dashboard", UiLayout.At(Anchors.Bottom, new Vector2(0f, -80f), new Vector2(300f, 104f))).SceneObject;
        var revs = UiFactory.Gauge(dash, "Revs", GameUi.At(16f, 14f, 76f, 76f), UiPalette.Accent, FillMethod.Radial360, 0f, 38f);
        var gear = UiFactory.Label(dash, "Gear", "1", GameUi.At(16f, 14f, 76f, 76f), 30f, TextAnchor.MiddleCenter, UiPalette.Text, bold: true);
        var speed = UiFactory.Label(driving, "Speed", "0", UiLayout.At(Anchors.Bottom, new Vector2(40f, -106f), new Vector2(160f, 64f)), 54f, TextAnchor.MiddleRight, UiPalette.Text, bold: true);
        speed.Wrap = false;
        UiFactory.Label(dash, "Unit", "km/h", GameUi.At(226f, 52f, 64f, 28f), 18f, TextAnchor.MiddleLeft, UiPalette.TextMuted);
        var readout = hud.AddComponent<HudReadout>();
        readout.Speed = speed;
        readout.Gear = gear;
        readout.Revs = revs;
    }

    private static VehicleUiButton Pedal(SceneObject parent, string name, string glyph, VehicleButtonKind kind, UiLayout layout)
    {
        var button = UiFactory.RoundButton(parent, name, glyph, null, layout, ButtonStyle.Ghost, glyph.Length > 5 ? 15f : glyph.Length > 2 ? 18f : 34f);
        var image = (Image)button.TargetGraphic!;
        image.Color = image.Color with { A = 0.78f };
        if (layout.Size.X != layout.Size.Y)
        {
            image.CornerRadius = 28f;
        }

        var pedal = button.SceneObject.AddComponent<VehicleUiButton>();
        pedal.kind = kind;
        return pedal;
    }
}

/// <summary>
/// Keeps the dashboard in step with the player's car: speed in km/h, gear and revs. Texts come from a table
/// made once, so a frame that changes the speed builds no string.
/// </summary>
public sealed class HudReadout : Behaviour
{
    private const int MaxShownSpeed = 999;
    private static readonly string[] Numbers = BuildNumbers();
    private static readonly string[] Gears = ["R", "N", "1", "2", "3", "4", "5", "6", "7", "8"];

    private int _shownSpeed = -1;
    private int _shownGear = int.MinValue;

    public Text? Speed;

    public Text? Gear;

    public Image? Revs;

    protected override void OnLateUpdate()
    {
        var car = VehicleController.Current;
        if (car is not { IsAlive: true })
        {
            return;
        }

        var speed = Math.Clamp((int)MathF.Round(car.SpeedKmh), 0, MaxShownSpeed);
        if (speed != _shownSpeed && Speed is not null)
        {
            _shownSpeed = speed;
            Speed.Value = Numbers[speed];
        }

        var gear = car.Gear;
        if (gear != _shownGear && Gear is not null)
        {
            _shownGear = gear;
            Gear.Value = Gears[Math.Clamp(gear + 1, 0, Gears.Length - 1)];
        }

        if (Revs is not null)
        {
            Revs.FillAmount = MathUtil.InverseLerp(car.IdleRpm * 0.8f, car.MaxRpm, car.EngineRpm);
        }
    }

    private static string[] BuildNumbers()
    {
        var numbers = new string[MaxShownSpeed + 1];
        for (var i = 0; i < numbers.Length; i++)
        {
            numbers[i] = i.ToString(CultureInfo.InvariantCulture);
        }

        return numbers;
    }
}

/// <summary>
/// Names on the reset prompt's button what resets the car for this player: the key the bindings give R, or
/// the gamepad button bound to Back while the player plays with a pad. Rewritten only when either changes.
/// </summary>
public sealed class ResetPromptKeys : Behaviour
{
    public Text? Label;

    private KeyBindings? _bindings;
    private int _version = -1;
    private bool _gamepad;

    /// <summary>The button's text for these bindings and device.</summary>
    public static string Caption(KeyBindings bindings, bool gamepad)
    {
        var keys = gamepad ? ControlActions.ButtonText(bindings, GamepadButton.Back) : ControlActions.FirstKeyText(bindings, Key.R);
        return keys == "—" ? "RESET" : $"RESET ({keys})";
    }

    protected override void OnUpdate()
    {
        var bindings = World.App.KeyBindings;
        var gamepad = World.Input.UsingGamepad;
        if (Label is null || (ReferenceEquals(bindings, _bindings) && bindings.Version == _version && gamepad == _gamepad))
        {
            return;
        }

        _bindings = bindings;
        _version = bindings.Version;
        _gamepad = gamepad;
        Label.Value = Caption(bindings, gamepad);
    }
}
