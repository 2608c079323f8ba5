using System.Numerics;
using Zephyrunner.Engine.Core;
using Zephyrunner.Engine.Input;

namespace Zephyrunner.Engine.UI;

/// <summary>
/// Keyboard and gamepad use of the menus: the arrows, WASD, the d-pad and the left stick move the focus to the
/// nearest stop that way (held, they repeat); Tab and Shift+Tab step through the stops in reading order;
/// Enter, Space and the gamepad's South button press the focused button (the click lands on release, as with
/// the pointer), or a menu's <see cref="MenuScope.Primary"/> while the focus is hidden; left and right move a
/// focused slider by a twentieth of its range; Backspace and the gamepad's East button click the menu's
/// <see cref="MenuScope.Back"/>. Only the topmost <see cref="MenuScope"/> is navigated, and only what the
/// pointer could reach in it (a button that is not <see cref="Button.Focusable"/> is the pointer's alone). The
/// focus shows (highlighted, with a ring drawn round it) from the first key or button until the mouse moves or
/// clicks again, so a mouse player never sees it.
/// </summary>
internal sealed class MenuNavigation
{
    /// <summary>Seconds a held direction waits before it repeats, then between repeats.</summary>
    private const float RepeatDelay = 0.4f;

    private const float RepeatInterval = 0.12f;

    /// <summary>How far a stick is pushed before it counts as a direction.</summary>
    private const float StickThreshold = 0.5f;

    private readonly List<Stop> _stops = new(32);
    private readonly List<Stop> _reachable = new(32);
    private MenuScope? _scope;
    private Behaviour? _focused;
    private Behaviour? _shown;
    private Button? _keyPressed;
    private Vector2 _held;
    private float _repeatIn;
    private Vector2 _lastMouse = new(float.NaN, float.NaN);

    /// <summary>The focused button or slider of the topmost menu, or null.</summary>
    public Behaviour? Focused => _focused;

    /// <summary>The focus is shown: a key or gamepad button moved it since the mouse was last used.</summary>
    public bool Visible { get; private set; }

    /// <summary>The menu whose stops the keys move through, or null when no menu is up.</summary>
    public MenuScope? Scope => _scope;

    /// <summary>Forgets the stops of the last layout (called as a layout starts).</summary>
    public void BeginLayout() => _stops.Clear();

    /// <summary>A button or slider the layout met, in draw order, with the menu it belongs to.</summary>
    public void AddStop(Behaviour widget, UiRect screen, MenuScope scope, int scopeOrder) =>
        _stops.Add(new Stop(widget, screen, scope, scopeOrder));

    /// <summary>Whether the layout should mark <paramref name="widget"/> as focused and ring it.</summary>
    public bool Rings(Behaviour widget) => Visible && ReferenceEquals(widget, _focused);

    /// <summary>Moves the focus to <paramref name="widget"/> (it takes effect if it is a stop of the topmost menu).</summary>
    public void Focus(Behaviour? widget)
    {
        SetFocus(widget);
        Visible = widget is not null;
        ShowFocus();
    }

    /// <summary>One frame of keys, after the layout and the pointer's routing.</summary>
    public void Step(World world, UiContext ui)
    {
        Navigate(world, ui);
        ShowFocus();
    }

    private void Navigate(World world, UiContext ui)
    {
        var input = world.Input.ForMenus;
        var mouse = input.MousePosition;
        var mouseUsed = (!float.IsNaN(_lastMouse.X) && Vector2.DistanceSquared(mouse, _lastMouse) > 4f) ||
                        input.GetMouseButtonDown(MouseButton.Left);
        _lastMouse = mouse;
        if (mouseUsed)
        {
            Visible = false;
        }

        CollectReachable(ui);
        if (_reachable.Count == 0)
        {
            _scope = null;
            SetFocus(null);
            ReleaseKeyPress(click: false);
            return;
        }

        var scope = _reachable[0].Scope;
        if (!ReferenceEquals(scope, _scope) || IndexOf(_focused) < 0)
        {
            // A menu came up, or what had the focus went away: start again where the menu says.
            _scope = scope;
            SetFocus(IndexOf(scope.Default) >= 0 ? scope.Default : TopLeft());
            ReleaseKeyPress(click: false);
        }

        var shift = input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift);
        if (input.GetKeyDown(Key.Tab))
        {
            MoveTo(Visible ? Step(shift ? -1 : 1) : null);
            return;
        }

        var direction = HeldDirection(input);
        var fresh = direction != _held;
        _held = direction;
        if (direction != Vector2.Zero)
        {
            _repeatIn = fresh ? RepeatDelay : _repeatIn - world.Time.UnscaledDeltaTime;
            if (fresh || _repeatIn <= 0f)
            {
                if (!fresh)
                {
                    _repeatIn = RepeatInterval;
                }

                if (Visible && _focused is Slider slider && direction.Y == 0f)
                {
                    Nudge(slider, direction.X);
                }
                else
                {
                    MoveTo(Nearest(direction));
                }
            }
        }

        if (input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.Space) || input.GetGamepadButtonDown(GamepadButton.South))
        {
            if (!Visible && scope.Primary is { Interactable: true } primary && IndexOf(primary) >= 0)
            {
                SetFocus(primary);
                Visible = true;
                _keyPressed = primary;
                primary.RaisePointerDown();
            }
            else if (!Visible)
            {
                Visible = true;
            }
            else if (_focused is Button button && button.Interactable)
            {
                _keyPressed = button;
                button.RaisePointerDown();
            }
        }

        var released = input.GetKeyUp(Key.Enter) || input.GetKeyUp(Key.Space) || input.GetGamepadButtonUp(GamepadButton.South);
        if (_keyPressed is not null && (released || !ReferenceEquals(_keyPressed, _focused)))
        {
            ReleaseKeyPress(click: released && ReferenceEquals(_keyPressed, _focused));
        }

        if ((input.GetKeyDown(Key.Backspace) || input.GetGamepadButtonDown(GamepadButton.East)) && _scope?.Back is { } back)
        {
            back.Click();
        }
    }

    /// <summary>Shows the focus if it was hidden (the first key only shows where it is), else moves it to <paramref name="next"/>.</summary>
    private void MoveTo(Behaviour? next)
    {
        if (!Visible)
        {
            Visible = true;
            return;
        }

        if (next is not null)
        {
            SetFocus(next);
        }
    }

    private void ReleaseKeyPress(bool click)
    {
        if (_keyPressed is not { } button)
        {
            return;
        }

        _keyPressed = null;
        if (button.IsPressed)
        {
            button.RaisePointerUp();
        }

        if (click)
        {
            button.Click();
        }
    }

    private static void Nudge(Slider slider, float sign)
    {
        if (!slider.Interactable)
        {
            return;
        }

        var step = slider.WholeNumbers ? 1f : MathF.Abs(slider.MaxValue - slider.MinValue) / 20f;
        slider.Value += MathF.Sign(sign) * MathF.Sign(slider.MaxValue - slider.MinValue) * step;
    }

    /// <summary>Screen direction held this frame (y down), one axis at a time: vertical wins a diagonal.</summary>
    private static Vector2 HeldDirection(InputState input)
    {
        var up = input.GetKey(Key.Up) || input.GetKey(Key.W) || input.GetGamepadButton(GamepadButton.DpadUp) || input.GetGamepadAxis(GamepadAxis.LeftY) > StickThreshold;
        var down = input.GetKey(Key.Down) || input.GetKey(Key.S) || input.GetGamepadButton(GamepadButton.DpadDown) || input.GetGamepadAxis(GamepadAxis.LeftY) < -StickThreshold;
        var left = input.GetKey(Key.Left) || input.GetKey(Key.A) || input.GetGamepadButton(GamepadButton.DpadLeft) || input.GetGamepadAxis(GamepadAxis.LeftX) < -StickThreshold;
        var right = input.GetKey(Key.Right) || input.GetKey(Key.D) || input.GetGamepadButton(GamepadButton.DpadRight) || input.GetGamepadAxis(GamepadAxis.LeftX) > StickThreshold;
        if (up != down)
        {
            return new Vector2(0f, up ? -1f : 1f);
        }

        return left != right ? new Vector2(left ? -1f : 1f, 0f) : Vector2.Zero;
    }

    /// <summary>The stops of the topmost menu that the pointer could reach (nothing drawn over their middle takes it).</summary>
    private void CollectReachable(UiContext ui)
    {
        _reachable.Clear();
        var top = -1;
        for (var i = 0; i < _stops.Count; i++)
        {
            top = Math.Max(top, _stops[i].ScopeOrder);
        }

        for (var i = 0; i < _stops.Count; i++)
        {
            var stop = _stops[i];
            if (stop.ScopeOrder == top && ui.HandlerAt(stop.Screen.Center) is { } handler && ReferenceEquals(handler, stop.Widget))
            {
                _reachable.Add(stop);
            }
        }
    }

    private int IndexOf(Behaviour? widget)
    {
        if (widget is null)
        {
            return -1;
        }

        for (var i = 0; i < _reachable.Count; i++)
        {
            if (ReferenceEquals(_reachable[i].Widget, widget))
            {
                return i;
            }
        }

        return -1;
    }

    private Behaviour TopLeft()
    {
        var best = _reachable[0];
        for (var i = 1; i < _reachable.Count; i++)
        {
            if (ReadsBefore(_reachable[i].Screen, best.Screen))
            {
                best = _reachable[i];
            }
        }

        return best.Widget;
    }

    /// <summary>Rows first (a stop whose middle is above the other's top reads first), then left to right.</summary>
    private static bool ReadsBefore(UiRect a, UiRect b)
    {
        if (a.Center.Y < b.Y || b.Center.Y < a.Y)
        {
            return a.Center.Y < b.Center.Y;
        }

        return a.Center.X < b.Center.X;
    }

    /// <summary>The next or previous stop in reading order, round the end.</summary>
    private Behaviour? Step(int by)
    {
        var at = IndexOf(_focused);
        if (at < 0)
        {
            return TopLeft();
        }

        var from = _reachable[at].Screen;
        Stop? best = null;
        for (var i = 0; i < _reachable.Count; i++)
        {
            var s = _reachable[i].Screen;
            if (i == at || (by > 0 ? !ReadsBefore(from, s) : !ReadsBefore(s, from)))
            {
                continue;
            }

            if (best is not { } b || (by > 0 ? ReadsBefore(s, b.Screen) : ReadsBefore(b.Screen, s)))
            {
                best = _reachable[i];
            }
        }

        if (best is { } found)
        {
            return found.Widget;
        }

        // Past the last stop Tab comes round to the first, Shift+Tab past the first to the last.
        var wrap = _reachable[0];
        for (var i = 1; i < _reachable.Count; i++)
        {
            if (by > 0 ? ReadsBefore(_reachable[i].Screen, wrap.Screen) : ReadsBefore(wrap.Screen, _reachable[i].Screen))
            {
                wrap = _reachable[i];
            }
        }

        return wrap.Widget;
    }

    /// <summary>
    /// The stop whose middle lies that way: one in line with the focus (overlapping it across the move) first,
    /// then the nearest along the move and, twice as strongly, nearest across it.
    /// </summary>
    private Behaviour? Nearest(Vector2 direction)
    {
        var at = IndexOf(_focused);
        if (at < 0)
        {
            return TopLeft();
        }

        var from = _reachable[at].Screen;
        var origin = from.Center;
        Stop? best = null;
        var bestScore = float.MaxValue;
        for (var i = 0; i < _reachable.Count; i++)
        {
            if (i == at)
            {
                continue;
            }

            var to = _reachable[i].Screen;
            var along = Vector2.Dot(to.Center - origin, direction);
            if (along <= 1f)
            {
                continue;
            }

            // Across is measured between the rects, so a wide button beside two narrow ones is met by either.
            var score = along + (2f * Across(from, to, direction));
            if (best is not { } b || InLineBeats(from, to, b.Screen, direction) || (!InLineBeats(from, b.Screen, to, direction) && score < bestScore))
            {
                bestScore = score;
                best = _reachable[i];
            }
        }

        return best?.Widget;
    }

    private static float Across(UiRect from, UiRect to, Vector2 direction) =>
        direction.X == 0f ? Gap(from.X, from.Right, to.X, to.Right) : Gap(from.Y, from.Bottom, to.Y, to.Bottom);

    /// <summary>
    /// Whether <paramref name="a"/>, in line with the focus, wins over <paramref name="b"/>, which is not, whatever
    /// their scores: always sideways (the button beside GARAGE, not the wide one above it), and up or down unless
    /// <paramref name="b"/> lies wholly nearer (the panel just above, not the header across the screen).
    /// </summary>
    private static bool InLineBeats(UiRect from, UiRect a, UiRect b, Vector2 direction)
    {
        if (Across(from, a, direction) > 0f || Across(from, b, direction) <= 0f)
        {
            return false;
        }

        return direction.Y == 0f || NearEdge(from, a, direction) < FarEdge(from, b, direction);
    }

    /// <summary>How far the move must go to reach the rect's nearer edge.</summary>
    private static float NearEdge(UiRect from, UiRect to, Vector2 direction) => MathF.Max(0f, direction.Y < 0f ? from.Y - to.Bottom : to.Y - from.Bottom);

    /// <summary>How far the move must go to pass the rect's farther edge.</summary>
    private static float FarEdge(UiRect from, UiRect to, Vector2 direction) => MathF.Max(1f, direction.Y < 0f ? from.Y - to.Y : to.Bottom - from.Bottom);

    private static float Gap(float a0, float a1, float b0, float b1) => MathF.Max(0f, MathF.Max(b0 - a1, a0 - b1));

    private void SetFocus(Behaviour? widget) => _focused = widget;

    /// <summary>The widget marks itself focused (highlighted) only while the focus is shown.</summary>
    private void ShowFocus()
    {
        var shown = Visible ? _focused : null;
        if (ReferenceEquals(shown, _shown))
        {
            return;
        }

        SetFocused(_shown, false);
        _shown = shown;
        SetFocused(shown, true);
    }

    private static void SetFocused(Behaviour? widget, bool focused)
    {
        switch (widget)
        {
            case Button b:
                b.IsFocused = focused;
                break;
            case Slider s:
                s.IsFocused = focused;
                break;
        }
    }

    private readonly record struct Stop(Behaviour Widget, UiRect Screen, MenuScope Scope, int ScopeOrder);
}
