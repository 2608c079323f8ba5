using System.Numerics;
using Zephyrunner.Engine.Core;
using Zephyrunner.Engine.Input;
using Zephyrunner.Engine.Rendering;

namespace Zephyrunner.Engine.UI;

/// <summary>How an immediate-mode label or box draws its text. Copy one to change it for a single use.</summary>
public sealed class GuiStyle
{
    public GuiStyle()
    {
    }

    public GuiStyle(GuiStyle other)
    {
        FontSize = other.FontSize;
        TextColor = other.TextColor;
        Alignment = other.Alignment;
        Bold = other.Bold;
        Wrap = other.Wrap;
    }

    /// <summary>Size in window pixels.</summary>
    public float FontSize { get; set; } = 14f;

    public Color TextColor { get; set; } = new(0.92f, 0.94f, 0.97f);

    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;

    public bool Bold { get; set; }

    public bool Wrap { get; set; } = true;
}

/// <summary>The look of the immediate-mode widgets: text styles and the colours of boxes and windows.</summary>
public sealed class GuiSkin
{
    public GuiStyle Label { get; } = new();

    public GuiStyle Box { get; } = new() { Alignment = TextAnchor.UpperCenter };

    public GuiStyle WindowTitle { get; } = new() { Alignment = TextAnchor.MiddleCenter, Bold = true };

    public Color BoxColor { get; set; } = new(0.07f, 0.09f, 0.14f, 0.78f);

    public Color WindowColor { get; set; } = new(0.07f, 0.09f, 0.14f, 0.82f);

    /// <summary>Corner radius of boxes and windows, in pixels.</summary>
    public float CornerRadius { get; set; } = 6f;

    /// <summary>Height of a window's title bar (the default drag area), in pixels.</summary>
    public float TitleHeight { get; set; } = 20f;
}

/// <summary>What draws the immediate-mode pass; the headless host uses one that draws nothing.</summary>
public interface IGuiBackend
{
    void DrawBox(UiRect rect, Color color, float cornerRadius);

    void DrawText(UiRect rect, string text, GuiStyle style, Color color);

    /// <summary>Limits drawing to a rect until the matching <see cref="PopClip"/>.</summary>
    void PushClip(UiRect rect);

    void PopClip();
}

/// <summary>A backend that draws nothing: layout, drags and clicks still work.</summary>
public sealed class NullGuiBackend : IGuiBackend
{
    public static readonly NullGuiBackend Instance = new();

    public void DrawBox(UiRect rect, Color color, float cornerRadius)
    {
    }

    public void DrawText(UiRect rect, string text, GuiStyle style, Color color)
    {
    }

    public void PushClip(UiRect rect)
    {
    }

    public void PopClip()
    {
    }
}

/// <summary>What the immediate-mode windows of one world remember between passes.</summary>
internal sealed class GuiState
{
    private readonly List<(int Id, UiRect Rect)> _lastWindows = [];
    private readonly List<(int Id, UiRect Rect)> _windows = [];

    public int DraggingId { get; set; } = -1;

    public Vector2 Grab { get; set; }

    public bool Dragging => DraggingId >= 0;

    public void BeginPass() => _windows.Clear();

    public void EndPass()
    {
        _lastWindows.Clear();
        _lastWindows.AddRange(_windows);
        if (Dragging && !Drawn(DraggingId))
        {
            // The window being dragged was not drawn this pass (its component went away).
            DraggingId = -1;
        }
    }

    private bool Drawn(int id)
    {
        for (var i = 0; i < _windows.Count; i++)
        {
            if (_windows[i].Id == id)
            {
                return true;
            }
        }

        return false;
    }

    public void AddWindow(int id, UiRect rect) => _windows.Add((id, rect));

    /// <summary>The id of the topmost window drawn in the last pass under a point, or -1.</summary>
    public int WindowAt(Vector2 p)
    {
        for (var i = _lastWindows.Count - 1; i >= 0; i--)
        {
            if (_lastWindows[i].Rect.Contains(p))
            {
                return _lastWindows[i].Id;
            }
        }

        return -1;
    }
}

/// <summary>
/// Immediate-mode UI for components' <c>OnGui</c>: windows the player can drag, labels and boxes, in window
/// pixels. Calls are valid only inside the UI pass; inside a window's contents, rects are relative to the
/// window. A window is dragged by the area its contents name with <see cref="DragWindow(UiRect)"/>, and it is
/// kept inside the screen so it can never be dragged out of reach.
/// </summary>
public static class Gui
{
    public static readonly GuiSkin DefaultSkin = new();

    [ThreadStatic]
    private static Pass? _pass;

    /// <summary>The skin of the running pass.</summary>
    public static GuiSkin Skin => DefaultSkin;

    /// <summary>Tints everything drawn after it in this pass (white at the start of every pass).</summary>
    public static Color Color
    {
        get => Current.Color;
        set => Current.Color = value;
    }

    public static float ScreenWidth => Current.ScreenWidth;

    public static float ScreenHeight => Current.ScreenHeight;

    /// <summary>
    /// Draws a window at <paramref name="rect"/> with <paramref name="contents"/> inside; when the player drags
    /// it, <paramref name="rect"/> is updated. Cache the contents delegate: a method group makes a new one per call.
    /// </summary>
    public static void Window(int id, ref UiRect rect, string title, Action<int> contents)
    {
        var pass = Current;
        if (pass.InWindow)
        {
            throw new InvalidOperationException("Gui.Window cannot be called inside another window");
        }

        var state = pass.State;
        var input = pass.World!.Input;
        var mouse = input.MousePosition;
        if (state.DraggingId == id)
        {
            if (input.GetMouseButton(MouseButton.Left))
            {
                rect = rect with { X = mouse.X - state.Grab.X, Y = mouse.Y - state.Grab.Y };
            }
            else
            {
                state.DraggingId = -1;
            }
        }

        rect = KeepOnScreen(rect, pass.ScreenWidth, pass.ScreenHeight);
        var skin = Skin;
        pass.Backend.DrawBox(rect, Tint(skin.WindowColor, pass.Color), skin.CornerRadius);
        if (!string.IsNullOrEmpty(title))
        {
            pass.Backend.DrawText(rect with { Height = skin.TitleHeight }, title, skin.WindowTitle, Tint(skin.WindowTitle.TextColor, pass.Color));
        }

        pass.BeginWindow(id, rect);
        pass.Backend.PushClip(rect);
        try
        {
            contents(id);
        }
        finally
        {
            pass.Backend.PopClip();
            pass.EndWindow();
        }

        if (pass.DragArea is { } area && state.DraggingId < 0 && input.GetMouseButtonDown(MouseButton.Left) &&
            area.Contains(mouse) && state.WindowAt(mouse) == id)
        {
            state.DraggingId = id;
            state.Grab = new Vector2(mouse.X - rect.X, mouse.Y - rect.Y);
        }

        state.AddWindow(id, rect);
    }

    /// <summary>Makes part of the current window (in window coordinates) the area that drags it.</summary>
    public static void DragWindow(UiRect area)
    {
        var pass = Current;
        if (!pass.InWindow)
        {
            throw new InvalidOperationException("Gui.DragWindow belongs inside a window's contents");
        }

        pass.DragArea = area.Offset(pass.Origin.X, pass.Origin.Y).Intersect(pass.WindowRect);
    }

    /// <summary>Makes the title bar the drag area.</summary>
    public static void DragWindow() => DragWindow(new UiRect(0f, 0f, Current.WindowRect.Width, Skin.TitleHeight));

    public static void Label(UiRect rect, string text, GuiStyle style)
    {
        var pass = Current;
        pass.Backend.DrawText(pass.ToScreen(rect), text, style, Tint(style.TextColor, pass.Color));
    }

    public static void Label(UiRect rect, string text, Color color, float size)
    {
        var pass = Current;
        var style = pass.ScratchStyle;
        style.FontSize = size;
        style.TextColor = color;
        style.Alignment = Skin.Label.Alignment;
        style.Bold = false;
        pass.Backend.DrawText(pass.ToScreen(rect), text, style, Tint(color, pass.Color));
    }

    public static void Box(UiRect rect, string text = "")
    {
        var pass = Current;
        var skin = Skin;
        var screen = pass.ToScreen(rect);
        pass.Backend.DrawBox(screen, Tint(skin.BoxColor, pass.Color), skin.CornerRadius);
        if (text.Length > 0)
        {
            pass.Backend.DrawText(screen, text, skin.Box, Tint(skin.Box.TextColor, pass.Color));
        }
    }

    internal static void BeginPass(World world, GuiState state, IGuiBackend backend, (int Width, int Height) screen)
    {
        _pass ??= new Pass();
        _pass.Begin(world, state, backend, screen.Width, screen.Height);
        state.BeginPass();
    }

    internal static void EndPass()
    {
        if (_pass is { World: not null } pass)
        {
            pass.State.EndPass();
            pass.End();
        }
    }

    private static Pass Current => _pass is { World: not null } pass
        ? pass
        : throw new InvalidOperationException("Gui calls belong inside OnGui");

    private static Color Tint(Color c, Color by) => ColorBlock.Multiply(c, by);

    private static UiRect KeepOnScreen(UiRect rect, float sw, float sh)
    {
        var x = Math.Clamp(rect.X, 0f, Math.Max(0f, sw - rect.Width));
        var y = Math.Clamp(rect.Y, 0f, Math.Max(0f, sh - rect.Height));
        return rect with { X = x, Y = y };
    }

    private sealed class Pass
    {
        public World? World { get; private set; }

        public GuiState State { get; private set; } = null!;

        public IGuiBackend Backend { get; private set; } = NullGuiBackend.Instance;

        public Color Color { get; set; } = Color.White;

        public float ScreenWidth { get; private set; }

        public float ScreenHeight { get; private set; }

        public GuiStyle ScratchStyle { get; } = new();

        public bool InWindow { get; private set; }

        public Vector2 Origin { get; private set; }

        public UiRect WindowRect { get; private set; }

        public UiRect? DragArea { get; set; }

        public void Begin(World world, GuiState state, IGuiBackend backend, int width, int height)
        {
            World = world;
            State = state;
            Backend = backend;
            Color = Color.White;
            ScreenWidth = width;
            ScreenHeight = height;
            InWindow = false;
            Origin = Vector2.Zero;
        }

        public void End()
        {
            World = null;
            Backend = NullGuiBackend.Instance;
        }

        public void BeginWindow(int id, UiRect rect)
        {
            InWindow = true;
            WindowRect = rect;
            Origin = new Vector2(rect.X, rect.Y);
            DragArea = null;
        }

        public void EndWindow()
        {
            InWindow = false;
            Origin = Vector2.Zero;
        }

        public UiRect ToScreen(UiRect rect) => rect.Offset(Origin.X, Origin.Y);
    }
}
