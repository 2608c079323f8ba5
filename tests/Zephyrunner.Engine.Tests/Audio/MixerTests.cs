/*
 * Exercises the software Mixer without an audio device by reading the samples it writes. Play,
 * Stop and volume changes are made on an AudioSource; Sync carries them to the mixer together with
 * the listener, and Mix then fills the next buffer, so a change needs a Sync before it can be
 * heard. Buffers are interleaved stereo: frame n has its left sample at index n * 2 and its right
 * one after it. Attenuation and Gains are static and are tested directly.
 */
using System.Numerics;
using Zephyrunner.Engine.Audio;
using Zephyrunner.Engine.Core;

namespace Zephyrunner.Engine.Tests.Audio;

public class MixerTests
{
    private const int Frames = 256;
    /// <summary>
    /// The second vector points to the listener's right: a source on +X is expected in the right
    /// channel.
    /// </summary>
    private static readonly Listener AtOrigin = new(Vector3.Zero, Vector3.UnitX);

    private static AudioClip Constant(int frames, float value = 0.5f, int rate = 44100) =>
        new("tone", Enumerable.Repeat(value, frames).ToArray(), rate);

    private static (World World, AudioSource Source) SourceWith(AudioClip clip)
    {
        var world = new World();
        var source = world.CreateObject("speaker").AddComponent<AudioSource>();
        source.Clip = clip;
        return (world, source);
    }

    private static float Peak(float[] buffer) => buffer.Max(MathF.Abs);

    [Fact]
    public void A_looping_clip_keeps_sounding_and_a_single_one_stops_until_played_again()
    {
        var (_, source) = SourceWith(Constant(100));
        var mixer = new Mixer(44100);
        var buffer = new float[Frames * 2];
        source.Loop = true;
        source.Play();
        mixer.Sync([source], AtOrigin);
        // Two buffers are 512 frames, five times through the 100-frame clip, so sound at the very
        // end proves the loop.
        mixer.Mix(buffer);
        mixer.Mix(buffer);
        Assert.True(buffer[^1] > 0.3f, "a looping clip went quiet");

        source.Loop = false;
        source.Play();
        mixer.Sync([source], AtOrigin);
        mixer.Mix(buffer);
        // Frame 80 lies inside the 100-frame clip, late enough in the buffer for the gain to have
        // risen.
        Assert.True(buffer[80 * 2] > 0.3f);
        Assert.Equal(0f, buffer[^1]); // 100 frames of clip in a 256-frame buffer
        mixer.Mix(buffer);
        Assert.Equal(0f, Peak(buffer));

        source.Play();
        mixer.Sync([source], AtOrigin);
        mixer.Mix(buffer);
        Assert.True(buffer[80 * 2] > 0.3f, "playing again did not restart the clip");

        source.Stop();
        mixer.Sync([source], AtOrigin);
        mixer.Mix(buffer);
        Assert.Equal(0f, Peak(buffer));
    }

    [Fact]
    public void A_held_mixer_is_silent_and_its_sounds_go_on_from_where_they_stood()
    {
        // A rising clip: where a buffer starts tells how far the clip had played.
        var samples = Enumerable.Range(0, Frames * 4).Select(i => i / (float)(Frames * 4)).ToArray();
        var (_, source) = SourceWith(new AudioClip("ramp", samples, 44100));
        var mixer = new Mixer(44100);
        var buffer = new float[Frames * 2];
        source.Play();
        mixer.Sync([source], AtOrigin);
        mixer.Mix(buffer);
        // The left sample of the last frame: 255/1024, about 0.249 on the ramp.
        var beforeHold = buffer[^2];

        mixer.Held = true;
        mixer.Mix(buffer);
        mixer.Mix(buffer);
        Assert.Equal(0f, Peak(buffer));

        mixer.Held = false;
        mixer.Mix(buffer);
        // Frame 1 of the resumed buffer is clip frame 257, about 0.002 higher. A restart would
        // give a negative difference, and a clip that ran on through the two held buffers one of
        // about 0.5.
        Assert.InRange(buffer[2] - beforeHold, 0f, 0.01f);
    }

    [Fact]
    public void One_shots_are_taken_from_the_source_and_heard_once()
    {
        // No clip on the source itself: a one-shot brings its own.
        var (_, source) = SourceWith(null!);
        var mixer = new Mixer(44100);
        var buffer = new float[Frames * 2];
        source.PlayOneShot(Constant(Frames / 2), 0.5f);

        // Sync empties the source's queue, so the same one-shot is not started again by a later
        // Sync.
        mixer.Sync([source], AtOrigin);
        Assert.Empty(source.PendingOneShots);
        mixer.Mix(buffer);
        // Full level is 0.5 * 0.5 = 0.25, so passing 0.1 on the very first sample shows that a
        // one-shot does not rise from silence.
        Assert.True(buffer[0] > 0.1f);
        mixer.Mix(buffer);
        Assert.Equal(0f, Peak(buffer));
        Assert.Equal(0, mixer.SoundingCount);
    }

    [Fact]
    public void Volume_and_the_mixer_group_scale_the_sound()
    {
        var (_, source) = SourceWith(Constant(10_000, 0.8f));
        var mixerModel = new AudioMixer("mix");
        source.OutputGroup = mixerModel.AddGroup("Effects", "EffectsVolume");
        // Group volumes are in decibels: 10^(-6.0206 / 20) is 0.5.
        mixerModel.SetFloat("EffectsVolume", -6.0206f); // half
        source.Volume = 0.5f;
        source.Loop = true;
        source.Play();
        var mixer = new Mixer(44100);
        var buffer = new float[Frames * 2];
        mixer.Sync([source], AtOrigin);
        mixer.Mix(buffer); // gains glide in over the first buffer
        mixer.Mix(buffer);
        // Clip level, source volume and group gain multiply: 0.8 * 0.5 * 0.5 = 0.2. The index is
        // the left sample of frame 128.
        Assert.Equal(0.8f * 0.5f * 0.5f, buffer[Frames], 3);

        // By the decibel formula -80 would still leave a gain of 0.0001; the exact zero below
        // requires it to count as silence. The first buffer after the change is used up by the
        // glide down.
        mixerModel.SetFloat("EffectsVolume", -80f);
        mixer.Sync([source], AtOrigin);
        mixer.Mix(buffer);
        mixer.Mix(buffer);
        Assert.Equal(0f, Peak(buffer));
    }

    /// <summary>
    /// Full volume up to the minimum distance of 2, silence from the maximum of 20, and a straight
    /// line between: at 11 the sound is (11 - 2) / (20 - 2) = 0.5 of the way down.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 1f)]
    [InlineData(2f, 1f)]
    [InlineData(11f, 0.5f)]
    [InlineData(20f, 0f)]
    [InlineData(500f, 0f)]
    public void Spatial_sounds_fade_from_min_to_max_distance(float distance, float expected) =>
        Assert.Equal(expected, Mixer.Attenuation(distance, 2f, 20f), 4);

    [Fact]
    public void A_spatial_sound_pans_towards_its_side_and_a_flat_one_does_not()
    {
        var (_, source) = SourceWith(Constant(10));
        source.Transform.Position = new Vector3(5f, 0f, 0f);
        // Farther than the source's distance of 5, so attenuation stays at 1 and only panning
        // shapes the gains.
        source.MinDistance = 10f;
        source.SpatialBlend = 1f;
        var (left, right) = Mixer.Gains(source, AtOrigin, 1f);
        Assert.True(right > 0.99f && left < 0.01f, $"left {left}, right {right}");

        source.SpatialBlend = 0f;
        (left, right) = Mixer.Gains(source, AtOrigin, 1f);
        // With no spatial blend, each channel gets the full gain of 1, not half of it.
        Assert.Equal(left, right, 4);
        Assert.Equal(1f, left, 4);
    }

    [Fact]
    public void Pitch_two_plays_through_a_clip_twice_as_fast()
    {
        var (_, source) = SourceWith(Constant(Frames));
        source.Pitch = 2f;
        source.Play();
        var mixer = new Mixer(44100);
        var buffer = new float[Frames * 2];
        mixer.Sync([source], AtOrigin);
        mixer.Mix(buffer);
        // At double pitch the 256-frame clip ends at output frame 128. Checking frames 124 and 132
        // leaves a few frames for interpolation at the edge.
        Assert.True(buffer[(Frames / 2 - 4) * 2] > 0.1f);
        Assert.Equal(0f, buffer[(Frames / 2 + 4) * 2]);
    }

    [Fact]
    public void A_source_that_leaves_the_scene_falls_silent()
    {
        var (_, source) = SourceWith(Constant(10_000));
        source.Loop = true;
        source.Play();
        var mixer = new Mixer(44100);
        var buffer = new float[Frames * 2];
        mixer.Sync([source], AtOrigin);
        mixer.Mix(buffer);
        Assert.Equal(1, mixer.SoundingCount);
        // A source missing from the list counts as gone, though it was never stopped. The whole
        // next buffer must be zero, so there is no fade-out.
        mixer.Sync([], AtOrigin);
        mixer.Mix(buffer);
        Assert.Equal(0f, Peak(buffer));
    }

    [Fact]
    public void Sources_that_come_and_go_each_start_fresh_and_keep_their_own_state()
    {
        var clip = new AudioClip("ramp", Enumerable.Range(0, 10_000).Select(i => i / 10_000f).ToArray(), 44100);
        var (world, looping) = SourceWith(clip);
        var single = world.CreateObject("horn").AddComponent<AudioSource>();
        single.Clip = Constant(Frames / 2);
        looping.Loop = true;
        looping.Play();
        var mixer = new Mixer(44100);
        var buffer = new float[Frames * 2];
        // Eight buffers play 2048 frames; frame 80 of the last one is clip frame 1872, about 0.19
        // on the ramp.
        for (var i = 0; i < 8; i++)
        {
            mixer.Sync([looping], AtOrigin);
            mixer.Mix(buffer);
        }

        Assert.True(buffer[80 * 2] > 0.05f, "the ramp should be well along");

        // It leaves (a take-off switches its car's sounds off); another source plays meanwhile.
        mixer.Sync([], AtOrigin);
        single.Play();
        mixer.Sync([single], AtOrigin);
        mixer.Mix(buffer);
        Assert.True(buffer[80 * 2] > 0.3f);
        Assert.Equal(0f, buffer[^1]);

        // Back, and played again: from the start of its clip, not where it stopped.
        looping.Play();
        mixer.Sync([single, looping], AtOrigin);
        mixer.Mix(buffer);
        // The horn is still in the list, but its 128 frames have run out and it was not played
        // again, so only the ramp counts.
        Assert.Equal(1, mixer.SoundingCount);
        // Frame 80 from a fresh start is 80 / 10000 = 0.008. Resuming where it stopped would give
        // about 0.21.
        Assert.InRange(buffer[80 * 2], 0f, 0.02f);
    }
}
