/*
 * Drives a PictureSwap by hand, one pass per frame: ask CanShowFor, read Ready and ReadyView, take
 * Next, then report the drawing with Drew. The first test follows the alternation of textures over
 * six frames. The second draws one picture, then breaks a single condition for reusing it and
 * expects a refusal.
 */
using System.Numerics;
using Zephyrunner.Rendering;

namespace Zephyrunner.Tests.Rendering;

/// <summary>Which texture a CPU rasteriser's frame shows and which it draws into, when it shows the frame before.</summary>
public class PictureSwapTests
{
    private static PictureView SeenFrom(float x) => new(new Vector3(x, 0f, 0f), Vector3.UnitZ, Matrix4x4.Identity, 500f);

    [Fact]
    public void Frames_draw_into_the_texture_not_shown_and_show_what_the_frame_before_drew_from_where_it_was_seen()
    {
        var swap = new PictureSwap();
        object scene = new(), camera = new();
        Assert.False(swap.CanShowFor(scene, camera));

        var shown = new List<int>();
        for (var frame = 0; frame < 6; frame++)
        {
            if (swap.CanShowFor(scene, camera))
            {
                shown.Add(swap.Ready);
                Assert.Equal(SeenFrom(frame - 1), swap.ReadyView);
            }

            var next = swap.Next;
            Assert.NotEqual(swap.Ready, next);
            // Ready and ReadyView have to be read before this call, which makes the picture just
            // drawn the one the next frame shows.
            swap.Drew(next, scene, camera, SeenFrom(frame));
        }

        // Frame 0 has nothing to show, so six frames give five entries: frame 1 shows texture 0
        // while drawing into 1, frame 2 shows 1 while drawing into 0.
        Assert.Equal([0, 1, 0, 1, 0], shown);
    }

    public enum Change
    {
        OtherCamera,
        OtherScene,
        FrameWithoutView,
    }

    [Theory]
    [InlineData(Change.OtherCamera)]
    [InlineData(Change.OtherScene)]
    [InlineData(Change.FrameWithoutView)]
    public void A_picture_stands_in_only_for_the_same_scene_and_camera_right_after_it(Change change)
    {
        var swap = new PictureSwap();
        object scene = new(), camera = new();
        swap.Drew(swap.Next, scene, camera, SeenFrom(0));
        Assert.True(swap.CanShowFor(scene, camera));

        switch (change)
        {
            case Change.OtherCamera:
                camera = new object();
                break;
            case Change.OtherScene:
                scene = new object();
                break;
            case Change.FrameWithoutView:
                swap.Forget();
                break;
        }

        Assert.False(swap.CanShowFor(scene, camera));
    }
}
