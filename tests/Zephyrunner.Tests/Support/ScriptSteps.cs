namespace Zephyrunner.Tests.Support;

/// <summary>
/// Script steps that wait for what takes a machine its own time: a scene's load (its meshes are cut on
/// threads) and anything that comes over HTTP. A fixed frame step says nothing about either, and a test
/// that waited a set number of game seconds for them failed on a busy machine.
/// </summary>
public static class ScriptSteps
{
    /// <summary>The garage's scene is loaded and every part of its panel has started (filled in its cars and cash).</summary>
    public const string UntilGarage = "until Canvas/GaragePanel ready";

    /// <summary>After Play: the city is up and its wait panel gone, so the car takes input.</summary>
    public static readonly string[] UntilDriving = ["until Canvas/GameplayPanel ready", "until Canvas/PleaseWaitPanel inactive"];

    public const string UntilInterstitialReady = "until AdManager AdManagerScript.IsInterstitialReady=True";

    public const string UntilRewardedReady = "until AdManager AdManagerScript.IsRewardedReady=True";

    public const string UntilBannerLoaded = "until AdManager AdManagerScript.IsBannerLoaded=True";
}
