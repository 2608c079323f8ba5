using System.Runtime.CompilerServices;
using Zephyrunner.Engine.Audio;
using Zephyrunner.Engine.Core;

namespace Zephyrunner.Game.audio;

/// <summary>
/// The game's two mixers (music and effects) of one world, and the scene object that carries the sound
/// manager and the background music. Every scene load asks for the same mixers, so sources built in a fresh
/// load play through the groups whose levels the surviving sound manager sets.
/// </summary>
public sealed class GameAudio
{
    public const string MusicGroupName = "Music";
    public const string EffectsGroupName = "SFX";

    private static readonly ConditionalWeakTable<World, GameAudio> PerWorld = [];

    private GameAudio()
    {
        MusicMixer = new AudioMixer("MusicMixer");
        MusicGroup = MusicMixer.AddGroup(MusicGroupName, SoundManager.MusicVolumeParameter);
        EffectsMixer = new AudioMixer("SFXMixer");
        EffectsGroup = EffectsMixer.AddGroup(EffectsGroupName, SoundManager.SFXVolumeParameter);
    }

    public AudioMixer MusicMixer { get; }

    /// <summary>Background music plays here; its level is the music volume.</summary>
    public AudioMixerGroup MusicGroup { get; }

    public AudioMixer EffectsMixer { get; }

    /// <summary>Every other sound (clicks, coins, engines, sirens) plays here; its level is the effects volume.</summary>
    public AudioMixerGroup EffectsGroup { get; }

    public static GameSounds Sounds => GameSounds.Shared;

    public static GameAudio For(World world) => PerWorld.GetValue(world, static _ => new GameAudio());

    /// <summary>
    /// Builds the "SoundManager" object: the manager wired to the mixers and shared clips, its one-shot source
    /// on the effects group, and a "Music" child looping the background track. The first one survives every
    /// load, so the music plays on without a restart when the game scene reloads.
    /// </summary>
    public static SceneObject CreateSoundManager(World world)
    {
        var audio = For(world);
        var sounds = Sounds;
        var obj = world.CreateObject("SoundManager");
        var effects = obj.AddComponent<AudioSource>();
        effects.OutputGroup = audio.EffectsGroup;

        var manager = obj.AddComponent<SoundManager>();
        manager.audioSource = effects;
        manager.MusicAudioMixer = audio.MusicMixer;
        manager.SFXAudioMixer = audio.EffectsMixer;
        manager.ClickSoundAudioClip = sounds.Click;
        manager.PickUpCoinSoundEffect = sounds.CoinPickup;

        var music = obj.CreateChild("Music").AddComponent<AudioSource>();
        music.Clip = sounds.Music;
        music.Loop = true;
        music.Volume = 0.7f;
        music.OutputGroup = audio.MusicGroup;
        music.PlayOnAwake = true;
        return obj;
    }
}
