/*
 * Checks which widget gets the pointer and what it does with it. Most tests stack buttons of the
 * same size at the screen centre, drive a UiFixture pointer through move, press and release, then
 * compare click counts, states and events. A widget may be absent for the pointer, letting the one
 * behind have it, or present but not interactable, which swallows the click. Two probe behaviours,
 * FixedStepProbe and ClickWatcher, record what game code sees during fixed steps and updates,
 * because that order inside a frame matters to callers.
 */
using System.Numerics;
using Zephyrunner.Engine.Core;
using Zephyrunner.Engine.Input;
using Zephyrunner.Engine.UI;

namespace Zephyrunner.Engine.Tests.UI;

public class PointerRoutingTests
{
    private static readonly Vector2 Centre = new(640f, 360f);

    /// <summary>
    /// Covers x 540..740 and y 320..400 on the 1280×720 screen, so Centre hits it while (10, 10)
    /// and the origin miss.
    /// </summary>
    private static UiLayout Middle => UiLayout.At(Anchors.Center, Vector2.Zero, new Vector2(200f, 80f));

    [Fact]
    public void Later_sibling_on_top_takes_the_click()
    {
        var ui = new UiFixture();
        var canvas = ui.Canvas();
        var (below, above) = ui.Build(() => (
            UiFactory.Button(canvas, "Below", "below", null, Middle),
            UiFactory.Button(canvas, "Above", "above", null, Middle)));

        ui.Click(Centre);

        Assert.Equal(0, below.ClickCount);
        Assert.Equal(1, above.ClickCount);
    }

    [Fact]
    public void Higher_sort_order_canvas_takes_the_click_whatever_the_creation_order()
    {
        var ui = new UiFixture();
        // The upper canvas is made first on purpose: if creation order decided, the button on the
        // later canvas would win and the test would fail.
        var top = ui.Canvas("Top", sortOrder: 5);
        var bottom = ui.Canvas("Bottom", sortOrder: 0);
        var (onTop, onBottom) = ui.Build(() => (
            UiFactory.Button(top, "A", "a", null, Middle),
            UiFactory.Button(bottom, "B", "b", null, Middle)));

        ui.Click(Centre);

        Assert.Equal(1, onTop.ClickCount);
        Assert.Equal(0, onBottom.ClickCount);
    }

    /// <summary>
    /// Three ways to take a widget out of pointer routing altogether, unlike Interactable = false,
    /// which leaves it in the way.
    /// </summary>
    public enum Blocker
    {
        Inactive,
        Disabled,
        GroupPassesThrough,
    }

    [Theory]
    [InlineData(Blocker.Inactive)]
    [InlineData(Blocker.Disabled)]
    [InlineData(Blocker.GroupPassesThrough)]
    public void A_widget_that_cannot_take_the_pointer_lets_the_one_behind_have_it(Blocker kind)
    {
        var ui = new UiFixture();
        var canvas = ui.Canvas();
        var (behind, front) = ui.Build(() => (
            UiFactory.Button(canvas, "Behind", "behind", null, Middle),
            UiFactory.Button(canvas, "Front", "front", null, Middle)));
        switch (kind)
        {
            case Blocker.Inactive:
                front.SceneObject.SetActive(false);
                break;
            case Blocker.Disabled:
                // Both components on the object go off, the button and its Image, so that neither
                // is left enabled to catch the pointer.
                front.Enabled = false;
                front.SceneObject.GetComponent<Image>()!.Enabled = false;
                break;
            case Blocker.GroupPassesThrough:
                front.SceneObject.AddComponent<CanvasGroup>().BlocksRaycasts = false;
                break;
        }

        ui.Click(Centre);

        Assert.Equal(1, behind.ClickCount);
        Assert.Equal(0, front.ClickCount);
    }

    [Fact]
    public void Non_interactable_button_neither_clicks_nor_passes_the_click_behind()
    {
        var ui = new UiFixture();
        var canvas = ui.Canvas();
        var clicks = 0;
        var (behind, front) = ui.Build(() => (
            UiFactory.Button(canvas, "Behind", "behind", null, Middle),
            UiFactory.Button(canvas, "Front", "front", () => clicks++, Middle)));
        // The front button still occupies its place. The click must reach neither its own handler
        // nor the button behind, and its state must show as Disabled.
        front.Interactable = false;

        ui.Click(Centre);

        Assert.Equal(0, clicks);
        Assert.Equal(0, front.ClickCount);
        Assert.Equal(0, behind.ClickCount);
        Assert.Equal(SelectionState.Disabled, front.State);
    }

    [Fact]
    public void Group_that_is_not_interactable_keeps_its_buttons_from_clicking()
    {
        var ui = new UiFixture();
        var canvas = ui.Canvas();
        var button = ui.Build(() =>
        {
            var group = UiFactory.Group(canvas, "Group", UiLayout.Fill());
            group.SceneObject.AddComponent<CanvasGroup>().Interactable = false;
            return UiFactory.Button(group.SceneObject, "B", "b", null, Middle);
        });

        ui.Click(Centre);

        Assert.Equal(0, button.ClickCount);
        // The group's setting also holds for a click made from code: Click refuses and returns
        // false.
        Assert.False(button.Click());
    }

    [Fact]
    public void Release_away_from_the_button_is_no_click_but_still_a_pointer_up()
    {
        var ui = new UiFixture();
        var canvas = ui.Canvas();
        var button = ui.Build(() => UiFactory.Button(canvas, "B", "b", null, Middle));
        var events = new List<string>();
        button.PointerDown += () => events.Add("down");
        button.PointerUp += () => events.Add("up");

        ui.MoveTo(Centre);
        ui.Down();
        Assert.True(button.IsPressed);
        // The pointer leaves while the button is held. The release still belongs to the button
        // that was pressed, so PointerUp fires there, but no click is counted because the pointer
        // is no longer over it.
        ui.MoveTo(new Vector2(10f, 10f));
        ui.Up();

        Assert.Equal(["down", "up"], events);
        Assert.Equal(0, button.ClickCount);
        Assert.False(button.IsPressed);
    }

    [Fact]
    public void Hold_button_switched_off_under_the_finger_gets_its_pointer_up()
    {
        var ui = new UiFixture();
        var canvas = ui.Canvas();
        var button = ui.Build(() => UiFactory.Button(canvas, "Gas", "gas", null, Middle));
        var held = false;
        button.PointerDown += () => held = true;
        button.PointerUp += () => held = false;

        ui.MoveTo(Centre);
        ui.Down();
        Assert.True(held);
        // Switched off between press and release. Without a PointerUp, code that follows the down
        // and up pair, like held here, would stay on for good.
        button.SceneObject.SetActive(false);
        ui.Up();

        Assert.False(held);
        Assert.Equal(0, button.ClickCount);
    }

    [Fact]
    public void Click_is_seen_by_every_frame_code_in_the_frame_of_the_release()
    {
        var ui = new UiFixture();
        var canvas = ui.Canvas();
        var button = ui.Build(() => UiFactory.Button(canvas, "B", "b", null, Middle));
        var watcher = canvas.AddComponent<ClickWatcher>();
        watcher.Button = button;

        ui.MoveTo(Centre);
        ui.Down();
        // Read before Up, so it is the number of the frame that handles the release. The watcher
        // must notice the click in that same frame, not one later.
        var releaseFrame = (int)ui.World.Time.FrameCount;
        ui.Up();

        Assert.Equal(releaseFrame, watcher.SeenInFrame);
    }

    [Theory]
    [InlineData(640f, 360f, true)]
    [InlineData(20f, 20f, false)]
    [InlineData(640f, 100f, false)]
    public void Pointer_over_a_raycast_target_is_marked_as_over_the_ui(float x, float y, bool over)
    {
        var ui = new UiFixture();
        var canvas = ui.Canvas();
        ui.Build(() =>
        {
            UiFactory.Button(canvas, "B", "b", null, Middle);

            // Labels are not raycast targets: the world behind a caption still gets the pointer.
            UiFactory.Label(canvas, "Caption", "caption", UiLayout.At(Anchors.Top, new Vector2(0f, 220f), new Vector2(300f, 40f)));
            // Build hands back what its delegate returns, and this test needs none of the widgets,
            // so any value will do.
            return 0;
        });

        ui.MoveTo(new Vector2(x, y));
        ui.World.Input.SetMouseButton(MouseButton.Left, true);
        ui.Frame();

        Assert.Equal(over, ui.World.Input.PointerOverUi);
    }

    [Fact]
    public void Physics_steps_already_know_the_pointer_is_over_the_ui()
    {
        var ui = new UiFixture();
        var canvas = ui.Canvas();
        ui.Build(() => UiFactory.Button(canvas, "B", "b", null, Middle));
        var probe = ui.Build(() => ui.World.CreateObject("Probe").AddComponent<FixedStepProbe>());

        // The flag is read from inside fixed steps, so the pointer must be routed before they run.
        // Several frames are run to let steps happen.
        ui.MoveTo(Centre);
        ui.Frame(3);
        Assert.True(probe.SawOverUi);

        ui.MoveTo(Vector2.Zero);
        // The probe only ever turns its flag on, so it has to be cleared by hand. That is done
        // after the move, which drops whatever was recorded while the pointer was still over the
        // button.
        probe.SawOverUi = false;
        ui.Frame(3);
        Assert.False(probe.SawOverUi);
    }

    [Fact]
    public void Hover_follows_the_pointer()
    {
        var ui = new UiFixture();
        var canvas = ui.Canvas();
        var button = ui.Build(() => UiFactory.Button(canvas, "B", "b", null, Middle));

        ui.MoveTo(Centre);
        // The state is already up to date when MoveTo returns, with no press and no extra Frame
        // call.
        Assert.Equal(SelectionState.Highlighted, button.State);
        ui.MoveTo(Vector2.Zero);
        Assert.Equal(SelectionState.Normal, button.State);
    }

    private sealed class FixedStepProbe : Behaviour
    {
        public bool SawOverUi { get; set; }

        /// <summary>
        /// The flag accumulates over steps: a single step that sees the pointer over the UI is
        /// enough to set it.
        /// </summary>
        protected override void OnFixedUpdate() => SawOverUi |= World.Input.PointerOverUi;
    }

    private sealed class ClickWatcher : Behaviour
    {
        private int _before;

        public Button? Button { get; set; }

        /// <summary>
        /// Stays at -1, which is no frame number, until a click has been seen.
        /// </summary>
        public int SeenInFrame { get; private set; } = -1;

        protected override void OnUpdate()
        {
            // Compares counts instead of listening for an event, as polling game code would. The
            // null check covers updates before a test has assigned the button.
            if (Button is not null && Button.ClickCount != _before)
            {
                _before = Button.ClickCount;
                SeenInFrame = (int)Time.FrameCount;
            }
        }
    }
}
