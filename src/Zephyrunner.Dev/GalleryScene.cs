/*
 * Build lays out one screen of six cards, two rows of three, with a GalleryController behind them
 * that turns widget events into text. The helpers that make live widgets draw their card, then
 * hand the labels, gauges and group that change to the controller through its properties. Clicks,
 * holds and slider moves call back into the controller, which writes the new state to those same
 * references. Its OnUpdate also times the held button and drives the two live gauges. Positions
 * come from At in gallery units or Inside in card units, and the column and row constants convert
 * between them. The sky and banner pictures are computed pixel by pixel.
 */
using System.Globalization;
using System.Numerics;
using Zephyrunner.Engine.Core;
using Zephyrunner.Engine.Rendering;
using Zephyrunner.Engine.UI;
using Zephyrunner.Game.gameplay.world;

namespace Zephyrunner.Dev;

/// <summary>
/// The widget gallery: every UI widget in each of its states on one screen, for judging the look and for
/// window tests that click and drag. The interactive widgets sit directly under "Canvas/Gallery" with
/// stable names: "ClickMe" (adds one to "ClickCount"), "Hold" (reports in "HoldState"), "Volume" (shown in
/// "VolumeValue"), "Steps" (shown in "StepsValue"), "Fade" (fades the group "Faded"), "Less" and "More"
/// (change the pill "Cash"), and "Corner", which is anchored to the bottom-right corner.
/// </summary>
public static class GalleryScene
{
    public const string Name = "gallery";

    /// <summary>
    /// Left edges of the cards in the 1280-unit layout. With cards 380 wide the gaps are 30 (40 +
    /// 380 = 420, next card at 450), and the last card ends at 1240, which leaves the same margin
    /// of 40 as on the left.
    /// </summary>
    private const float Column0 = 40f;
    private const float Column1 = 450f;
    private const float Column2 = 860f;
    /// <summary>
    /// Top edges of the cards. The first row ends at 96 + 272 = 368, 16 above the second, and the
    /// second ends at 656, which leaves the bottom strip of the 720 units to the "Corner" panel.
    /// </summary>
    private const float Row0 = 96f;
    private const float Row1 = 384f;
    private const float CardWidth = 380f;
    private const float CardHeight = 272f;

    public static void Build(World world)
    {
        var canvas = UiFactory.Canvas(world);

        // The gallery is laid out for 1280×720 and must fit whole in any window shape.
        canvas.Scaling = CanvasScaling.Expand;
        var root = canvas.SceneObject;
        UiFactory.Image(root, "Sky", UiLayout.Fill(), Color.White, SkyTexture());
        var gallery = UiFactory.Group(root, "Gallery", UiLayout.Fill()).SceneObject;
        // Added before the widgets because their callbacks are bound to this instance as they are
        // built.
        var controller = gallery.AddComponent<GalleryController>();

        UiFactory.Label(gallery, "Title", "<b>Zephyrunner</b>  widget gallery", At(110f, 22f, 700f, 48f), 34f, TextAnchor.MiddleLeft);
        UiFactory.Label(gallery, "Subtitle", "Every widget in its states. Click, hold, drag; the frame-rate window drags too.", At(112f, 60f, 900f, 26f), 17f, TextAnchor.MiddleLeft, UiPalette.TextMuted);

        UiFactory.RoundButton(gallery, "Less", "◀", () => controller.AddCash(-500), At(944f, 30f, 44f, 44f), ButtonStyle.Ghost, 20f);
        controller.Cash = UiFactory.Pill(gallery, "Cash", "", At(998f, 30f, 188f, 44f), textColor: UiPalette.Warning);
        UiFactory.RoundButton(gallery, "More", "▶", () => controller.AddCash(500), At(1196f, 30f, 44f, 44f), ButtonStyle.Ghost, 20f);
        // A change of zero writes the starting amount through the same formatting as later
        // changes, so the pill opens with "★ 12,500". It has to follow the assignment of
        // controller.Cash, which AddCash uses without a null check.
        controller.AddCash(0);

        BuildButtons(gallery, controller);
        BuildSliders(gallery, controller);
        BuildImages(gallery, controller);
        BuildRichText(gallery);
        BuildRawImages(gallery);
        BuildGroups(gallery, controller);

        var corner = UiFactory.Panel(gallery, "Corner", UiLayout.At(Anchors.BottomRight, new Vector2(-12f, -10f), new Vector2(250f, 36f)), UiPalette.PanelRaised);
        UiFactory.Label(corner.SceneObject, "Label", "anchored bottom-right ↘", UiLayout.Inset(4f), 17f, TextAnchor.MiddleCenter, UiPalette.Warning);

        var fps = world.CreateObject("FPS");
        fps.AddComponent<FPSDisplay>();
    }

    /// <summary>
    /// Returns the panel's own object, so callers can parent widgets to it and place them with
    /// Inside. The title takes the units from 12 to 42 below the card's top, so content starts at
    /// about 50.
    /// </summary>
    private static SceneObject Card(SceneObject parent, string name, string title, float x, float y)
    {
        var card = UiFactory.Panel(parent, name, At(x, y, CardWidth, CardHeight)).SceneObject;
        UiFactory.Label(card, "Title", title, Inside(20f, 12f, CardWidth - 40f, 30f), 21f, TextAnchor.MiddleLeft, UiPalette.Accent, bold: true);
        return card;
    }

    /// <summary>A place on the gallery in 1280×720 units from its top-left, kept centred on wider windows.</summary>
    private static UiLayout At(float x, float y, float w, float h) =>
        UiLayout.At(Anchors.Top, new Vector2(x - 640f, y), new Vector2(w, h), Anchors.TopLeft);

    /// <summary>A place inside a card, from the card's top-left.</summary>
    private static UiLayout Inside(float x, float y, float w, float h) => UiLayout.At(Anchors.TopLeft, new Vector2(x, y), new Vector2(w, h));

    private static void BuildButtons(SceneObject gallery, GalleryController controller)
    {
        var card = Card(gallery, "ButtonsCard", "Buttons", Column0, Row0);
        string[] names = ["Normal", "Hover", "Pressed", "Disabled"];
        SelectionState[] states = [SelectionState.Normal, SelectionState.Highlighted, SelectionState.Pressed, SelectionState.Disabled];
        for (var i = 0; i < names.Length; i++)
        {
            // These four are samples with no click handler. Names and states are paired by index,
            // so both arrays must keep the same order and length. The last button spans 278 to
            // 358, inside the 380-unit card.
            var b = UiFactory.Button(card, names[i], names[i], null, Inside(20f + (i * 86f), 52f, 80f, 40f), ButtonStyle.Secondary, 15f);
            b.PreviewState = states[i];
            b.Interactable = states[i] != SelectionState.Disabled;
        }

        // The live widgets hang under the gallery, not the card, to keep their paths short and
        // stable. Their places therefore add the card's corner by hand: "ClickMe" lands at (60,
        // 208), which is (20, 112) inside the card. Moving a card through its constants moves them
        // with it.
        var x = Column0 + 20f;
        var y = Row0 + 112f;
        UiFactory.Button(gallery, "ClickMe", "Click me", controller.CountClick, At(x, y, 180f, 56f));
        controller.ClickCount = UiFactory.Label(gallery, "ClickCount", "0", At(x + 196f, y - 4f, 70f, 48f), 40f, TextAnchor.MiddleCenter, UiPalette.Text, bold: true);
        UiFactory.Label(gallery, "ClickCaption", "clicks", At(x + 266f, y + 6f, 80f, 40f), 18f, TextAnchor.MiddleLeft, UiPalette.TextMuted);
        UiFactory.Label(gallery, "ClickHint", "counted on release", At(x + 196f, y + 40f, 170f, 20f), 12f, TextAnchor.MiddleLeft, UiPalette.TextMuted);

        var hold = UiFactory.Button(gallery, "Hold", "Hold me", null, At(x, y + 76f, 180f, 56f), ButtonStyle.Secondary);
        // Holding needs both edges of the press, so the two pointer events are used and the click
        // handler stays null.
        hold.PointerDown += controller.HoldDown;
        hold.PointerUp += controller.HoldUp;
        controller.HoldState = UiFactory.Label(gallery, "HoldState", "released", At(x + 196f, y + 76f, 170f, 56f), 18f, TextAnchor.MiddleLeft, UiPalette.TextMuted);
    }

    private static void BuildSliders(SceneObject gallery, GalleryController controller)
    {
        var card = Card(gallery, "SlidersCard", "Sliders", Column1, Row0);
        var x = Column1 + 20f;
        var y = Row0 + 52f;
        UiFactory.Label(gallery, "VolumeCaption", "Volume", At(x, y, 200f, 24f), 17f, TextAnchor.MiddleLeft, UiPalette.TextMuted);
        controller.VolumeValue = UiFactory.Label(gallery, "VolumeValue", "50%", At(x + 240f, y, 100f, 24f), 18f, TextAnchor.MiddleRight, UiPalette.Text, bold: true);
        // The caption "50%" is typed by hand to match the starting value 0.5, so change the two
        // together. The label is assigned before the slider exists because VolumeChanged writes to
        // it without a null check.
        UiFactory.Slider(gallery, "Volume", At(x, y + 24f, 340f, 40f), 0.5f, controller.VolumeChanged);

        y += 76f;
        UiFactory.Label(gallery, "StepsCaption", "Steps (whole numbers 0–10)", At(x, y, 260f, 24f), 17f, TextAnchor.MiddleLeft, UiPalette.TextMuted);
        controller.StepsValue = UiFactory.Label(gallery, "StepsValue", "3", At(x + 240f, y, 100f, 24f), 18f, TextAnchor.MiddleRight, UiPalette.Text, bold: true);
        // As with the volume, the typed "3" must match the starting value. The range 0 to 10 is
        // passed here and the whole-number setting matches the rounded text in StepsChanged.
        UiFactory.Slider(gallery, "Steps", At(x, y + 24f, 340f, 40f), 3f, controller.StepsChanged, 0f, 10f, wholeNumbers: true, fillColor: UiPalette.Secondary);

        y += 76f;
        // This slider belongs to the card, so y is turned back into card units by taking off Row0:
        // 300 - 96 = 204. The slider below it ends at 268, just inside the card's 272.
        UiFactory.Label(card, "DisabledCaption", "Not interactable", Inside(20f, y - Row0, 260f, 24f), 17f, TextAnchor.MiddleLeft, UiPalette.TextMuted);
        var disabled = UiFactory.Slider(card, "Disabled", Inside(20f, y - Row0 + 24f, 340f, 40f), 0.7f);
        disabled.Interactable = false;
    }

    private static void BuildImages(SceneObject gallery, GalleryController controller)
    {
        var card = Card(gallery, "ImagesCard", "Images and fill amounts", Column2, Row0);
        float[] amounts = [0.25f, 0.5f, 0.75f, 1f];
        for (var i = 0; i < amounts.Length; i++)
        {
            var a = amounts[i];
            // The amount becomes part of the object names, such as "Horizontal0.25" and "Radial1".
            // The invariant culture keeps the decimal point, so the names are the same on a
            // machine that writes a decimal comma.
            var label = a.ToString("0.##", CultureInfo.InvariantCulture);
            UiFactory.Gauge(card, "Horizontal" + label, Inside(20f, 52f + (i * 22f), 150f, 14f), UiPalette.Primary, FillMethod.Horizontal, a, 7f);
            UiFactory.Gauge(card, "Vertical" + label, Inside(190f + (i * 22f), 52f, 14f, 80f), UiPalette.Success, FillMethod.Vertical, a, 7f);
            // The last argument is half the side here (24 of 48), while the otherwise matching
            // gauge in the next row passes 0, so the same radial fill is seen on both shapes.
            UiFactory.Gauge(card, "Radial" + label, Inside(20f + (i * 58f), 150f, 48f, 48f), UiPalette.Accent, FillMethod.Radial360, a, 24f);
            UiFactory.Gauge(card, "RadialRect" + label, Inside(20f + (i * 58f), 212f, 48f, 48f), UiPalette.Warning, FillMethod.Radial360, a, 0f);
        }

        UiFactory.Label(card, "LiveCaption", "live", Inside(290f, 52f, 70f, 20f), 14f, TextAnchor.MiddleCenter, UiPalette.TextMuted);
        // Both live gauges start empty and are handed to the controller, whose OnUpdate sets their
        // fill from then on.
        controller.LiveRadial = UiFactory.Gauge(card, "LiveRadial", Inside(290f, 76f, 70f, 70f), UiPalette.Primary, FillMethod.Radial360, 0f, 35f);
        controller.LiveBar = UiFactory.Gauge(card, "LiveBar", Inside(260f, 166f, 100f, 16f), UiPalette.Danger, FillMethod.Horizontal, 0f, 8f);
        UiFactory.Image(card, "Rounded", Inside(260f, 200f, 100f, 60f), UiPalette.Secondary, cornerRadius: 16f).Shadow = UiFactory.ButtonShadow;
    }

    private static void BuildRichText(SceneObject gallery)
    {
        var card = Card(gallery, "RichTextCard", "Rich text", Column0, Row1);
        UiFactory.Label(card, "Request", "<color=red>Request: </color> 0", Inside(20f, 50f, 340f, 28f), 20f, TextAnchor.MiddleLeft);
        UiFactory.Label(card, "Mixed", "<b>Bold</b>, <size=30>big</size>, <color=#39d353>green</color> and <color=orange><b>both</b></color>", Inside(20f, 84f, 340f, 40f), 20f, TextAnchor.MiddleLeft);
        UiFactory.Label(card, "Wrapped", "Long labels wrap between words inside their rect, so a reward line or a lock message never runs off its panel.", Inside(20f, 130f, 340f, 80f), 16f, TextAnchor.UpperLeft, UiPalette.TextMuted);
        UiFactory.Label(card, "Literal", "Unknown <tags> and a lone </b> stay as written", Inside(20f, 200f, 340f, 26f), 16f, TextAnchor.MiddleLeft, UiPalette.Warning);
        var fitted = UiFactory.Label(card, "BestFit", "Best fit shrinks a long line into its box", Inside(20f, 232f, 200f, 24f), 20f, TextAnchor.MiddleLeft, UiPalette.Accent);
        // With wrapping off the text stays on one line, so its size is what has to give way in the
        // 200×24 box.
        fitted.Wrap = false;
        fitted.BestFit = true;
    }

    private static void BuildRawImages(SceneObject gallery)
    {
        var card = Card(gallery, "RawImagesCard", "Raw images", Column1, Row1);
        // The rect has the size of the texture, 340×128, so one texel covers one layout unit and
        // the stripes keep their proportions.
        UiFactory.RawImage(card, "Banner", Inside(20f, 52f, 340f, 128f), BannerTexture());
        var empty = UiFactory.Image(card, "EmptyFrame", Inside(20f, 196f, 340f, 64f), UiPalette.Track, cornerRadius: 10f);
        // No texture is passed on purpose: the frame behind it should show through unchanged.
        UiFactory.RawImage(empty.SceneObject, "Empty", UiLayout.Fill());
        UiFactory.Label(empty.SceneObject, "Label", "a raw image with no texture draws nothing", UiLayout.Inset(6f), 15f, TextAnchor.MiddleCenter, UiPalette.TextMuted);
    }

    private static void BuildGroups(SceneObject gallery, GalleryController controller)
    {
        var card = Card(gallery, "GroupsCard", "Canvas groups", Column2, Row1);
        var x = Column2 + 20f;
        var y = Row1 + 52f;
        // The button is a sibling of the "Faded" panel, not a child of it. Inside the group it
        // would be locked by its own first click and could not bring the group back.
        UiFactory.Button(gallery, "Fade", "Fade group", controller.ToggleFade, At(x, y, 160f, 48f), ButtonStyle.Ghost, 20f);
        UiFactory.Label(card, "FadeHint", "fades and locks the box below", Inside(190f, 52f, 170f, 48f), 14f, TextAnchor.MiddleLeft, UiPalette.TextMuted);
        var faded = UiFactory.Panel(gallery, "Faded", At(x, y + 64f, 340f, 140f), UiPalette.PanelRaised);
        controller.Faded = faded.SceneObject.AddComponent<CanvasGroup>();
        // Shares CountClick with "ClickMe", so a click here raises the same "ClickCount". While
        // the group is locked the count should stay put, which shows that the lock reaches the
        // group's children.
        UiFactory.Button(faded.SceneObject, "Inside", "Inside", controller.CountClick, Inside(20f, 20f, 140f, 48f), ButtonStyle.Success, 20f);
        UiFactory.Label(faded.SceneObject, "Note", "also counts clicks", Inside(176f, 20f, 150f, 48f), 15f, TextAnchor.MiddleLeft, UiPalette.TextMuted);
        UiFactory.Gauge(faded.SceneObject, "Bar", Inside(20f, 92f, 300f, 18f), UiPalette.Warning, FillMethod.Horizontal, 0.6f, 9f);
    }

    private static Texture2D SkyTexture()
    {
        var top = Color.FromBytes(0x10, 0x1C, 0x3A);
        var middle = Color.FromBytes(0x2B, 0x5C, 0x9E);
        var horizon = Color.FromBytes(0xE8, 0x9A, 0x6B);
        var tex = new Texture2D(2, 256, name: "gallery-sky") { Repeat = false };
        for (var y = 0; y < tex.Height; y++)
        {
            // Dividing by Height - 1 makes the last row reach exactly 1, so the gradient ends on
            // the pure horizon colour.
            var t = y / (float)(tex.Height - 1);
            // Each branch rescales its part of t to 0..1, and both give the middle colour at 0.7,
            // so no seam shows. Row 102 has t = 0.4 and lies 57% of the way from top to middle;
            // row 204 has t = 0.8 and lies a third of the way from middle to horizon.
            var c = t < 0.7f ? Color.Lerp(top, middle, t / 0.7f) : Color.Lerp(middle, horizon, (t - 0.7f) / 0.3f);
            tex.SetPixel(0, y, c);
            tex.SetPixel(1, y, c);
        }

        tex.Apply();
        return tex;
    }

    private static Texture2D BannerTexture()
    {
        const int w = 340;
        const int h = 128;
        var tex = new Texture2D(w, h, name: "gallery-banner") { Repeat = false };
        var a = Color.FromBytes(0xFF, 0x9F, 0x1C);
        var b = Color.FromBytes(0xE6, 0x39, 0x46);
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                // The cast matters: x / w in integers would be 0 for the whole row and leave one
                // flat colour.
                var c = Color.Lerp(a, b, x / (float)w);
                // Integer division groups x + y into bands of 18, and the even bands are
                // lightened. Sums 0 to 17 are light, 18 to 35 plain, and so on; using the sum is
                // what makes the stripes diagonal.
                if (((x + y) / 18) % 2 == 0)
                {
                    c = Color.Lerp(c, Color.White, 0.12f);
                }

                // A sun disc on the left.
                var dx = x - 70f;
                var dy = y - 64f;
                // Compares squared distances, which saves a square root per pixel. The disc has
                // radius 38 round (70, 64), so it covers rows 27 to 101 and fits within the 128.
                if ((dx * dx) + (dy * dy) < 38f * 38f)
                {
                    // Blended after the stripes and only to 85%, so they still show faintly
                    // through the disc.
                    c = Color.Lerp(c, Color.FromBytes(0xFF, 0xE0, 0x8A), 0.85f);
                }

                tex.SetPixel(x, y, c);
            }
        }

        tex.Apply();
        return tex;
    }

    /// <summary>Keeps the gallery's read-outs in step with its widgets and animates the live gauges.</summary>
    private sealed class GalleryController : Behaviour
    {
        private int _clicks;
        private int _cash = 12_500;
        private bool _held;
        private float _heldFor;
        private bool _faded;

        /// <summary>
        /// The build helpers fill in these references. The callbacks use them with "!", so each
        /// must be set before its widget can raise an event.
        /// </summary>
        public Text? ClickCount { get; set; }

        public Text? HoldState { get; set; }

        public Text? VolumeValue { get; set; }

        public Text? StepsValue { get; set; }

        public Image? LiveRadial { get; set; }

        public Image? LiveBar { get; set; }

        public CanvasGroup? Faded { get; set; }

        public Text? Cash { get; set; }

        public void AddCash(int delta)
        {
            // The balance stops at zero: 25 presses of "Less" take 12,500 down to 0, and further
            // ones leave it there.
            _cash = Math.Max(0, _cash + delta);
            Cash!.Value = string.Create(CultureInfo.InvariantCulture, $"★ {_cash:N0}");
        }

        public void CountClick()
        {
            _clicks++;
            ClickCount!.Value = _clicks.ToString(CultureInfo.InvariantCulture);
        }

        /// <summary>
        /// The timer is reset on press, not on release, so the last duration stays available for
        /// HoldUp to print.
        /// </summary>
        public void HoldDown()
        {
            _held = true;
            _heldFor = 0f;
            HoldState!.Value = "<color=#3dc97a>held</color>";
        }

        public void HoldUp()
        {
            _held = false;
            HoldState!.Value = string.Create(CultureInfo.InvariantCulture, $"released after {_heldFor:0.0} s");
        }

        /// <summary>
        /// Expects v in 0..1. The percent sign stands outside the format hole, so it is plain text
        /// and does not multiply again: 0.5 gives "50%".
        /// </summary>
        public void VolumeChanged(float v) => VolumeValue!.Value = string.Create(CultureInfo.InvariantCulture, $"{v * 100f:0}%");

        public void StepsChanged(float v) => StepsValue!.Value = v.ToString("0", CultureInfo.InvariantCulture);

        /// <summary>
        /// Opacity and the lock change together, from one flag, so the group cannot look faded and
        /// still take clicks.
        /// </summary>
        public void ToggleFade()
        {
            _faded = !_faded;
            Faded!.Alpha = _faded ? 0.35f : 1f;
            Faded.Interactable = !_faded;
        }

        protected override void OnUpdate()
        {
            if (_held)
            {
                // Unscaled time keeps the reading in real seconds even when the game's time scale
                // is changed.
                _heldFor += Time.UnscaledDeltaTime;
            }

            var t = Time.RealTimeSinceStartup;
            if (LiveRadial is not null)
            {
                // Evaluated left to right as (t / 4) % 1: the gauge fills in four seconds and
                // jumps back to empty. At t = 5 it shows 0.25.
                LiveRadial.FillAmount = t / 4f % 1f;
            }

            if (LiveBar is not null)
            {
                // Shifts the sine from -1..1 to 0..1, the range of a fill amount. One swing there
                // and back takes 2π / 1.7, about 3.7 seconds.
                LiveBar.FillAmount = 0.5f + (0.5f * MathF.Sin(t * 1.7f));
            }
        }
    }
}
