using System.Numerics;
using Zephyrunner.Engine.Core;

namespace Zephyrunner.Engine.Audio;

/// <summary>Where the sound is heard from, and which way is right (for panning).</summary>
public readonly record struct Listener(Vector3 Position, Vector3 Right);

/// <summary>
/// Mixes audio sources into interleaved stereo float samples. <see cref="Sync"/> takes the sources' state
/// once a frame; <see cref="Mix"/> renders one buffer. Gains glide over a few frames so volume changes and
/// restarts do not click. Separate from any device, so every output (a sound card, a file) mixes alike
/// and it can be tested without one.
/// </summary>
public sealed class Mixer(int outputRate)
{
    /// <summary>Frames a gain change glides over: long enough not to click, short enough to keep a hit sharp.</summary>
    private const int RampFrames = 64;

    // Room for a city's sources and sounds from the start, and voices of sources that went quiet kept for
    // the next: a coin, a take-off or a landing changes which sources play without allocating in play.
    private const int VoiceRoom = 64;

    private readonly Dictionary<AudioSource, Voice> _voices = new(VoiceRoom);
    private readonly List<Voice> _active = new(VoiceRoom);
    private readonly List<AudioSource> _gone = new(VoiceRoom);
    private readonly List<OneShot> _oneShots = new(VoiceRoom);
    private readonly Stack<Voice> _spare = new(VoiceRoom);
    private int _syncStamp;

    /// <summary>Voices of sources playing now, plus one-shots still sounding (for tests and reports).</summary>
    public int SoundingCount
    {
        get
        {
            var n = _oneShots.Count;
            foreach (var v in _active)
            {
                if (v.Sounding)
                {
                    n++;
                }
            }

            return n;
        }
    }

    /// <summary>Scales everything heard, gliding like any gain (0 mutes the game while it is in the background).</summary>
    public float MasterGain { get; set; } = 1f;

    /// <summary>The rate every buffer from <see cref="Mix"/> plays at, in frames a second.</summary>
    public int OutputRate { get; } = outputRate;

    /// <summary>
    /// While set, every buffer is silence and no sound moves on: what played goes on from where it was once
    /// it is cleared (an ad over the game holds the world, and its sounds with it).
    /// </summary>
    public bool Held { get; set; }

    public void Sync(List<AudioSource> sources, Listener listener)
    {
        _syncStamp++;
        for (var i = 0; i < sources.Count; i++)
        {
            var s = sources[i];
            if (!_voices.TryGetValue(s, out var voice))
            {
                voice = _spare.TryPop(out var kept) ? kept.Reset(s) : new Voice(s);
                _voices[s] = voice;
                _active.Add(voice);
            }

            voice.Stamp = _syncStamp;
            var (left, right) = Gains(s, listener, MasterGain);
            voice.TargetLeft = left;
            voice.TargetRight = right;
            voice.Pitch = float.IsFinite(s.Pitch) ? Math.Clamp(s.Pitch, 0.05f, 4f) : 1f;
            var clip = s.Clip;
            var wantsToPlay = s.IsPlaying && s.IsActiveAndEnabled && clip is { Samples.Length: > 0 };
            if (wantsToPlay && (voice.PlayVersion != s.PlayVersion || !ReferenceEquals(voice.Clip, clip)))
            {
                voice.Clip = clip;
                voice.Position = 0;
                voice.Finished = false;
                voice.PlayVersion = s.PlayVersion;
                voice.CurrentLeft = 0f;
                voice.CurrentRight = 0f;
            }

            voice.Sounding = wantsToPlay && !voice.Finished;
            voice.Loop = s.Loop;

            for (var k = 0; k < s.PendingOneShots.Count; k++)
            {
                var (shotClip, scale) = s.PendingOneShots[k];
                if (shotClip is { Samples.Length: > 0 } && s.IsActiveAndEnabled)
                {
                    var (l, r) = Gains(s, listener, scale * MasterGain);
                    _oneShots.Add(new OneShot(shotClip, s, l, r));
                }
            }

            s.PendingOneShots.Clear();
        }

        // Sources that left the scene stop sounding and are forgotten.
        _gone.Clear();
        foreach (var (source, voice) in _voices)
        {
            if (voice.Stamp != _syncStamp)
            {
                _gone.Add(source);
            }
        }

        for (var i = 0; i < _gone.Count; i++)
        {
            var voice = _voices[_gone[i]];
            _active.RemoveSame(voice);
            _voices.Remove(_gone[i]);
            _spare.Push(voice.Reset(null));
        }
    }

    /// <summary>Renders one buffer of interleaved stereo samples.</summary>
    public void Mix(Span<float> output)
    {
        output.Clear();
        if (Held)
        {
            return;
        }

        var frames = output.Length / 2;
        for (var i = 0; i < _active.Count; i++)
        {
            var v = _active[i];
            if (!v.Sounding || v.Clip is null)
            {
                continue;
            }

            var ended = Render(output, frames, v.Clip, ref v.Position, v.Pitch, v.Loop, v.CurrentLeft, v.CurrentRight, v.TargetLeft, v.TargetRight);
            v.CurrentLeft = v.TargetLeft;
            v.CurrentRight = v.TargetRight;
            if (ended)
            {
                v.Finished = true;
                v.Sounding = false;
            }
        }

        for (var i = _oneShots.Count - 1; i >= 0; i--)
        {
            var shot = _oneShots[i];
            var pitch = float.IsFinite(shot.Source.Pitch) ? Math.Clamp(shot.Source.Pitch, 0.05f, 4f) : 1f;
            var ended = Render(output, frames, shot.Clip, ref shot.Position, pitch, false, shot.Left, shot.Right, shot.Left, shot.Right);
            if (ended)
            {
                _oneShots.RemoveAt(i);
            }
            else
            {
                _oneShots[i] = shot;
            }
        }

        for (var i = 0; i < output.Length; i++)
        {
            // A soft limit instead of a hard clip when many sounds pile up.
            var x = output[i];
            output[i] = x is > 1f or < -1f ? MathF.Tanh(x) : x;
        }
    }

    /// <summary>Left and right gain of a source heard by the listener.</summary>
    internal static (float Left, float Right) Gains(AudioSource s, Listener listener, float scale)
    {
        var gain = MathF.Max(0f, s.Volume) * MathF.Max(0f, scale) * (s.OutputGroup?.Gain ?? 1f);
        var blend = Math.Clamp(s.SpatialBlend, 0f, 1f);
        var pan = 0f;
        if (blend > 0f && s.SceneObject is not null)
        {
            var offset = s.Transform.Position - listener.Position;
            var distance = offset.Length();
            gain *= 1f + ((Attenuation(distance, s.MinDistance, s.MaxDistance) - 1f) * blend);
            if (distance > 1e-3f)
            {
                pan = Vector3.Dot(offset / distance, listener.Right) * blend;
            }
        }

        // Constant power: a sound moving across keeps its loudness.
        var angle = (pan + 1f) * MathF.PI / 4f;
        return (gain * MathF.Cos(angle) * MathF.Sqrt(2f), gain * MathF.Sin(angle) * MathF.Sqrt(2f));
    }

    /// <summary>Full volume up to the minimum distance, fading linearly to silence at the maximum.</summary>
    internal static float Attenuation(float distance, float min, float max)
    {
        min = MathF.Max(0f, min);
        if (distance <= min)
        {
            return 1f;
        }

        if (max <= min || distance >= max)
        {
            return 0f;
        }

        return 1f - ((distance - min) / (max - min));
    }

    /// <summary>Adds a clip into the output from <paramref name="position"/>; true when a non-looping clip ran out.</summary>
    private bool Render(Span<float> output, int frames, AudioClip clip, ref double position, float pitch, bool loop, float l0, float r0, float l1, float r1)
    {
        var samples = clip.Samples;
        var channels = Math.Max(1, clip.Channels);
        var clipFrames = samples.Length / channels;
        if (clipFrames == 0)
        {
            return true;
        }

        var step = pitch * clip.SampleRate / OutputRate;
        var invRamp = 1f / Math.Min(frames, RampFrames);
        for (var f = 0; f < frames; f++)
        {
            if (position >= clipFrames)
            {
                if (!loop)
                {
                    return true;
                }

                position %= clipFrames;
            }

            var i0 = (int)position;
            var frac = (float)(position - i0);
            var i1 = i0 + 1 < clipFrames ? i0 + 1 : loop ? 0 : i0;
            float left, right;
            if (channels == 1)
            {
                left = right = samples[i0] + ((samples[i1] - samples[i0]) * frac);
            }
            else
            {
                left = samples[i0 * channels] + ((samples[i1 * channels] - samples[i0 * channels]) * frac);
                right = samples[(i0 * channels) + 1] + ((samples[(i1 * channels) + 1] - samples[(i0 * channels) + 1]) * frac);
            }

            var t = MathF.Min(1f, f * invRamp);
            output[f * 2] += left * (l0 + ((l1 - l0) * t));
            output[(f * 2) + 1] += right * (r0 + ((r1 - r0) * t));
            position += step;
        }

        return false;
    }

    private sealed class Voice(AudioSource source)
    {
        public AudioSource? Source { get; private set; } = source;

        public AudioClip? Clip;
        public double Position;
        public int PlayVersion = -1;
        public bool Finished;
        public bool Sounding;
        public bool Loop;
        public float Pitch = 1f;
        public float CurrentLeft;
        public float CurrentRight;
        public float TargetLeft;
        public float TargetRight;
        public int Stamp;

        /// <summary>As new, for <paramref name="source"/> (or for none while kept spare).</summary>
        public Voice Reset(AudioSource? source)
        {
            Source = source;
            Clip = null;
            Position = 0;
            PlayVersion = -1;
            Finished = false;
            Sounding = false;
            Loop = false;
            Pitch = 1f;
            CurrentLeft = 0f;
            CurrentRight = 0f;
            TargetLeft = 0f;
            TargetRight = 0f;
            Stamp = 0;
            return this;
        }
    }

    private struct OneShot(AudioClip clip, AudioSource source, float left, float right)
    {
        public readonly AudioClip Clip = clip;
        public readonly AudioSource Source = source;
        public readonly float Left = left;
        public readonly float Right = right;
        public double Position;
    }
}
