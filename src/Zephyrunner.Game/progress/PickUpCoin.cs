using Zephyrunner.Engine.Core;
using Zephyrunner.Engine.Diagnostics;
using Zephyrunner.Engine.Physics;
using Zephyrunner.Game.audio;
using Zephyrunner.Game.gameplay;

namespace Zephyrunner.Game.progress;

/// <summary>
/// A coin in the world. The player's car passing through its trigger volume pays <see cref="GiveCash"/> once,
/// plays the coin sound, shows the pickup popup and hides the coin's visible children; the coin comes back
/// after <see cref="EnableAfter"/> game seconds. Other objects pass through without effect. Nothing is stored:
/// every coin is available again after a scene load.
/// </summary>
public sealed class PickUpCoin : Behaviour
{
    /// <summary>The tag of the player's car; a collider on it or on any of its parts collects.</summary>
    public const string PlayerTag = "Player";

    public int GiveCash = 50;

    /// <summary>Game seconds until a collected coin shows again.</summary>
    public float EnableAfter = 20f;

    /// <summary>Set from a pickup until the coin shows again; blocks a second payout meanwhile.</summary>
    public bool IsCashGiven;

    /// <summary>The coin's own trigger volume, found on its object on the first frame.</summary>
    public Collider? col;

    /// <summary>Turns the trigger volume off and hides every direct child.</summary>
    public void DisableChilds() => SetAvailable(false);

    /// <summary>Shows the coin again: collectable, trigger volume on, direct children shown.</summary>
    public void EnableChilds()
    {
        IsCashGiven = false;
        SetAvailable(true);
    }

    protected override void OnStart()
    {
        col = GetComponent<Collider>();
        if (col is null)
        {
            Log.Warning($"{SceneObject.Path}: the coin has no trigger volume and can never be picked up");
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        // A car made of several colliders can enter in one step: the first entry pays, the rest find the flag set.
        if (IsCashGiven || !IsPlayer(other.SceneObject))
        {
            return;
        }

        var garage = CarLockManager.Instance;
        if (garage is null)
        {
            Log.Error($"{SceneObject.Path}: no garage in the scene to pay the coin into; the coin stays");
            return;
        }

        SoundManager.Instance?.IncreaseCoinsSoundEffect();
        GameManagerScript.Instance?.EnableCoinPickUp();
        IsCashGiven = true;
        garage.AddCash(GiveCash);
        DisableChilds();
        Invoke(nameof(EnableChilds), EnableAfter);
    }

    // The car's colliders sit on its parts (body, wheels, wings), while the tag is on the car.
    private static bool IsPlayer(SceneObject? entering)
    {
        for (var o = entering; o is not null; o = o.Parent)
        {
            if (o.Tag == PlayerTag)
            {
                return true;
            }
        }

        return false;
    }

    private void SetAvailable(bool available)
    {
        if (col is not null)
        {
            col.Enabled = available;
        }

        for (var i = 0; i < SceneObject.ChildCount; i++)
        {
            SceneObject.GetChild(i).SetActive(available);
        }
    }
}
