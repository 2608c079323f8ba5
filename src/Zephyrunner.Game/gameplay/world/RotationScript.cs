using System.Numerics;
using Zephyrunner.Engine.Core;
using Zephyrunner.Engine.Input;
using Zephyrunner.Engine.Rendering;

namespace Zephyrunner.Game.gameplay.world;

/// <summary>
/// The showroom camera's orbit about the shown car. Left alone it drifts round slowly at a 60° view; a
/// one-finger drag (a mouse drag on the desktop) swings it with the finger, at most 2 × speed degrees a frame,
/// and zooms in towards 50°.
/// </summary>
public sealed class RotationScript : Behaviour
{
    private const float MaxDragPixels = 2f;
    private const float IdleStepFactor = 0.02f;
    private const float ZoomedInFieldOfView = 50f;
    private const float IdleFieldOfView = 60f;

    /// <summary>Orbit speed scale.</summary>
    public float cameraRotateSpeed = 5f;

    /// <summary>The current orbit step in degrees per frame.</summary>
    public float x;

    /// <summary>The point orbited (the showroom car's root).</summary>
    public Transform vehicleRoot = null!;

    /// <summary>The camera whose field of view zooms.</summary>
    public Camera cam = null!;

    protected override void OnUpdate()
    {
        var step = Time.DeltaTime;
        var follow = MathUtil.Clamp01(3f * step);
        var zoom = MathUtil.Clamp01(step);
        if (TryReadOneFingerTouch(out var dragX))
        {
            // A finger resting still changes neither the orbit nor the zoom.
            if (dragX != 0f)
            {
                var target = Math.Clamp(dragX, -MaxDragPixels, MaxDragPixels) * cameraRotateSpeed;
                x += (target - x) * follow;
                var fov = Math.Clamp(cam.FieldOfView, ZoomedInFieldOfView, IdleFieldOfView);
                cam.FieldOfView = fov + ((ZoomedInFieldOfView - fov) * zoom);
            }
        }
        else
        {
            x += ((cameraRotateSpeed * IdleStepFactor) - x) * follow;
            cam.FieldOfView += (IdleFieldOfView - cam.FieldOfView) * zoom;
        }

        // Our axes are right-handed, so a turn the way the finger drags is a negative angle about +Y.
        Transform.RotateAround(vehicleRoot.Position, Vector3.UnitY, -x);
    }

    /// <summary>Exactly one finger on the screen, and how far it moved sideways this frame in pixels.</summary>
    private bool TryReadOneFingerTouch(out float dragX)
    {
        // On the desktop the left mouse button held is the one finger; a press on a garage button is not a drag.
        var input = World.Input;
        dragX = input.MouseDelta.X;
        return input.GetMouseButton(MouseButton.Left) && !input.PointerOverUi;
    }
}
