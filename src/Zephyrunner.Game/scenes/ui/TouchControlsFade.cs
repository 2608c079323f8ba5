using Zephyrunner.Engine.Core;
using Zephyrunner.Engine.Input;
using Zephyrunner.Engine.UI;

namespace Zephyrunner.Game.scenes.ui;

/// <summary>
/// The on-screen driving and flight buttons step back while the player plays with the keys or a gamepad, and
/// come back as soon as the pointer moves or clicks: a desktop player sees the city rather than a touch
/// layout, and one who plays with the mouse still finds every button where it was. Dimmed, they still take
/// clicks, so a click on a dim button works and brings them all back.
/// </summary>
public sealed class TouchControlsFade : Behaviour
{
    /// <summary>How visible the buttons stay while keys or a pad drive: enough to find them again.</summary>
    public const float DimmedAlpha = 0.22f;

    // Seconds for a whole fade; quick enough to follow the hand, slow enough not to flicker.
    private const float FadeSeconds = 0.35f;

    /// <summary>One group on each button it fades.</summary>
    public CanvasGroup[] Groups = [];

    private float _alpha = 1f;
    private float _target = 1f;

    /// <summary>The buttons' shared alpha now.</summary>
    public float Alpha => _alpha;

    protected override void OnUpdate()
    {
        // A pointer that only moves while keys drive is looking around, not reaching for a button.
        var input = World.Input;
        var keys = input.PhysicalKeyDown != Key.None || input.AnyRawKeyHeld;
        if (input.GetMouseButtonDown(MouseButton.Left) || input.TouchCount > 0 || (!keys && input.MouseDelta.LengthSquared() > 4f))
        {
            _target = 1f;
        }
        else if (keys || input.UsingGamepad)
        {
            _target = DimmedAlpha;
        }

        if (_alpha == _target)
        {
            return;
        }

        var step = (1f - DimmedAlpha) * Time.UnscaledDeltaTime / FadeSeconds;
        _alpha = _alpha < _target ? Math.Min(_target, _alpha + step) : Math.Max(_target, _alpha - step);
        foreach (var group in Groups)
        {
            group.Alpha = _alpha;
        }
    }
}
