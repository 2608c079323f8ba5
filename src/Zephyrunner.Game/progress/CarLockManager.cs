using System.Globalization;
using Zephyrunner.Engine.Core;
using Zephyrunner.Engine.Diagnostics;
using Zephyrunner.Engine.UI;
using Zephyrunner.Game.audio;
using Zephyrunner.Game.gameplay;

namespace Zephyrunner.Game.progress;

/// <summary>
/// One car of the garage as the content authors it: whether it starts locked, what it costs, whether ads can
/// unlock it and how many, and its display model with one object per wing set. Index i of the garage's list is
/// the same car as play-car template i and the stored keys "Car" + i and "CarAdWatched" + i.
/// </summary>
public sealed class CarLockInfo
{
    /// <summary>The car has to be unlocked before it can be played; when false it is always playable.</summary>
    public bool IsCarLocked;

    public int CarPrice;

    /// <summary>The car's display model in the garage.</summary>
    public SceneObject? CarModel;

    /// <summary>The wing sets on the display model, indexed by the shared wing index; at least one.</summary>
    public SceneObject[] CarWings = [];

    /// <summary>Watching <see cref="WatchTotalAds"/> rewarded ads also unlocks the car.</summary>
    public bool UnlockOnAds;

    public int WatchTotalAds;
}

/// <summary>
/// The garage: browsing cars and wing sets, the lock state of the shown car, buying it with cash or counting
/// rewarded ads toward it, and the cash balance with its labels. Every value lives only in the store, so the
/// selection, unlocks, ad counts and cash are the same for every reader and survive a restart. A stored
/// selection that names no car or wing set of the content shows the first one; nothing stored is discarded.
/// </summary>
public sealed class CarLockManager : Behaviour
{
    public static CarLockManager? Instance { get; private set; }

    /// <summary>The garage's cars, in the same order as the play cars.</summary>
    public CarLockInfo[] cars = [];

    /// <summary>Shown while the selected car is locked.</summary>
    public SceneObject? LockPanel;

    public SceneObject? UnlockUsingCashButton;

    public SceneObject? UnlockUsingAdButton;

    /// <summary>Popup for a purchase the balance cannot cover; its own control closes it.</summary>
    public SceneObject? NotEnoughCash;

    /// <summary>Interactable only while the selected car is playable.</summary>
    public Button? PlayButton;

    /// <summary>The selected locked car's price.</summary>
    public Text? CarPrice;

    /// <summary>Ads watched against ads needed, as "a/b".</summary>
    public Text? TotalAdsToWatch;

    /// <summary>Wing set position, as "a/b".</summary>
    public Text? WingText;

    /// <summary>Car position, as "a/b".</summary>
    public Text? CarIndex;

    /// <summary>Every label in the scene that shows the cash balance.</summary>
    public Text[] CashText = [];

    /// <summary>The next completed rewarded ad counts toward unlocking the shown car instead of paying cash.</summary>
    public bool IsWatchAdToUnlock;

    /// <summary>The cash balance, kept only in the store.</summary>
    public int Cash
    {
        get => World.Store.GetInt(SavedKeys.Cash, 0);
        set => World.Store.SetInt(SavedKeys.Cash, value);
    }

    /// <summary>The selected car, kept only in the store; a stored index that names no car reads as car 0.</summary>
    public int SelectedCar
    {
        get => StoredIndex.OrFirst(World.Store.GetInt(SavedKeys.SelectedCar, 0), cars.Length);
        set => World.Store.SetInt(SavedKeys.SelectedCar, value);
    }

    private static GameManagerScript GameManager =>
        GameManagerScript.Instance ?? throw new InvalidOperationException("the garage needs the game manager of its scene");

    /// <summary>True when the car at that index can be played: never locked, or unlocked since.</summary>
    public bool IsCarUnlocked(int carIndex) =>
        !cars[carIndex].IsCarLocked || World.Store.GetInt(SavedKeys.CarUnlocked(carIndex), 0) != 0;

    /// <summary>
    /// Pays an amount into the balance and refreshes every cash label. The sum stops at the largest balance
    /// the store can hold rather than wrapping into a negative one.
    /// </summary>
    public void AddCash(int amount)
    {
        Cash = (int)Math.Clamp((long)Cash + amount, int.MinValue, int.MaxValue);
        UpdateCash();
    }

    public void UpdateCash()
    {
        Log.Debug("UpdateCash");
        var cash = Cash;
        for (var i = 0; i < CashText.Length; i++)
        {
            if (CashText[i] is { } label)
            {
                label.SetNumber(cash);
            }

            Log.Debug("UC");
        }
    }

    public void ChangeCar()
    {
        PlayClick();
        var selected = SelectedCar;
        for (var i = 0; i < cars.Length; i++)
        {
            cars[i].CarModel?.SetActive(false);
        }

        cars[selected].CarModel?.SetActive(true);
        CheckIfCarIsLocked();
        ChangeWing();
        ShowPair(CarIndex, selected + 1, cars.Length);
    }

    public void NextCar() => StepCar(+1);

    public void PreviousCar() => StepCar(-1);

    public void NextWing()
    {
        PlayClick();
        StepWing(+1);
    }

    public void PreviousWing()
    {
        PlayClick();
        StepWing(-1);
    }

    public void ChangeWing()
    {
        var wings = cars[SelectedCar].CarWings;
        for (var i = 0; i < wings.Length; i++)
        {
            wings[i]?.SetActive(false);
        }

        var wing = StoredIndex.SelectedWings(World.Store, wings.Length);
        ShowPair(WingText, wing + 1, wings.Length);
        if (wings.Length > 0)
        {
            wings[wing]?.SetActive(true);
        }
    }

    /// <summary>Shows the selected car as playable, locked for cash, or locked for cash or ads; completes an ad unlock.</summary>
    public void CheckIfCarIsLocked()
    {
        var index = SelectedCar;
        var car = cars[index];
        if (IsCarUnlocked(index))
        {
            LockPanel?.SetActive(false);
            SetPlayable(true);
            return;
        }

        UnlockUsingCashButton?.SetActive(true);
        if (!car.UnlockOnAds)
        {
            UnlockUsingAdButton?.SetActive(false);
            ShowNumber(CarPrice, car.CarPrice);
            LockPanel?.SetActive(true);
            SetPlayable(false);
            return;
        }

        UnlockUsingAdButton?.SetActive(true);
        var watched = World.Store.GetInt(SavedKeys.CarAdWatched(index), 0);
        ShowPair(TotalAdsToWatch, watched, car.WatchTotalAds);
        LockPanel?.SetActive(true);
        SetPlayable(false);
        ShowNumber(CarPrice, car.CarPrice);

        // At least, not exactly: a count that has passed the requirement (the content lowered it in an update)
        // must still unlock the car, or the player could never finish it.
        if (watched >= car.WatchTotalAds)
        {
            World.Store.SetInt(SavedKeys.CarUnlocked(index), 1);
            CheckIfCarIsLocked();
        }
    }

    /// <summary>Buys the selected car when the balance covers its price; otherwise shows the not-enough-cash popup.</summary>
    public void UnlockCar()
    {
        var index = SelectedCar;

        // The buy control only shows on a locked car; a call on an unlocked one must not charge for nothing.
        if (IsCarUnlocked(index))
        {
            return;
        }

        var price = cars[index].CarPrice;
        if (Cash < price)
        {
            NotEnoughCash?.SetActive(true);
            return;
        }

        Cash -= price;
        World.Store.SetInt(SavedKeys.CarUnlocked(index), 1);
        ChangeCar();
        UpdateCash();
    }

    /// <summary>Marks the next rewarded-ad reward as an unlock step; the control also starts the ad.</summary>
    public void WatchAdToUnlockCar()
    {
        IsWatchAdToUnlock = true;
        PlayClick();
    }

    /// <summary>Counts one completed rewarded ad toward the car selected now, and re-checks its lock.</summary>
    public void UpdateOnWatchAds()
    {
        // The reward arrives from the ad side whatever the scene holds; with no cars there is nothing to count.
        if (cars.Length == 0)
        {
            Log.Warning("UpdateOnWatchAds: the garage has no cars to count the ad for");
            return;
        }

        var key = SavedKeys.CarAdWatched(SelectedCar);
        World.Store.SetInt(key, World.Store.GetInt(key, 0) + 1);
        CheckIfCarIsLocked();
    }

    protected override void OnCreate() => Instance = this;

    protected override void OnStart()
    {
        UpdateCash();
        if (cars.Length == 0)
        {
            Log.Warning("CarLockManager: the garage has no cars; browsing and unlocking are off");
            return;
        }

        var storedCar = World.Store.GetInt(SavedKeys.SelectedCar, 0);
        if (!StoredIndex.IsInRange(storedCar, cars.Length))
        {
            Log.Warning($"Stored \"SelectedCar\" is {storedCar}, but there are {cars.Length} cars; showing car 0");
        }

        var wingCount = cars[SelectedCar].CarWings.Length;
        var storedWing = GameManager.SelectedWings;
        if (!StoredIndex.IsInRange(storedWing, wingCount))
        {
            Log.Warning($"Stored \"SelectedWings\" is {storedWing}, but the selected car has {wingCount} wing sets; showing wing set 0");
        }

        GameManagerScript.currentCarIndex = SelectedCar;
        ChangeCar();
    }

    protected override void OnDestroy()
    {
        if (Instance == this)
        {
            Instance = null;
        }
    }

    private static void PlayClick() => SoundManager.Instance?.PlayClickSoundAudioClip();

    private static void ShowNumber(Text? label, int value)
    {
        if (label is not null)
        {
            label.Value = value.ToString(CultureInfo.InvariantCulture);
        }
    }

    private static void ShowPair(Text? label, int first, int second)
    {
        if (label is not null)
        {
            label.Value = string.Create(CultureInfo.InvariantCulture, $"{first}/{second}");
        }
    }

    // Steps from the process-wide index, which the play car is spawned from, and stores the new car at once,
    // locked or not, so the next launch opens on it.
    private void StepCar(int step)
    {
        var current = StoredIndex.OrFirst(GameManagerScript.currentCarIndex, cars.Length);
        GameManagerScript.currentCarIndex = StoredIndex.Wrap(current + step, cars.Length);
        SelectedCar = GameManagerScript.currentCarIndex;
        ChangeCar();
    }

    private void StepWing(int step)
    {
        var count = cars[SelectedCar].CarWings.Length;
        var gameManager = GameManager;
        gameManager.SelectedWings = StoredIndex.Wrap(StoredIndex.OrFirst(gameManager.SelectedWings, count) + step, count);
        ChangeWing();
    }

    private void SetPlayable(bool playable)
    {
        if (PlayButton is not null)
        {
            PlayButton.Interactable = playable;
        }
    }
}
