using Zephyrunner.Engine.Core;

namespace Zephyrunner.Game.gameplay;

/// <summary>
/// The flight physics of a car in flight mode. The on-screen flight buttons drive it through four flags;
/// <see cref="Instance"/> is the one created last, whose flags the buttons write.
/// </summary>
public sealed class AeroplaneController : Behaviour
{
    /// <summary>Climb (and throttle up) is held.</summary>
    public bool forward;

    /// <summary>Descend (and throttle down) is held.</summary>
    public bool backward;

    /// <summary>Turn left is held.</summary>
    public bool left;

    /// <summary>Turn right is held.</summary>
    public bool right;

    /// <summary>The flight physics component created last; empty once it is gone.</summary>
    public static AeroplaneController? Instance { get; private set; }

    protected override void OnCreate() => Instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this))
        {
            Instance = null;
        }
    }
}
