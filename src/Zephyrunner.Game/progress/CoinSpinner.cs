using System.Numerics;
using Zephyrunner.Engine.Core;

namespace Zephyrunner.Game.progress;

/// <summary>
/// Turns a coin's visual about its upright axis and bobs it up and down, so coins catch the eye from the road.
/// Put it on the visual child, not on the coin with the trigger volume: the pickup hides the child, which
/// also stops the spinning while the coin is away. The motion follows game time, so it freezes while paused,
/// and is worked out from the time itself rather than added up, so it never drifts.
/// </summary>
public sealed class CoinSpinner : Behaviour
{
    public float DegreesPerSecond = 120f;

    /// <summary>Distance from the rest position to the top (and bottom) of the bob, in metres.</summary>
    public float BobHeight = 0.15f;

    public float BobCyclesPerSecond = 0.5f;

    private Vector3 _restPosition;
    private Quaternion _restRotation;
    private double _phase;

    protected override void OnStart()
    {
        _restPosition = Transform.LocalPosition;
        _restRotation = Transform.LocalRotation;

        // Coins side by side would otherwise spin and bob in lockstep, which reads as one machine.
        var p = Transform.Position;
        _phase = Math.IEEERemainder((p.X * 0.37) + (p.Z * 0.61), 1.0);
    }

    protected override void OnUpdate()
    {
        var t = Time.TimeAsDouble;
        var turns = (t * DegreesPerSecond / 360.0) + _phase;
        var angle = (float)((turns - Math.Floor(turns)) * 2.0 * Math.PI);
        Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle) * _restRotation;

        var cycles = (t * BobCyclesPerSecond) + _phase;
        var bob = (float)Math.Sin((cycles - Math.Floor(cycles)) * 2.0 * Math.PI) * BobHeight;
        Transform.LocalPosition = _restPosition + new Vector3(0f, bob, 0f);
    }
}
