/*
 * Checks that SoundManager carries volumes from the store to the mixers and back, plays the shared
 * clips and stays a single instance over scene loads. BootScene loads a small scene on a given
 * store without stepping it, so a test has to step the host before the manager's first-frame work
 * shows. The manager is then reached through the static SoundManager.Instance, and mixer levels
 * are read with Level. A log sink is attached for the length of each test to catch warnings and
 * errors.
 */
using Zephyrunner.Engine.Audio;
using Zephyrunner.Engine.Core;
using Zephyrunner.Engine.Diagnostics;
using Zephyrunner.Engine.Hosting;
using Zephyrunner.Engine.Storage;
using Zephyrunner.Game.audio;
using Zephyrunner.Game.progress;

namespace Zephyrunner.Game.Tests.audio;

/// <summary>Volumes through the mixers and the store, the shared sounds, and the one instance across loads.</summary>
public sealed class SoundManagerTests : IDisposable
{
    private readonly CaptureLogSink _log = new();

    /// <summary>
    /// xUnit makes a new instance of the class for each test, so the sink is added to the shared
    /// Log here and taken off again in Dispose; left on, it would go on collecting lines from later
    /// tests.
    /// </summary>
    public SoundManagerTests() => Log.AddSink(_log);

    public void Dispose() => Log.RemoveSink(_log);

    [Fact]
    public void A_fresh_install_sets_both_mixers_to_0_dB_and_writes_both_volumes_on_the_first_frame()
    {
        var (world, host, audio) = BootScene(KeyValueStore.InMemory());
        // Loading the scene alone writes nothing, which ties the writes below to the first frame.
        Assert.False(world.Store.HasKey(SavedKeys.MusicVolume));

        host.Step(1);
        Assert.Equal(0f, Level(audio.MusicMixer, SoundManager.MusicVolumeParameter));
        Assert.Equal(0f, Level(audio.EffectsMixer, SoundManager.SFXVolumeParameter));
        Assert.True(world.Store.HasKey(SavedKeys.MusicVolume));
        Assert.True(world.Store.HasKey(SavedKeys.SFXVolume));
        // The fallback of -1 cannot be mistaken for the default volume, so a 1 here was really
        // stored.
        Assert.Equal(1f, world.Store.GetFloat(SavedKeys.MusicVolume, -1f));
        Assert.Equal(1f, world.Store.GetFloat(SavedKeys.SFXVolume, -1f));
    }

    /// <summary>
    /// The level is 20 · log10(volume): 0.5 gives 20 · -0.30103 = -6.0206 dB and 0.0001 gives -80
    /// dB. Zero and negative volumes have no finite logarithm, so they end at the same -80 dB
    /// floor.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(0.5f, -6.0206f)]
    [InlineData(0.3f, -10.4576f)]
    [InlineData(0.0001f, -80f)]
    [InlineData(0f, -80f)]
    [InlineData(-0.5f, -80f)]
    public void Volumes_reach_the_mixers_in_decibels_and_the_store_as_given(float volume, float decibels)
    {
        var (world, host, audio) = BootScene(KeyValueStore.InMemory());
        host.Step(1);
        var manager = SoundManager.Instance!;

        manager.UpdateMusicVolume(volume);
        manager.UpdateSFXVolume(volume);

        Assert.Equal(decibels, Level(audio.MusicMixer, SoundManager.MusicVolumeParameter), 3);
        Assert.Equal(decibels, Level(audio.EffectsMixer, SoundManager.SFXVolumeParameter), 3);
        Assert.Equal(volume, manager.MusicVol);
        // The store keeps the number it was given, so -0.5 reads back as -0.5 although the mixer
        // sits at its floor.
        Assert.Equal(volume, world.Store.GetFloat(SavedKeys.SFXVolume));
    }

    [Fact]
    public void A_stored_music_volume_is_applied_at_the_next_launch()
    {
        // A new GUID directory keeps runs from reading each other's store file; the finally block
        // removes it even when an assertion fails.
        var dir = Path.Combine(Path.GetTempPath(), "zephyrunner-tests", Guid.NewGuid().ToString("N"));
        try
        {
            var (_, host, _) = BootScene(FileKeyValueStore.Open(dir, ZephyrunnerGame.StoreFileName));
            host.Step(1);
            SoundManager.Instance!.UpdateMusicVolume(0.3f);
            // The relaunch reads the same file, so it sees only what has reached the disk by the
            // end of this frame.
            host.Step(1);

            var (_, relaunched, audio) = BootScene(FileKeyValueStore.Open(dir, ZephyrunnerGame.StoreFileName));
            relaunched.Step(1);
            Assert.Equal(20f * MathF.Log10(0.3f), Level(audio.MusicMixer, SoundManager.MusicVolumeParameter), 3);
            // The effects volume was never changed, so it comes back at full level, which shows
            // the two volumes are stored apart.
            Assert.Equal(0f, Level(audio.EffectsMixer, SoundManager.SFXVolumeParameter));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// -4 is raised to 0 and 1e30 lowered to 1. NaN has no nearest level and compares false with
    /// everything, so a plain clamp would let it through; it is expected to become 1.
    /// </summary>
    [Theory]
    [InlineData(-4f, 0f, -80f)]
    [InlineData(1e30f, 1f, 0f)]
    [InlineData(float.NaN, 1f, 0f)]
    public void A_stored_volume_outside_0_to_1_starts_at_the_nearest_level_a_slider_can_show(float stored, float usable, float decibels)
    {
        var store = KeyValueStore.InMemory();
        store.SetFloat(SavedKeys.MusicVolume, stored);
        var (world, host, audio) = BootScene(store);
        host.Step(1);

        Assert.Equal(decibels, Level(audio.MusicMixer, SoundManager.MusicVolumeParameter), 3);
        // The usable value replaces the bad one in the store, not just in the mixer.
        Assert.Equal(usable, world.Store.GetFloat(SavedKeys.MusicVolume));
        Assert.Contains(_log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("outside 0 to 1", StringComparison.Ordinal));
    }

    [Fact]
    public void Click_and_coin_play_as_one_shots_on_the_effects_source()
    {
        var (_, host, audio) = BootScene(KeyValueStore.InMemory());
        host.Step(1);
        var manager = SoundManager.Instance!;

        manager.PlayClickSoundAudioClip();
        manager.IncreaseCoinsSoundEffect();

        var source = manager.audioSource!;
        Assert.Same(audio.EffectsGroup, source.OutputGroup);
        // No frame is stepped after the two calls, so both clips are still pending, in the order
        // they were asked for.
        Assert.Equal([GameSounds.Shared.Click, GameSounds.Shared.CoinPickup], source.PendingOneShots.Select(s => s.Clip));
    }

    [Fact]
    public void Missing_clips_log_for_the_click_on_every_call_and_stay_silent_for_the_coin()
    {
        var (_, host, _) = BootScene(KeyValueStore.InMemory());
        host.Step(1);
        var manager = SoundManager.Instance!;
        manager.ClickSoundAudioClip = null;
        manager.PickUpCoinSoundEffect = null;
        // Dropping the start-up lines lets the total of two below prove that the coin logged
        // nothing.
        _log.Clear();

        manager.PlayClickSoundAudioClip();
        manager.PlayClickSoundAudioClip();
        manager.IncreaseCoinsSoundEffect();

        Assert.Equal(2, _log.Count("Click Audio Clip is missing"));
        Assert.Equal(2, _log.Lines.Count);
        Assert.Empty(manager.audioSource!.PendingOneShots);
    }

    [Fact]
    public void Without_a_source_in_the_content_the_first_frame_adds_one_on_the_effects_group()
    {
        var world = new World();
        var audio = GameAudio.For(world);
        world.Construct(() =>
        {
            // The audioSource field is left unset while both mixers are assigned before the first
            // frame, so the source is the only thing missing.
            var manager = world.CreateObject("SoundManager").AddComponent<SoundManager>();
            manager.SFXAudioMixer = audio.EffectsMixer;
            manager.MusicAudioMixer = audio.MusicMixer;
            return manager;
        });
        new HeadlessHost(world).Step(1);

        var source = SoundManager.Instance!.audioSource;
        Assert.NotNull(source);
        // The added source sits on the manager's own object, and its group puts it under the
        // effects volume.
        Assert.Same(source, SoundManager.Instance.GetComponent<AudioSource>());
        Assert.Same(audio.EffectsGroup, source.OutputGroup);
    }

    [Fact]
    public void A_missing_mixer_is_reported_and_leaves_the_stored_volume_alone()
    {
        var world = new World();
        // No mixer is assigned, so the first frame has nowhere to apply the volume; it then must
        // not write a default to the store either.
        world.Construct(() => world.CreateObject("SoundManager").AddComponent<SoundManager>());
        new HeadlessHost(world).Step(1);

        Assert.False(world.Store.HasKey(SavedKeys.MusicVolume));
        Assert.Contains(_log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("MusicAudioMixer is not set", StringComparison.Ordinal));
    }

    [Fact]
    public void A_reload_keeps_the_first_manager_and_its_music_and_the_new_copy_removes_its_own_object()
    {
        var (world, host, _) = BootScene(KeyValueStore.InMemory());
        host.Step(1);
        var first = SoundManager.Instance!;
        var music = first.SceneObject.Find("Music")!.GetComponent<AudioSource>()!;
        Assert.True(music.IsPlaying);
        // An unchanged play version after the reload shows that the music went on, where IsPlaying
        // alone would also be true after a restart.
        var playVersion = music.PlayVersion;

        world.Scenes.LoadScene(0);
        // The reload runs the scene's build again and with it CreateSoundManager, so a second
        // manager exists for a moment; the two frames leave time for the load and for the copy's
        // removal.
        host.Step(2);

        Assert.Same(first, SoundManager.Instance);
        Assert.True(first.IsAlive);
        Assert.True(first.SceneObject.SurvivesSceneLoads);
        Assert.Single(world.Roots, r => r.Name == "SoundManager");
        Assert.Single(world.FindComponents<SoundManager>());
        // The duplicate takes only its own object with it, so the rest of the reloaded scene is
        // still there.
        Assert.NotNull(world.Find("Scenery"));
        Assert.Equal(playVersion, music.PlayVersion);

        first.PlayClickSoundAudioClip();
        Assert.Contains(first.audioSource!.PendingOneShots, s => s.Clip == GameSounds.Shared.Click);
    }

    /// <summary>
    /// Loads the scene at once but steps no frame, so callers can look at the state before the
    /// manager's first frame. The returned GameAudio is the one belonging to this world, whose
    /// mixers the tests read.
    /// </summary>
    private static (World World, HeadlessHost Host, GameAudio Audio) BootScene(KeyValueStore store)
    {
        var world = new World(new WorldOptions { Store = store });
        world.Scenes.Register(new Scene(0, "sound-test", w =>
        {
            GameAudio.CreateSoundManager(w);
            w.CreateObject("Scenery");
        }));
        world.Scenes.LoadNow(0);
        return (world, new HeadlessHost(world), GameAudio.For(world));
    }

    private static float Level(AudioMixer mixer, string parameter)
    {
        // Asserting that the parameter exists keeps an unknown name from passing as 0 dB, which is
        // a level several tests expect.
        Assert.True(mixer.GetFloat(parameter, out var db));
        return db;
    }
}
