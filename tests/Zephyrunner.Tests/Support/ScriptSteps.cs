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

    /// <summary>From the garage into the city with nothing over the view: Play, and the first drive's controls card (just after the wait panel goes) closed.</summary>
    public static readonly string[] IntoTheCity =
    [
        UntilGarage,
        "press Canvas/GaragePanel/Play",
        .. UntilDriving,
        "until Canvas/ControlsOverlay/Card active",
        "press Canvas/ControlsOverlay/Card/Close",
    ];

    /// <summary>Puts the player's car (the viper) at a point facing a heading (degrees, 0 along -Z, 90 along +X).</summary>
    public static string PlaceCar(System.Numerics.Vector3 p, float heading) =>
        string.Create(System.Globalization.CultureInfo.InvariantCulture, $"place viper {p.X:0.###} {p.Y:0.###} {p.Z:0.###} {heading:0.#}");

    public const string UntilInterstitialReady = "until AdManager AdManagerScript.IsInterstitialReady=True";

    public const string UntilRewardedReady = "until AdManager AdManagerScript.IsRewardedReady=True";

    public const string UntilBannerLoaded = "until AdManager AdManagerScript.IsBannerLoaded=True";
}
