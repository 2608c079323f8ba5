using System.Numerics;
using Zephyrunner.Engine.Animation;
using Zephyrunner.Engine.Core;
using Zephyrunner.Engine.Rendering;

namespace Zephyrunner.Engine.Cameras;

/// <summary>
/// Moves the scene's camera to the live <see cref="FreeLookRig"/> after every other every-frame callback, and
/// updates every enabled rig first, so rigs that are not live stay ready behind their targets (only the live
/// one listens to the player). When the live
/// rig changes the camera blends from where it stood to the new rig over <see cref="BlendSeconds"/> (real
/// time, so a switch made while paused still completes); when a rig goes live after none was, it cuts. With no
/// live rig the camera is left alone (garage and showroom cameras move it themselves). Put one on the
/// object that carries the main <see cref="Camera"/>.
/// </summary>
public sealed class CameraDirector : Behaviour
{
    private Camera? _camera;
    private FreeLookRig? _live;
    private Vector3 _fromPosition;
    private Quaternion _fromRotation = Quaternion.Identity;
    private float _fromFieldOfView;
    private float _blendElapsed;
    private bool _blending;

    /// <summary>Length of the blend between rigs, in seconds.</summary>
    public float BlendSeconds { get; set; } = 0.5f;

    /// <summary>The camera driven; by default the one on this object.</summary>
    public Camera? Camera
    {
        get => _camera ??= GetComponent<Camera>();
        set => _camera = value;
    }

    private Transform Driven => Camera?.Transform ?? Transform;

    /// <summary>The rig the camera followed in the last frame, or null.</summary>
    public FreeLookRig? LiveRig => _live;

    /// <summary>True while a blend from the previous rig is running.</summary>
    public bool IsBlending => _blending;

    protected override void OnLateUpdate()
    {
        var live = FreeLookRig.Live(World);
        var rigs = FreeLookRig.EnabledRigs(World);
        if (rigs is not null)
        {
            for (var i = 0; i < rigs.Count; i++)
            {
                rigs[i].UpdateRig(Time.DeltaTime, Time.UnscaledDeltaTime, ReferenceEquals(rigs[i], live));
            }
        }

        if (live is null)
        {
            _live = null;
            _blending = false;
            return;
        }

        var camera = Camera;
        if (!ReferenceEquals(live, _live))
        {
            _blending = _live is not null && BlendSeconds > 0f;
            _blendElapsed = 0f;
            _fromPosition = Driven.Position;
            _fromRotation = Driven.Rotation;
            _fromFieldOfView = camera?.FieldOfView ?? live.FieldOfView;
            _live = live;
        }

        var position = live.Position;
        var rotation = live.Rotation;
        var fieldOfView = live.FieldOfView;
        if (_blending)
        {
            _blendElapsed += Time.UnscaledDeltaTime;
            var t = Easing.Evaluate(Ease.EaseInOut, _blendElapsed / BlendSeconds);
            position = Vector3.Lerp(_fromPosition, position, t);
            rotation = Quaternion.Slerp(_fromRotation, rotation, t);
            fieldOfView = _fromFieldOfView + ((fieldOfView - _fromFieldOfView) * t);
            _blending = _blendElapsed < BlendSeconds;
        }

        Driven.SetPositionAndRotation(position, rotation);
        if (camera is not null)
        {
            camera.FieldOfView = fieldOfView;
        }
    }
}
