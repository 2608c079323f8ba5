using System.Runtime.CompilerServices;
using Zephyrunner.Engine.Core;

namespace Zephyrunner.Engine.Input;

/// <summary>
/// The named virtual axes and buttons of one world, which on-screen controls write and game code reads by
/// name (<c>VirtualInput.Of(world).GetAxis("Horizontal")</c>). One registry per <see cref="World"/>, kept for
/// the world's life and across scene loads, so several worlds can run side by side in tests.
/// <para>
/// Rules: registering a name that is already registered keeps and returns the existing axis or button
/// (no error, no duplicate, its value untouched), because every take-off registers the flight axes again.
/// Writing to a name nobody registered registers it first. Reading a name nobody registered reads the
/// engine's own input axis of that name (<see cref="InputState.GetAxis"/>), which is 0 when nothing sets it;
/// for a button, a non-zero engine axis counts as held. A button's "went down" and "went up" are seen from the
/// moment of the press or release until the end of that frame; hosts route the pointer before the
/// every-frame callbacks, so every reader of that frame sees the edge.
/// </para>
/// </summary>
public sealed class VirtualInput
{
    private static readonly ConditionalWeakTable<World, VirtualInput> Registries = new();

    private readonly World _world;
    private readonly Dictionary<string, VirtualAxis> _axes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, VirtualButton> _buttons = new(StringComparer.Ordinal);

    private VirtualInput(World world)
    {
        _world = world;
    }

    /// <summary>The registry of <paramref name="world"/>, made on first use.</summary>
    public static VirtualInput Of(World world) => Registries.GetValue(world, static w => new VirtualInput(w));

    /// <summary>The flight scrollbar made last in this world (see <see cref="VirtualAxisScrollbar"/>).</summary>
    internal VirtualAxisScrollbar? CurrentScrollbar { get; set; }

    internal long Frame => _world.Time.FrameCount;

    // ---- registration ----

    /// <summary>
    /// Registers an axis, or returns the one already registered under that name. With
    /// <paramref name="matchWithEngineInput"/> the axis also follows the engine's input axis of the same name:
    /// it reads whichever of the two is further from 0, so the keyboard and the on-screen controls both work.
    /// A second registration keeps the first one's matching choice.
    /// </summary>
    public VirtualAxis RegisterAxis(string name, bool matchWithEngineInput = true)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (_axes.TryGetValue(name, out var existing))
        {
            return existing;
        }

        var axis = new VirtualAxis(this, name, matchWithEngineInput);
        _axes.Add(name, axis);
        return axis;
    }

    /// <summary>Registers a button, or returns the one already registered under that name.</summary>
    public VirtualButton RegisterButton(string name, bool matchWithEngineInput = true)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (_buttons.TryGetValue(name, out var existing))
        {
            return existing;
        }

        var button = new VirtualButton(this, name, matchWithEngineInput);
        _buttons.Add(name, button);
        return button;
    }

    public bool IsAxisRegistered(string name) => _axes.ContainsKey(name);

    public bool IsButtonRegistered(string name) => _buttons.ContainsKey(name);

    /// <summary>Forgets an axis; later reads fall back to the engine's axis. Returns whether it was registered.</summary>
    public bool UnregisterAxis(string name) => _axes.Remove(name);

    public bool UnregisterButton(string name) => _buttons.Remove(name);

    // ---- reading ----

    /// <summary>The axis value; an unregistered name reads the engine's input axis of that name, else 0.</summary>
    public float GetAxis(string name) =>
        _axes.TryGetValue(name, out var axis) ? axis.GetValue() : _world.Input.GetAxis(name);

    /// <summary>Whether the button is held; an unregistered name is held while the engine axis of that name is non-zero.</summary>
    public bool GetButton(string name) =>
        _buttons.TryGetValue(name, out var button) ? button.IsHeld : _world.Input.GetAxis(name) != 0f;

    /// <summary>The button went down in this frame.</summary>
    public bool GetButtonDown(string name) => _buttons.TryGetValue(name, out var button) && button.WentDown;

    /// <summary>The button went up in this frame.</summary>
    public bool GetButtonUp(string name) => _buttons.TryGetValue(name, out var button) && button.WentUp;

    // ---- writing (what on-screen controls call) ----

    public void SetButtonDown(string name) => RegisterButton(name).Press();

    public void SetButtonUp(string name) => RegisterButton(name).Release();

    public void SetAxisPositive(string name) => RegisterAxis(name).Update(1f);

    public void SetAxisNegative(string name) => RegisterAxis(name).Update(-1f);

    public void SetAxisZero(string name) => RegisterAxis(name).Update(0f);

    public void SetAxis(string name, float value) => RegisterAxis(name).Update(value);

    internal float EngineAxis(string name) => _world.Input.GetAxis(name);
}

/// <summary>
/// A named value that controls write and the game reads, normally in -1..1. Values that are not finite are
/// taken as 0, so a broken control never sends a NaN into the flight model.
/// </summary>
public sealed class VirtualAxis
{
    private readonly VirtualInput _owner;

    internal VirtualAxis(VirtualInput owner, string name, bool matchWithEngineInput)
    {
        _owner = owner;
        Name = name;
        MatchWithEngineInput = matchWithEngineInput;
    }

    public string Name { get; }

    /// <summary>Also reads the engine's input axis of the same name (the one further from 0 wins).</summary>
    public bool MatchWithEngineInput { get; }

    /// <summary>The value last written, without the engine axis.</summary>
    public float Value { get; private set; }

    /// <summary>What readers see: <see cref="Value"/>, or the engine axis when that is further from 0.</summary>
    public float GetValue()
    {
        if (!MatchWithEngineInput)
        {
            return Value;
        }

        var engine = _owner.EngineAxis(Name);
        return MathF.Abs(engine) > MathF.Abs(Value) ? engine : Value;
    }

    public void Update(float value) => Value = float.IsFinite(value) ? value : 0f;
}

/// <summary>A named button that controls press and release; it remembers the frame of each edge.</summary>
public sealed class VirtualButton
{
    private readonly VirtualInput _owner;
    private long _pressedFrame = -1;
    private long _releasedFrame = -1;

    internal VirtualButton(VirtualInput owner, string name, bool matchWithEngineInput)
    {
        _owner = owner;
        Name = name;
        MatchWithEngineInput = matchWithEngineInput;
    }

    public string Name { get; }

    /// <summary>Also counts as held while the engine axis of the same name is non-zero.</summary>
    public bool MatchWithEngineInput { get; }

    /// <summary>Pressed by a control (not counting the engine axis).</summary>
    public bool Pressed { get; private set; }

    public bool IsHeld => Pressed || (MatchWithEngineInput && _owner.EngineAxis(Name) != 0f);

    public bool WentDown => _pressedFrame == _owner.Frame;

    public bool WentUp => _releasedFrame == _owner.Frame;

    /// <summary>Presses the button; pressing a held button again is no new edge.</summary>
    public void Press()
    {
        if (Pressed)
        {
            return;
        }

        Pressed = true;
        _pressedFrame = _owner.Frame;
    }

    /// <summary>Releases the button; releasing one that is not held is no edge.</summary>
    public void Release()
    {
        if (!Pressed)
        {
            return;
        }

        Pressed = false;
        _releasedFrame = _owner.Frame;
    }
}
