/*
 * Checks the synth from its parts upwards: envelope levels over time, tones and noise written into
 * sample buffers, and the mixing and scaling of whole buffers. Low sample rates keep the sample
 * positions easy to work out by hand.
 */
using Zephyrunner.Engine.Audio;

namespace Zephyrunner.Engine.Tests.Audio;

/// <summary>The synth's building blocks: envelopes, oscillators, noise, loop buffers, mixing.</summary>
public class SynthTests
{
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.005f, 0.5f)]
    [InlineData(0.01f, 1f)]
    [InlineData(0.06f, 0.55f)]
    [InlineData(0.5f, 0.4f)]
    [InlineData(1.05f, 0.2f)]
    [InlineData(2f, 0f)]
    public void Envelope_attacks_decays_sustains_and_releases(float t, float expected)
    {
        // Attack 0.01, decay 0.1, sustain 0.4, release 0.1. The decay is curved: halfway, at 0.06,
        // it gives 0.4 + 0.6 × 0.5² = 0.55, where a straight line would give 0.7. The release
        // starts at 1 and is at half of 0.4 by 1.05.
        var envelope = new Envelope(0.01f, 0.1f, 0.4f, 0.1f);
        Assert.Equal(expected, envelope.At(t, held: 1f), 3);
    }

    [Fact]
    public void A_hit_held_for_no_time_still_sounds_through_its_decay()
    {
        var hit = Envelope.Pluck(0.1f);
        Assert.True(hit.At(0.05f, held: 0f) > 0.2f);
        Assert.Equal(0f, hit.At(0.2f, held: 0f));

        var buffer = new SynthBuffer(0.2f, 8000);
        buffer.AddTone(0f, 0f, 440f, 1f, Waveform.Sine, hit);
        Assert.Contains(buffer.Samples, s => MathF.Abs(s) > 0.5f);
    }

    [Theory]
    [InlineData(Waveform.Sine)]
    [InlineData(Waveform.Triangle)]
    [InlineData(Waveform.Saw)]
    [InlineData(Waveform.Square)]
    public void Oscillators_stay_in_range_and_repeat_at_their_frequency(Waveform wave)
    {
        var buffer = new SynthBuffer(1f, 8000, loop: true);
        buffer.AddTone(0f, 1f, 100f, 1f, wave, Envelope.Hold);
        Assert.All(buffer.Samples, s => Assert.InRange(s, -1.2f, 1.2f));
        // At 8000 samples a second, 100 Hz repeats after 80 samples. A stride of 97 is no multiple
        // of that, so the checks fall on different points of the wave.
        for (var i = 200; i < 7000; i += 97)
        {
            Assert.Equal(buffer.Samples[i], buffer.Samples[i + 80], 2);
        }
    }

    [Fact]
    public void A_loop_buffer_wraps_tails_to_its_start_and_a_one_shot_cuts_them()
    {
        var loop = new SynthBuffer(1f, 1000, loop: true);
        var once = new SynthBuffer(1f, 1000);
        var envelope = new Envelope(0f, 0f, 1f, 0.5f);
        // The sound starts at 0.8, is held for 0.1 and releases over 0.5, so it ends at 1.4, which
        // is 0.4 seconds or 400 samples past the end of the buffer.
        loop.AddNoise(0.8f, 0.1f, 1f, envelope, 0f, 0f, 5);
        once.AddNoise(0.8f, 0.1f, 1f, envelope, 0f, 0f, 5);

        Assert.Contains(loop.Samples.AsSpan(0, 300).ToArray(), s => s != 0f);
        Assert.All(once.Samples.AsSpan(0, 300).ToArray(), s => Assert.Equal(0f, s));
    }

    [Fact]
    public void Noise_is_the_same_for_the_same_seed()
    {
        var a = new NoiseSource(42);
        var b = new NoiseSource(42);
        var c = new NoiseSource(43);
        var differs = false;
        for (var i = 0; i < 100; i++)
        {
            var x = a.Next();
            Assert.Equal(x, b.Next());
            Assert.InRange(x, -1f, 1f);
            differs |= x != c.Next();
        }

        Assert.True(differs);
    }

    [Fact]
    public void Normalize_sets_the_peak_and_mixing_adds_buffers()
    {
        var a = new SynthBuffer(0.1f, 1000);
        var b = new SynthBuffer(0.1f, 1000);
        a.Samples[10] = 0.2f;
        b.Samples[10] = 0.1f;
        b.Samples[20] = -0.5f;
        // Sample 10 becomes 0.2 + 2 × 0.1 = 0.4 and sample 20 becomes -1. The peak is therefore 1,
        // and normalizing to 0.8 scales both by 0.8, keeping the sign.
        a.MixIn(b, 2f);
        a.Normalize(0.8f);
        Assert.Equal(0.8f * 0.4f / 1f, a.Samples[10], 4);
        Assert.Equal(-0.8f, a.Samples[20], 4);
    }
}
