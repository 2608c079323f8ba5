using Zephyrunner.Engine.Core;

namespace Zephyrunner.Game.progress;

/// <summary>The garage: car and wing browsing, locks, purchases, ad unlocks, and the cash balance.</summary>
public sealed class CarLockManager : Behaviour
{
    public static CarLockManager? Instance { get; private set; }

    /// <summary>The next completed rewarded ad counts toward unlocking the shown car instead of paying cash.</summary>
    public bool IsWatchAdToUnlock;

    /// <summary>The cash balance, kept only in the store.</summary>
    public int Cash
    {
        get => World.Store.GetInt(SavedKeys.Cash, 0);
        set => World.Store.SetInt(SavedKeys.Cash, value);
    }

    public void UpdateCash()
    {
    }

    public void UpdateOnWatchAds()
    {
    }

    protected override void OnCreate() => Instance = this;
}
