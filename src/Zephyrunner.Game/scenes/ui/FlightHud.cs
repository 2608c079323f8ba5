using System.Globalization;
using System.Numerics;
using Zephyrunner.Engine.Core;
using Zephyrunner.Engine.Input;
using Zephyrunner.Engine.UI;
using Zephyrunner.Game.gameplay;

namespace Zephyrunner.Game.scenes.ui;

/// <summary>The on-screen flight controls and the flight read-outs of the game-play panel.</summary>
/// <remarks>
/// Layout, at the 1280×720 reference: the stick bottom left, the turn buttons beside it, climb and descend
/// bottom right with the air brake above them, the throttle lever bottom centre and the land button at the
/// right edge. The four hold buttons fly by their flags (climb and descend fly a nose-up or nose-down attitude,
/// a turn banks); climb and descend are named after the pitch axis ("Mouse Y"), so letting go of them, or the
/// reset at landing, also centres the stick's pitch; the turn buttons are named after the yaw axis
/// ("Horizontal"), which the flight model writes from the flags anyway.
/// <para>
/// The flight scrollbar is the throttle lever on "Vertical", the axis the flight input stage reads as
/// throttle: take-off puts it at full (+1: the engine spools up), landing at idle (−1), the centre holds the
/// throttle where it is. While climb or descend is held those flags own the axis, as the flight model writes
/// it every frame; the rest of the time the lever's value stands.
/// </para>
/// </remarks>
public static class FlightHud
{
    private const string BankAxis = AeroplaneUserControl4Axis.BankAxis;
    private const string PitchAxis = AeroplaneUserControl4Axis.PitchAxis;
    private const string AirBrakeButton = AeroplaneUserControl4Axis.AirBrakeButton;

    /// <summary>Names of the controls inside the flight control set (script paths end in them).</summary>
    public const string ClimbName = "Climb";
    public const string DescendName = "Descend";
    public const string LeftName = "TurnLeft";
    public const string RightName = "TurnRight";
    public const string StickName = "Stick";
    public const string AirBrakeName = "AirBrake";
    public const string ThrottleName = "Throttle";
    public const string LandName = "Land";
    public const string ReadoutsName = "FlightReadouts";

    private const float HoldSize = 104f;
    private const float Margin = 36f;

    // The bottom banner with its backdrop is 58 units tall; the lever keeps a few units above it.
    private const float LeverAboveBottom = 66f;

    /// <summary>
    /// Fills <paramref name="flyingMobileControl"/> (the flight control set, shown while flying) with the flight
    /// buttons, stick, air brake, scrollbar and land button, and <paramref name="hud"/> with the flight read-outs.
    /// Returns the flight button handlers, which the game manager releases together.
    /// </summary>
    public static ButtonHandler[] Build(World world, SceneObject flyingMobileControl, SceneObject hud)
    {
        var root = flyingMobileControl;
        if (root.GetComponent<RectTransform>() is null)
        {
            UiLayout.Fill().ApplyTo(root.AddComponent<RectTransform>());
        }

        var stickSize = 200f;
        var left = Hold(root, LeftName, "◀", AeroplaneController.YawAxis, UiLayout.At(Anchors.BottomLeft, new Vector2(Margin + stickSize + 24f, -Margin), new Vector2(HoldSize, HoldSize)), ButtonStyle.Ghost);
        Wire(left, h => h.SetAxisNegativeState(), h => h.SetLeftdNeutral());
        var right = Hold(root, RightName, "▶", AeroplaneController.YawAxis, UiLayout.At(Anchors.BottomLeft, new Vector2(Margin + stickSize + 24f + HoldSize + 16f, -Margin), new Vector2(HoldSize, HoldSize)), ButtonStyle.Ghost);
        Wire(right, h => h.SetAxisPositiveState(), h => h.SetRightNeutral());

        var climb = Hold(root, ClimbName, "↑", PitchAxis, UiLayout.At(Anchors.BottomRight, new Vector2(-Margin, -(Margin + HoldSize + 16f)), new Vector2(HoldSize, HoldSize)), ButtonStyle.Success);
        Wire(climb, h => h.SetUpState(), h => h.SetForwardNeutral());
        var descend = Hold(root, DescendName, "↓", PitchAxis, UiLayout.At(Anchors.BottomRight, new Vector2(-Margin, -Margin), new Vector2(HoldSize, HoldSize)), ButtonStyle.Secondary);
        Wire(descend, h => h.SetDownState(), h => h.SetBackwardNeutral());

        FlightKeyboard.RegisterStickAxes(world);
        BuildStick(root, UiLayout.At(Anchors.BottomLeft, new Vector2(Margin, -Margin), new Vector2(stickSize, stickSize)));

        var brake = UiFactory.RoundButton(root, AirBrakeName, "BRAKE", null, UiLayout.At(Anchors.BottomRight, new Vector2(-(Margin + HoldSize + 20f), -(Margin + 40f)), new Vector2(92f, 92f)), ButtonStyle.Danger, 20f);
        var input = VirtualInput.Of(world);
        brake.PointerDown += () => input.SetButtonDown(AirBrakeButton);
        brake.PointerUp += () => input.SetButtonUp(AirBrakeButton);

        // Centred, and as wide as the 1280-unit reference leaves between the turn buttons and their mirror with
        // a gap: the game's canvas is never narrower, so the lever stays clear of them at every window size. It
        // sits as high as the drive's dashboard ends, clear of the banner ad along the bottom edge.
        var turnButtonsEnd = Margin + stickSize + 24f + HoldSize + 16f + HoldSize;
        var leverWidth = 1280f - (2f * (turnButtonsEnd + 16f));
        var lever = UiFactory.Group(root, ThrottleName, UiLayout.At(Anchors.Bottom, new Vector2(0f, -LeverAboveBottom), new Vector2(leverWidth, 70f)));
        UiFactory.Label(lever.SceneObject, "Caption", "-   THROTTLE   +", UiLayout.At(Anchors.Top, Vector2.Zero, new Vector2(leverWidth, 26f)), 18f, color: UiPalette.TextMuted, bold: true);
        var slider = UiFactory.Slider(lever.SceneObject, "Lever", UiLayout.At(Anchors.Bottom, Vector2.Zero, new Vector2(leverWidth, 40f)), 0.5f);
        slider.SceneObject.AddComponent(new VirtualAxisScrollbar { AxisName = AeroplaneController.ThrottleAxis });

        // The lever's axis exists from the build: take-off writes it before the flight model first starts.
        input.RegisterAxis(AeroplaneController.ThrottleAxis);
        slider.SceneObject.AddComponent<ThrottleLever>();

        UiFactory.Button(root, LandName, "LAND", () => GameManagerScript.Instance?.StopFlyingEngine(), UiLayout.At(Anchors.Right, new Vector2(-Margin, 0f), new Vector2(150f, 64f)), ButtonStyle.Primary);

        BuildReadouts(hud);
        return [climb, descend, left, right];
    }

    private static ButtonHandler Hold(SceneObject parent, string name, string glyph, string axis, UiLayout layout, ButtonStyle style)
    {
        var button = UiFactory.RoundButton(parent, name, glyph, null, layout, style, 40f);
        // Registered from the build, the axis reads as it would unregistered (the engine's axis while this
        // one is 0), and the first release of a button (every resume releases them all) makes nothing in play.
        VirtualInput.Of(parent.World).RegisterAxis(axis);
        return button.SceneObject.AddComponent(new ButtonHandler { Name = axis });
    }

    /// <summary>Binds the press and release of the handler's button, as an editor binds pointer events.</summary>
    private static void Wire(ButtonHandler handler, Action<ButtonHandler> down, Action<ButtonHandler> up)
    {
        var button = handler.GetComponent<Button>()!;
        button.PointerDown += () => down(handler);
        button.PointerUp += () => up(handler);
    }

    private static void BuildStick(SceneObject parent, UiLayout layout)
    {
        var pad = UiFactory.Image(parent, StickName, layout, UiPalette.Panel, cornerRadius: layout.Size.X / 2f);
        pad.Shadow = UiFactory.PanelShadow;
        var cross = UiFactory.Image(pad.SceneObject, "Ring", UiLayout.Inset(layout.Size.X * 0.2f), UiPalette.Track, cornerRadius: layout.Size.X * 0.3f);
        cross.RaycastTarget = false;
        var knobSize = layout.Size.X * 0.38f;
        var knob = UiFactory.Image(pad.SceneObject, "Knob", UiLayout.At(Anchors.Center, Vector2.Zero, new Vector2(knobSize, knobSize)), UiPalette.Accent, cornerRadius: knobSize / 2f);
        knob.Shadow = UiFactory.ButtonShadow;
        knob.RaycastTarget = false;
        var button = pad.SceneObject.AddComponent<Button>();
        button.TargetGraphic = pad;
        pad.SceneObject.AddComponent(new FlightStick { Knob = knob.SceneObject.GetComponent<RectTransform>() });
    }

    private static void BuildReadouts(SceneObject hud)
    {
        var holder = UiFactory.Group(hud, ReadoutsName, UiLayout.At(Anchors.TopLeft, new Vector2(Margin, 120f), new Vector2(200f, 136f)));
        var panel = UiFactory.Panel(holder.SceneObject, "Panel", UiLayout.Fill(), UiPalette.Panel);
        panel.RaycastTarget = false;
        var readouts = holder.SceneObject.AddComponent<FlightReadouts>();
        readouts.Panel = panel.SceneObject;
        readouts.Altitude = Row(panel.SceneObject, "Altitude", "ALT", 0);
        readouts.Airspeed = Row(panel.SceneObject, "Airspeed", "SPD", 1);
        readouts.Throttle = Row(panel.SceneObject, "ThrottleReadout", "THR", 2);
        panel.SceneObject.SetActive(false);

        static Text Row(SceneObject parent, string name, string caption, int row)
        {
            var y = 14f + (row * 38f);
            UiFactory.Label(parent, name + "Caption", caption, UiLayout.At(Anchors.TopLeft, new Vector2(16f, y), new Vector2(60f, 32f)), 18f, TextAnchor.MiddleLeft, UiPalette.TextMuted, bold: true);
            return UiFactory.Label(parent, name, "0", UiLayout.At(Anchors.TopRight, new Vector2(-16f, y), new Vector2(120f, 32f)), 24f, TextAnchor.MiddleRight, bold: true);
        }
    }
}

/// <summary>
/// A round flight stick: dragging inside the pad sets the bank axis ("Mouse X", right positive) and the pitch
/// axis ("Mouse Y", pushed up positive: nose down, as a stick pushed forward), both within the unit circle;
/// letting go springs the knob back and centres both axes once, so it never fights the keys while idle.
/// </summary>
public sealed class FlightStick : Behaviour
{
    private Button? _button;
    private bool _held;

    /// <summary>The knob drawn at the stick's deflection.</summary>
    public RectTransform? Knob { get; set; }

    /// <summary>Deflection now, each axis in -1..1.</summary>
    public Vector2 Deflection { get; private set; }

    protected override void OnStart() => _button = GetComponent<Button>();

    protected override void OnUpdate()
    {
        var pressed = _button is { IsPressed: true };
        if (!pressed)
        {
            if (_held)
            {
                _held = false;
                Write(Vector2.Zero);
            }

            return;
        }

        _held = true;
        var rect = GetComponent<RectTransform>()!.ScreenRect;
        var radius = MathF.Max(1f, rect.Width / 2f);
        var offset = (World.Input.MousePosition - rect.Center) / radius;
        if (offset.LengthSquared() > 1f)
        {
            offset = Vector2.Normalize(offset);
        }

        Write(new Vector2(offset.X, -offset.Y));
    }

    protected override void OnDisable()
    {
        if (_held)
        {
            _held = false;
            Write(Vector2.Zero);
        }
    }

    private void Write(Vector2 deflection)
    {
        Deflection = deflection;
        var input = VirtualInput.Of(World);
        input.SetAxis(AeroplaneUserControl4Axis.BankAxis, deflection.X);
        input.SetAxis(AeroplaneUserControl4Axis.PitchAxis, deflection.Y);
        if (Knob is not null)
        {
            // Canvas units: the knob travels to a little inside the pad's rim.
            var travel = (GetComponent<RectTransform>()?.SizeDelta.X ?? 0f) * 0.31f;
            Knob.AnchoredPosition = new Vector2(deflection.X, -deflection.Y) * travel;
        }
    }
}

/// <summary>
/// Holds the throttle lever's value on the throttle axis after the flight model has written the flags' value
/// for the frame, whenever neither climb nor descend is held (those own the axis while held).
/// </summary>
public sealed class ThrottleLever : Behaviour
{
    private VirtualAxisScrollbar? _bar;

    protected override void OnStart() => _bar = GetComponent<VirtualAxisScrollbar>();

    protected override void OnLateUpdate()
    {
        if (_bar is null || AeroplaneController.Instance is not { IsAlive: true, Enabled: true } plane || plane.forward || plane.backward)
        {
            return;
        }

        VirtualInput.Of(World).SetAxis(_bar.AxisName, _bar.AxisValue);
    }
}

/// <summary>
/// Altitude, airspeed and throttle of the flying car, shown only while it flies. The texts of every number
/// the read-outs can show are made once, when the first read-out is built with the scene (not at the first
/// take-off, mid-play), so updating them every frame allocates nothing.
/// </summary>
public sealed class FlightReadouts : Behaviour
{
    private static readonly Lazy<string[]> Metres = new(() => Texts(3000, " m"));
    private static readonly Lazy<string[]> Kmh = new(() => Texts(600, " km/h"));
    private static readonly Lazy<string[]> Percent = new(() => Texts(100, " %"));

    public SceneObject? Panel { get; set; }

    public Text? Altitude { get; set; }

    public Text? Airspeed { get; set; }

    public Text? Throttle { get; set; }

    protected override void OnCreate()
    {
        _ = Metres.Value;
        _ = Kmh.Value;
        _ = Percent.Value;
    }

    protected override void OnUpdate()
    {
        var plane = AeroplaneController.Instance;
        var flying = plane is { IsAlive: true, Enabled: true };
        if (Panel is not null && Panel.ActiveSelf != flying)
        {
            Panel.SetActive(flying);
        }

        if (!flying)
        {
            return;
        }

        Show(Altitude, Metres.Value, plane!.Altitude);
        Show(Airspeed, Kmh.Value, plane.ForwardSpeed * 3.6f);
        Show(Throttle, Percent.Value, plane.Throttle * 100f);
    }

    private static void Show(Text? label, string[] texts, float value)
    {
        if (label is null || !float.IsFinite(value))
        {
            return;
        }

        var text = texts[Math.Clamp((int)MathF.Round(value), 0, texts.Length - 1)];
        if (!ReferenceEquals(label.Value, text))
        {
            label.Value = text;
        }
    }

    private static string[] Texts(int max, string unit)
    {
        var texts = new string[max + 1];
        for (var i = 0; i <= max; i++)
        {
            texts[i] = i.ToString(CultureInfo.InvariantCulture) + unit;
        }

        return texts;
    }
}
