using Zephyrunner.Engine.Core;

namespace Zephyrunner.Engine.Animation;

/// <summary>
/// Drives keyframe clips from named parameters: triggers (consumed once by the transition they fire),
/// bools and floats. The game sets parameters; the controller decides which clip plays.
/// </summary>
public sealed class Animator : Behaviour
{
    private readonly Dictionary<string, bool> _bools = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly HashSet<string> _triggers = new(StringComparer.Ordinal);

    public void SetTrigger(string name) => _triggers.Add(name);

    public void ResetTrigger(string name) => _triggers.Remove(name);

    /// <summary>True while a trigger is set and no transition has consumed it yet.</summary>
    public bool IsTriggerSet(string name) => _triggers.Contains(name);

    public void SetBool(string name, bool value) => _bools[name] = value;

    public bool GetBool(string name) => _bools.TryGetValue(name, out var v) && v;

    public void SetFloat(string name, float value) => _floats[name] = value;

    public float GetFloat(string name) => _floats.TryGetValue(name, out var v) ? v : 0f;

    /// <summary>Takes a set trigger away, reporting whether it was set.</summary>
    internal bool ConsumeTrigger(string name) => _triggers.Remove(name);
}
