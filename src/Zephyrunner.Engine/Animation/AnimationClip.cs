using System.Numerics;
using Zephyrunner.Engine.Core;

namespace Zephyrunner.Engine.Animation;

/// <summary>How a track moves from the previous key into a key.</summary>
public enum Ease
{
    Linear,

    /// <summary>Holds the previous value, then jumps at the key.</summary>
    Step,
    EaseIn,
    EaseOut,
    EaseInOut,

    /// <summary>Overshoots a little and settles (wings snapping open).</summary>
    BackOut,
}

/// <summary>The ease curves shared by clips, blends and camera cuts.</summary>
public static class Easing
{
    /// <summary>Maps 0..1 through an ease curve.</summary>
    public static float Evaluate(Ease ease, float t)
    {
        t = MathUtil.Clamp01(t);
        switch (ease)
        {
            case Ease.Step:
                return t >= 1f ? 1f : 0f;
            case Ease.EaseIn:
                return t * t;
            case Ease.EaseOut:
                return 1f - ((1f - t) * (1f - t));
            case Ease.EaseInOut:
                return t * t * (3f - (2f * t));
            case Ease.BackOut:
                const float overshoot = 1.70158f;
                var u = t - 1f;
                return 1f + (u * u * (((overshoot + 1f) * u) + overshoot));
            default:
                return t;
        }
    }
}

/// <summary>What a track animates on the object it names.</summary>
public enum TrackProperty
{
    LocalPosition,

    /// <summary>Local rotation as Euler degrees (pitch X, yaw Y, roll Z), interpolated per angle.</summary>
    LocalEuler,
    LocalScale,

    /// <summary>The <c>Alpha</c> of the object's CanvasGroup (key value X).</summary>
    Alpha,

    /// <summary>The object's active flag: active while the key value X is 0.5 or more.</summary>
    Active,
}

/// <summary>One key of a track: a value reached at a time, with the ease used on the way in.</summary>
public readonly record struct Keyframe(float Time, Vector3 Value, Ease Ease = Ease.Linear)
{
    public static Keyframe Scalar(float time, float value, Ease ease = Ease.Linear) => new(time, new Vector3(value, 0f, 0f), ease);
}

/// <summary>
/// Keys for one property of one object, found by a path of child names below the animator's object
/// ("" = the animator's own object). A <see cref="Relative"/> track is laid over the pose the object has when
/// the animator binds: positions add, rotations turn the rest rotation, scales multiply. That lets one
/// clip serve every car however its parts were authored.
/// </summary>
public sealed class AnimationTrack
{
    private readonly Keyframe[] _keys;

    public AnimationTrack(string path, TrackProperty property, IReadOnlyList<Keyframe> keys, bool relative = false)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(keys);
        if (keys.Count == 0)
        {
            throw new ArgumentException("a track needs at least one key", nameof(keys));
        }

        var sorted = new Keyframe[keys.Count];
        for (var i = 0; i < sorted.Length; i++)
        {
            sorted[i] = keys[i];
        }

        Array.Sort(sorted, static (a, b) => a.Time.CompareTo(b.Time));
        Path = path;
        Property = property;
        _keys = sorted;
        Relative = relative;
    }

    public string Path { get; }

    public TrackProperty Property { get; }

    /// <summary>Keys in time order.</summary>
    public IReadOnlyList<Keyframe> Keys => _keys;

    public bool Relative { get; }

    public float Duration => _keys[^1].Time;

    /// <summary>The track's value at <paramref name="time"/> seconds (held before the first and after the last key).</summary>
    public Vector3 Sample(float time)
    {
        var keys = _keys;
        if (time <= keys[0].Time)
        {
            return keys[0].Value;
        }

        for (var i = 1; i < keys.Length; i++)
        {
            var next = keys[i];
            if (time < next.Time)
            {
                var prev = keys[i - 1];
                var span = next.Time - prev.Time;
                var t = span <= 0f ? 1f : (time - prev.Time) / span;
                return Vector3.Lerp(prev.Value, next.Value, Easing.Evaluate(next.Ease, t));
            }
        }

        return keys[^1].Value;
    }
}

/// <summary>A call, at a moment of a clip, of the parameterless operation of that name on the animator's object.</summary>
public readonly record struct AnimationEvent(float Time, string Method);

/// <summary>
/// A named set of tracks played together, with optional events. A looping clip wraps; one that does not
/// holds its last pose once it ends. Clips are plain data and can be shared by any number of animators.
/// </summary>
public sealed class AnimationClip
{
    public AnimationClip(string name, IReadOnlyList<AnimationTrack> tracks, bool loop = false, IReadOnlyList<AnimationEvent>? events = null)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(tracks);
        Name = name;
        Tracks = [.. tracks];
        Loop = loop;
        AnimationEvent[] sorted = events is null ? [] : [.. events];
        Array.Sort(sorted, static (a, b) => a.Time.CompareTo(b.Time));
        Events = sorted;
        var length = 0f;
        foreach (var track in tracks)
        {
            length = MathF.Max(length, track.Duration);
        }

        foreach (var e in sorted)
        {
            length = MathF.Max(length, e.Time);
        }

        Length = length;
    }

    /// <summary>Events in time order.</summary>
    public IReadOnlyList<AnimationEvent> Events { get; }

    public string Name { get; }

    public IReadOnlyList<AnimationTrack> Tracks { get; }

    public bool Loop { get; }

    /// <summary>Seconds from the first moment to the last key of any track or the last event.</summary>
    public float Length { get; }
}
