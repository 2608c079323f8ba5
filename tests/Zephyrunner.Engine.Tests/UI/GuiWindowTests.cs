/*
 * Checks immediate-mode windows: their contents callback, dragging, clamping to the screen and
 * priority over canvas widgets. Build puts a DraggableWindow in a UiFixture world and runs one
 * frame, so the window has been through a pass before a test touches it. The component's OnGui
 * hands its Rect to Gui.Window by reference, and the tests read the moved position back from that
 * field after feeding pointer input.
 */
using System.Numerics;
using Zephyrunner.Engine.Core;
using Zephyrunner.Engine.UI;

namespace Zephyrunner.Engine.Tests.UI;

public class GuiWindowTests
{
    private sealed class DraggableWindow : Behaviour
    {
        private Action<int>? _contents;

        /// <summary>
        /// A field and not a property because Gui.Window takes it by ref and writes the dragged
        /// position back into it.
        /// </summary>
        public UiRect Rect = new(100f, 100f, 200f, 100f);

        public bool TitleOnly { get; set; }

        public int ContentCalls { get; private set; }

        protected override void OnGui()
        {
            // The delegate is made once and kept, so that repeated passes do not allocate a new
            // one.
            _contents ??= Contents;
            Gui.Window(3, ref Rect, "Window", _contents);
        }

        private void Contents(int id)
        {
            ContentCalls++;
            Gui.Label(new UiRect(0f, 0f, Rect.Width, Rect.Height), "inside", Gui.Skin.Label);
            if (TitleOnly)
            {
                Gui.DragWindow();
            }
            else
            {
                // The drag area is given from the window's own corner. At screen size it more than
                // covers the 200×100 window, so a press anywhere inside can start a drag.
                Gui.DragWindow(new UiRect(0f, 0f, Gui.ScreenWidth, Gui.ScreenHeight));
            }
        }
    }

    private static (UiFixture Ui, DraggableWindow Window) Build()
    {
        var ui = new UiFixture();
        var window = ui.Build(() => ui.World.CreateObject("Window").AddComponent<DraggableWindow>());
        ui.Frame();
        return (ui, window);
    }

    [Fact]
    public void Headless_pass_runs_the_window_contents_every_frame()
    {
        var (ui, window) = Build();
        ui.Frame(3);
        // One call comes from the frame inside Build and three from the frames here.
        Assert.Equal(4, window.ContentCalls);
    }

    [Fact]
    public void Dragging_inside_the_drag_area_moves_the_window_with_the_pointer()
    {
        var (ui, window) = Build();

        ui.MoveTo(new Vector2(150f, 150f));
        ui.Down();
        ui.MoveTo(new Vector2(250f, 190f));
        ui.MoveTo(new Vector2(300f, 200f));
        ui.Up();
        ui.MoveTo(new Vector2(600f, 600f));

        // From press to release the pointer went (150, 50), which takes the corner from (100, 100)
        // to (250, 150). The move to (600, 600) comes after the release and must not count.
        Assert.Equal(new UiRect(250f, 150f, 200f, 100f), window.Rect);
    }

    [Fact]
    public void A_window_dragged_past_the_edge_stays_on_screen()
    {
        var (ui, window) = Build();

        ui.MoveTo(new Vector2(150f, 150f));
        ui.Down();
        ui.MoveTo(new Vector2(5000f, -300f));
        ui.Up();

        // The right edge stops at the screen width of 1280, so X is 1280 - 200 = 1080, and Y stops
        // at 0.
        Assert.Equal(new UiRect(1080f, 0f, 200f, 100f), window.Rect);
    }

    [Fact]
    public void Title_bar_drag_area_leaves_the_body_still()
    {
        var (ui, window) = Build();
        window.TitleOnly = true;

        // This press is 70 units below the window's top, in the body. The second one is 5 units
        // below it, in the title bar, and moves the window by (10, 10).
        ui.MoveTo(new Vector2(150f, 170f));
        ui.Down();
        ui.MoveTo(new Vector2(300f, 300f));
        ui.Up();
        Assert.Equal(new UiRect(100f, 100f, 200f, 100f), window.Rect);

        ui.MoveTo(new Vector2(150f, 105f));
        ui.Down();
        ui.MoveTo(new Vector2(160f, 115f));
        ui.Up();
        Assert.Equal(new UiRect(110f, 110f, 200f, 100f), window.Rect);
    }

    [Fact]
    public void A_window_covers_the_canvas_widgets_under_it()
    {
        var (ui, _) = Build();
        var canvas = ui.Canvas();
        var button = ui.Build(() => UiFactory.Button(canvas, "Under", "under", null, UiLayout.At(Anchors.TopLeft, new Vector2(120f, 120f), new Vector2(60f, 40f))));

        ui.Click(new Vector2(150f, 140f));

        Assert.Equal(0, button.ClickCount);
        Assert.True(ui.World.Input.PointerOverUi);
    }

    [Fact]
    public void Gui_calls_outside_the_pass_are_refused()
    {
        var rect = new UiRect(0f, 0f, 10f, 10f);
        Assert.Throws<InvalidOperationException>(() => Gui.Window(0, ref rect, "", _ => { }));
    }
}
