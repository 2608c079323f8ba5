/*
 * Drives the real game scene without a player, through button presses, key taps and simulated
 * time, and checks the resulting UI rectangles, alphas and active flags. Each test builds its own
 * RealGameScene, optionally with saved values put in the store first, walks to the screen it needs
 * by object path, then measures. Tests of the driving or flying HUD must go through Play,
 * FinishLoading and a few simulated seconds in that order. Rectangles are in window pixels with Y
 * growing downwards, so "above" means a Bottom no greater than the other's Y.
 */
using Zephyrunner.Engine.Core;
using Zephyrunner.Engine.Input;
using Zephyrunner.Engine.UI;
using Zephyrunner.Game.gameplay;
using Zephyrunner.Game.platform;
using Zephyrunner.Game.progress;
using Zephyrunner.Game.scenes.ui;

namespace Zephyrunner.Game.Tests.scenes;

/// <summary>
/// What the player sees of the real game's layout at the window sizes a desktop meets: nothing covers a
/// control it sits beside, panels end where their content does, and one back key press is one step back.
/// </summary>
public sealed class ScreenLayoutTests
{
    /// <summary>
    /// Each theory naming this property runs once per pair. The set spans 4:3 (800×600, 1024×768),
    /// 16:9 (1280×720, 1920×1080) and an ultrawide 2560×1080, so both narrow and wide shapes are
    /// covered.
    /// </summary>
    public static TheoryData<int, int> WindowSizes => new() { { 1280, 720 }, { 800, 600 }, { 1024, 768 }, { 1920, 1080 }, { 2560, 1080 } };

    private const string Flying = "Canvas/GameplayPanel/FlyingMobileControl";

    [Theory]
    [MemberData(nameof(WindowSizes))]
    public void In_flight_the_turn_buttons_leave_the_whole_throttle_lever_clear(int width, int height)
    {
        using var scene = new RealGameScene();
        scene.Screen = (width, height);
        scene.Press("Canvas/GaragePanel/Play");
        scene.FinishLoading();
        scene.Seconds(3.5f);
        scene.Manager.StartFlylingEngine();
        scene.Seconds(1.2f);
        // Guards the measurements below: rectangles of a hidden flight HUD would prove nothing
        // about what the player sees.
        Assert.True(scene.Find(Flying).ActiveInHierarchy);

        var lever = scene.Rect($"{Flying}/{FlightHud.ThrottleName}");
        foreach (var button in (string[])[FlightHud.LeftName, FlightHud.RightName, FlightHud.StickName, FlightHud.AirBrakeName, FlightHud.DescendName])
        {
            var rect = scene.Rect($"{Flying}/{button}");
            // A button may lie wholly left of, right of or above the lever. One that shares its
            // columns and sits below it fails, even without touching it.
            Assert.True(rect.Right <= lever.X || rect.X >= lever.Right || rect.Bottom <= lever.Y,
                $"{button} {rect} covers part of the throttle lever {lever} at {width}×{height}");
        }

        Assert.InRange(lever.X, 0f, width);
        Assert.InRange(lever.Right, 0f, width);
    }

    [Theory]
    [MemberData(nameof(WindowSizes))]
    public void Every_panel_lies_whole_inside_the_window(int width, int height)
    {
        // The cash has to stay under the price of the car one step along, because the walk presses
        // Buy there and then closes the not-enough-cash panel.
        using var scene = new RealGameScene(stored: store => store.SetInt(SavedKeys.Cash, 100));
        scene.Screen = (width, height);
        // Measures whatever screen is open at the moment of the call, so the walk below is one
        // long sequence: each Press depends on the state the previous steps left, and a step moved
        // or removed changes what later checks see.
        void Check(string what)
        {
            scene.Frames(2);
            // Without this floor an empty draw list would skip the loop and pass.
            Assert.True(UiSystem.DrawList(scene.World).Length > 20, $"{what}: next to nothing is drawn");
            foreach (var item in UiSystem.DrawList(scene.World))
            {
                var r = item.ScreenRect;
                // Half a pixel of slack absorbs rounding: at width 800 a right edge of 800.5
                // passes and 800.6 fails.
                Assert.True(r.X >= -0.5f && r.Y >= -0.5f && r.Right <= width + 0.5f && r.Bottom <= height + 0.5f,
                    $"{what} at {width}×{height}: {Path(item.Graphic.SceneObject)} {r} is cut off by the window");
            }
        }

        Check("garage");
        scene.Press("Canvas/GaragePanel/CarCard/NextCar");
        Check("garage with a locked car");
        scene.Press("Canvas/GaragePanel/LockPanel/Buy");
        Check("not enough cash");
        scene.Press("Canvas/GaragePanel/NotEnoughCash/Close");
        scene.Press("Canvas/GaragePanel/CarCard/PreviousCar");
        scene.Press("Canvas/GaragePanel/DailyChest");
        Check("daily chests");
        scene.Press("Canvas/GaragePanel/DailyRewardPanel/Close");
        scene.Press("Canvas/GaragePanel/Help");
        Check("controls card");
        scene.Press("Canvas/ControlsOverlay/Card/Close");
        scene.Press("Canvas/GaragePanel/Settings");
        foreach (var section in SettingsUi.SectionNames)
        {
            scene.Press($"Canvas/SettingsPanel/Tabs/{section}");
            Check($"settings, {section}");
        }

        scene.Press("Canvas/SettingsPanel/Controls/TakeOff");
        Check("settings, waiting for a key");
        // Sent while the screen still waits for a key; the walk then goes on from the settings
        // panel with its own Back button.
        scene.TapKey(Key.Escape);
        scene.Press("Canvas/SettingsPanel/Back");
        scene.Press("Canvas/GaragePanel/Quit");
        Check("exit");
        scene.Press("Canvas/ExitPanel/No");

        scene.Press("Canvas/GaragePanel/Play");
        scene.FinishLoading();
        Check("getting the car onto the street");
        scene.Seconds(3.5f);
        Check("driving");
        scene.Manager.StartFlylingEngine();
        scene.Seconds(1.2f);
        Check("flying");
        scene.TapKey(Key.P);
        Check("pause");
    }

    /// <summary>
    /// Climbs to the root and writes names from the top down, giving the same
    /// "Canvas/GaragePanel/Play" form the tests use for lookups, so a failure message can be pasted
    /// into one.
    /// </summary>
    private static string Path(SceneObject obj) => obj.Parent is { } parent ? $"{Path(parent)}/{obj.Name}" : obj.Name;

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(800, 600)]
    public void The_chest_panel_ends_above_the_car_card_and_its_badges_keep_clear_of_the_days(int width, int height)
    {
        using var scene = new RealGameScene(stored: store =>
        {
            store.SetInt(SavedKeys.ChestsOpened, 2);
            // Stored as a tick count in text, in the invariant culture so the machine's locale
            // can't alter it. With two chests opened and the last two days ago, two cards should
            // carry the collected mark.
            store.SetString(SavedKeys.LastChestOpen, DateTime.Now.AddDays(-2).Ticks.ToString(System.Globalization.CultureInfo.InvariantCulture));
        });
        scene.Screen = (width, height);
        scene.Press("Canvas/GaragePanel/DailyChest");
        scene.Frames(2);

        var dialog = scene.Rect("Canvas/GaragePanel/DailyRewardPanel/Card");
        Assert.True(dialog.Bottom <= scene.Rect("Canvas/GaragePanel/CarCard").Y, $"the chest panel {dialog} reaches into the car card");

        var cards = scene.Find("Canvas/GaragePanel/DailyRewardPanel/Cards").Transform.Children.Select(c => c.SceneObject).ToArray();
        Assert.Equal(7, cards.Length);
        var ticks = 0;
        foreach (var card in cards)
        {
            var day = card.Find(Daily_Reward_Manager.CardDayText)!.GetComponent<RectTransform>()!.ScreenRect;
            // Both badges are measured on every card whether shown or not, so a badge hidden in
            // this state can't hide an overlap. They must stand clear of the day sideways; being
            // above or below it doesn't count.
            foreach (var badge in (string[])[Daily_Reward_Manager.CardCollectedMark, Daily_Reward_Manager.CardLockedMark])
            {
                var mark = card.Find(badge)!;
                ticks += badge == Daily_Reward_Manager.CardCollectedMark && mark.ActiveSelf ? 1 : 0;
                var rect = mark.GetComponent<RectTransform>()!.ScreenRect;
                Assert.True(rect.X >= day.Right || rect.Right <= day.X, $"{badge} {rect} sits on the day {day}");
            }
        }

        // Ties the layout check to the seeded progress: two opened chests, two visible collected
        // marks.
        Assert.Equal(2, ticks);
    }

    [Fact]
    public void The_lock_panel_ends_under_its_last_button_whether_ads_can_unlock_the_car_or_not()
    {
        using var scene = new RealGameScene();
        const string panel = "Canvas/GaragePanel/LockPanel";
        var economy = CarLockManager.Instance!.cars;
        // Picks one car of each kind, so the car table must hold both: FindIndex returns -1 for a
        // missing kind, and the loop below steps until the selected index matches.
        foreach (var index in new[] { Array.FindIndex(economy, c => c.IsCarLocked && !c.UnlockOnAds), Array.FindIndex(economy, c => c.UnlockOnAds) })
        {
            while (CarLockManager.Instance!.SelectedCar != index)
            {
                scene.Press("Canvas/GaragePanel/CarCard/NextCar");
            }

            scene.Frames(2);
            var last = scene.Find($"{panel}/WatchAds").ActiveSelf ? "WatchAds" : "Buy";
            // Checks the visible button against the car's own data first, so the gap below is
            // measured from the right one.
            Assert.Equal(economy[index].UnlockOnAds, last == "WatchAds");
            var gap = scene.Rect(panel).Bottom - scene.Rect($"{panel}/{last}").Bottom;
            // Too small a gap means the button touches or leaves the panel; too large means empty
            // space where a hidden button would be. A panel bottom at 500 and a button bottom at
            // 480 give 20, which passes.
            Assert.InRange(gap, 8f, 32f);
        }
    }

    [Fact]
    public void The_garage_title_and_tagline_stand_on_a_plate_the_showroom_cannot_show_through()
    {
        using var scene = new RealGameScene();
        var plate = scene.Find("Canvas/GaragePanel/Header");
        Assert.True(plate.GetComponent<Image>()!.Color.A >= 0.9f);
        var rect = plate.GetComponent<RectTransform>()!.ScreenRect;
        foreach (var text in (string[])["Title", "Tagline"])
        {
            var inner = scene.Rect($"Canvas/GaragePanel/Header/{text}");
            Assert.True(inner.X >= rect.X && inner.Y >= rect.Y && inner.Right <= rect.Right && inner.Bottom <= rect.Bottom, $"{text} {inner} reaches out of the plate {rect}");
        }
    }

    [Fact]
    public void The_controls_card_lists_every_key_of_the_flight_and_the_back_key_closes_it_before_the_exit_panel()
    {
        using var scene = new RealGameScene();
        scene.TapKey(Key.F1);
        var card = scene.Find("Canvas/ControlsOverlay/Card");
        Assert.True(card.ActiveSelf);
        var keys = string.Join(' ', card.Transform.Children.Where(c => c.SceneObject.Name.StartsWith("Keys", StringComparison.Ordinal)).Select(c => c.SceneObject.GetComponent<Text>()!.Value));
        // Splitting on spaces and slashes turns "W/S" into "W" and "S", and compares whole names,
        // so "F11" can't stand in for "F1".
        var named = keys.Split([' ', '/'], StringSplitOptions.RemoveEmptyEntries).ToHashSet();
        // The first set is the required minimum; further words on the card are allowed.
        Assert.Superset(new HashSet<string> { "W", "S", "A", "D", "Space", "Shift", "E", "Q", "I", "K", "J", "L", "B", "F", "T", "R", "Escape", "F1", "F11", "F12" }, named);

        scene.TapKey(Key.Escape);
        Assert.False(card.ActiveSelf);
        Assert.False(scene.Find("Canvas/ExitPanel").ActiveSelf, "the same press went on to open the exit panel");

        scene.TapKey(Key.Escape);
        Assert.True(scene.Find("Canvas/ExitPanel").ActiveSelf);
    }

    // A card over the garage closes on the back key as its own button would; only the next press asks to leave.
    [Theory]
    [InlineData("Canvas/GaragePanel/DailyChest", "Canvas/GaragePanel/DailyRewardPanel")]
    [InlineData(null, "Canvas/GaragePanel/NotEnoughCash")]
    [InlineData(null, "Canvas/AdNotAvailablePopup")]
    public void The_back_key_closes_a_card_over_the_garage_before_it_opens_the_exit_panel(string? opener, string cardPath)
    {
        using var scene = new RealGameScene();
        var card = scene.Find(cardPath);
        if (opener is null)
        {
            // Cards with no opener are switched on directly, so the test needs no game state that
            // would bring them up.
            card.SetActive(true);
        }
        else
        {
            scene.Press(opener);
        }

        Assert.True(card.ActiveInHierarchy);
        scene.TapKey(Key.Escape);
        Assert.False(card.ActiveInHierarchy, $"{cardPath} is still open");
        Assert.False(scene.Find("Canvas/ExitPanel").ActiveSelf, "the same press went on to open the exit panel");

        scene.TapKey(Key.Escape);
        Assert.True(scene.Find("Canvas/ExitPanel").ActiveSelf);
    }

    [Fact]
    public void The_touch_buttons_step_back_while_keys_drive_and_come_back_for_the_pointer_still_taking_clicks_when_dim()
    {
        using var scene = new RealGameScene();
        scene.Press("Canvas/GaragePanel/Play");
        scene.FinishLoading();
        scene.Seconds(3.5f);
        var fade = scene.Find("Canvas/GameplayPanel").GetComponent<TouchControlsFade>()!;
        var gas = scene.Find("Canvas/GameplayPanel/CarMobileControl/Throttle");
        Assert.Equal(1f, fade.Alpha);

        scene.World.Input.SetKey(Key.W, true);
        scene.Seconds(1f);
        scene.World.Input.SetKey(Key.W, false);
        // Exact equality, so the fade has to land on its target within the simulated second rather
        // than merely approach it.
        Assert.Equal(TouchControlsFade.DimmedAlpha, fade.Alpha);
        Assert.Equal(TouchControlsFade.DimmedAlpha, gas.GetComponent<CanvasGroup>()!.Alpha);
        // The take-off button must stay at full strength while the pedal dims. Having no
        // CanvasGroup of its own counts as an alpha of 1.
        Assert.Equal(1f, scene.Find("Canvas/GameplayPanel/CarMobileControl/TakeOff").GetComponent<CanvasGroup>()?.Alpha ?? 1f);

        // A tap on the dim pedal presses it and brings every button back.
        var at = scene.Rect("Canvas/GameplayPanel/CarMobileControl/Throttle").Center;
        scene.World.Input.SetMousePosition(at);
        // Lets the scene see the pointer over the pedal for a frame before the button goes down.
        scene.Frames(1);
        scene.World.Input.SetMouseButton(MouseButton.Left, true);
        scene.Frames(2);
        // Read while the mouse button is still held, since the point is that a dimmed pedal takes
        // the press.
        Assert.True(gas.GetComponent<VehicleUiButton>()!.pressed);
        scene.World.Input.SetMouseButton(MouseButton.Left, false);
        scene.Seconds(1f);
        Assert.Equal(1f, fade.Alpha);
    }
}
