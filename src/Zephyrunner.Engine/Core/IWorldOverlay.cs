namespace Zephyrunner.Engine.Core;

/// <summary>
/// Something outside the world that runs every frame and may hold the world still, as an ad activity covers
/// a phone's game: while <see cref="HoldsWorld"/> is true no frame of the world runs.
/// </summary>
public interface IWorldOverlay
{
    bool HoldsWorld { get; }

    /// <summary>Runs on the main thread at the start of every frame, held or not; must not allocate in a steady frame.</summary>
    void Tick(World world);
}
