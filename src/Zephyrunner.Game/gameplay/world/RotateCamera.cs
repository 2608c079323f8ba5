using System.Numerics;
using Zephyrunner.Engine.Core;
using Zephyrunner.Engine.Rendering;

namespace Zephyrunner.Game.gameplay.world;

/// <summary>
/// A pointer-driven look object: it turns with the pointer's movement axes and then takes the pitch and yaw
/// of the live camera, with no roll.
/// </summary>
public sealed class RotateCamera : Behaviour
{
    /// <summary>Rotation speed scale, degrees per second per unit of pointer axis.</summary>
    public float MouseRotateSpeed = 80f;

    protected override void OnUpdate()
    {
        var input = World.Input;
        var step = MouseRotateSpeed * Time.DeltaTime;
        Transform.RotateLocal(Vector3.UnitX, -input.GetAxis("Mouse Y") * step);
        Transform.RotateLocal(Vector3.UnitY, input.GetAxis("Mouse X") * step);

        // With no camera drawing there is nothing to follow this frame.
        if (Camera.Live(World) is { } main)
        {
            var euler = main.Transform.EulerAngles;
            Transform.EulerAngles = new Vector3(euler.X, euler.Y, 0f);
        }
    }
}
