/*
 * Checks the mixer's conversions between linear gain and decibels, the lookup of a group's level
 * by parameter name, and the bounded queue of one-shots that a source keeps for the sound output.
 */
using Zephyrunner.Engine.Audio;
using Zephyrunner.Engine.Core;

namespace Zephyrunner.Engine.Tests.Audio;

/// <summary>The mixer's decibel scale and what a source hands to the sound output.</summary>
public class AudioModelTests
{
    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(0.5f, -6.0206f)]
    [InlineData(0.0001f, -80f)]
    [InlineData(0f, -80f)]
    [InlineData(float.NaN, -80f)]
    [InlineData(100f, 20f)]
    public void Linear_gains_convert_to_decibels_within_the_mixer_range(float gain, float decibels)
    {
        // Follows 20 times the base-10 logarithm: 0.5 gives -6.0206. Results are held between -80
        // and 20, so 100 gives 20 instead of 40, and zero and NaN land on the floor.
        Assert.Equal(decibels, AudioMixer.LinearToDecibels(gain), 3);
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-6.0206f, 0.5f)]
    [InlineData(-80f, 0f)]
    [InlineData(-200f, 0f)]
    public void A_group_plays_at_the_gain_of_its_parameter(float decibels, float gain)
    {
        var mixer = new AudioMixer("m");
        var group = mixer.AddGroup("g", "Level");
        Assert.True(mixer.SetFloat("Level", decibels));
        Assert.Equal(gain, group.Gain, 3);
        Assert.False(mixer.SetFloat("NotExposed", 0f));
    }

    [Fact]
    public void One_shots_wait_for_the_output_within_a_bound_and_a_switched_off_source_plays_none()
    {
        var world = new World();
        var source = world.CreateObject("speaker").AddComponent<AudioSource>();
        var clip = new AudioClip("blip", new float[10]);
        for (var i = 0; i < AudioSource.MaxPendingOneShots + 10; i++)
        {
            source.PlayOneShot(clip, i);
        }

        Assert.Equal(AudioSource.MaxPendingOneShots, source.PendingOneShots.Count);
        // The volume scale carries the order of the calls. Ten more than the bound were queued, so
        // the first one left being number 10 shows that the oldest are dropped.
        Assert.Equal(10f, source.PendingOneShots[0].VolumeScale);

        source.PendingOneShots.Clear();
        source.Enabled = false;
        source.PlayOneShot(clip);
        Assert.Empty(source.PendingOneShots);
    }
}
