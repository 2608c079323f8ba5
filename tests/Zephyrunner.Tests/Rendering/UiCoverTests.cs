/*
 * Builds a small UI for each kind of backdrop, lays it out at 1280 by 720 and asks
 * UiRenderer.CoversWindow for its verdict. The other cases each differ from OpaqueFill in one
 * property, so a wrong answer points at the condition that was missed. The host steps once and the
 * layout runs before the question is asked.
 */
using Zephyrunner.Engine.Core;
using Zephyrunner.Engine.Hosting;
using Zephyrunner.Engine.Rendering;
using Zephyrunner.Engine.UI;
using Zephyrunner.UiRendering;

namespace Zephyrunner.Tests.Rendering;

/// <summary>When the UI hides the whole 3D view (a loading screen), so the renderer can leave the world undrawn.</summary>
public class UiCoverTests
{
    public enum Backdrop
    {
        OpaqueFill,
        SeeThrough,
        Rounded,
        Textured,
        Inset,
        SwitchedOff,
    }

    [Theory]
    [InlineData(Backdrop.OpaqueFill, true)]
    [InlineData(Backdrop.SeeThrough, false)]
    [InlineData(Backdrop.Rounded, false)]
    [InlineData(Backdrop.Textured, false)]
    [InlineData(Backdrop.Inset, false)]
    [InlineData(Backdrop.SwitchedOff, false)]
    public void Only_a_plain_opaque_image_over_the_whole_window_covers_it(Backdrop backdrop, bool covers)
    {
        var world = new World();
        UiSystem.Install(world, () => (1280, 720));
        var host = new HeadlessHost(world);
        world.Construct(() =>
        {
            var canvas = UiFactory.Canvas(world).SceneObject;
            // The inset of 40 leaves a strip along one edge where the world would still show.
            var layout = backdrop == Backdrop.Inset ? UiLayout.Fill(0f, 0f, 0f, 40f) : UiLayout.Fill();
            var colour = backdrop == Backdrop.SeeThrough ? new Color(0.05f, 0.07f, 0.1f, 0.9f) : new Color(0.05f, 0.07f, 0.1f, 1f);
            var image = UiFactory.Image(canvas, "Backdrop", layout, colour,
                backdrop == Backdrop.Textured ? new Texture2D(2, 2) : null,
                backdrop == Backdrop.Rounded ? 12f : 0f);
            image.SceneObject.SetActive(backdrop != Backdrop.SwitchedOff);
            // Opaque too, but inset on all sides, so it cannot cover the window itself; it is
            // there in every case and must not change the answer.
            UiFactory.Image(canvas, "Bar", UiLayout.Fill(400f, 300f, 400f, 300f), Color.White);
            return canvas;
        });
        host.Step(1);
        UiSystem.Layout(world);

        Assert.Equal(covers, UiRenderer.CoversWindow(world, 1280, 720));
    }
}
