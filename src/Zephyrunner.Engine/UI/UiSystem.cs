using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Zephyrunner.Engine.Core;
using Zephyrunner.Engine.Input;
using Zephyrunner.Engine.Rendering;

namespace Zephyrunner.Engine.UI;

/// <summary>
/// One graphic to draw this frame, in draw order (later items on top), with everything the drawer needs:
/// where it is in window pixels, the canvas scale, its final colour (state tint, fades and dimming applied)
/// and the multiplier for colours the graphic brings itself (rich-text runs).
/// </summary>
public readonly record struct UiDrawItem(Graphic Graphic, UiRect ScreenRect, float Scale, Color Color, Color Tint)
{
    internal bool Blocks { get; init; }

    internal bool Interactable { get; init; }

    /// <summary>This item is the keyboard focus ring round <see cref="Graphic"/>'s widget, not the graphic itself.</summary>
    public bool IsFocusRing { get; init; }
}

/// <summary>
/// Lays out every canvas for the window's size and routes the pointer to the topmost widget under it, each
/// frame before the every-frame callbacks. Works the same with or without a window: the headless host lays
/// out and hit-tests without drawing, and runs the immediate-mode pass with a backend that draws nothing.
/// A press goes to the topmost raycast target under the pointer (later siblings over earlier ones, higher
/// canvas sort orders over lower ones, immediate-mode windows over every canvas); a click is a release over
/// the same button that took the press. <see cref="Input.InputState.PointerOverUi"/> holds from the start of
/// the frame, so physics-step code can ignore a pointer that is on the UI too.
/// </summary>
public static class UiSystem
{
    /// <summary>Window size assumed when nothing says otherwise (the headless host's window).</summary>
    public static readonly (int Width, int Height) DefaultScreenSize = (1280, 720);

    private static readonly ConditionalWeakTable<World, UiContext> Contexts = new();

    /// <summary>Hooks UI layout and pointer routing into the world's frame; <paramref name="screenSize"/> gives the window size in pixels.</summary>
    public static void Install(World world, Func<(int Width, int Height)> screenSize)
    {
        var ui = ContextOf(world);
        ui.ScreenSize = screenSize;
        if (ui.Installed)
        {
            return;
        }

        ui.Installed = true;
        world.Hooks.FrameStart += static w => ContextOf(w).MarkPointerOverUi(w);
        world.Hooks.BeforeUpdate += static w => ContextOf(w).Route(w);

        // A held world's only live UI is the overlay's own (an ad on screen); it still takes the pointer.
        world.Hooks.HeldFrame += static w =>
        {
            var ui = ContextOf(w);
            ui.MarkPointerOverUi(w);
            ui.Route(w);
        };
        world.Hooks.AfterLateUpdate += static w =>
        {
            // Without a renderer nobody draws, yet immediate-mode windows must still take their drags.
            if (w.Renderer is null)
            {
                RunGuiPass(w, NullGuiBackend.Instance);
            }
        };
    }

    /// <summary>Whether <see cref="Install"/> has hooked the UI into this world's frame.</summary>
    public static bool IsInstalled(World world) => ContextOf(world).Installed;

    /// <summary>The window size the UI is laid out for, in pixels.</summary>
    public static (int Width, int Height) ScreenSize(World world) => ContextOf(world).CurrentScreenSize();

    /// <summary>Lays out every active canvas now (the renderer calls it again before drawing, to see this frame's changes).</summary>
    public static void Layout(World world) => ContextOf(world).Layout();

    /// <summary>What the last layout found to draw, bottom first.</summary>
    public static ReadOnlySpan<UiDrawItem> DrawList(World world) => CollectionsMarshal.AsSpan(ContextOf(world).Items);

    /// <summary>Runs the components' immediate-mode pass with <paramref name="backend"/> drawing it.</summary>
    public static void RunGuiPass(World world, IGuiBackend backend)
    {
        var ui = ContextOf(world);
        Gui.BeginPass(world, ui.Gui, backend, ui.CurrentScreenSize());
        try
        {
            world.RunGuiPass();
        }
        finally
        {
            Gui.EndPass();
        }
    }

    /// <summary>The button or slider the keyboard and gamepad focus is on, in the topmost <see cref="MenuScope"/>, or null.</summary>
    public static Behaviour? FocusedWidget(World world) => ContextOf(world).Navigation.Focused;

    /// <summary>Whether the focus is shown (a key moved it since the mouse was last used).</summary>
    public static bool IsFocusVisible(World world) => ContextOf(world).Navigation.Visible;

    /// <summary>Puts the focus, shown, on a button or slider of the topmost menu (a menu that opens on a chosen item).</summary>
    public static void Focus(World world, Behaviour? widget) => ContextOf(world).Navigation.Focus(widget);

    /// <summary>The topmost raycast-target graphic under a window point, from the last layout, or null.</summary>
    public static Graphic? Raycast(World world, Vector2 screenPoint)
    {
        var i = ContextOf(world).RaycastIndex(screenPoint);
        return i < 0 ? null : ContextOf(world).Items[i].Graphic;
    }

    internal static UiContext ContextOf(World world) => Contexts.GetValue(world, static _ => new UiContext());

    internal static bool IsGroupInteractable(SceneObject? obj)
    {
        for (var o = obj; o is not null; o = o.Parent)
        {
            if (o.GetComponent<CanvasGroup>() is { Interactable: false })
            {
                return false;
            }
        }

        return true;
    }
}

/// <summary>The UI state of one world: its canvases, the last layout, and what the pointer is doing.</summary>
internal sealed class UiContext
{
    private readonly List<Canvas> _sorted = [];
    private long _canvasSerial;

    private Button? _pressed;
    private Slider? _dragging;
    private float _dragGrab;
    private Button? _hoveredButton;
    private Slider? _hoveredSlider;
    private bool _pressBeganOnUi;
    private int _scopeSerial;

    public Func<(int Width, int Height)>? ScreenSize { get; set; }

    public bool Installed { get; set; }

    public List<Canvas> Canvases { get; } = [];

    public List<UiDrawItem> Items { get; } = new(256);

    public GuiState Gui { get; } = new();

    public MenuNavigation Navigation { get; } = new();

    public long NextCanvasSerial() => ++_canvasSerial;

    public (int Width, int Height) CurrentScreenSize()
    {
        var size = ScreenSize?.Invoke() ?? UiSystem.DefaultScreenSize;
        return (Math.Max(1, size.Width), Math.Max(1, size.Height));
    }

    public void Layout()
    {
        var (sw, sh) = CurrentScreenSize();
        Items.Clear();
        _sorted.Clear();
        Navigation.BeginLayout();
        _scopeSerial = 0;
        for (var i = 0; i < Canvases.Count; i++)
        {
            var c = Canvases[i];
            var at = _sorted.Count;
            while (at > 0 && (_sorted[at - 1].SortOrder > c.SortOrder ||
                              (_sorted[at - 1].SortOrder == c.SortOrder && _sorted[at - 1].EnableSerial > c.EnableSerial)))
            {
                at--;
            }

            _sorted.Insert(at, c);
        }

        for (var i = 0; i < _sorted.Count; i++)
        {
            var canvas = _sorted[i];
            if (!canvas.IsActiveAndEnabled)
            {
                continue;
            }

            var scale = CanvasScale(canvas, sw, sh);
            canvas.Scale = scale;
            var area = new UiRect(0f, 0f, sw / scale, sh / scale);
            var rt = canvas.SceneObject.GetComponent<RectTransform>() ?? canvas.SceneObject.AddComponent<RectTransform>();
            rt.Rect = area;
            rt.ScreenRect = new UiRect(0f, 0f, sw, sh);
            var root = new Inherited(1f, true, true, Color.White, null, SelectionState.Normal, scale);
            Visit(canvas.SceneObject, area, root, isCanvasRoot: true);
        }
    }

    /// <summary>Scales the reference resolution to the window, between width and height on a log scale.</summary>
    internal static float CanvasScale(Canvas canvas, int sw, int sh)
    {
        var rw = canvas.ReferenceWidth > 0f ? canvas.ReferenceWidth : sw;
        var rh = canvas.ReferenceHeight > 0f ? canvas.ReferenceHeight : sh;
        if (canvas.Scaling == CanvasScaling.Expand)
        {
            return Math.Min(sw / rw, sh / rh);
        }

        var match = Math.Clamp(canvas.MatchWidthOrHeight, 0f, 1f);
        var logW = MathF.Log2(sw / rw);
        var logH = MathF.Log2(sh / rh);
        return MathF.Pow(2f, logW + ((logH - logW) * match));
    }

    public int RaycastIndex(Vector2 p)
    {
        for (var i = Items.Count - 1; i >= 0; i--)
        {
            var item = Items[i];
            if (item.Blocks && item.Graphic.RaycastTarget && item.ScreenRect.Contains(p))
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>
    /// Marks the pointer as over the UI from the last layout, so the physics steps that run before this
    /// frame's routing already know; <see cref="Route"/> then settles it for the frame.
    /// </summary>
    public void MarkPointerOverUi(World world)
    {
        var p = world.Input.MousePosition;
        world.Input.PointerOverUi = _pressed is not null || _dragging is not null || Gui.Dragging || Gui.WindowAt(p) >= 0 ||
                                    RaycastIndex(p) >= 0;
    }

    public void Route(World world)
    {
        Layout();
        var input = world.Input;
        var p = input.MousePosition;
        var down = input.GetMouseButtonDown(MouseButton.Left);
        var up = input.GetMouseButtonUp(MouseButton.Left);
        var held = input.GetMouseButton(MouseButton.Left);

        var overGui = Gui.Dragging || Gui.WindowAt(p) >= 0;
        var hit = overGui ? -1 : RaycastIndex(p);
        Behaviour? handler = null;
        var handlerInteractable = false;
        if (hit >= 0)
        {
            handler = FindHandler(Items[hit].Graphic.SceneObject);
            handlerInteractable = Items[hit].Interactable && handler switch
            {
                Button b => b.Interactable,
                Slider s => s.Interactable,
                _ => false,
            };
        }

        SetHover(handlerInteractable ? handler : null);

        if (down)
        {
            _pressBeganOnUi = overGui || hit >= 0;
            if (handlerInteractable && handler is Button b)
            {
                _pressed = b;
                b.RaisePointerDown();
            }
            else if (handlerInteractable && handler is Slider s)
            {
                _dragging = s;
                s.IsDragging = true;
                _dragGrab = GrabOffset(s, p);
                DragTo(s, p);
            }
        }

        if (_pressed is { IsActiveAndEnabled: false })
        {
            _pressed = null;
        }

        if (_dragging is { } dragged)
        {
            if (!dragged.IsActiveAndEnabled || !dragged.Interactable)
            {
                dragged.IsDragging = false;
                _dragging = null;
            }
            else if (held)
            {
                DragTo(dragged, p);
            }
        }

        if (up)
        {
            if (_pressed is { } was)
            {
                _pressed = null;
                if (was.IsPressed)
                {
                    was.RaisePointerUp();
                }

                if (ReferenceEquals(handler, was))
                {
                    was.Click();
                }
            }

            if (_dragging is { } s)
            {
                DragTo(s, p);
                s.IsDragging = false;
                _dragging = null;
            }
        }

        input.PointerOverUi = overGui || hit >= 0 || _pressed is not null || _dragging is not null ||
                              (_pressBeganOnUi && (held || up));
        if (!held)
        {
            _pressBeganOnUi = false;
        }

        Navigation.Step(world, this);
    }

    /// <summary>The enabled button or slider that a press at a window point would reach, from the last layout, or null.</summary>
    public Behaviour? HandlerAt(Vector2 p)
    {
        var i = RaycastIndex(p);
        return i < 0 || !Items[i].Interactable ? null : FindHandler(Items[i].Graphic.SceneObject);
    }

    private static Behaviour? FindHandler(SceneObject obj)
    {
        for (var o = obj; o is not null; o = o.Parent)
        {
            var components = o.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is Button { IsActiveAndEnabled: true } or Slider { IsActiveAndEnabled: true })
                {
                    return (Behaviour)components[i];
                }
            }

            if (o.GetComponent<Canvas>() is not null)
            {
                break;
            }
        }

        return null;
    }

    private void SetHover(Behaviour? handler)
    {
        var button = handler as Button;
        var slider = handler as Slider;
        if (!ReferenceEquals(_hoveredButton, button))
        {
            if (_hoveredButton is not null)
            {
                _hoveredButton.IsHovered = false;
            }

            _hoveredButton = button;
        }

        if (!ReferenceEquals(_hoveredSlider, slider))
        {
            if (_hoveredSlider is not null)
            {
                _hoveredSlider.IsHovered = false;
            }

            _hoveredSlider = slider;
        }

        if (button is not null)
        {
            button.IsHovered = true;
        }

        if (slider is not null)
        {
            slider.IsHovered = true;
        }
    }

    /// <summary>Grabbing the handle off-centre keeps that offset, so the value does not jump under the finger.</summary>
    private static float GrabOffset(Slider s, Vector2 p)
    {
        if (s.HandleRect is { } handle && handle.SceneObject.ActiveInHierarchy && handle.ScreenRect.Contains(p))
        {
            return p.X - handle.ScreenRect.Center.X;
        }

        return 0f;
    }

    private void DragTo(Slider s, Vector2 p)
    {
        var track = s.TrackScreenRect();
        if (track.Width <= 0f)
        {
            return;
        }

        s.NormalizedValue = (p.X - _dragGrab - track.X) / track.Width;
    }

    private void Visit(SceneObject obj, UiRect parentRect, Inherited inherited, bool isCanvasRoot)
    {
        var rect = parentRect;
        var components = obj.Components;
        Behaviour? stop = null;

        // First the object's own layout and the state it hands down, then its graphics, then the children.
        for (var i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case RectTransform rt when !isCanvasRoot:
                    rect = rt.Resolve(parentRect, inherited.Scale);
                    break;
                case CanvasGroup g:
                    inherited = inherited with
                    {
                        Alpha = inherited.Alpha * g.Alpha,
                        Interactable = inherited.Interactable && g.Interactable,
                        Blocks = inherited.Blocks && g.BlocksRaycasts,
                    };
                    break;
                case MenuScope scope:
                    inherited = inherited with { Scope = scope, ScopeOrder = ++_scopeSerial };
                    break;
                case Button { IsActiveAndEnabled: true } b:
                    if (b.Interactable && b.Focusable && inherited.Interactable && inherited.Blocks)
                    {
                        stop = b;
                    }

                    var state = inherited.Interactable ? b.State : b.PreviewState ?? SelectionState.Disabled;
                    inherited = state == SelectionState.Disabled
                        ? inherited with { Dim = ColorBlock.Multiply(inherited.Dim, b.Colors.Disabled) }
                        : inherited with { StateTarget = b.ResolveTargetGraphic(), State = state, Colors = b.Colors };
                    break;
                case Slider { IsActiveAndEnabled: true } s:
                    PlaceSliderParts(s);
                    if (!s.Interactable || !inherited.Interactable)
                    {
                        inherited = inherited with { Dim = ColorBlock.Multiply(inherited.Dim, ColorBlock.Default.Disabled) };
                    }
                    else
                    {
                        if (inherited.Blocks)
                        {
                            stop = s;
                        }

                        inherited = inherited with
                        {
                            StateTarget = s.HandleRect?.SceneObject.GetComponent<Graphic>(),
                            State = s.IsDragging ? SelectionState.Pressed : s.IsHovered || s.IsFocused ? SelectionState.Highlighted : SelectionState.Normal,
                            Colors = ColorBlock.Default,
                        };
                    }

                    break;
            }
        }

        var screen = new UiRect(rect.X * inherited.Scale, rect.Y * inherited.Scale, rect.Width * inherited.Scale, rect.Height * inherited.Scale);
        var tint = new Color(inherited.Dim.R, inherited.Dim.G, inherited.Dim.B, inherited.Dim.A * inherited.Alpha);
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not Graphic { IsActiveAndEnabled: true } graphic)
            {
                continue;
            }

            var color = graphic.Color;
            if (ReferenceEquals(graphic, inherited.StateTarget))
            {
                color = inherited.Colors.Apply(color, inherited.State);
            }

            Items.Add(new UiDrawItem(graphic, screen, inherited.Scale, ColorBlock.Multiply(color, tint), tint)
            {
                Blocks = inherited.Blocks,
                Interactable = inherited.Interactable,
            });
        }

        if (stop is not null && inherited.Scope is { } menu)
        {
            Navigation.AddStop(stop, screen, menu, inherited.ScopeOrder);
        }

        var t = obj.Transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).SceneObject;
            if (!child.ActiveInHierarchy || !child.IsAlive || child.GetComponent<Canvas>() is { Enabled: true })
            {
                // A canvas inside a canvas is laid out as a root of its own, in its own sort order.
                continue;
            }

            Visit(child, rect, inherited, isCanvasRoot: false);
        }

        // Over the widget and its label, under whatever is drawn after it.
        if (stop is not null && Navigation.Rings(stop) && RingedGraphic(stop) is { } ringed)
        {
            Items.Add(new UiDrawItem(ringed, screen, inherited.Scale, FocusRingColor, tint) { IsFocusRing = true });
        }
    }

    /// <summary>The focus ring's colour: a warm light that reads on the dark panels and the bright buttons alike.</summary>
    internal static readonly Color FocusRingColor = new(1f, 0.86f, 0.35f, 1f);

    private static Graphic? RingedGraphic(Behaviour widget) => widget switch
    {
        Button b => b.ResolveTargetGraphic(),
        Slider s => s.HandleRect?.SceneObject.GetComponent<Graphic>() ?? s.SceneObject.GetComponent<Graphic>(),
        _ => null,
    };

    private static void PlaceSliderParts(Slider s)
    {
        var t = Math.Clamp(s.NormalizedValue, 0f, 1f);
        if (s.FillRect is { } fill)
        {
            fill.AnchorMin = fill.AnchorMin with { X = 0f };
            fill.AnchorMax = fill.AnchorMax with { X = t };
        }

        if (s.HandleRect is { } handle)
        {
            handle.AnchorMin = handle.AnchorMin with { X = t };
            handle.AnchorMax = handle.AnchorMax with { X = t };
        }
    }

    private readonly record struct Inherited(
        float Alpha,
        bool Interactable,
        bool Blocks,
        Color Dim,
        Graphic? StateTarget,
        SelectionState State,
        float Scale)
    {
        public ColorBlock Colors { get; init; } = ColorBlock.Default;

        /// <summary>The innermost menu this object is in, and the order it was met in the layout (later is on top).</summary>
        public MenuScope? Scope { get; init; }

        public int ScopeOrder { get; init; }
    }
}
