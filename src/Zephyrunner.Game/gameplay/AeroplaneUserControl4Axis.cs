using Zephyrunner.Engine.Core;
using Zephyrunner.Engine.Input;

namespace Zephyrunner.Game.gameplay;

/// <summary>
/// The flight input stage: every physics step it reads the virtual axes and flies the car's flight model.
/// "Mouse X" and "Mouse Y" name a target bank and pitch (at most the max angles each way); the input passed on
/// is the angle still to go, in radians. The flight flags add an attitude of their own: climb raises the
/// nose by <see cref="climbPitchAngle"/>, descend lowers it by <see cref="descendPitchAngle"/>, and a turn
/// banks by <see cref="turnBankAngle"/>, so the four buttons fly the car on their own and the stick adds to them.
/// </summary>
public sealed class AeroplaneUserControl4Axis : Behaviour
{
    /// <summary>The virtual axes and button this stage reads: target bank, target pitch (positive nose down), air brake.</summary>
    public const string BankAxis = "Mouse X";
    public const string PitchAxis = "Mouse Y";
    public const string AirBrakeButton = "Fire1";

    private const float DegreesToRadians = 0.017453292f;

    public float maxRollAngle = 80f;
    public float maxPitchAngle = 80f;

    /// <summary>Nose-up attitude, degrees, flown while the climb flag is held.</summary>
    public float climbPitchAngle = 22f;

    /// <summary>Nose-down attitude, degrees, flown while the descend flag is held.</summary>
    public float descendPitchAngle = 14f;

    /// <summary>Bank, degrees, flown while a turn flag is held.</summary>
    public float turnBankAngle = 35f;

    public AeroplaneController? m_Aeroplane;
    public float m_Throttle;
    public float m_Yaw;
    public bool m_AirBrakes;

    protected override void OnCreate() => m_Aeroplane = GetComponent<AeroplaneController>();

    protected override void OnFixedUpdate()
    {
        var plane = m_Aeroplane ?? throw new InvalidOperationException($"{SceneObject.Name} has no flight model to control");
        var input = VirtualInput.Of(World);
        var roll = input.GetAxis(BankAxis);
        var pitch = input.GetAxis(PitchAxis);
        m_AirBrakes = input.GetButton(AirBrakeButton);
        m_Yaw = input.GetAxis(AeroplaneController.YawAxis);
        m_Throttle = input.GetAxis(AeroplaneController.ThrottleAxis);

        // Positive pitch is nose down and positive roll banks right, as on the axes.
        var targetRoll = Math.Clamp((roll * maxRollAngle) + FlagSign(plane.right, plane.left) * turnBankAngle, -maxRollAngle, maxRollAngle);
        var targetPitch = Math.Clamp((pitch * maxPitchAngle) + FlagAttitude(plane), -maxPitchAngle, maxPitchAngle);
        roll = Math.Clamp((targetRoll * DegreesToRadians) - plane.RollAngle, -1f, 1f);
        pitch = Math.Clamp((targetPitch * DegreesToRadians) - plane.PitchAngle, -1f, 1f);
        plane.Move(roll, pitch, m_Yaw, m_Throttle, m_AirBrakes);
    }

    private static float FlagSign(bool positive, bool negative) => (positive ? 1f : 0f) - (negative ? 1f : 0f);

    private float FlagAttitude(AeroplaneController plane) =>
        (plane.backward ? descendPitchAngle : 0f) - (plane.forward ? climbPitchAngle : 0f);
}
