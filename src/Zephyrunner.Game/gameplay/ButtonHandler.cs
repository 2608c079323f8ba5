using Zephyrunner.Engine.Core;
using Zephyrunner.Engine.Diagnostics;

namespace Zephyrunner.Game.gameplay;

/// <summary>
/// An on-screen flight button: it drives one named virtual axis and the flight flags of
/// <see cref="AeroplaneController.Instance"/>. <see cref="BH"/> is the handler created last.
/// </summary>
public sealed class ButtonHandler : Behaviour
{
    /// <summary>The virtual axis or button this control drives, set by the scene.</summary>
    public new string Name = string.Empty;

    /// <summary>The flight button handler created last; empty once it is gone.</summary>
    public static ButtonHandler? BH { get; private set; }

    /// <summary>Neutralises flight input: the axis back to zero and every flight flag cleared.</summary>
    public void ResetAirPlaneInputs()
    {
        // One neutral step per flag, as the four release operations would do them.
        ZeroVirtualAxis();
        Log.Debug("setlfalse");
        Plane().left = false;
        ZeroVirtualAxis();
        Plane().right = false;
        ZeroVirtualAxis();
        Plane().forward = false;
        ZeroVirtualAxis();
        Plane().backward = false;
    }

    protected override void OnCreate() => BH = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(BH, this))
        {
            BH = null;
        }
    }

    private static AeroplaneController Plane() =>
        AeroplaneController.Instance ?? throw new InvalidOperationException("There is no AeroplaneController for the flight buttons");

    // The named axis reads zero at once; the virtual input layer takes this over when it arrives.
    private void ZeroVirtualAxis()
    {
        if (Name.Length > 0)
        {
            World.Input.SetAxis(Name, 0f);
        }
    }
}
