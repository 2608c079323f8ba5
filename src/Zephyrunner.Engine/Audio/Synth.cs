namespace Zephyrunner.Engine.Audio;

/// <summary>Shapes of an oscillator. Saw and square are band-limited (PolyBLEP), so high notes do not alias.</summary>
public enum Waveform
{
    Sine,
    Triangle,
    Saw,
    Square,
}

/// <summary>
/// Attack, decay, sustain level and release of a note, in seconds (sustain 0..1). A note sounds at least
/// through its attack and decay, however short it is held (a drum hit is held for 0), then is released, so
/// it lasts <see cref="Length"/>.
/// </summary>
public readonly record struct Envelope(float Attack, float Decay, float Sustain, float Release)
{
    /// <summary>Full level for as long as the note is held (drones, loops).</summary>
    public static readonly Envelope Hold = new(0f, 0f, 1f, 0f);

    /// <summary>A struck note: instant attack, then a fall to silence over <paramref name="decay"/>.</summary>
    public static Envelope Pluck(float decay) => new(0.002f, decay, 0f, 0.01f);

    /// <summary>How long a note held for <paramref name="held"/> seconds sounds, release included.</summary>
    public float Length(float held) => ReleaseStart(held) + Release;

    /// <summary>Level <paramref name="t"/> seconds into a note held for <paramref name="held"/> seconds.</summary>
    public float At(float t, float held)
    {
        if (t < 0f)
        {
            return 0f;
        }

        var releaseStart = ReleaseStart(held);
        if (t >= releaseStart)
        {
            if (Release <= 0f)
            {
                return 0f;
            }

            var fall = 1f - ((t - releaseStart) / Release);
            return fall <= 0f ? 0f : HeldLevel(releaseStart) * fall;
        }

        return HeldLevel(t);
    }

    private float ReleaseStart(float held) => MathF.Max(held, Attack + Decay);

    private float HeldLevel(float t)
    {
        if (t < Attack)
        {
            return t / Attack;
        }

        t -= Attack;
        if (t < Decay)
        {
            // Exponential-looking fall: quick at first, like a plucked string.
            var x = 1f - (t / Decay);
            return Sustain + ((1f - Sustain) * x * x);
        }

        return Sustain;
    }
}

/// <summary>A small, fast, seeded white-noise source (xorshift), so generated sounds are the same every run.</summary>
public struct NoiseSource(uint seed)
{
    private uint _state = seed == 0 ? 0x9E3779B9u : seed;

    /// <summary>The next sample in -1..1.</summary>
    public float Next()
    {
        _state ^= _state << 13;
        _state ^= _state >> 17;
        _state ^= _state << 5;
        return (_state * (1f / uint.MaxValue * 2f)) - 1f;
    }
}

/// <summary>
/// A mono sample buffer that sounds are drawn into and then turned into an <see cref="AudioClip"/>. A loop
/// buffer wraps: whatever runs past the end (a note's tail, an echo, a filter's memory) continues at the
/// start, so the clip loops without a click as long as its periodic parts fit a whole number of cycles.
/// </summary>
public sealed class SynthBuffer
{
    public SynthBuffer(float seconds, int sampleRate = 44100, bool loop = false)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(seconds);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        SampleRate = sampleRate;
        IsLoop = loop;
        Samples = new float[(int)MathF.Round(seconds * sampleRate)];
    }

    public float[] Samples { get; }

    public int SampleRate { get; }

    public bool IsLoop { get; }

    public float Duration => Samples.Length / (float)SampleRate;

    /// <summary>The frequency of a MIDI note number (69 = A4 = 440 Hz).</summary>
    public static float NoteToHz(float midiNote) => 440f * MathF.Pow(2f, (midiNote - 69f) / 12f);

    /// <summary>One sample of a waveform at <paramref name="phase"/> (cycles, 0..1) advancing by <paramref name="step"/> cycles a sample.</summary>
    public static float Oscillate(Waveform wave, double phase, double step)
    {
        var p = (float)(phase >= 0.0 && phase < 1.0 ? phase : phase - Math.Floor(phase));
        var dt = (float)step;
        switch (wave)
        {
            case Waveform.Sine:
                return MathF.Sin(p * MathF.Tau);
            case Waveform.Triangle:
                return p < 0.5f ? (4f * p) - 1f : 3f - (4f * p);
            case Waveform.Saw:
                return (2f * p) - 1f - PolyBlep(p, dt);
            default:
                var square = p < 0.5f ? 1f : -1f;
                var half = p + 0.5f;
                return square + PolyBlep(p, dt) - PolyBlep(half - MathF.Floor(half), dt);
        }
    }

    /// <summary>
    /// Adds a note from <paramref name="start"/> held for <paramref name="held"/> seconds. The pitch glides
    /// from <paramref name="frequency"/> to <paramref name="endFrequency"/> (when given) over the held part,
    /// and wobbles by ±<paramref name="vibratoDepth"/> (a fraction) at <paramref name="vibratoRate"/> Hz.
    /// </summary>
    public void AddTone(
        float start,
        float held,
        float frequency,
        float gain,
        Waveform wave,
        Envelope envelope,
        float? endFrequency = null,
        float vibratoDepth = 0f,
        float vibratoRate = 0f)
    {
        var first = (int)MathF.Round(start * SampleRate);
        var count = (int)MathF.Ceiling(envelope.Length(held) * SampleRate);
        var inverseRate = 1f / SampleRate;
        var glide = endFrequency is { } end && held > 0f ? (end - frequency) / held : 0f;
        var phase = 0.0;
        for (var i = 0; i < count; i++)
        {
            var index = Wrap(first + i);
            if (index < 0)
            {
                break;
            }

            var t = i * inverseRate;
            var f = frequency;
            if (glide != 0f)
            {
                f += glide * MathF.Min(t, held);
            }

            if (vibratoDepth != 0f)
            {
                f *= 1f + (vibratoDepth * MathF.Sin(MathF.Tau * vibratoRate * t));
            }

            var step = f * inverseRate;
            Samples[index] += gain * envelope.At(t, held) * Oscillate(wave, phase, step);

            // Kept within one cycle so a long drone loses no precision.
            phase += step;
            if (phase >= 1.0)
            {
                phase -= 1.0;
            }
        }
    }

    /// <summary>Adds a note made of harmonics of <paramref name="fundamental"/>, one gain per harmonic (engines, organs).</summary>
    public void AddHarmonics(float start, float held, float fundamental, ReadOnlySpan<float> harmonicGains, Envelope envelope)
    {
        for (var h = 0; h < harmonicGains.Length; h++)
        {
            var f = fundamental * (h + 1);
            if (harmonicGains[h] != 0f && f < SampleRate * 0.45f)
            {
                AddTone(start, held, f, harmonicGains[h], Waveform.Sine, envelope);
            }
        }
    }

    /// <summary>Adds white noise, band-limited by a low-pass and a high-pass (0 leaves that side open).</summary>
    public void AddNoise(float start, float held, float gain, Envelope envelope, float lowPassHz, float highPassHz, uint seed)
    {
        var first = (int)MathF.Round(start * SampleRate);
        var count = (int)MathF.Ceiling(envelope.Length(held) * SampleRate);
        var noise = new NoiseSource(seed);
        var low = new OnePole(lowPassHz, SampleRate);
        var high = new OnePole(highPassHz, SampleRate);
        for (var i = 0; i < count; i++)
        {
            var index = Wrap(first + i);
            if (index < 0)
            {
                break;
            }

            var x = noise.Next();
            if (lowPassHz > 0f)
            {
                x = low.LowPass(x);
            }

            if (highPassHz > 0f)
            {
                x = high.HighPass(x);
            }

            Samples[index] += gain * envelope.At(i / (float)SampleRate, held) * x;
        }
    }

    /// <summary>Adds another buffer of the same rate on top of this one, from the start.</summary>
    public void MixIn(SynthBuffer other, float gain)
    {
        if (other.SampleRate != SampleRate)
        {
            throw new ArgumentException("buffers of different sample rates cannot be mixed", nameof(other));
        }

        var count = Math.Min(Samples.Length, other.Samples.Length);
        for (var i = 0; i < count; i++)
        {
            Samples[i] += gain * other.Samples[i];
        }
    }

    /// <summary>Multiplies every sample by a gain that depends on time (tremolo, gusts, swells).</summary>
    public void Modulate(Func<float, float> gainAtSeconds)
    {
        for (var i = 0; i < Samples.Length; i++)
        {
            Samples[i] *= gainAtSeconds(i / (float)SampleRate);
        }
    }

    /// <summary>Softens everything above <paramref name="cutoffHz"/> (one pole, 6 dB per octave).</summary>
    public void LowPass(float cutoffHz)
    {
        var filter = new OnePole(cutoffHz, SampleRate);
        Filter(ref filter, lowPass: true);
    }

    /// <summary>Takes away rumble below <paramref name="cutoffHz"/>.</summary>
    public void HighPass(float cutoffHz)
    {
        var filter = new OnePole(cutoffHz, SampleRate);
        Filter(ref filter, lowPass: false);
    }

    /// <summary>Feedback echo: repeats <paramref name="delaySeconds"/> apart, each at <paramref name="feedback"/> of the one before.</summary>
    public void Echo(float delaySeconds, float feedback, float mix)
    {
        var n = Samples.Length;
        var delay = Math.Clamp((int)(delaySeconds * SampleRate), 1, n - 1);
        var dry = (float[])Samples.Clone();
        var wet = new float[n];

        // In a loop the echo of the end lands at the start; a second pass lets it settle there.
        var passes = IsLoop ? 2 : 1;
        for (var pass = 0; pass < passes; pass++)
        {
            for (var i = 0; i < n; i++)
            {
                var from = i - delay;
                if (from < 0)
                {
                    if (!IsLoop)
                    {
                        continue;
                    }

                    from += n;
                }

                wet[i] = dry[from] + (feedback * wet[from]);
            }
        }

        for (var i = 0; i < n; i++)
        {
            Samples[i] = dry[i] + (mix * wet[i]);
        }
    }

    /// <summary>
    /// Saturates as a driven amplifier does (tanh, the loudest sample kept where it was): the quieter parts come
    /// up towards the peaks, so a short sound carries more weight for its loudest moment.
    /// </summary>
    public void Saturate(float drive)
    {
        var max = 0f;
        foreach (var s in Samples)
        {
            max = MathF.Max(max, MathF.Abs(s));
        }

        if (max <= 0f || !(drive > 0f))
        {
            return;
        }

        var norm = MathF.Tanh(drive);
        for (var i = 0; i < Samples.Length; i++)
        {
            Samples[i] = max * MathF.Tanh(drive * Samples[i] / max) / norm;
        }
    }

    /// <summary>Scales so the loudest sample is at <paramref name="peak"/>.</summary>
    public void Normalize(float peak = 0.9f)
    {
        var max = 0f;
        foreach (var s in Samples)
        {
            max = MathF.Max(max, MathF.Abs(s));
        }

        if (max <= 0f)
        {
            return;
        }

        var scale = peak / max;
        for (var i = 0; i < Samples.Length; i++)
        {
            Samples[i] *= scale;
        }
    }

    public AudioClip ToClip(string name) => new(name, Samples, SampleRate, 1);

    private static float PolyBlep(float p, float dt)
    {
        if (dt <= 0f)
        {
            return 0f;
        }

        if (p < dt)
        {
            var x = p / dt;
            return x + x - (x * x) - 1f;
        }

        if (p > 1f - dt)
        {
            var x = (p - 1f) / dt;
            return (x * x) + x + x + 1f;
        }

        return 0f;
    }

    private void Filter(ref OnePole filter, bool lowPass)
    {
        // A loop runs the filter around once first, so its memory at the start is what the end left.
        if (IsLoop)
        {
            foreach (var s in Samples)
            {
                _ = lowPass ? filter.LowPass(s) : filter.HighPass(s);
            }
        }

        for (var i = 0; i < Samples.Length; i++)
        {
            Samples[i] = lowPass ? filter.LowPass(Samples[i]) : filter.HighPass(Samples[i]);
        }
    }

    /// <summary>Index of a sample in the buffer: wrapped for a loop, -1 once past the end of a one-shot.</summary>
    private int Wrap(int index)
    {
        if (index < Samples.Length)
        {
            return index;
        }

        return IsLoop ? index % Samples.Length : -1;
    }

    /// <summary>A one-pole filter: cheap, smooth, and enough for engine rumble, wind and softened waves.</summary>
    private struct OnePole(float cutoffHz, int sampleRate)
    {
        private readonly float _a = cutoffHz <= 0f ? 1f : 1f - MathF.Exp(-MathF.Tau * cutoffHz / sampleRate);
        private float _low;

        public float LowPass(float x)
        {
            _low += _a * (x - _low);
            return _low;
        }

        public float HighPass(float x) => x - LowPass(x);
    }
}
