/*
 * Checks where layout puts widgets and what ends up in the draw list. The tests build a small tree
 * under a canvas with UiFactory, run a frame so that layout happens, then read ScreenRect, Rect,
 * Scale or UiSystem.DrawList. Rect is in canvas units and ScreenRect in screen pixels; the two
 * differ by the canvas scale. Any change to size, scaling or active state needs another frame
 * before it is read back.
 */
using System.Numerics;
using Zephyrunner.Engine.UI;

namespace Zephyrunner.Engine.Tests.UI;

public class LayoutTests
{
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(800, 600)]
    [InlineData(2560, 720)]
    public void Corner_anchored_widget_stays_in_its_corner_after_a_resize(int width, int height)
    {
        var ui = new UiFixture();
        var canvas = ui.Canvas();
        var corner = ui.Build(() => UiFactory.Image(canvas, "Corner", UiLayout.At(Anchors.BottomRight, new Vector2(-20f, -10f), new Vector2(200f, 40f)), Rendering.Color.White));
        // A first layout at the starting size makes the next one a real resize and not just a
        // first placement.
        ui.Frame();

        ui.Width = width;
        ui.Height = height;
        ui.Frame();

        // Offsets and size are given in canvas units, so the expected pixel distances from the
        // corner are multiplied by the scale.
        var scale = canvas.GetComponent<Canvas>()!.Scale;
        var screen = corner.RectTransform.ScreenRect;
        Assert.Equal(width - (20f * scale), screen.Right, 2);
        Assert.Equal(height - (10f * scale), screen.Bottom, 2);
        Assert.Equal(200f * scale, screen.Width, 2);
    }

    /// <summary>
    /// The expected values come from a 1280×720 reference. At 2560×720 the width ratio is 2 and the
    /// height ratio 1: a match of 0.5 gives their geometric mean, √2 = 1.41421, while Expand takes
    /// the smaller, 1. At 1024×768 the ratios are 0.8 and 1.067, so Expand gives 0.8.
    /// </summary>
    [Theory]
    [InlineData(0f, 2560, 1440, 2f)]
    [InlineData(1f, 2560, 720, 1f)]
    [InlineData(0.5f, 2560, 720, 1.41421f)]
    [InlineData(0.5f, 1280, 720, 1f)]
    [InlineData(-1f, 1024, 768, 0.8f)]
    [InlineData(-1f, 2560, 720, 1f)]
    public void Canvas_scales_from_its_reference_resolution(float match, int width, int height, float expected)
    {
        var ui = new UiFixture(width, height);
        var canvas = ui.Canvas().GetComponent<Canvas>()!;

        // A negative match stands for the expanding mode in this table.
        canvas.Scaling = match < 0f ? CanvasScaling.Expand : CanvasScaling.MatchWidthOrHeight;
        canvas.MatchWidthOrHeight = match;
        ui.Frame();

        Assert.Equal(expected, canvas.Scale, 3);
        // The canvas rect is the screen divided by the scale: 1024 / 0.8 gives 1280 units of
        // width.
        Assert.Equal(width / expected, canvas.SceneObject.GetComponent<RectTransform>()!.Rect.Width, 1);
    }

    [Fact]
    public void Stretched_child_keeps_its_margins_inside_a_placed_parent()
    {
        var ui = new UiFixture();
        var canvas = ui.Canvas();
        var (panel, child) = ui.Build(() =>
        {
            var p = UiFactory.Panel(canvas, "Panel", UiLayout.At(Anchors.Center, Vector2.Zero, new Vector2(400f, 200f)));
            var c = UiFactory.Image(p.SceneObject, "Inner", UiLayout.Fill(10f, 20f, 30f, 40f), Rendering.Color.White);
            return (p, c);
        });
        ui.Frame();

        // Centred on 1280×720, the panel starts at (640 - 200, 360 - 100). The margins run left,
        // top, right, bottom, so the child is 400 - 10 - 30 = 360 wide and 200 - 20 - 40 = 140
        // tall.
        Assert.Equal(new UiRect(440f, 260f, 400f, 200f), panel.RectTransform.Rect);
        Assert.Equal(new UiRect(450f, 280f, 360f, 140f), child.RectTransform.Rect);
    }

    [Fact]
    public void Inactive_objects_neither_draw_nor_lay_out_their_children()
    {
        var ui = new UiFixture();
        var canvas = ui.Canvas();
        var panel = ui.Build(() =>
        {
            var p = UiFactory.Panel(canvas, "Panel", UiLayout.Inset(10f));
            UiFactory.Label(p.SceneObject, "Label", "hi", UiLayout.Inset(4f));
            return p;
        });
        ui.Frame();
        // One item for the panel's own graphic and one for the label.
        Assert.Equal(2, UiSystem.DrawList(ui.World).Length);

        panel.SceneObject.SetActive(false);
        ui.Frame();
        Assert.Equal(0, UiSystem.DrawList(ui.World).Length);
    }

    [Fact]
    public void Canvas_group_alpha_multiplies_down_the_tree()
    {
        var ui = new UiFixture();
        var canvas = ui.Canvas();
        var image = ui.Build(() =>
        {
            var outer = UiFactory.Group(canvas, "Outer", UiLayout.Fill()).SceneObject;
            outer.AddComponent<CanvasGroup>().Alpha = 0.5f;
            var inner = UiFactory.Group(outer, "Inner", UiLayout.Fill()).SceneObject;
            inner.AddComponent<CanvasGroup>().Alpha = 0.5f;
            return UiFactory.Image(inner, "Image", UiLayout.Fill(), new Rendering.Color(1f, 1f, 1f, 0.8f));
        });
        ui.Frame();

        // The groups add no draw items of their own, so the image is the first one. Its alpha is
        // 0.5 × 0.5 × 0.8 = 0.2.
        var item = UiSystem.DrawList(ui.World)[0];
        Assert.Same(image, item.Graphic);
        Assert.Equal(0.2f, item.Color.A, 4);
    }
}
