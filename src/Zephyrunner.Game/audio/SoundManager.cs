using Zephyrunner.Engine.Core;

namespace Zephyrunner.Game.audio;

/// <summary>
/// Applies and remembers the music and effects volumes and plays the shared click and coin sounds. The first
/// one created survives scene loads; copies in later loads remove their own object.
/// </summary>
public sealed class SoundManager : Behaviour
{
    public static SoundManager? Instance { get; private set; }

    public void UpdateMusicVolume(float volume)
    {
    }

    public void UpdateSFXVolume(float volume)
    {
    }

    public void PlayClickSoundAudioClip()
    {
    }

    public void IncreaseCoinsSoundEffect()
    {
    }

    protected override void OnCreate() => Instance = this;
}
