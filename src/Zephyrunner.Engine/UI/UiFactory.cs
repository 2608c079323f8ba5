using System.Numerics;
using Zephyrunner.Engine.Core;
using Zephyrunner.Engine.Rendering;

namespace Zephyrunner.Engine.UI;

/// <summary>Anchor points of a parent rect (x right, y down), for <see cref="UiLayout.At"/>.</summary>
public static class Anchors
{
    public static readonly Vector2 TopLeft = new(0f, 0f);
    public static readonly Vector2 Top = new(0.5f, 0f);
    public static readonly Vector2 TopRight = new(1f, 0f);
    public static readonly Vector2 Left = new(0f, 0.5f);
    public static readonly Vector2 Center = new(0.5f, 0.5f);
    public static readonly Vector2 Right = new(1f, 0.5f);
    public static readonly Vector2 BottomLeft = new(0f, 1f);
    public static readonly Vector2 Bottom = new(0.5f, 1f);
    public static readonly Vector2 BottomRight = new(1f, 1f);
}

/// <summary>
/// Where a widget goes, as one value: anchors, pivot, offset and size in canvas units. <see cref="At"/> pins a
/// fixed-size widget to a point of its parent (it stays there when the window is resized); <see cref="Fill"/>
/// stretches it over the parent with margins.
/// </summary>
public readonly record struct UiLayout(Vector2 AnchorMin, Vector2 AnchorMax, Vector2 Pivot, Vector2 Position, Vector2 Size)
{
    /// <summary>A fixed-size widget whose pivot (by default the anchor itself) sits <paramref name="position"/> from the anchor.</summary>
    public static UiLayout At(Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null) =>
        new(anchor, anchor, pivot ?? anchor, position, size);

    /// <summary>Stretched over the parent, inset by the margins.</summary>
    public static UiLayout Fill(float left = 0f, float top = 0f, float right = 0f, float bottom = 0f) =>
        new(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), new Vector2((left - right) / 2f, (top - bottom) / 2f), new Vector2(-(left + right), -(top + bottom)));

    /// <summary>Stretched over the parent with the same margin on every side.</summary>
    public static UiLayout Inset(float margin) => Fill(margin, margin, margin, margin);

    public void ApplyTo(RectTransform rt)
    {
        rt.AnchorMin = AnchorMin;
        rt.AnchorMax = AnchorMax;
        rt.Pivot = Pivot;
        rt.AnchoredPosition = Position;
        rt.SizeDelta = Size;
    }
}

/// <summary>The game's UI colours: night-sky panels, a sunset-orange call to action, sky and teal accents.</summary>
public static class UiPalette
{
    public static readonly Color Night = Color.FromBytes(0x0E, 0x17, 0x26);
    public static readonly Color Panel = Color.FromBytes(0x14, 0x1F, 0x33, 0xEB);
    public static readonly Color PanelRaised = Color.FromBytes(0x22, 0x33, 0x52);
    public static readonly Color Primary = Color.FromBytes(0xFF, 0x9F, 0x1C);
    public static readonly Color Secondary = Color.FromBytes(0x2E, 0xB8, 0xAB);
    public static readonly Color Accent = Color.FromBytes(0x5B, 0xC0, 0xEB);
    public static readonly Color Success = Color.FromBytes(0x3D, 0xC9, 0x7A);
    public static readonly Color Danger = Color.FromBytes(0xE6, 0x39, 0x46);
    public static readonly Color Warning = Color.FromBytes(0xFF, 0xD1, 0x66);
    public static readonly Color Text = Color.FromBytes(0xF4, 0xF7, 0xFB);
    public static readonly Color TextMuted = Color.FromBytes(0xA9, 0xB8, 0xCF);
    public static readonly Color TextDark = Color.FromBytes(0x1B, 0x1F, 0x2E);
    public static readonly Color Track = new(1f, 1f, 1f, 0.14f);
    public static readonly Color Shadow = new(0f, 0f, 0f, 0.38f);
}

/// <summary>The looks a factory button can take.</summary>
public enum ButtonStyle
{
    /// <summary>The main action of a panel (play, buy).</summary>
    Primary,
    Secondary,
    Success,
    Danger,

    /// <summary>A quiet action on a raised panel colour (back, close).</summary>
    Ghost,
}

/// <summary>
/// Builds the game's panels concisely and consistently: rounded corners, soft drop shadows, the
/// <see cref="UiPalette"/> colours and bold labels. Every method makes a named child of
/// <paramref name="parent"/>, places it with a <see cref="UiLayout"/> and returns the main component, so scene
/// builders read as the panel they build:
/// <code>
/// var panel = UiFactory.Panel(canvas, "GaragePanel", UiLayout.Inset(40));
/// UiFactory.Button(panel.SceneObject, "Play", "PLAY", gm.PlayGame, UiLayout.At(Anchors.BottomRight, new(-30, -30), new(240, 72)));
/// </code>
/// </summary>
public static class UiFactory
{
    /// <summary>Corner radius of panels, in canvas units.</summary>
    public const float PanelRadius = 18f;

    /// <summary>Corner radius of buttons, in canvas units.</summary>
    public const float ButtonRadius = 14f;

    public static readonly UiShadow PanelShadow = new(new Vector2(0f, 6f), 18f, UiPalette.Shadow);

    public static readonly UiShadow ButtonShadow = new(new Vector2(0f, 4f), 8f, UiPalette.Shadow with { A = 0.3f });

    /// <summary>A root object with a canvas at the 1280×720 reference resolution.</summary>
    public static Canvas Canvas(World world, string name = "Canvas", int sortOrder = 0)
    {
        var obj = world.CreateObject(name);
        obj.AddComponent<RectTransform>();
        var canvas = obj.AddComponent<Canvas>();
        canvas.SortOrder = sortOrder;
        return canvas;
    }

    /// <summary>An empty container: a rect to group and place widgets by.</summary>
    public static RectTransform Group(SceneObject parent, string name, UiLayout layout)
    {
        var obj = parent.CreateChild(name);
        var rt = obj.AddComponent<RectTransform>();
        layout.ApplyTo(rt);
        return rt;
    }

    /// <summary>A rounded panel with a soft shadow; it takes clicks, so nothing behind it reacts to them.</summary>
    public static Image Panel(SceneObject parent, string name, UiLayout layout, Color? color = null, bool shadow = true)
    {
        var image = Image(parent, name, layout, color ?? UiPalette.Panel, cornerRadius: PanelRadius);
        image.Shadow = shadow ? PanelShadow : null;
        return image;
    }

    /// <summary>A plain or textured image.</summary>
    public static Image Image(SceneObject parent, string name, UiLayout layout, Color color, Texture2D? texture = null, float cornerRadius = 0f)
    {
        var rt = Group(parent, name, layout);
        var image = rt.SceneObject.AddComponent<Image>();
        image.Color = color;
        image.Texture = texture;
        image.CornerRadius = cornerRadius;
        return image;
    }

    /// <summary>A texture shown as it is (banners); draws nothing until a texture is set.</summary>
    public static RawImage RawImage(SceneObject parent, string name, UiLayout layout, Texture2D? texture = null)
    {
        var rt = Group(parent, name, layout);
        var raw = rt.SceneObject.AddComponent<RawImage>();
        raw.Texture = texture;
        return raw;
    }

    /// <summary>A text label with a faint shadow for legibility over the world; rich text is on.</summary>
    public static Text Label(
        SceneObject parent,
        string name,
        string text,
        UiLayout layout,
        float fontSize = 24f,
        TextAnchor alignment = TextAnchor.MiddleCenter,
        Color? color = null,
        bool bold = false)
    {
        var rt = Group(parent, name, layout);
        var label = rt.SceneObject.AddComponent<Text>();
        label.Value = text;
        label.FontSize = fontSize;
        label.Alignment = alignment;
        label.Color = color ?? UiPalette.Text;
        label.Bold = bold;
        label.Shadow = new Color(0f, 0f, 0f, 0.35f);
        return label;
    }

    /// <summary>
    /// A rounded button with a centred bold label (child "Label") that shrinks to fit; <paramref name="onClick"/>
    /// may be null.
    /// </summary>
    public static Button Button(
        SceneObject parent,
        string name,
        string label,
        Action? onClick,
        UiLayout layout,
        ButtonStyle style = ButtonStyle.Primary,
        float fontSize = 26f)
    {
        var (fill, ink) = Colors(style);
        var background = Image(parent, name, layout, fill, cornerRadius: ButtonRadius);
        background.Shadow = style == ButtonStyle.Ghost ? null : ButtonShadow;
        var button = background.SceneObject.AddComponent<Button>();
        button.TargetGraphic = background;
        if (onClick is not null)
        {
            button.AddListener(onClick);
        }

        var text = Label(background.SceneObject, "Label", label, UiLayout.Inset(6f), fontSize, TextAnchor.MiddleCenter, ink, bold: true);
        text.Shadow = ink == UiPalette.TextDark ? null : new Color(0f, 0f, 0f, 0.25f);
        text.BestFit = true;
        return button;
    }

    /// <summary>
    /// A round button with one big glyph or short word (◀ ▶ for choosers, pedals and steering on the HUD).
    /// Hold buttons listen to <see cref="UI.Button.PointerDown"/> and <see cref="UI.Button.PointerUp"/>.
    /// </summary>
    public static Button RoundButton(SceneObject parent, string name, string glyph, Action? onClick, UiLayout layout, ButtonStyle style = ButtonStyle.Ghost, float fontSize = 30f)
    {
        var button = Button(parent, name, glyph, onClick, layout, style, fontSize);
        var image = (Image)button.TargetGraphic!;
        image.CornerRadius = Math.Min(layout.Size.X, layout.Size.Y) / 2f;
        return button;
    }

    /// <summary>
    /// A pill-shaped read-out (cash, timers, counts): a rounded chip with a one-line bold label (child "Label")
    /// that shrinks to fit, which is returned.
    /// </summary>
    public static Text Pill(SceneObject parent, string name, string text, UiLayout layout, Color? color = null, Color? textColor = null, float fontSize = 22f)
    {
        var chip = Image(parent, name, layout, color ?? UiPalette.PanelRaised, cornerRadius: Math.Min(layout.Size.X, layout.Size.Y) / 2f);
        chip.Shadow = ButtonShadow;
        chip.RaycastTarget = false;
        var label = Label(chip.SceneObject, "Label", text, UiLayout.Fill(12f, 0f, 12f, 0f), fontSize, TextAnchor.MiddleCenter, textColor ?? UiPalette.Text, bold: true);
        label.Wrap = false;
        label.BestFit = true;
        return label;
    }

    /// <summary>A full-screen dimmer that swallows clicks; put a popup panel after it, as its sibling or child.</summary>
    public static Image Overlay(SceneObject parent, string name = "Overlay", float alpha = 0.55f) =>
        Image(parent, name, UiLayout.Fill(), UiPalette.Night with { A = alpha });

    /// <summary>
    /// A horizontal slider: a pill track, a fill up to the value and a round handle. The whole rect takes the
    /// pointer, so a press anywhere on it jumps to that value and a drag follows the finger.
    /// </summary>
    public static Slider Slider(
        SceneObject parent,
        string name,
        UiLayout layout,
        float value = 0f,
        Action<float>? onChanged = null,
        float min = 0f,
        float max = 1f,
        bool wholeNumbers = false,
        Color? fillColor = null)
    {
        const float handle = 28f;
        const float track = 10f;
        var hit = Image(parent, name, layout, Rendering.Color.Clear);
        var obj = hit.SceneObject;
        Image(obj, "Background", TrackLayout(0f, track), UiPalette.Track, cornerRadius: track / 2f);
        var fillArea = Group(obj, "Fill Area", UiLayout.Fill(handle / 2f, 0f, handle / 2f, 0f));
        var fill = Image(fillArea.SceneObject, "Fill", new UiLayout(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(-handle / 2f, 0f), new Vector2(handle / 2f, track)), fillColor ?? UiPalette.Primary, cornerRadius: track / 2f);
        var slideArea = Group(obj, "Handle Slide Area", UiLayout.Fill(handle / 2f, 0f, handle / 2f, 0f));
        var knob = Image(slideArea.SceneObject, "Handle", UiLayout.At(new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(handle, handle), Anchors.Center), UiPalette.Text, cornerRadius: handle / 2f);
        knob.Shadow = ButtonShadow;
        var slider = obj.AddComponent<Slider>();
        slider.MinValue = min;
        slider.MaxValue = max;
        slider.WholeNumbers = wholeNumbers;
        slider.FillRect = fill.SceneObject.GetComponent<RectTransform>();
        slider.HandleRect = knob.SceneObject.GetComponent<RectTransform>();
        slider.SetWithoutNotify(value);
        if (onChanged is not null)
        {
            slider.AddListener(onChanged);
        }

        return slider;
    }

    /// <summary>
    /// A gauge: a rounded track with a filled image inside (child "Fill"), returned so its fill amount can be
    /// set. Radial gauges on a square rect come out round.
    /// </summary>
    public static Image Gauge(SceneObject parent, string name, UiLayout layout, Color color, FillMethod method = FillMethod.Horizontal, float amount = 1f, float cornerRadius = 8f)
    {
        var trackImage = Image(parent, name, layout, UiPalette.Track, cornerRadius: cornerRadius);
        var inset = method == FillMethod.Radial360 ? 0f : 3f;
        var fill = Image(trackImage.SceneObject, "Fill", UiLayout.Inset(inset), color, cornerRadius: Math.Max(0f, cornerRadius - inset));
        fill.Filled = true;
        fill.FillMethod = method;
        fill.FillAmount = amount;
        fill.RaycastTarget = false;
        return fill;
    }

    private static UiLayout TrackLayout(float inset, float height) =>
        new(new Vector2(0f, 0.5f), new Vector2(1f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(-2f * inset, height));

    private static (Color Fill, Color Ink) Colors(ButtonStyle style) => style switch
    {
        ButtonStyle.Secondary => (UiPalette.Secondary, UiPalette.Text),
        ButtonStyle.Success => (UiPalette.Success, UiPalette.Text),
        ButtonStyle.Danger => (UiPalette.Danger, UiPalette.Text),
        ButtonStyle.Ghost => (UiPalette.PanelRaised, UiPalette.Text),
        _ => (UiPalette.Primary, UiPalette.TextDark),
    };
}
