namespace Zephyrunner.Game.scenes.reading;

/// <summary>
/// The most entries each list in the content file may hold: far beyond what the garage, the chest calendar
/// and the banner slots can show, but small enough that a mistyped or generated file (10,000 cars) is
/// refused at start instead of taking minutes and gigabytes to build.
/// </summary>
public static class ContentLimits
{
    /// <summary>"cars" and "economy.cars" (one garage entry a car).</summary>
    public const int Cars = 64;

    /// <summary>"cars[i].wingSets".</summary>
    public const int WingSets = 16;

    /// <summary>"economy.chests", one a day.</summary>
    public const int Chests = 366;

    /// <summary>The cross-promotion screen and slot lists.</summary>
    public const int CrossPromoEntries = 32;
}
