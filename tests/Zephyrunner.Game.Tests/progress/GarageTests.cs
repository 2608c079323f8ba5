/*
 * Drives CarLockManager through its public calls and checks the outcome in the places a player or
 * a later launch would see it: the key-value store, the labels, the active models and the Play
 * button. StartGarage seeds the store, builds the three-car garage and runs the first frame, after
 * which a test steps, buys or reports ads. The selected car lives both in the store and in the
 * static GameManagerScript.currentCarIndex, which the EconomyScene constructor resets to 0, so a
 * scene must exist before a garage is started.
 */
using Zephyrunner.Engine.Storage;
using Zephyrunner.Game.gameplay;
using Zephyrunner.Game.progress;

namespace Zephyrunner.Game.Tests.progress;

/// <summary>Browsing cars and wing sets, the three lock states, buying and ad unlocks.</summary>
public sealed class GarageTests : IDisposable
{
    // Car 0 free with 3 wing sets; car 1 cash only; car 2 cash or 3 ads, one wing set.
    private static readonly TestCar[] Cars =
    [
        new(Wings: 3),
        new(Locked: true, Price: 1000, Wings: 2),
        new(Locked: true, Price: 3000, Ads: true, AdsNeeded: 3, Wings: 1),
    ];

    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each case starts with its
    /// own world and an empty in-memory store.
    /// </summary>
    private readonly EconomyScene _scene = new();

    /// <summary>
    /// Takes the scene's sink off the static Log again; otherwise the sinks of finished tests would
    /// keep collecting lines.
    /// </summary>
    public void Dispose() => _scene.Dispose();

    /// <summary>
    /// The store is written before Begin, because the components' start runs in that first frame
    /// and picks the selection up from there. The three keys are overwritten even with the default
    /// 0, so a test that seeds other keys, such as unlock flags or ad counts, can do so before this
    /// call.
    /// </summary>
    private CarLockManager StartGarage(int selectedCar = 0, int selectedWings = 0, int cash = 0)
    {
        _scene.Store.SetInt(SavedKeys.SelectedCar, selectedCar);
        _scene.Store.SetInt(SavedKeys.SelectedWings, selectedWings);
        _scene.Store.SetInt(SavedKeys.Cash, cash);
        var garage = _scene.AddGarage(Cars);
        _scene.Begin();
        return garage;
    }

    private static void AssertShowsCar(CarLockManager garage, int car)
    {
        // Exactly one model may be active, so the loop also catches a previous car that was left
        // visible. The label counts from one: car 2 of 3 reads "3/3".
        for (var i = 0; i < garage.cars.Length; i++)
        {
            Assert.Equal(i == car, garage.cars[i].CarModel!.ActiveSelf);
        }

        Assert.Equal($"{car + 1}/{garage.cars.Length}", garage.CarIndex!.Value);
    }

    /// <summary>
    /// With three cars, next from 2 gives 0 and previous from 0 gives 2; the other two cases are
    /// plain steps inside the range.
    /// </summary>
    [Theory]
    [InlineData(2, true, 0)]
    [InlineData(0, false, 2)]
    [InlineData(0, true, 1)]
    [InlineData(1, false, 0)]
    public void Car_stepping_wraps_at_both_ends_and_stores_the_car(int from, bool next, int expected)
    {
        var garage = StartGarage(selectedCar: from);

        if (next)
        {
            garage.NextCar();
        }
        else
        {
            garage.PreviousCar();
        }

        Assert.Equal(expected, _scene.Store.GetInt(SavedKeys.SelectedCar));
        Assert.Equal(expected, GameManagerScript.currentCarIndex);
        AssertShowsCar(garage, expected);
    }

    /// <summary>
    /// The wrap follows the car's own number of sets: on car 1, with two sets, next from 1 gives 0,
    /// while car 2 has a single set and stays at 0.
    /// </summary>
    [Theory]
    [InlineData(0, 2, true, 0, "1/3")]
    [InlineData(0, 0, false, 2, "3/3")]
    [InlineData(1, 1, true, 0, "1/2")]
    [InlineData(1, 0, false, 1, "2/2")]
    [InlineData(2, 0, true, 0, "1/1")]
    public void Wing_stepping_wraps_on_the_selected_cars_count(int car, int from, bool next, int expected, string label)
    {
        var garage = StartGarage(selectedCar: car, selectedWings: from);

        if (next)
        {
            garage.NextWing();
        }
        else
        {
            garage.PreviousWing();
        }

        Assert.Equal(expected, _scene.GameManager.SelectedWings);
        var wings = garage.cars[car].CarWings;
        for (var w = 0; w < wings.Length; w++)
        {
            Assert.Equal(w == expected, wings[w].ActiveSelf);
        }

        Assert.Equal(label, garage.WingText!.Value);
    }

    [Fact]
    public void Stepping_to_a_locked_car_stores_it_at_once_and_disables_play_until_an_unlocked_car()
    {
        var garage = StartGarage();
        Assert.True(garage.PlayButton!.Interactable);
        Assert.False(garage.LockPanel!.ActiveSelf);

        garage.NextCar();

        Assert.Equal(1, _scene.Store.GetInt(SavedKeys.SelectedCar));
        Assert.False(garage.PlayButton.Interactable);
        Assert.True(garage.LockPanel.ActiveSelf);
        Assert.True(garage.UnlockUsingCashButton!.ActiveSelf);
        // Car 1 is not marked for ads, so its lock panel offers cash only.
        Assert.False(garage.UnlockUsingAdButton!.ActiveSelf);
        Assert.Equal("1000", garage.CarPrice!.Value);

        garage.PreviousCar();

        Assert.True(garage.PlayButton.Interactable);
        Assert.False(garage.LockPanel.ActiveSelf);
    }

    [Fact]
    public void The_next_launch_opens_on_the_stored_car_still_locked()
    {
        StartGarage().NextCar();

        // The second scene shares the store but has a new world, and its constructor sets the
        // static index back to 0, so the 1 asserted below can only come from the stored selection.
        using var relaunch = new EconomyScene(_scene.Store);
        // Built directly, because StartGarage would overwrite the stored car with 0.
        var garage = relaunch.AddGarage(Cars);
        relaunch.Begin();

        Assert.Equal(1, GameManagerScript.currentCarIndex);
        AssertShowsCar(garage, 1);
        Assert.False(garage.PlayButton!.Interactable);
    }

    [Fact]
    public void The_garage_plays_the_click_when_it_starts()
    {
        StartGarage();

        Assert.Equal(1, _scene.Plays(EconomyScene.ClickClip));
    }

    /// <summary>
    /// Car 1 costs 1000: exactly 1000 is enough and leaves 0, 999 is refused and stays untouched,
    /// and 1500 leaves 500.
    /// </summary>
    [Theory]
    [InlineData(1000, true, 0)]
    [InlineData(999, false, 999)]
    [InlineData(1500, true, 500)]
    public void Buying_needs_the_whole_price(int cash, bool bought, int cashAfter)
    {
        var garage = StartGarage(selectedCar: 1, cash: cash);

        garage.UnlockCar();

        Assert.Equal(cashAfter, garage.Cash);
        Assert.Equal(bought ? 1 : 0, _scene.Store.GetInt(SavedKeys.CarUnlocked(1)));
        Assert.Equal(bought, garage.PlayButton!.Interactable);
        Assert.Equal(bought, !garage.LockPanel!.ActiveSelf);
        Assert.Equal(!bought, garage.NotEnoughCash!.ActiveSelf);
        // The garage's start already accounts for one click, so a purchase brings the count to 2
        // and a refusal leaves it at 1.
        Assert.Equal(bought ? 2 : 1, _scene.Plays(EconomyScene.ClickClip));
        Assert.All(_scene.CashLabels, label => Assert.Equal($"{cashAfter}", label.Value));
    }

    [Fact]
    public void Buying_a_car_that_is_already_playable_charges_nothing()
    {
        var garage = StartGarage(selectedCar: 0, cash: 5000);

        garage.UnlockCar();

        Assert.Equal(5000, garage.Cash);
        Assert.False(garage.NotEnoughCash!.ActiveSelf);
    }

    [Fact]
    public void Three_ads_count_up_and_the_third_unlocks_in_the_call_that_counts_it()
    {
        // A balance of 40 is far below the price of 3000, so only the ads can unlock this car, and
        // the same 40 at the end shows that they cost nothing.
        var garage = StartGarage(selectedCar: 2, cash: 40);
        Assert.True(garage.UnlockUsingAdButton!.ActiveSelf);
        Assert.True(garage.UnlockUsingCashButton!.ActiveSelf);
        Assert.Equal("3000", garage.CarPrice!.Value);
        Assert.Equal("0/3", garage.TotalAdsToWatch!.Value);

        // Asking for an ad only raises the flag; the count moves when UpdateOnWatchAds reports the
        // reward, which is why the first report gives "1/3".
        garage.WatchAdToUnlockCar();
        Assert.True(garage.IsWatchAdToUnlock);

        garage.UpdateOnWatchAds();
        Assert.Equal("1/3", garage.TotalAdsToWatch.Value);
        garage.UpdateOnWatchAds();
        Assert.Equal("2/3", garage.TotalAdsToWatch.Value);
        Assert.False(garage.PlayButton!.Interactable);
        Assert.Equal(0, _scene.Store.GetInt(SavedKeys.CarUnlocked(2)));

        garage.UpdateOnWatchAds();

        Assert.Equal(1, _scene.Store.GetInt(SavedKeys.CarUnlocked(2)));
        Assert.Equal(3, _scene.Store.GetInt(SavedKeys.CarAdWatched(2)));
        Assert.True(garage.PlayButton.Interactable);
        Assert.False(garage.LockPanel!.ActiveSelf);
        Assert.Equal(40, garage.Cash);
    }

    [Fact]
    public void An_ad_counts_for_the_car_selected_when_its_reward_arrives()
    {
        var garage = StartGarage(selectedCar: 2);
        garage.WatchAdToUnlockCar();

        // Moves the selection from car 2 to car 1 between the request and its reward.
        garage.PreviousCar();
        garage.UpdateOnWatchAds();

        Assert.Equal(1, _scene.Store.GetInt(SavedKeys.CarAdWatched(1)));
        Assert.Equal(0, _scene.Store.GetInt(SavedKeys.CarAdWatched(2)));
        // Car 1 needs 0 ads by its numbers, yet a count of 1 does not open it, because it is not
        // marked as unlockable by ads.
        Assert.False(garage.IsCarUnlocked(1));
    }

    [Fact]
    public void An_ad_count_past_a_lowered_requirement_still_unlocks()
    {
        // Five watched against three needed: a test for equality would leave the car locked for
        // good. The unlock happens during the start, without another ad, and is written to the
        // store.
        _scene.Store.SetInt(SavedKeys.CarAdWatched(2), 5);

        var garage = StartGarage(selectedCar: 2);

        Assert.True(garage.PlayButton!.Interactable);
        Assert.Equal(1, _scene.Store.GetInt(SavedKeys.CarUnlocked(2)));
    }

    /// <summary>
    /// null leaves the key unset; the other values cover a cleared flag, a set one and a
    /// nonsensical one, none of which may lock a car that the content leaves open.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(-3)]
    public void A_car_that_is_not_locked_is_playable_whatever_its_flag_holds(int? flag)
    {
        if (flag is { } value)
        {
            _scene.Store.SetInt(SavedKeys.CarUnlocked(0), value);
        }

        var garage = StartGarage(selectedCar: 0);

        Assert.True(garage.PlayButton!.Interactable);
        Assert.False(garage.LockPanel!.ActiveSelf);
        Assert.True(garage.IsCarUnlocked(0));
    }

    /// <summary>
    /// Index 3 is the first one out of range for both the three cars and the three wing sets of car
    /// 0; the others lie further above or below zero.
    /// </summary>
    [Theory]
    [InlineData(3, 0, "SelectedCar")]
    [InlineData(99, 0, "SelectedCar")]
    [InlineData(-1, 0, "SelectedCar")]
    [InlineData(0, 3, "SelectedWings")]
    [InlineData(0, 50, "SelectedWings")]
    [InlineData(0, -2, "SelectedWings")]
    public void Stored_selections_outside_the_content_show_the_first_and_lose_nothing(int car, int wings, string key)
    {
        _scene.Store.SetInt(SavedKeys.CarUnlocked(1), 1);
        var garage = StartGarage(selectedCar: car, selectedWings: wings, cash: 1234);

        Assert.True(_scene.Warned($"\"{key}\""));
        Assert.Equal(0, GameManagerScript.currentCarIndex);
        Assert.Equal(0, garage.SelectedCar);
        AssertShowsCar(garage, 0);
        Assert.True(garage.cars[0].CarWings[0].ActiveSelf);
        Assert.Equal("1/3", garage.WingText!.Value);
        Assert.Equal("1234", _scene.CashLabels[0].Value);
        Assert.Equal(1, _scene.Store.GetInt(SavedKeys.CarUnlocked(1)));

        // Stepping goes on from the fallback position: car 0 to car 1, wing set 0 to 1, hence
        // "2/2". Play is enabled there because the unlock flag seeded above survived.
        garage.NextCar();
        garage.NextWing();

        AssertShowsCar(garage, 1);
        Assert.Equal("2/2", garage.WingText.Value);
        Assert.True(garage.PlayButton!.Interactable);
    }

    [Fact]
    public void A_wing_index_beyond_a_smaller_car_is_kept_for_the_cars_that_have_it()
    {
        var garage = StartGarage(selectedCar: 0, selectedWings: 2);

        // Goes from car 0 over car 1 to car 2, whose single set cannot satisfy index 2. The first
        // set is shown instead while the stored choice stays 2, so wrapping round to car 0 brings
        // its third set back.
        garage.NextCar();
        garage.NextCar();

        Assert.Equal("1/1", garage.WingText!.Value);
        Assert.True(garage.cars[2].CarWings[0].ActiveSelf);
        Assert.Equal(2, _scene.GameManager.SelectedWings);

        garage.NextCar();

        Assert.Equal("3/3", garage.WingText.Value);
        Assert.True(garage.cars[0].CarWings[2].ActiveSelf);
    }

    [Fact]
    public void Earnings_stop_at_the_largest_balance_instead_of_wrapping()
    {
        // Adding 50 passes the int maximum by 40, which in unchecked arithmetic would turn the
        // balance into -2,147,483,609.
        var garage = StartGarage(cash: int.MaxValue - 10);

        garage.AddCash(50);

        Assert.Equal(int.MaxValue, garage.Cash);
    }
}
