/*
 * Pins the strings that SavedKeys builds and what an in-memory KeyValueStore answers for them
 * before anything is written. The composite keys are compared as whole strings, then used in a
 * store to show that neighbouring indices do not share a value. The fixed keys are read from an
 * empty store, with the fallback coming from the store or from the caller. Each test builds its
 * own store, so the tests can run in any order.
 */
using Zephyrunner.Engine.Storage;
using Zephyrunner.Game.progress;

namespace Zephyrunner.Game.Tests.progress;

/// <summary>The composite keys, and the fallbacks the saved keys read with on a fresh install.</summary>
public class SavedKeysTests
{
    [Theory]
    [InlineData(0, "Car0", "CarAdWatched0", "Kestro_ADSlot_0")]
    [InlineData(1, "Car1", "CarAdWatched1", "Kestro_ADSlot_1")]
    [InlineData(10, "Car10", "CarAdWatched10", "Kestro_ADSlot_10")]
    [InlineData(12, "Car12", "CarAdWatched12", "Kestro_ADSlot_12")]
    [InlineData(2147483647, "Car2147483647", "CarAdWatched2147483647", "Kestro_ADSlot_2147483647")]
    public void Composite_keys_are_the_prefix_and_plain_decimal_digits(int index, string car, string adWatched, string slot)
    {
        Assert.Equal(car, SavedKeys.CarUnlocked(index));
        Assert.Equal(adWatched, SavedKeys.CarAdWatched(index));
        Assert.Equal(slot, SavedKeys.CrossPromoSlot(index));
    }

    [Fact]
    public void Car_one_and_car_ten_are_different_stored_values()
    {
        var store = KeyValueStore.InMemory();
        store.SetInt(SavedKeys.CarUnlocked(1), 1);
        // "Car1" is the beginning of "Car10", so a lookup by prefix would return 1 here; the
        // untouched key must still read 0.
        Assert.Equal(0, store.GetInt(SavedKeys.CarUnlocked(10)));
        Assert.NotEqual(SavedKeys.CarUnlocked(1), SavedKeys.CarAdWatched(1));
    }

    [Fact]
    public void A_negative_index_is_refused_rather_than_written_with_a_sign()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => SavedKeys.CarUnlocked(-1));
    }

    [Fact]
    public void A_fresh_install_reads_every_key_as_its_documented_default()
    {
        var store = KeyValueStore.InMemory();
        Assert.Equal(0, store.GetInt(SavedKeys.Cash));
        Assert.Equal(0, store.GetInt(SavedKeys.SelectedCar));
        Assert.Equal(0, store.GetInt(SavedKeys.SelectedWings));
        Assert.Equal(0, store.GetInt(SavedKeys.ChestsOpened));
        Assert.Equal(string.Empty, store.GetString(SavedKeys.LastChestOpen));
        Assert.Equal(1f, store.GetFloat(SavedKeys.MusicVolume, 1f));
        // The caller supplies -1 because the plain fallback of 0 is itself a valid answer for this
        // key.
        Assert.Equal(-1, store.GetInt(SavedKeys.Npa, -1));
        Assert.Equal(0, store.GetInt(SavedKeys.ConsentAnswered));
        Assert.Equal(0, store.GetInt(SavedKeys.ReviewStars));

        // "npa" stored as 0 is an answer, not the same as absent.
        store.SetInt(SavedKeys.Npa, 0);
        Assert.Equal(0, store.GetInt(SavedKeys.Npa, -1));
    }

    [Fact]
    public void Every_key_is_distinct()
    {
        string[] keys =
        [
            SavedKeys.Cash, SavedKeys.SelectedCar, SavedKeys.SelectedWings, SavedKeys.LastChestOpen, SavedKeys.ChestsOpened,
            SavedKeys.MusicVolume, SavedKeys.SFXVolume, SavedKeys.Npa, SavedKeys.ConsentAnswered, SavedKeys.ReviewStars,
        ];
        // Ordinal comparison counts keys that differ only in case as distinct.
        Assert.Equal(keys.Length, keys.Distinct(StringComparer.Ordinal).Count());
    }
}
