/*
 * Sets key, gamepad and stick state on a headless world, steps frames, then asserts which widget
 * holds the focus, whether it shows and what was clicked. Input takes effect when a frame runs, so
 * each change is followed by Ui.Frame. Menu builds the common layout and wraps press and release
 * in Tap; the test with uneven card buttons builds its own. A new menu has a hidden focus, and the
 * first direction, Tab or Enter reveals it without moving or clicking, which is why tests begin
 * with an extra tap.
 */
using System.Numerics;
using Zephyrunner.Engine.Core;
using Zephyrunner.Engine.Input;
using Zephyrunner.Engine.UI;

namespace Zephyrunner.Engine.Tests.UI;

/// <summary>
/// Menus by keys and gamepad: a panel of three stacked buttons with a fourth beside the middle one and a
/// volume slider under them, and a popup with its own menu that can open over it.
/// </summary>
public class MenuNavigationTests
{
    private sealed class Menu
    {
        /// <summary>
        /// Without withDefault the focus starts at Play, the topmost button; with it, at Shop. A
        /// frame runs at the end, so the focus is settled before the first assertion reads it.
        /// </summary>
        public Menu(bool withDefault = false)
        {
            var canvas = Ui.Canvas();
            (Play, Garage, Shop, Side, Volume, Popup, Yes, No) = Ui.Build(() =>
            {
                // Offsets are from the centre with y growing downward: the column sits at y -150,
                // -60, 30 and 120. Side shares Garage's y of -60, so it is the stop to Garage's
                // right and comes straight after it in Tab order.
                var panel = UiFactory.Group(canvas, "Panel", UiLayout.Fill()).SceneObject;
                var scope = panel.AddComponent<MenuScope>();
                var play = UiFactory.Button(panel, "Play", "PLAY", null, UiLayout.At(Anchors.Center, new Vector2(0f, -150f), new Vector2(240f, 60f)));
                var garage = UiFactory.Button(panel, "Garage", "GARAGE", null, UiLayout.At(Anchors.Center, new Vector2(0f, -60f), new Vector2(240f, 60f)));
                var shop = UiFactory.Button(panel, "Shop", "SHOP", null, UiLayout.At(Anchors.Center, new Vector2(0f, 30f), new Vector2(240f, 60f)));
                var side = UiFactory.Button(panel, "Side", "▶", null, UiLayout.At(Anchors.Center, new Vector2(250f, -60f), new Vector2(60f, 60f)));
                var volume = UiFactory.Slider(panel, "Volume", UiLayout.At(Anchors.Center, new Vector2(0f, 120f), new Vector2(300f, 40f)), 0.5f);
                if (withDefault)
                {
                    scope.Default = shop;
                }

                var popup = UiFactory.Group(canvas, "Popup", UiLayout.Fill()).SceneObject;
                UiFactory.Overlay(popup);
                var popupScope = popup.AddComponent<MenuScope>();
                var yes = UiFactory.Button(popup, "Yes", "YES", null, UiLayout.At(Anchors.Center, new Vector2(-110f, 0f), new Vector2(190f, 64f)));
                var no = UiFactory.Button(popup, "No", "NO", () => popup.SetActive(false), UiLayout.At(Anchors.Center, new Vector2(110f, 0f), new Vector2(190f, 64f)));
                // No is both Default and Back: it takes the focus when the popup opens, and a back
                // input clicks it, which runs the handler that deactivates the popup.
                popupScope.Default = no;
                popupScope.Back = no;
                // Built closed; left active, its scope would take the focus and the tests that
                // start on the panel would begin at No.
                popup.SetActive(false);
                return (play, garage, shop, side, volume, popup, yes, no);
            });
            Ui.Frame();
        }

        public UiFixture Ui { get; } = new();

        public Button Play { get; }

        public Button Garage { get; }

        public Button Shop { get; }

        public Button Side { get; }

        public Slider Volume { get; }

        public SceneObject Popup { get; }

        public Button Yes { get; }

        public Button No { get; }

        /// <summary>
        /// Asks the world at each read, so it follows the focus from frame to frame; null when no
        /// menu is active.
        /// </summary>
        public Behaviour? Focused => UiSystem.FocusedWidget(Ui.World);

        /// <summary>
        /// Presses for one frame and releases for the next. A direction moves the focus in the
        /// press frame and a click comes in the release frame, so both are needed; the release also
        /// ends the hold before it can repeat.
        /// </summary>
        public void Tap(Key key)
        {
            Ui.World.Input.SetKey(key, true);
            Ui.Frame();
            Ui.World.Input.SetKey(key, false);
            Ui.Frame();
        }

        public void Tap(GamepadButton button)
        {
            Ui.World.Input.SetGamepadButton(button, true);
            Ui.Frame();
            Ui.World.Input.SetGamepadButton(button, false);
            Ui.Frame();
        }
    }

    [Fact]
    public void The_first_key_shows_the_focus_where_the_menu_starts_and_the_next_keys_move_it_to_the_nearest_stop_that_way()
    {
        var menu = new Menu();
        Assert.Same(menu.Play, menu.Focused);
        Assert.False(UiSystem.IsFocusVisible(menu.Ui.World));
        // Play holds the focus from the start, but no ring is drawn until an input makes the focus
        // visible.
        Assert.DoesNotContain(UiSystem.DrawList(menu.Ui.World).ToArray(), i => i.IsFocusRing);

        menu.Tap(Key.Down);
        Assert.Same(menu.Play, menu.Focused);
        Assert.True(UiSystem.IsFocusVisible(menu.Ui.World));
        Assert.True(menu.Play.IsFocused);
        Assert.Equal(SelectionState.Highlighted, menu.Play.State);
        var ring = Assert.Single(UiSystem.DrawList(menu.Ui.World).ToArray(), i => i.IsFocusRing);
        Assert.Same(menu.Play.TargetGraphic, ring.Graphic);

        (Key Key, Behaviour Then)[] path =
        [
            (Key.Down, menu.Garage),
            (Key.Right, menu.Side),
            (Key.Right, menu.Side),
            (Key.Left, menu.Garage),
            (Key.S, menu.Shop),
            (Key.Down, menu.Volume),
            (Key.Up, menu.Shop),
            (Key.W, menu.Garage),
            (Key.Up, menu.Play),
            (Key.Up, menu.Play),
        ];
        // The second Right on Side and the last Up on Play expect no change: nothing lies further
        // that way, and directions do not wrap round.
        foreach (var (key, then) in path)
        {
            menu.Tap(key);
            Assert.True(ReferenceEquals(then, menu.Focused), $"{key} went to {menu.Focused?.Name}, not {then.Name}");
        }

        Assert.False(menu.Garage.IsFocused);
    }

    [Fact]
    public void Tab_goes_round_in_reading_order_and_the_gamepad_and_stick_move_the_same_way()
    {
        var menu = new Menu();
        menu.Tap(Key.Tab);
        var order = new List<string>();
        // The first Tab only revealed the focus on Play, so six more pass the five stops and wrap
        // once, ending on Garage.
        for (var i = 0; i < 6; i++)
        {
            menu.Tap(Key.Tab);
            order.Add(menu.Focused!.Name);
        }

        Assert.Equal(["Garage", "Side", "Shop", "Volume", "Play", "Garage"], order);
        // Shift stays down across the whole tap and reverses the order, from Garage back to Play.
        menu.Ui.World.Input.SetKey(Key.LeftShift, true);
        menu.Tap(Key.Tab);
        Assert.Same(menu.Play, menu.Focused);
        menu.Ui.World.Input.SetKey(Key.LeftShift, false);

        menu.Tap(GamepadButton.DpadDown);
        Assert.Same(menu.Garage, menu.Focused);
        // One frame of deflection moves the focus once, as a key press does; returning the axis to
        // 0 keeps it from counting as held.
        menu.Ui.World.Input.SetGamepadAxis(GamepadAxis.LeftX, 0.9f);
        menu.Ui.Frame();
        menu.Ui.World.Input.SetGamepadAxis(GamepadAxis.LeftX, 0f);
        menu.Ui.Frame();
        Assert.Same(menu.Side, menu.Focused);
    }

    [Fact]
    public void A_stop_in_line_wins_sideways_and_up_or_down_only_a_wholly_nearer_one_beats_it()
    {
        // A pause card: a wide offer over two half-width buttons, a small header button far up in line with the left one.
        var ui = new UiFixture();
        var canvas = ui.Canvas();
        var (offer, garage, settings, header) = ui.Build(() =>
        {
            var panel = UiFactory.Group(canvas, "Panel", UiLayout.Fill()).SceneObject;
            panel.AddComponent<MenuScope>();
            Button At(string name, float x, float y, float w) => UiFactory.Button(panel, name, name, null, UiLayout.At(Anchors.TopLeft, new Vector2(x, y), new Vector2(w, 62f), Anchors.TopLeft));
            // Offer spans x 450 to 830 and y 409 to 471, Settings x 644 to 830 from y 479, and
            // Header x 460 to 560 down to y 82. Up from Settings therefore meets Offer 8 units
            // away, while Header is out of line; Up from Offer has Header in line, 327 units away.
            return (At("Offer", 450f, 409f, 380f), At("Garage", 450f, 479f, 186f), At("Settings", 644f, 479f, 186f), At("Header", 460f, 20f, 100f));
        });
        ui.Frame();
        void Tap(Key key)
        {
            ui.World.Input.SetKey(key, true);
            ui.Frame();
            ui.World.Input.SetKey(key, false);
            ui.Frame();
        }

        // Focusing a widget directly skips the revealing key: the first Right below already moves.
        UiSystem.Focus(ui.World, garage);
        Tap(Key.Right);
        Assert.Same(settings, UiSystem.FocusedWidget(ui.World));
        Tap(Key.Up);
        Assert.Same(offer, UiSystem.FocusedWidget(ui.World));
        Tap(Key.Up);
        Assert.Same(header, UiSystem.FocusedWidget(ui.World));
    }

    [Fact]
    public void A_held_direction_repeats_after_a_pause_and_left_and_right_move_a_focused_slider()
    {
        var menu = new Menu();
        menu.Tap(Key.Down);
        menu.Ui.World.Input.SetKey(Key.Down, true);
        menu.Ui.Frame();
        Assert.Same(menu.Garage, menu.Focused);
        // Ten more frames fall within the pause before repeating, so the focus has moved just
        // once.
        menu.Ui.Frame(10);
        Assert.Same(menu.Garage, menu.Focused);
        // Sixty more frames are enough for the two remaining steps, Shop and Volume; the hold then
        // rests on the slider because nothing is below it.
        menu.Ui.Frame(60);
        Assert.Same(menu.Volume, menu.Focused);
        menu.Ui.World.Input.SetKey(Key.Down, false);
        menu.Ui.Frame();

        var heard = new List<float>();
        menu.Volume.AddListener(heard.Add);
        // The slider starts at 0.5 and moves 0.05 a tap, so the listener hears 0.55, 0.6, 0.55.
        // Rounding absorbs float error, and the focus stays because sideways keys are spent on the
        // value.
        menu.Tap(Key.Right);
        menu.Tap(Key.Right);
        menu.Tap(Key.Left);
        Assert.Equal([0.55f, 0.6f, 0.55f], heard.Select(v => MathF.Round(v, 3)));
        Assert.Same(menu.Volume, menu.Focused);
    }

    [Fact]
    public void Enter_space_and_the_south_button_click_on_release_and_the_mouse_hides_the_focus_again()
    {
        var menu = new Menu(withDefault: true);
        // The focus is still hidden, so this Enter reveals it on Shop and clicks nothing.
        menu.Tap(Key.Enter);
        Assert.Equal(0, menu.Shop.ClickCount);
        Assert.Same(menu.Shop, menu.Focused);

        menu.Ui.World.Input.SetKey(Key.Enter, true);
        menu.Ui.Frame();
        Assert.Equal(SelectionState.Pressed, menu.Shop.State);
        Assert.Equal(0, menu.Shop.ClickCount);
        menu.Ui.World.Input.SetKey(Key.Enter, false);
        menu.Ui.Frame();
        Assert.Equal(1, menu.Shop.ClickCount);
        menu.Tap(Key.Space);
        menu.Tap(GamepadButton.South);
        Assert.Equal(3, menu.Shop.ClickCount);

        menu.Ui.MoveTo(new Vector2(20f, 20f));
        menu.Ui.MoveTo(new Vector2(200f, 200f));
        Assert.False(UiSystem.IsFocusVisible(menu.Ui.World));
        Assert.Equal(SelectionState.Normal, menu.Shop.State);
        // The mouse hid the focus, so Enter is again spent on revealing it and the count stays at
        // 3.
        menu.Tap(Key.Enter);
        Assert.Equal(3, menu.Shop.ClickCount);
    }

    [Fact]
    public void A_menus_primary_takes_the_first_press_even_with_the_focus_hidden_and_a_pointer_only_button_is_never_a_stop()
    {
        var menu = new Menu();
        menu.Play.SceneObject.Parent!.GetComponent<MenuScope>()!.Primary = menu.Shop;
        menu.Garage.Focusable = false;

        // With a Primary set, the press that finds the focus hidden clicks Shop at once and moves
        // the focus there, instead of merely revealing it.
        menu.Tap(GamepadButton.South);
        Assert.Equal(1, menu.Shop.ClickCount);
        Assert.Same(menu.Shop, menu.Focused);
        Assert.True(UiSystem.IsFocusVisible(menu.Ui.World));

        // Once shown, the focus is what a press presses, and the pointer-only button is passed over.
        menu.Tap(Key.Up);
        Assert.Same(menu.Play, menu.Focused);
        // Play is clicked and Shop stays at 1: Primary no longer takes the press once the focus is
        // visible.
        menu.Tap(Key.Enter);
        Assert.Equal((1, 1), (menu.Play.ClickCount, menu.Shop.ClickCount));
        menu.Tap(Key.Tab);
        Assert.Same(menu.Side, menu.Focused);
        menu.Tap(Key.Down);
        // Garage is the neighbour on Side's own row; the test rules it out without fixing which
        // stop Down chooses.
        Assert.NotSame(menu.Garage, menu.Focused);
    }

    [Fact]
    public void A_popup_over_the_menu_takes_the_keys_from_its_default_its_back_button_closes_it_and_the_menu_starts_over()
    {
        var menu = new Menu();
        menu.Tap(Key.Down);
        menu.Tap(Key.Down);
        Assert.Same(menu.Garage, menu.Focused);

        menu.Popup.SetActive(true);
        menu.Ui.Frame();
        Assert.Same(menu.No, menu.Focused);
        Assert.False(menu.Garage.IsFocused);
        // The focus stays visible when the popup takes over, so the first Left already moves from
        // No to Yes.
        menu.Tap(Key.Left);
        Assert.Same(menu.Yes, menu.Focused);
        // Play lies above Yes on the panel behind, yet the focus stays: navigation is confined to
        // the popup's scope.
        menu.Tap(Key.Up);
        Assert.Same(menu.Yes, menu.Focused);

        menu.Tap(GamepadButton.East);
        Assert.False(menu.Popup.ActiveSelf);
        menu.Ui.Frame();
        // The menu restarts at Play, not at Garage, where the focus was when the popup opened.
        Assert.Same(menu.Play, menu.Focused);

        menu.Popup.SetActive(true);
        menu.Ui.Frame();
        menu.Tap(Key.Backspace);
        Assert.False(menu.Popup.ActiveSelf);
    }

    [Fact]
    public void Without_a_menu_on_screen_the_keys_move_nothing_and_a_disabled_button_is_passed_over()
    {
        var menu = new Menu();
        // A button that is not interactable is no stop: the first Down reveals Play and the second
        // goes past Garage to Shop.
        menu.Garage.Interactable = false;
        menu.Tap(Key.Down);
        menu.Tap(Key.Down);
        Assert.Same(menu.Shop, menu.Focused);

        // Deactivating the panel takes its scope off the screen; the popup is closed too, so no
        // widget can hold the focus and Enter has nothing to click.
        menu.Play.SceneObject.Parent!.SetActive(false);
        menu.Ui.Frame();
        Assert.Null(menu.Focused);
        Assert.False(menu.Shop.IsFocused);
        menu.Tap(Key.Enter);
        Assert.Equal(0, menu.Shop.ClickCount);
    }
}
