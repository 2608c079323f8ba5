using Zephyrunner.Engine.Core;

namespace Zephyrunner.Engine.Audio;

/// <summary>Sound as PCM samples in -1..1, interleaved when there is more than one channel.</summary>
public sealed class AudioClip(string name, float[] samples, int sampleRate = 44100, int channels = 1)
{
    public string Name { get; } = name;

    public float[] Samples { get; } = samples;

    public int SampleRate { get; } = sampleRate;

    public int Channels { get; } = channels;

    public float Length => Samples.Length / (float)(SampleRate * Channels);

    /// <summary>Slot for the sound output's own handle.</summary>
    public object? OutputHandle { get; set; }
}

/// <summary>
/// A mixer: groups that sources play through, and exposed parameters in decibels that set a group's level.
/// </summary>
public sealed class AudioMixer(string name)
{
    private readonly Dictionary<string, float> _parameters = new(StringComparer.Ordinal);
    private readonly List<AudioMixerGroup> _groups = [];

    /// <summary>The quietest level a parameter takes; at or below it a group is silent.</summary>
    public const float MinimumDecibels = -80f;

    /// <summary>The loudest level a parameter takes (a boost of ten times).</summary>
    public const float MaximumDecibels = 20f;

    public string Name { get; } = name;

    public IReadOnlyList<AudioMixerGroup> Groups => _groups;

    /// <summary>
    /// 20 × log10(gain), kept within <see cref="MinimumDecibels"/>..<see cref="MaximumDecibels"/>: a gain of 0
    /// (or a broken one) gives silence at -80 dB instead of minus infinity, which no mixer can take.
    /// </summary>
    public static float LinearToDecibels(float gain)
    {
        if (!(gain > 0f))
        {
            return MinimumDecibels;
        }

        return Math.Clamp(20f * MathF.Log10(gain), MinimumDecibels, MaximumDecibels);
    }

    /// <summary>The linear gain of a level; <see cref="MinimumDecibels"/> and below are silence.</summary>
    public static float DecibelsToLinear(float decibels) =>
        decibels <= MinimumDecibels ? 0f : MathF.Pow(10f, MathF.Min(decibels, MaximumDecibels) / 20f);

    /// <summary>Adds a group whose level is the exposed parameter <paramref name="volumeParameter"/>.</summary>
    public AudioMixerGroup AddGroup(string groupName, string volumeParameter)
    {
        var group = new AudioMixerGroup(this, groupName, volumeParameter);
        _groups.Add(group);
        _parameters.TryAdd(volumeParameter, 0f);
        return group;
    }

    /// <summary>Sets an exposed parameter in decibels; returns false for a name that is not exposed.</summary>
    public bool SetFloat(string parameter, float decibels)
    {
        if (!_parameters.ContainsKey(parameter))
        {
            return false;
        }

        _parameters[parameter] = float.IsNaN(decibels) ? MinimumDecibels : Math.Clamp(decibels, MinimumDecibels, MaximumDecibels);
        return true;
    }

    public bool GetFloat(string parameter, out float decibels) => _parameters.TryGetValue(parameter, out decibels);
}

/// <summary>A group of a mixer; its gain is the mixer parameter named by <see cref="VolumeParameter"/>.</summary>
public sealed class AudioMixerGroup(AudioMixer mixer, string name, string volumeParameter)
{
    public AudioMixer Mixer { get; } = mixer;

    public string Name { get; } = name;

    public string VolumeParameter { get; } = volumeParameter;

    /// <summary>Linear gain from the group's decibel level (-80 dB and below is silence).</summary>
    public float Gain => Mixer.GetFloat(VolumeParameter, out var db) ? AudioMixer.DecibelsToLinear(db) : 1f;
}

/// <summary>
/// Plays clips on a scene object: one looping or single clip, plus any number of one-shots, through an
/// optional mixer group. The sound output reads these to make what the player hears.
/// </summary>
public sealed class AudioSource : Behaviour
{
    public AudioClip? Clip { get; set; }

    public float Volume { get; set; } = 1f;

    public float Pitch { get; set; } = 1f;

    public bool Loop { get; set; }

    public bool PlayOnAwake { get; set; }

    public AudioMixerGroup? OutputGroup { get; set; }

    /// <summary>0 = flat (UI, music), 1 = attenuated by distance from the listener.</summary>
    public float SpatialBlend { get; set; }

    public float MinDistance { get; set; } = 1f;

    public float MaxDistance { get; set; } = 500f;

    public bool IsPlaying { get; private set; }

    /// <summary>Most one-shots kept waiting for the sound output; older ones are stale by the time it looks.</summary>
    public const int MaxPendingOneShots = 32;

    /// <summary>One-shots asked for since the sound output last collected them (none is collected headless, hence the bound).</summary>
    public List<(AudioClip Clip, float VolumeScale)> PendingOneShots { get; } = new(MaxPendingOneShots);

    /// <summary>Grows on every <see cref="Play"/>, so the output restarts the clip.</summary>
    public int PlayVersion { get; private set; }

    /// <summary>Starts the clip from the top; a source without a clip, or switched off, stays silent.</summary>
    public void Play()
    {
        if (Clip is null || !IsActiveAndEnabled)
        {
            return;
        }

        IsPlaying = true;
        PlayVersion++;
    }

    public void Stop() => IsPlaying = false;

    /// <summary>Plays a clip once over whatever else plays; a source that is switched off plays nothing.</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        if (!IsActiveAndEnabled)
        {
            return;
        }

        if (PendingOneShots.Count >= MaxPendingOneShots)
        {
            PendingOneShots.RemoveAt(0);
        }

        PendingOneShots.Add((clip, volumeScale));
    }

    protected override void OnEnable()
    {
        if (PlayOnAwake && !IsPlaying)
        {
            Play();
        }
    }

    protected override void OnDisable() => IsPlaying = false;
}
