using System.Numerics;
using Zephyrunner.Engine.Core;
using Zephyrunner.Engine.Diagnostics;
using Zephyrunner.Engine.UI;

namespace Zephyrunner.Engine.Animation;

/// <summary>
/// Drives keyframe clips from named parameters: triggers (consumed once by the transition they fire),
/// bools and floats. The game sets parameters; the <see cref="Controller"/> decides which clip plays.
/// A trigger that fires no transition stays set until one consumes it or <see cref="ResetTrigger"/> clears
/// it. At most one transition fires per frame. Clips advance after every other every-frame callback
/// (the after-update pass), with game time, or with real time when <see cref="UseUnscaledTime"/> is set so
/// that a fade can play while the game is paused. A clip's events call the operation of that name on every
/// component of the animator's object, as a scene binds them. Without a controller the parameters are only
/// stored.
/// </summary>
public sealed class Animator : Behaviour
{
    // Made with room for a few names, so the first trigger or flag set in play (wings opening at the first
    // take-off) does not build the tables then.
    private const int ParameterRoom = 4;

    private readonly Dictionary<string, bool> _bools = new(ParameterRoom, StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(ParameterRoom, StringComparer.Ordinal);
    private readonly HashSet<string> _triggers = new(ParameterRoom, StringComparer.Ordinal);

    private AnimatorController? _controller;
    private BoundClip?[]? _bound;
    private int _state = -1;
    private float _time;
    private float _blendElapsed;
    private float _blendSeconds;
    private float _eventsDoneUntil;

    /// <summary>
    /// The states and transitions to run; setting it starts again from the default state. The poses the
    /// animated parts have when it first runs are the rest poses its relative tracks are laid over.
    /// </summary>
    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            _controller = value;
            _bound = null;
            _state = -1;
        }
    }

    /// <summary>Advance with real time, so the clips play at time scale 0.</summary>
    public bool UseUnscaledTime { get; set; }

    /// <summary>Multiplier on every state's speed.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>Name of the playing state, or null before the first evaluation or without a controller.</summary>
    public string? CurrentStateName => _controller is not null && _state >= 0 ? _controller.States[_state].Name : null;

    /// <summary>Progress through the current state's clip (may pass 1 for a clip that has ended; 1 for no clip).</summary>
    public float NormalizedTime
    {
        get
        {
            var clip = CurrentClip;
            return clip is null || clip.Length <= 0f ? 1f : _time / clip.Length;
        }
    }

    /// <summary>True while a transition's blend is still running.</summary>
    public bool IsBlending => _blendElapsed < _blendSeconds;

    private AnimationClip? CurrentClip => _controller is not null && _state >= 0 ? _controller.States[_state].Clip : null;

    public void SetTrigger(string name) => _triggers.Add(name);

    public void ResetTrigger(string name) => _triggers.Remove(name);

    /// <summary>True while a trigger is set and no transition has consumed it yet.</summary>
    public bool IsTriggerSet(string name) => _triggers.Contains(name);

    public void SetBool(string name, bool value) => _bools[name] = value;

    public bool GetBool(string name) => _bools.TryGetValue(name, out var v) && v;

    public void SetFloat(string name, float value) => _floats[name] = value;

    public float GetFloat(string name) => _floats.TryGetValue(name, out var v) ? v : 0f;

    /// <summary>Jumps to a state at once, without a blend; an unknown name is logged and ignored.</summary>
    public void Play(string stateName)
    {
        if (_controller is null)
        {
            Log.Warning($"{this}: no controller to play '{stateName}' on");
            return;
        }

        var index = _controller.IndexOf(stateName);
        if (index < 0)
        {
            Log.Warning($"{this}: controller '{_controller.Name}' has no state '{stateName}'");
            return;
        }

        EnsureBound();
        Enter(index, 0f, 0f);
        Apply();
    }

    /// <summary>Runs one step of the state machine and poses the parts; the after-update pass calls it each frame.</summary>
    public void Evaluate(float deltaTime)
    {
        if (_controller is null)
        {
            return;
        }

        // The first evaluation only enters the default state; parameters set before it still count.
        if (!EnsureBound())
        {
            _time += deltaTime * Speed * _controller.States[_state].Speed;
            _blendElapsed += deltaTime * Speed;
        }

        RunEvents();
        TryTransition();
        RunEvents();
        Apply();
    }

    /// <summary>Takes a set trigger away, reporting whether it was set.</summary>
    internal bool ConsumeTrigger(string name) => _triggers.Remove(name);

    protected override void OnLateUpdate() => Evaluate(UseUnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime);

    /// <summary>Binds the controller's tracks to this object's parts on first need; true when it just entered the default state.</summary>
    private bool EnsureBound()
    {
        if (_bound is not null && _state >= 0)
        {
            return false;
        }

        var controller = _controller!;
        _bound = new BoundClip?[controller.States.Count];
        for (var i = 0; i < controller.States.Count; i++)
        {
            var clip = controller.States[i].Clip;
            if (clip is not null)
            {
                _bound[i] = BoundClip.Bind(this, clip);
            }
        }

        Enter(controller.IndexOf(controller.DefaultState), 0f, 0f);
        return true;
    }

    private void TryTransition()
    {
        var controller = _controller!;
        var any = controller.AnyState;
        for (var i = 0; i < any.Count; i++)
        {
            var t = any[i];
            if ((t.CanTransitionToSelf || controller.IndexOf(t.To) != _state) && CanFire(t))
            {
                Fire(t);
                return;
            }
        }

        var own = controller.States[_state].Transitions;
        for (var i = 0; i < own.Count; i++)
        {
            if (CanFire(own[i]))
            {
                Fire(own[i]);
                return;
            }
        }
    }

    private bool CanFire(AnimatorTransition t)
    {
        if (t.ExitTime is { } exit && NormalizedTime < exit)
        {
            return false;
        }

        var conditions = t.Conditions;
        for (var i = 0; i < conditions.Count; i++)
        {
            if (!Holds(conditions[i]))
            {
                return false;
            }
        }

        return true;
    }

    private bool Holds(AnimatorCondition c) => c.Kind switch
    {
        ParameterKind.Trigger => _triggers.Contains(c.Parameter),
        ParameterKind.Bool => GetBool(c.Parameter) == (c.Mode == ConditionMode.If),
        _ => c.Mode == ConditionMode.Greater ? GetFloat(c.Parameter) > c.Threshold : GetFloat(c.Parameter) < c.Threshold,
    };

    private void Fire(AnimatorTransition t)
    {
        var conditions = t.Conditions;
        for (var i = 0; i < conditions.Count; i++)
        {
            if (conditions[i].Kind == ParameterKind.Trigger)
            {
                ConsumeTrigger(conditions[i].Parameter);
            }
        }

        // The state being left gets its pose for this moment first, so a clip that has just run out ends
        // exactly on its last keys even when the next state plays no clip.
        Apply();
        var startFraction = t.MirrorTime ? 1f - MathUtil.Clamp01(NormalizedTime) : 0f;
        Enter(_controller!.IndexOf(t.To), startFraction, t.BlendSeconds);
    }

    private void Enter(int state, float startFraction, float blendSeconds)
    {
        _state = state;
        var clip = _controller!.States[state].Clip;
        _time = clip is null ? 0f : startFraction * clip.Length;

        // Just before the start, so an event placed on the first moment runs too.
        _eventsDoneUntil = _time - 1e-5f;
        _blendSeconds = MathF.Max(0f, blendSeconds);
        _blendElapsed = 0f;
        if (_blendSeconds > 0f)
        {
            _bound![state]?.CaptureBlendStart();
        }
    }

    /// <summary>Runs the current clip's events passed since the last run (a looping clip's on every lap).</summary>
    private void RunEvents()
    {
        var clip = CurrentClip;
        var from = _eventsDoneUntil;
        var to = _time;
        _eventsDoneUntil = to;
        if (clip is null || clip.Events.Count == 0 || to <= from)
        {
            return;
        }

        if (!clip.Loop || clip.Length <= 0f)
        {
            RunEvents(clip, from, to);
            return;
        }

        // A frame longer than a few laps (a tiny clip) runs each event at most a few times.
        var lap = from < 0f ? 0f : MathF.Floor(from / clip.Length);
        for (var laps = 0; laps < 4 && (laps == 0 || (lap * clip.Length) < to); laps++, lap++)
        {
            // Later laps begin just before their start, so an event on the first moment runs every lap.
            var start = lap * clip.Length;
            var after = laps == 0 ? from - start : -1e-5f;
            RunEvents(clip, after, MathF.Min(to, start + clip.Length) - start);
        }
    }

    private void RunEvents(AnimationClip clip, float after, float upTo)
    {
        var events = clip.Events;
        for (var i = 0; i < events.Count; i++)
        {
            var e = events[i];
            if (e.Time > after && e.Time <= upTo)
            {
                SendEvent(clip, e.Method);
            }
        }
    }

    private void SendEvent(AnimationClip clip, string method)
    {
        var components = SceneObject.Components;
        var count = components.Count;
        var received = false;
        for (var i = 0; i < count && i < components.Count; i++)
        {
            var c = components[i];
            if (!c.IsAlive || c.ResolveNamedCall(method) is not { } call)
            {
                continue;
            }

            received = true;
            World.SafelyCall(c, method, call);
        }

        if (!received)
        {
            Log.Warning($"{this}: animation event '{method}' of clip '{clip.Name}' has no receiver on this object");
        }
    }

    private void Apply()
    {
        var bound = _bound![_state];
        if (bound is null)
        {
            return;
        }

        var clip = bound.Clip;
        var time = _time;
        if (clip.Loop && clip.Length > 0f)
        {
            time %= clip.Length;
        }

        var weight = _blendSeconds > 0f && _blendElapsed < _blendSeconds
            ? Easing.Evaluate(Ease.EaseInOut, _blendElapsed / _blendSeconds)
            : 1f;
        bound.Apply(time, weight);
    }

    /// <summary>A clip's tracks resolved to this animator's parts, with their rest pose and blend start.</summary>
    private sealed class BoundClip
    {
        private readonly AnimationTrack[] _tracks;
        private readonly SceneObject?[] _targets;
        private readonly CanvasGroup?[] _groups;
        private readonly Vector3[] _restVector;
        private readonly Quaternion[] _restRotation;
        private readonly Vector3[] _fromVector;
        private readonly Quaternion[] _fromRotation;

        private BoundClip(AnimationClip clip)
        {
            Clip = clip;
            var n = clip.Tracks.Count;
            _tracks = new AnimationTrack[n];
            _targets = new SceneObject?[n];
            _groups = new CanvasGroup?[n];
            _restVector = new Vector3[n];
            _restRotation = new Quaternion[n];
            _fromVector = new Vector3[n];
            _fromRotation = new Quaternion[n];
        }

        public AnimationClip Clip { get; }

        public static BoundClip Bind(Animator animator, AnimationClip clip)
        {
            var bound = new BoundClip(clip);
            for (var i = 0; i < clip.Tracks.Count; i++)
            {
                var track = clip.Tracks[i];
                bound._tracks[i] = track;
                var target = track.Path.Length == 0 ? animator.SceneObject : animator.SceneObject.Find(track.Path);
                if (target is null)
                {
                    Log.Warning($"{animator}: clip '{clip.Name}' animates '{track.Path}', which is not below it; that track is skipped");
                    continue;
                }

                if (track.Property == TrackProperty.Alpha)
                {
                    bound._groups[i] = target.GetComponent<CanvasGroup>();
                    if (bound._groups[i] is null)
                    {
                        Log.Warning($"{animator}: clip '{clip.Name}' fades '{target.Path}', which has no CanvasGroup; that track is skipped");
                        continue;
                    }
                }

                bound._targets[i] = target;
                var tf = target.Transform;
                bound._restVector[i] = track.Property switch
                {
                    TrackProperty.LocalPosition => tf.LocalPosition,
                    TrackProperty.LocalScale => tf.LocalScale,
                    _ => Vector3.Zero,
                };
                bound._restRotation[i] = tf.LocalRotation;
            }

            return bound;
        }

        /// <summary>Remembers where every animated part stands now, for a blend into this clip.</summary>
        public void CaptureBlendStart()
        {
            for (var i = 0; i < _tracks.Length; i++)
            {
                var target = _targets[i];
                if (target is null)
                {
                    continue;
                }

                var tf = target.Transform;
                switch (_tracks[i].Property)
                {
                    case TrackProperty.LocalPosition:
                        _fromVector[i] = tf.LocalPosition;
                        break;
                    case TrackProperty.LocalScale:
                        _fromVector[i] = tf.LocalScale;
                        break;
                    case TrackProperty.LocalEuler:
                        _fromRotation[i] = tf.LocalRotation;
                        break;
                    case TrackProperty.Alpha:
                        _fromVector[i] = new Vector3(_groups[i]!.Alpha, 0f, 0f);
                        break;
                }
            }
        }

        public void Apply(float time, float weight)
        {
            for (var i = 0; i < _tracks.Length; i++)
            {
                var target = _targets[i];
                if (target is null || target.IsDestroyed)
                {
                    continue;
                }

                var track = _tracks[i];
                var value = track.Sample(time);
                var tf = target.Transform;
                switch (track.Property)
                {
                    case TrackProperty.LocalPosition:
                        var position = track.Relative ? _restVector[i] + value : value;
                        tf.LocalPosition = weight < 1f ? Vector3.Lerp(_fromVector[i], position, weight) : position;
                        break;
                    case TrackProperty.LocalScale:
                        var scale = track.Relative ? _restVector[i] * value : value;
                        tf.LocalScale = weight < 1f ? Vector3.Lerp(_fromVector[i], scale, weight) : scale;
                        break;
                    case TrackProperty.LocalEuler:
                        var turn = MathUtil.FromEulerDegrees(value);
                        var rotation = track.Relative ? Quaternion.Concatenate(turn, _restRotation[i]) : turn;
                        tf.LocalRotation = weight < 1f ? Quaternion.Slerp(_fromRotation[i], rotation, weight) : rotation;
                        break;
                    case TrackProperty.Alpha:
                        var alpha = MathUtil.Clamp01(value.X);
                        _groups[i]!.Alpha = weight < 1f ? MathUtil.Lerp(_fromVector[i].X, alpha, weight) : alpha;
                        break;
                    case TrackProperty.Active:
                        target.SetActive(value.X >= 0.5f);
                        break;
                }
            }
        }
    }
}
