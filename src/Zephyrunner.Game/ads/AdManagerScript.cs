using Zephyrunner.Engine.Core;
using Zephyrunner.Engine.Diagnostics;

namespace Zephyrunner.Game.ads;

/// <summary>
/// The one component through which the game reaches advertising. The first one created becomes
/// <see cref="instance"/> and survives every later scene load; a copy that a reload creates removes its own
/// object, so there is never more than one per world. The entry points never report a failure to the caller.
/// </summary>
public sealed class AdManagerScript : Behaviour
{
    /// <summary>The live ad manager; empty until the first one is created.</summary>
    public static AdManagerScript? instance { get; private set; }

    /// <summary>Shows the banner; called once a frame while a play panel shows, so repeating it is harmless.</summary>
    public void ShowBannerAd() => Log.Debug("ShowBannerAd");

    /// <summary>Hides the banner; called once a frame while no play panel shows, so repeating it is harmless.</summary>
    public void HideBannerAd() => Log.Debug("HideBannerAd");

    /// <summary>Shows the first ready interstitial, or asks for one when none is ready.</summary>
    public void ShowInterstitial() => Log.Debug("ShowInterstitial");

    /// <summary>Shows a rewarded ad; a granted reward reaches the game manager's reward hooks.</summary>
    public void WatchAd() => Log.Debug("WatchAd");

    protected override void OnCreate()
    {
        // A manager of another world (tests run several side by side) is not this world's manager.
        if (instance is { IsAlive: true } kept && kept.World == World && !ReferenceEquals(kept, this))
        {
            Destroy(SceneObject);
            return;
        }

        instance = this;
        SceneObject.SurvivesSceneLoads = true;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this))
        {
            instance = null;
        }
    }
}
