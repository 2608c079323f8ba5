using System.Globalization;
using Zephyrunner.Engine.Audio;
using Zephyrunner.Engine.Core;
using Zephyrunner.Engine.Diagnostics;
using Zephyrunner.Engine.Storage;
using Zephyrunner.Game.progress;

namespace Zephyrunner.Game.audio;

/// <summary>
/// Applies and remembers the music and effects volumes and plays the shared click and coin sounds. The first
/// one created survives scene loads; copies in later loads remove their own object. The volumes live only in
/// the store; a volume of 0 reaches the mixer as -80 dB (silence), never as minus infinity, and a stored one
/// outside 0 to 1 is brought into that range at start, where the volume sliders can show it.
/// </summary>
public sealed class SoundManager : Behaviour
{
    /// <summary>Exposed parameter of <see cref="MusicAudioMixer"/> that sets the music level, in decibels.</summary>
    public const string MusicVolumeParameter = "MusicVolume";

    /// <summary>Exposed parameter of <see cref="SFXAudioMixer"/> that sets the effects level, in decibels.</summary>
    public const string SFXVolumeParameter = "SFXVolume";

    public const string MissingClickMessage = "Click Audio Clip is missing";

    /// <summary>Plays the click and coin sounds; found or added on the first frame when the content leaves it empty.</summary>
    public AudioSource? audioSource;

    public AudioMixer? MusicAudioMixer;

    public AudioMixer? SFXAudioMixer;

    public AudioClip? ClickSoundAudioClip;

    public AudioClip? PickUpCoinSoundEffect;

    public static SoundManager? Instance { get; private set; }

    /// <summary>Music volume, linear (1 = full level), kept only in the store.</summary>
    public float MusicVol
    {
        get => World.Store.GetFloat(SavedKeys.MusicVolume, 1f);
        set => World.Store.SetFloat(SavedKeys.MusicVolume, value);
    }

    /// <summary>Effects volume, linear (1 = full level), kept only in the store.</summary>
    public float SFXVol
    {
        get => World.Store.GetFloat(SavedKeys.SFXVolume, 1f);
        set => World.Store.SetFloat(SavedKeys.SFXVolume, value);
    }

    public void UpdateMusicVolume(float volume) => ApplyVolume(MusicAudioMixer, nameof(MusicAudioMixer), MusicVolumeParameter, SavedKeys.MusicVolume, volume);

    public void UpdateSFXVolume(float volume) => ApplyVolume(SFXAudioMixer, nameof(SFXAudioMixer), SFXVolumeParameter, SavedKeys.SFXVolume, volume);

    public void PlayClickSoundAudioClip()
    {
        if (ClickSoundAudioClip is null)
        {
            Log.Debug(MissingClickMessage);
            return;
        }

        EnsureAudioSource().PlayOneShot(ClickSoundAudioClip);
    }

    public void IncreaseCoinsSoundEffect()
    {
        if (PickUpCoinSoundEffect is not null)
        {
            EnsureAudioSource().PlayOneShot(PickUpCoinSoundEffect);
        }
    }

    protected override void OnCreate()
    {
        // An instance in another world is a finished run (tests run many worlds), not the live one.
        if (Instance is { IsAlive: true } live && live != this && live.World == World)
        {
            Destroy(SceneObject);
            return;
        }

        Instance = this;
        SceneObject.SurvivesSceneLoads = true;
    }

    /// <summary>
    /// A stored volume as the controls can show it, 0 to 1. A file edited by hand (or written by a broken build)
    /// may hold any number; outside that range the mixer would play a level no slider position stands for.
    /// </summary>
    public static float StoredVolume(KeyValueStore store, string key)
    {
        var stored = store.GetFloat(key, 1f);
        return float.IsNaN(stored) ? 1f : Math.Clamp(stored, 0f, 1f);
    }

    protected override void OnStart()
    {
        EnsureAudioSource();
        UpdateSFXVolume(UsableVolume(SavedKeys.SFXVolume));
        UpdateMusicVolume(UsableVolume(SavedKeys.MusicVolume));
    }

    protected override void OnDestroy()
    {
        if (Instance == this)
        {
            Instance = null;
        }
    }

    private float UsableVolume(string key)
    {
        var usable = StoredVolume(World.Store, key);
        var stored = World.Store.GetFloat(key, 1f);
        if (!stored.Equals(usable))
        {
            Log.Warning(string.Create(CultureInfo.InvariantCulture, $"Stored \"{key}\" is {stored}, outside 0 to 1; using {usable}"));
        }

        return usable;
    }

    private void ApplyVolume(AudioMixer? mixer, string mixerField, string parameter, string key, float volume)
    {
        if (mixer is null)
        {
            // A missing scene reference ends the operation, as it would for any other broken content.
            Log.Error($"{this}: {mixerField} is not set; the volume is neither applied nor stored");
            return;
        }

        if (!mixer.SetFloat(parameter, AudioMixer.LinearToDecibels(volume)))
        {
            Log.Warning($"{this}: mixer '{mixer.Name}' exposes no parameter \"{parameter}\"");
        }

        World.Store.SetFloat(key, volume);
    }

    /// <summary>The source for one-shots: the field, else the object's own source, else a new one on the effects group.</summary>
    private AudioSource EnsureAudioSource()
    {
        if (audioSource is { IsAlive: true })
        {
            return audioSource;
        }

        audioSource = GetComponent<AudioSource>();
        if (audioSource is null)
        {
            audioSource = AddComponent<AudioSource>();

            // Otherwise clicks would ignore the effects volume the player set.
            audioSource.OutputGroup = SFXAudioMixer?.Groups.Count > 0 ? SFXAudioMixer.Groups[0] : null;
        }

        return audioSource;
    }
}
