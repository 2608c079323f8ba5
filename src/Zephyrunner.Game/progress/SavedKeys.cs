using System.Globalization;

namespace Zephyrunner.Game.progress;

/// <summary>
/// Every key the game keeps in the store, in one place. Per-item keys are a prefix followed by the index in
/// decimal digits with no leading zeros ("Car" + 12 is "Car12").
/// </summary>
public static class SavedKeys
{
    public const string Cash = "Cash";
    public const string SelectedCar = "SelectedCar";
    public const string SelectedWings = "SelectedWings";
    public const string CarUnlockedPrefix = "Car";
    public const string CarAdWatchedPrefix = "CarAdWatched";
    public const string LastChestOpen = "LastChestOpen";
    public const string ChestsOpened = "ChestsOpened";
    public const string MusicVolume = "MusicVolume";
    public const string SFXVolume = "SFXVolume";
    public const string Npa = "npa";
    public const string ConsentAnswered = "Bool";
    public const string ReviewStars = "ReviewStars";
    public const string CrossPromoSlotPrefix = "Kestro_ADSlot_";

    /// <summary>A per-item key: the prefix, then the index as plain decimal digits.</summary>
    public static string Indexed(string prefix, int index)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        return prefix + index.ToString(CultureInfo.InvariantCulture);
    }

    public static string CarUnlocked(int carIndex) => Indexed(CarUnlockedPrefix, carIndex);

    public static string CarAdWatched(int carIndex) => Indexed(CarAdWatchedPrefix, carIndex);

    public static string CrossPromoSlot(int screenIndex) => Indexed(CrossPromoSlotPrefix, screenIndex);
}
