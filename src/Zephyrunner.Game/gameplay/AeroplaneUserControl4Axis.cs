using Zephyrunner.Engine.Core;
using Zephyrunner.Engine.Input;

namespace Zephyrunner.Game.gameplay;

/// <summary>
/// The flight input stage: every physics step it reads the virtual axes and flies the car's flight model.
/// "Mouse X" and "Mouse Y" name a target bank and pitch (at most the max angles each way); the input passed on
/// is the angle still to go, in radians.
/// </summary>
public sealed class AeroplaneUserControl4Axis : Behaviour
{
    private const float DegreesToRadians = 0.017453292f;

    public float maxRollAngle = 80f;
    public float maxPitchAngle = 80f;
    public AeroplaneController? m_Aeroplane;
    public float m_Throttle;
    public float m_Yaw;
    public bool m_AirBrakes;

    protected override void OnCreate() => m_Aeroplane = GetComponent<AeroplaneController>();

    protected override void OnFixedUpdate()
    {
        var plane = m_Aeroplane ?? throw new InvalidOperationException($"{SceneObject.Name} has no flight model to control");
        var input = VirtualInput.Of(World);
        var roll = input.GetAxis("Mouse X");
        var pitch = input.GetAxis("Mouse Y");
        m_AirBrakes = input.GetButton("Fire1");
        m_Yaw = input.GetAxis("Horizontal");
        m_Throttle = input.GetAxis("Vertical");

        roll = Math.Clamp((roll * maxRollAngle * DegreesToRadians) - plane.RollAngle, -1f, 1f);
        pitch = Math.Clamp((pitch * maxPitchAngle * DegreesToRadians) - plane.PitchAngle, -1f, 1f);
        plane.Move(roll, pitch, m_Yaw, m_Throttle, m_AirBrakes);
    }
}
