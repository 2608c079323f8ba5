using Zephyrunner.Engine.Core;

namespace Zephyrunner.Game.gameplay;

/// <summary>
/// The car's flight sound (engine and wind). Sound runs only between <see cref="playAudio"/> and
/// <see cref="StopAudio"/>; pause, resume, take-off and landing call them.
/// </summary>
public sealed class AeroplaneAudio : Behaviour
{
    /// <summary>True between <see cref="playAudio"/> and <see cref="StopAudio"/>.</summary>
    public bool isPlayingAudio;

    public void playAudio() => isPlayingAudio = true;

    public void StopAudio() => isPlayingAudio = false;
}
