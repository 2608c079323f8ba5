using Zephyrunner.Engine.Core;
using Zephyrunner.Engine.Diagnostics;
using Zephyrunner.Engine.Input;

namespace Zephyrunner.Game.gameplay;

/// <summary>
/// One on-screen flight button: its pointer events drive the virtual button or axis named <see cref="Name"/>
/// and set the flight flags of the flight model created last.
/// </summary>
public sealed class ButtonHandler : Behaviour
{
    /// <summary>The virtual button or axis this button drives.</summary>
    public new string Name = string.Empty;

    /// <summary>The flight button handler created last.</summary>
    public static ButtonHandler? BH { get; private set; }

    public void SetUpState()
    {
        Input.SetButtonUp(Name);
        Plane.forward = true;
    }

    public void SetDownState()
    {
        Input.SetButtonDown(Name);
        Plane.backward = true;
    }

    public void SetAxisPositiveState()
    {
        Input.SetAxisPositive(Name);
        Plane.right = true;
    }

    public void SetAxisNegativeState()
    {
        Input.SetAxisNegative(Name);
        Plane.left = true;
    }

    public void SetAxisNeutralState()
    {
        Input.SetAxisZero(Name);
        var plane = Plane;
        plane.right = false;
        setlfalse();
        plane.forward = false;
        plane.backward = false;
    }

    public void SetForwardNeutral()
    {
        Input.SetAxisZero(Name);
        Plane.forward = false;
    }

    public void SetBackwardNeutral()
    {
        Input.SetAxisZero(Name);
        Plane.backward = false;
    }

    public void SetLeftdNeutral()
    {
        Input.SetAxisZero(Name);
        setlfalse();
    }

    public void SetRightNeutral()
    {
        Input.SetAxisZero(Name);
        Plane.right = false;
    }

    /// <summary>No flight control counts as held afterwards: the axis at zero and all four flags cleared.</summary>
    public void ResetAirPlaneInputs()
    {
        var input = Input;
        input.SetAxisZero(Name);
        input.SetAxisZero(Name);
        input.SetAxisZero(Name);
        input.SetAxisZero(Name);
        setlfalse();
        var plane = Plane;
        plane.right = false;
        plane.forward = false;
        plane.backward = false;
    }

    public void setftrue() => Plane.forward = true;

    public void setffalse() => Plane.forward = false;

    public void setbtrue() => Plane.backward = true;

    public void setbfalse() => Plane.backward = false;

    public void setltrue() => Plane.left = true;

    public void setlfalse()
    {
        Log.Debug("setlfalse");
        Plane.left = false;
    }

    public void setrtrue() => Plane.right = true;

    public void setrfalse() => Plane.right = false;

    protected override void OnCreate() => BH = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(BH, this))
        {
            BH = null;
        }
    }

    private VirtualInput Input => VirtualInput.Of(World);

    private static AeroplaneController Plane =>
        AeroplaneController.Instance ?? throw new InvalidOperationException("no flight model in the scene");
}
