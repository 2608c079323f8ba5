using Zephyrunner.Engine.Core;
using Zephyrunner.Engine.UI;

namespace Zephyrunner.Engine.Input;

/// <summary>
/// Turns a <see cref="Slider"/> on the same object into a virtual axis: a slider position v in 0..1 of its
/// range sets the axis named <see cref="AxisName"/> to 2v − 1, on every change and on every
/// <see cref="SetValue"/>. The scrollbar made last in a world is its current one (<see cref="Current"/>),
/// which the game's take-off and landing set.
/// With <see cref="SpringBack"/> the slider eases back to the centre once the player lets go of it;
/// values set from code stay where they are put.
/// </summary>
public sealed class VirtualAxisScrollbar : Behaviour
{
    // Made with the component: the slider is first hooked at take-off, while its panel may not have shown yet.
    private readonly Action<float> _onSliderChanged;
    private Slider? _slider;
    private VirtualInput? _input;
    private bool _hooked;
    private bool _dragging;
    private bool _springing;

    public VirtualAxisScrollbar()
    {
        _onSliderChanged = OnSliderChanged;
    }

    /// <summary>The virtual axis this scrollbar drives (scene content).</summary>
    public string AxisName { get; set; } = "Vertical";

    /// <summary>Ease back to the centre when released after a drag.</summary>
    public bool SpringBack { get; set; }

    /// <summary>How fast the spring returns, in slider range fractions per real second.</summary>
    public float SpringSpeed { get; set; } = 4f;

    /// <summary>The axis value this scrollbar last wrote.</summary>
    public float AxisValue { get; private set; }

    /// <summary>
    /// The scrollbar made last in <paramref name="world"/> that still exists. A scrollbar is made when its
    /// object is first active; while none has been (its control panel was authored hidden), the first one in
    /// the scene, active or not, stands in, so take-off still finds its throttle. Null when there is none.
    /// </summary>
    public static VirtualAxisScrollbar? Current(World world) =>
        VirtualInput.Of(world).CurrentScrollbar ?? world.FindComponent<VirtualAxisScrollbar>(includeInactive: true);

    /// <summary>Moves the slider to <paramref name="normalized"/> (0..1 of its range) and sets the axis to 2v − 1.</summary>
    public void SetValue(float normalized)
    {
        if (float.IsNaN(normalized))
        {
            return;
        }

        normalized = MathUtil.Clamp01(normalized);
        _springing = false;
        _dragging = false;
        HookSlider();
        var slider = Slider;
        if (slider is not null)
        {
            // Setting the slider notifies its other listeners; the axis is written below even when the
            // slider already stood there, so take-off always reads +1.
            slider.NormalizedValue = normalized;
        }

        WriteAxis(normalized);
    }

    protected override void OnCreate()
    {
        Registry.CurrentScrollbar = this;
        HookSlider();
    }

    protected override void OnStart() => HookSlider();

    protected override void OnUpdate()
    {
        if (!SpringBack)
        {
            return;
        }

        var pointerHeld = World.Input.GetMouseButton(MouseButton.Left);
        if (_dragging && !pointerHeld)
        {
            _dragging = false;
            _springing = true;
        }

        var slider = Slider;
        if (!_springing || slider is null)
        {
            return;
        }

        var v = slider.NormalizedValue;
        var step = SpringSpeed * Time.UnscaledDeltaTime;
        var next = MathF.Abs(0.5f - v) <= step ? 0.5f : v + MathF.CopySign(step, 0.5f - v);
        _springing = next != 0.5f;
        slider.NormalizedValue = next;
        WriteAxis(next);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Registry.CurrentScrollbar, this))
        {
            Registry.CurrentScrollbar = null;
        }
    }

    private VirtualInput Registry => _input ??= VirtualInput.Of(World);

    private Slider? Slider => _slider ??= SceneObject.GetComponent<Slider>();

    // The slider may be added after this component, so the listener is attached on first need.
    private void HookSlider()
    {
        if (!_hooked && Slider is { } slider)
        {
            slider.AddListener(_onSliderChanged);
            _hooked = true;
        }
    }

    private void OnSliderChanged(float _)
    {
        if (Slider is not { } slider)
        {
            return;
        }

        if (World.Input.GetMouseButton(MouseButton.Left))
        {
            // The pointer moved the slider: this is a drag, and letting go later starts the spring.
            _dragging = true;
            _springing = false;
        }

        WriteAxis(slider.NormalizedValue);
    }

    private void WriteAxis(float normalized)
    {
        AxisValue = (2f * normalized) - 1f;
        Registry.SetAxis(AxisName, AxisValue);
    }
}
