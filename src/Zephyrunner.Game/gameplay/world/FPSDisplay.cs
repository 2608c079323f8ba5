using System.Collections;
using System.Globalization;
using Zephyrunner.Engine.Core;
using Zephyrunner.Engine.Rendering;
using Zephyrunner.Engine.Timing;
using Zephyrunner.Engine.UI;

namespace Zephyrunner.Game.gameplay.world;

/// <summary>
/// A small draggable window with the frame rate, averaged over <see cref="frequency"/> seconds of game time
/// and tinted green (30 and up), red (between 10 and 30) or yellow (10 and below). A readout with no frame
/// to average (the first one, or a paused game whose frames have a zero step) shows "—" and keeps its colour.
/// </summary>
public sealed class FPSDisplay : Behaviour
{
    /// <summary>Shown instead of a number when there is nothing to average.</summary>
    public const string NoReading = "—";

    public static readonly Color Green = new(0f, 1f, 0f, 1f);
    public static readonly Color Red = new(1f, 0f, 0f, 1f);
    public static readonly Color Yellow = new(1f, 0.92156863f, 0.015686275f, 1f);

    private static readonly string[] Formats = ["F0", "F1", "F2", "F3", "F4", "F5", "F6", "F7", "F8", "F9", "F10"];

    public UiRect startRect = new(10f, 10f, 75f, 50f);
    public bool updateColor = true;
    public bool allowDrag = true;
    public float frequency = 0.5f;
    public int nbDecimal = 1;
    public float accum;
    public int frames;
    public Color color = Color.White;
    public string sFPS = "";
    public GuiStyle? style;

    // Cached so a steady frame builds neither a delegate nor the label string.
    private Action<int>? _window;
    private string? _labelFor;
    private string _label = "";
    private WaitForSeconds? _wait;

    protected override void OnStart() => StartRoutine(FPS());

    protected override void OnUpdate()
    {
        // A paused frame has no step to divide by; it is left out of the average rather than poisoning it.
        var dt = Time.DeltaTime;
        if (dt <= 0f)
        {
            return;
        }

        accum += Time.TimeScale / dt;
        frames++;
    }

    protected override void OnGui()
    {
        if (style is null)
        {
            style = new GuiStyle(Gui.Skin.Label)
            {
                TextColor = Color.White,
                Alignment = TextAnchor.MiddleCenter,
            };
        }

        Gui.Color = updateColor ? color : Color.White;
        _window ??= DoMyWindow;
        Gui.Window(0, ref startRect, "", _window);
    }

    public IEnumerator FPS()
    {
        while (true)
        {
            if (frames > 0)
            {
                var fps = accum / frames;
                sFPS = fps.ToString(Formats[Math.Clamp(nbDecimal, 0, 10)], CultureInfo.InvariantCulture);
                color = fps >= 30f ? Green : fps > 10f ? Red : Yellow;
            }
            else
            {
                sFPS = NoReading;
            }

            accum = 0f;
            frames = 0;
            if (_wait is null || _wait.Seconds != frequency)
            {
                _wait = new WaitForSeconds(frequency);
            }

            yield return _wait;
        }
    }

    public void DoMyWindow(int windowID)
    {
        if (!ReferenceEquals(_labelFor, sFPS))
        {
            _labelFor = sFPS;
            _label = sFPS + " FPS";
        }

        Gui.Label(new UiRect(0f, 0f, startRect.Width, startRect.Height), _label, style!);
        if (allowDrag)
        {
            Gui.DragWindow(new UiRect(0f, 0f, Gui.ScreenWidth, Gui.ScreenHeight));
        }
    }
}
