namespace Zephyrunner.Engine.Animation;

/// <summary>How a condition tests its parameter.</summary>
public enum ConditionMode
{
    /// <summary>A bool is true, or a trigger is set (and the transition then consumes it).</summary>
    If,

    /// <summary>A bool is false.</summary>
    IfNot,

    /// <summary>A float is above the threshold.</summary>
    Greater,

    /// <summary>A float is below the threshold.</summary>
    Less,
}

/// <summary>What kind of parameter a condition reads.</summary>
public enum ParameterKind
{
    Bool,
    Trigger,
    Float,
}

/// <summary>One test of a transition on a named parameter.</summary>
public readonly record struct AnimatorCondition(string Parameter, ParameterKind Kind, ConditionMode Mode, float Threshold = 0f)
{
    public static AnimatorCondition Trigger(string name) => new(name, ParameterKind.Trigger, ConditionMode.If);

    public static AnimatorCondition BoolIs(string name, bool value) =>
        new(name, ParameterKind.Bool, value ? ConditionMode.If : ConditionMode.IfNot);

    public static AnimatorCondition FloatAbove(string name, float threshold) => new(name, ParameterKind.Float, ConditionMode.Greater, threshold);

    public static AnimatorCondition FloatBelow(string name, float threshold) => new(name, ParameterKind.Float, ConditionMode.Less, threshold);
}

/// <summary>
/// A move to another state. It fires when every condition holds and, with <see cref="ExitTime"/> set, once
/// the current state has played that fraction of its clip (a transition with an exit time and no
/// conditions moves on by itself). <see cref="BlendSeconds"/> fades from the pose the object had into the
/// new clip; <see cref="MirrorTime"/> enters the new clip at the mirror of the old one's progress, so a
/// reversal half way (wings folding while they unfold) carries on from where the parts are.
/// </summary>
public sealed class AnimatorTransition
{
    public AnimatorTransition(string to, params AnimatorCondition[] conditions)
    {
        ArgumentNullException.ThrowIfNull(to);
        To = to;
        Conditions = conditions;
    }

    /// <summary>Name of the state this leads to.</summary>
    public string To { get; }

    public IReadOnlyList<AnimatorCondition> Conditions { get; }

    /// <summary>Normalised time (0..1 of the clip) before which the transition cannot fire; null for any time.</summary>
    public float? ExitTime { get; init; }

    public float BlendSeconds { get; init; }

    public bool MirrorTime { get; init; }

    /// <summary>For transitions from any state: may it restart the state that is already playing.</summary>
    public bool CanTransitionToSelf { get; init; }
}

/// <summary>A state of a controller: the clip it plays, its speed, and where it can go next.</summary>
public sealed class AnimatorState(string name, AnimationClip? clip, params AnimatorTransition[] transitions)
{
    public string Name { get; } = name ?? throw new ArgumentNullException(nameof(name));

    /// <summary>The clip played while in this state; null holds whatever pose the parts have.</summary>
    public AnimationClip? Clip { get; } = clip;

    public float Speed { get; init; } = 1f;

    public IReadOnlyList<AnimatorTransition> Transitions { get; } = transitions;
}

/// <summary>
/// The states and transitions an <see cref="Animator"/> runs: plain, shared data. The first state is the
/// default one unless <see cref="DefaultState"/> names another; transitions from any state are tested
/// before the current state's own. Building one checks that every transition leads to a known state.
/// </summary>
public sealed class AnimatorController
{
    private readonly Dictionary<string, int> _index = new(StringComparer.Ordinal);

    public AnimatorController(string name, IReadOnlyList<AnimatorState> states, IReadOnlyList<AnimatorTransition>? anyState = null, string? defaultState = null)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(states);
        if (states.Count == 0)
        {
            throw new ArgumentException($"controller '{name}' needs at least one state", nameof(states));
        }

        Name = name;
        States = [.. states];
        AnyState = anyState is null ? [] : [.. anyState];
        for (var i = 0; i < States.Count; i++)
        {
            if (!_index.TryAdd(States[i].Name, i))
            {
                throw new ArgumentException($"controller '{name}' has two states named '{States[i].Name}'", nameof(states));
            }
        }

        foreach (var state in States)
        {
            CheckTargets(state.Transitions);
        }

        CheckTargets(AnyState);
        DefaultState = defaultState ?? States[0].Name;
        if (!_index.ContainsKey(DefaultState))
        {
            throw new ArgumentException($"controller '{name}' has no default state '{DefaultState}'", nameof(defaultState));
        }
    }

    public string Name { get; }

    public IReadOnlyList<AnimatorState> States { get; }

    public IReadOnlyList<AnimatorTransition> AnyState { get; }

    public string DefaultState { get; }

    /// <summary>Index of the state with that name, or -1.</summary>
    public int IndexOf(string stateName) => _index.TryGetValue(stateName, out var i) ? i : -1;

    private void CheckTargets(IReadOnlyList<AnimatorTransition> transitions)
    {
        foreach (var t in transitions)
        {
            if (!_index.ContainsKey(t.To))
            {
                throw new ArgumentException($"controller '{Name}' has a transition to unknown state '{t.To}'");
            }
        }
    }
}
